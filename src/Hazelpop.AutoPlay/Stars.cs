using Hazelpop.Game.Play;

namespace Hazelpop.AutoPlay;

/// <summary>
/// Star scores from the auto-player's winning scores. Besides what each star means (star 1 within every win,
/// star 2 at the median, star 3 reached by at most a quarter of the wins), the three markers must read on the
/// star bar: a marker icon is about 22 px wide, so neighbours stand a ninth of star 3 apart (about 26 px) and
/// the first keeps clear of the bar's left end.
/// </summary>
public static class Stars
{
    /// <summary>Least distance between two neighbouring star scores, in hundredths of star 3.</summary>
    public const int GapPercent = 11;

    /// <summary>Where the first marker should stand at least, in px from the bar's left end.</summary>
    public const float FirstMarkerPx = 30f;

    public static bool Apart(int a, int b, int t3) => 100L * (b - a) >= (long)GapPercent * t3;

    public static bool ClearOfEnd(int t1, int t3) => GameplayController.StarMarkerX(t1, t3) >= FirstMarkerPx;

    /// <summary>Markers stand apart, in rising order.</summary>
    public static bool Spaced(int t1, int t2, int t3) => t1 > 0 && Apart(t1, t2, t3) && Apart(t2, t3, t3);

    /// <summary>
    /// Picks the three scores from the sorted winning scores. Star 3 moves up and star 1 down to make room;
    /// star 2 leaves the lower median only when star 1 cannot otherwise stay clear of the bar's end, and never
    /// past the upper median (half the wins still reach it). Where no such star 2 does it, star 1 stands as far
    /// in as it can: it never rises above the lowest win, since every win earns a star.
    /// </summary>
    public static (int t1, int t2, int t3) Pick(IReadOnlyList<int> sorted)
    {
        int n = sorted.Count;
        if (n == 0) throw new ArgumentException("no winning scores");
        int lo = sorted[0], med = sorted[(n - 1) / 2], upperMed = sorted[n / 2];
        int above = sorted[n - 1 - n / 4] + 1;
        int unit = lo >= 1000 ? 50 : 10;
        // A win always scores (the freed squirrels bring the field down), so this floor never binds in play.
        lo = Math.Max(lo, unit);
        int Down(int v) => v / unit * unit;
        int Up(int v) => (v + unit - 1) / unit * unit;

        // Star 2 from the lower median up to the upper one (past it only if no spaced set is found before);
        // the first set whose star 1 stands clear of the end wins, else the one whose star 1 stands furthest in.
        (int t1, int t2, int t3)? best = null;
        for (int t2 = Math.Max(2 * unit, Down(med)); t2 <= Math.Max(Down(med), upperMed) || best == null; t2 += unit)
        {
            int t3 = Up(Math.Max(above, t2 + unit));
            while (!Apart(t2, t3, t3)) t3 += unit;
            int t1 = Down(Math.Min(lo, t2 - (GapPercent * t3 + 99) / 100));
            if (t1 <= 0) continue;
            if (ClearOfEnd(t1, t3)) return (t1, t2, t3);
            if (best == null || GameplayController.StarMarkerX(t1, t3) > GameplayController.StarMarkerX(best.Value.t1, best.Value.t3))
                best = (t1, t2, t3);
        }
        return best!.Value;
    }
    /// <summary>
    /// Star scores from people's winning scores (each list sorted): star 2 at casual's median, star 3 where about
    /// a fifth of casual's wins and at least a third of the expert's reach it, star 1 within every win. When the
    /// markers would crowd, star 2 and then star 1 move down; star 3 never rises past the expert's third.
    /// </summary>
    public static (int t1, int t2, int t3) ForPeople(IReadOnlyList<int> casual, IReadOnlyList<int> expert)
    {
        int n = casual.Count;
        if (n == 0) throw new ArgumentException("no winning scores");
        int lo = casual[0];
        if (expert.Count > 0) lo = Math.Min(lo, expert[0]);
        int unit = lo >= 1000 ? 50 : 10;
        lo = Math.Max(lo, unit);
        int Down(int v) => Math.Max(unit, v / unit * unit);
        int fifth = casual[n - (int)Math.Ceiling(0.2 * n)];
        int third = expert.Count > 0 ? expert[expert.Count - (int)Math.Ceiling(expert.Count / 3.0)] : fifth;
        int t3 = Down(Math.Min(fifth, third));
        int t2 = Down(casual[(n - 1) / 2]);
        // Room for star 1's marker between the bar's end and star 2.
        t2 = Math.Max(t2, (17 * t3 / 100 + unit - 1) / unit * unit);
        if (!Apart(t2, t3, t3)) t2 = Down(t3 - (GapPercent * t3 + 99) / 100);
        int t1 = Down(Math.Min(lo, t2 - (GapPercent * t3 + 99) / 100));
        // A field that scores alike in every win leaves no room below star 2: star 1 still goes to every win.
        if (t1 >= t2) t1 = Math.Max(unit, t2 - unit);
        return (ClearFirst(t1, t2, t3, unit), t2, t3);
    }

    /// <summary>Star 1 moved in from the bar's left end where it would hang off it (any win earns star 1 whatever its
    /// score, so this only places the marker), never closer to star 2 than the markers' gap.</summary>
    public static int ClearFirst(int t1, int t2, int t3, int unit)
    {
        int most = (t2 - (GapPercent * t3 + 99) / 100) / unit * unit;
        // Star 2 so low beside star 3 that star 1 has no room: star 1 stays where it is (the check below marks it).
        if (most < unit) return t1;
        while (!ClearOfEnd(t1, t3) && t1 + unit <= most) t1 += unit;
        return t1;
    }

    /// <summary>One win as the star rules see it: the bullets it used and the score it ended with.</summary>
    public readonly record struct Win(int Consumed, int Score);

    /// <summary>Pairs of wins (with different bullets left) and how many of them give the win with more bullets
    /// left fewer stars.</summary>
    public static (int pairs, int inverted) Inversions(IReadOnlyList<Win> wins, int t2, int t3)
    {
        int pairs = 0, inverted = 0;
        for (int i = 0; i < wins.Count; i++)
            for (int k = i + 1; k < wins.Count; k++)
            {
                var (a, b) = (wins[i], wins[k]);
                if (a.Consumed == b.Consumed) continue;
                pairs++;
                if (a.Consumed > b.Consumed) (a, b) = (b, a);
                if (StarsOf(a.Score, t2, t3) < StarsOf(b.Score, t2, t3)) inverted++;
            }
        return (pairs, inverted);
    }

    public static int StarsOf(int score, int t2, int t3) => score >= t3 ? 3 : score >= t2 ? 2 : 1;

    /// <summary>Shares the star scores keep: casual's wins at star 2 (about half), at star 3 (about a fifth, at most
    /// a third), the expert's at star 3 (at least a third).</summary>
    public const double Star2Low = 0.40, Star2High = 0.60, CasualStar3High = 0.33, ExpertStar3Low = 1 / 3.0;

    /// <summary>
    /// Star scores that reward skill: among the star 2 and star 3 scores that keep the shares above and the
    /// markers apart, the pair under which the fewest wins with more bullets left earn fewer stars than wins with
    /// fewer left; ties go to the pair nearest casual's median and fifth. Star 1 as <see cref="ForPeople"/> places it.
    /// </summary>
    public static (int t1, int t2, int t3) ForSkill(IReadOnlyList<Win> casual, IReadOnlyList<Win> expert)
    {
        var cs = casual.Select(w => w.Score).OrderBy(v => v).ToList();
        var xs = expert.Select(w => w.Score).OrderBy(v => v).ToList();
        var fallback = ForPeople(cs, xs);
        if (cs.Count == 0) return fallback;
        int lo = Math.Min(cs[0], xs.Count > 0 ? xs[0] : cs[0]);
        int unit = lo >= 1000 ? 50 : 10;
        int Down(int v) => Math.Max(unit, v / unit * unit);
        double Share(List<int> sorted, int t) => sorted.Count == 0 ? 0 : (double)sorted.Count(v => v >= t) / sorted.Count;
        var all = casual.Concat(expert).ToList();
        var candidates = all.Select(w => Down(w.Score)).Distinct().OrderBy(v => v).ToList();
        int median = cs[(cs.Count - 1) / 2], fifth = cs[cs.Count - (int)Math.Ceiling(0.2 * cs.Count)];
        (int inv, double off, int t2, int t3)? best = null;
        foreach (int t2 in candidates)
        {
            double c2 = Share(cs, t2);
            if (c2 < Star2Low || c2 > Star2High) continue;
            foreach (int t3 in candidates)
            {
                if (t3 <= t2 || !Apart(t2, t3, t3)) continue;
                if (Share(cs, t3) > CasualStar3High || (xs.Count > 0 && Share(xs, t3) < ExpertStar3Low)) continue;
                int inv = Inversions(all, t2, t3).inverted;
                double off = Math.Abs(t2 - median) + Math.Abs(t3 - fifth);
                if (best == null || inv < best.Value.inv || (inv == best.Value.inv && off < best.Value.off)) best = (inv, off, t2, t3);
            }
        }
        if (best == null) return fallback;
        var (_, _, b2, b3) = best.Value;
        int t1 = Down(Math.Min(Math.Max(lo, unit), b2 - (GapPercent * b3 + 99) / 100));
        if (t1 >= b2) t1 = Math.Max(unit, b2 - unit);
        return (ClearFirst(t1, b2, b3, unit), b2, b3);
    }
}
