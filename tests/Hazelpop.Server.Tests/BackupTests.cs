/*
 * Runs the backup and restore commands in-process through ServerCommands.Run, where 0 means
 * success and 1 a refusal. The first test backs up a live Sqlite database while players keep
 * saving scores, restores it into a fresh folder and compares it with the scores acknowledged
 * before the backup began. The second goes through requests the commands must turn down.
 */
using System.Collections.Concurrent;
using Hazelpop.Server.Storage;
using Microsoft.Data.Sqlite;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

public class BackupTests
{
    [Fact]
    public async Task A_backup_taken_under_load_restores_every_update_acknowledged_before_it()
    {
        await using var server = await StartAsync(Backends.Sqlite);
        var players = new List<(int Id, string Token)>();
        for (var i = 0; i < 4; i++) players.Add(await server.RegisterAsync("P" + i));
        // Four tasks write here while the test copies it, hence a concurrent dictionary.
        var acknowledged = new ConcurrentDictionary<int, int>();
        using var stop = new CancellationTokenSource();
        // One writer per player, raising the score by one each round, so the last value recorded
        // is also the highest. A failed assertion ends only its own task and surfaces at
        // Task.WhenAll.
        var load = players.Select(p => Task.Run(async () =>
        {
            for (var score = 1; !stop.IsCancellationRequested; score++)
            {
                var reply = await server.PostAsync("/api/updateProfile", Json(new { userId = p.Id, gameType = "endless", score }), p.Token);
                Assert.True(reply.Status, reply.Text);
                // Recorded only after the reply is confirmed, so the value never runs ahead of
                // what the server acknowledged.
                acknowledged[p.Id] = score;
            }
        })).ToArray();

        await Task.Delay(300);
        // The copy must be taken before the backup starts; scores acknowledged later may rightly
        // be absent from it.
        var before = new Dictionary<int, int>(acknowledged);
        var folder = Path.GetDirectoryName(server.DatabaseFile)!;
        var backup = Path.Combine(folder, "backup", "hazelpop-backup.db");
        Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
        // Collects what the commands print, so that a failed assertion shows their explanation.
        var said = new StringWriter();
        Assert.True(ServerCommands.Run(["backup", "--to", backup, $"--DataDir={folder}"], said) == 0, said.ToString());
        // The writers go on for a while after the backup, so it has to hold up beside a database
        // that keeps changing.
        await Task.Delay(200);
        stop.Cancel();
        await Task.WhenAll(load);
        Assert.False(File.Exists(backup + ".partial"));

        var restored = Directory.CreateTempSubdirectory("hazelpop-restore-").FullName;
        try
        {
            Assert.True(ServerCommands.Run(["restore", "--from", backup, $"--DataDir={restored}"], said) == 0, said.ToString());
            // Only into an empty data folder.
            Assert.Equal(1, ServerCommands.Run(["restore", "--from", backup, $"--DataDir={restored}"]));

            var file = Path.Combine(restored, "hazelpop.db");
            await using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var check = connection.CreateCommand();
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", await check.ExecuteScalarAsync());
            }
            var store = new SqlGameStore(new SqliteDialect(file));
            // With no recorded scores the loop below would pass without checking anything.
            Assert.NotEmpty(before);
            foreach (var (id, score) in before)
            {
                var profile = await store.GetProfileAsync(id, CancellationToken.None);
                Assert.NotNull(profile);
                // At least, not equal: writers continue between the copy and the backup. If 40 was
                // recorded, a restored 43 is fine and 39 is a lost update.
                Assert.True(profile.EndlessBest >= score, $"account {id}: acknowledged {score} before the backup, restored {profile.EndlessBest}");
            }
            await store.DisposeAsync();
        }
        finally
        {
            // Pooled connections can keep database files open, which would make deleting the
            // folder fail on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(restored, recursive: true);
        }
    }

    [Fact]
    public void The_commands_refuse_plainly_what_they_cannot_do()
    {
        var empty = Directory.CreateTempSubdirectory("hazelpop-backup-").FullName;
        try
        {
            // The refusals in turn: no target given, no database in the data folder, a missing
            // backup file, and a server configured for Postgres.
            Assert.Equal(1, ServerCommands.Run(["backup", $"--DataDir={empty}"]));
            Assert.Equal(1, ServerCommands.Run(["backup", "--to", Path.Combine(empty, "x.db"), $"--DataDir={empty}"]));
            Assert.Equal(1, ServerCommands.Run(["restore", "--from", Path.Combine(empty, "missing.db"), $"--DataDir={empty}"]));
            Assert.Equal(1, ServerCommands.Run(["backup", "--to", Path.Combine(empty, "x.db"), "--ConnectionStrings:Postgres=Host=127.0.0.1"]));
            // The file exists but is not a database, so the restore must look at its content. The
            // check below makes sure that the refusal leaves no database in the target folder.
            File.WriteAllText(Path.Combine(empty, "junk.db"), "not a database");
            Assert.Equal(1, ServerCommands.Run(["restore", "--from", Path.Combine(empty, "junk.db"), $"--DataDir={Path.Combine(empty, "data")}"]));
            Assert.False(File.Exists(Path.Combine(empty, "data", "hazelpop.db")));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(empty, recursive: true);
        }
    }
}
