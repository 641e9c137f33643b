namespace Hazelpop.Server.Storage;

/// <summary>A game the server replayed and found to give what it claims: what the verified boards rank. An endless
/// game may have to be on a <paramref name="Seed"/> issued to its account; one that <paramref name="EndsGame"/> uses it up.</summary>
public sealed record VerifiedGame(int UserId, int Mode, int Level, int Score, int Stars, string InputKey, string ReplayBase64,
    long? Seed = null, bool EndsGame = false);

/// <summary>What the server knows of a seed a replay was played on, for its account.</summary>
public enum SeedState { NotIssued, Expired, Used, Live }

public sealed record VerifiedEntry(string UserName, int Value, long ReplayId);

public enum VerifiedOutcome { Stored, AlreadyStored, AnotherAccount, SeedRefused }

/// <summary>The verified games: kept once each (by their input), ranked, and served for watching.</summary>
public interface IReplayStore
{
    Task<(VerifiedOutcome Outcome, long Id)> StoreVerifiedAsync(VerifiedGame game, long nowMs, CancellationToken ct);
    Task<IReadOnlyList<VerifiedEntry>> VerifiedEndlessBoardAsync(int top, CancellationToken ct);
    Task<IReadOnlyList<VerifiedEntry>> VerifiedPuzzleBoardAsync(int top, CancellationToken ct);
    Task<string?> ReplayAsync(long id, CancellationToken ct);

    /// <summary>Keeps a new seed for the account, dropping its expired ones and all but its newest unused ones;
    /// false when the account already holds that seed.</summary>
    Task<bool> IssueEndlessSeedAsync(int userId, long seed, long nowMs, long expiresAtMs, int keptUnused, CancellationToken ct);

    Task<SeedState> EndlessSeedAsync(int userId, long seed, long nowMs, CancellationToken ct);
}

public sealed partial class SqlGameStore : IReplayStore
{
    public async Task<(VerifiedOutcome Outcome, long Id)> StoreVerifiedAsync(VerifiedGame game, long nowMs, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        if (await StoredAlreadyAsync(connection, game, ct) is { } known) return known;
        await using var transaction = await connection.BeginTransactionAsync(ct);
        if (game.Seed is { } seed)
        {
            // In the same transaction as the game: a seed is used up exactly when the game that ends on it is stored,
            // and of two games on one seed sent at once only one gets it.
            const string Live = "user_id = @user AND seed = @seed AND used_at IS NULL AND expires_at > @now";
            await using var claim = Command(connection, game.EndsGame
                ? "UPDATE endless_seeds SET used_at = @now WHERE " + Live
                : "SELECT COUNT(*) FROM endless_seeds WHERE " + Live,
                ("user", game.UserId), ("seed", seed), ("now", nowMs));
            claim.Transaction = transaction;
            long held = game.EndsGame ? await claim.ExecuteNonQueryAsync(ct) : Convert.ToInt64(await claim.ExecuteScalarAsync(ct));
            if (held == 0)
            {
                await transaction.RollbackAsync(ct);
                return (VerifiedOutcome.SeedRefused, 0);
            }
        }
        long stored;
        // Another server on the same database may store the same game between the look and the insert:
        // the insert then adds nothing and the game is what that server stored.
        await using (var insert = Command(connection, """
            INSERT INTO verified_games (user_id, mode, level, score, stars, input_key, replay, verified_at)
            VALUES (@user, @mode, @level, @score, @stars, @key, @replay, @now)
            ON CONFLICT (mode, level, input_key) DO NOTHING RETURNING id
            """, ("user", game.UserId), ("mode", game.Mode), ("level", game.Level), ("score", game.Score), ("stars", game.Stars),
            ("key", game.InputKey), ("replay", game.ReplayBase64), ("now", nowMs)))
        {
            insert.Transaction = transaction;
            var id = await insert.ExecuteScalarAsync(ct);
            if (id is null or DBNull)
            {
                await transaction.RollbackAsync(ct);
                return await StoredAlreadyAsync(connection, game, ct)
                    ?? throw new InvalidOperationException("a verified game was refused as stored but is not there");
            }
            stored = Convert.ToInt64(id);
        }
        // The account's top only rises, and a later game with the same result keeps the earlier one's place.
        var top = game.Mode == 1
            ? """
              INSERT INTO verified_endless_tops (user_id, score, replay_id) VALUES (@user, @score, @id)
              ON CONFLICT (user_id) DO UPDATE SET score = excluded.score, replay_id = excluded.replay_id
              WHERE excluded.score > verified_endless_tops.score
              """
            : game.Stars > 0
                ? """
                  INSERT INTO verified_puzzle_tops (user_id, level, replay_id) VALUES (@user, @level, @id)
                  ON CONFLICT (user_id) DO UPDATE SET level = excluded.level, replay_id = excluded.replay_id
                  WHERE excluded.level > verified_puzzle_tops.level
                  """
                : null;
        if (top is not null)
        {
            await using var raise = Command(connection, top, ("user", game.UserId), ("score", game.Score), ("level", game.Level), ("id", stored));
            raise.Transaction = transaction;
            await raise.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        return (VerifiedOutcome.Stored, stored);
    }

    async Task<(VerifiedOutcome Outcome, long Id)?> StoredAlreadyAsync(System.Data.Common.DbConnection connection, VerifiedGame game, CancellationToken ct)
    {
        await using var find = Command(connection, "SELECT id, user_id FROM verified_games WHERE mode = @mode AND level = @level AND input_key = @key",
            ("mode", game.Mode), ("level", game.Level), ("key", game.InputKey));
        await using var reader = await find.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        long id = Convert.ToInt64(reader.GetValue(0));
        int owner = Convert.ToInt32(reader.GetValue(1));
        return (owner == game.UserId ? VerifiedOutcome.AlreadyStored : VerifiedOutcome.AnotherAccount, id);
    }

    // Each account's best verified game of the kind, read in board order from its index; ties go to whoever was verified first.
    public const string VerifiedEndlessSql = """
        SELECT a.user_name, t.score, t.replay_id FROM verified_endless_tops t JOIN accounts a ON a.id = t.user_id
        ORDER BY t.score DESC, t.replay_id LIMIT @top
        """;

    public const string VerifiedPuzzleSql = """
        SELECT a.user_name, t.level, t.replay_id FROM verified_puzzle_tops t JOIN accounts a ON a.id = t.user_id
        ORDER BY t.level DESC, t.replay_id LIMIT @top
        """;

    public Task<IReadOnlyList<VerifiedEntry>> VerifiedEndlessBoardAsync(int top, CancellationToken ct) => BoardAsync(VerifiedEndlessSql, top, ct);
    public Task<IReadOnlyList<VerifiedEntry>> VerifiedPuzzleBoardAsync(int top, CancellationToken ct) => BoardAsync(VerifiedPuzzleSql, top, ct);

    private async Task<IReadOnlyList<VerifiedEntry>> BoardAsync(string sql, int top, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, sql, ("top", top));
        var list = new List<VerifiedEntry>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            list.Add(new VerifiedEntry(reader.GetString(0), Convert.ToInt32(reader.GetValue(1)), Convert.ToInt64(reader.GetValue(2))));
        return list;
    }

    public async Task<bool> IssueEndlessSeedAsync(int userId, long seed, long nowMs, long expiresAtMs, int keptUnused, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        int added;
        // Only the newest few unused seeds stay live, so an account cannot hoard seeds and play the easiest.
        await using (var command = Command(connection, $"""
            DELETE FROM endless_seeds WHERE user_id = @user AND (expires_at <= @now OR (used_at IS NULL AND seed NOT IN
                (SELECT seed FROM endless_seeds WHERE user_id = @user AND used_at IS NULL AND expires_at > @now
                 ORDER BY issued_at DESC, seed LIMIT {Math.Max(0, keptUnused - 1)})));
            """, ("user", userId), ("now", nowMs)))
        {
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(ct);
        }
        // Issue times of one account never tie, so "newest" stays well defined for seeds issued within a millisecond.
        await using (var command = Command(connection, $"""
            INSERT INTO endless_seeds (user_id, seed, issued_at, expires_at)
            SELECT @user, @seed, {_dialect.Greatest}(@now, COALESCE(MAX(issued_at) + 1, 0)), @expires FROM endless_seeds WHERE user_id = @user
            ON CONFLICT (user_id, seed) DO NOTHING
            """, ("user", userId), ("seed", seed), ("now", nowMs), ("expires", expiresAtMs)))
        {
            command.Transaction = transaction;
            added = await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        return added > 0;
    }

    public async Task<SeedState> EndlessSeedAsync(int userId, long seed, long nowMs, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "SELECT expires_at, used_at FROM endless_seeds WHERE user_id = @user AND seed = @seed",
            ("user", userId), ("seed", seed));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return SeedState.NotIssued;
        if (Convert.ToInt64(reader.GetValue(0)) <= nowMs) return SeedState.Expired;
        return reader.IsDBNull(1) ? SeedState.Live : SeedState.Used;
    }

    public async Task<string?> ReplayAsync(long id, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "SELECT replay FROM verified_games WHERE id = @id", ("id", id));
        return await command.ExecuteScalarAsync(ct) as string;
    }
}
