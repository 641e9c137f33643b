using System.Globalization;
using System.Text;
using Hazelpop.Game.Online;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Online;

/// <summary>The profile merge, fed answers directly; uploads are read from the request log lines, which carry the body.</summary>
[Collection("engine")]
public sealed class ProfileMergeTests : IDisposable
{
    readonly FakeAccountServer _server = new();
    readonly OnlineHost _h;

    public ProfileMergeTests() => _h = new OnlineHost(_server.BaseUrl);

    public void Dispose()
    {
        _h.Dispose();
        _server.Dispose();
    }

    /// <summary>"C=2;E=500;1:1/50;2:3/50": LevelCompleted, EndlessHighScore, then level:stars/score records.</summary>
    void Device(string records)
    {
        foreach (var part in records.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.StartsWith("C=")) _h.Prefs.SetInt("LevelCompleted", int.Parse(part[2..]));
            else if (part.StartsWith("E=")) _h.Prefs.SetInt("EndlessHighScore", int.Parse(part[2..]));
            else
            {
                var (level, stars, score) = Rec(part);
                _h.Prefs.SetInt("LevelStar-" + level, stars);
                _h.Prefs.SetInt("LevelHighScore-" + level, score);
            }
        }
    }

    static (int level, int stars, int score) Rec(string s)
    {
        var a = s.Split(':', '/');
        return (int.Parse(a[0]), int.Parse(a[1]), int.Parse(a[2]));
    }

    /// <summary>A profile answer: endless "null" or a score, entries "level:stars/score" in order.</summary>
    static string Profile(string endless, string entries, string status = "true")
    {
        var sb = new StringBuilder();
        foreach (var e in entries.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (level, stars, score) = Rec(e);
            if (sb.Length > 0) sb.Append(',');
            sb.Append($$"""{"level":{{level}},"NoofStar":{{stars}},"score":{{score}}}""");
        }
        var end = endless == "null" ? "null" : $$"""{"score":{{endless}}}""";
        return $$$"""{"status":{{{status}}},"message":"","data":{"endLessData":{{{end}}},"puzzleData":[{{{sb}}}]}}""";
    }

    void Merge(string answer) => _h.Runner.responce(answer, HTTP_STATE.GET_PROFILE_DATA);

    string[] Uploads(string kind) => _h.Lines.Where(l => l.StartsWith("UPDATE_PROFILE_" + kind + "_DATA {")).ToArray();

    /// <summary>The levels of the puzzle upload as "level:stars/score", or null when none went out.</summary>
    string? PuzzleUpload()
    {
        var lines = Uploads("PUZZLE");
        if (lines.Length == 0) return null;
        Assert.Single(lines);
        var body = JsonData.Parse(lines[0]["UPDATE_PROFILE_PUZZLE_DATA ".Length..lines[0].LastIndexOf("    ", StringComparison.Ordinal)]);
        if (!body.Has("levelData")) return "";
        return string.Join(",", body["levelData"].Items.Select(i => $"{i["level"].AsInt()}:{i["noOfStar"].AsInt()}/{i["score"].AsInt()}"));
    }

    string Stored(int upTo) => string.Join(",", Enumerable.Range(1, upTo)
        .Where(k => _h.Prefs.HasKey("LevelStar-" + k))
        .Select(k => $"{k}:{_h.Prefs.GetInt("LevelStar-" + k)}/{_h.Prefs.GetInt("LevelHighScore-" + k)}"));

    string Unlocked(int upTo) => string.Join(",", Enumerable.Range(1, upTo).Where(k => _h.Prefs.GetString("LevelUnlocked-" + k, "") == "true"));

    [Theory]
    // device empty, account 1..3: all taken, level 4 unlocked, the map moves to 4
    [InlineData("", "1:3/300,2:2/200,3:1/100", "1:3/300,2:2/200,3:1/100", "1,2,3,4", 4, null)]
    // account entry 2 behind the device in stars: level 1 taken, 2 unlocked, the device's 1..2 go up, entry 3 not applied
    [InlineData("C=2;1:1/50;2:3/50", "1:3/100,2:1/500,3:2/300", "1:3/100,2:3/50", "1,2", -1, "1:3/100,2:3/50")]
    // account entry 1 has more stars but a lower score: the stars are stored, then the device goes up
    [InlineData("C=1;1:1/500", "1:3/100", "1:3/500", "1", -1, "1:3/500")]
    // equal on both sides counts as the account winning
    [InlineData("C=2;1:2/100;2:2/100", "1:2/100,2:2/100", "1:2/100,2:2/100", "1,2,3", 3, null)]
    // account empty, device empty: level 1, map to 1, nothing uploaded
    [InlineData("", "", "", "1", 1, null)]
    // account empty, device with progress: the device's progress goes up and the map stays
    [InlineData("C=3;1:3/10;2:2/20;3:1/30", "", "1:3/10,2:2/20,3:1/30", "", -1, "1:3/10,2:2/20,3:1/30")]
    // fewer account entries than the last level won: nothing stored, the device goes up
    [InlineData("C=3;1:1/10;2:1/20;3:1/30", "1:3/900,2:3/900", "1:1/10,2:1/20,3:1/30", "", -1, "1:1/10,2:1/20,3:1/30")]
    // an early level replayed after later ones: the upload and the count reach the highest starred level
    [InlineData("C=1;1:2/10;2:2/20;3:3/30", "1:3/50,2:3/50", "1:2/10,2:2/20,3:3/30", "", -1, "1:2/10,2:2/20,3:3/30")]
    public void The_account_wins_level_by_level_until_the_device_is_ahead(string device, string account, string stored, string unlocked, int mapTo, string? upload)
    {
        Device(device);
        Merge(Profile("null", account));
        Assert.Equal(stored, Stored(10));
        Assert.Equal(unlocked, Unlocked(10));
        Assert.Equal(mapTo, LevelSelectController.NewUnlockedLevel);
        Assert.Equal(mapTo != -1, LevelSelectController.needUpdateMoveSquirrelIcon);
        Assert.Equal(upload, PuzzleUpload());
        Assert.DoesNotContain(_h.Host.LogLines, l => l.Level == LogLevel.Error);
        Assert.Equal(device.Contains("C=") ? int.Parse(device.Split(';')[0][2..]) : 0, _h.Prefs.GetInt("LevelCompleted")); // never written
    }

    [Theory]
    [InlineData(299, 300)]
    [InlineData(300, -1)]
    public void Level_300_is_the_last_one_unlocked(int entries, int mapTo)
    {
        Merge(Profile("null", string.Join(",", Enumerable.Range(1, entries).Select(k => $"{k}:1/{k}"))));
        Assert.Equal("true", _h.Prefs.GetString("LevelUnlocked-300", ""));
        Assert.False(_h.Prefs.HasKey("LevelUnlocked-301"));
        Assert.Equal(mapTo, LevelSelectController.NewUnlockedLevel);
        Assert.Equal(1, _h.Prefs.GetInt("LevelStar-" + entries));
    }

    [Theory]
    [InlineData(500, "null", 500, 500)]     // no endless record on the account: the device's best stays and goes up
    [InlineData(0, "null", 0, null)]        // nothing to give either way
    [InlineData(500, "800", 800, null)]     // the account is ahead
    [InlineData(500, "500", 500, null)]
    [InlineData(900, "800", 900, 900)]      // the device is ahead: it goes up
    public void The_endless_best_is_kept_or_uploaded(int device, string account, int stored, int? upload)
    {
        Device("E=" + device);
        Merge(Profile(account, ""));
        Assert.Equal(stored, _h.Prefs.GetInt("EndlessHighScore"));
        var lines = Uploads("ENDLESS");
        if (upload == null) Assert.Empty(lines);
        else Assert.Equal($$"""UPDATE_PROFILE_ENDLESS_DATA {"userId":-1,"gameType":"endless","score":{{upload}},"level":0}    {{_server.BaseUrl}}updateProfile""", Assert.Single(lines));
    }

    [Fact]
    public void An_entry_unlocks_its_own_level_but_its_stars_go_to_its_position()
    {
        Merge("""{"status":true,"message":"","data":{"endLessData":null,"puzzleData":[{"level":"7","NoofStar":"2","score":"40"}]}}""");
        Assert.Equal("true", _h.Prefs.GetString("LevelUnlocked-7"));
        Assert.Equal("1:2/40", Stored(10));
        Assert.Equal("true", _h.Prefs.GetString("LevelUnlocked-2"));
    }

    [Theory]
    [InlineData("""{"level":"5.0","NoofStar":1,"score":10}""", "\"level\" is not a 32-bit integer")]
    [InlineData("""{"level":2,"NoofStar":9,"score":10}""", "\"NoofStar\" 9 is outside 0..3")]
    [InlineData("""{"level":2,"NoofStar":1,"score":-4}""", "\"score\" -4 is outside")]
    [InlineData("""{"level":301,"NoofStar":1,"score":10}""", "\"level\" 301 is outside 1..300")]
    [InlineData("""{"level":2,"NoofStar":1,"score":99999999999}""", "\"score\" is not a 32-bit integer")]
    [InlineData("""{"level":2,"NoofStar":1}""", "no \"score\"")]
    [InlineData("""[2,1,10]""", "not an object")]
    public void A_broken_entry_is_skipped_with_one_line_and_the_rest_applied(string broken, string why)
    {
        Merge($$$"""{"status":true,"message":"","data":{"endLessData":{"score":70},"puzzleData":[{"level":1,"NoofStar":3,"score":30},{{{broken}}},{"level":3,"NoofStar":2,"score":20}]}}""");
        Assert.Single(_h.Lines, l => l.StartsWith("Profile: puzzle entry 2 skipped") && l.Contains(why));
        Assert.Equal("1:3/30,3:2/20", Stored(10));
        Assert.Equal("1,3,4", Unlocked(10));
        Assert.Equal(70, _h.Prefs.GetInt("EndlessHighScore"));
        Assert.DoesNotContain(_h.Prefs.Keys, k => k.Contains('.') || k == "LevelUnlocked-301");
    }

    [Theory]
    [InlineData("""{"status":"True","message":"","data":{"endLessData":null,"puzzleData":[{"level":1,"NoofStar":2,"score":5}]}}""", true)]
    [InlineData("""{"status":"FALSE","message":"","data":{}}""", false)]
    [InlineData("""{"status":1,"message":"","data":{"endLessData":null,"puzzleData":[{"level":1,"NoofStar":2,"score":5}]}}""", false)]
    [InlineData("""{"status":true,"message":"","data":{"puzzleData":[{"level":1,"NoofStar":2,"score":5}]}}""", false)]   // "endLessData" missing
    [InlineData("""{"status":true,"message":"","data":{"endLessData":null,"puzzleData":{"level":1}}}""", false)]
    [InlineData("""<html>502 Bad Gateway</html>""", false)]
    public void Only_a_readable_answer_is_merged(string answer, bool merged)
    {
        Device("E=40");
        Merge(answer);
        Assert.Equal(merged, _h.Prefs.HasKey("LevelStar-1"));
        Assert.Equal(40, _h.Prefs.GetInt("EndlessHighScore"));
        bool refused = answer.Contains("FALSE");
        Assert.Equal(refused, _h.Logged("Error Get In GET_PROFILE_DATA"));
        Assert.Equal(!merged && !refused, _h.Host.LogLines.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("Answer to GET_PROFILE_DATA not handled")));
        Assert.True(_h.Logged(answer + " : GET_PROFILE_DATA"));
    }

    [Fact]
    public void Update_server_value_sends_every_level_up_to_the_top_and_none_when_there_is_no_progress()
    {
        _h.Runner.UpdateServerValue();
        Assert.Equal("", PuzzleUpload()); // no "levelData" at all
        Assert.Contains("""{"userId":-1,"gameType":"puzzle","level":0,"score":0,"noOfStar":0,"time":0}""", Uploads("PUZZLE")[0]);
    }
}
