using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Hazelpop.Server.Security;

/// <summary>
/// PBKDF2-HMAC-SHA512 through Identity's hasher (salted, versioned, compared in constant time).
/// Hashing is deliberately slow, so at most one hash per core runs at once and the rest wait,
/// leaving threads free for the cheap requests.
/// </summary>
public sealed class Passwords
{
    private sealed class Owner;

    private static readonly Owner Nobody = new();

    private readonly PasswordHasher<Owner> _hasher;
    private readonly SemaphoreSlim _cores = new(Environment.ProcessorCount, Environment.ProcessorCount);
    private readonly Lazy<string> _decoy;

    public Passwords(int iterations)
    {
        Iterations = iterations;
        _hasher = new PasswordHasher<Owner>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        // Unknown accounts are checked against this hash so that a wrong name costs as long as a wrong password.
        _decoy = new Lazy<string>(() => _hasher.HashPassword(Nobody, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24))));
    }

    public int Iterations { get; }

    public async Task<string> HashAsync(string password, CancellationToken ct)
    {
        await _cores.WaitAsync(ct);
        try { return _hasher.HashPassword(Nobody, password); }
        finally { _cores.Release(); }
    }

    /// <summary>Checks a password; <paramref name="storedHash"/> null means the account does not exist.</summary>
    public async Task<PasswordVerificationResult> VerifyAsync(string? storedHash, string password, CancellationToken ct)
    {
        await _cores.WaitAsync(ct);
        try
        {
            var result = _hasher.VerifyHashedPassword(Nobody, storedHash ?? _decoy.Value, password);
            return storedHash is null ? PasswordVerificationResult.Failed : result;
        }
        catch (FormatException)
        {
            return PasswordVerificationResult.Failed;
        }
        finally { _cores.Release(); }
    }

    /// <summary>Verifies without the core gate: what the load tool compares a whole login against.</summary>
    public PasswordVerificationResult VerifyNow(string storedHash, string password) =>
        _hasher.VerifyHashedPassword(Nobody, storedHash, password);
}
