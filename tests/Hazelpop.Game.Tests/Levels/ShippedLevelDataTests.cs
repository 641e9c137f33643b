using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Levels;

/// <summary>
/// The 300 shipped levels and their tables, read by the game's own reader and placed by the real board:
/// the rules a level designer must never break.
/// </summary>
[Collection("engine")]
public class ShippedLevelDataTests
{
    const float R = Bubble.BUBBLE_RADIUS;

    static bool Valid(int code) => code == MapData.RANDOM_COLOR_CODE || Bubble.IsValidCode(code);
    static bool Plain(int code) => code >= 1 && code <= 10;
    static bool Ring(int code) => code >= 101 && code <= 1099 && code % 100 == 1;

    [Fact]
    public void Every_level_loads_on_the_board_and_keeps_the_level_rules()
    {
        GameEntry.RegisterScenes();
        var problems = new List<string>();
        bool sawFullTop = false, sawShiftedTop = false;
        for (int level = 1; level <= 300; level++)
        {
            using var host = new HeadlessHost(level);
            GlobalData.gameMode = GameMode.PUZZLE_MODE;
            GlobalData.Level = level;
            host.LoadScene("GameScene");
            host.Step(2);
            var board = (BubbleBoard)host.Find<GameplayController>()._bubbleBoard!;
            var map = board.mapData!;
            void Fail(string what) => problems.Add($"level {level}: {what}");

            // Every value of the file sits in a column its row is read from, so none is dropped:
            // the parity the reader derives from the first row is the one the file was written for.
            var table = MyUtilities.ParseFile(MapData.LevelPath(level), 21);
            int cells = 0;
            for (int r = 0; r < table.GetLength(0); r++)
                for (int c = 0; c < 21; c++)
                    if (table[r, c] != 0) cells++;
            if (cells != map.BubbleData.Count) Fail($"{cells - map.BubbleData.Count} values in columns their row does not read");
            if (map.isStartWithLeft != (level % 2 == 1)) Fail("top row parity is not the designed alternation");
            sawFullTop |= map.isStartWithLeft;
            sawShiftedTop |= !map.isStartWithLeft;

            var at = map.BubbleData.ToDictionary(e => (e[0], e[1]), e => e[2]);
            IEnumerable<int> Around(int x, int y)
            {
                for (int k = 0; k < 6; k++)
                {
                    board.GetNeighbourCell(x, y, k, out int nx, out int ny);
                    if (at.TryGetValue((nx, ny), out int v)) yield return v;
                }
            }
            foreach (var e in map.BubbleData)
            {
                int x = e[0], y = e[1], code = e[2];
                if (!Valid(code)) Fail($"invalid code {code} at ({x}, {y})");
                if (x > (board.IsFullRow(y) ? 10 : 9)) Fail($"cell ({x}, {y}) is not on the grid");
                if (code == MapData.RANDOM_COLOR_CODE)
                {
                    var n = Around(x, y).ToList();
                    if (n.Count == 0 || n.Any(v => !Plain(v))) Fail($"18 at ({x}, {y}) has a neighbour that is not a plain bubble");
                }
            }

            // Everything hangs from the top row (iron does not hold) or from an anchor.
            var hanging = new HashSet<(int, int)>(map.BubbleData.Where(e => (e[1] == 0 && e[2] != 13) || e[2] == 15).Select(e => (e[0], e[1])));
            var queue = new Queue<(int x, int y)>(hanging);
            while (queue.Count > 0)
            {
                var (x, y) = queue.Dequeue();
                for (int k = 0; k < 6; k++)
                {
                    board.GetNeighbourCell(x, y, k, out int nx, out int ny);
                    if (at.ContainsKey((nx, ny)) && hanging.Add((nx, ny))) queue.Enqueue((nx, ny));
                }
            }
            if (hanging.Count != at.Count) Fail($"{at.Count - hanging.Count} bubbles hang from nothing");

            int rings = map.BubbleData.Count(e => Ring(e[2]));
            int required = GlobalData.LevelRequire[level];
            if (required < 1 || rings < required) Fail($"{rings} rings for {required} squirrels");

            var star = GlobalData.StarTarget[level];
            if (star[0] < 1) Fail($"{star[0]} bullets");
            if (!(star[1] < star[2] && star[2] < star[3])) Fail($"star scores {star[1]}, {star[2]}, {star[3]} do not rise");
            // The markers read on the star bar: neighbours 11 % of star 3 apart (about 26 px for icons of
            // about 22), the first one's icon wholly on the bar.
            int t3 = star[3];
            float x1 = GameplayController.StarMarkerX(star[1], t3), x2 = GameplayController.StarMarkerX(star[2], t3), x3 = GameplayController.StarMarkerX(t3, t3);
            if (100 * (star[2] - star[1]) < 11 * t3 || 100 * (t3 - star[2]) < 11 * t3 || x2 - x1 < 25 || x3 - x2 < 25)
                Fail($"star markers at {x1:F0}, {x2:F0}, {x3:F0} px crowd each other");
            if (x1 < 11) Fail($"first star marker at {x1:F0} px hangs off the bar");

            // Placed by the board, the field lies between the walls: its left column on the left wall line.
            var list = board.getBubbleList()!;
            float minX = list.Min(b => b.Transform.Position.X), maxX = list.Max(b => b.Transform.Position.X);
            if (MathF.Abs(minX - (GameplayController.LeftWall + R / 2)) > 1e-3f) Fail($"leftmost bubble at x = {minX}");
            if (maxX > GameplayController.RightWall - R / 2 + 0.05f) Fail($"rightmost bubble at x = {maxX}, past the right wall");
            if (list.Count != map.BubbleData.Count) Fail("the board made a different number of bubbles");
            if (host.LogLines.Any(l => l.Level != LogLevel.Info)) Fail("the level logged a warning or an error");
        }
        Assert.True(sawFullTop && sawShiftedTop, "both row parities are used");
        Assert.Empty(problems);
    }

    [Fact]
    public void The_tables_cover_every_level_and_the_score_rules_grow()
    {
        using var host = new HeadlessHost(1);
        GlobalData.LoadLevelData();
        Assert.Equal(Enumerable.Range(1, 300), GlobalData.LevelRequire.Keys.OrderBy(k => k));
        Assert.Equal(Enumerable.Range(1, 300), GlobalData.StarTarget.Keys.OrderBy(k => k));
        Assert.Equal(Enumerable.Range(1, 300), GlobalData.PreBubble.Keys.OrderBy(k => k));
        Assert.All(GlobalData.PreBubble.Values, v => Assert.All(v, c => Assert.InRange(c, 1, 10)));

        var rules = GlobalData.PointReward;
        Assert.True(rules.GetLength(0) >= 15);
        for (int n = 2; n < 15; n++)
        {
            Assert.True(rules[n, 1] > rules[n - 1, 1], $"combo reward of row {n}");
            Assert.True(rules[n, 2] > rules[n - 1, 2], $"fall reward of row {n}");
        }
        // A fall of n pays more than n single falls: big falls pay.
        Assert.True(14 * rules[14, 2] > 14 * 5 * rules[1, 2]);

        // The clock of levels 281 to 300, one row each in level order.
        var time = MyUtilities.ParseFile("MapData/time_level_data", 2);
        Assert.Equal(20, time.GetLength(0));
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(281 + i, time[i, 0]);
            Assert.InRange(time[i, 1], 20, 1200);
        }
        Assert.DoesNotContain(host.LogLines, l => l.Text.StartsWith("Misforned", StringComparison.Ordinal));
    }
}
