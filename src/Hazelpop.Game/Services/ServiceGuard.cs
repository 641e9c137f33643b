using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

/// <summary>Runs a call into an outside service so that nothing it throws reaches the caller
/// (an end sequence, a button, a scene's start): the first failure of each call is logged, later
/// ones only counted, and the game goes on.</summary>
public static class ServiceGuard
{
    static Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    static ServiceGuard() => Engine.ResettingStatics += () => _failures = new(StringComparer.Ordinal);

    public static int Failures(string where) => _failures.TryGetValue(where, out var n) ? n : 0;

    public static void Run(string where, Action call)
    {
        try { call(); }
        catch (Exception e) { Note(where, e); }
    }

    public static T Run<T>(string where, Func<T> call, T fallback)
    {
        try { return call(); }
        catch (Exception e) { Note(where, e); return fallback; }
    }

    static void Note(string where, Exception e)
    {
        int n = Failures(where) + 1;
        _failures[where] = n;
        if (n == 1 && Engine.HasCurrent) Engine.Current.Log.Exception(where + " failed (the game goes on)", e);
    }
}
