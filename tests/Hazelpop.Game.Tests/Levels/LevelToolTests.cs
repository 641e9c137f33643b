using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.LevelTool;

namespace Hazelpop.Game.Tests.Levels;

public class LevelToolTests
{
    [Fact]
    public void The_level_tool_rebuilds_the_shipped_files_byte_for_byte()
    {
        var repo = Repo.Root();
        var cal = Calibration.Load(Repo.CalibrationPath(repo));
        var files = Tables.Build(Repo.Levels(repo, cal), cal);
        var dir = Repo.MapDataDir(repo);
        // Both name lists are sorted ordinally since neither source promises an order; a missing
        // or extra file fails here, before contents are compared.
        Assert.Equal(files.Keys.OrderBy(k => k, StringComparer.Ordinal),
            Directory.GetFiles(dir, "*.txt").Select(f => Path.GetFileName(f)).OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (name, text) in files)
            Assert.True(text == File.ReadAllText(Path.Combine(dir, name)), $"{name} differs from what the tool makes");
    }

    /// <summary>
    /// The wins must be in ascending order, because the checks take wins[0] as the lowest and the
    /// middle entries as the median. In the row marked false, star 1 may not exceed 2750 while star
    /// 3 has to exceed 22610, so star 1 is at most about 12 % of star 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5000, 5200, 5400, 5600, 5800, 6000, 6200, 6400 }, true)]        // close scores crowd the markers
    [InlineData(new[] { 6130, 6130, 6130, 6130, 29030, 29030, 29030, 29030 }, true)]    // two kinds of win, ties at the top
    [InlineData(new[] { 2750, 3200, 3300, 3430, 4020, 22610, 28270, 31860 }, false)]     // a low win far below the rest
    [InlineData(new[] { 120, 180, 240, 300, 330, 410, 520 }, true)]                     // small scores
    [InlineData(new[] { 5000 }, true)]
    public void Star_scores_keep_their_meaning_and_their_markers_apart(int[] wins, bool roomForTheFirst)
    {
        var (t1, t2, t3) = Stars.Pick(wins);
        int n = wins.Length, unit = wins[0] >= 1000 ? 50 : 10;
        Assert.True(t1 > 0 && t1 <= wins[0], $"star 1 = {t1} within every win");
        // Star 2 lies between the lower median, rounded down to the unit, and the upper median. In
        // the first row wins[3] = 5600 and wins[4] = 5800, so 5600 to 5800 is accepted.
        Assert.InRange(t2, wins[(n - 1) / 2] / unit * unit, Math.Max(wins[(n - 1) / 2] / unit * unit, wins[n / 2]));
        // Integer division: 8 wins allow 2 at star 3, 7 allow 1, and a single win allows 0, so
        // star 3 must then lie above it.
        Assert.True(wins.Count(w => w >= t3) <= n / 4, $"star 3 = {t3} reached by at most a quarter of the wins");
        Assert.All(new[] { t1, t2, t3 }, t => Assert.Equal(0, t % unit));
        // Whole-number form of a gap of at least 11 % of star 3: with star 3 at 6000, neighbours
        // differ by 660 or more.
        Assert.True(100 * (t2 - t1) >= 11 * t3 && 100 * (t3 - t2) >= 11 * t3, $"{t1} / {t2} / {t3} stand apart");
        float x1 = GameplayController.StarMarkerX(t1, t3), x2 = GameplayController.StarMarkerX(t2, t3), x3 = GameplayController.StarMarkerX(t3, t3);
        Assert.True(x2 - x1 >= 25 && x3 - x2 >= 25, $"markers at {x1}, {x2}, {x3} px");
        // Where the wins leave room, the first marker keeps clear of the bar's end.
        if (roomForTheFirst) Assert.True(x1 >= Stars.FirstMarkerPx, $"first marker at {x1} px");
        else Assert.True(x1 >= 11, $"first marker at {x1} px hangs off the bar");
    }

    // Level 59 may take 35 shots; casual should win 92 % of its games there (8 of 8), the expert 97 % (4 of 4).
    // A game is the bullets it needed, or -1 when it was lost.
    [Theory]
    [InlineData(new[] { 20, 25, 30, 35, 12, 18, 22, 28 }, new[] { 10, 15, 20, 30 }, 1.0, 2.0)]        // fits
    [InlineData(new[] { 20, 25, 30, 36, 12, 18, -1, 28 }, new[] { 10, 15, 20, 30 }, 0.75, 1.75)]      // one win too late, one loss
    [InlineData(new[] { 20, 25, 30, 35, 12, 18, 22, 28 }, new[] { 10, -1, 40, 30 }, 0.5, 1.5)]        // the expert is the weaker
    [InlineData(new[] { -1, -1, -1, -1, -1, -1, -1, 30 }, new[] { 10, 15, 20, 30 }, 0.125, 1.125)]
    public void A_designs_merit_is_its_weaker_players_wins_within_the_levels_shots(int[] casual, int[] expert, double least, double sum)
    {
        static List<PlayResult> Games(int[] needs) => needs.Select((n, i) =>
            new PlayResult(59, i + 1, n > 0, Math.Max(n, 0), 1000, 60, n > 0 ? 3 : 1) { Consumed = n > 0 ? n : 48 }).ToList();
        var m = Calibrate.Merit(new LevelDesign { Level = 59 }, Games(casual), Games(expert));
        // In the second row casual has a win at 36, over the 35, and one loss: 6 of 8 = 0.75. The
        // expert has 4 of 4 = 1, so least is 0.75 and the sum 1.75.
        Assert.Equal(least, m.least, 3);
        Assert.Equal(sum, m.sum, 3);
        // The calibration keeps the design whose weaker player comes nearest, the sum deciding between equals.
        Assert.True(m.CompareTo((least - 0.01, sum + 1)) > 0 && m.CompareTo((least, sum - 0.01)) > 0);
    }

    [Theory]
    [InlineData("point 1 3 5 1\npoint 300 6 13 5\nintro sparkly 12\n", "unknown special kind")]
    [InlineData("point 1 3 5 1\n", "at least two points")]
    [InlineData("point 1 3 5 1\npoint 300 6 x 5\n", "curve line 2")]
    public void A_broken_curve_is_refused_with_its_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Curve.Parse(text));
        Assert.Contains(message, e.Message);
    }
}

public class LevelToolCheckTests
{
    [Fact]
    public void The_level_tool_checks_by_the_games_rules_and_writes_nothing_the_game_would_refuse()
    {
        var repo = Repo.Root();
        // The shipped folder passes, so the problems found below come from the sample files and
        // not from a check that rejects good data.
        Assert.Empty(Tables.CheckFolder(Repo.MapDataDir(repo)));

        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-leveltool-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A full top row using x = 0 that the offset moves half a cell past the left wall, and short score rules.
            var files = new Dictionary<string, string>
            {
                ["config_level_data_1.txt"] = Tests.Board.Levels.Row((18, 1)) + "\n" + Tests.Board.Levels.Row((17, 3)) + "\n" + Tests.Board.Levels.Row((20, 1), (2, 3)),
                ["ScoreRulesData.txt"] = "0\t0\t0\n1\t50\t20\n",
            };
            var problems = Tables.Check(files);
            Assert.Equal(2, problems.Count);
            Assert.Contains(problems, p => p.Contains("config_level_data_1") && p.Contains("beyond the left wall"));
            Assert.Contains(problems, p => p.Contains("ScoreRulesData") && p.Contains("at least 15"));
            var e = Assert.Throws<InvalidOperationException>(() => Tables.Write(dir, files));
            Assert.Contains("nothing written", e.Message);
            // An empty folder may be left behind; a file may not.
            Assert.False(Directory.Exists(dir) && Directory.GetFiles(dir).Length > 0);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

public class LevelDesignTests
{
    [Fact]
    public void Every_band_of_twenty_shows_eight_shapes_no_pair_twice_and_two_pictures()
    {
        var levels = Repo.Levels(Repo.Root());
        foreach (var band in levels.GroupBy(d => (d.Level - 1) / 20))
        {
            var l = band.ToList();
            string where = $"levels {l[0].Level}-{l[^1].Level}";
            Assert.True(l.Select(d => d.Shape).Distinct().Count() >= 8, $"{where}: {string.Join(", ", l.Select(d => d.Shape).Distinct())}");
            var pairs = l.GroupBy(d => (d.Shape, d.Pattern)).Where(g => g.Count() > 1).Select(g => $"{g.Key} at {string.Join(", ", g.Select(d => d.Level))}").ToList();
            Assert.True(pairs.Count == 0, $"{where}: repeated {string.Join("; ", pairs)}");
            // The first chapter is drawn by hand, one idea a level; the generated bands each show two pictures.
            if (l[0].Level > Chapter.Last) Assert.True(l.Count(d => Pictures.IsPicture(d.Shape)) >= 2, $"{where}: fewer than two pictures");
        }
        Assert.Equal("pop", levels[^1].Shape);
    }

    [Fact]
    public void No_level_of_the_first_chapter_falls_to_two_shots_whatever_their_colours_and_each_teaches_one_idea()
    {
        foreach (var d in Repo.Levels(Repo.Root()).Take(Chapter.Last))
        {
            Assert.Equal("needs 3 shots or more", Fewest.Describe(d));
            Assert.False(string.IsNullOrWhiteSpace(d.Teaches), $"level {d.Level} says nothing of what it teaches");
            // The goal is every ring on the field: no spare rings on a teaching level.
            Assert.Equal(d.Rings, d.Squirrels);
        }
    }
}
