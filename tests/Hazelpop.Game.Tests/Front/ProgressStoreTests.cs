/*
 * Checks how player progress is kept in the preferences store and how the singletons behind it
 * behave. Each test opens its own HeadlessHost, writes raw records through its Prefs, then reads
 * them back through ProgressRecords or GameData. The singleton instances are static, so the class
 * sits in the "engine" collection, whose tests xUnit does not run in parallel with one another.
 */
using Hazelpop.Game.App;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Front;

[Collection("engine")]
public class ProgressStoreTests
{
    /// <summary>
    /// A private type gives Singleton&lt;Handler&gt; its own static Instance, separate from the
    /// singletons the game uses.
    /// </summary>
    sealed class Handler : Singleton<Handler> { }

    [Fact]
    public void A_second_single_instance_destroys_itself_and_the_recorded_one_survives_a_scene_load()
    {
        using var h = new HeadlessHost();
        // Reading Instance must not create one, and none may be left over from an earlier test.
        Assert.Null(Singleton<Handler>.Instance);
        var first = new GameObject("first").AddComponent<Handler>();
        var second = new GameObject("second").AddComponent<Handler>();
        h.Step();
        Assert.Same(first, Singleton<Handler>.Instance);
        Assert.False(second.IsAlive());
        Assert.True(first.GameObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Assigning_user_ID_writes_the_record_at_once_even_when_unchanged()
    {
        using var h = new HeadlessHost();
        var gd = GameData.Ensure();
        Assert.Same(gd, GameData.Ensure());
        Assert.Equal(-1, gd.user_ID);
        Assert.False(h.Engine.Prefs.HasKey("UserID"));
        gd.user_ID = -1;
        // The fallback 99 would come back if nothing had been written, so -1 proves that assigning
        // the value already held still writes.
        Assert.Equal(-1, h.Engine.Prefs.GetInt("UserID", 99));
        gd.user_ID = 42;
        Assert.Equal(42, h.Engine.Prefs.GetInt("UserID"));
        Assert.Contains(gd.GameObject, DontDestroyOnLoadManager.Objects);
    }

    [Theory]
    [InlineData("LevelStar-3", "int", "9", 3)]      // above 3 counts as 3
    [InlineData("LevelStar-3", "int", "-2", 0)]
    [InlineData("LevelStar-3", "str", "two", 0)]    // text where a number belongs
    [InlineData("LevelStar-3", "int", "2", 2)]
    public void Star_records_read_clamped_or_absent(string key, string kind, string value, int expected)
    {
        using var h = new HeadlessHost();
        if (kind == "int") h.Engine.Prefs.SetInt(key, int.Parse(value)); else h.Engine.Prefs.SetString(key, value);
        Assert.Equal(expected, ProgressRecords.Stars(3));
        // The second read shows that reading a bad record once does not change the answer.
        Assert.Equal(expected, ProgressRecords.Stars(3));
        Assert.True(h.Engine.Prefs.HasKey(key)); // the bad record stays in the file
    }

    /// <summary>
    /// Letter case is ignored, other words count as locked, and level 1 ignores even a stored
    /// "false". A null text means no record is written at all.
    /// </summary>
    [Theory]
    [InlineData(5, "true", true)]
    [InlineData(5, "TRUE", true)]
    [InlineData(5, "yes", false)]
    [InlineData(5, "maybe", false)]
    [InlineData(1, "false", true)] // level 1 is always playable
    [InlineData(7, null, false)]
    public void Unlock_records_accept_boolean_literals_only(int level, string? text, bool unlocked)
    {
        using var h = new HeadlessHost();
        if (text != null) h.Engine.Prefs.SetString("LevelUnlocked-" + level, text);
        Assert.Equal(unlocked, ProgressRecords.IsUnlocked(level));
    }

    [Fact]
    public void A_bad_record_is_logged_once_and_other_records_read_normally()
    {
        using var h = new HeadlessHost();
        h.Engine.Prefs.SetString("LevelHighScore-4", "lots");
        h.Engine.Prefs.SetInt("LevelHighScore-5", 1200);
        Assert.Equal(0, ProgressRecords.HighScore(4));
        Assert.Equal(0, ProgressRecords.HighScore(4));
        Assert.Equal(1200, ProgressRecords.HighScore(5));
        // Level 4 was read twice, so Single fails both on a missing log line and on a repeated
        // one. The quotes keep longer keys from matching.
        Assert.Single(h.LogLines, l => l.Text.Contains("\"LevelHighScore-4\""));
    }
}
