using Microsoft.Data.Sqlite;

namespace Hazelpop.Server;

/// <summary>
/// The executable's commands: no command serves; <c>backup --to FILE</c> copies the live SQLite
/// database through SQLite's online backup (safe while the server runs); <c>restore --from FILE</c>
/// puts a backup into an empty data folder. Settings are read as for serving (--DataDir=...).
/// </summary>
public static class ServerCommands
{
    public static int Run(string[] args) => Run(args, Console.Error);

    /// <summary>The same, telling what went wrong on <paramref name="errors"/>.</summary>
    public static int Run(string[] args, TextWriter errors)
    {
        var command = args.Length > 0 ? args[0] : "";
        if (command is not ("backup" or "restore"))
        {
            ServerApp.Build(args).Run();
            return 0;
        }
        try
        {
            var (file, rest) = FileArgument(args, command == "backup" ? "--to" : "--from");
            var options = ServerOptions.From(new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables()
                .AddCommandLine(rest)
                .Build());
            if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
                throw new CommandFailed("This server uses PostgreSQL: back it up with pg_dump -Fc and restore with pg_restore (see docs/server.md).");
            var database = Path.Combine(options.ResolveDataDir(), "hazelpop.db");
            if (command == "backup") Backup(database, file);
            else Restore(file, database);
            return 0;
        }
        catch (CommandFailed failed)
        {
            errors.WriteLine(failed.Message);
            return 1;
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            errors.WriteLine($"{command} failed: {error.Message}");
            return 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    private sealed class CommandFailed(string message) : Exception(message);

    private static (string File, string[] Others) FileArgument(string[] args, string flag)
    {
        var rest = new List<string>();
        string? file = null;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == flag && i + 1 < args.Length) file = args[++i];
            else if (args[i].StartsWith(flag + "=", StringComparison.Ordinal)) file = args[i][(flag.Length + 1)..];
            else rest.Add(args[i]);
        }
        if (string.IsNullOrWhiteSpace(file)) throw new CommandFailed($"Usage: Hazelpop.Server {args[0]} {flag} FILE [--DataDir=DIR]");
        return (Path.GetFullPath(file), rest.ToArray());
    }

    /// <summary>Copies the database page by page while it serves; the copy appears under its name only when complete and checked.</summary>
    public static void Backup(string database, string file)
    {
        if (!File.Exists(database)) throw new CommandFailed($"There is no database at {database}.");
        var partial = file + ".partial";
        File.Delete(partial);
        using (var source = Open(database, SqliteOpenMode.ReadOnly))
        using (var target = Open(partial, SqliteOpenMode.ReadWriteCreate))
        {
            Copy(source, target);
            // One file, not a WAL pair, so the backup can be copied about on its own.
            Execute(target, "PRAGMA journal_mode=DELETE;");
            Check(target, partial);
        }
        File.Move(partial, file, overwrite: true);
        Console.WriteLine($"Backed up {database} to {file}");
    }

    /// <summary>Puts a checked copy of the backup into a data folder that has no database yet.</summary>
    public static void Restore(string file, string database)
    {
        if (!File.Exists(file)) throw new CommandFailed($"There is no backup at {file}.");
        if (File.Exists(database) || File.Exists(database + "-wal"))
            throw new CommandFailed($"{database} exists: restore only into an empty data folder (stop the server and move the old database away first).");
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        var partial = database + ".partial";
        File.Delete(partial);
        using (var source = Open(file, SqliteOpenMode.ReadOnly))
        {
            Check(source, file);
            using var target = Open(partial, SqliteOpenMode.ReadWriteCreate);
            Copy(source, target);
        }
        File.Move(partial, database);
        Console.WriteLine($"Restored {file} to {database}");
    }

    /// <summary>SQLite's online backup; a writer busy at that moment (a checkpoint, say) makes it try again shortly.</summary>
    private static void Copy(SqliteConnection source, SqliteConnection target)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                source.BackupDatabase(target);
                return;
            }
            catch (SqliteException error) when (error.SqliteErrorCode is 5 or 6 && attempt < 100)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        Execute(connection, "PRAGMA busy_timeout=5000;");
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Check(SqliteConnection connection, string file)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        var result = Convert.ToString(command.ExecuteScalar());
        if (result != "ok") throw new CommandFailed($"{file} is damaged: {result}");
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'schema_version'";
        if (Convert.ToInt64(command.ExecuteScalar()) != 1) throw new CommandFailed($"{file} is not a Hazelpop database.");
    }
}
