using System.Globalization;
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.AutoPlay;

/// <summary>A level as the board reads it: parity, height and {x, y, code} top row first.</summary>
public sealed record LevelData(bool StartWithLeft, int Rows, List<int[]> Bubbles)
{
    /// <summary>Reads a level file the way the board's reader does.</summary>
    public static LevelData Parse(string text)
    {
        var lines = text.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries);
        var t = new int[lines.Length, 21];
        for (int i = 0; i < lines.Length; i++)
        {
            var f = lines[i].Split('\t');
            for (int j = 0; j < Math.Min(21, f.Length); j++)
                t[i, j] = int.TryParse(f[j], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
        }
        int rows = lines.Length;
        bool flag = false;
        if (rows > 0 && t[0, 20] == 0)
            for (int k = 20; k >= 2; k--)
                if (t[0, k] != t[0, k - 1]) { flag = k % 2 == 1; break; }
        var list = new List<int[]>();
        for (int r = rows - 1; r >= 0; r--)
        {
            int y = r + 1 - rows, d = rows - r;
            bool full = (d + (flag ? 1 : 0)) % 2 == 0;
            for (int c = full ? 20 : 19; c >= 0; c -= 2)
                if (t[r, c] != 0) list.Add(new[] { (20 - c) / 2, y, t[r, c] });
        }
        return new LevelData(flag, rows, list);
    }

    /// <summary>The board's horizontal offset for this layout.</summary>
    public float Displacement()
    {
        const float R = SimBoard.R;
        if (StartWithLeft)
        {
            float d = -R / 2;
            foreach (var e in Bubbles)
            {
                bool full = Hex.IsFullRow(e[1], true);
                if (full && e[0] == 10) return 0;
                if (!full && e[0] == 10) return -R / 2;
                if (!full && e[0] == 0) d = R / 2;
            }
            return d;
        }
        return Bubbles.Any(e => Hex.IsFullRow(e[1], false) && e[0] == 0) ? R / 2 : 0;
    }
}

/// <summary>Result of one auto-played level.</summary>
public sealed record PlayResult(int Level, int Seed, bool Won, int ShotsUsed, int Score, double Seconds, int Squirrels, string? Note = null)
{
    /// <summary>Bullets of the level's budget used up: shots fired and shots taken by blank bubbles.</summary>
    public int Consumed { get; init; }
    /// <summary>Shots that landed in another cell than the planner predicted.</summary>
    public int Mispredicted { get; init; }
    /// <summary>Shots aimed off a side wall.</summary>
    public int BankShots { get; init; }
    /// <summary>The score before the leftover-shot bonus: what a win scores with any other budget follows from it.</summary>
    public int BaseScore { get; init; }
    /// <summary>Seconds the clock of a timed level counted down (from the moment a shot could be fired).</summary>
    public double ClockSeconds { get; init; }
}

/// <summary>
/// Plays a whole level on the board copy alone, with the launcher's rules (two bullets, colours drawn from the
/// board, swaps, the sixth-combo gift, blank bubbles taking shots) and the score rules. Much faster than the
/// game; the level tool uses it to tune a curve before proving it in the game itself.
/// </summary>
public sealed class SimGame
{
    public static readonly Vector2 Launcher = new(0, -3.35f);

    public static PlayResult Play(int level, LevelData data, int required, int bullets, int[] comboReward, int[] fallReward, int seed, IShotChooser? planner = null)
    {
        planner ??= new Planner();
        var rng = new Rand(seed);
        int Range(int n) => rng.Range(0, n);
        var board = new SimBoard { StartWithLeft = data.StartWithLeft, Required = required, Random = Range };
        float h = SimBoard.BotLimit + SimBoard.R * (data.Rows - 1);
        if (h < SimBoard.TopLimit) h = SimBoard.TopLimit;
        board.Origin = new Vector2(SimBoard.LeftWall + data.Displacement(), h);
        foreach (var e in data.Bubbles)
        {
            int code = e[2];
            if (code == BubbleCodes.RandomColour)
                do code = data.Bubbles[rng.Range(0, data.Bubbles.Count)][2]; while (!BubbleCodes.IsPlain(code));
            board.Add(e[0], e[1], code);
        }
        int remain = bullets + (level >= 40 ? 15 : 0);
        int score = 0, shots = 0;
        long ticks = 60 + data.Rows * 9 + 30;
        int NewBullet()
        {
            if (remain <= 0) return 0;
            int c = board.GetRandomColour(Range);
            if (c < 0) return 0;
            remain--;
            return c;
        }
        board.MoveTo(board.RestHeight());
        int waiting = NewBullet();
        int loaded = 0;
        while (true)
        {
            if (loaded == 0) { loaded = waiting; waiting = NewBullet(); }
            if (loaded == 0) return new PlayResult(level, seed, false, shots, score, ticks / 60.0, board.Freed);
            var choice = planner.Choose(board, Launcher, loaded, waiting);
            if (choice.Swap) { (loaded, waiting) = (waiting, loaded); ticks += 20; }
            int colour = loaded;
            loaded = 0;
            shots++;
            // The next bullet is loaded while the shot flies.
            loaded = waiting;
            waiting = NewBullet();
            var o = board.Shoot(choice.Cell.x, choice.Cell.y, colour);
            ticks += 45;
            if (o.Group)
            {
                score += board.Combo <= 14 ? comboReward[board.Combo] : comboReward[14] + (board.Combo - 14) * 2000;
                if (board.Combo % 6 == 0 && loaded != 0) loaded = rng.Range(0, 2) == 0 ? BubbleCodes.Rainbow : BubbleCodes.Bomb;
            }
            if (o.Fell > 0) score += o.Fell <= 14 ? o.Fell * fallReward[o.Fell] : 14 * fallReward[14] + (o.Fell - 14) * 1000;
            score += 10 * o.Removed;
            for (int i = 0; i < o.BlankBurst; i++) remain = Math.Max(remain - 1, 0);
            if (o.Won || board.List.Count == 0)
            {
                int left = remain + (loaded != 0 ? 1 : 0) + (waiting != 0 ? 1 : 0);
                score += left * fallReward[Math.Min(left, 14)];
                return new PlayResult(level, seed, true, shots, score, ticks / 60.0, board.Freed) { Consumed = bullets + (level >= 40 ? 15 : 0) - left };
            }
            if (o.Removed > 0)
            {
                if (waiting > 0 && waiting < 19 && !board.List.Any(b => b.ID == waiting)) waiting = Math.Max(0, board.GetRandomColour(Range));
                if (loaded > 0 && loaded < 19 && !board.List.Any(b => b.ID == loaded)) loaded = Math.Max(0, board.GetRandomColour(Range));
            }
            float rest = board.RestHeight();
            ticks += (long)(MathF.Abs(rest - board.Origin.Y) / 0.03f);
            board.MoveTo(rest);
            if (shots > 400) return new PlayResult(level, seed, false, shots, score, ticks / 60.0, board.Freed, "shot limit");
        }
    }
}
