/*
 * Tests the Prefs store through its calls and through the files it leaves on disk. A typical test
 * sets values on one Prefs, calls Flush or Save, then opens a second Prefs on the same folder, so
 * what it reads back can only have come from the file. Other tests first put a damaged, newer or
 * blocking file in place and then look at the values, the files kept aside and the captured log
 * lines. The folder and the log are the state a test shares between the stores it opens.
 */
namespace Hazelpop.Platform.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the others marked "engine".
/// </summary>
[Collection("engine")]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random part of the name gives
    /// each test a folder of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hazelpop-prefs-" + Guid.NewGuid().ToString("N"));
    readonly Log _log = new() { WriteToConsole = false };

    public PrefsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, must
        // not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call reads the folder afresh and shares only the log with earlier stores, so unsaved
    /// values of another Prefs are not seen here.
    /// </summary>
    Prefs Open() => new(_dir, _log);

    [Fact]
    public void Values_survive_a_reload_with_their_kinds()
    {
        var p = Open();
        p.SetInt("LevelStar-1", 3);
        // The lowest int has no positive counterpart, so a reader that parsed the digits first and
        // negated them afterwards would overflow here.
        p.SetInt("neg", -2147483648);
        p.SetString("LevelUnlocked-2", "true");
        p.SetString("odd \"key\"\n", "välue \\ 😀");
        p.SetString("kind", "text");
        p.SetInt("kind", 5); // the last set decides the kind
        p.SetInt("gone", 1);
        p.DeleteKey("gone");
        p.Flush();

        var q = Open();
        Assert.Equal(3, q.GetInt("LevelStar-1"));
        Assert.Equal(int.MinValue, q.GetInt("neg"));
        Assert.Equal("true", q.GetString("LevelUnlocked-2"));
        Assert.Equal("välue \\ 😀", q.GetString("odd \"key\"\n"));
        Assert.Equal(5, q.GetInt("kind"));
        // A key holds one kind at a time: SetInt replaced the text, so GetString finds no string
        // and falls back to its default, the empty string.
        Assert.Equal("", q.GetString("kind"));
        Assert.False(q.HasKey("gone"));
        Assert.Equal(7, q.GetInt("absent", 7));
        Assert.Equal("dflt", q.GetString("absent", "dflt"));

        q.DeleteAll();
        q.Flush();
        Assert.False(Open().HasKey("LevelStar-1"));
    }

    [Fact]
    public void A_set_value_is_on_disk_by_the_end_of_that_tick()
    {
        using var host = new HeadlessHost(dataDirectory: _dir);
        host.Engine.Prefs.SetInt("EndlessHighScore", 950);
        var path = Path.Combine(_dir, Prefs.FileName);
        // SetInt changes only memory. The file must not exist before the tick has run, or the
        // check after Step would not show that the tick wrote it.
        Assert.False(File.Exists(path));
        host.Step();
        Assert.Equal(950, new Prefs(_dir, _log).GetInt("EndlessHighScore"));
    }

    sealed class SimulatedCrash : Exception;

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_whole()
    {
        var p = Open();
        p.SetInt("score", 1);
        p.SetString("name", "old");
        p.Flush();
        var before = File.ReadAllBytes(p.FilePath);

        p.SetInt("score", 2);
        p.SetString("name", "new");
        // The hook runs when the temporary file is complete but has not yet taken the place of the
        // real one. Writing is not in the background here, so the exception comes straight out of
        // Flush.
        p.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(p.Flush);
        Assert.True(File.Exists(p.FilePath + ".tmp")); // the new file was written, not yet renamed

        Assert.Equal(before, File.ReadAllBytes(p.FilePath));
        // Opening the store also clears away the leftover .tmp file, which is why its absence is
        // checked only after this line.
        var after = Open();
        Assert.Equal(1, after.GetInt("score"));
        Assert.Equal("old", after.GetString("name"));
        Assert.Null(after.SetAsidePath);
        Assert.False(File.Exists(p.FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases are plain text, JSON cut off in the middle, valid JSON whose root is an array, and
    /// an empty file. The cut-off one already holds "a": 1, so the HasKey check shows that nothing
    /// is salvaged from a broken file.
    /// </summary>
    [Theory]
    [InlineData("this is not json at all")]
    [InlineData("{\"ints\":{\"a\":1")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_file_of_garbage_starts_empty_and_is_kept_aside(string garbage)
    {
        var path = Path.Combine(_dir, Prefs.FileName);
        File.WriteAllText(path, garbage);

        var p = Open();
        Assert.False(p.HasKey("a"));
        Assert.NotNull(p.SetAsidePath);
        // The name carries a UTC time to the second; the optional number at the end tells apart
        // files set aside within the same second.
        Assert.Matches(@"prefs\.corrupt-\d{8}T\d{6}Z(-\d+)?\.json$", p.SetAsidePath);
        Assert.Equal(garbage, File.ReadAllText(p.SetAsidePath!));
        Assert.False(File.Exists(path));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("unreadable"));

        // The store works on: the next save makes a good file, and the garbage stays kept.
        p.SetInt("a", 4);
        p.Flush();
        Assert.Equal(4, Open().GetInt("a"));
        Assert.True(File.Exists(p.SetAsidePath));
    }

    [Fact]
    public void Two_garbage_files_in_one_second_are_both_kept()
    {
        var path = Path.Combine(_dir, Prefs.FileName);
        File.WriteAllText(path, "first");
        // The two opens follow each other at once, so both names usually get the same time and
        // only the number keeps the second file from landing on the first.
        var a = Open().SetAsidePath;
        File.WriteAllText(path, "second");
        var b = Open().SetAsidePath;
        Assert.NotEqual(a, b);
        Assert.Equal("first", File.ReadAllText(a!));
        Assert.Equal("second", File.ReadAllText(b!));
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_kept_for_later()
    {
        // A file where the data folder should be makes every write fail.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        var p = new Prefs(blocked, _log);
        p.SetInt("a", 1);
        p.Flush();
        // The second attempt fails like the first but must add no second error line; the
        // Assert.Single below counts both.
        p.Flush();
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal(1, p.GetInt("a"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be saved"));

        File.Delete(blocked); // the folder can be made now
        // Nothing was set since the failure, so this writes only because the store still counts
        // its values as unsaved.
        p.Save();
        Assert.False(p.HasUnsavedChanges);
        Assert.Equal(1, new Prefs(blocked, _log).GetInt("a"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        var json = "{ \"version\": 1, \"ints\": { \"LevelStar-1\": 3 }, \"strings\": { \"UserID\": \"abc\" } }";
        // The preamble is the three bytes EF BB BF, which a JSON parser working on raw bytes
        // rejects unless they are skipped first.
        File.WriteAllBytes(Path.Combine(_dir, Prefs.FileName), [.. System.Text.Encoding.UTF8.Preamble, .. System.Text.Encoding.UTF8.GetBytes(json)]);
        var p = Open();
        Assert.Equal(3, p.GetInt("LevelStar-1"));
        Assert.Equal("abc", p.GetString("UserID"));
        Assert.Null(p.SetAsidePath);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.corrupt-*"));
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_file_of_a_newer_version_is_copied_aside_before_the_first_write_and_only_once()
    {
        var path = Path.Combine(_dir, Prefs.FileName);
        // Version 7 and the unknown "future" part stand for a file this store can read only in
        // part. Saving would drop what it does not know, hence the copy.
        var json = "{ \"version\": 7, \"ints\": { \"LevelStar-1\": 3 }, \"strings\": {}, \"future\": { \"kept\": true } }";
        File.WriteAllText(path, json);
        var p = Open();
        Assert.Equal(7, p.NewerVersion);
        Assert.Equal(3, p.GetInt("LevelStar-1"));
        Assert.Equal(json, File.ReadAllText(path)); // reading changes nothing

        p.SetInt("LevelStar-2", 1);
        p.Save();
        var copy = Assert.Single(Directory.GetFiles(_dir, "prefs.v7-*.json"));
        Assert.Equal(copy, p.NewerCopyPath);
        Assert.Equal(json, File.ReadAllText(copy));
        // The warning must name the copy, so that a user can find the untouched file.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("newer version") && l.Text.Contains(copy));
        Assert.Equal(1, Open().GetInt("LevelStar-2"));

        p.SetInt("LevelStar-3", 2);
        p.Save();
        // The copy belongs to the first write after opening. A copy made at the second save would
        // hold the store's own output, not the newer file.
        Assert.Single(Directory.GetFiles(_dir, "prefs.v7-*.json"));
    }
}
