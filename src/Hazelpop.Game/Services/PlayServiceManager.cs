using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

/// <summary>The platform games service's leaderboards: signs in twice (when made and before its first
/// frame) and reports scores only while the player is signed in; a report while signed out is lost.</summary>
public class PlayServiceManager : Behaviour
{
    static PlayServiceManager? _recorded;
    static PlayServiceManager() => Engine.ResettingStatics += () => _recorded = null;

    int playerScore;
    // Never read here: the id comes with each report.
    string leaderboardID = GamesServiceIds.Puzzle;

    static IGamesService Service => GameServices.Games;

    /// <summary>The game scene's manager, or one made for the caller, so a report never finds none.</summary>
    public static PlayServiceManager Instance
    {
        get
        {
            if (_recorded.IsAlive()) return _recorded!;
            _recorded = Engine.Current.FindObjectOfType<PlayServiceManager>();
            return _recorded.IsAlive() ? _recorded! : new GameObject("PlayServiceManager").AddComponent<PlayServiceManager>();
        }
    }

    public override void Awake()
    {
        if (!_recorded.IsAlive()) _recorded = this;
        SignIn();
    }

    public override void Start() => SignIn();

    internal static void SignIn() => ServiceGuard.Run("Games service sign-in", () =>
    {
        var s = Service;
        s.Initialize();
        s.DebugLogEnabled = true;
        s.Activate();
        // Asked again while already signed in, the service only confirms: that is no sign-in to report.
        bool was = s.IsSignedIn;
        s.SignIn(ok =>
        {
            if (!ok) Engine.Current.Log.Info("Login in failed");
            else if (!was) Engine.Current.Log.Info("Login in success");
        });
    });

    /// <summary>Reports the score to that leaderboard if the player is signed in; otherwise nothing.</summary>
    public void AddScoreToLeaderboard(int score, string id) => ServiceGuard.Run("PlayServiceManager.AddScoreToLeaderboard", () =>
    {
        Engine.Log.Info($"AddScoreToLeaderboard {score} {id}");
        if (Service.IsSignedIn) Service.ReportScore(score, id, _ => { });
    });

    public void ShowLeaderboard() => ServiceGuard.Run("PlayServiceManager.ShowLeaderboard", () =>
    {
        if (Service.IsSignedIn) Service.ShowLeaderboardUI();
    });

    public void SetScore(int score) => playerScore = score;

    internal int LastSetScore => playerScore;
    internal string UnusedLeaderboardId => leaderboardID;
}

/// <summary>A variant with its own leaderboard id that lives across scenes; buttons may call it.</summary>
public class PlayServiceManager2 : Behaviour
{
    int playerScore;
    string leaderboardID = GamesServiceIds.Puzzle;

    static IGamesService Service => GameServices.Games;

    public override void Start()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        leaderboardID = GamesServiceIds.Puzzle;
        PlayServiceManager.SignIn();
    }

    public void AddScoreToLeaderboard(int score) => ServiceGuard.Run("PlayServiceManager2.AddScoreToLeaderboard", () =>
    {
        if (Service.IsSignedIn) Service.ReportScore(score, leaderboardID, _ => { });
    });

    public void ShowLeaderboard() => ServiceGuard.Run("PlayServiceManager2.ShowLeaderboard", () =>
    {
        if (Service.IsSignedIn) Service.ShowLeaderboardUI();
    });

    public void SetScore(int score) => playerScore = score;

    internal int LastSetScore => playerScore;
}

/// <summary>The two leaderboard identifiers of the settings.</summary>
public static class GamesServiceIds
{
    public static string Puzzle => GameEntry.Settings.Leaderboards.TryGetValue("Puzzle", out var p) ? p : "hazelpop_puzzle";
    public static string Endless => GameEntry.Settings.Leaderboards.TryGetValue("Endless", out var e) ? e : "hazelpop_endless";
}
