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
        await using (var find = Command(connection, "SELECT id, user_id FROM verified_games WHERE mode = @mode AND level = @level AND input_key = @key",
            ("mode", game.Mode), ("level", game.Level), ("key", game.InputKey)))
        await using (var reader = await find.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
            {
                long id = Convert.ToInt64(reader.GetValue(0));
                int owner = Convert.ToInt32(reader.GetValue(1));
                return (owner == game.UserId ? VerifiedOutcome.AlreadyStored : VerifiedOutcome.AnotherAccount, id);
            }
        }
        await using var insert = Command(connection, """
            INSERT INTO verified_games (user_id, mode, level, score, stars, input_key, replay, verified_at)
            VALUES (@user, @mode, @level, @score, @stars, @key, @replay, @now) RETURNING id
            """, ("user", game.UserId), ("mode", game.Mode), ("level", game.Level), ("score", game.Score), ("stars", game.Stars),
            ("key", game.InputKey), ("replay", game.ReplayBase64), ("now", nowMs));
        return (VerifiedOutcome.Stored, Convert.ToInt64(await insert.ExecuteScalarAsync(ct)));
    }

    // Each account's best verified game of the kind; ties go to whoever was verified first.
    private const string VerifiedEndlessSql = """
        SELECT a.user_name, b.score, b.id FROM accounts a JOIN (
            SELECT v.user_id, v.score, MIN(v.id) AS id FROM verified_games v
            WHERE v.mode = 1 AND v.score = (SELECT MAX(w.score) FROM verified_games w WHERE w.user_id = v.user_id AND w.mode = 1)
            GROUP BY v.user_id, v.score) b ON b.user_id = a.id
        ORDER BY b.score DESC, b.id LIMIT @top
        """;

    private const string VerifiedPuzzleSql = """
        SELECT a.user_name, b.level, b.id FROM accounts a JOIN (
            SELECT v.user_id, v.level, MIN(v.id) AS id FROM verified_games v
            WHERE v.mode = 0 AND v.stars > 0
              AND v.level = (SELECT MAX(w.level) FROM verified_games w WHERE w.user_id = v.user_id AND w.mode = 0 AND w.stars > 0)
            GROUP BY v.user_id, v.level) b ON b.user_id = a.id
        ORDER BY b.level DESC, b.id LIMIT @top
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
