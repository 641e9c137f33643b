using System.Security.Cryptography;
using Hazelpop.Server.Storage;

namespace Hazelpop.Server.Api;

/// <summary>
/// "endlessSeed": a fresh seed for the signed-in player's next endless game, drawn from the server's own random
/// source and kept for the account. A verified endless game ranks only on such a seed (Leaderboards:RequireIssuedEndlessSeed).
/// </summary>
public static class SeedEndpoints
{
    /// <summary>Unused seeds an account keeps: the game being played, the one fetched for the next, one to spare.</summary>
    public const int KeptUnused = 3;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/endlessSeed", Issue)
            .WithName("endlessSeed")
            .WithSummary("A seed for the account's next endless game, good once for the verified board (needs Authorization: Bearer <token>)")
            .Accepts<ProfileRequest>("application/json")
            .Produces<Answer<EndlessSeedData>>()
            .Produces<Answer<object>>(StatusCodes.Status401Unauthorized)
            .Produces<Answer<object>>(StatusCodes.Status429TooManyRequests);
    }

    private static async Task<IResult> Issue(HttpContext context, IGameStore store, IReplayStore seeds, ServerOptions options,
        TimeProvider clock, RateLimits limits, ILoggerFactory logs)
    {
        var caller = await Bearer.RequireAsync(context, store, clock);
        using var body = await RequestBody.ReadObjectAsync(context, options.MaxBodyBytes);
        var userId = RequestBody.Of<ProfileRequest>(body.RootElement).Integer(nameof(ProfileRequest.UserId), 1, int.MaxValue);
        Bearer.RequireOwner(caller, userId);
        // Each seed is one look at a game before playing it: how many an account may see is what bounds choosing.
        var wait = await limits.TakeAsync($"endless-seed:{userId}", 1, options.EndlessSeedsPerHour, TimeSpan.FromHours(1), context.RequestAborted);
        if (wait is not null)
            return RateLimits.Refuse(context, wait.Value, StatusCodes.Status429TooManyRequests, "Too many endless games started; please try again later");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var life = TimeSpan.FromHours(options.EndlessSeedHours);
        uint seed;
        do seed = BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4));
        while (!await seeds.IssueEndlessSeedAsync(userId, seed, now, now + (long)life.TotalMilliseconds, KeptUnused, context.RequestAborted));
        logs.CreateLogger("Hazelpop.Server.Seeds").LogDebug("Endless seed issued to account {UserId}", userId);
        return Answers.Ok("Endless seed", new EndlessSeedData { Seed = seed, ExpiresIn = (int)life.TotalSeconds });
    }
}
