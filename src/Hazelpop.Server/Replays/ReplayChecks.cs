using System.Diagnostics;
using Hazelpop.Game.Replays;
using Hazelpop.Server.Api;

namespace Hazelpop.Server.Replays;

/// <summary>
/// Checks uploaded replays one at a time on a thread of its own (the game's rules keep class-wide state),
/// never on the request threads. The queue is bounded (a full one refuses at once, so a flood can neither
/// stall the server nor grow its memory), holds at most a few games of one account, and each account has an
/// hour's worth of checking time. The worker takes next the waiting game of the account that has used the
/// least checking time, so a flooding account's backlog only ever waits behind itself.
/// </summary>
public sealed class ReplayChecks : IDisposable
{
    public const int QueueLength = 32;
    public static readonly TimeSpan BudgetWindow = TimeSpan.FromHours(1);

    public const string BusyReason = "The server is busy checking other games";
    public const string HourUsedReason = "This account has used its time for checking games this hour";
    public const string HourRanOutReason = "The replay took longer to check than this account's checking time left this hour";

    sealed class Job(byte[] data, Account account, long order)
    {
        public byte[] Data => data;
        public Account Account => account;
        public long Order => order;
        public TaskCompletionSource<(ReplayCheck Check, TimeSpan Spent)> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>An account with games waiting or being checked here, and the checking time it has used this hour.</summary>
    sealed class Account
    {
        public double UsedMs;
        public int Held;
        public readonly Queue<Job> Waiting = new();
    }

    readonly object _lock = new();
    readonly Dictionary<int, Account> _accounts = [];
    readonly SemaphoreSlim _ready = new(0);
    readonly RateLimits _limits;
    readonly Thread _worker;
    readonly string _scratch;
    readonly TimeSpan _fixed, _perMinute;
    readonly int _perAccount;
    readonly double _hourMs;
    int _waiting;
    long _order;
    bool _stopping;

    public ReplayChecks(ServerOptions options, RateLimits limits)
    {
        _limits = limits;
        _fixed = TimeSpan.FromSeconds(options.ReplayCheckSeconds);
        _perMinute = TimeSpan.FromMilliseconds(options.ReplayCheckMillisecondsPerMinute);
        _perAccount = options.ReplayChecksPerAccount;
        _hourMs = options.ReplayCheckSecondsPerHour * 1000.0;
        _scratch = Path.Combine(Path.GetTempPath(), "hazelpop-server-replays-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _worker = new Thread(Work) { IsBackground = true, Name = "replay checks" };
        _worker.Start();
    }

    /// <summary>Games waiting for the worker (not counting the one it is checking).</summary>
    public int Waiting { get { lock (_lock) return _waiting; } }

    static string Key(int userId) => "replay-check:" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The check's outcome. Refused at once, without playing: an account out of checking time for the hour, one
    /// with its share of games already waiting or being checked, or a full queue. The time a check takes is
    /// charged to its account even when the caller stops waiting for it.
    /// </summary>
    public async Task<ReplayCheck> CheckAsync(int userId, byte[] data, CancellationToken ct)
    {
        var (used, _) = await _limits.AddAsync(Key(userId), 0, BudgetWindow, ct);
        if (used >= _hourMs) return Refuse(HourUsedReason);
        Job job;
        lock (_lock)
        {
            if (_stopping) return Refused(BusyReason);
            if (!_accounts.TryGetValue(userId, out var account)) _accounts[userId] = account = new Account();
            // Another server may have charged the account since this one last looked.
            account.UsedMs = Math.Max(account.UsedMs, used);
            if (account.Held >= _perAccount) return Refuse($"This account already has {_perAccount} games being checked");
            if (_waiting >= QueueLength)
            {
                if (account.Held == 0) _accounts.Remove(userId);
                return Refused(BusyReason);
            }
            job = new Job(data, account, _order++);
            account.Held++;
            account.Waiting.Enqueue(job);
            _waiting++;
        }
        _ready.Release();
        var (check, spent) = await job.Done.Task;
        try
        {
            if (spent > TimeSpan.Zero) await _limits.AddAsync(Key(userId), (long)Math.Ceiling(spent.TotalMilliseconds), BudgetWindow, CancellationToken.None);
        }
        finally
        {
            // Held until charged, so that the account's next game is judged with this one's time counted.
            lock (_lock)
                if (--job.Account.Held == 0) _accounts.Remove(userId);
        }
        return check;
    }

    static ReplayCheck Refused(string reason) => new(false, reason, null, null, 0);

    ReplayCheck Refuse(string reason)
    {
        _limits.NoteRefused();
        return Refused(reason);
    }

    void Work()
    {
        while (true)
        {
            _ready.Wait();
            Job job;
            double left;
            lock (_lock)
            {
                // One release per job and one to stop: with none waiting, it was the stop.
                if (_waiting == 0) break;
                Account? next = null;
                foreach (var account in _accounts.Values)
                {
                    if (account.Waiting.Count == 0) continue;
                    if (next == null || account.UsedMs < next.UsedMs || account.UsedMs == next.UsedMs && account.Waiting.Peek().Order < next.Waiting.Peek().Order)
                        next = account;
                }
                job = next!.Waiting.Dequeue();
                _waiting--;
                left = _hourMs - next.UsedMs;
            }
            var (check, spent) = left <= 0 ? (Refused(HourUsedReason), TimeSpan.Zero) : Run(job.Data, TimeSpan.FromMilliseconds(left));
            lock (_lock) job.Account.UsedMs += spent.TotalMilliseconds;
            job.Done.TrySetResult((check, spent));
        }
        // The checks empty their folder before each game; the last one's is removed here.
        try { if (Directory.Exists(_scratch)) Directory.Delete(_scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Plays one game within its claim's budget, or the account's time left this hour when that is less;
    /// returns the time it took, what the account is charged.</summary>
    (ReplayCheck, TimeSpan) Run(byte[] data, TimeSpan left)
    {
        // Timed from when the game's rules are this check's: anything else running them in the process waits apart.
        lock (ReplayVerifier.EngineGate)
        {
            var watch = Stopwatch.StartNew();
            try
            {
                var replay = Replay.Parse(data);
                var budget = Budget(replay.Result.Seconds);
                if (left >= budget) return (ReplayVerifier.Check(replay, Path.Combine(_scratch, "check"), budget), watch.Elapsed);
                var check = ReplayVerifier.Check(replay, Path.Combine(_scratch, "check"), left);
                return (!check.Verified && watch.Elapsed >= left ? Refused(HourRanOutReason) : check, watch.Elapsed);
            }
            catch (ReplayFormatException e) { return (Refused(e.Message), watch.Elapsed); }
            catch (Exception e) { return (Refused("The replay could not be played: " + e.GetType().Name), watch.Elapsed); }
        }
    }

    /// <summary>
    /// How long a check of a game claiming this much play may take: a fixed part (engine, scene, level) and a
    /// little per minute. A real game checks at hundreds of times its play time, so only a check far slower than
    /// any real game (a forged long claim, a worker starved of CPU) runs out, and then frees the worker.
    /// </summary>
    public TimeSpan Budget(double playSeconds) => _fixed + _perMinute * (playSeconds / 60);

    public void Dispose()
    {
        lock (_lock)
        {
            if (_stopping) return;
            _stopping = true;
        }
        _ready.Release();
    }
}
