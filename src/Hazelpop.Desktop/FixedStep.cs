using Hazelpop.Platform;

namespace Hazelpop.Desktop;

/// <summary>
/// Turns display-frame time into fixed 1/60 s ticks. At most <see cref="MaxTicks"/> run for one
/// frame; time beyond that is dropped, so after a stall the game goes on at normal speed instead of
/// racing to catch up.
/// </summary>
public struct FixedStep
{
    public const int MaxTicks = 5;
    double _acc;

    /// <summary>How many ticks to run for a frame that took this many seconds.</summary>
    public int Advance(double seconds)
    {
        // On a 60 Hz display, frames that are a hair early or late count as one tick each: without this,
        // timer jitter would now and then give a frame no tick and the next one two (a visible hitch).
        if (Math.Abs(seconds - Engine.TickSeconds) < 0.0006) seconds = Engine.TickSeconds;
        if (seconds > 0) _acc += seconds;
        int ticks = 0;
        // A hair of tolerance keeps 60 Hz displays at one tick a frame despite timer jitter.
        while (_acc >= Engine.TickSeconds - 1e-6 && ticks < MaxTicks) { _acc -= Engine.TickSeconds; ticks++; }
        if (ticks == MaxTicks && _acc >= Engine.TickSeconds) _acc = 0;
        if (_acc < 0) _acc = 0;
        return ticks;
    }
}
