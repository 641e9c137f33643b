using System.Diagnostics;
using Hazelpop.Game.Replays;
using Hazelpop.Server.Api;

namespace Hazelpop.Server.Replays;

/// <summary>
/// Checks uploaded replays one at a time on a thread of its own (the game's rules keep class-wide state),
/// never on the request threads. The queue is bounded (so a flood can neither stall the server nor grow its
/// memory), holds at most a few games of one account, and each account has an hour's worth of checking time.
/// The worker takes next the waiting game of the account, and address, that has used the least checking time,
/// and a full queue turns away the game that would come last: a flood from one account, or from a few on one
/// address, only ever waits behind everyone else.
/// </summary>
public sealed class ReplayChecks : IDisposable
{
    public const int QueueLength = 32;
    public static readonly TimeSpan BudgetWindow = TimeSpan.FromHours(1);

    public const string BusyReason = "The server is busy checking other games";
    public const string HourUsedReason = "This account has used its time for checking games this hour";
    public const string HourRanOutReason = "The replay took longer to check than this account's checking time left this hour";

    /// <summary>An account or address with games waiting or being checked here, and the checking time it has used this hour.</summary>
    sealed class Share
    {
        public double UsedMs;
        public int Held;
    }

    sealed class Job(Replay replay, Share account, Share address, long order)
    {
        public Replay Replay => replay;
        public Share Account => account;
        public Share Address => address;
        public long Order => order;
        /// <summary>Least served first; an address's accounts count together, so new accounts of a flooder's go behind too.</summary>
        public double Served => account.UsedMs + address.UsedMs;
        public TaskCompletionSource<(ReplayCheck Check, TimeSpan Spent)> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Before(Job other) => Served < other.Served || Served == other.Served && Order < other.Order;
    }

    readonly object _lock = new();
    readonly Dictionary<string, Share> _shares = [];
    readonly List<Job> _waiting = [];
    readonly SemaphoreSlim _ready = new(0);
    readonly RateLimits _limits;
    readonly Thread _worker;
    readonly string _scratch;
    readonly TimeSpan _fixed, _perMinute;
    readonly int _perAccount;
    readonly double _hourMs;
    long _order;
    bool _stopping, _checking;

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
    public int Waiting { get { lock (_lock) return _waiting.Count; } }

    /// <summary>Games waiting or being checked.</summary>
    public int Pending { get { lock (_lock) return _waiting.Count + (_checking ? 1 : 0); } }

    static string AccountKey(int userId) => "replay-check:" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string AddressKey(string address) => "replay-check-address:" + address;

    /// <summary>
    /// The check's outcome. Refused at once, without playing: an account out of checking time for the hour, one
    /// with its share of games already waiting or being checked, or a game that would come last in a full queue
    /// (which may also turn away a waiting one that would come after it). The time a check takes is charged to
    /// its account and address even when the caller stops waiting for it.
    /// </summary>
    public async Task<ReplayCheck> CheckAsync(int userId, string address, Replay replay, CancellationToken ct)
    {
        string accountKey = AccountKey(userId), addressKey = AddressKey(address);
        var accountRead = _limits.AddAsync(accountKey, 0, BudgetWindow, ct);
        var addressRead = _limits.AddAsync(addressKey, 0, BudgetWindow, ct);
        var (used, _) = await accountRead;
        var (addressUsed, _) = await addressRead;
        if (used >= _hourMs) return Refuse(HourUsedReason);
        Job job;
        Job? turnedAway = null;
        lock (_lock)
        {
            if (_stopping) return Refused(BusyReason);
            var account = Take(accountKey, used);
            if (account.Held > _perAccount)
            {
                Drop(accountKey, account);
                return Refuse($"This account already has {_perAccount} games being checked");
            }
            var from = Take(addressKey, addressUsed);
            job = new Job(replay, account, from, _order++);
            if (_waiting.Count >= QueueLength)
            {
                var last = _waiting.Aggregate((a, b) => a.Before(b) ? b : a);
                if (!job.Before(last))
                {
                    Drop(accountKey, account);
                    Drop(addressKey, from);
                    return Refused(BusyReason);
                }
                // Its place goes to the newcomer: the worker has no more games to wake for.
                _waiting.Remove(last);
                turnedAway = last;
            }
            _waiting.Add(job);
        }
        if (turnedAway is null) _ready.Release();
        else turnedAway.Done.TrySetResult((Refused(BusyReason), TimeSpan.Zero));
        var (check, spent) = await job.Done.Task;
        try
        {
            if (spent > TimeSpan.Zero)
            {
                var ms = (long)Math.Ceiling(spent.TotalMilliseconds);
                await Task.WhenAll(_limits.AddAsync(accountKey, ms, BudgetWindow, CancellationToken.None),
                    _limits.AddAsync(addressKey, ms, BudgetWindow, CancellationToken.None));
            }
        }
        finally
        {
            // Held until charged, so that the account's next game is judged with this one's time counted.
            lock (_lock)
            {
                Drop(accountKey, job.Account);
                Drop(addressKey, job.Address);
            }
        }
        return check;
    }

    /// <summary>The share of this key, held once more; another server may have charged it since this one last looked.</summary>
    Share Take(string key, double used)
    {
        if (!_shares.TryGetValue(key, out var share)) _shares[key] = share = new Share();
        share.UsedMs = Math.Max(share.UsedMs, used);
        share.Held++;
        return share;
    }

    void Drop(string key, Share share)
    {
        if (--share.Held == 0) _shares.Remove(key);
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
                if (_waiting.Count == 0)
                {
                    if (_stopping) break;
                    continue;
                }
                job = _waiting.Aggregate((a, b) => b.Before(a) ? b : a);
                _waiting.Remove(job);
                _checking = true;
                left = _hourMs - job.Account.UsedMs;
            }
            var (check, spent) = left <= 0 ? (Refused(HourUsedReason), TimeSpan.Zero) : Run(job, TimeSpan.FromMilliseconds(left));
            lock (_lock) _checking = false;
            job.Done.TrySetResult((check, spent));
        }
        // The checks empty their folder before each game; the last one's is removed here.
        try { if (Directory.Exists(_scratch)) Directory.Delete(_scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Plays one game within its claim's budget, or the account's time left this hour when that is less;
    /// returns the time it took, what the account is charged.</summary>
    (ReplayCheck, TimeSpan) Run(Job job, TimeSpan left)
    {
        var replay = job.Replay;
        var budget = Budget(replay.Result.Seconds);
        bool byHour = left < budget;
        var allowed = byHour ? left : budget;
        // While it runs the game counts as taking all it may, so games arriving meanwhile from the same account or
        // address already go behind everyone else's.
        Charge(job, allowed.TotalMilliseconds);
        var spent = TimeSpan.Zero;
        try
        {
            // Timed from when the game's rules are this check's: anything else running them in the process waits apart.
            lock (ReplayVerifier.EngineGate)
            {
                var watch = Stopwatch.StartNew();
                try
                {
                    var check = ReplayVerifier.Check(replay, Path.Combine(_scratch, "check"), allowed);
                    spent = watch.Elapsed;
                    return (byHour && !check.Verified && spent >= left ? Refused(HourRanOutReason) : check, spent);
                }
                catch (Exception e)
                {
                    spent = watch.Elapsed;
                    return (Refused("The replay could not be played: " + e.GetType().Name), spent);
                }
            }
        }
        finally { Charge(job, spent.TotalMilliseconds - allowed.TotalMilliseconds); }
    }

    void Charge(Job job, double ms)
    {
        lock (_lock)
        {
            job.Account.UsedMs += ms;
            job.Address.UsedMs += ms;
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
