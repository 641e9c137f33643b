namespace Hazelpop.Platform;

/// <summary>A platform games service: sign-in, score reports by leaderboard identifier and its own leaderboard screen.
/// Completions are called on the main thread.</summary>
public interface IGamesService
{
    /// <summary>Builds the default client configuration and initialises the service with it.</summary>
    void Initialize();
    bool DebugLogEnabled { get; set; }
    /// <summary>Makes this the platform's active social service.</summary>
    void Activate();
    bool IsSignedIn { get; }
    void SignIn(Action<bool> completed);
    void ReportScore(long score, string leaderboardId, Action<bool>? completed);
    void ShowLeaderboardUI();
}
