/*
 * Tests Prefs with WritesInBackground on, where Flush hands the values to a writer and returns
 * before they are on disk. The tests watch the writer through the BeforeReplace hook, which gets
 * the path of the finished temporary file and can slow the write down or make it fail. Results are
 * looked at only after a call that waits for the writer: WaitForWrites, Save, turning the
 * background mode off, or disposing the host. A fresh Prefs on the same folder then shows what
 * really reached the disk.
 */
namespace Hazelpop.Platform.Tests;

/// <summary>The background writer: the tick hands over a snapshot, the file follows, nothing is lost on the way.</summary>
[Collection("engine")]
public sealed class PrefsWriterTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hazelpop-prefs-" + Guid.NewGuid().ToString("N"));
    readonly Log _log = new() { WriteToConsole = false };

    public PrefsWriterTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the number "n" out of a temporary file, which tells which of the snapshots the writer
    /// is about to put in place.
    /// </summary>
    static int Written(string tmp)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(tmp));
        return doc.RootElement.GetProperty("ints").GetProperty("n").GetInt32();
    }

    [Fact]
    public void Many_saves_in_a_row_are_written_one_at_a_time_in_order_and_end_with_the_newest()
    {
        var p = new Prefs(_dir, _log) { WritesInBackground = true };
        int inWrite = 0, most = 0;
        var seen = new List<int>();
        p.BeforeReplace = tmp =>
        {
            // Increment returns the number of writes now inside the hook, this one included. Two
            // overlapping writes would give 2 and show up in most.
            int now = Interlocked.Increment(ref inWrite);
            // The hook does not run on the test's thread, and overlapping calls are just what the
            // test looks for, so the shared list and maximum need the lock.
            lock (seen) { most = Math.Max(most, now); seen.Add(Written(tmp)); }
            Thread.Sleep(2); // a slow disk: the game thread gets ahead of the writer
            Interlocked.Decrement(ref inWrite);
        };
        for (int n = 1; n <= 300; n++)
        {
            p.SetInt("n", n);
            p.Flush();
        }
        // Without this wait the loop ends while writes are still going on, and seen and most could
        // change during the checks.
        p.WaitForWrites();
        Assert.False(p.HasUnsavedChanges);
        Assert.Equal(1, most);
        // Sorted equals unsorted, so no older snapshot follows a newer one; with the Distinct
        // check the numbers rise strictly, for example 1, 120, 300.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(seen.Distinct(), seen);
        Assert.Equal(300, seen[^1]);
        // Writing all 300 would take at least 600 ms in the hook's sleeps alone, far longer than
        // the loop needs, so snapshots must pile up and be replaced by newer ones.
        Assert.True(seen.Count < 300, $"{seen.Count} writes for 300 saves: waiting snapshots were not folded into the newest");
        Assert.Equal(300, new Prefs(_dir, _log).GetInt("n"));
    }

    [Fact]
    public void A_change_made_just_before_the_engine_stops_is_on_disk_after_it()
    {
        // The host has no using, because its Dispose is the step under test. With WaitsForSaves
        // off, Step does not wait for the file, so a write can still be running when the next
        // change comes.
        var host = new HeadlessHost(dataDirectory: _dir) { WaitsForSaves = false };
        var prefs = host.Engine.Prefs;
        Assert.True(prefs.WritesInBackground);
        prefs.BeforeReplace = _ => Thread.Sleep(30); // the stop comes while a write is under way
        prefs.SetInt("n", 1);
        host.Step();
        prefs.SetInt("n", 2);
        prefs.SetString("name", "newest");
        host.Step();
        // No tick follows this change, so only the stop itself can bring the 3 to disk.
        prefs.SetInt("n", 3);
        host.Dispose();
        var back = new Prefs(_dir, _log);
        Assert.Equal(3, back.GetInt("n"));
        Assert.Equal("newest", back.GetString("name"));
        Assert.False(prefs.HasUnsavedChanges);
    }

    [Fact]
    public void A_failed_background_write_is_kept_reported_and_written_once_it_can_be()
    {
        // A file where the data folder should be makes every write fail.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        var p = new Prefs(blocked, _log) { WritesInBackground = true };
        p.SetInt("a", 1);
        p.Flush();
        // The failure happens in the writer, so SaveProblem is certain only once the write has
        // ended.
        p.WaitForWrites();
        Assert.NotNull(p.SaveProblem);
        Assert.True(p.HasUnsavedChanges);
        // Within the second after a failure the tick does not try again.
        p.Flush();
        p.WaitForWrites();
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be saved"));

        File.Delete(blocked); // the folder can be made now
        p.SetInt("b", 2);
        // Save tries at once, without regard to the pause after a failure, and returns when the
        // write is done. The file must then hold "a" from the failed write as well as the new "b".
        p.Save();
        Assert.Null(p.SaveProblem);
        Assert.False(p.HasUnsavedChanges);
        Assert.Contains(_log.Lines, l => l.Text == $"Preferences saved again to {p.FilePath}");
        var back = new Prefs(blocked, _log);
        Assert.Equal(1, back.GetInt("a"));
        Assert.Equal(2, back.GetInt("b"));
    }

    [Fact]
    public void A_background_write_that_failed_is_written_by_a_save_after_the_writer_is_turned_off()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        var p = new Prefs(blocked, _log) { WritesInBackground = true };
        p.SetInt("a", 1);
        p.Flush();
        // Turning the mode off waits for the write under way, so SaveProblem can be read on the
        // next line without WaitForWrites.
        p.WritesInBackground = false; // as the engine's stop does
        Assert.NotNull(p.SaveProblem);
        File.Delete(blocked);
        p.Save();
        Assert.False(p.HasUnsavedChanges);
        Assert.Equal(1, new Prefs(blocked, _log).GetInt("a"));
    }

    [Fact]
    public void An_exception_in_the_writer_counts_as_a_failed_write_and_the_old_file_stays()
    {
        var p = new Prefs(_dir, _log) { WritesInBackground = true };
        p.SetInt("n", 1);
        p.Save();
        var before = File.ReadAllBytes(p.FilePath);
        p.BeforeReplace = _ => throw new InvalidOperationException("simulated crash");
        p.SetInt("n", 2);
        // In the background mode the exception does not reach the caller of Save; its message is
        // kept in SaveProblem instead.
        p.Save();
        Assert.Equal("simulated crash", p.SaveProblem);
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(p.FilePath));
        p.BeforeReplace = null;
        // The value 2 was not set again, so it must have survived the failed write in memory.
        p.Save();
        Assert.Equal(2, new Prefs(_dir, _log).GetInt("n"));
    }
}
