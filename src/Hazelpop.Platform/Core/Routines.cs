using System.Collections;

namespace Hazelpop.Platform;

public enum RoutinePhase { Tick, EndOfTick }

/// <summary>Something a routine can yield to wait on; checked once per tick.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume on the first tick at or after this many seconds from now.</summary>
public sealed class WaitForSeconds
{
    /// <summary>
    /// Counted from the moment it is yielded, not from construction, so one instance can be yielded
    /// repeatedly.
    /// </summary>
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resume at the end of the current tick (after updates, physics and animation).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil : IRoutineWait
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IRoutineWait
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => _condition();
}

/// <summary>
/// An iterator run over several ticks on the behaviour that started it.
/// Starting one runs its first step before the call returns.
/// </summary>
public sealed class Routine : IRoutineWait
{
    readonly Stack<IEnumerator> _stack = new(4);
    internal Behaviour Owner { get; }
    public string Name { get; private set; }
    /// <summary>In the engine's list of routines (which drops finished ones at the end of each pass).</summary>
    internal bool Listed;
    public bool Finished { get; private set; }
    public bool KeepWaiting => !Finished;

    // What the routine is waiting for.
    enum WaitKind { None, NextTick, Seconds, EndOfTick, Custom }
    WaitKind _wait;
    /// <summary>
    /// Stops a routine from resuming twice within the tick in which it yielded.
    /// </summary>
    long _notBeforeTick;
    IRoutineWait? _custom;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Name = body.GetType().Name;
        _stack.Push(body);
    }

    /// <summary>A finished routine no longer listed runs a new body, as a new routine would, without a new object.</summary>
    internal void Restart(IEnumerator body)
    {
        _stack.Clear();
        _stack.Push(body);
        Name = body.GetType().Name;
        Finished = false;
        _wait = WaitKind.None;
        _notBeforeTick = 0;
        _custom = null;
    }

    public void Stop()
    {
        Finished = true;
        _stack.Clear();
        _custom = null;
    }

    internal void RunFirstStep(Engine engine) => Advance(engine);

    /// <summary>
    /// Tests _wait first, because _custom keeps its old value after the routine has moved on to
    /// another kind of wait.
    /// </summary>
    internal bool WaitsOnEndedRoutine => _wait == WaitKind.Custom && _custom is Routine { Finished: true };

    internal void Resume(RoutinePhase phase, float now, long tick)
    {
        if (Finished) return;
        switch (_wait)
        {
            case WaitKind.EndOfTick:
                if (phase != RoutinePhase.EndOfTick) return;
                if (tick < _notBeforeTick) return;
                break;
            case WaitKind.NextTick:
                if (phase != RoutinePhase.Tick || tick < _notBeforeTick) return;
                break;
            case WaitKind.Seconds:
                if (phase != RoutinePhase.Tick || tick < _notBeforeTick) return;
                break;
            case WaitKind.Custom:
                if (phase != RoutinePhase.Tick || tick < _notBeforeTick) return;
                if (_custom != null && _custom.KeepWaiting) return;
                break;
        }
        Advance(Engine.Current);
    }

    void Advance(Engine engine)
    {
        while (_stack.Count > 0)
        {
            if (Finished) return;
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.Log.Exception($"Routine {Name} on \"{Owner.GameObject.Name}\"", e);
                Stop();
                return;
            }
            if (Finished) return; // stopped from inside its own step
            if (!moved) { _stack.Pop(); continue; }

            var y = top.Current;
            long tick = engine.Time.TickCount;
            bool inEndPhase = engine.InEndOfTickPhase;
            switch (y)
            {
                case null:
                    _wait = WaitKind.NextTick; _notBeforeTick = tick + 1; return;
                case WaitForSeconds w:
                    // Counted in ticks, never against the clock: the same wait is as long whenever it starts.
                    _wait = WaitKind.Seconds; _notBeforeTick = tick + Math.Max(1, TimeState.TicksFor(w.Seconds)); return;
                case WaitForEndOfFrame:
                    _wait = WaitKind.EndOfTick; _notBeforeTick = inEndPhase ? tick + 1 : tick; return;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                case IRoutineWait custom:
                    if (!custom.KeepWaiting) { _wait = WaitKind.NextTick; _notBeforeTick = tick + 1; return; }
                    _wait = WaitKind.Custom; _custom = custom; _notBeforeTick = tick + 1; return;
                default:
                    _wait = WaitKind.NextTick; _notBeforeTick = tick + 1; return;
            }
        }
        Finished = true;
    }
}

internal sealed class Invocation
{
    public required Behaviour Owner;
    public required string Method;
    public required Action Action;
    public float DueTime;
    public float RepeatRate;
    public bool Cancelled;
}
