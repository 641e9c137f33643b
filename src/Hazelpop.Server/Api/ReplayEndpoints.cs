using System.Text.Json;
using Hazelpop.Game.Replays;
using Hazelpop.Server.Replays;
using Hazelpop.Server.Storage;

namespace Hazelpop.Server.Api;

/// <summary>
/// Replays: the optional "replay" member of updateProfile (the game that made a record, base64) is played
/// through by the game's own rules, and ranks only when it gives exactly what it and the update claim;
/// GET /api/replay/{id} serves a ranked one for watching.
/// </summary>
public static class ReplayEndpoints
{
    /// <summary>The member of updateProfile that carries the replay.</summary>
    public const string Member = "replay";
    /// <summary>Room a replay at its largest takes in a body, on top of the usual limit.</summary>
    public const int BodyAllowance = (Replay.MaxBytes + 2) / 3 * 4 + 1024;

    public static void Map(RouteGroupBuilder api)
    {
        // Each fetch reads and sends a stored game of up to 256 KB: bounded per address like the other limits.
        api.MapGet("/replay/{id:long}", Serve)
            .AddEndpointFilter(RateLimits.PerAddress(RateLimits.Replay, o => o.ReplayPerMinute, "Too many games asked for; please wait a moment and try again"))
            .WithName("replay")
            .WithSummary("A ranked game's replay (application/octet-stream), for watching")
            .Produces(StatusCodes.Status200OK)
            .Produces<Answer<object>>(StatusCodes.Status404NotFound)
            .Produces<Answer<object>>(StatusCodes.Status429TooManyRequests);
    }

    private static async Task<IResult> Serve(long id, IReplayStore store, CancellationToken ct)
    {
        var text = await store.ReplayAsync(id, ct);
        if (text == null) throw new RequestRefused(StatusCodes.Status404NotFound, "There is no ranked replay " + id);
        return Results.Bytes(Convert.FromBase64String(text), "application/octet-stream");
    }

    /// <summary>What the update claims the replay shows: an endless score, or the levels sent.</summary>
    public sealed record Claim(bool Endless, int Score, IReadOnlyList<LevelRecord> Levels);

    /// <summary>Checks an uploaded replay and ranks it when it holds. Progress is already stored: a refusal only
    /// keeps the result off the verified boards, logged once with its reason.</summary>
    public static async Task RankAsync(JsonElement root, int userId, string address, Claim claim, ReplayChecks checks, IReplayStore store,
        TimeProvider clock, ILogger log, CancellationToken ct, bool issuedSeed = false)
    {
        if (!root.TryGetProperty(Member, out var member) || member.ValueKind == JsonValueKind.Null) return;
        string? reason = null;
        if (member.ValueKind != JsonValueKind.String) reason = "\"replay\" is not a text";
        byte[] data = [];
        if (reason == null)
        {
            var text = member.GetString() ?? "";
            if (text.Length > BodyAllowance) reason = $"The replay is larger than {Replay.MaxBytes / 1024} KB";
            else
            {
                data = new byte[text.Length / 4 * 3 + 3];
                if (!Convert.TryFromBase64String(text, data, out int n)) reason = "The replay is not base64";
                else data = data[..n];
            }
        }
        if (reason == null && data.Length > Replay.MaxBytes) reason = $"The replay is larger than {Replay.MaxBytes / 1024} KB";
        Replay? replay = null;
        if (reason == null)
        {
            try { replay = Replay.Parse(data); }
            catch (ReplayFormatException e) { reason = e.Message; }
        }
        reason ??= Mismatch(replay!, claim);
        // A seed this account was not given (or given too long ago) is refused before the game is played.
        bool onIssuedSeed = issuedSeed && replay?.Mode == ReplayMode.Endless;
        if (reason == null && onIssuedSeed)
            reason = await store.EndlessSeedAsync(userId, replay!.Seed, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct) switch
            {
                SeedState.NotIssued => "The replay's seed was not issued to this account",
                SeedState.Expired => "The replay's seed has expired",
                _ => null,
            };
        ulong shots = 0;
        if (reason == null)
        {
            var check = await checks.CheckAsync(userId, address, replay!, ct).WaitAsync(ct);
            if (!check.Verified) reason = check.Reason;
            shots = check.ShotsKey;
        }
        if (reason != null)
        {
            log.LogWarning("Replay of account {UserId} refused: {Reason}", userId, reason);
            return;
        }
        var r = replay!;
        // The same shots at the same ticks ending on the same field are the same game, however its input was rewritten.
        string key = shots.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + r.Result.FieldHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
        var (outcome, id) = await store.StoreVerifiedAsync(new VerifiedGame(userId, (int)r.Mode, r.Level, r.Result.Score, r.Result.Stars, key,
            Convert.ToBase64String(data), onIssuedSeed ? r.Seed : null, EndsGame: !r.Result.Won), clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        if (outcome == VerifiedOutcome.AnotherAccount)
            log.LogWarning("Replay of account {UserId} refused: {Reason}", userId, "This game is already ranked for another player");
        else if (outcome == VerifiedOutcome.SeedRefused)
            log.LogWarning("Replay of account {UserId} refused: {Reason}", userId, "The replay's seed was already used by another game");
        else
            log.LogInformation("Replay {ReplayId} of account {UserId} verified: {Mode} {Level}, score {Score}", id, userId,
                r.Mode == ReplayMode.Endless ? "endless" : "level", r.Level, r.Result.Score);
    }

    /// <summary>Why the replay is not the game the update claims, or null when it is.</summary>
    private static string? Mismatch(Replay r, Claim claim)
    {
        if (claim.Endless)
        {
            if (r.Mode != ReplayMode.Endless) return "The replay is of a puzzle level, not an endless game";
            if (r.Result.Score != claim.Score) return $"The replay's score {r.Result.Score} is not the score sent, {claim.Score}";
            return null;
        }
        if (r.Mode != ReplayMode.Puzzle) return "The replay is of an endless game, not a puzzle level";
        if (!r.Result.Won) return "The replay is of a lost level";
        var entry = claim.Levels.FirstOrDefault(l => l.Level == r.Level);
        if (entry == null) return $"The replay is of level {r.Level}, which was not sent";
        if (entry.Score != r.Result.Score || entry.Stars != r.Result.Stars)
            return $"The replay's result ({r.Result.Score}, {r.Result.Stars} stars) is not the one sent for level {r.Level}";
        return null;
    }
}
