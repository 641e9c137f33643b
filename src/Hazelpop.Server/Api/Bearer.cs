using Hazelpop.Server.Security;
using Hazelpop.Server.Storage;

namespace Hazelpop.Server.Api;

/// <summary>The signed-in caller of an account operation: a live bearer token of the account the body names.</summary>
public static class Bearer
{
    public readonly record struct Caller(int UserId, string TokenHash);

    public static async Task<Caller> RequireAsync(HttpContext context, IGameStore store, TimeProvider clock)
    {
        var session = Session(context, clock);
        var user = await store.FindSessionUserAsync(session.TokenHash, session.NowMs, context.RequestAborted) ?? throw Expired();
        return new Caller(user, session.TokenHash);
    }

    /// <summary>The header's token, for a store call that checks it in the same round trip as its work.</summary>
    public static SessionCheck Session(HttpContext context, TimeProvider clock)
    {
        var token = Tokens.FromHeader(context.Request.Headers.Authorization.ToString())
            ?? throw new RequestRefused(StatusCodes.Status401Unauthorized, "Please sign in: this needs \"Authorization: Bearer <token>\"");
        return new SessionCheck(Tokens.Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds());
    }

    public static void RequireOwner(Caller caller, int userId) => RequireOwner(caller.UserId, userId);

    /// <summary>What a store call found the session to be: none, another account's, or the one named.</summary>
    public static void RequireOwner(int? sessionUser, int userId)
    {
        if (sessionUser is null) throw Expired();
        if (sessionUser != userId)
            throw new RequestRefused(StatusCodes.Status401Unauthorized, "This session belongs to another account");
    }

    private static RequestRefused Expired() =>
        new(StatusCodes.Status401Unauthorized, "Please sign in again: the session has expired or is unknown");
}
