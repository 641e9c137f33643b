using System.Data.Common;

namespace Hazelpop.Server.Storage;

/// <summary>
/// The schema as numbered steps. Each step runs once, in a transaction of its own, and records its
/// number in <c>schema_version</c>; a database of any older version is brought up to the newest at
/// start. Never edit a step that has shipped: add the next one.
/// </summary>
public static class Migrations
{
    /// <summary>One step: its SQL, then optional code over the rows, then optional SQL to finish.</summary>
    public sealed record Step(int Version, string Name, Func<SqlDialect, string> Sql,
        Func<DbConnection, DbTransaction, CancellationToken, Task>? Code = null, string? After = null);

    public static readonly Step[] Steps =
    [
        new(1, "accounts, sessions, progress and analytics", d => $"""
            CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS accounts (
                id {d.IdentityColumn},
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                user_name TEXT NOT NULL,
                user_name_key TEXT NOT NULL UNIQUE,
                mobile TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES accounts(id),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions (user_id, created_at);
            CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions (expires_at);
            CREATE TABLE IF NOT EXISTS puzzle_levels (
                user_id INTEGER NOT NULL REFERENCES accounts(id),
                level INTEGER NOT NULL,
                stars INTEGER NOT NULL,
                score INTEGER NOT NULL,
                first_star_at BIGINT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, level));
            CREATE INDEX IF NOT EXISTS puzzle_levels_starred ON puzzle_levels (user_id, level) WHERE stars > 0;
            CREATE TABLE IF NOT EXISTS endless_scores (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                best_score INTEGER NOT NULL,
                reached_at BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS endless_scores_rank ON endless_scores (best_score DESC, reached_at);
            CREATE TABLE IF NOT EXISTS analytics_events (
                id {d.IdentityColumn},
                received_at BIGINT NOT NULL,
                event_time TEXT NOT NULL,
                event TEXT NOT NULL,
                parameter TEXT NOT NULL,
                value TEXT NOT NULL);
            INSERT INTO schema_version (version) SELECT 1 WHERE NOT EXISTS (SELECT 1 FROM schema_version);
            """),

        // Names that look alike share a skeleton; older accounts whose skeletons collide keep their
        // names, the later of them without a skeleton.
        new(2, "user name skeletons", _ => "ALTER TABLE accounts ADD COLUMN user_name_skeleton TEXT NULL;", FillSkeletonsAsync,
            "CREATE UNIQUE INDEX accounts_by_skeleton ON accounts (user_name_skeleton);"),

        // Each account's highest starred level, kept up to date on every save, so a board is an index range.
        new(3, "boards kept up to date", _ => """
            CREATE TABLE puzzle_tops (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                top_level INTEGER NOT NULL,
                reached_at BIGINT NOT NULL);
            INSERT INTO puzzle_tops (user_id, top_level, reached_at)
                SELECT p.user_id, p.level, COALESCE(p.first_star_at, p.updated_at)
                FROM puzzle_levels p
                JOIN (SELECT user_id, MAX(level) AS top_level FROM puzzle_levels WHERE stars > 0 GROUP BY user_id) t
                  ON t.user_id = p.user_id AND t.top_level = p.level;
            CREATE INDEX puzzle_tops_board ON puzzle_tops (top_level DESC, reached_at, user_id);
            CREATE INDEX endless_scores_board ON endless_scores (best_score DESC, reached_at, user_id);
            DROP INDEX endless_scores_rank;
            """),

        new(4, "analytics sizes and ages", _ => """
            ALTER TABLE analytics_events ADD COLUMN size INTEGER NOT NULL DEFAULT 0;
            UPDATE analytics_events SET size = length(event_time) + length(event) + length(parameter) + length(value);
            CREATE INDEX analytics_events_by_age ON analytics_events (received_at);
            """),

        // Limits shared by every server on the database, and the per-account sign-in slowdown.
        new(5, "shared limits", _ => """
            CREATE TABLE rate_counters (
                counter_key TEXT NOT NULL,
                window_start BIGINT NOT NULL,
                hits BIGINT NOT NULL,
                PRIMARY KEY (counter_key, window_start));
            CREATE INDEX rate_counters_by_window ON rate_counters (window_start);
            CREATE TABLE sign_in_failures (
                login_key TEXT PRIMARY KEY,
                failures INTEGER NOT NULL,
                last_at BIGINT NOT NULL);
            """),

        // Games whose replay the server played through and found to give their claimed result.
        new(6, "verified games", d => $"""
            CREATE TABLE verified_games (
                id {d.IdentityColumn},
                user_id INTEGER NOT NULL REFERENCES accounts(id),
                mode INTEGER NOT NULL,
                level INTEGER NOT NULL,
                score INTEGER NOT NULL,
                stars INTEGER NOT NULL,
                input_key TEXT NOT NULL,
                replay TEXT NOT NULL,
                verified_at BIGINT NOT NULL);
            CREATE UNIQUE INDEX verified_games_input ON verified_games (mode, level, input_key);
            CREATE INDEX verified_games_by_user ON verified_games (user_id, mode, score);
            """),

        // Each account's best verified endless game and highest verified won level, kept as games are
        // verified, so the verified boards are an index range too; ties go to the game verified first.
        new(7, "verified boards kept up to date", _ => """
            CREATE TABLE verified_endless_tops (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                score INTEGER NOT NULL,
                replay_id BIGINT NOT NULL);
            CREATE TABLE verified_puzzle_tops (
                user_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                level INTEGER NOT NULL,
                replay_id BIGINT NOT NULL);
            INSERT INTO verified_endless_tops (user_id, score, replay_id)
                SELECT v.user_id, v.score, MIN(v.id) FROM verified_games v
                WHERE v.mode = 1 AND v.score = (SELECT MAX(w.score) FROM verified_games w WHERE w.user_id = v.user_id AND w.mode = 1)
                GROUP BY v.user_id, v.score;
            INSERT INTO verified_puzzle_tops (user_id, level, replay_id)
                SELECT v.user_id, v.level, MIN(v.id) FROM verified_games v
                WHERE v.mode = 0 AND v.stars > 0
                  AND v.level = (SELECT MAX(w.level) FROM verified_games w WHERE w.user_id = v.user_id AND w.mode = 0 AND w.stars > 0)
                GROUP BY v.user_id, v.level;
            CREATE INDEX verified_endless_board ON verified_endless_tops (score DESC, replay_id);
            CREATE INDEX verified_puzzle_board ON verified_puzzle_tops (level DESC, replay_id);
            """),

        // Seeds the server hands out for endless games: a verified endless game ranks only on one of its account's.
        new(8, "issued endless seeds", _ => """
            CREATE TABLE endless_seeds (
                user_id INTEGER NOT NULL REFERENCES accounts(id),
                seed BIGINT NOT NULL,
                issued_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                used_at BIGINT NULL,
                PRIMARY KEY (user_id, seed));
            CREATE INDEX endless_seeds_by_expiry ON endless_seeds (expires_at);
            """),
    ];

    public static int Newest => Steps[^1].Version;

    private static async Task FillSkeletonsAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        var names = new List<(long Id, string Name)>();
        await using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT id, user_name FROM accounts ORDER BY id";
            await using var reader = await read.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) names.Add((Convert.ToInt64(reader.GetValue(0)), reader.GetString(1)));
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        await using var write = connection.CreateCommand();
        write.Transaction = transaction;
        write.CommandText = "UPDATE accounts SET user_name_skeleton = @skeleton WHERE id = @id";
        var skeleton = write.CreateParameter();
        skeleton.ParameterName = "@skeleton";
        var id = write.CreateParameter();
        id.ParameterName = "@id";
        write.Parameters.Add(skeleton);
        write.Parameters.Add(id);
        foreach (var (account, name) in names)
        {
            var form = Api.UserNames.Skeleton(name);
            if (!seen.Add(form)) continue;
            skeleton.Value = form;
            id.Value = account;
            await write.ExecuteNonQueryAsync(ct);
        }
    }
}
