using System.Collections;
using Hazelpop.Game.App;
using Hazelpop.Game.Replays;
using Hazelpop.Platform;

namespace Hazelpop.Game.Online;

/// <summary>
/// Seeds the account server hands out for endless games, which alone let a verified endless score rank. While
/// signed in the game keeps one fetched ahead (after sign-in, and as each endless game starts for the next), so
/// ENDLESS starts at once on it. With none there (signed out, offline, not answered yet) the game plays on a seed
/// of its own, as it always did, and that score stays off the verified board.
/// </summary>
public static class EndlessSeeds
{
    sealed record Held(uint Seed, int UserId, DateTimeOffset GoodUntil);

    static Held? _held;
    static bool _fetching;
    // A sign-out or another account makes an answer still on its way worthless.
    static int _generation;

    static EndlessSeeds() => Engine.ResettingStatics += () => { _held = null; _fetching = false; _generation++; };

    /// <summary>A seed is only taken with room left for the longest game a replay may claim.</summary>
    static readonly TimeSpan Room = TimeSpan.FromSeconds(ReplayVerifier.MaxTicks / 60.0);

    static bool Usable(Held? h) => h != null && AccountSession.IsSignedIn && h.UserId == AccountSession.UserId && h.GoodUntil - Room > AccountSession.Now();

    /// <summary>Whether a seed from the server is ready for the next endless game.</summary>
    public static bool Ready => Usable(_held);

    /// <summary>Whether a fetch is on its way.</summary>
    public static bool Fetching => _fetching;

    /// <summary>Set as the handler becomes active: the game asks here as each live endless game starts.</summary>
    internal static void Attach() => GameRecording.EndlessSeedSource = Take;

    /// <summary>The seed for the endless game starting now, or null for one of the device's own; fetches the next.</summary>
    public static uint? Take()
    {
        var held = _held;
        _held = null;
        uint? seed = Usable(held) ? held!.Seed : null;
        if (seed != null) Engine.Current.Log.Info("Endless game on a seed from the account server");
        else if (AccountSession.IsSignedIn) Engine.Current.Log.Info("Endless game on a seed of this device's own: none from the account server yet");
        Fetch();
        return seed;
    }

    /// <summary>Asks the server for a seed when signed in and none is ready or coming; started and forgotten.</summary>
    public static void Fetch()
    {
        if (_fetching || Usable(_held) || !AccountSession.IsSignedIn || AccountSession.Token is not { } token) return;
        var handler = HttpRequestHandler.Instance;
        if (!handler.IsAlive() || handler!.BaseURLProblem != null || !handler.requestList.IsAlive()) return;
        _fetching = true;
        int user = AccountSession.UserId, generation = _generation;
        var runner = handler.requestList!;
        runner.StartCoroutine(runner.apiEndlessSeed(handler.BaseURL + "endlessSeed", user, token, (seed, seconds) =>
        {
            if (generation != _generation) return;
            _fetching = false;
            if (seed is { } s && AccountSession.UserId == user) _held = new Held(s, user, AccountSession.Now() + TimeSpan.FromSeconds(seconds));
        }));
    }

    /// <summary>The signed-in account changed: a seed of the last one is no use to the next.</summary>
    internal static void AccountChanged()
    {
        if (_held != null && (!AccountSession.IsSignedIn || _held.UserId != AccountSession.UserId)) _held = null;
        if (!AccountSession.IsSignedIn) { _fetching = false; _generation++; }
        Fetch();
    }

    /// <summary>
    /// ENDLESS was pressed: starts the game at once, or (with <see cref="GameSettings.EndlessSeedWaitMilliseconds"/>
    /// set) after at most that long while a seed being fetched has not arrived.
    /// </summary>
    public static void BeforeEndless(Action start)
    {
        int wait = GameEntry.Settings.EndlessSeedWaitMilliseconds;
        if (wait > 0 && !Ready) Fetch();
        var handler = HttpRequestHandler.Instance;
        if (wait <= 0 || Ready || !_fetching || !handler.IsAlive()) { start(); return; }
        handler!.StartCoroutine(Wait(wait / 1000f, start));
    }

    static IEnumerator Wait(float seconds, Action start)
    {
        float waited = 0;
        while (_fetching && waited < seconds)
        {
            yield return null;
            waited += Engine.Current.Time.DeltaTime;
        }
        start();
    }
}
