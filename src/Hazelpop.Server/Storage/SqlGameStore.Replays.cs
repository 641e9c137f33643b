namespace Hazelpop.Server.Storage;

/// <summary>A game the server replayed and found to give what it claims: what the verified boards rank.</summary>
public sealed record VerifiedGame(int UserId, int Mode, int Level, int Score, int Stars, string InputKey, string ReplayBase64);

public sealed record VerifiedEntry(string UserName, int Value, long ReplayId);

public enum VerifiedOutcome { Stored, AlreadyStored, AnotherAccount }

/// <summary>The verified games: kept once each (by their input), ranked, and served for watching.</summary>
public interface IReplayStore
{
    Task<(VerifiedOutcome Outcome, long Id)> StoreVerifiedAsync(VerifiedGame game, long nowMs, CancellationToken ct);
    Task<IReadOnlyList<VerifiedEntry>> VerifiedEndlessBoardAsync(int top, CancellationToken ct);
    Task<IReadOnlyList<VerifiedEntry>> VerifiedPuzzleBoardAsync(int top, CancellationToken ct);
    Task<string?> ReplayAsync(long id, CancellationToken ct);
}

public sealed partial class SqlGameStore : IReplayStore
{
    public async Task<(VerifiedOutcome Outcome, long Id)> StoreVerifiedAsync(VerifiedGame game, long nowMs, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        if (await StoredAlreadyAsync(connection, game, ct) is { } known) return known;
        await using var transaction = await connection.BeginTransactionAsync(ct);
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

    public async Task<string?> ReplayAsync(long id, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "SELECT replay FROM verified_games WHERE id = @id", ("id", id));
        return await command.ExecuteScalarAsync(ct) as string;
    }
}
