/*
 * Serves the account operations over HTTP: registering, signing in, changing the password,
 * deleting the account and signing out. Apart from sign-out, which has no body, a handler reads
 * named members from a size-limited JSON body, checks them and then turns to the store. Register
 * and Login both end in SignedIn, which stores the hash of a new token and sends the token itself.
 * Password change and deletion first resolve the bearer session, tie it to the user id in the
 * body, and then go through CheckSlowedAsync. Failure counts live in the store under a text key,
 * so SlowdownAsync has to run before a password is verified and RecordSignInAsync after it.
 */
using System.Text;
using Hazelpop.Server.Security;
using Hazelpop.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Hazelpop.Server.Api;

/// <summary>"registration" and "loginUser": the two operations that hand out a session token.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// The body reader gets this plus 64, so 318; the limit of 254 itself is enforced by IsEmail on
    /// the trimmed text, so spaces around an address don't count against it.
    /// </summary>
    public const int MaxEmail = 254;
    public const int MaxUserName = 32;
    public const int MinPassword = 6;
    public const int MaxPassword = 128;
    public const int MaxMobile = 32;

    /// <summary>
    /// Password change and deletion take the login limit because they check a password too. Logout
    /// checks none and has no per-address filter.
    /// </summary>
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/registration", Register)
            .AddEndpointFilter(RateLimits.PerAddress(RateLimits.Registration, o => o.RegistrationPerMinute))
            .WithName("registration")
            .WithSummary("Creates an account and signs it in")
            .Accepts<RegistrationRequest>("application/json")
            .Produces<Answer<AccountData>>()
            .Produces<Answer<object>>(StatusCodes.Status409Conflict);

        api.MapPost("/loginUser", Login)
            .AddEndpointFilter(RateLimits.PerAddress(RateLimits.Login, o => o.LoginPerMinute))
            .WithName("loginUser")
            .WithSummary("Signs in by e-mail or user name (both arrive under \"userName\")")
            .Accepts<LoginRequest>("application/json")
            .Produces<Answer<AccountData>>()
            .Produces<Answer<object>>(StatusCodes.Status401Unauthorized);

        api.MapPost("/changePassword", ChangePassword)
            .AddEndpointFilter(RateLimits.PerAddress(RateLimits.Login, o => o.LoginPerMinute))
            .WithName("changePassword")
            .WithSummary("Sets a new password; the calling session stays, every other session of the account ends (needs Authorization: Bearer <token>)")
            .Accepts<ChangePasswordRequest>("application/json")
            .Produces<Answer<object>>()
            .Produces<Answer<object>>(StatusCodes.Status400BadRequest)
            .Produces<Answer<object>>(StatusCodes.Status401Unauthorized);

        api.MapPost("/deleteAccount", DeleteAccount)
            .AddEndpointFilter(RateLimits.PerAddress(RateLimits.Login, o => o.LoginPerMinute))
            .WithName("deleteAccount")
            .WithSummary("Deletes the account with all its sessions and progress (needs Authorization: Bearer <token>)")
            .Accepts<DeleteAccountRequest>("application/json")
            .Produces<Answer<object>>()
            .Produces<Answer<object>>(StatusCodes.Status401Unauthorized);

        api.MapPost("/logout", Logout)
            .WithName("logout")
            .WithSummary("Ends the session of the bearer token (needs Authorization: Bearer <token>); no body")
            .Produces<Answer<object>>()
            .Produces<Answer<object>>(StatusCodes.Status401Unauthorized);
    }

    /// <summary>
    /// Deleting the session doubles as the check of the token: when the store finds nothing to
    /// delete, the caller gets a 401. Signing out twice with one token therefore succeeds once and
    /// is then refused.
    /// </summary>
    private static async Task<IResult> Logout(HttpContext context, IGameStore store, ILoggerFactory logs)
    {
        var token = Tokens.FromHeader(context.Request.Headers.Authorization.ToString())
            ?? throw new RequestRefused(StatusCodes.Status401Unauthorized, "Please sign in: this needs \"Authorization: Bearer <token>\"");
        // Sessions are stored under the token's hash, so the token must be hashed before the store
        // can find its row.
        if (!await store.DeleteSessionAsync(Tokens.Hash(token), context.RequestAborted))
            throw new RequestRefused(StatusCodes.Status401Unauthorized, "Please sign in again: the session has expired or is unknown");
        logs.CreateLogger("Hazelpop.Server.Accounts").LogInformation("A session ended on request");
        return Answers.Ok<object?>("Signed out", null);
    }

    /// <summary>
    /// The new password's length is checked before the old password is verified, so a new one of
    /// the wrong length costs no hashing and adds no failure to the account's count.
    /// </summary>
    private static async Task<IResult> ChangePassword(HttpContext context, IGameStore store, Passwords passwords,
        ServerOptions options, TimeProvider clock, ILoggerFactory logs)
    {
        var caller = await Bearer.RequireAsync(context, store, clock);
        using var body = await RequestBody.ReadObjectAsync(context, options.MaxBodyBytes);
        var root = body.RootElement;
        var members = RequestBody.Of<ChangePasswordRequest>(root);
        var userId = members.Integer(nameof(ChangePasswordRequest.UserId), 1, int.MaxValue);
        // Must come before the password check: the failure count is keyed by this id, so without
        // it one signed-in account could try passwords on another, or make its owner wait.
        Bearer.RequireOwner(caller, userId);
        var oldPassword = members.Text(nameof(ChangePasswordRequest.OldPassword), MaxPassword + 64);
        var newPassword = members.Text(nameof(ChangePasswordRequest.NewPassword), MaxPassword + 64);
        if (newPassword.Length is < MinPassword or > MaxPassword)
            throw RequestBody.Bad($"The new password must be {MinPassword} to {MaxPassword} characters");

        var log = logs.CreateLogger("Hazelpop.Server.Accounts");
        // The account itself is not needed here; only a refusal matters. It is null exactly when
        // the old password was right.
        var (refusal, _) = await CheckSlowedAsync(context, store, passwords, options, clock, log, userId, oldPassword);
        if (refusal is not null)
        {
            log.LogInformation("Password change of account {UserId} refused", userId);
            return refusal;
        }
        var hash = await passwords.HashAsync(newPassword, context.RequestAborted);
        // The caller's token hash goes along so that the store can spare this session while it
        // ends the account's others.
        await store.ChangePasswordAsync(userId, hash, caller.TokenHash, context.RequestAborted);
        log.LogInformation("Account {UserId} changed its password; its other sessions ended", userId);
        return Answers.Ok<object?>("Password changed", null);
    }

    /// <summary>
    /// Asks for the password although the session is already known, so holding a token alone is not
    /// enough to delete an account.
    /// </summary>
    private static async Task<IResult> DeleteAccount(HttpContext context, IGameStore store, Passwords passwords,
        ServerOptions options, TimeProvider clock, ILoggerFactory logs, BoardCache boards)
    {
        var caller = await Bearer.RequireAsync(context, store, clock);
        using var body = await RequestBody.ReadObjectAsync(context, options.MaxBodyBytes);
        var root = body.RootElement;
        var members = RequestBody.Of<DeleteAccountRequest>(root);
        var userId = members.Integer(nameof(DeleteAccountRequest.UserId), 1, int.MaxValue);
        Bearer.RequireOwner(caller, userId);
        var password = members.Text(nameof(DeleteAccountRequest.UserPassword), MaxPassword + 64);

        var log = logs.CreateLogger("Hazelpop.Server.Accounts");
        var (refusal, _) = await CheckSlowedAsync(context, store, passwords, options, clock, log, userId, password);
        if (refusal is not null)
        {
            log.LogInformation("Deletion of account {UserId} refused", userId);
            return refusal;
        }
        await store.DeleteAccountAsync(userId, context.RequestAborted);
        // Has to follow the deletion: boards dropped earlier could be built again while the
        // account was still stored.
        boards.Drop();
        log.LogInformation("Account {UserId} deleted with its sessions and progress", userId);
        return Answers.Ok<object?>("Account deleted", null);
    }

    /// <summary>The account when the password is its own; null otherwise (a vanished account included).</summary>
    private static async Task<Account?> CheckPasswordAsync(IGameStore store, Passwords passwords, int userId, string password, CancellationToken ct)
    {
        var account = await store.FindAccountByIdAsync(userId, ct);
        // Runs for a missing account as well, with a null hash. The null check below then refuses
        // whatever the result. A result of SuccessRehashNeeded passes as a success.
        var result = await passwords.VerifyAsync(account?.PasswordHash, password, ct);
        return account is not null && result != PasswordVerificationResult.Failed ? account : null;
    }

    /// <summary>
    /// Failed password checks of one key make the next try wait, doubling each time up to a cap:
    /// guessing from many addresses slows to a crawl, while the owner waits at most the cap.
    /// The refusal to send when a try comes too soon, or null.
    /// </summary>
    private static async Task<(IResult? TooSoon, int Failures)> SlowdownAsync(HttpContext context, IGameStore store, ServerOptions options,
        TimeProvider clock, ILogger log, string key)
    {
        var (failures, lastFailure) = await store.SignInFailuresAsync(key, context.RequestAborted);
        // Failures below the free number cost no wait. With 5 free, a key with 4 failures passes
        // here and one with 5 goes on to the delay.
        if (failures < options.SignInFailuresFree) return (null, failures);
        // With 5 free failures, a base of 2 seconds and a cap of 60, the 5th failure gives 2
        // seconds, the 6th 4, the 8th 16, and the 10th 64, cut to 60. Holding the exponent at 30
        // keeps the power bounded however long the row of failures grows.
        var delay = Math.Min((double)options.SignInDelayMaxSeconds,
            options.SignInDelaySeconds * Math.Pow(2, Math.Min(30, failures - options.SignInFailuresFree)));
        // The delay counts from the last failure, in Unix milliseconds. With that failure at
        // 10000, a delay of 4 seconds and the clock at 12500, 1500 ms remain. A try refused here
        // is not recorded by the callers, so it does not prolong the wait.
        var wait = TimeSpan.FromMilliseconds(lastFailure + delay * 1000 - clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (wait <= TimeSpan.Zero) return (null, failures);
        log.LogInformation("Password check refused: {Failures} wrong passwords in a row", failures);
        // Rounded up so that nobody is told to come back too early: 1500 ms left reads as 2
        // seconds.
        return (RateLimits.Refuse(context, wait, StatusCodes.Status429TooManyRequests,
            $"Too many wrong passwords; please try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))} seconds"), failures);
    }

    /// <summary>The slowdown's key for the password checks of a signed-in account (no login text starts with @).</summary>
    private static string AccountKey(int userId) => "@account:" + userId;

    /// <summary>A password check of a signed-in account, slowed after failures like sign-ins are.</summary>
    private static async Task<(IResult? Refusal, Account? Account)> CheckSlowedAsync(HttpContext context, IGameStore store, Passwords passwords,
        ServerOptions options, TimeProvider clock, ILogger log, int userId, string password)
    {
        var key = AccountKey(userId);
        var (tooSoon, failures) = await SlowdownAsync(context, store, options, clock, log, key);
        if (tooSoon is not null) return (tooSoon, null);
        var account = await CheckPasswordAsync(store, passwords, userId, password, context.RequestAborted);
        if (account is null)
        {
            // Reads the clock again because verifying takes time; the next wait then starts when
            // the check ended, not when the request came in.
            await store.RecordSignInAsync(key, failed: true, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
            return (Answers.Refuse(StatusCodes.Status401Unauthorized, "Wrong password"), null);
        }
        // A success is recorded only when failures stand against the key, which saves a store
        // write on the usual path.
        if (failures > 0) await store.RecordSignInAsync(key, failed: false, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        return (null, account);
    }

    /// <summary>
    /// The cheap checks all come before the password is hashed, so a malformed request never pays
    /// for hashing. A new account is signed in at once, with the same answer as a login.
    /// </summary>
    private static async Task<IResult> Register(HttpContext context, IGameStore store, Passwords passwords,
        ServerOptions options, TimeProvider clock, ILoggerFactory logs)
    {
        using var body = await RequestBody.ReadObjectAsync(context, options.MaxBodyBytes);
        var root = body.RootElement;
        var members = RequestBody.Of<RegistrationRequest>(root);
        var email = members.Text(nameof(RegistrationRequest.UserEmail), MaxEmail + 64).Trim();
        // Not trimmed, unlike the other members: spaces belong to the password and count towards
        // its length.
        var password = members.Text(nameof(RegistrationRequest.UserPassword), MaxPassword + 64);
        var name = members.Text(nameof(RegistrationRequest.UserName), MaxUserName + 64).Trim();
        var mobile = members.Text(nameof(RegistrationRequest.UserMobile), MaxMobile + 64, required: false).Trim();

        // Checked as stored too: normalising turns look-alikes such as the full-width ＠ into the real one.
        if (!IsEmail(email) || !IsEmail(Key(email))) throw RequestBody.Bad("Please enter a valid e-mail address");
        // The @ is barred because Login decides by it whether to search e-mails or user names. A
        // name of spaces only is already trimmed to length 0 and fails here.
        if (name.Length is 0 or > MaxUserName || name.Contains('@') || Key(name).Contains('@') || HasControl(name))
            throw RequestBody.Bad($"The user name must be 1 to {MaxUserName} characters, without @");
        if (UserNames.Problem(name) is { } problem) throw RequestBody.Bad(problem);
        if (password.Length is < MinPassword or > MaxPassword)
            throw RequestBody.Bad($"The password must be {MinPassword} to {MaxPassword} characters");
        // The mobile number is optional, so an empty text passes.
        if (mobile.Length > MaxMobile || HasControl(mobile))
            throw RequestBody.Bad($"The mobile number must be at most {MaxMobile} characters");

        var hash = await passwords.HashAsync(password, context.RequestAborted);
        var now = clock.GetUtcNow();
        // No lookup is made first: the create call itself reports a taken e-mail or name. Both go
        // in twice, as typed for showing and as Key for comparing, so "Ann" and "ann" collide
        // while the account keeps its own spelling.
        var (outcome, account) = await store.CreateAccountAsync(
            new NewAccount(email, Key(email), name, Key(name), UserNames.Skeleton(name), mobile, hash), now.ToUnixTimeMilliseconds(), context.RequestAborted);
        var log = logs.CreateLogger("Hazelpop.Server.Accounts");
        // Both refusals return, so what follows the switch relies on an outcome that carries an
        // account.
        switch (outcome)
        {
            case CreateOutcome.EmailTaken:
                log.LogInformation("Registration refused: e-mail already registered");
                return Answers.Refuse(StatusCodes.Status409Conflict, "This e-mail is already registered");
            case CreateOutcome.UserNameTaken:
                log.LogInformation("Registration refused: user name already taken");
                return Answers.Refuse(StatusCodes.Status409Conflict, "This user name is already taken");
        }
        log.LogInformation("Account {UserId} registered", account!.Id);
        return await SignedIn(store, options, account, now, "Registration successful", context.RequestAborted);
    }

    private static async Task<IResult> Login(HttpContext context, IGameStore store, Passwords passwords,
        ServerOptions options, TimeProvider clock, ILoggerFactory logs)
    {
        using var body = await RequestBody.ReadObjectAsync(context, options.MaxBodyBytes);
        var root = body.RootElement;
        var members = RequestBody.Of<LoginRequest>(root);
        var login = members.Text(nameof(LoginRequest.UserName), MaxEmail + 64).Trim();
        var password = members.Text(nameof(LoginRequest.UserPassword), MaxPassword + 64);
        var log = logs.CreateLogger("Hazelpop.Server.Accounts");
        // A login of spaces only counts as empty, since it was trimmed; a password of spaces goes
        // on to verification.
        if (login.Length == 0 || password.Length == 0) throw RequestBody.Bad("Please enter your e-mail or user name and your password");

        // A user name never holds @ (not even once normalised), so the text names one account only.
        var key = Key(login);
        // Failed sign-ins are counted per login text, known account or not, so the answer tells nothing.
        var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Comes before the lookup, so a waiting key costs neither a search nor a verification.
        // "Ann" and " ann " give the same key and share one count.
        var (tooSoon, failures) = await SlowdownAsync(context, store, options, clock, log, key);
        if (tooSoon is not null) return tooSoon;
        var account = await store.FindAccountAsync(key, byEmail: key.Contains('@'), context.RequestAborted);
        // Verifies against a null hash when no account was found, so both failures take the same
        // path to the same message.
        var result = await passwords.VerifyAsync(account?.PasswordHash, password, context.RequestAborted);
        if (account is null || result == PasswordVerificationResult.Failed)
        {
            await store.RecordSignInAsync(key, failed: true, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
            log.LogInformation("Login refused: unknown account or wrong password");
            return Answers.Refuse(StatusCodes.Status401Unauthorized, "Wrong e-mail, user name or password");
        }
        if (failures > 0) await store.RecordSignInAsync(key, failed: false, nowMs, context.RequestAborted);
        // The hash is right but made with outdated settings. It can be renewed only while the
        // plain password is at hand, which is now.
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
            await store.UpdatePasswordHashAsync(account.Id, await passwords.HashAsync(password, context.RequestAborted), context.RequestAborted);

        log.LogInformation("Account {UserId} signed in", account.Id);
        return await SignedIn(store, options, account, clock.GetUtcNow(), "Login successful", context.RequestAborted);
    }

    /// <summary>
    /// Stores the session before the token is sent, so a client never holds a token that the store
    /// has yet to learn.
    /// </summary>
    private static async Task<IResult> SignedIn(IGameStore store, ServerOptions options, Account account,
        DateTimeOffset now, string message, CancellationToken ct)
    {
        var token = Tokens.NewToken();
        var expires = now.AddDays(options.TokenLifetimeDays);
        await store.StoreSessionAsync(account.Id, Tokens.Hash(token), expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        // This answer is where the plain token leaves the server. The expiry goes through whole
        // milliseconds and back so that the client sees exactly the stored moment: a time ending
        // in .1234567 seconds is sent as .123.
        return Answers.Ok(message, new AccountData
        {
            UserId = account.Id,
            UserEmail = account.Email,
            UserMobile = account.Mobile,
            UserName = account.UserName,
            UserPassword = "",
            Token = token,
            TokenExpires = DateTimeOffset.FromUnixTimeMilliseconds(expires.ToUnixTimeMilliseconds()),
        });
    }

    /// <summary>The form under which e-mails and user names are unique and looked up.</summary>
    public static string Key(string text) => text.Trim().Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    private static bool IsEmail(string email)
    {
        // The shortest address that can pass is three characters, as in "a@b"; no dot is asked
        // for.
        if (email.Length is < 3 or > MaxEmail || HasControl(email) || email.Any(char.IsWhiteSpace)) return false;
        var at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1;
    }

    private static bool HasControl(string text) => text.Any(char.IsControl);
}
