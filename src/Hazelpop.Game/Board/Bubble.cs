using System.Collections;
using System.Globalization;
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>Wall test of a flying bubble: 0 nothing, 1 left wall, 2 right wall, 3 top, 4 below the bottom.</summary>
public delegate int MotionDetectionDelegate(Vector3 position, Bubble b);

/// <summary>Which part template a bubble code shows.</summary>
public enum BubblePartKind { Plain, Changing, Ring, Blank, Frozen }

/// <summary>One bubble: on a board, at the launcher, in flight, or bursting and falling.</summary>
public class Bubble : Behaviour
{
    public const float BUBBLE_RADIUS = 0.425f;
    /// <summary>Where bubbles leaving the board draw: under the launcher (-1) and the player's squirrel.</summary>
    public const int FallingSortingOrder = -5;
    public const float BUBBLE_COLLIDE_RADIUS = 0.25f;
    public const float POP_WAIT = 1.0f;

    /// <summary>Picture counts of the shipped art: ten colours and six specials; one picture per colour otherwise.</summary>
    public const int PLAIN_PICTURES = 16;
    public const int COLOUR_PICTURES = 10;

    public GameObject? TheBubble, TheChangingBubble, TheRingSquirrel, TheBlankBubble;
    public GameObject? ShowingPart;
    public GameObject? Frosty;
    public GameObject? FrostyTemplate;
    public Sprite[] BubbleSprites = Array.Empty<Sprite>();
    public Sprite[] BubbleRingSprites = Array.Empty<Sprite>();
    public Sprite[] ChangingBubbleSprites = Array.Empty<Sprite>();
    public Sprite[] BlankBubbleSprites = Array.Empty<Sprite>();
    public int ID;
    public int special;
    public int _positionX = -1, _positionY = -1;
    public int KillID;
    public bool isFreezed;
    public bool markedToKill;
    public List<Bubble> linkedBubbles = new();
    public GameplayController? gameplayController;
    public bool isMoving;
    public Vector2 velocity;
    MotionDetectionDelegate? motionDelegate;
    public Bubble? rootDelay;
    public int dieDelayCount;

    public MotionDetectionDelegate? MotionDelegate { get => motionDelegate; set => motionDelegate = value; }

    /// <summary>The pool this bubble goes back to when its burst or fall ends; null for shots and puzzle bubbles, which are destroyed.</summary>
    internal BubblePool? Pool;

    public override void Start()
    {
        isMoving = false;
        gameplayController = FindController();
    }

    static GameplayController? FindController() =>
        Engine.FindObjectOfType<GameplayController>() ?? Engine.FindObjectOfType<GameplayController>(includeInactive: true);

    // Routines may end after the bubble was made but before its first frame.
    GameplayController? Controller => gameplayController.IsAlive() ? gameplayController : gameplayController = FindController();

    // ---- codes and pictures ----

    /// <summary>Index into BubbleSprites of a code below 101.</summary>
    public static int PlainPictureIndex(int id) => id switch
    {
        BubbleCodes.Iron => 10,
        BubbleCodes.Thunder => 13,
        BubbleCodes.Anchor => 15,
        BubbleCodes.Plasma => 14,
        BubbleCodes.Rainbow => 11,
        BubbleCodes.Bomb => 12,
        _ => id - 1,
    };

    /// <summary>Splits a code into ID, special, part and picture index; false for a code that makes no visible part.</summary>
    public static bool Classify(int code, out int id, out int remainder, out BubblePartKind part, out int pictureIndex)
    {
        if (code < BubbleCodes.FirstSplit)
        {
            id = code; remainder = 0; part = BubblePartKind.Plain; pictureIndex = PlainPictureIndex(code);
            // Code 30 would ask for a changing bubble of colour 0.
            return code != BubbleCodes.ChangingId;
        }
        id = code / BubbleCodes.SplitBase;
        remainder = code % BubbleCodes.SplitBase;
        if (id == BubbleCodes.ChangingId)
        {
            id = remainder; remainder = 0; part = BubblePartKind.Changing; pictureIndex = id - 1;
            return true;
        }
        pictureIndex = id - 1;
        switch (remainder)
        {
            case BubbleSpecial.None: part = BubblePartKind.Plain; return false; // c x 100 makes no visible part
            case BubbleSpecial.Ring: part = BubblePartKind.Ring; return true;
            case BubbleSpecial.Blank: part = BubblePartKind.Blank; return true;
            case BubbleSpecial.Frozen: part = BubblePartKind.Frozen; return true;
            default: part = BubblePartKind.Plain; return true;
        }
    }

    /// <summary>Whether a code makes a bubble with a picture, for picture arrays of the given sizes.</summary>
    public static bool IsValidCode(int code, int plainPictures = PLAIN_PICTURES, int colourPictures = COLOUR_PICTURES)
    {
        if (!Classify(code, out _, out _, out var part, out int index)) return false;
        int count = part is BubblePartKind.Plain or BubblePartKind.Frozen ? plainPictures : colourPictures;
        return index >= 0 && index < count;
    }

    Sprite[] PicturesOf(BubblePartKind part) => part switch
    {
        BubblePartKind.Changing => ChangingBubbleSprites,
        BubblePartKind.Ring => BubbleRingSprites,
        BubblePartKind.Blank => BlankBubbleSprites,
        _ => BubbleSprites,
    };

    GameObject? TemplateOf(BubblePartKind part) => part switch
    {
        BubblePartKind.Changing => TheChangingBubble,
        BubblePartKind.Ring => TheRingSquirrel,
        BubblePartKind.Blank => TheBlankBubble,
        _ => TheBubble,
    };

    /// <summary>Makes this bubble the kind of code id. A code with no picture throws and leaves the bubble as it was.</summary>
    public virtual void SetBubbleColor(int id, bool animateTouch)
    {
        bool valid = Classify(id, out int newId, out int newSpecial, out var part, out int index);
        var pictures = PicturesOf(part);
        if (!valid || index < 0 || index >= pictures.Length)
            throw new ArgumentOutOfRangeException(nameof(id), id, "Not a bubble code: " + id.ToString(CultureInfo.InvariantCulture));
        var template = TemplateOf(part) ?? throw new InvalidOperationException($"Bubble \"{Name}\" has no part template for {part}");

        // A pooled bubble keeps its part object when the new code shows the same part.
        bool reuse = Pool != null && ShowingPart.IsAlive() && ShowingPart!.Name == template.Name && CanReusePart(ShowingPart, template);
        if (!reuse)
        {
            if (ShowingPart != null && !(Pool != null && KeepSparePart(ShowingPart))) GameObject.Destroy(ShowingPart);
            ShowingPart = null;
        }
        ID = newId;
        special = newSpecial;

        if (part == BubblePartKind.Frozen)
        {
            if (FrostyTemplate != null)
            {
                Frosty = GameObject.Instantiate(FrostyTemplate, Transform);
                Frosty.Name = FrostyTemplate.Name;
            }
            // Frozen by its code, with or without the overlay to show it.
            isFreezed = true;
        }

        // The template carries the picture into its copy and keeps it.
        var renderer = template.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = pictures[index];
        if (reuse)
        {
            ResetPart(ShowingPart!, template);
            if (ShotMade) ShowingPart!.TakeNewInstanceId();
        }
        else if (Pool != null && TakeSparePart(template) is { } spare)
        {
            // As a new copy would be: last among the bubble's children, the next id, the template's state.
            ShowingPart = spare;
            spare.TakeNewInstanceId();
            ResetPart(spare, template);
            spare.SetActive(true);
        }
        else
        {
            ShowingPart = GameObject.Instantiate(template, Transform);
            ShowingPart.Name = template.Name;
        }

        // Known now, while the part is at hand, rather than at the board's next pass over every bubble.
        _kindKnownFor = ShowingPart;
        _changingKnown = TheChangingBubble != null && ShowingPart!.Name == TheChangingBubble.Name;

        if (animateTouch) PlayTouch();
        SetPartVisible();
    }

    /// <summary>Made as a shot: it comes back to its pool's shots, and a part it keeps takes a new id at every new code, as the part a shot got anew did.</summary>
    internal bool ShotMade;


    // A pooled bubble that changes kind leaves its part in the pool, switched off, for the next bubble that shows that kind.
    int SpareSlot(string partName) =>
        TheBubble != null && partName == TheBubble.Name ? 0
        : TheChangingBubble != null && partName == TheChangingBubble.Name ? 1
        : TheRingSquirrel != null && partName == TheRingSquirrel.Name ? 2
        : TheBlankBubble != null && partName == TheBlankBubble.Name ? 3
        : -1;

    bool KeepSparePart(GameObject part)
    {
        int slot = SpareSlot(part.Name);
        if (slot < 0 || !part.IsAlive() || part.Transform.Parent != Transform || part.GetComponent<SpriteRenderer>() == null) return false;
        return Pool!.KeepPart(part, slot);
    }

    GameObject? TakeSparePart(GameObject template)
    {
        int slot = SpareSlot(template.Name);
        if (slot < 0) return null;
        var part = Pool!.TakePart(slot, template);
        part?.Transform.SetParent(Transform, false);
        return part;
    }

    internal static bool CanReusePart(GameObject part, GameObject template) =>
        part.GetComponent<SpriteRenderer>() != null && (template.GetComponent<Animator>() == null || part.GetComponent<Animator>() != null);

    /// <summary>Puts a used part back as a fresh copy of its template would be: picture, colour, order, place, animation at rest.</summary>
    static void ResetPart(GameObject part, GameObject template)
    {
        var t = part.Transform;
        var tt = template.Transform;
        t.LocalPosition = tt.LocalPosition;
        t.LocalRotation = tt.LocalRotation;
        t.LocalScale = tt.LocalScale;
        var sr = part.GetComponent<SpriteRenderer>()!;
        var tsr = template.GetComponent<SpriteRenderer>();
        if (tsr != null)
        {
            sr.Sprite = tsr.Sprite;
            sr.Color = tsr.Color;
            sr.SortingOrder = tsr.SortingOrder;
            sr.FlipX = tsr.FlipX;
            sr.FlipY = tsr.FlipY;
            sr.Enabled = tsr.Enabled;
        }
        if (template.GetComponent<Animator>() is { } ta && part.GetComponent<Animator>() is { } a)
        {
            a.Rewind();
            a.Speed = ta.Speed;
            a.Enabled = ta.Enabled;
        }
    }

    /// <summary>Clears what a burst, a fall or a flight left on a pooled bubble, for a new cell under the board.</summary>
    internal void PrepareForReuse(Transform board) => PrepareForReuse(board, null);

    /// <summary>
    /// As <see cref="PrepareForReuse(Transform)"/>, or with a shot's place (shot not null) as a new copy made there
    /// would be: no parent, the next id, and Start again at the next tick (it stops the copy's motion flag).
    /// </summary>
    internal void PrepareForReuse(Transform board, Vector3? shot)
    {
        var t = Transform;
        if (shot is { } at)
        {
            t.SetParent(null, false);
            t.LocalPosition = at;
            GameObject.TakeNewInstanceId();
            StartAgain();
        }
        else t.SetParent(board, false);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        ID = 0;
        special = 0;
        _positionX = _positionY = -1;
        KillID = 0;
        isFreezed = false;
        markedToKill = false;
        linkedBubbles.Clear();
        isMoving = false;
        velocity = Vector2.Zero;
        motionDelegate = null;
        rootDelay = null;
        dieDelayCount = 0;
        if (Frosty != null) { GameObject.Destroy(Frosty); Frosty = null; }
        // The pop's flash and droplets hang under the part.
        DestroyPartChildren();
        if (GetComponent<Collider2D>() is { } col) col.Enabled = false;
        if (GetComponent<Rigidbody2D>() is { } rb)
        {
            rb.BodyType = BodyType.Kinematic;
            rb.Velocity = Vector2.Zero;
            rb.Walls = null;
        }
        GameObject.SetActive(true);
    }

    /// <summary>Ends a burst or a fall: a pooled bubble goes back to its pool, any other is removed.</summary>
    void Finish(float destroyDelay)
    {
        if (Pool != null)
        {
            if (ShowingPart.IsAlive() && ShowingPart!.GetComponent<SpriteRenderer>() is { } sr) sr.Enabled = false;
            if (GetComponent<Collider2D>() is { } col) col.Enabled = false;
            // The pop's flash and droplets go now, as they would with the bubble, not when a row is made.
            DestroyPartChildren();
            Controller?.PayBurstOrFall(10);
            Pool.Return(this);
            return;
        }
        RemoveRendererAndCollider();
        if (destroyDelay > 0) GameObject.Destroy(GameObject, destroyDelay);
        else GameObject.Destroy(GameObject);
        Controller?.PayBurstOrFall(10);
    }

    /// <summary>Plays the touch animation of the visible part.</summary>
    internal void PlayTouch()
    {
        var anim = PartAnimator();
        if (anim == null) return;
        anim.Enabled = true;
        if (IsSpecialPart()) anim.Play("Touched");
        else
        {
            anim.Play(TouchedState(ID));
            anim.SetTrigger("Touch");
        }
    }

    static readonly string[] TouchedStates = Enumerable.Range(0, 32).Select(i => "Touched-ID-" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>"Touched-ID-" and the ID, without a new string per touch for the usual IDs.</summary>
    internal static string TouchedState(int id) =>
        id >= 0 && id < TouchedStates.Length ? TouchedStates[id] : "Touched-ID-" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the visible part is a changing, ring or blank part (they have one touch state).</summary>
    internal bool IsSpecialPart()
    {
        if (ShowingPart == null) return false;
        string n = ShowingPart.Name;
        return (TheChangingBubble != null && n == TheChangingBubble.Name)
            || (TheRingSquirrel != null && n == TheRingSquirrel.Name)
            || (TheBlankBubble != null && n == TheBlankBubble.Name);
    }

    internal bool ShowsChangingPart
    {
        get
        {
            // A part's kind never changes, so it is worked out once per part: the board asks this of every bubble after each shot.
            var part = ShowingPart;
            if (part == null) return false;
            if (!ReferenceEquals(part, _kindKnownFor))
            {
                _kindKnownFor = part;
                _changingKnown = TheChangingBubble != null && part.Name == TheChangingBubble.Name;
            }
            return _changingKnown;
        }
    }

    GameObject? _kindKnownFor;
    bool _changingKnown;

    /// <summary>The last search of the board that found this bubble (see BubbleBoard.GetConnectedBubble).</summary>
    internal int SearchStamp;

    internal Animator? PartAnimator() => ShowingPart.IsAlive() ? ShowingPart!.GetComponent<Animator>() : null;

    public void SetPartVisible()
    {
        if (ShowingPart.IsAlive()) ShowingPart!.Transform.LocalScale = Vector3.One;
    }

    // ---- flight ----

    /// <summary>One motion step of a flying bubble, bouncing off the side walls.</summary>
    public void UpdateMove()
    {
        if (!isMoving) return;
        var p = Transform.Position;
        p.X += velocity.X;
        Transform.Position = p;
        if (motionDelegate != null)
        {
            int hit = motionDelegate(p, this);
            if (BounceOffWall(hit, ref p, ref velocity)) Transform.Position = p;
        }
        p.Y += velocity.Y;
        Transform.Position = p;
        if (motionDelegate != null && motionDelegate(p, this) == 4) StartCoroutine(kill());
    }

    static bool BounceOffWall(int hit, ref Vector3 p, ref Vector2 v)
    {
        const float R = BUBBLE_RADIUS;
        // Above the top wall the test answers "top" before the sides; the side walls hold there too.
        if (hit == 3) hit = p.X < GameplayController.LeftWall + R * 0.5f ? 1 : p.X > GameplayController.RightWall - R * 0.5f ? 2 : 0;
        if (hit == 1) { v.X = -v.X; p.X = GameplayController.LeftWall + R * 0.5f; return true; }
        if (hit == 2) { v.X = -v.X; p.X = GameplayController.RightWall - R * 0.5f; return true; }
        return false;
    }

    /// <summary>One flight step of a point as <see cref="UpdateMove"/> makes it, against a wall test; true when it left at the bottom.</summary>
    public static bool FlightStep(ref Vector3 p, ref Vector2 v, Func<Vector3, int> walls)
    {
        p.X += v.X;
        BounceOffWall(walls(p), ref p, ref v);
        p.Y += v.Y;
        return walls(p) == 4;
    }

    // ---- links ----

    /// <summary>Unlinks this bubble from its neighbours; a burst (isKilled) thaws frozen neighbours.</summary>
    public void DisconnectBubble(bool isKilled)
    {
        var links = linkedBubbles;
        for (int i = 0; i < links.Count; i++)
        {
            var n = links[i];
            if (!n.IsAlive()) continue;
            n.linkedBubbles.Remove(this);
            if (isKilled && n.isFreezed) n.UnFreeze();
        }
    }

    public void UnFreeze()
    {
        if (!isFreezed) return;
        if (Frosty.IsAlive() && Frosty!.GetComponent<Animator>() is { } a)
        {
            a.Enabled = true;
            a.SetTrigger("Die");
        }
        isFreezed = false;
    }

    // ---- routines ----

    /// <summary>Burst: waits its delay, pops, and after POP_WAIT leaves and gives 10 points.</summary>
    public IEnumerator kill() => LeaveSteps(LeaveKind.Burst);

    /// <summary>Fall: drops under physics, pops after a second, leaves after another and gives 10 points.</summary>
    public IEnumerator drop() => LeaveSteps(LeaveKind.Fall);

    /// <summary>The routine a burst or a fall of this bubble ran in last, started again for the next (see <see cref="GameplayController.ExecuteBubbleLists"/>).</summary>
    internal Routine? LeaveRoutine;

    enum LeaveKind { Burst, Fall }

    /// <summary>Makes the steps object and an idle routine on runner (the controller that runs bursts and falls) ahead of the first.</summary>
    internal void PrepareLeaving(Behaviour? runner)
    {
        if (_leaveSteps == null || _leaveSteps.Of != this) _leaveSteps = new LeaveRoutineSteps(this);
        if (runner.IsAlive() && LeaveRoutine == null) LeaveRoutine = runner!.IdleRoutine();
    }

    LeaveRoutineSteps? _leaveSteps;

    // A pooled bubble bursts or falls many times: its steps object is used again once its last run is over.
    IEnumerator LeaveSteps(LeaveKind kind)
    {
        var s = _leaveSteps;
        // A copy of a live bubble shares the field with it; its steps must be its own.
        if (s == null || s.Busy || s.Of != this)
        {
            // One still running, or stopped half-way and never finished, stays with its routine; the next use takes this one.
            s = new LeaveRoutineSteps(this);
            _leaveSteps = s;
        }
        s.Begin(kind);
        return s;
    }

    // The waits the routines yield, made once: a wait is read when it is yielded, so one object serves every routine.
    static readonly WaitForSeconds[] BurstDelays = Enumerable.Range(0, 64).Select(n => new WaitForSeconds(n * 0.05f)).ToArray();
    static readonly WaitForSeconds PopWait = new(POP_WAIT), OneSecond = new(1.0f);

    static WaitForSeconds BurstDelay(int n) => n >= 0 && n < BurstDelays.Length ? BurstDelays[n] : new WaitForSeconds(n * 0.05f);

    /// <summary>The steps of a burst or a fall, written out so that one object can run them again and again.</summary>
    sealed class LeaveRoutineSteps(Bubble b) : IEnumerator
    {
        LeaveKind _kind;
        int _step;
        Rigidbody2D? _rb;
        object? _current;

        /// <summary>Begun and not yet at its end (a run stopped from outside stays busy, and is never taken again).</summary>
        public bool Busy { get; private set; }

        public Bubble Of => b;

        public void Begin(LeaveKind kind)
        {
            _kind = kind;
            _step = 0;
            _rb = null;
            _current = null;
            Busy = true;
        }

        public object? Current => _current;

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            _current = null;
            if (!Busy) return false;
            if (_kind == LeaveKind.Burst) return Burst();
            return Fall();
        }

        bool Burst()
        {
            switch (_step++)
            {
                case 0:
                    b.isMoving = false;
                    b.markedToKill = true;
                    _current = BurstDelay(b.dieDelayCount);
                    return true;
                case 1:
                    if (b.special == BubbleSpecial.Blank) b.Controller?.ReduceShootTrigger();
                    if (b.special == BubbleSpecial.Ring)
                    {
                        b.DestroyPartChildren();
                        SquirrelCounterController.CreateSquirrelFace(b.Transform.Position);
                        PlayFeedback.SquirrelFreed();
                    }
                    PlayFeedback.Pop(PlayFeedback.PopStep(b.dieDelayCount, b.Controller?.ComboCount ?? 0));
                    b.PlayBroken();
                    b.DestroyPartChildren();
                    _current = PopWait;
                    return true;
                default:
                    Busy = false;
                    b.Finish(1.0f);
                    return false;
            }
        }

        bool Fall()
        {
            switch (_step++)
            {
                case 0:
                    b.isMoving = false;
                    b.markedToKill = true;
                    _rb = b.LaunchBody();
                    _rb?.AddForce(new Vector2(Engine.Random.Range(-50f, 50f), 180f));
                    PlayFeedback.Fall();
                    if (b.special == BubbleSpecial.Ring)
                    {
                        b.DestroyPartChildren();
                        SquirrelCounterController.CreateSquirrelFace(b.Transform.Position);
                        PlayFeedback.SquirrelFreed();
                    }
                    _current = OneSecond;
                    return true;
                case 1:
                    if (_rb.IsAlive()) _rb!.BodyType = BodyType.Kinematic;
                    b.PlayBroken();
                    b.DestroyPartChildren();
                    if (b.isFreezed && b.Frosty.IsAlive()) b.Frosty!.SetActive(false);
                    _current = OneSecond;
                    return true;
                default:
                    Busy = false;
                    _rb = null;
                    b.Finish(0);
                    return false;
            }
        }
    }

    /// <summary>Leaves the board keeping its place and hands the bubble to physics.</summary>
    Rigidbody2D? LaunchBody()
    {
        Transform.SetParent(null, true);
        var col = GetComponent<Collider2D>();
        if (col != null) col.Enabled = true;
        var rb = GetComponent<Rigidbody2D>();
        if (rb != null)
        {
            rb.BodyType = BodyType.Dynamic;
            // It stays between the walls the shots bounce off (or the edge cell it started in, a little
            // further out), never flying over the tree trunks that frame the field.
            float x0 = Transform.Position.X;
            rb.Walls = (Math.Min(x0, Play.GameplayController.LeftWall + BUBBLE_RADIUS / 2), Math.Max(x0, Play.GameplayController.RightWall - BUBBLE_RADIUS / 2));
        }
        // Off the board it passes behind the launcher and the player's squirrel.
        PutBehind(Transform);
        return rb;
    }

    // Every picture of the bubble, switched off or not, walked without a list.
    static void PutBehind(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer sr && sr.IsAlive())
                sr.SortingOrder = FallingSortingOrder + (sr.SortingOrder - GameAnimations.BubbleSortingOrder);
        for (int i = 0; i < t.ChildCount; i++) PutBehind(t.GetChild(i));
    }

    /// <summary>Victory flight: flies off by game mode and gives point points when it is gone.</summary>
    public IEnumerator shootUp(int point)
    {
        isMoving = false;
        var rb = LaunchBody();
        if (rb != null)
        {
            var rand = Engine.Random;
            switch (GlobalData.gameMode)
            {
                case GameMode.PUZZLE_MODE: rb.AddForce(new Vector2(rand.Range(50f, 100f), rand.Range(330f, 400f))); break;
                case GameMode.ENDLESS_MODE: rb.AddForce(new Vector2(rand.Range(-100f, 100f), rand.Range(300f, 400f))); break;
            }
        }
        yield return new WaitForSeconds(1.0f);
        if (rb.IsAlive()) rb!.BodyType = BodyType.Kinematic;
        PlayBroken();
        yield return new WaitForSeconds(1.0f);
        RemoveRendererAndCollider();
        GameObject.Destroy(GameObject);
        Controller?.GiveBubblePoint(point);
    }

    void PlayBroken()
    {
        var anim = PartAnimator();
        if (anim == null) return;
        anim.Enabled = true;
        anim.Play(ID == BubbleCodes.Bomb ? "BombBroken" : "Broken");
    }

    // The pop's flash and droplets: a pooled bubble keeps them, switched off, for its next pop.
    void DestroyPartChildren()
    {
        if (!ShowingPart.IsAlive()) return;
        var t = ShowingPart!.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i).GameObject;
            if (Pool == null) GameObject.Destroy(c);
            else if (c.ActiveSelf) GameAnimations.PutAwayEffect(c);
        }
    }

    void RemoveRendererAndCollider()
    {
        if (ShowingPart.IsAlive()) GameObject.Destroy(ShowingPart!.GetComponent<SpriteRenderer>() as Component);
        if (GameObject.IsAlive()) GameObject.Destroy(GetComponent<Collider2D>() as Component);
    }

    // ---- eased movement ----

    /// <summary>Stops the routines of this bubble and eases it to destination.</summary>
    public void moveTo(Vector3 destination, float duration, Vector3 manipulate)
    {
        StopAllCoroutines();
        StartCoroutine(tweenTo(destination, duration, manipulate));
    }

    public IEnumerator tweenTo(Vector3 destination, float duration, Vector3 manipulate)
    {
        isMoving = true;
        float t = 0;
        var start = Transform.Position;
        while (true)
        {
            if (Vector3.Distance(Transform.Position, destination) < 0.05f || t >= duration)
            {
                Transform.Position = destination;
                isMoving = false;
                yield break;
            }
            t += Engine.Time.DeltaTime;
            float p = PingPong(t, duration / 2f);
            Transform.Position = start + (destination - start) * MathF.Min(t / duration, 1f) + manipulate * MathF.Min(p, 1f);
            yield return null;
        }
    }

    static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float r = t % (length * 2f);
        return length - MathF.Abs(r - length);
    }
}
