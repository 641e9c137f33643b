using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>The animator set-ups and clips the game's objects play. Names are the game's own.</summary>
public static class GameAnimations
{
    /// <summary>Bubble IDs a plain part can show (colours, specials and the combo bullets).</summary>
    public static readonly int[] PartIds = Enumerable.Range(1, 20).ToArray();

    /// <summary>The plain bubble part: "Touched-ID-" + n per ID, "Broken", "BombBroken", trigger "Touch".</summary>
    public static AnimatorController BubblePart()
    {
        var c = new AnimatorController();
        c.State("Idle", new AnimationClip("Idle", 0.1f).Track(AnimProperty.Scale, (0, 1)));
        foreach (var id in PartIds) c.State("Touched-ID-" + id, Touch(), next: "Idle");
        c.State("Broken", Pop("Broken"));
        c.State("BombBroken", Pop("BombBroken"));
        return c;
    }

    /// <summary>Changing, ring and blank parts: "Touched", "Broken", "BombBroken", trigger "Touch".</summary>
    public static AnimatorController SpecialPart()
    {
        var c = new AnimatorController();
        c.State("Idle", new AnimationClip("Idle", 0.1f).Track(AnimProperty.Scale, (0, 1)));
        c.State("Touched", Touch(), next: "Idle");
        c.State("Broken", Pop("Broken"));
        c.State("BombBroken", Pop("BombBroken"));
        c.Transition(null, "Touch", "Touched");
        return c;
    }

    /// <summary>The frost overlay: trigger "Die" cracks it away.</summary>
    public static AnimatorController Frost()
    {
        var c = new AnimatorController();
        c.State("Idle", new AnimationClip("Idle", 0.1f).Track(AnimProperty.Alpha, (0, 1)));
        c.State("Die", new AnimationClip("Die", 0.4f).Track(AnimProperty.Alpha, (0, 1), (0.4f, 0)).Track(AnimProperty.Scale, (0, 1), (0.4f, 1.3f)));
        c.Transition(null, "Die", "Die");
        return c;
    }

    public static AnimationClip ReadyGoAppear() =>
        new AnimationClip("ReadyGoAppear", 1.2f)
            .Track(AnimProperty.Active, (0, 1), (1.2f, 0))
            .Track(AnimProperty.Scale, (0, 0.2f), (0.25f, 1.1f), (0.35f, 1f), (1f, 1f), (1.2f, 0.6f))
            .Track(AnimProperty.Alpha, (0, 0), (0.2f, 1), (1f, 1), (1.2f, 0));

    static AnimationClip Touch() =>
        new AnimationClip("Touched", 0.25f).Track(AnimProperty.ScaleX, (0, 1), (0.08f, 1.15f), (0.16f, 0.95f), (0.25f, 1))
            .Track(AnimProperty.ScaleY, (0, 1), (0.08f, 0.88f), (0.16f, 1.04f), (0.25f, 1));

    static AnimationClip Pop(string name) =>
        new AnimationClip(name, 0.3f).Track(AnimProperty.Scale, (0, 1), (0.1f, 1.25f), (0.3f, 0))
            .Track(AnimProperty.Alpha, (0, 1), (0.3f, 0));
}
