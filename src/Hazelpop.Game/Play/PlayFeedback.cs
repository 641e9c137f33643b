using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>
/// The sounds that answer play: pops climbing in pitch through a group and a combo, a patter when
/// bubbles fall, a sparkle for a freed squirrel, and a tick for each of the last five seconds of a
/// clock. Each kind plays at most once a tick, so a big group does not stack into one loud blast.
/// </summary>
public static class PlayFeedback
{
    public const int LastSecondsTicked = 5;
    static long _popTick = -1, _fallTick = -1, _sparkleTick = -1, _clockTick = -1;

    static PlayFeedback() => Engine.ResettingStatics += () => _popTick = _fallTick = _sparkleTick = _clockTick = -1;

    static bool FirstThisTick(ref long last)
    {
        long now = Engine.Current.Time.TickCount;
        if (now == last) return false;
        last = now;
        return true;
    }

    /// <summary>The pop of a bursting bubble: steps out from the group's root, raised by the combo.</summary>
    public static int PopStep(int distanceFromRoot, int combo) => Math.Clamp(distanceFromRoot + Math.Max(0, combo - 1), 0, GameSounds.PopSteps - 1);

    public static void Pop(int step)
    {
        if (GameSounds.sfxPop.Length == 0 || !FirstThisTick(ref _popTick)) return;
        AudioHelper.CreatePlayAudioObject(GameSounds.sfxPop[Math.Clamp(step, 0, GameSounds.sfxPop.Length - 1)], 1);
    }

    public static void Fall()
    {
        if (FirstThisTick(ref _fallTick)) AudioHelper.CreatePlayAudioObject(GameSounds.sfxFall, 1);
    }

    public static void SquirrelFreed()
    {
        if (FirstThisTick(ref _sparkleTick)) AudioHelper.CreatePlayAudioObject(GameSounds.sfxSparkle, 1);
    }

    /// <summary>
    /// For a clock counting down from <paramref name="before"/> to <paramref name="after"/> seconds this
    /// tick: ticks as it passes each of the last five whole seconds. True when it ticked.
    /// </summary>
    public static bool CountdownTick(float before, float after)
    {
        if (!(after < before)) return false;
        int k = (int)MathF.Ceiling(before) - 1; // the whole second just under the time before
        if (k < 1 || k > LastSecondsTicked || after > k || !FirstThisTick(ref _clockTick)) return false;
        AudioHelper.CreatePlayAudioObject(GameSounds.sfxTick, 1);
        return true;
    }
}
