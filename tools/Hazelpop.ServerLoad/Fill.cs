/*
 * Builds a large data set for load runs and ends by printing the query plans of the four boards on
 * it. The steps share one connection and depend on their order: the store prepares the schema,
 * COPY writes accounts, levels, puzzle tops and endless scores, and SQL then derives the verified
 * games and their tops from the last two. The level pass remembers each account's top in two
 * arrays that the pass for the tops reads. The id sequence and the planner's statistics are
 * brought up to date before the plans are taken.
 */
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
    /// <summary>A verified game for each endless record and each board top.</summary>
    public const string VerifiedSql = """
        INSERT INTO verified_games (user_id, mode, level, score, stars, input_key, replay, verified_at)
            SELECT user_id, 1, 0, best_score, 0, 'fill' || user_id, 'AA==', reached_at FROM endless_scores;
        INSERT INTO verified_games (user_id, mode, level, score, stars, input_key, replay, verified_at)
            SELECT user_id, 0, top_level, 1000, 1, 'fill' || user_id, 'AA==', reached_at FROM puzzle_tops;
        """;

    /// <summary>
    /// Writes the ids 1 to accounts itself, whatever the tables already hold. An exception stops
    /// the run where it is, and the COPY steps completed before it stay in the database.
    /// </summary>
    public static async Task RunAsync(string connectionString, int accounts)
    {
        var wall = Stopwatch.StartNew();
        var store = new SqlGameStore(new PostgresDialect(connectionString));
        await store.InitializeAsync(CancellationToken.None);
        string hash;
        // The hasher is needed for this one hash and is disposed right after it. The password is
        // random and not kept.
        using (var passwords = new Hazelpop.Server.Security.Passwords(Hazelpop.Server.ServerOptions.MinimumPasswordIterations))
            hash = await passwords.HashAsync("generated-" + Guid.NewGuid().ToString("N"), CancellationToken.None);
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        const long start = 1_767_225_600_000; // 1 Jan 2026
        // The fixed seed gives the same levels and scores for the same number of accounts. All
        // passes draw from this one sequence, so an added or removed draw shifts the values after
        // it.
        var random = new Random(42);
        long levelRows = 0, tops = 0, endless = 0;

        // Binary COPY does not convert: the writes must follow the column list in order and in
        // exactly these types. The email and its key get the same text, as do the user name, its
        // key and its skeleton.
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
            // Without this call, disposing the importer cancels the COPY and its rows are
            // discarded. The same holds for the three imports below.
            await copy.CompleteAsync();
        }
        Console.WriteLine($"  {accounts:N0} accounts in {wall.Elapsed.TotalSeconds:F0} s");

        // Indexed by account id, so slot 0 stays unused. A top level of 0 means that the account
        // has no level with a star.
        var topLevel = new int[accounts + 1];
        var topAt = new long[accounts + 1];
        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY puzzle_levels (user_id, level, stars, score, first_star_at, updated_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var id = 1; id <= accounts; id++)
            {
                // The upper bound is exclusive: 0 to 40 levels, 20 on average.
                var count = random.Next(0, 41);
                for (var level = 1; level <= count; level++)
                {
                    // Levels below the last one have 1 to 3 stars, and the last may have none.
                    // With 5 levels the top is 5, or 4 if the last one drew 0 stars.
                    var stars = level < count ? random.Next(1, 4) : random.Next(0, 4);
                    // A random second within 300 days, in milliseconds. The cast comes before the
                    // multiplication because up to 25,919,999 * 1000 does not fit an int.
                    var at = start + (long)random.Next(0, 300 * 86_400) * 1000;
                    await copy.StartRowAsync();
                    await copy.WriteAsync(id, NpgsqlDbType.Integer);
                    await copy.WriteAsync(level, NpgsqlDbType.Integer);
                    await copy.WriteAsync(stars, NpgsqlDbType.Integer);
                    await copy.WriteAsync(random.Next(0, 50_000), NpgsqlDbType.Integer);
                    // A level without a star has no time for its first one, but the column still
                    // needs a value in the row, hence the explicit null.
                    if (stars > 0) await copy.WriteAsync(at, NpgsqlDbType.Bigint); else await copy.WriteNullAsync();
                    await copy.WriteAsync(at, NpgsqlDbType.Bigint);
                    // Levels go upwards, so the last write leaves the highest level with a star,
                    // together with its own time.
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
                // Accounts without a star get no row, so they are also missing from the verified
                // puzzle games derived from this table.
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
                // Keeps the ids ending in 0, 1 or 2: of the first ten accounts these are 1, 2 and
                // 10.
                if (id % 10 >= 3) continue;
                await copy.StartRowAsync();
                await copy.WriteAsync(id, NpgsqlDbType.Integer);
                await copy.WriteAsync(random.Next(1, 10_000_000), NpgsqlDbType.Integer);
                await copy.WriteAsync(start + (long)random.Next(0, 300 * 86_400) * 1000, NpgsqlDbType.Bigint);
                endless++;
            }
            await copy.CompleteAsync();
        }
        // Every record verified too, as if each had come with its replay (a placeholder: nothing plays these back),
        // so the verified boards, the default ones, rank a million accounts' games as well.
        long verified;
        // One command runs the four statements in order, since the last two read the ids that the
        // first two generate. The raw string ends without a line break, so the semicolon closing
        // VerifiedSql is what separates it from the text added here.
        await using (var command = new NpgsqlCommand(VerifiedSql + """
            INSERT INTO verified_endless_tops (user_id, score, replay_id) SELECT user_id, score, id FROM verified_games WHERE mode = 1;
            INSERT INTO verified_puzzle_tops (user_id, level, replay_id) SELECT user_id, level, id FROM verified_games WHERE mode = 0;
            """, connection))
            await command.ExecuteNonQueryAsync();
        await using (var command = new NpgsqlCommand("SELECT COUNT(*) FROM verified_games", connection))
            verified = Convert.ToInt64(await command.ExecuteScalarAsync());
        // COPY with explicit ids does not move the sequence, so the next registration would be
        // given an id already taken. After 1000 accounts it continues with 1001. ANALYZE gives the
        // planner statistics on the new rows before the plans below are made.
        await using (var command = new NpgsqlCommand("SELECT setval(pg_get_serial_sequence('accounts', 'id'), (SELECT MAX(id) FROM accounts)); ANALYZE;", connection))
            await command.ExecuteNonQueryAsync();
        Console.WriteLine($"filled {accounts:N0} accounts, {levelRows:N0} level rows, {tops:N0} board tops, {endless:N0} endless scores, {verified:N0} verified games in {wall.Elapsed.TotalSeconds:F0} s");

        foreach (var (name, sql) in new[]
        {
            ("endless board", SqlGameStore.EndlessBoardSql), ("puzzle board", SqlGameStore.PuzzleBoardSql),
            ("verified endless board", SqlGameStore.VerifiedEndlessSql), ("verified puzzle board", SqlGameStore.VerifiedPuzzleSql),
        })
        {
            // EXPLAIN with ANALYZE really runs the query, so the times are measured ones. The
            // limit is put in as the literal 50 because no parameter is bound here.
            await using var explain = new NpgsqlCommand("EXPLAIN (ANALYZE, BUFFERS, COSTS OFF) " + sql.Replace("@top", "50"), connection);
            // Disposed at the end of each pass, since the connection cannot run the next command
            // while a reader is open.
            await using var reader = await explain.ExecuteReaderAsync();
            Console.WriteLine($"plan of the {name}:");
            while (await reader.ReadAsync()) Console.WriteLine("    " + reader.GetString(0));
        }
    }
}
