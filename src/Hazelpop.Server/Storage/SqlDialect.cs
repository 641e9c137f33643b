using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hazelpop.Server.Storage;

/// <summary>The few places where SQLite and PostgreSQL need different words; the rest of the SQL is shared.</summary>
public abstract class SqlDialect
{
    public abstract string Provider { get; }

    /// <summary>Column definition of an integer key the database numbers itself.</summary>
    public abstract string IdentityColumn { get; }

    /// <summary>Name of the two-argument "larger of" function.</summary>
    public abstract string Greatest { get; }

    /// <summary>A query of the integer columns named, one row per element of a JSON array of arrays held by the parameter.</summary>
    public abstract string JsonRows(string parameter, params string[] columns);

    /// <summary>SQLite takes one writer at a time; queueing writers here beats spinning on a busy file.</summary>
    public abstract bool SingleWriter { get; }

    /// <summary>Whether the statements of one command run as one transaction without being asked.</summary>
    public abstract bool BatchIsOneTransaction { get; }

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    public abstract bool IsUniqueViolation(Exception error);

    public virtual Task PrepareDatabaseAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>SQL run first in each migration step, so that servers starting together migrate one at a time.</summary>
    public virtual string MigrationLock => "";
}

public sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string databaseFile)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Provider => "sqlite";
    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    public override string Greatest => "max";
    public override string JsonRows(string parameter, params string[] columns) =>
        "SELECT " + string.Join(", ", columns.Select((c, i) => $"json_extract(value, '$[{i}]') AS {c}")) + $" FROM json_each({parameter})";
    public override bool SingleWriter => true;
    public override bool BatchIsOneTransaction => false;

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var pragma = connection.CreateCommand();
        // NORMAL is durable across crashes of the server in WAL mode; only a power cut can lose the last commits.
        pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    public override bool IsUniqueViolation(Exception error) =>
        error is SqliteException { SqliteErrorCode: 19 };

    public override async Task PrepareDatabaseAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        var mode = (string?)await command.ExecuteScalarAsync(ct);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite refused WAL mode (journal mode is {mode}).");
    }
}

public sealed class PostgresDialect : SqlDialect, IAsyncDisposable
{
    private readonly NpgsqlDataSource _source;

    public PostgresDialect(string connectionString) => _source = NpgsqlDataSource.Create(WithDefaults(connectionString));

    /// <summary>
    /// The server sends the same few statements all day: prepared once per connection, each is parsed and
    /// planned once instead of on every request. A connection handed back to the pool carries no state of
    /// ours (the search path is a startup setting), so resetting it would only cost the database a round
    /// of RESET commands before every statement. Either can be set otherwise in the connection string.
    /// </summary>
    internal static string WithDefaults(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Mentions(connectionString, "Auto Prepare")) builder.MaxAutoPrepare = 64;
        if (!Mentions(connectionString, "Reset On Close")) builder.NoResetOnClose = true;
        return builder.ConnectionString;
    }

    private static bool Mentions(string connectionString, string words) =>
        connectionString.Replace(" ", "", StringComparison.Ordinal).Contains(words.Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);

    public override string Provider => "postgres";
    public override string IdentityColumn => "INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
    public override string Greatest => "GREATEST";
    public override string JsonRows(string parameter, params string[] columns) =>
        "SELECT " + string.Join(", ", columns.Select((c, i) => $"(e ->> {i})::integer AS {c}")) + $" FROM json_array_elements(CAST({parameter} AS json)) AS t(e)";
    public override bool SingleWriter => false;
    // Npgsql sends the statements of a command with one Sync, which PostgreSQL runs as one implicit transaction.
    public override bool BatchIsOneTransaction => true;

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    public override bool IsUniqueViolation(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    // Any fixed number: every server of this database takes the same transaction-scoped lock.
    public override string MigrationLock => "SELECT pg_advisory_xact_lock(7243051);";

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
