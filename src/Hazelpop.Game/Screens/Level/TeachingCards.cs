using Hazelpop.Game.App;
using System.Globalization;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>
/// Small cards that teach as play opens: the level's goal, how to aim on the first level, the swap
/// the first time two bullets wait (an arrow on the waiting one), and what a special bubble does on
/// the first level it appears in. Each is shown once on this device (recorded under "HintSeen-"
/// keys), goes by itself after a few seconds or at the next press, and never stops play: the cards
/// take no clicks, so the press that skips one aims as usual.
/// </summary>
public class TeachingCards : Behaviour, IShotGate
{
    public const string KeyPrefix = "HintSeen-";
    public const float CardSeconds = 3.5f, SwapArrowSeconds = 6f;
    public const string AimHint = "Drag to aim, release to shoot";

    public GameplayController? gameplayController;
    public GameObject? Card;
    public UIText? CardText;
    /// <summary>A world object that bobs over the waiting bullet.</summary>
    public GameObject? SwapArrow;

    readonly Queue<(string Key, string Text)> _queue = new();
    bool _prepared;
    float _shown, _arrowShown;
    bool _arrowOn;
    Bubble? _arrowFor;

    /// <summary>What each special does, in one line, with the key its card is recorded under.</summary>
    public static readonly (string Kind, string Text)[] Specials =
    {
        ("frozen", "Frozen bubbles thaw when a neighbour bursts"),
        ("iron", "Iron never bursts: free what holds it up"),
        ("thunder", "Land beside thunder to burst its whole row"),
        ("plasma", "Touch plasma to burst all of your colour"),
        ("anchor", "Anchors hold up every bubble linked to them"),
        ("changing", "Shimmering bubbles change colour after each shot"),
        ("blank", "Bursting a hollow bubble takes away a shot"),
    };

    /// <summary>The level's goal; spare rings are named too: "Free 1 of 2 squirrels".</summary>
    public static string GoalText(int squirrels, int rings = 0) => LevelGoal.Text(squirrels, rings);

    public static string GoalKey(int level) => KeyPrefix + "Goal-" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The special kind a board bubble shows, or null for a plain or ring bubble.</summary>
    public static string? KindOf(Bubble b)
    {
        if (b.isFreezed) return "frozen";
        switch (b.ID)
        {
            case BubbleCodes.Iron: return "iron";
            case BubbleCodes.Thunder: return "thunder";
            case BubbleCodes.Plasma: return "plasma";
            case BubbleCodes.Anchor: return "anchor";
        }
        if (b.special == BubbleSpecial.Blank) return "blank";
        if (b.ShowingPart != null && b.ShowingPart == b.TheChangingBubble) return "changing";
        return null;
    }

    public string? Showing => Card != null && Card.ActiveSelf ? CardText?.Text : null;
    /// <summary>The cards of this level have been chosen (play has opened).</summary>
    public bool Prepared => _prepared;

    /// <summary>Shots wait until the level's cards are ready and while one is being read.</summary>
    public bool HoldsShots => !(Prepared && Showing == null);
    public bool ArrowShowing => _arrowOn;

    public override void Update()
    {
        var gc = gameplayController;
        if (gc == null) return;
        if (!_prepared)
        {
            if (!gc.gameStarted) return;
            _prepared = true;
            Prepare(gc);
            Next();
        }
        float dt = Engine.Time.DeltaTime;
        if (gc.gameEnded) { Hide(); _queue.Clear(); HideArrow(); return; }
        // A card waits under the pause panel instead of running out unread.
        if (gc.gamePaused) return;
        if (Card != null && Card.ActiveSelf)
        {
            _shown += dt;
            // The press that skips a card is not taken from the game: it aims as usual.
            if (_shown >= CardSeconds || (_shown > 0.1f && Engine.Input.PointerDown)) Next();
        }
        UpdateArrow(gc, dt);
    }

    void Prepare(GameplayController gc)
    {
        var prefs = Engine.Prefs;
        int level = GlobalData.Level;
        bool puzzle = GlobalData.gameMode == GameMode.PUZZLE_MODE;
        if (puzzle && gc.RequiredSquirrel > 0) Offer(GoalKey(level), GoalText(gc.RequiredSquirrel, gc.RingsOnBoard));
        if (puzzle && level == 1) Offer(KeyPrefix + "Aim", AimHint);
        var seen = new HashSet<string>();
        foreach (var b in gc._bubbleBoard?.getBubbleList() ?? new List<Bubble>())
            if (b.IsAlive() && KindOf(b) is { } k) seen.Add(k);
        foreach (var (kind, text) in Specials)
            if (seen.Contains(kind)) Offer(ProgressRecords.SpecialSeenKey(kind), text);
        if (!Replays.ReplayHints.Seen(prefs, KeyPrefix + "Swap") && gc._waitingBubble.IsAlive() && gc._loadedBubble.IsAlive())
        {
            Replays.ReplayHints.Mark(prefs, KeyPrefix + "Swap");
            _arrowOn = true;
            _arrowFor = gc._waitingBubble;
        }
        if (!Replays.GameRecording.IsPlayback) prefs.Flush();

        void Offer(string key, string text)
        {
            if (Replays.ReplayHints.Seen(prefs, key)) return;
            Replays.ReplayHints.Mark(prefs, key);
            _queue.Enqueue((key, text));
        }
    }

    void Next()
    {
        _shown = 0;
        if (!_queue.TryDequeue(out var c)) { Hide(); return; }
        if (CardText != null) CardText.Text = c.Text;
        if (Card == null) return;
        Card.SetActive(true);
        Card.GetComponent<Animation>()?.Play("CardShow");
    }

    void Hide() => Card?.SetActive(false);

    void UpdateArrow(GameplayController gc, float dt)
    {
        if (!_arrowOn) return;
        _arrowShown += dt;
        var waiting = gc._waitingBubble;
        // Gone once the player has swapped, after a while, or when nothing waits to be swapped.
        if (_arrowShown >= SwapArrowSeconds || !waiting.IsAlive() || waiting != _arrowFor)
        {
            HideArrow();
            return;
        }
        if (SwapArrow == null) return;
        SwapArrow.SetActive(true);
        var p = waiting!.Transform.Position;
        float bob = 0.08f * MathF.Sin(_arrowShown * 6f);
        SwapArrow.Transform.Position = new System.Numerics.Vector3(p.X, p.Y + 0.48f + bob, SwapArrow.Transform.Position.Z);
    }

    void HideArrow()
    {
        _arrowOn = false;
        SwapArrow?.SetActive(false);
    }
}
