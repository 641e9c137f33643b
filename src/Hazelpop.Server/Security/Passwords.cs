using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Hazelpop.Server.Security;

/// <summary>
/// PBKDF2-HMAC-SHA512 through Identity's hasher (salted, versioned, compared in constant time).
/// Hashing is deliberately slow (tens of milliseconds of one core), so it runs on a few threads of
/// its own: on the shared thread pool a burst of logins would hold every thread and stall the cheap
/// requests behind them.
/// </summary>
public sealed class Passwords : IDisposable
{
    private sealed class Owner;

    private static readonly Owner Nobody = new();

    private readonly PasswordHasher<Owner> _hasher;
    private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
    private readonly Lazy<string> _decoy;

    public Passwords(int iterations)
    {
        Iterations = iterations;
        _hasher = new PasswordHasher<Owner>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        var workers = Math.Max(1, Environment.ProcessorCount * 3 / 4);
        for (var i = 0; i < workers; i++)
        {
            var name = "password hashing " + (i + 1);
            new Thread(() =>
            {
                Yield();
                // Named once it runs below the others, so that a thread of that name always does.
                Thread.CurrentThread.Name = name;
                foreach (var job in _work.GetConsumingEnumerable()) job();
            })
            {
                IsBackground = true,
                // The cheap requests go first: a burst of sign-ins slows the sign-ins, not every profile read beside them.
                Priority = ThreadPriority.BelowNormal,
            }.Start();
        }
        // Unknown accounts are checked against this hash so that a wrong name costs as long as a wrong password.
        _decoy = new Lazy<string>(() => _hasher.HashPassword(Nobody, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24))));
    }

    public int Iterations { get; }

    /// <summary>
    /// Thread priorities are Windows' only; on Linux the calling thread's own nice value does the same
    /// (raising it needs no privilege). The hashing then takes the cores only when requests leave them.
    /// </summary>
    private static void Yield()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetPriority(0 /* PRIO_PROCESS: with a thread id, that thread */, GetThreadId(), 10);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    /// <summary>Hashing jobs not yet started.</summary>
    public int QueueLength => _work.Count;

    public Task<string> HashAsync(string password, CancellationToken ct) =>
        RunAsync(() => _hasher.HashPassword(Nobody, password), ct);

    /// <summary>Checks a password; <paramref name="storedHash"/> null means the account does not exist.</summary>
    public Task<PasswordVerificationResult> VerifyAsync(string? storedHash, string password, CancellationToken ct) =>
        RunAsync(() =>
        {
            try
            {
                var result = _hasher.VerifyHashedPassword(Nobody, storedHash ?? _decoy.Value, password);
                return storedHash is null ? PasswordVerificationResult.Failed : result;
            }
            catch (FormatException)
            {
                return PasswordVerificationResult.Failed;
            }
        }, ct);

    /// <summary>Lets the hashing threads end once the queued work is done.</summary>
    public void Dispose() => _work.CompleteAdding();

    private Task<T> RunAsync<T>(Func<T> hash, CancellationToken ct)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            if (ct.IsCancellationRequested) { done.TrySetCanceled(ct); return; }
            try { done.TrySetResult(hash()); }
            catch (Exception error) { done.TrySetException(error); }
        });
        return done.Task;
    }

    /// <summary>Verifies without the core gate: what the load tool compares a whole login against.</summary>
    public PasswordVerificationResult VerifyNow(string storedHash, string password) =>
        _hasher.VerifyHashedPassword(Nobody, storedHash, password);
}
