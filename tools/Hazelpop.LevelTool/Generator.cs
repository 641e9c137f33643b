using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.LevelTool;

/// <summary>What the generator decided for one level, besides its cells.</summary>
public sealed class LevelDesign
{
    public int Level;
    public LevelLayout Layout = null!;
    public int Colours;
    public int[] Palette = Array.Empty<int>();
    public int Squirrels;
    public int Rings;
    public string Shape = "";
    public string Pattern = "";
    public List<string> Specials = new();
    public string? Intro;
    public bool Breather;
    public bool Timed;
    /// <summary>What a level of the first chapter teaches, as its drawing's note says.</summary>
    public string? Teaches;

    public int Rows => Layout.Rows;
    public int BubbleCount => Layout.Bubbles().Count();

    /// <summary>Bit i set when special kind i of <see cref="Curve.Kinds"/> is on the level.</summary>
    public int SpecialMask => Curve.Kinds.Select((k, i) => Specials.Contains(k) ? 1 << i : 0).Sum();
}

/// <summary>
/// Makes the layouts. Every level is a shape (a silhouette hanging from the ceiling) painted with a colour
/// pattern, mirrored about the middle of each row, with squirrel rings set in pairs and special bubbles
/// placed by rules of their own. Everything follows from the curve and the level number.
/// </summary>
public sealed class Generator
{
    // Only cells 0-9 of a row are used: eleven cells of a full row do not fit between the walls.
    const int W = 10;

    static readonly string[] EasyShapes = { "block", "bell", "wave", "tree", "funnel" };
    static readonly string[] AllShapes = { "block", "bell", "funnel", "diamond", "tree", "arch", "comb", "hourglass", "wave", "valley", "heart", "cross", "lantern", "pillars" };
    static readonly string[] EasyPatterns = { "bands2", "columns", "halves" };
    static readonly string[] AllPatterns = { "bands2", "columns", "halves", "bands1", "chevron", "blocks", "target", "diagonal" };
    // Colour order chosen so that neighbours in a palette look different.
    static readonly int[] ColourWheel = { 1, 4, 7, 2, 5, 8, 3, 6, 9, 10 };

    readonly Curve _curve;
    public string LastFailure { get; private set; } = "";

    public Generator(Curve curve) => _curve = curve;

    /// <summary>The level's design; a later variant is another design for the same place on the curve.</summary>
    public LevelDesign Make(int level, int variant = 0)
    {
        // The first chapter is drawn by hand, one idea a level; variants leave it as drawn.
        if (Chapter.For(level) is { } lesson) return FromLesson(lesson);
        for (int attempt = 2 * variant; attempt < 2 * variant + 40; attempt++)
        {
            var d = TryMake(level, attempt);
            if (d != null) return d;
        }
        throw new InvalidOperationException($"level {level}: no layout met the rules ({LastFailure})");
    }

    LevelDesign FromLesson(Chapter.Lesson lesson)
    {
        int level = lesson.Level;
        var d = new LevelDesign
        {
            Level = level,
            Breather = _curve.IsBreather(level),
            Intro = _curve.IntroducedAt(level),
            Colours = Chapter.Colours(lesson),
            Shape = lesson.Shape,
            Pattern = "drawn",
            Teaches = lesson.Teaches,
        };
        d.Palette = MakePalette(level, d.Colours);
        d.Layout = Chapter.Layout(lesson, d.Palette);
        d.Rings = d.Layout.Bubbles().Count(b => BubbleCodes.IsRing(b.code));
        // The goal is every ring on the field: a teaching level offers no spare ones.
        d.Squirrels = d.Rings;
        if (d.Layout.Bubbles().Any(b => BubbleCodes.IsFrozen(b.code))) d.Specials.Add("frozen");
        if (Validate(d) is { } broken) throw new InvalidOperationException($"level {level} as drawn: {broken}");
        return d;
    }

    LevelDesign? TryMake(int level, int attempt)
    {
        var rng = new Rand(_curve.Seed * 7919 + level * 31 + attempt * 1000003);
        var (colours, rows, squirrels) = _curve.At(level);
        var d = new LevelDesign
        {
            Level = level,
            Breather = _curve.IsBreather(level),
            Timed = _curve.IsTimed(level),
            Intro = _curve.IntroducedAt(level),
        };
        int k = (int)Math.Round(colours, MidpointRounding.AwayFromZero);
        int h = (int)Math.Round(rows, MidpointRounding.AwayFromZero);
        int s = (int)Math.Round(squirrels, MidpointRounding.AwayFromZero);
        if (d.Breather) { k = Math.Max(3, k - 1); h = Math.Max(5, h - 2); s = Math.Max(1, s - 1); }
        if (d.Intro != null) { h = Math.Max(5, h - 1); }
        // Every level differs a little from its neighbours on the curve.
        if (!d.Breather && level > 10 && rng.Range(0, 3) == 0) h += rng.Range(-1, 2);
        h = Math.Max(5, h - attempt / 10);

        bool startWithLeft = level % 2 == 1;
        // The first file row (the lowest row) decides the flag; with the flag set that row must be a full
        // row, which it is only for an odd row count. Odd counts for the other parity too keep the
        // lowest row a shifted one, which reads back as intended whatever it holds.
        if (h % 2 == 0) h += (attempt % 2 == 0) ? 1 : -1;

        d.Colours = k;
        d.Squirrels = s;
        d.Palette = MakePalette(level, k);

        // A shape that fits nowhere after many attempts gives way to the band's next plan.
        int local = attempt % 40;
        (d.Shape, d.Pattern) = PlanFor(level, local < 24 ? 0 : 1 + (local - 24) / 4);
        bool picture = Pictures.IsPicture(d.Shape);
        // A picture keeps its own height; a harder level gets more ceiling above it.
        int pictureTop = 0;
        if (picture)
        {
            int ph = Pictures.Rows(d.Shape);
            int want = Math.Max(ph, h);
            if (want % 2 == 0) want++;
            pictureTop = want - ph;
            h = want;
        }

        var mask = new bool[h, W];
        for (int j = 0; j < h; j++)
            for (int x = 0; x < W; x++)
                mask[j, x] = picture ? j < pictureTop || Pictures.At(d.Shape, j - pictureTop, x) >= 0 : InShape(d.Shape, j, Half(x), h);
        // A ceiling to hang from, and the left edge taken in an odd row so the board sits between the walls.
        // Harder levels hang from a deeper ceiling band: the rings sit in it, and it cannot be cut loose.
        double dif = Difficulty(level, d.Breather || d.Timed);
        int band = picture ? Math.Max(0, pictureTop - 1) : dif < 0.2 ? 0 : Math.Min(h - 3, (int)Math.Round(dif * 4));
        for (int j = 0; j <= band; j++)
            for (int x = 0; x < W; x++) mask[j, x] = true;
        if (h > 1) { mask[1, 0] = true; mask[1, W - 1] = true; }
        if (startWithLeft) { mask[h - 1, 0] = false; mask[h - 1, W - 1] = false; }
        if (!Enumerable.Range(0, W).Any(x => mask[h - 1, x])) { LastFailure = "empty lowest row"; return null; }

        var layout = new LevelLayout(h, startWithLeft);
        // The last word stays readable: no specials over its letters.
        var kinds = d.Shape == "pop" ? new List<string>() : ChooseSpecials(level, d, rng);
        d.Specials = kinds;

        if (kinds.Contains("anchor")) CutForIslands(mask, h, band, rng);
        FillClosedHoles(mask, h, startWithLeft);

        int[,] colour = new int[h, W];
        for (int j = 0; j < h; j++)
            for (int x = 0; x < W; x++)
                if (mask[j, x])
                {
                    int index = picture
                        ? (j < pictureTop ? Mosaic(j + level, x, k, true) : PictureColour(d.Shape, j - pictureTop, x, k, level))
                        : band > 0 && j <= band ? Mosaic(j + level, x, k, true) : PatternIndex(d.Pattern, j, x, h, k);
                    colour[j, x] = d.Palette[index];
                }
        for (int j = 0; j < h; j++)
            for (int x = 0; x < W; x++)
                if (mask[j, x]) layout[j, x] = colour[j, x];

        // Parts that hang from nothing: anchors hold them on anchor levels, elsewhere they go.
        var hanging = Hanging(layout);
        foreach (var comp in Components(layout).Where(c => !c.Any(hanging.Contains)))
        {
            if (kinds.Contains("anchor")) PlaceAnchors(layout, comp);
            else foreach (var (j, x) in comp) layout[j, x] = 0;
        }

        int rings = 2 * ((s + 1) / 2);
        if (d.Breather || level <= 20) rings = Math.Max(rings, s + 1 + (s + 1) % 2);
        if (!PlaceRings(layout, rings, level, d.Palette, d.Breather || d.Timed, band, rng)) { LastFailure = "rings"; return null; }
        d.Rings = layout.Bubbles().Count(b => BubbleCodes.IsRing(b.code));

        foreach (var kind in kinds)
            PlaceSpecial(layout, kind, level, d.Intro == kind, band, rng);

        d.Layout = layout;
        LastFailure = Validate(d) ?? "";
        return LastFailure == "" ? d : null;
    }

    static readonly string[] TimedShapes = { "block", "wave", "bell", "valley", "tree", "diamond", "arch", "heart", "lantern" };
    static readonly string[] TimedPatterns = { "bands2", "columns", "blocks", "chevron" };
    readonly Dictionary<(int band, int alt), Dictionary<int, (string shape, string pattern)>> _plans = new();

    /// <summary>Shape and pattern of a level. A band of twenty levels is planned together, so that it shows many
    /// shapes, two pictures, and no shape twice with the same pattern.</summary>
    public (string shape, string pattern) PlanFor(int level, int alt = 0)
    {
        int b = (level - 1) / 20;
        if (!_plans.TryGetValue((b, alt), out var plan)) _plans[(b, alt)] = plan = PlanBand(b, alt);
        return plan[level];
    }

    Dictionary<int, (string, string)> PlanBand(int b, int alt)
    {
        var plan = new Dictionary<int, (string, string)>();
        var pairs = new HashSet<(string, string)>();
        // Another plan of the band stays clear of what the first plan gave the other levels.
        var first = alt > 0 ? PlanBand(b, 0) : null;
        var shapesUsed = new HashSet<string>();
        for (int level = 20 * b + 1; level <= 20 * b + 20; level++)
        {
            bool breather = _curve.IsBreather(level), timed = _curve.IsTimed(level);
            var intro = _curve.IntroducedAt(level);
            int pos = (level - 1) % 20 + 1;
            string[] shapes = intro != null ? new[] { IntroShape(intro) } : timed ? TimedShapes : level <= 10 || breather ? EasyShapes : AllShapes;
            string[] patterns = timed ? TimedPatterns : level <= 30 || breather ? EasyPatterns : AllPatterns;
            if (level == Tables.LevelCount) { Add(level, "pop", "picture"); continue; }
            if (intro == null && !breather && (pos == 5 || pos == 15))
            {
                Add(level, Pictures.Rotation[(2 * b + (pos == 15 ? 1 : 0)) % Pictures.Rotation.Length], "picture");
                continue;
            }
            // Shapes the band has not shown yet come first; then the first pattern not yet paired with the shape.
            int so = (level * 7 + level / 20 + 3 * alt) % shapes.Length, po = (level * 5 + level / 7 + alt) % patterns.Length;
            var order = Enumerable.Range(0, shapes.Length).Select(i => shapes[(so + i) % shapes.Length])
                .OrderBy(s => shapesUsed.Contains(s) ? 1 : 0).ToList();
            bool done = false;
            foreach (var shape in order)
            {
                for (int i = 0; i < patterns.Length && !done; i++)
                {
                    var pattern = patterns[(po + i) % patterns.Length];
                    if (pairs.Contains((shape, pattern))) continue;
                    if (first != null && first.Any(kv => kv.Key != level && kv.Value == (shape, pattern))) continue;
                    Add(level, shape, pattern);
                    done = true;
                }
                if (done) break;
            }
            if (!done) Add(level, order[0], patterns[po]);
        }
        return plan;

        void Add(int level, string shape, string pattern)
        {
            plan[level] = (shape, pattern);
            pairs.Add((shape, pattern));
            shapesUsed.Add(shape);
        }
    }

    /// <summary>From level 40 on a picture's parts are checkered with a second colour: the shape still reads, but it
    /// no longer bursts as one group hanging by a thin neck.</summary>
    static int PictureColour(string name, int row, int x, int k, int level)
    {
        int i = PictureIndex(name, row, x) % k;
        if (level < 40 || row < 2 || k < 4) return i;
        return (row + x) % 2 == 0 ? i : (i + 3) % k;
    }

    /// <summary>A picture's colour; cells the rules add beside it (the left edge, closed holes) take its ceiling's.</summary>
    static int PictureIndex(string name, int row, int x)
    {
        int i = Pictures.At(name, row, x);
        return i >= 0 ? i : Math.Max(0, Pictures.At(name, 0, x));
    }

    static string IntroShape(string kind) => kind switch
    {
        "frozen" => "block",
        "iron" => "arch",
        "thunder" => "block",
        "plasma" => "bell",
        "anchor" => "block",
        "changing" => "wave",
        "blank" => "tree",
        _ => "block",
    };

    List<string> ChooseSpecials(int level, LevelDesign d, Rand rng)
    {
        var known = _curve.KnownBefore(level);
        if (d.Intro != null) return new() { d.Intro };
        if (d.Breather || level < (_curve.Intros.Count > 0 ? _curve.Intros.Min(i => i.level) : int.MaxValue)) return new();
        // The kind introduced last is practised on its own for four levels, then mixed with one known kind.
        var last = _curve.Intros.Where(i => i.level < level).OrderBy(i => i.level).LastOrDefault();
        if (last.kind != null && level - last.level <= 4) return new() { last.kind };
        if (level < _curve.CombineFrom)
        {
            var list = new List<string>();
            if (last.kind != null && level - last.level < 10) list.Add(last.kind);
            var other = known.Where(kd => !list.Contains(kd)).ToList();
            if (other.Count > 0 && (list.Count == 0 || rng.Range(0, 2) == 0)) list.Add(other[rng.Range(0, other.Count)]);
            return list;
        }
        int n = d.Timed ? 1 : rng.Range(2, 4);
        var pool = d.Timed ? new List<string> { "thunder", "plasma", "iron", "frozen" } : known.ToList();
        var pick = new List<string>();
        while (pick.Count < n && pool.Count > 0)
        {
            int i = rng.Range(0, pool.Count);
            pick.Add(pool[i]);
            pool.RemoveAt(i);
        }
        return pick.OrderBy(kd => Array.IndexOf(Curve.Kinds, kd)).ToList();
    }

    static int[] MakePalette(int level, int k)
    {
        int start = (level * 3 + level / 10) % ColourWheel.Length;
        return Enumerable.Range(0, k).Select(i => ColourWheel[(start + i) % ColourWheel.Length]).ToArray();
    }

    /// <summary>Distance of a cell from the middle of its row: 0 for the two middle cells, 4 at the edges.</summary>
    static int Half(int x) => x <= 4 ? 4 - x : x - 5;

    static bool InShape(string shape, int j, int i, int h)
    {
        int m = (h - 1) / 2;
        switch (shape)
        {
            case "block": return true;
            case "funnel": return j < 2 || i <= 4 - (j - 1) * 4 / Math.Max(1, h - 2);
            case "bell": return j < 1 || i <= 1 + j * 2 / Math.Max(1, h - 1);
            case "diamond": return j < 1 || i <= 3 - Math.Abs(j - m) * 3 / Math.Max(1, m) || (j == 1 && i <= 1);
            case "tree": return j < 2 || i <= 1 || j >= h - 2 && i <= 3;
            case "arch": return j < 2 || i >= 3 || (i <= 1 && j < h / 2 + 1);
            case "comb": return j < 2 || i % 2 == 0 || j < h - 3;
            case "hourglass": return j < 1 || i <= Math.Min(3, 1 + Math.Abs(j - m) * 3 / Math.Max(1, m));
            case "wave": return j < h - (i % 2 == 1 ? 2 : 0);
            case "valley": return j < h - (4 - i + 1) / 2 || j < 2;
            case "heart":
                if (j == 0) return true;
                if (j <= 2) return i != 0 || j == 2;
                return i <= 4 - (j - 2) * 4 / Math.Max(1, h - 3);
            case "cross": return j < 2 || i <= 1 || (j >= m - 1 && j <= m && i <= 3);
            case "lantern": return j < 1 || (j <= 2 ? i <= 0 : i <= 3 - Math.Abs(j - (h + 2) / 2) * 3 / Math.Max(1, (h - 2) / 2));
            case "pillars": return j < 2 || i is 0 or 3 || (j == m && i <= 3);
            default: throw new ArgumentException($"unknown shape {shape}");
        }
    }

    /// <summary>The ceiling band of the harder levels: small clusters (pairs, or single cells at the end of the map)
    /// that change colour from row to row, so no single burst cuts the field loose and the rings in it are
    /// won by building on them.</summary>
    static int Mosaic(int j, int x, int k, bool pairs) => pairs ? (Half(x) / 2 + j) % k : (Half(x) + 2 * j) % k;

    static int PatternIndex(string pattern, int j, int x, int h, int k)
    {
        int i = Half(x);
        bool left = x <= 4;
        return pattern switch
        {
            "bands1" => j % k,
            "bands2" => (j / 2) % k,
            "columns" => (i / 1 + j / 4) % k,
            "halves" => ((j / 2) + (left ? 0 : 1)) % k,
            "chevron" => ((j + i) / 2) % k,
            "blocks" => ((j / 2) + (i / 2)) % k,
            "target" => (Math.Max(Math.Abs(j - (h - 1) / 2), i) / 1) % k,
            "diagonal" => (((j - i) % (2 * k) + 2 * k) / 2) % k,
            _ => throw new ArgumentException($"unknown pattern {pattern}"),
        };
    }

    /// <summary>Anchor levels: a gap across the field with open ends, so the part below hangs by its anchors only.</summary>
    static void CutForIslands(bool[,] mask, int h, int band, Rand rng)
    {
        if (h < 6 || band + 3 >= h) return;
        int gap = Math.Max(2, band + 1) + rng.Range(0, Math.Max(1, h / 2 - 2));
        if (gap >= h - 1) gap = h - 2;
        for (int x = 0; x < W; x++) mask[gap, x] = false;
        for (int j = gap + 1; j < h; j++) { mask[j, 0] = false; mask[j, W - 1] = false; }
    }

    /// <summary>Empty cells that a shot could never reach are filled: a level has no sealed rooms.</summary>
    static void FillClosedHoles(bool[,] mask, int h, bool startWithLeft)
    {
        var open = new bool[h + 1, W];
        var q = new Queue<(int j, int x)>();
        for (int x = 0; x < W; x++) { open[h, x] = true; q.Enqueue((h, x)); }
        while (q.Count > 0)
        {
            var (j, x) = q.Dequeue();
            foreach (var (nx, ny) in Hex.Neighbours(x, -j, startWithLeft))
            {
                int nj = -ny;
                if (nj < 0 || nj >= h || nx < 0 || nx >= W || mask[nj, nx] || open[nj, nx]) continue;
                open[nj, nx] = true;
                q.Enqueue((nj, nx));
            }
        }
        for (int j = 0; j < h; j++)
            for (int x = 0; x < W; x++)
                if (!mask[j, x] && !open[j, x]) mask[j, x] = true;
    }

    /// <summary>Cells that hang from the top row (not iron) or from an anchor, through any bubble.</summary>
    public static HashSet<(int j, int x)> Hanging(LevelLayout l)
    {
        var seen = new HashSet<(int, int)>();
        var q = new Queue<(int j, int x)>();
        foreach (var (j, x, code) in l.Bubbles())
            if ((j == 0 && code != BubbleCodes.Iron) || code == BubbleCodes.Anchor) { seen.Add((j, x)); q.Enqueue((j, x)); }
        while (q.Count > 0)
        {
            var c = q.Dequeue();
            foreach (var n in l.Neighbours(c.j, c.x))
                if (seen.Add(n)) q.Enqueue(n);
        }
        return seen;
    }

    static List<List<(int j, int x)>> Components(LevelLayout l)
    {
        var seen = new HashSet<(int, int)>();
        var result = new List<List<(int j, int x)>>();
        foreach (var (j, x, _) in l.Bubbles())
        {
            if (!seen.Add((j, x))) continue;
            var comp = new List<(int j, int x)> { (j, x) };
            for (int i = 0; i < comp.Count; i++)
                foreach (var n in l.Neighbours(comp[i].j, comp[i].x))
                    if (seen.Add(n)) comp.Add(n);
            result.Add(comp);
        }
        return result;
    }

    static void PlaceAnchors(LevelLayout l, List<(int j, int x)> comp)
    {
        // A pair of anchors in the island's middle row, mirrored.
        int jm = comp.Select(c => c.j).OrderBy(j => j).ElementAt(comp.Count / 2);
        var row = comp.Where(c => c.j == jm).OrderBy(c => Math.Abs(c.x - 4.5)).ToList();
        var a = row.First();
        l[a.j, a.x] = BubbleCodes.Anchor;
        int mx = 9 - a.x;
        if (l[a.j, mx] != 0) l[a.j, mx] = BubbleCodes.Anchor;
    }

    /// <summary>How far each bubble lies from open space: 0 for bubbles a straight or banked shot can touch.</summary>
    static Dictionary<(int j, int x), int> Depth(LevelLayout l)
    {
        int h = l.Rows;
        var dist = new Dictionary<(int j, int x), int>();
        var q = new Queue<(int j, int x)>();
        // Open space: empty cells of the field and the row below it.
        var open = new bool[h + 1, W];
        var oq = new Queue<(int j, int x)>();
        for (int x = 0; x < W; x++) { open[h, x] = true; oq.Enqueue((h, x)); }
        while (oq.Count > 0)
        {
            var (j, x) = oq.Dequeue();
            foreach (var (nx, ny) in Hex.Neighbours(x, -j, l.StartWithLeft))
            {
                int nj = -ny;
                if (nj < 0 || nj > h || nx < 0 || nx >= W) continue;
                if (nj < h && l[nj, nx] != 0)
                {
                    if (!dist.ContainsKey((nj, nx))) { dist[(nj, nx)] = 0; q.Enqueue((nj, nx)); }
                    continue;
                }
                if (open[nj, nx]) continue;
                open[nj, nx] = true;
                oq.Enqueue((nj, nx));
            }
        }
        while (q.Count > 0)
        {
            var c = q.Dequeue();
            foreach (var n in l.Neighbours(c.j, c.x))
                if (!dist.ContainsKey(n)) { dist[n] = dist[c] + 1; q.Enqueue(n); }
        }
        return dist;
    }

    /// <summary>
    /// Rings in mirrored pairs. Early rings sit in the open beside one bubble of their colour, so one good shot
    /// frees them; later rings take a colour none of their neighbours has and sit deeper in the field, so they are
    /// freed by building a group on them or by cutting them loose.
    /// </summary>
    /// <summary>0 for the first levels, rising to 1 at the end of the map; easier levels take a part of it.</summary>
    static double Difficulty(int level, bool easy) => Math.Pow(Math.Clamp((level - 1) / 280.0, 0, 1), 0.8) * (easy ? 0.4 : 1);

    static bool PlaceRings(LevelLayout l, int count, int level, int[] palette, bool easy, int band, Rand rng)
    {
        var depth = Depth(l);
        int h = l.Rows;
        // How high the rings hang grows with the level: low rings fall with the bubbles around them,
        // rings near the ceiling have to be dug out.
        double dif = Difficulty(level, easy);
        int jhi = Math.Clamp(h - 1 - (int)Math.Round(dif * (h - 2) * 0.75), 1, h - 1);
        if (band > 0) jhi = Math.Min(jhi, band + 1);
        int jlo = Math.Max(1, jhi - 3);
        // Rings on the first levels stand in the open but without a partner of their colour, so freeing one
        // takes two shots beside it: never a level won with the first shot.
        bool pair = (easy || level <= 15) && level > 20;
        int placed = 0;
        var used = new List<int>();
        for (int tries = 0; tries < 600 && placed < count; tries++)
        {
            // A shape with little room gets its rings wherever they fit.
            bool loose = tries >= 300;
            var cand = depth.Keys.Where(c => c.j >= (loose ? 1 : jlo) && c.j <= (loose ? h - 1 : jhi) && c.x <= (loose ? 4 : 3) && BubbleCodes.IsPlain(l[c.j, c.x]))
                .OrderBy(c => c.j).ThenBy(c => c.x).ToList();
            if (cand.Count == 0) continue;
            var (j, x) = cand[rng.Range(0, cand.Count)];
            int mx = 9 - x;
            if (!BubbleCodes.IsPlain(l[j, mx])) continue;
            // Keep rings apart, so each pair is a target of its own.
            if (l.Neighbours(j, x).Concat(l.Neighbours(j, mx)).Any(n => BubbleCodes.IsRing(l[n.j, n.x]))) continue;
            var around = l.Neighbours(j, x).Concat(l.Neighbours(j, mx)).Select(n => BubbleCodes.ColourOf(l[n.j, n.x])).ToHashSet();
            var free = palette.Where(c => !around.Contains(c)).ToList();
            // Each pair of rings in a colour of its own where the palette allows, so one burst frees one pair.
            var fresh = free.Where(c => !used.Contains(c)).ToList();
            if (fresh.Count > 0) free = fresh;
            int colour = free.Count > 0 ? free[rng.Range(0, free.Count)] : l[j, x];
            used.Add(colour);
            l[j, x] = BubbleCodes.Ring(colour);
            l[j, mx] = BubbleCodes.Ring(colour);
            // The first levels' rings never burst with a neighbour: one of their colour beside them is repainted.
            if (level <= 20)
                foreach (var n in l.Neighbours(j, x).Concat(l.Neighbours(j, mx)).ToList())
                    if (BubbleCodes.IsPlain(l[n.j, n.x]) && l[n.j, n.x] == colour) l[n.j, n.x] = palette.First(c => c != colour);
            if (pair)
            {
                // One partner of the ring's colour, on the open side below it.
                var below = l.Neighbours(j, x).Where(n => n.j > j && BubbleCodes.IsPlain(l[n.j, n.x])).OrderBy(n => n.x).FirstOrDefault();
                if (below != default && BubbleCodes.IsPlain(l[below.j, 9 - below.x]))
                {
                    l[below.j, below.x] = colour;
                    l[below.j, 9 - below.x] = colour;
                }
            }
            placed += 2;
        }
        return placed >= count;
    }

    static IEnumerable<(int j, int x)> LeftHalfPlain(LevelLayout l, Func<int, int, bool> where)
    {
        foreach (var (j, x, code) in l.Bubbles().ToList())
            if (x <= 4 && BubbleCodes.IsPlain(code) && BubbleCodes.IsPlain(l[j, 9 - x]) && where(j, x)) yield return (j, x);
    }

    static void Mirror(LevelLayout l, int j, int x, Func<int, int> make)
    {
        l[j, x] = make(l[j, x]);
        l[j, 9 - x] = make(l[j, 9 - x]);
    }

    void PlaceSpecial(LevelLayout l, string kind, int level, bool intro, int band, Rand rng)
    {
        int h = l.Rows;
        List<(int j, int x)> Pick(Func<int, int, bool> where, int pairs)
        {
            var cand = LeftHalfPlain(l, where).ToList();
            var res = new List<(int j, int x)>();
            while (res.Count < pairs && cand.Count > 0)
            {
                int i = rng.Range(0, cand.Count);
                res.Add(cand[i]);
                cand.RemoveAt(i);
            }
            return res;
        }
        bool RowHasRing(int j) => Enumerable.Range(0, 10).Any(x => BubbleCodes.IsRing(l[j, x]));
        bool NearRing(int j, int x) => l.Neighbours(j, x).Any(n => BubbleCodes.IsRing(l[n.j, n.x]));
        switch (kind)
        {
            case "frozen":
            {
                // A frost shelf across one row, or frost around the rings.
                if (intro || rng.Range(0, 2) == 0)
                {
                    int row = Math.Clamp(h / 2 + rng.Range(-1, 2), 1, h - 1);
                    foreach (var (j, x) in LeftHalfPlain(l, (j, x) => j == row && x >= 1).ToList()) Mirror(l, j, x, BubbleCodes.Frozen);
                }
                foreach (var (j, x) in Pick((j, x) => NearRing(j, x), intro ? 2 : 1 + rng.Range(0, 2))) Mirror(l, j, x, BubbleCodes.Frozen);
                break;
            }
            case "iron":
            {
                // Iron posts: short vertical bars, shots bank around them.
                int posts = intro ? 2 : 1 + rng.Range(0, 2);
                // Posts stand well below the lowest ring, so they never wall a ring off from the field.
                int lowestRing = l.Bubbles().Where(b => BubbleCodes.IsRing(b.code)).Select(b => b.j).DefaultIfEmpty(0).Max();
                foreach (var (j0, x0) in Pick((j, x) => j >= Math.Max(2, lowestRing + 2) && j <= h - 2 && x >= 1 && !NearRing(j, x), posts))
                {
                    Mirror(l, j0, x0, _ => BubbleCodes.Iron);
                    if (BubbleCodes.IsPlain(l[j0 + 1, x0]) && BubbleCodes.IsPlain(l[j0 + 1, 9 - x0]) && !NearRing(j0 + 1, x0) && j0 + 1 < h - 1)
                        Mirror(l, j0 + 1, x0, _ => BubbleCodes.Iron);
                }
                break;
            }
            case "thunder":
            {
                // A pair in the middle of a row: a shot beside it clears the whole row.
                int n = intro ? 1 : rng.Range(1, 3);
                // Never in the ceiling band: a burst row there would cut the whole field loose.
                foreach (var (j, x) in Pick((j, x) => j >= Math.Max(2, band + 2) && x == 4 && !RowHasRing(j), n)) Mirror(l, j, x, _ => BubbleCodes.Thunder);
                break;
            }
            case "plasma":
            {
                // Later plasma hides high in the ceiling band, so it is a reward for digging, not a free win.
                var deep = Depth(l);
                int need = level > 60 ? 1 : 0;
                Func<int, int, bool> where = band > 0 ? (j, x) => j >= 1 && j <= Math.Max(1, band - 1) && x == 4 : (j, x) => j >= 2 && x == 4 && deep.GetValueOrDefault((j, x)) >= need;
                foreach (var (j, x) in Pick(where, 1)) Mirror(l, j, x, _ => BubbleCodes.Plasma);
                break;
            }
            case "anchor":
            {
                // Islands already carry their anchors; a level without one gets an anchor low in the middle.
                if (l.Bubbles().Any(b => b.code == BubbleCodes.Anchor)) break;
                foreach (var (j, x) in Pick((j, x) => j >= h - 3 && x >= 3, 1)) Mirror(l, j, x, _ => BubbleCodes.Anchor);
                break;
            }
            case "changing":
                foreach (var (j, x) in Pick((j, x) => j >= 1, intro ? 3 : rng.Range(1, 4))) Mirror(l, j, x, BubbleCodes.Changing);
                break;
            case "blank":
                foreach (var (j, x) in Pick((j, x) => j >= 1, intro ? 3 : rng.Range(1, 3))) Mirror(l, j, x, BubbleCodes.Blank);
                break;
            case "random":
            {
                // 18 only where every neighbour is a plain bubble, and never two side by side.
                int n = intro ? 3 : rng.Range(1, 3);
                for (int t = 0; t < 60 && n > 0; t++)
                {
                    var cand = LeftHalfPlain(l, (j, x) => j >= 1 && Ok(j, x) && Ok(j, 9 - x)).ToList();
                    if (cand.Count == 0) break;
                    var (j, x) = cand[rng.Range(0, cand.Count)];
                    l[j, x] = BubbleCodes.RandomColour;
                    l[j, 9 - x] = BubbleCodes.RandomColour;
                    n--;
                }
                bool Ok(int j, int x)
                {
                    var ns = l.Neighbours(j, x).ToList();
                    return ns.Count >= 3 && ns.All(c => BubbleCodes.IsPlain(l[c.j, c.x]));
                }
                break;
            }
        }
    }

    /// <summary>Checks the rules every level must meet; null when it meets them, else the first broken rule.</summary>
    public static string? Validate(LevelDesign d)
    {
        var l = d.Layout;
        foreach (var (j, x, code) in l.Bubbles())
        {
            if (!BubbleCodes.IsValidLevelCode(code)) return $"invalid code {code} at ({x}, {-j})";
            if (x >= W) return $"cell ({x}, {-j}) is past the right wall";
            if (code == BubbleCodes.RandomColour)
            {
                var ns = l.Neighbours(j, x).ToList();
                if (ns.Count == 0 || ns.Any(n => !BubbleCodes.IsPlain(l[n.j, n.x]))) return $"18 at ({x}, {-j}) not only beside plain bubbles";
            }
        }
        int rings = l.Bubbles().Count(b => BubbleCodes.IsRing(b.code));
        if (rings < d.Squirrels) return $"{rings} rings for {d.Squirrels} squirrels";
        if (!l.Bubbles().Any(b => BubbleCodes.IsPlain(b.code))) return "no plain bubble";
        var hanging = Hanging(l);
        if (l.Bubbles().Any(b => !hanging.Contains((b.j, b.x)))) return "a bubble hangs from nothing";
        if (!l.Bubbles().Any(b => b.j % 2 == 1 && b.x == 0)) return "no bubble at the left edge of an odd row";
        var text = l.ToFileText();
        var first = text.Split('\n')[0].Split('\t').Select(int.Parse).ToList();
        if (LevelLayout.FlagFromFirstFileRow(first) != l.StartWithLeft) return "first file row gives the other parity";
        return null;
    }
}
