using Npgsql;

namespace Hazelpop.TestSupport;

/// <summary>The databases the account server is tested on.</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>Connection string of the test PostgreSQL (.ci/run starts one and sets it).</summary>
    public const string PostgresVariable = "HAZELPOP_TEST_POSTGRES";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } text ? text : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>SQLite always; PostgreSQL where one is given, and always in CI, where a missing one fails the tests.</summary>
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresConnectionString is not null || InCi) data.Add(Postgres);
            return data;
        }
    }
}

/// <summary>
/// A theory that needs a PostgreSQL of its own (several servers on one database): skipped, saying why, on a
/// machine that names none; in CI it always runs, and a missing database fails it.
/// </summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (Backends.PostgresConnectionString is null && !Backends.InCi)
            Skip = $"needs PostgreSQL: set {Backends.PostgresVariable} (source .ci/postgres.sh starts one)";
    }
}

/// <summary>
/// A fresh database for one server: its data folder (where a SQLite file goes) and, on PostgreSQL,
/// a schema of its own in the test database. Disposing drops the schema and deletes the folder.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public string Backend { get; }
    /// <summary>The server's data folder.</summary>
    public string Folder { get; }
    /// <summary>On PostgreSQL, the connection string that lands in this database's schema.</summary>
    public string? PostgresConnectionString { get; }
    readonly string? _schema;

    TestDatabase(string backend, string folder, string? schema, string? connectionString)
    {
        Backend = backend; Folder = folder; _schema = schema; PostgresConnectionString = connectionString;
    }

    public string SqliteFile => Path.Combine(Folder, "hazelpop.db");

    /// <summary>The server's settings for this database, as command-line arguments.</summary>
    public IEnumerable<string> ServerArguments
    {
        get
        {
            yield return $"--DataDir={Folder}";
            if (PostgresConnectionString != null) yield return $"--ConnectionStrings:Postgres={PostgresConnectionString}";
        }
    }

    public static async Task<TestDatabase> CreateAsync(string backend, string folderPrefix = "hazelpop-server-")
    {
        var folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        if (backend != Backends.Postgres) return new TestDatabase(backend, folder, null, null);
        var baseline = Backends.PostgresConnectionString
            ?? throw new InvalidOperationException($"The PostgreSQL runs need {Backends.PostgresVariable} (a connection string); .ci/run sets it.");
        var schema = "t" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(baseline))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }
        return new TestDatabase(backend, folder, schema, new NpgsqlConnectionStringBuilder(baseline) { SearchPath = schema }.ToString());
    }

    /// <summary>
    /// The same PostgreSQL schema for a second server, with a data folder of its own; disposing it
    /// leaves the schema to this one.
    /// </summary>
    public TestDatabase Join()
    {
        if (PostgresConnectionString == null) throw new InvalidOperationException("only PostgreSQL servers share a database");
        return new TestDatabase(Backend, Directory.CreateTempSubdirectory("hazelpop-server-").FullName, null, PostgresConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        if (_schema != null)
        {
            await using var admin = new NpgsqlConnection(Backends.PostgresConnectionString);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
