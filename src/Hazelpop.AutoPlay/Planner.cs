using System.Numerics;

namespace Hazelpop.AutoPlay;

/// <summary>The shot the planner chose.</summary>
public readonly record struct ShotChoice(double AngleDeg, bool Swap, int Colour, (int x, int y) Cell, double Score, ShotOutcome Predicted, bool Banked = false);

/// <summary>
/// Chooses each shot: flies the bullet at every candidate angle on a copy of the board (bank shots come free with
/// the wall bounce), groups the angles by the cell they land in, resolves one shot per cell and colour on a
/// further copy, and scores the result: squirrels freed, bubbles burst and dropped, and how open the
/// remaining rings lie. A second ply looks at the best reply of the next bullet.
/// </summary>
public sealed class Planner : IShotChooser
{
    public double MinAngle = 6, MaxAngle = 174, StepDeg = 0.4, ReplyStepDeg = 1.0;
    public int Replies = 4;
    /// <summary>Velocity per tick of a shot aimed at the angle (degrees from the +x axis).</summary>
    public Func<double, Vector2> VelocityFor { get; set; } = a => new Vector2(MathF.Sin((float)((90 - a) * Math.PI / 180)), MathF.Cos((float)((90 - a) * Math.PI / 180))) / 4f;

    public sealed record Landing((int x, int y) Cell, double Angle, int Run, bool Banked);

    /// <summary>Every cell a shot can reach at this angle step, with the middle of the widest run of angles that reach it.</summary>
    public List<Landing> Landings(SimBoard board, Vector2 start, double step)
    {
        int n = (int)Math.Floor((MaxAngle - MinAngle) / step) + 1;
        var cells = new (int x, int y)?[n];
        var banked = new bool[n];
        for (int i = 0; i < n; i++)
        {
            cells[i] = board.Fly(start, VelocityFor(MinAngle + i * step), out int bounces);
            banked[i] = bounces > 0;
        }
        var best = new Dictionary<(int, int), Landing>();
        int s = 0;
        while (s < n)
        {
            int e = s;
            while (e + 1 < n && cells[e + 1] == cells[s]) e++;
            if (cells[s] is { } c)
            {
                int run = e - s + 1;
                double mid = MinAngle + (s + e) / 2.0 * step;
                if (!best.TryGetValue(c, out var old) || old.Run < run) best[c] = new Landing(c, mid, run, banked[(s + e) / 2]);
            }
            s = e + 1;
        }
        return best.Values.ToList();
    }

    public double ThinkSeconds() => 0;

    public ShotChoice Choose(SimBoard board, Vector2 start, int loaded, int waiting)
    {
        var landings = Landings(board, start, StepDeg);
        var options = new List<(bool swap, int colour)> { (false, loaded) };
        if (waiting > 0 && waiting != loaded) options.Add((true, waiting));
        var scored = new List<(ShotChoice choice, SimBoard after)>();
        foreach (var (swap, colour) in options)
            foreach (var l in landings)
            {
                var copy = board.Clone();
                var o = copy.Shoot(l.Cell.x, l.Cell.y, colour);
                double score = Value(board, copy, o) + Math.Min(l.Run, 8) * 2 - (l.Run <= 2 ? 80 : 0);
                scored.Add((new ShotChoice(l.Angle, swap, colour, l.Cell, score, o, l.Banked), copy));
            }
        if (scored.Count == 0) return new ShotChoice(90, false, loaded, (0, 0), double.MinValue, default);
        scored.Sort((a, b) => b.choice.Score.CompareTo(a.choice.Score));
        if (scored[0].choice.Predicted.Won || Replies <= 0) return scored[0].choice;

        // Second ply: the bullet that comes next is the other one on the launcher.
        ShotChoice best = scored[0].choice;
        double bestTotal = double.MinValue;
        foreach (var (c, after) in scored.Take(Replies))
        {
            int next = c.Swap ? loaded : waiting;
            double reply = 0;
            if (next > 0 && after.List.Count > 0)
            {
                foreach (var l in Landings(after, start, ReplyStepDeg))
                {
                    var copy = after.Clone();
                    var o = copy.Shoot(l.Cell.x, l.Cell.y, next);
                    reply = Math.Max(reply, after.Endless ? Value(after, copy, o) : Evaluate(copy, o) - Evaluate(after, default));
                }
            }
            double total = c.Score + 0.5 * reply;
            if (total > bestTotal) { bestTotal = total; best = c; }
        }
        return best;
    }

    /// <summary>Worth of a shot: by the board after it on a puzzle field, by what it did to the bottom on an endless one.</summary>
    public static double Value(SimBoard before, SimBoard after, ShotOutcome o) => after.Endless ? EndlessValue(before, after, o) : Evaluate(after, o);

    /// <summary>
    /// Worth of a shot on the sinking field: what keeps the lowest row highest, most of all near the danger line;
    /// then what bursts and drops; a shot that only adds a bubble costs a little.
    /// </summary>
    public static double EndlessValue(SimBoard before, SimBoard after, ShotOutcome o)
    {
        float l0 = Lowest(before), l1 = Lowest(after);
        double rows = (l1 - l0) / SimBoard.R;
        double urgency = l0 < 0 ? 4 : l0 < 1 ? 2.5 : l0 < 2 ? 1.5 : 1;
        double v = o.Burst * 30 + o.Fell * 45 + Math.Min(rows, 6) * 200 * urgency;
        if (!o.Group && o.Removed == 0) v -= 60;
        v -= after.List.Count * 2;
        return v;
    }

    /// <summary>World y of the lowest bubble; the top of the field when it is empty.</summary>
    public static float Lowest(SimBoard b)
    {
        if (b.List.Count == 0) return b.Origin.Y + b.RootRow * SimBoard.R;
        float low = float.MaxValue;
        foreach (var q in b.List) if (q.Pos.Y < low) low = q.Pos.Y;
        return low;
    }

    /// <summary>Worth of the board after a shot.</summary>
    public static double Evaluate(SimBoard after, ShotOutcome o)
    {
        if (o.Won || after.List.Count == 0) return 1e7;
        double score = o.Freed * 20000 + o.Burst * 30 + o.Fell * 45 - o.BlankBurst * 150;
        if (!o.Group && o.Removed == 0) score -= 60;
        var depths = RingDepths(after);
        int need = Math.Max(1, after.Required - after.Freed);
        // The rings nearest to open space are the ones that will be freed first.
        depths.Sort();
        for (int i = 0; i < depths.Count && i < need; i++) score -= 400 * Math.Min(depths[i], 8);
        score -= after.List.Count * 3;
        return score;
    }

    /// <summary>For each ring on the board, how many bubbles stand between it and open space.</summary>
    public static List<int> RingDepths(SimBoard b)
    {
        var result = new List<int>();
        if (b.List.Count == 0) return result;
        int minY = b.List.Min(q => q.Y);
        var dist = new Dictionary<SimBubble, int>();
        var q = new Queue<SimBubble>();
        var open = new HashSet<(int, int)>();
        var oq = new Queue<(int x, int y)>();
        for (int x = 0; x <= 9; x++) { open.Add((x, minY - 1)); oq.Enqueue((x, minY - 1)); }
        while (oq.Count > 0)
        {
            var (x, y) = oq.Dequeue();
            foreach (var (nx, ny) in Hex.Neighbours(x, y, b.StartWithLeft))
            {
                if (nx < 0 || nx > 9 || ny > 0 || ny < minY - 1) continue;
                var occ = b.At(nx, ny);
                if (occ != null)
                {
                    if (dist.TryAdd(occ, 0)) q.Enqueue(occ);
                    continue;
                }
                if (open.Add((nx, ny))) oq.Enqueue((nx, ny));
            }
        }
        while (q.Count > 0)
        {
            var c = q.Dequeue();
            foreach (var n in c.Links)
                if (dist.TryAdd(n, dist[c] + 1)) q.Enqueue(n);
        }
        foreach (var r in b.List)
            if (r.IsRing) result.Add(dist.TryGetValue(r, out var d) ? d : 8);
        return result;
    }
}
