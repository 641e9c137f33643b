/*
 * Reads an account's progress and saves new results to it. Both handlers follow one path:
 * Bearer.Session hashes the header's token, the body names the account, one store call takes both,
 * and Bearer.RequireOwner compares the session's owner it returns with the named account.
 * UpdateProfile then branches on the game type and, once the save is accepted, decides whether the
 * cached leaderboard must go. With verified boards that depends on ReplayEndpoints.RankAsync,
 * otherwise on BoardCache.Saved.
 */
using System.Text.Json;
using Hazelpop.Server.Storage;

namespace Hazelpop.Server.Api;

/// <summary>"getProfile" and "updateProfile": only with the bearer token of the account they name.</summary>
public static class ProfileEndpoints
{
    /// <summary>
    /// Serves both as the highest level number accepted and as the limit on entries in one update.
    /// </summary>
    public const int MaxLevel = 300;
    public const int MaxStars = 3;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/getProfile", GetProfile)
            .WithName("getProfile")
            .WithSummary("The account's endless best and puzzle levels (needs Authorization: Bearer <token>)")
            .Accepts<ProfileRequest>("application/json")
            .Produces<Answer<ProfileData>>()
            .Produces<Answer<object>>(StatusCodes.Status401Unauthorized);

        // Two success shapes are declared because the game type decides which one is returned.
        api.MapPost("/updateProfile", UpdateProfile)
            .WithName("updateProfile")
            .WithSummary("Raises puzzle levels or the endless best, never lowering anything (needs Authorization: Bearer <token>)")
            .Accepts<UpdateProfileRequest>("application/json")
            .Produces<Answer<PuzzleSavedData>>()
            .Produces<Answer<EndlessSavedData>>()
            .Produces<Answer<object>>(StatusCodes.Status401Unauthorized);
    }

    private static async Task<IResult> GetProfile(HttpContext context, IGameStore store, ServerOptions options, TimeProvider clock)
    {
        // Taken before the body is read, so a request without a token is refused with 401 whatever
        // its body holds.
        var session = Bearer.Session(context, clock);
        using var body = await RequestBody.ReadObjectAsync(context, options.MaxBodyBytes);
        var userId = RequestBody.Of<ProfileRequest>(body.RootElement).Integer(nameof(ProfileRequest.UserId), 1, int.MaxValue);

        var (owner, found) = await store.GetProfileAsync(userId, session, context.RequestAborted);
        // Refuses both a session the store did not find and one that belongs to another account.
        Bearer.RequireOwner(owner, userId);
        // The session matched but no profile came back; the caller gets the same answer as for an
        // expired session.
        var profile = found ?? throw new RequestRefused(StatusCodes.Status401Unauthorized, "Please sign in again: the session has expired or is unknown");
        // An account without an endless best gets null for EndLessData, which is different from a
        // best of 0.
        return Answers.Ok("Profile", new ProfileData
        {
            UserName = profile.UserName,
            UserEmail = profile.Email,
            EndLessData = profile.EndlessBest is { } best ? new EndlessData { Score = best } : null,
            PuzzleData = Contiguous(profile.Levels),
        });
    }

    /// <summary>
    /// The game reads entry i as level i + 1, so the list runs from level 1 without gaps; a level the
    /// account never sent stands as 0 stars and 0 points.
    /// </summary>
    private static List<PuzzleLevelData> Contiguous(IReadOnlyList<LevelRecord> levels)
    {
        // Max throws on an empty list, hence the guard; a top of 0 skips the loop and gives an
        // empty list.
        var top = levels.Count == 0 ? 0 : levels.Max(l => l.Level);
        // Throws if a level occurs twice, so the store must return at most one record per level.
        var byLevel = levels.ToDictionary(l => l.Level);
        var list = new List<PuzzleLevelData>(top);
        for (var level = 1; level <= top; level++)
        {
            // With levels 1 and 3 held the result has three entries, and level 2 is filled in with
            // zeros.
            byLevel.TryGetValue(level, out var held);
            list.Add(new PuzzleLevelData { Level = level, NoofStar = held?.Stars ?? 0, Score = held?.Score ?? 0 });
        }
        return list;
    }

    private static async Task<IResult> UpdateProfile(HttpContext context, IGameStore store, ServerOptions options,
        TimeProvider clock, ILoggerFactory logs, Replays.ReplayChecks checks, IReplayStore replays, BoardCache boards)
    {
        var session = Bearer.Session(context, clock);
        // An update may carry the replay of the game that made its record: within the same body limit
        // (a replay takes a few hundred bytes a minute of play).
        using var body = await RequestBody.ReadObjectAsync(context, options.MaxBodyBytes);
        var root = body.RootElement;
        var members = RequestBody.Of<UpdateProfileRequest>(root);
        var userId = members.Integer(nameof(UpdateProfileRequest.UserId), 1, int.MaxValue);
        var gameType = members.Text(nameof(UpdateProfileRequest.GameType), 16);
        var log = logs.CreateLogger("Hazelpop.Server.Profiles");

        if (string.Equals(gameType, "endless", StringComparison.OrdinalIgnoreCase))
        {
            var score = members.Integer(nameof(UpdateProfileRequest.Score), 0, int.MaxValue);
            // The owner is compared only after this call returns, so the session goes along for
            // the store to check with the write. The returned best can be higher than the score
            // just sent.
            var (owner, best) = await store.SaveEndlessAsync(userId, score, session, context.RequestAborted);
            Bearer.RequireOwner(owner, userId);
            log.LogDebug("Account {UserId} endless best is {Best}", userId, best);
            // A verified board moves only when a game is newly ranked on it; the other boards may move with any result.
            if (!options.RequireVerifiedReplay) boards.Saved(score, null);
            else if (await ReplayEndpoints.RankAsync(root, userId, RateLimits.Address(context), new ReplayEndpoints.Claim(true, score, []), checks, replays, clock, log, context.RequestAborted,
                options.RequireIssuedEndlessSeed)) boards.Drop();
            // Answers with the best the store holds, not with the score from the request.
            return Answers.Ok("Endless score saved", new EndlessSavedData { Score = best });
        }
        if (string.Equals(gameType, "puzzle", StringComparison.OrdinalIgnoreCase))
        {
            // Reads and checks the whole list before the store call, so a refused entry leaves the
            // account unchanged.
            var levels = ReadLevels(root);
            Bearer.RequireOwner(await store.SavePuzzleAsync(userId, levels, session, context.RequestAborted), userId);
            log.LogDebug("Account {UserId} sent {Count} puzzle levels", userId, levels.Count);
            // Only levels with a star count for the board. Sending level 4 with 2 stars and level
            // 7 with none passes 4; with no starred level, Max over nullable values gives null
            // instead of throwing, and Saved can keep the cached answer.
            if (!options.RequireVerifiedReplay) boards.Saved(null, levels.Where(l => l.Stars > 0).Select(l => (int?)l.Level).Max());
            else if (await ReplayEndpoints.RankAsync(root, userId, RateLimits.Address(context), new ReplayEndpoints.Claim(false, 0, levels), checks, replays, clock, log, context.RequestAborted)) boards.Drop();
            // Counts the entries sent, whether or not they raised anything.
            return Answers.Ok("Puzzle progress saved", new PuzzleSavedData { Levels = levels.Count });
        }
        // Reached with nothing stored, as both saves sit inside the branches above.
        throw RequestBody.Bad("\"gameType\" must be \"puzzle\" or \"endless\"");
    }

    /// <summary>Every entry is checked before anything is stored: one bad entry refuses the whole update.</summary>
    private static List<LevelRecord> ReadLevels(JsonElement root)
    {
        var list = new List<LevelRecord>();
        // A missing list is not an error here: the update goes on with no levels and answers with
        // a count of 0.
        if (RequestBody.Of<UpdateProfileRequest>(root).Array(nameof(UpdateProfileRequest.LevelData), MaxLevel) is not { } entries) return list;
        var index = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object) throw RequestBody.Bad($"levelData[{index}] must be an object");
            try
            {
                var members = RequestBody.Of<LevelDataItem>(entry);
                // Both ends of each range are allowed, so level 300 with 3 stars passes while
                // level 301 or 4 stars is refused. A level listed twice is passed on twice.
                list.Add(new LevelRecord(
                    members.Integer(nameof(LevelDataItem.Level), 1, MaxLevel),
                    members.Integer(nameof(LevelDataItem.NoOfStar), 0, MaxStars),
                    members.Integer(nameof(LevelDataItem.Score), 0, int.MaxValue)));
            }
            catch (RequestRefused refused)
            {
                // Adds the entry's position, counted from 0, to the reason, so the sender can find
                // it in the list.
                throw RequestBody.Bad($"levelData[{index}]: {refused.Message}");
            }
            index++;
        }
        return list;
    }
}
