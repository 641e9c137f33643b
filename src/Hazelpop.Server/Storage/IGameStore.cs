namespace Hazelpop.Server.Storage;

public sealed record Account(int Id, string Email, string UserName, string Mobile, string PasswordHash);

public sealed record NewAccount(string Email, string EmailKey, string UserName, string UserNameKey, string UserNameSkeleton, string Mobile, string PasswordHash);

public enum CreateOutcome { Created, EmailTaken, UserNameTaken }

/// <summary>One level as the account holds it.</summary>
public sealed record LevelRecord(int Level, int Stars, int Score);

public sealed record Profile(string UserName, string Email, int? EndlessBest, IReadOnlyList<LevelRecord> Levels);

public sealed record EndlessEntry(string UserName, int Score);

public sealed record PuzzleEntry(string UserName, int Level);

public sealed record AnalyticsEvent(string Time, string Event, string Parameter, string Value)
{
    /// <summary>What the event counts against the analytics quota.</summary>
    public int Size => Time.Length + Event.Length + Parameter.Length + Value.Length;
}

/// <summary>Everything the endpoints keep; one implementation serves SQLite and PostgreSQL.</summary>
public interface IGameStore
{
    string Provider { get; }

    Task InitializeAsync(CancellationToken ct);

    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>Finds an account by its normalised e-mail or, when <paramref name="byEmail"/> is false, its user name.</summary>
    Task<Account?> FindAccountAsync(string loginKey, bool byEmail, CancellationToken ct);

    Task<Account?> FindAccountByIdAsync(int userId, CancellationToken ct);

    Task<(CreateOutcome Outcome, Account? Account)> CreateAccountAsync(NewAccount account, long nowMs, CancellationToken ct);

    Task UpdatePasswordHashAsync(int userId, string passwordHash, CancellationToken ct);

    /// <summary>Sets a new password hash and ends every session of the account but the one kept, in one transaction.</summary>
    Task ChangePasswordAsync(int userId, string passwordHash, string keptTokenHash, CancellationToken ct);

    /// <summary>Removes the account with its sessions, levels and endless record; true when it existed.</summary>
    Task<bool> DeleteAccountAsync(int userId, CancellationToken ct);

    /// <summary>Keeps a session token's hash; expired sessions, and all but the newest 20 of that user, go at the same time.</summary>
    Task StoreSessionAsync(int userId, string tokenHash, long expiresAtMs, long nowMs, CancellationToken ct);

    /// <summary>The user a live session token belongs to, if any.</summary>
    Task<int?> FindSessionUserAsync(string tokenHash, long nowMs, CancellationToken ct);

    /// <summary>Ends one session; true when it was live.</summary>
    Task<bool> DeleteSessionAsync(string tokenHash, CancellationToken ct);

    /// <summary>Null when the account is gone.</summary>
    Task<Profile?> GetProfileAsync(int userId, CancellationToken ct);

    /// <summary>
    /// The same, in one round trip with the session check: the user of the live session (null when there
    /// is none), and the profile of <paramref name="userId"/>, which the caller gives out only to that user.
    /// </summary>
    Task<(int? SessionUser, Profile? Profile)> GetProfileAsync(int userId, SessionCheck session, CancellationToken ct);

    /// <summary>
    /// Raises stars and score per level, never lowering either, in one transaction, and only while the
    /// session is live and the account's own; returns the session's user (null when there is none).
    /// </summary>
    Task<int?> SavePuzzleAsync(int userId, IReadOnlyList<LevelRecord> levels, SessionCheck session, CancellationToken ct);

    /// <summary>Keeps the better of the stored and the given endless score, on the same terms; returns the session's user and the stored best.</summary>
    Task<(int? SessionUser, int Best)> SaveEndlessAsync(int userId, int score, SessionCheck session, CancellationToken ct);

    Task<IReadOnlyList<EndlessEntry>> EndlessLeaderboardAsync(int top, CancellationToken ct);

    Task<IReadOnlyList<PuzzleEntry>> PuzzleLeaderboardAsync(int top, CancellationToken ct);

    Task<int> StoreAnalyticsAsync(IReadOnlyList<AnalyticsEvent> events, long nowMs, CancellationToken ct);

    /// <summary>The stored analytics events' size, as the quota counts it.</summary>
    Task<long> AnalyticsBytesAsync(CancellationToken ct);

    /// <summary>Drops analytics events received before the given time, expired sessions and old counters; returns the events dropped.</summary>
    Task<int> PurgeAsync(long analyticsBeforeMs, long nowMs, CancellationToken ct);

    /// <summary>Adds to a counter of one window, shared by every server on the database; returns the window's total and the one before's.</summary>
    Task<(long Current, long Previous)> CountAsync(string counterKey, long windowStartMs, long windowMs, long amount, CancellationToken ct);

    Task<(int Failures, long LastAtMs)> SignInFailuresAsync(string loginKey, CancellationToken ct);

    /// <summary>Counts a failed sign-in of the login text, or forgets its failures after a good one.</summary>
    Task RecordSignInAsync(string loginKey, bool failed, long nowMs, CancellationToken ct);
}

/// <summary>A bearer token's hash and the time it is checked at, for operations that check it in the same round trip.</summary>
public readonly record struct SessionCheck(string TokenHash, long NowMs);
