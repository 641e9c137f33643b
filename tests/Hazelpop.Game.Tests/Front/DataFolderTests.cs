using Hazelpop.Game.App;
using Hazelpop.Game.Services.Local;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Front;

/// <summary>Data folders where saving fails for a while: the player hears it once, and nothing is lost once writing works again.</summary>
[Collection("engine")]
public sealed class DataFolderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hazelpop-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Folders on every temporary name beside the file: no write of it can work.</summary>
    void Block(string file) { foreach (var tmp in DataFile.TempNames(Path.Combine(_dir, file))) Directory.CreateDirectory(tmp); }
    void Unblock(string file) { foreach (var tmp in DataFile.TempNames(Path.Combine(_dir, file))) Directory.Delete(tmp); }

    /// <summary>Ticks with real time passing, since a failed write waits a second before it is tried again.</summary>
    static bool StepUntil(HeadlessHost h, Func<bool> done, double seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds) { h.Step(); Thread.Sleep(5); }
        return done();
    }

    /// <summary>Runs on a worker, so what would hang fails the test instead.</summary>
    static T Within<T>(Func<T> work, string what)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), what + " hung");
        return task.Result;
    }

    [Fact]
    public void Progress_that_cannot_be_saved_is_said_once_on_screen_and_reaches_disk_once_it_can()
    {
        Block(Prefs.FileName);
        GameEntry.RegisterScenes();
        using var h = new HeadlessHost(dataDirectory: _dir);
        h.LoadScene("HomeScene");
        h.Step();
        var notice = h.Find<SaveProblemNotice>();
        Assert.NotNull(notice);

        h.Engine.Prefs.SetInt("LevelStar-1", 3);
        // The write fails at the end of this tick; the notice shows from the next.
        h.Step(2);
        Assert.True(notice!.Showing);
        Assert.StartsWith(SaveProblemNotice.Message, notice.ShownText);
        h.Step((int)(SaveProblemNotice.ShowSeconds * 60) + 2);
        Assert.False(notice.Showing);

        // Still failing, and another change: the player is not told again.
        h.Engine.Prefs.SetInt("LevelStar-2", 1);
        StepUntil(h, () => false, 1.2);
        Assert.False(notice.Showing);
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text.StartsWith("Shown to the player")));
        Assert.Single(h.Log.Lines, l => l.Text.StartsWith("Preferences cannot be saved"));

        Unblock(Prefs.FileName);
        Assert.True(StepUntil(h, () => h.Engine.Prefs.SaveProblem == null && !h.Engine.Prefs.HasUnsavedChanges));
        var back = new Prefs(_dir, new Log { WriteToConsole = false });
        Assert.Equal(3, back.GetInt("LevelStar-1"));
        Assert.Equal(1, back.GetInt("LevelStar-2"));
    }

    [Fact]
    public void Written_beside_the_ticks_a_failed_write_still_shows_the_notice_and_the_recovery_is_logged()
    {
        Block(Prefs.FileName);
        GameEntry.RegisterScenes();
        // As in the window: no step waits for the file, the writer reports when it is done.
        using var h = new HeadlessHost(dataDirectory: _dir) { WaitsForSaves = false };
        h.LoadScene("HomeScene");
        h.Step();
        var notice = h.Find<SaveProblemNotice>();
        h.Engine.Prefs.SetInt("LevelStar-1", 3);
        Assert.True(StepUntil(h, () => notice.Showing));
        Assert.Single(h.Log.Lines, l => l.Text.StartsWith("Preferences cannot be saved"));

        Unblock(Prefs.FileName);
        h.Engine.Prefs.SetInt("LevelStar-2", 1);
        Assert.True(StepUntil(h, () => h.Engine.Prefs.SaveProblem == null && !h.Engine.Prefs.HasUnsavedChanges));
        Assert.Contains(h.Log.Lines, l => l.Text == $"Preferences saved again to {h.Engine.Prefs.FilePath}");
        var back = new Prefs(_dir, new Log { WriteToConsole = false });
        Assert.Equal(3, back.GetInt("LevelStar-1"));
        Assert.Equal(1, back.GetInt("LevelStar-2"));
    }

    [Fact]
    public void A_games_service_best_that_cannot_be_written_is_written_later_and_the_old_file_stays_until_then()
    {
        using var h = new HeadlessHost(dataDirectory: _dir);
        var svc = new LocalGamesService(_dir, signInWorks: true);
        svc.Initialize();
        svc.SignIn(_ => { });
        svc.ReportScore(100, "p", null);
        h.Step(); // written by the end of the tick
        var old = File.ReadAllBytes(svc.FilePath);

        Block(LocalGamesService.FileName);
        bool? saved = null;
        svc.ReportScore(900, "p", ok => saved = ok);
        h.Step(2); // the write, then the report hears how it went
        Assert.False(saved);
        Assert.NotNull(svc.SaveProblem);
        StepUntil(h, () => false, 1.2); // tried again, still failing: the old file is whole
        Assert.Equal(old, File.ReadAllBytes(svc.FilePath));
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text.Contains("bests cannot be saved")));

        Unblock(LocalGamesService.FileName);
        Assert.True(StepUntil(h, () => svc.SaveProblem == null));
        Assert.Equal(new long[] { 900, 100 }, new LocalGamesService(_dir, true).Bests("p").Select(b => b.Score));
        Assert.Empty(Directory.GetFiles(_dir, "gamesservice.json*.tmp"));
    }

    [Fact]
    public void A_games_service_file_that_is_not_a_file_is_set_aside_unread()
    {
        using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dir, LocalGamesService.FileName))) mk.WaitForExit();
        using var h = new HeadlessHost(dataDirectory: _dir);
        var svc = new LocalGamesService(_dir, signInWorks: true);
        Assert.Empty(Within(() => svc.Bests("p"), "reading the bests"));
        Assert.Contains(h.Log.Lines, l => l.Text.Contains("is unreadable"));
    }
}
