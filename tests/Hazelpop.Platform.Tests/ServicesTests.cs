/*
 * Tests the engine's log file and the loading of text resources against real files in a temporary
 * folder made for each test. The log tests read the file only after Shutdown or Close, when
 * writing has ended.
 */
namespace Hazelpop.Platform.Tests;

[Collection("engine")]
public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// A new instance, and so a new folder, for each test; a rolled log or a resource of one test
    /// cannot be seen by another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hazelpop-services-" + Guid.NewGuid().ToString("N"));

    public ServicesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_engine_logs_to_a_file_in_its_data_folder_and_to_the_capture()
    {
        var engine = new Engine(new EngineOptions { DataDirectory = _dir, AssetsDirectory = _dir });
        // Switches off only the console output; the file and the captured lines, both checked
        // below, go on.
        engine.Log.WriteToConsole = false;
        engine.Log.Warning("Check Your Internat Connection");
        engine.Shutdown();

        var file = Path.Combine(_dir, "hazelpop.log");
        Assert.Equal(file, engine.Log.FilePath);
        Assert.Contains("[Warning] Check Your Internat Connection", File.ReadAllText(file));
        Assert.True(engine.Log.Contains("Check Your Internat Connection"));
        Assert.Equal(1, engine.Log.Count("Check Your Internat Connection"));
    }

    [Fact]
    public void A_big_log_file_is_rolled_over_when_the_log_opens()
    {
        var file = Path.Combine(_dir, "hazelpop.log");
        // One byte over the limit is the smallest size sure to be rolled over.
        File.WriteAllBytes(file, new byte[Log.RollOverBytes + 1]);
        var log = new Log(file) { WriteToConsole = false };
        log.Info("fresh");
        log.Close();
        Assert.Equal(Log.RollOverBytes + 1, new FileInfo(file + ".1").Length);
        // Checks only the end of the line, because the log writes more than the bare message, such
        // as the level.
        Assert.EndsWith("fresh" + Environment.NewLine, File.ReadAllText(file));
        log.Info("after close"); // a closed log still captures and never throws
        Assert.True(log.Contains("after close"));
    }

    [Fact]
    public void Resources_load_by_path_without_extension_and_refuse_escapes()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "MapData"));
        // The caller leaves out ".txt", so LoadText has to find the extension itself.
        File.WriteAllText(Path.Combine(_dir, "MapData", "ScoreRulesData.txt"), "1\t2");
        var r = new Resources(_dir);
        Assert.Equal("1\t2", r.LoadText("MapData/ScoreRulesData"));
        Assert.False(r.Exists("MapData/Nothing"));
        Assert.Throws<FileNotFoundException>(() => r.LoadText("MapData/Nothing"));
        // A path that leaves the folder is refused as a bad argument, not reported as a missing
        // file, so callers can tell the two apart.
        Assert.Throws<ArgumentException>(() => r.LoadText("../secret"));
        // Path.Combine drops its first part when the second is rooted, so an absolute path needs
        // its own refusal.
        Assert.Throws<ArgumentException>(() => r.LoadText("/etc/passwd"));
        // An override supplies the text for a path that has no file, the same one that threw
        // above.
        r.Override("MapData/Nothing", "made");
        Assert.Equal("made", r.LoadText("MapData/Nothing"));
    }
}
