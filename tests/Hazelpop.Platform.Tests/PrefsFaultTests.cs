/*
 * Puts obstacles in the way of the preferences store and checks that it still opens, saves and
 * reports them. Three situations are covered: the file's own path holds something unreadable, the
 * temporary names used for saving are taken, or single records have the wrong kind. The usual path
 * is to prepare the folder, open a store, change and save a value, then open a second store to see
 * what really reached the disk. Opening and most saves run on a worker with a time limit, because
 * devices and pipes can block forever.
 */
using System.Diagnostics;

namespace Hazelpop.Platform.Tests;

/// <summary>Data folders with things in them that are not the game's files, or records of the wrong kind.</summary>
[Collection("engine")]
public sealed class PrefsFaultTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each case, so each one gets its own empty folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hazelpop-prefs-" + Guid.NewGuid().ToString("N"));
    readonly Log _log = new() { WriteToConsole = false };

    public PrefsFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string PrefsPath => Path.Combine(_dir, Prefs.FileName);

    /// <summary>Opens the store on a worker, so a start that would hang fails the test instead.</summary>
    Prefs Open()
    {
        // If the constructor throws, Wait rethrows that wrapped in an AggregateException; only a
        // real hang gives the message below.
        var open = Task.Run(() => new Prefs(_dir, _log));
        Assert.True(open.Wait(TimeSpan.FromSeconds(10)), "opening the store hung");
        return open.Result;
    }

    /// <summary>
    /// The same guard for saving: opening a pipe for writing blocks until somebody reads from it.
    /// </summary>
    void SaveWithin(Prefs p)
    {
        var save = Task.Run(p.Save);
        Assert.True(save.Wait(TimeSpan.FromSeconds(10)), "saving hung");
    }

    /// <summary>
    /// Calls the system's mkfifo tool and checks its exit code, so a missing pipe fails here and
    /// does not let the test run on an ordinary empty path.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var mk = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/urandom")]
    [InlineData("fifo")]
    [InlineData("huge file")]
    [InlineData("link to nothing")]
    [InlineData("folder")]
    public void What_is_not_a_regular_file_is_set_aside_without_being_read(string what)
    {
        // These devices are only used on Linux; elsewhere the case returns early and counts as
        // passed without checking anything.
        if (!OperatingSystem.IsLinux() && what.StartsWith("link to /dev")) return;
        switch (what)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(PrefsPath, "/dev/urandom"); break;
            case "fifo": MakeFifo(PrefsPath); break;
            case "link to nothing": File.CreateSymbolicLink(PrefsPath, Path.Combine(_dir, "gone.json")); break;
            case "folder": Directory.CreateDirectory(PrefsPath); break;
            // Reached by "huge file": one byte above the limit, the smallest size that must be
            // refused.
            default:
                using (var fs = File.Create(PrefsPath)) fs.SetLength(Prefs.MaxFileBytes + 1L); // sparse: takes no disk
                break;
        }
        var p = Open();
        Assert.Empty(p.Keys);
        Assert.NotNull(p.SetAsidePath);
        // LinkTarget looks at the link itself, so a link left behind is noticed whatever it points
        // to.
        Assert.False(File.Exists(PrefsPath) || Directory.Exists(PrefsPath) || new FileInfo(PrefsPath).LinkTarget != null);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("unreadable"));

        // The game goes on, and its progress is kept from the next save on.
        p.SetInt("LevelStar-1", 3);
        SaveWithin(p);
        Assert.Null(p.SaveProblem);
        // Opens a new store, so the value must come from the file and not from memory.
        Assert.Equal(3, Open().GetInt("LevelStar-1"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link")]
    public void A_blocked_temporary_name_does_not_stop_saving(string what)
    {
        var tmp = PrefsPath + ".tmp";
        switch (what)
        {
            case "folder": Directory.CreateDirectory(tmp); break;
            case "fifo": MakeFifo(tmp); break;
            // The target does not exist, so a write that followed the link would create it, which
            // is checked at the end.
            default: File.CreateSymbolicLink(tmp, Path.Combine(_dir, "elsewhere.json")); break;
        }
        var p = Open();
        p.SetInt("LevelStar-4", 2);
        SaveWithin(p);
        Assert.Null(p.SaveProblem);
        Assert.False(p.HasUnsavedChanges);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(2, Open().GetInt("LevelStar-4"));
        Assert.False(File.Exists(Path.Combine(_dir, "elsewhere.json"))); // nothing written through a link
        if (what == "folder") Assert.True(Directory.Exists(tmp)); // not ours to remove
    }

    [Fact]
    public void When_no_name_can_be_written_the_problem_is_kept_until_a_write_works()
    {
        // Puts a folder on each name a save may use, so no attempt can succeed.
        foreach (var tmp in DataFile.TempNames(PrefsPath)) Directory.CreateDirectory(tmp);
        var p = Open();
        p.SetInt("a", 1);
        p.Flush();
        // The second failure must not log again: the problem stays in SaveProblem, but the log
        // gets one line.
        p.Flush();
        Assert.NotNull(p.SaveProblem);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be saved"));
        // Freeing a single name is enough, and it need not be the first one tried.
        Directory.Delete(PrefsPath + ".2.tmp");
        p.Save();
        Assert.Null(p.SaveProblem);
        Assert.Equal(1, Open().GetInt("a"));
    }

    /// <summary>
    /// The wrong kinds are a string for a number, a fraction, a value above the int limit of
    /// 2147483647, a boolean for a string, half a surrogate pair, and an array for a whole section.
    /// </summary>
    [Theory]
    [InlineData("\"version\":\"2\"", "version")]
    [InlineData("\"ints\":{\"LevelStar-3\":3.5,\"LevelStar-1\":3}", "LevelStar-3")]
    [InlineData("\"ints\":{\"LevelStar-3\":\"3\",\"LevelStar-1\":3}", "LevelStar-3")]
    [InlineData("\"ints\":{\"LevelStar-3\":4000000000,\"LevelStar-1\":3}", "LevelStar-3")]
    [InlineData("\"strings\":{\"LevelUnlocked-2\":true,\"LastVisitedLevel\":\"7\"}", "LevelUnlocked-2")]
    [InlineData("\"strings\":{\"LevelUnlocked-2\":\"\\ud800\",\"LastVisitedLevel\":\"7\"}", "LevelUnlocked-2")]
    [InlineData("\"strings\":[\"x\"]", "strings")]
    public void A_wrong_kind_drops_that_record_alone_with_one_line(string part, string bad)
    {
        // Every other record of an ordinary store is kept around the bad one.
        var body = new Dictionary<string, string>
        {
            ["version"] = "\"version\":1",
            ["ints"] = "\"ints\":{\"LevelStar-1\":3,\"EndlessHighScore\":950}",
            ["strings"] = "\"strings\":{\"LastVisitedLevel\":\"7\"}",
        };
        // Takes the name between the first two quotes, such as ints from "ints":{...}, and
        // replaces the ordinary section of that name.
        body[part[1..part.IndexOf('"', 1)]] = part;
        File.WriteAllText(PrefsPath, "{" + string.Join(",", body.Values) + "}");

        var p = Open();
        // One bad record does not condemn the file: it stays in place and is not set aside.
        Assert.Null(p.SetAsidePath);
        Assert.True(File.Exists(PrefsPath));
        Assert.False(p.HasKey(bad));
        Assert.Equal(new[] { bad }, p.DroppedKeys);
        Assert.Single(_log.Lines, l => l.Text.Contains($"\"{bad}\""));
        Assert.Equal(3, p.GetInt("LevelStar-1"));
        // When the whole strings section is the bad record, LastVisitedLevel goes with it, so it
        // is checked only in the other cases.
        if (bad != "strings") Assert.Equal("7", p.GetString("LastVisitedLevel"));
        // The replacement ints sections do not contain EndlessHighScore, so it can be expected
        // only where the ordinary section was kept.
        if (!part.StartsWith("\"ints\"")) Assert.Equal(950, p.GetInt("EndlessHighScore"));
    }
}
