using System.Diagnostics;
using Hazelpop.Server.Storage;
using Npgsql;
using NpgsqlTypes;

namespace Hazelpop.ServerLoad;

/// <summary>
/// Fills a PostgreSQL schema of the newest version with generated players through binary COPY:
/// N accounts, on average 20 puzzle levels each (0-40, so 20 N rows) with their board tops, and an
/// endless record for 3 in 10 accounts. Every account has the same password hash (one PBKDF2 hash
/// takes 80 ms; a million would take a day), which the load never signs in with.
/// </summary>
public static class Fill
{
    public static async Task RunAsync(string connectionString, int accounts)
    {
        var wall = Stopwatch.StartNew();
        var store = new SqlGameStore(new PostgresDialect(connectionString));
        await store.InitializeAsync(CancellationToken.None);
        string hash;
        using (var passwords = new Hazelpop.Server.Security.Passwords(Hazelpop.Server.ServerOptions.MinimumPasswordIterations))
            hash = await passwords.HashAsync("generated-" + Guid.NewGuid().ToString("N"), CancellationToken.None);
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        const long start = 1_767_225_600_000; // 1 Jan 2026
        var random = new Random(42);
        long levelRows = 0, tops = 0, endless = 0;

        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY accounts (id, email, email_key, user_name, user_name_key, user_name_skeleton, mobile, password_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= accounts; id++)
            {
                var name = "gen" + id;
                await copy.StartRowAsync();
                await copy.WriteAsync(id, NpgsqlDbType.Integer);
                await copy.WriteAsync(name + "@example.org", NpgsqlDbType.Text);
                await copy.WriteAsync(name + "@example.org", NpgsqlDbType.Text);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync("", NpgsqlDbType.Text);
                await copy.WriteAsync(hash, NpgsqlDbType.Text);
                await copy.WriteAsync(start + id, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        Console.WriteLine($"  {accounts:N0} accounts in {wall.Elapsed.TotalSeconds:F0} s");

        var topLevel = new int[accounts + 1];
        var topAt = new long[accounts + 1];
        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY puzzle_levels (user_id, level, stars, score, first_star_at, updated_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= accounts; id++)
            {
                var count = random.Next(0, 41);
                for (var level = 1; level <= count; level++)
                {
                    var stars = level < count ? random.Next(1, 4) : random.Next(0, 4);
                    var at = start + (long)random.Next(0, 300 * 86_400) * 1000;
                    await copy.StartRowAsync();
                    await copy.WriteAsync(id, NpgsqlDbType.Integer);
                    await copy.WriteAsync(level, NpgsqlDbType.Integer);
                    await copy.WriteAsync(stars, NpgsqlDbType.Integer);
                    await copy.WriteAsync(random.Next(0, 50_000), NpgsqlDbType.Integer);
                    if (stars > 0) await copy.WriteAsync(at, NpgsqlDbType.Bigint); else await copy.WriteNullAsync();
                    await copy.WriteAsync(at, NpgsqlDbType.Bigint);
                    if (stars > 0) { topLevel[id] = level; topAt[id] = at; }
                    levelRows++;
                }
            }
            await copy.CompleteAsync();
        }
        Console.WriteLine($"  {levelRows:N0} level rows by {wall.Elapsed.TotalSeconds:F0} s");

        await using (var copy = await connection.BeginBinaryImportAsync("COPY puzzle_tops (user_id, top_level, reached_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= accounts; id++)
            {
                if (topLevel[id] == 0) continue;
                await copy.StartRowAsync();
                await copy.WriteAsync(id, NpgsqlDbType.Integer);
                await copy.WriteAsync(topLevel[id], NpgsqlDbType.Integer);
                await copy.WriteAsync(topAt[id], NpgsqlDbType.Bigint);
                tops++;
            }
            await copy.CompleteAsync();
        }

        await using (var copy = await connection.BeginBinaryImportAsync("COPY endless_scores (user_id, best_score, reached_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= accounts; id++)
            {
                if (id % 10 >= 3) continue;
                await copy.StartRowAsync();
                await copy.WriteAsync(id, NpgsqlDbType.Integer);
                await copy.WriteAsync(random.Next(1, 10_000_000), NpgsqlDbType.Integer);
                await copy.WriteAsync(start + (long)random.Next(0, 300 * 86_400) * 1000, NpgsqlDbType.Bigint);
                endless++;
            }
            await copy.CompleteAsync();
        }
        await using (var command = new NpgsqlCommand("SELECT setval(pg_get_serial_sequence('accounts', 'id'), (SELECT MAX(id) FROM accounts)); ANALYZE;", connection))
            await command.ExecuteNonQueryAsync();
        Console.WriteLine($"filled {accounts:N0} accounts, {levelRows:N0} level rows, {tops:N0} board tops, {endless:N0} endless scores in {wall.Elapsed.TotalSeconds:F0} s");

        foreach (var (name, sql) in new[] { ("endless board", SqlGameStore.EndlessBoardSql), ("puzzle board", SqlGameStore.PuzzleBoardSql) })
        {
            await using var explain = new NpgsqlCommand("EXPLAIN (ANALYZE, BUFFERS, COSTS OFF) " + sql.Replace("@top", "50"), connection);
            await using var reader = await explain.ExecuteReaderAsync();
            Console.WriteLine($"plan of the {name}:");
            while (await reader.ReadAsync()) Console.WriteLine("    " + reader.GetString(0));
        }
    }
}
