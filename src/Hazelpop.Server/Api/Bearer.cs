using Hazelpop.Server.Security;
using Hazelpop.Server.Storage;

namespace Hazelpop.Server.Api;

/// <summary>The signed-in caller of an account operation: a live bearer token of the account the body names.</summary>
public static class Bearer
{
    public readonly record struct Caller(int UserId, string TokenHash);

    public static async Task<Caller> RequireAsync(HttpContext context, IGameStore store, TimeProvider clock)
    {
        var token = Tokens.FromHeader(context.Request.Headers.Authorization.ToString())
            ?? throw new RequestRefused(StatusCodes.Status401Unauthorized, "Please sign in: this needs \"Authorization: Bearer <token>\"");
        var hash = Tokens.Hash(token);
        var user = await store.FindSessionUserAsync(hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted)
            ?? throw new RequestRefused(StatusCodes.Status401Unauthorized, "Please sign in again: the session has expired or is unknown");
        return new Caller(user, hash);
    }

    public static void RequireOwner(Caller caller, int userId)
    {
        if (caller.UserId != userId)
            throw new RequestRefused(StatusCodes.Status401Unauthorized, "This session belongs to another account");
    }
}
