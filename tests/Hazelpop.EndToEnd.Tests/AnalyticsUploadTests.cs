/*
 * Plays a level with analytics opted in and follows its win event to two places: the local record
 * in the player's folder and the analytics_events table in the server's SQLite file. The expected
 * value is built from the finished game, and the table is read directly once the client is
 * disposed.
 */
using Hazelpop.AutoPlay;
using Hazelpop.Game.Play;
using Hazelpop.Game.Services.Local;
using Microsoft.Data.Sqlite;

namespace Hazelpop.EndToEnd.Tests;

/// <summary>An opted-in player's win reaches the account server's analytics table, and the local file keeps it too.</summary>
public sealed class AnalyticsUploadTests
{
    [Fact]
    public async Task A_won_level_s_event_is_posted_to_the_server_and_stored()
    {
        await using var server = await LiveAccountServer.StartAsync(Backends.Sqlite);
        var folder = Directory.CreateTempSubdirectory("hazelpop-e2e-analytics-").FullName;
        try
        {
            string expected;
            using (var client = new GameClient(server, folder, "HomeScene"))
            {
                // Set before the level is played, as the win event arises during play.
                client.Prefs.SetString(AnalyticsUploader.OptInKey, "true");
                client.WaitForHomeMenu();
                var win = GamePlayer.PlayIn(client.Host, 1, seed: 3);
                Assert.True(win.Won, win.Note);
                var gc = client.Host.Find<GameplayController>();
                Assert.True(client.StepUntil(() => gc.ResultsStored));
                // Two stars and a score of 500 would give "win_level_1_star_2_score_500".
                expected = $"win_level_1_star_{gc.EarnedStars}_score_{gc.CurrentScore}";
                var up = client.Host.Find<AnalyticsUploader>();
                up.SendNow();
                // Both are waited for, no transfer running and nothing queued, before the table is
                // read.
                Assert.True(client.StepUntil(() => !up.Sending && up.Queued == 0), string.Join("\n", client.Lines));
                Assert.Contains(LocalAnalyticsSink.ReadAll(folder), e => e.GetProperty("value").GetString() == expected);
            }

            await using var db = new SqliteConnection($"Data Source={server.DatabaseFile}");
            await db.OpenAsync();
            await using var q = new SqliteCommand("SELECT event, parameter, value FROM analytics_events", db);
            await using var r = await q.ExecuteReaderAsync();
            var rows = new List<(string, string, string)>();
            while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
            // Other events may be stored as well, so one matching row is enough; "puzzel" is
            // spelled as the game sends it.
            Assert.Contains(("GamePlay", "puzzel", expected), rows);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
