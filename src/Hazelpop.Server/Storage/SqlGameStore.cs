/*
 * Keeps accounts, sessions, game progress, leaderboards, analytics and rate counters in a SQL
 * database, leaving the differences between databases to a SqlDialect. A call opens a connection
 * from the dialect, builds its commands with bound parameters through Command, and disposes of
 * them before it returns. Writers first take a lease from WriteGateAsync, which admits one writer
 * at a time where the dialect asks for that and does nothing elsewhere; readers go without it.
 * Saves of game progress carry a SessionCheck, and the SQL tests it in the same batch as the
 * write. InitializeAsync has to finish before other calls, because they rely on the tables it
 * brings up to date.
 */
using System.Data;
using System.Data.Common;
using System.Text;

namespace Hazelpop.Server.Storage;

/// <summary>The one data-access layer: plain SQL that SQLite and PostgreSQL both understand.</summary>
public sealed partial class SqlGameStore : IGameStore, IAsyncDisposable
{
    /// <summary>
    /// Counts the session being stored: StoreSessionAsync keeps the 19 newest and then inserts one,
    /// which makes 20.
    /// </summary>
    private const int SessionsKeptPerUser = 20;

    private readonly SqlDialect _dialect;
    /// <summary>
    /// Null when the dialect allows several writers at once. It orders writers within this store
    /// only; races with other server processes are left to transactions and unique constraints.
    /// </summary>
    private readonly SemaphoreSlim? _writeGate;
    /// <summary>One text whatever the number of levels, so the database prepares it once instead of once per count.</summary>
    private readonly string _puzzleSaveSql;

    public SqlGameStore(SqlDialect dialect)
    {
        _dialect = dialect;
        _writeGate = dialect.SingleWriter ? new SemaphoreSlim(1, 1) : null;
        _puzzleSaveSql = PuzzleSaveSql(dialect);
    }

    public string Provider => _dialect.Provider;

    /// <summary>Brings the schema to the newest version (or to <paramref name="upTo"/>, for upgrade tests).</summary>
    public Task InitializeAsync(CancellationToken ct) => MigrateAsync(Migrations.Newest, ct);

    /// <summary>
    /// Runs each step on its own connection and transaction, so a failed step is rolled back while
    /// the earlier ones stay, and the next start resumes there. The loop stops at the first version
    /// above upTo, so Migrations.Steps must be in ascending order: with steps 1 to 5 and upTo 3,
    /// steps 1, 2 and 3 are considered.
    /// </summary>
    internal async Task MigrateAsync(int upTo, CancellationToken ct)
    {
        await _dialect.PrepareDatabaseAsync(ct);
        await using var gate = await WriteGateAsync(ct);
        foreach (var step in Migrations.Steps)
        {
            if (step.Version > upTo) break;
            await using var connection = await _dialect.OpenAsync(ct);
            await using var transaction = await connection.BeginTransactionAsync(ct);
            async Task RunAsync(string sql)
            {
                // Lets a dialect or a step hand over empty text when it has nothing to run at this
                // point.
                if (sql.Length == 0) return;
                await using var command = Command(connection, sql);
                command.Transaction = transaction;
                await command.ExecuteNonQueryAsync(ct);
            }
            // Has to come before the version is read. Otherwise two servers starting together
            // could both see the old version and both run the step.
            await RunAsync(_dialect.MigrationLock);
            // Step 1 runs at every start and never has its version recorded below, so its own SQL
            // must see to it that schema_version exists and holds a row. Without a row MAX gives
            // NULL, which Convert.ToInt32 rejects with an exception.
            if (step.Version > 1)
            {
                await using var read = Command(connection, "SELECT MAX(version) FROM schema_version");
                read.Transaction = transaction;
                // Leaving the loop body here disposes the uncommitted transaction, which rolls it
                // back and ends whatever lock it held. At version 5, for example, steps 2 to 5 are
                // each passed over this way.
                if (Convert.ToInt32(await read.ExecuteScalarAsync(ct)) >= step.Version) continue;
            }
            // The first step is written to run again harmlessly: it is the schema older servers made.
            await RunAsync(step.Sql(_dialect));
            // The order is Sql, Code, After: code can fill what Sql has just created, and After
            // can rely on the filled data. It gets the step's own transaction, so its work is
            // undone with the rest if something fails.
            if (step.Code is not null) await step.Code(connection, transaction, ct);
            if (step.After is not null) await RunAsync(step.After);
            // Written in the same transaction as the change itself, so the recorded version and
            // the real schema cannot drift apart.
            if (step.Version > 1) await RunAsync($"INSERT INTO schema_version (version) VALUES ({step.Version})");
            await transaction.CommitAsync(ct);
        }
    }

    public async Task<int> SchemaVersionAsync(CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "SELECT MAX(version) FROM schema_version");
        return Convert.ToInt32(await command.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Answers true when schema_version has at least one row. An unreachable database or a missing
    /// table shows up as an exception, not as false.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "SELECT COUNT(*) FROM schema_version");
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct)) > 0;
    }

    /// <summary>
    /// The column name is one of two fixed words, while the key travels as a parameter. The key
    /// must already be in the form stored in email_key or user_name_key, since nothing here
    /// normalises it. Gives null when no account matches.
    /// </summary>
    public async Task<Account?> FindAccountAsync(string loginKey, bool byEmail, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection,
            $"SELECT id, email, user_name, mobile, password_hash FROM accounts WHERE {(byEmail ? "email_key" : "user_name_key")} = @key",
            ("key", loginKey));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadAccount(reader) : null;
    }

    public async Task<Account?> FindAccountByIdAsync(int userId, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection,
            "SELECT id, email, user_name, mobile, password_hash FROM accounts WHERE id = @id", ("id", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadAccount(reader) : null;
    }

    /// <summary>
    /// Looks for a clash first, because that tells which field is taken, and leaves the final word
    /// to the unique constraints at the insert. The gate cannot stop another process from inserting
    /// in between, so a unique violation leads to a second look. If that look finds no clash any
    /// more, the answer is UserNameTaken. The insert runs outside an explicit transaction, so the
    /// connection is still usable for that second query after the failure. Account is null unless
    /// the outcome is Created.
    /// </summary>
    public async Task<(CreateOutcome Outcome, Account? Account)> CreateAccountAsync(NewAccount account, long nowMs, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        var taken = await TakenAsync(connection, account, ct);
        if (taken is { } outcome) return (outcome, null);
        try
        {
            await using var command = Command(connection, """
                INSERT INTO accounts (email, email_key, user_name, user_name_key, user_name_skeleton, mobile, password_hash, created_at)
                VALUES (@email, @emailKey, @name, @nameKey, @skeleton, @mobile, @hash, @now) RETURNING id
                """,
                ("email", account.Email), ("emailKey", account.EmailKey), ("name", account.UserName), ("nameKey", account.UserNameKey),
                ("skeleton", account.UserNameSkeleton), ("mobile", account.Mobile), ("hash", account.PasswordHash), ("now", nowMs));
            var id = Convert.ToInt32(await command.ExecuteScalarAsync(ct));
            return (CreateOutcome.Created, new Account(id, account.Email, account.UserName, account.Mobile, account.PasswordHash));
        }
        catch (DbException error) when (_dialect.IsUniqueViolation(error))
        {
            // Another registration with the same name won the race between the check and the insert.
            return (await TakenAsync(connection, account, ct) ?? CreateOutcome.UserNameTaken, null);
        }
    }

    /// <summary>
    /// Sorting the comparison in descending order puts a row with the same email first. If one
    /// account has the email and another the name, the rows are true and false, true is read, and
    /// the answer is EmailTaken. A clash of name key or skeleton alone counts as UserNameTaken; no
    /// row gives null, meaning free.
    /// </summary>
    private static async Task<CreateOutcome?> TakenAsync(DbConnection connection, NewAccount account, CancellationToken ct)
    {
        await using var command = Command(connection,
            """
            SELECT email_key = @emailKey FROM accounts
            WHERE email_key = @emailKey OR user_name_key = @nameKey OR user_name_skeleton = @skeleton ORDER BY 1 DESC
            """,
            ("emailKey", account.EmailKey), ("nameKey", account.UserNameKey), ("skeleton", account.UserNameSkeleton));
        var result = await command.ExecuteScalarAsync(ct);
        if (result is null or DBNull) return null;
        // SQLite returns the comparison as 1 or 0 and PostgreSQL as a boolean; Convert.ToBoolean
        // accepts both.
        return Convert.ToBoolean(result) ? CreateOutcome.EmailTaken : CreateOutcome.UserNameTaken;
    }

    /// <summary>
    /// Leaves the account's sessions alone, unlike ChangePasswordAsync. An unknown id changes
    /// nothing and raises no error.
    /// </summary>
    public async Task UpdatePasswordHashAsync(int userId, string passwordHash, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "UPDATE accounts SET password_hash = @hash WHERE id = @id",
            ("hash", passwordHash), ("id", userId));
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Sets the hash and ends the account's other sessions in one transaction, so the new password
    /// is never in force while the old sessions live on. If keptTokenHash matches no session of
    /// this user, all of the user's sessions go.
    /// </summary>
    public async Task ChangePasswordAsync(int userId, string passwordHash, string keptTokenHash, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await using (var command = Command(connection, """
            UPDATE accounts SET password_hash = @hash WHERE id = @id;
            DELETE FROM sessions WHERE user_id = @id AND token_hash <> @kept;
            """, ("hash", passwordHash), ("id", userId), ("kept", keptTokenHash)))
        {
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
    }

    /// <summary>
    /// Clears the rows that belong to the user before the account row itself, in one transaction,
    /// so a failure part of the way leaves the account whole. False means there was no such
    /// account.
    /// </summary>
    public async Task<bool> DeleteAccountAsync(int userId, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        int deleted;
        await using (var command = Command(connection, """
            DELETE FROM sessions WHERE user_id = @id;
            DELETE FROM endless_seeds WHERE user_id = @id;
            DELETE FROM verified_endless_tops WHERE user_id = @id;
            DELETE FROM verified_puzzle_tops WHERE user_id = @id;
            DELETE FROM verified_games WHERE user_id = @id;
            DELETE FROM puzzle_levels WHERE user_id = @id;
            DELETE FROM endless_scores WHERE user_id = @id;
            DELETE FROM puzzle_tops WHERE user_id = @id;
            """, ("id", userId)))
        {
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(ct);
        }
        // A command of its own, so that its row count speaks for the account alone. The batch
        // above would report the rows of its statements added together.
        await using (var command = Command(connection, "DELETE FROM accounts WHERE id = @id", ("id", userId)))
        {
            command.Transaction = transaction;
            deleted = await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
        return deleted > 0;
    }

    public async Task StoreSessionAsync(int userId, string tokenHash, long expiresAtMs, long nowMs, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // The order matters. Expired sessions, of whichever user, go first so that they do not
        // take up places among the 19 kept. Trimming comes before the insert so that the new
        // session cannot be trimmed itself. A user with 20 live sessions loses the oldest and ends
        // with 20 again.
        await using (var command = Command(connection, $"""
            DELETE FROM sessions WHERE expires_at <= @now;
            DELETE FROM sessions WHERE user_id = @user AND token_hash NOT IN
                (SELECT token_hash FROM sessions WHERE user_id = @user ORDER BY created_at DESC LIMIT {SessionsKeptPerUser - 1});
            INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@hash, @user, @now, @expires);
            """,
            ("user", userId), ("now", nowMs), ("hash", tokenHash), ("expires", expiresAtMs)))
        {
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
    }

    /// <summary>
    /// A session whose expires_at equals nowMs is already over, which agrees with the &lt;= used
    /// where expired sessions are deleted. Null covers both an unknown and an expired token.
    /// </summary>
    public async Task<int?> FindSessionUserAsync(string tokenHash, long nowMs, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection,
            "SELECT user_id FROM sessions WHERE token_hash = @hash AND expires_at > @now",
            ("hash", tokenHash), ("now", nowMs));
        var result = await command.ExecuteScalarAsync(ct);
        return result is null or DBNull ? null : Convert.ToInt32(result);
    }

    public async Task<bool> DeleteSessionAsync(string tokenHash, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "DELETE FROM sessions WHERE token_hash = @hash", ("hash", tokenHash));
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>
    /// Throws the session answer away. The account query does not depend on it, so callers must
    /// have settled for themselves who may see this profile.
    /// </summary>
    public async Task<Profile?> GetProfileAsync(int userId, CancellationToken ct) =>
        (await GetProfileAsync(userId, new SessionCheck("", 0), ct)).Profile;

    private const string SessionUserSql = "SELECT user_id FROM sessions WHERE token_hash = @hash AND expires_at > @now;";
    // Writes go through only with a live session of the account they are for.
    private const string OwnSession = "EXISTS (SELECT 1 FROM sessions WHERE token_hash = @hash AND user_id = @user AND expires_at > @now)";

    /// <summary>
    /// Reads the profile whatever the session says and returns the session's user beside it, so the
    /// caller must compare SessionUser with userId before handing the profile out. Profile is null
    /// when the account does not exist.
    /// </summary>
    public async Task<(int? SessionUser, Profile? Profile)> GetProfileAsync(int userId, SessionCheck session, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        // One round trip: the session, the account, its endless best and its levels.
        await using var command = Command(connection, SessionUserSql + """
            SELECT user_name, email FROM accounts WHERE id = @user;
            SELECT best_score FROM endless_scores WHERE user_id = @user;
            SELECT level, stars, score FROM puzzle_levels WHERE user_id = @user ORDER BY level;
            """, ("hash", session.TokenHash), ("now", session.NowMs), ("user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var sessionUser = await SessionUserAsync(reader, ct);
        // Each NextResultAsync moves on to the next statement's rows, so the reads below must keep
        // the order of the statements above. A statement added in the middle shifts all the later
        // ones.
        await reader.NextResultAsync(ct);
        if (!await reader.ReadAsync(ct)) return (sessionUser, null);
        var name = reader.GetString(0);
        var email = reader.GetString(1);
        await reader.NextResultAsync(ct);
        // No row stays null here, so a profile can tell an account without a score from one with a
        // score, whereas SaveEndlessAsync reports 0.
        int? endless = await reader.ReadAsync(ct) && !reader.IsDBNull(0) ? Convert.ToInt32(reader.GetValue(0)) : null;
        await reader.NextResultAsync(ct);
        var levels = new List<LevelRecord>();
        while (await reader.ReadAsync(ct))
            levels.Add(new LevelRecord(Convert.ToInt32(reader.GetValue(0)), Convert.ToInt32(reader.GetValue(1)), Convert.ToInt32(reader.GetValue(2))));
        return (sessionUser, new Profile(name, email, endless, levels));
    }

    private static async Task<int?> SessionUserAsync(DbDataReader reader, CancellationToken ct) =>
        await reader.ReadAsync(ct) && !reader.IsDBNull(0) ? Convert.ToInt32(reader.GetValue(0)) : null;

    /// <summary>
    /// The levels were saved only if the returned id equals userId; with a dead session or another
    /// user's session the insert selects no rows. Repeated levels are merged first, so (5, 1 star,
    /// 900) and (5, 3 stars, 400) become (5, 3 stars, 900). PostgreSQL refuses an ON CONFLICT
    /// update that meets the same row twice in one statement.
    /// </summary>
    public async Task<int?> SavePuzzleAsync(int userId, IReadOnlyList<LevelRecord> levels, SessionCheck session, CancellationToken ct)
    {
        var nowMs = session.NowMs;
        // One row per level, in level order, so that concurrent saves of one account lock rows in the same order.
        var rows = levels.GroupBy(l => l.Level)
            .Select(g => new LevelRecord(g.Key, g.Max(l => l.Stars), g.Max(l => l.Score)))
            .OrderBy(l => l.Level).ToList();

        var parameters = new (string, object?)[] { ("user", userId), ("now", nowMs), ("hash", session.TokenHash), ("rows", RowsJson(rows)) };

        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        // One round trip; PostgreSQL runs the statements of one batch as one transaction of their own.
        await using var transaction = _dialect.BatchIsOneTransaction ? null : await connection.BeginTransactionAsync(ct);
        int? sessionUser;
        // Stars and score rise independently: a stored level with 2 stars and 700, met by 1 star
        // and 900, becomes 2 stars and 900. A level that improves nothing is left untouched,
        // updated_at included. The puzzle_tops statement has no session test of its own, because
        // it works from the rows already stored for the account.
        await using (var command = Command(connection, _puzzleSaveSql, parameters))
        {
            command.Transaction = transaction;
            await using var reader = await command.ExecuteReaderAsync(ct);
            sessionUser = await SessionUserAsync(reader, ct);
            // Walks to the end of the batch so that an error in a later statement surfaces here,
            // before the commit and before the caller is told who the session belongs to.
            while (await reader.NextResultAsync(ct)) { }
        }
        // The reader is closed by now, as the commit requires. An exception further up skips this
        // line, and disposing the transaction rolls the save back.
        if (transaction is not null) await transaction.CommitAsync(ct);
        return sessionUser;
    }

    /// <summary>
    /// The levels arrive as one JSON array of [level, stars, score]. The account's highest starred level
    /// only rises (stars never fall), so a concurrent save that saw less can never lower it, and a save
    /// that starred nothing leaves it as it was; its time is when that level first got a star.
    /// </summary>
    private static string PuzzleSaveSql(SqlDialect dialect) => SessionUserSql + $"""
        INSERT INTO puzzle_levels (user_id, level, stars, score, first_star_at, updated_at)
        SELECT @user, v.level, v.stars, v.score, CASE WHEN v.stars > 0 THEN @now ELSE NULL END, @now
        FROM ({dialect.JsonRows("@rows", "level", "stars", "score")}) AS v
        WHERE {OwnSession}
        ORDER BY v.level
        ON CONFLICT (user_id, level) DO UPDATE SET
            stars = {dialect.Greatest}(puzzle_levels.stars, excluded.stars),
            score = {dialect.Greatest}(puzzle_levels.score, excluded.score),
            first_star_at = COALESCE(puzzle_levels.first_star_at, excluded.first_star_at),
            updated_at = excluded.updated_at
        WHERE excluded.stars > puzzle_levels.stars OR excluded.score > puzzle_levels.score
            OR (puzzle_levels.first_star_at IS NULL AND excluded.first_star_at IS NOT NULL);
        INSERT INTO puzzle_tops (user_id, top_level, reached_at)
        SELECT user_id, level, first_star_at FROM puzzle_levels
        WHERE user_id = @user AND stars > 0 ORDER BY level DESC LIMIT 1
        ON CONFLICT (user_id) DO UPDATE SET top_level = excluded.top_level, reached_at = excluded.reached_at
        WHERE excluded.top_level > puzzle_tops.top_level;
        """;

    /// <summary>
    /// Two rows become, for example, [[1,3,500],[2,0,120]]. The position inside each inner array
    /// gives the meaning, so it must match the column order passed to JsonRows in PuzzleSaveSql. An
    /// empty list gives [], which inserts no levels.
    /// </summary>
    private static string RowsJson(IReadOnlyList<LevelRecord> rows)
    {
        // The size is only a first guess, 16 bytes and 16 more per row; the buffer grows when the
        // numbers need more.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 + rows.Count * 16);
        // The writer holds output back until it is flushed, and disposing it does that. The buffer
        // may therefore be read only after this block.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var r in rows)
            {
                w.WriteStartArray();
                w.WriteNumberValue(r.Level);
                w.WriteNumberValue(r.Stars);
                w.WriteNumberValue(r.Score);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Best is the stored score after the attempt, read even when the session was refused, so the
    /// caller must compare SessionUser with userId. With 1200 stored, a score of 900 changes
    /// nothing and returns 1200. An equal score changes nothing either, so reached_at keeps the
    /// earlier time that decides ties on the board. A score of 0 or less is not stored, and an
    /// account without a row gets 0.
    /// </summary>
    public async Task<(int? SessionUser, int Best)> SaveEndlessAsync(int userId, int score, SessionCheck session, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var transaction = _dialect.BatchIsOneTransaction ? null : await connection.BeginTransactionAsync(ct);
        await using var command = Command(connection, SessionUserSql + $"""
            INSERT INTO endless_scores (user_id, best_score, reached_at) SELECT @user, @score, @now WHERE @score > 0 AND {OwnSession}
            ON CONFLICT (user_id) DO UPDATE SET best_score = excluded.best_score, reached_at = excluded.reached_at
            WHERE excluded.best_score > endless_scores.best_score;
            SELECT best_score FROM endless_scores WHERE user_id = @user;
            """, ("user", userId), ("score", score), ("now", session.NowMs), ("hash", session.TokenHash));
        command.Transaction = transaction;
        int? sessionUser;
        int best;
        // The block closes the reader before the commit below. Inside it, the loop stops at the
        // first result that has columns, which is the best score.
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            sessionUser = await SessionUserAsync(reader, ct);
            // Past the insert, whether the driver counts it as a result or not.
            while (await reader.NextResultAsync(ct) && reader.FieldCount == 0) { }
            best = await reader.ReadAsync(ct) && !reader.IsDBNull(0) ? Convert.ToInt32(reader.GetValue(0)) : 0;
        }
        if (transaction is not null) await transaction.CommitAsync(ct);
        return (sessionUser, best);
    }

    // Both boards read an index range in board order and stop after the top entries: no scan, no sort.
    public const string EndlessBoardSql = """
        SELECT a.user_name, e.best_score FROM endless_scores e JOIN accounts a ON a.id = e.user_id
        WHERE e.best_score > 0
        ORDER BY e.best_score DESC, e.reached_at ASC, e.user_id ASC
        LIMIT @top
        """;

    /// <summary>
    /// Of two accounts at level 40, the one that got there earlier stands higher, and user_id
    /// settles equal times, so the order is the same on each call. No filter is needed as on the
    /// endless board, since PuzzleSaveSql adds a row only for a starred level.
    /// </summary>
    public const string PuzzleBoardSql = """
        SELECT a.user_name, t.top_level FROM puzzle_tops t JOIN accounts a ON a.id = t.user_id
        ORDER BY t.top_level DESC, t.reached_at ASC, t.user_id ASC
        LIMIT @top
        """;

    public async Task<IReadOnlyList<EndlessEntry>> EndlessLeaderboardAsync(int top, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, EndlessBoardSql, ("top", top));
        var list = new List<EndlessEntry>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) list.Add(new EndlessEntry(reader.GetString(0), Convert.ToInt32(reader.GetValue(1))));
        return list;
    }

    public async Task<IReadOnlyList<PuzzleEntry>> PuzzleLeaderboardAsync(int top, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, PuzzleBoardSql, ("top", top));
        var list = new List<PuzzleEntry>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) list.Add(new PuzzleEntry(reader.GetString(0), Convert.ToInt32(reader.GetValue(1))));
        return list;
    }

    public async Task<int> StoreAnalyticsAsync(IReadOnlyList<AnalyticsEvent> events, long nowMs, CancellationToken ct)
    {
        // VALUES without a row is not valid SQL, and an empty list has no reason to wait for the
        // gate.
        if (events.Count == 0) return 0;
        var sql = new StringBuilder("INSERT INTO analytics_events (received_at, event_time, event, parameter, value, size) VALUES ");
        var parameters = new List<(string, object?)> { ("now", nowMs) };
        for (var i = 0; i < events.Count; i++)
        {
            if (i > 0) sql.Append(',');
            sql.Append($"(@now, @t{i}, @e{i}, @p{i}, @v{i}, {events[i].Size})");
            parameters.Add(($"t{i}", events[i].Time));
            parameters.Add(($"e{i}", events[i].Event));
            parameters.Add(($"p{i}", events[i].Parameter));
            parameters.Add(($"v{i}", events[i].Value));
        }
        // Taken only once the SQL is built, so other writers do not wait for that work.
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, sql.ToString(), parameters.ToArray());
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Adds up the sizes recorded by StoreAnalyticsAsync. SUM over an empty table is NULL, which
    /// COALESCE turns into 0.
    /// </summary>
    public async Task<long> AnalyticsBytesAsync(CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "SELECT COALESCE(SUM(size), 0) FROM analytics_events");
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Returns the number of analytics events removed, which is why they have a command apart from
    /// the other clean-up. The two commands share no transaction; if the second fails, the next run
    /// catches up, since the deletes depend only on times.
    /// </summary>
    public async Task<int> PurgeAsync(long analyticsBeforeMs, long nowMs, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, """
            DELETE FROM analytics_events WHERE received_at < @before;
            """, ("before", analyticsBeforeMs));
        var purged = await command.ExecuteNonQueryAsync(ct);
        // Counters matter for their window and the one before (an hour at most each); failed sign-ins for a day.
        await using var rest = Command(connection, """
            DELETE FROM sessions WHERE expires_at <= @now;
            DELETE FROM endless_seeds WHERE expires_at <= @now;
            DELETE FROM rate_counters WHERE window_start < @counters;
            DELETE FROM sign_in_failures WHERE last_at < @failures;
            """, ("now", nowMs), ("counters", nowMs - 3 * 3600_000L), ("failures", nowMs - 24 * 3600_000L));
        // With hourly windows at 10:59, the current window began at 10:00 and the one before at
        // 9:00. The limit of three hours lies at 7:59, so both survive.
        await rest.ExecuteNonQueryAsync(ct);
        return purged;
    }

    /// <summary>
    /// Adds amount to the window that starts at windowStartMs and returns the new count with that
    /// of the window before. With a start of 7200000 and a length of 3600000, the previous key is
    /// 3600000. Callers must always use starts on the same grid, or the earlier row is not found.
    /// The database does the addition in the upsert itself, so concurrent calls lose no hits.
    /// </summary>
    public async Task<(long Current, long Previous)> CountAsync(string counterKey, long windowStartMs, long windowMs, long amount, CancellationToken ct)
    {
        // Adding nothing is a look at the counts: no row to write, so no writer to wait for.
        await using var gate = amount == 0 ? default : await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, amount == 0
            ? """
              SELECT (SELECT hits FROM rate_counters WHERE counter_key = @key AND window_start = @window),
                     (SELECT hits FROM rate_counters WHERE counter_key = @key AND window_start = @previous)
              """
            : """
              INSERT INTO rate_counters (counter_key, window_start, hits) VALUES (@key, @window, @amount)
              ON CONFLICT (counter_key, window_start) DO UPDATE SET hits = rate_counters.hits + excluded.hits
              RETURNING hits, (SELECT hits FROM rate_counters WHERE counter_key = @key AND window_start = @previous)
              """, ("key", counterKey), ("window", windowStartMs), ("previous", windowStartMs - windowMs), ("amount", amount));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // Both queries yield exactly one row, so the result of the read needs no check. A window
        // without a counter comes back as NULL and is reported as 0.
        await reader.ReadAsync(ct);
        return (reader.IsDBNull(0) ? 0 : Convert.ToInt64(reader.GetValue(0)), reader.IsDBNull(1) ? 0 : Convert.ToInt64(reader.GetValue(1)));
    }

    /// <summary>
    /// A key with no row gives (0, 0), the same as after a successful sign-in.
    /// </summary>
    public async Task<(int Failures, long LastAtMs)> SignInFailuresAsync(string loginKey, CancellationToken ct)
    {
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = Command(connection, "SELECT failures, last_at FROM sign_in_failures WHERE login_key = @key", ("key", loginKey));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? (Convert.ToInt32(reader.GetValue(0)), Convert.ToInt64(reader.GetValue(1))) : (0, 0);
    }

    /// <summary>
    /// A failure creates the row at 1 or adds 1 and moves last_at forward, so PurgeAsync measures
    /// its day from the latest failure. A success deletes the row: after three failures and a
    /// success, the next failure counts as 1.
    /// </summary>
    public async Task RecordSignInAsync(string loginKey, bool failed, long nowMs, CancellationToken ct)
    {
        await using var gate = await WriteGateAsync(ct);
        await using var connection = await _dialect.OpenAsync(ct);
        await using var command = failed
            ? Command(connection, """
                INSERT INTO sign_in_failures (login_key, failures, last_at) VALUES (@key, 1, @now)
                ON CONFLICT (login_key) DO UPDATE SET failures = sign_in_failures.failures + 1, last_at = excluded.last_at
                """, ("key", loginKey), ("now", nowMs))
            : Command(connection, "DELETE FROM sign_in_failures WHERE login_key = @key", ("key", loginKey));
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Reads by position, so both account queries must select id, email, user_name, mobile and
    /// password_hash in this order. GetString throws on NULL, so the text columns must hold a
    /// value.
    /// </summary>
    private static Account ReadAccount(DbDataReader reader) => new(
        Convert.ToInt32(reader.GetValue(0)), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4));

    /// <summary>
    /// Takes parameter names without the @ and adds it. The caller disposes the command and, inside
    /// an explicit transaction, sets its Transaction.
    /// </summary>
    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            // A null has no type for the driver to infer, so it is declared as a 64-bit integer.
            // Check the column's type before passing null for a new parameter.
            if (value is null)
            {
                parameter.DbType = DbType.Int64;
                parameter.Value = DBNull.Value;
            }
            else
            {
                parameter.Value = value;
            }
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Callers take the lease before opening the connection. As disposal runs in reverse, the
    /// connection and its transaction are finished before the next writer enters. The semaphore is
    /// not reentrant: a method that holds the lease and calls another writer would wait for itself.
    /// If the wait is cancelled, an exception leaves here with nothing taken.
    /// </summary>
    private async ValueTask<GateLease> WriteGateAsync(CancellationToken ct)
    {
        if (_writeGate is null) return default;
        await _writeGate.WaitAsync(ct);
        return new GateLease(_writeGate);
    }

    /// <summary>
    /// Dispose one lease exactly once. A copy disposed as well would release a second time, letting
    /// in an extra writer or going over the semaphore's maximum of 1, which throws. The default
    /// value holds no semaphore, and disposing it does nothing.
    /// </summary>
    private readonly struct GateLease(SemaphoreSlim? gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate?.Release();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// The store disposes the dialect it was given, so the dialect must not be used afterwards.
    /// Calls still running must end first, because a lease released on a disposed semaphore throws.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_dialect is IAsyncDisposable disposable) await disposable.DisposeAsync();
        _writeGate?.Dispose();
    }
}
