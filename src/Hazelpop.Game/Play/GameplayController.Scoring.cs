using System.Globalization;
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

// Score, combo and its gifts, the star bar and its markers, squirrels and chances.
public partial class GameplayController
{
    /// <summary>Width in pixels of the star bar's fill area, along which the markers stand.</summary>
    public const float StarBarWidth = 266f;

    public void GiveBubblePoint(int p)
    {
        CurrentScore += p;
        needUpdateStar = true;
        needUpdateHUD = true;
    }

    /// <summary>Sets the combo; every sixth bursting shot in a row turns the loaded bullet into a rainbow or a bomb.</summary>
    public void SetComboCount(int n)
    {
        ComboCount = n;
        Effects?.ShowCombo(n);
        if (n > 0 && n % 6 == 0 && _loadedBubble.IsAlive())
        {
            int code = Engine.Random.Range(0, 2) == 0 ? 19 : 20;
            _loadedBubble!.SetBubbleColor(code, false);
        }
    }

    /// <summary>Adds the burst reward for the combo (drop false) or the fall reward for size bubbles (drop true).</summary>
    public void GiveComboReward(bool drop, int size)
    {
        int points = drop ? FallPoints(size) : BurstPoints(ComboCount);
        CurrentScore += points;
        needUpdateStar = true;
        needUpdateHUD = true;
        // Shown where they were earned once the bubbles are handed over.
        if (drop) _pendingFallPoints += points;
        else _pendingBurstPoints += points;
    }

    /// <summary>What a bursting group gives at this combo.</summary>
    public static int BurstPoints(int combo)
    {
        var pr = GlobalData.PointReward;
        return combo <= 14 ? pr[Math.Max(combo, 0), 1] : pr[14, 1] + (combo - 14) * 2000;
    }

    /// <summary>What a fall of size bubbles gives.</summary>
    public static int FallPoints(int size)
    {
        var pr = GlobalData.PointReward;
        return size <= 14 ? size * pr[Math.Max(size, 0), 2] : 14 * pr[14, 2] + (size - 14) * 1000;
    }

    int _pendingBurstPoints, _pendingFallPoints;

    /// <summary>Pop-ups over the group that burst and the one that fell, and a jolt for a bomb or a thunder row.</summary>
    void ShowFeedbackFor(List<Bubble> kill, List<Bubble> drop)
    {
        var fx = Effects;
        if (kill.Count > 0)
        {
            if (_pendingBurstPoints > 0) { fx?.ShowPoints(Centre(kill), _pendingBurstPoints); _pendingBurstPoints = 0; }
            foreach (var b in kill)
                if (b.IsAlive() && (b.ID == BubbleCodes.Bomb || b.ID == BubbleCodes.Thunder)) { fx?.Jolt(); break; }
        }
        if (drop.Count > 0 && _pendingFallPoints > 0) { fx?.ShowPoints(Centre(drop), _pendingFallPoints); _pendingFallPoints = 0; }
    }

    static Vector3 Centre(List<Bubble> list)
    {
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (var b in list) if (b.IsAlive()) { sum += b.Transform.Position; n++; }
        return n > 0 ? sum / n : Vector3.Zero;
    }

    FeedbackEffects? _effects;
    FeedbackEffects? Effects => _effects.IsAlive() ? _effects : _effects = Engine.FindObjectOfType<FeedbackEffects>();

    /// <summary>Fill of the star bar: a full bar is 110 per cent of the third threshold (puzzle) or the stage (endless).</summary>
    public void StarBarProcess()
    {
        if (Starbar == null) return;
        float f;
        switch (GlobalData.gameMode)
        {
            case GameMode.PUZZLE_MODE:
                {
                    int t3 = StarTargets[2];
                    int full = t3 + t3 * 10 / 100;
                    f = full > 0 ? CurrentScore / (float)full : 0;
                    break;
                }
            case GameMode.ENDLESS_MODE:
                {
                    // Differences in integers: scores past 2^24 lose their last digits as floats.
                    int span = EndlessTargetScore - EndlessLastScore;
                    f = span != 0 ? (float)(CurrentScore - EndlessLastScore) / span : 0;
                    break;
                }
            default:
                f = 0;
                break;
        }
        Starbar.FillAmount = Math.Min(f, 1f);
    }

    /// <summary>Anchored x of a star marker: the thresholds stand on a bar of 115 per cent of the third one.</summary>
    public static float StarMarkerX(int ti, int t3)
    {
        int span = t3 + t3 * 15 / 100;
        return span > 0 ? ti / (float)span * StarBarWidth : 0;
    }

    void PlaceStarTargetFlags()
    {
        for (int i = 0; i < StarTargetFlags.Length && i < 3; i++)
        {
            var rect = StarTargetFlags[i]?.GetComponent<UIRect>();
            if (rect == null) continue;
            rect.AnchoredPosition = new Vector2(StarMarkerX(StarTargets[i], StarTargets[2]), rect.AnchoredPosition.Y);
        }
    }

    /// <summary>The squirrel counter: freed of the goal, and of the rings when the field offers spare ones ("0/1 of 2").</summary>
    public static string CounterText(int freed, int required, int rings)
    {
        string text = freed.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);
        return rings > required ? text + " of " + rings.ToString(CultureInfo.InvariantCulture) : text;
    }

    /// <summary>Ring bubbles on the board.</summary>
    int CountRings()
    {
        int n = 0;
        foreach (var b in _bubbleBoard?.getBubbleList() ?? new List<Bubble>())
            if (b.IsAlive() && b.special == 1) n++;
        return n;
    }

    /// <summary>Counts a freed squirrel; the last one a puzzle level asks for brings the whole field down.</summary>
    public void IncreaseSquirrel()
    {
        CurrentSquirrel += 1;
        needUpdateHUD = true;
        if (GlobalData.gameMode == GameMode.PUZZLE_MODE && CurrentSquirrel >= RequiredSquirrel)
            _bubbleBoard?.DropEveryThing();
    }

    /// <summary>Whether a shot is still possible: one in flight, or a bullet on the launcher.</summary>
    public bool HasAnyChance() => _flyingBubbles.Count > 0 || _loadedBubble.IsAlive() || _waitingBubble.IsAlive();

    /// <summary>A blank bubble burst: one shot less, never below zero, with a popup saying so.</summary>
    public void ReduceShootTrigger()
    {
        if (subBubbleTextTemplate != null && subTextRoot != null)
        {
            var popup = GameObject.Instantiate(subBubbleTextTemplate, subTextRoot.Transform, worldPositionStays: false);
            popup.SetActive(true);
            GameObject.Destroy(popup, 1.5f);
        }
        RemainBubbleShoot = Math.Max(RemainBubbleShoot - 1, 0);
        UpdateHUD();
    }
}
