using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>
/// The aiming guide: dots along its own x axis up to the first bubble or a side wall,
/// then one reflected segment from the wall. Aiming turns the guide about z.
/// </summary>
public class ArrowController : Behaviour
{
    public int lengthNormal;
    public int lengthExtend;
    public GameObject? DotObject;
    public Sprite[] colorPack = Array.Empty<Sprite>();
    public List<GameObject> ArrowParts = new();
    public GameplayController? gameplayController;
    public GameObject? extender;
    public List<GameObject> extenderParts = new();
    public GameObject? startPoint;
    public int currentID = -1;
    public int LimitLevel;
    public bool stopped;
    public int needExtend;
    public float bounceY;
    /// <summary>A faint bullet in the cell where the shot will land.</summary>
    public GameObject? ghost;
    /// <summary>The player's choice, stored under <see cref="GhostPrefKey"/> (on unless switched off).</summary>
    public static bool ShowGhost = true;
    public const string GhostPrefKey = "LandingGhost";

    public const float DotSpacing = 0.2f;

    public override void Awake() => ShowGhost = Engine.Prefs.GetInt(GhostPrefKey, 1) != 0;

    /// <summary>Switches the landing ghost on or off and remembers the choice on this device.</summary>
    public static void StoreShowGhost(Prefs prefs, bool on)
    {
        ShowGhost = on;
        // The settings row sets its toggle from the stored value each time a level opens: nothing to write then
        // (absent means on).
        int value = on ? 1 : 0;
        if (prefs.HasKey(GhostPrefKey) ? prefs.GetInt(GhostPrefKey, -1) == value : on) return;
        prefs.SetInt(GhostPrefKey, value);
        prefs.Flush();
    }

    public override void Start()
    {
        if (startPoint != null) Transform.Position = startPoint.Transform.Position;
    }

    /// <summary>Builds the dots once per level; early levels get a short reflection.</summary>
    public void CreateDots()
    {
        lengthExtend = GlobalData.Level < LimitLevel ? 2 : 20;
        if (GlobalData.gameMode == GameMode.ENDLESS_MODE) lengthExtend = 8;
        if (DotObject == null) return;
        for (int i = 0; i < lengthNormal; i++)
        {
            var dot = GameObject.Instantiate(DotObject, Transform);
            dot.Transform.LocalPosition = new Vector3((i + 1) * DotSpacing, 0, 0);
            ArrowParts.Add(dot);
        }
        if (extender == null) return;
        for (int i = 0; i < lengthExtend; i++)
        {
            var dot = GameObject.Instantiate(DotObject, extender.Transform);
            dot.Transform.LocalPosition = new Vector3(i * DotSpacing, 0, 0);
            extenderParts.Add(dot);
        }
    }

    IBubbleBoard? Board => gameplayController?._bubbleBoard;

    /// <summary>Recomputes which dots show, and where the reflected segment stands.</summary>
    public void UpdateArrow()
    {
        // The guide and its ghost are only drawn: checking a replay leaves them be.
        if (Engine.RulesOnly) return;
        stopped = false;
        needExtend = 0;
        bounceY = 0;
        _guideEnd = null;
        for (int i = 0; i < ArrowParts.Count; i++)
        {
            var dot = ArrowParts[i];
            if (!dot.IsAlive()) continue;
            if (stopped) { dot.SetActive(false); continue; }
            bool on = CheckPos(dot.Transform.Position);
            dot.SetActive(on);
            if (on) _guideEnd = dot.Transform.Position;
        }
        if (extender == null || needExtend == 0)
        {
            extender?.SetActive(false);
            UpdateGhost();
            return;
        }

        // Placed first and judged where it now stands, so the reflection always follows the current aim.
        const float half = Bubble.BUBBLE_RADIUS / 2;
        var et = extender.Transform;
        float x = needExtend == 1 ? GameplayController.RightWall - half : GameplayController.LeftWall + half;
        et.Position = new Vector3(x, bounceY, et.Position.Z);
        var e = Transform.EulerAngles;
        et.EulerAngles = new Vector3(e.X, e.Y, 180 - e.Z);

        var board = Board;
        bool blocked = false;
        for (int i = 0; i < extenderParts.Count; i++)
        {
            var dot = extenderParts[i];
            if (!dot.IsAlive()) continue;
            if (blocked) { dot.SetActive(false); continue; }
            var p = dot.Transform.Position;
            if (board != null && board.MeetAnyBubble(p)) { blocked = true; dot.SetActive(false); }
            else if (p.X < GameplayController.LeftWall + half || p.X > GameplayController.RightWall - half) dot.SetActive(false);
            else { dot.SetActive(true); _guideEnd = p; }
        }
        extender.SetActive(true);
        UpdateGhost();
    }

    // The last dot the guide shows: the ghost only stands where the guide leads.
    Vector3? _guideEnd;

    /// <summary>How far from the guide's last dot the landing cell may be and still show (about a cell and a half).</summary>
    public const float GhostReach = Bubble.BUBBLE_RADIUS * 3.5f;

    /// <summary>
    /// Puts the ghost in the cell where a shot at the guide's aim would settle, found by flying it with
    /// the board's own rules; hidden when switched off, or when the shot would not land.
    /// </summary>
    void UpdateGhost()
    {
        if (ghost == null) return;
        var gc = gameplayController;
        var board = Board;
        var bullet = gc?._loadedBubble;
        bool show = ShowGhost && gc != null && board != null && bullet.IsAlive() && !bullet!.isMoving;
        Vector3 at = default;
        if (show)
        {
            var from = bullet!.Transform.Position;
            show = board!.PredictLanding(from, gc!.ShotVelocity(Transform.EulerAngles.Z), out at);
            // A steep aim bounces on past the end of the guide: a ghost far from its dots would disagree.
            if (show && _guideEnd is { } end && Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(end.X, end.Y)) > GhostReach) show = false;
        }
        ghost.SetActive(show);
        if (!show) return;
        ghost.Transform.Position = new Vector3(at.X, at.Y, ghost.Transform.Position.Z);
        ghost.Transform.Rotation = System.Numerics.Quaternion.Identity;
        if (ghost.GetComponent<SpriteRenderer>() is { } sr && bullet!.GameObject.GetComponentInChildren<SpriteRenderer>() is { } bsr) sr.Sprite = bsr.Sprite;
    }

    /// <summary>Where the last recomputation put the ghost, when it shows.</summary>
    public bool GhostShown(out Vector3 at)
    {
        at = ghost != null ? ghost.Transform.Position : default;
        return ghost != null && ghost.ActiveSelf;
    }

    /// <summary>Whether a main-segment dot at this point shows; the first that fails ends the segment.</summary>
    public bool CheckPos(Vector3 p)
    {
        const float half = Bubble.BUBBLE_RADIUS / 2;
        var board = Board;
        if (board != null && board.MeetAnyBubble(p)) { stopped = true; return false; }
        if (p.X < GameplayController.LeftWall + half)
        {
            stopped = true; needExtend = -1; bounceY = p.Y;
            return false;
        }
        if (p.X > GameplayController.RightWall - half)
        {
            stopped = true; needExtend = 1; bounceY = p.Y;
            return false;
        }
        return true;
    }

    /// <summary>Paints every dot in a plain colour; the rainbow and bomb codes leave the dots as they are.</summary>
    public void UpdateDotColor(int code)
    {
        if (!BubbleCodes.IsPlain(code) || code == currentID) return;
        currentID = code;
        if (code - 1 >= colorPack.Length) return;
        var sprite = colorPack[code - 1];
        Paint(ArrowParts, sprite);
        Paint(extenderParts, sprite);
    }

    static void Paint(List<GameObject> dots, Sprite sprite)
    {
        foreach (var d in dots)
            if (d.IsAlive() && d.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = sprite;
    }
}
