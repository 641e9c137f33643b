using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>Raised right after a result's records are stored, so services (account sync, local
/// bests) follow without the end sequences knowing them. A listener that throws is logged and the
/// sequence goes on.</summary>
public static class ProgressEvents
{
    /// <summary>A puzzle level was won and its records written: level, final score, stars earned.</summary>
    public static event Action<int, int, int>? PuzzleRecordsStored;

    /// <summary>An endless game ended with a new best, already stored.</summary>
    public static event Action<int>? EndlessBestStored;

    static ProgressEvents() => Engine.ResettingStatics += () => { PuzzleRecordsStored = null; EndlessBestStored = null; };

    public static void RaisePuzzleRecordsStored(int level, int score, int stars)
    {
        foreach (var d in PuzzleRecordsStored?.GetInvocationList() ?? [])
            Safe(() => ((Action<int, int, int>)d)(level, score, stars));
    }

    public static void RaiseEndlessBestStored(int score)
    {
        foreach (var d in EndlessBestStored?.GetInvocationList() ?? [])
            Safe(() => ((Action<int>)d)(score));
    }

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { if (Engine.HasCurrent) Engine.Current.Log.Exception("Progress listener", e); }
    }
}
