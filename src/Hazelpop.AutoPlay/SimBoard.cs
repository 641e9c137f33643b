using System.Numerics;
using Hazelpop.Game.Board;

namespace Hazelpop.AutoPlay;

/// <summary>One bubble of a <see cref="SimBoard"/>.</summary>
public sealed class SimBubble
{
    public int X, Y, ID, Special;
    public bool Frozen, Changing;
    /// <summary>Handed to the burst or fall list: gone for every purpose but the frozen-bubble case below.</summary>
    public bool Dead;
    public Vector2 Pos;
    public List<SimBubble> Links = new(6);
    internal int Index;

    public bool IsRing => Special == BubbleSpecial.Ring;
    public bool IsBlank => Special == BubbleSpecial.Blank;
    public bool IsPlainColour => BubbleCodes.IsPlain(ID);
}

/// <summary>What one shot did.</summary>
public struct ShotOutcome
{
    public int Burst, Fell, Freed, BlankBurst;
    public bool Group, Won;
    public int Removed => Burst + Fell;
}

/// <summary>
/// A cheap copy of a puzzle board that resolves shots by the board's rules: landing, snapping back to a free
/// cell, thunder and plasma neighbours, the colour group, bursts, thawing, falls, squirrels, rainbow and bomb.
/// The auto-player runs it on copies to score candidate shots; the stand-alone player runs whole levels on it.
/// </summary>
public sealed class SimBoard
{
    public const float R = 0.425f;
    public const float Contact = 0.25f;
    public const float LeftWall = -2.24f, RightWall = 2.2f, TopWall = 4f, BotWall = -4f, BotLimit = -0.2f, TopLimit = 3f;
    public static readonly float LeftLine = LeftWall + R * 0.5f;
    public static readonly float RightLine = RightWall - R * 0.5f;
    public static readonly float TopLine = TopWall - R / 2;
    public static readonly float BottomLine = BotWall + R / 2;

    public List<SimBubble> List = new();
    readonly Dictionary<(int, int), SimBubble> _cells = new();
    public bool StartWithLeft;
    /// <summary>World position of the board object; cell centres are relative to it.</summary>
    public Vector2 Origin;
    public int Required = 1, Freed, Combo;
    /// <summary>Random source for colour draws (changing bubbles, a rainbow with no plain neighbour); null leaves them alone.</summary>
    public Func<int, int>? Random;
    /// <summary>An endless field: it hangs from its top row (<see cref="RootRow"/>) and the anchors, a shot
    /// sticks by touching a bubble or at the top row, rings are only counted and the combo stops at 15.</summary>
    public bool Endless;
    /// <summary>The grid row the endless field hangs from: the last row made.</summary>
    public int RootRow;

    public bool IsFullRow(int y) => Hex.IsFullRow(y, StartWithLeft);
    public Vector2 CellLocal(int x, int y) => new(R * x + (IsFullRow(y) ? 0 : R / 2), R * y);

    public SimBubble? At(int x, int y) => _cells.TryGetValue((x, y), out var b) ? b : null;

    /// <summary>Adds a bubble at the end of the list, linked to its neighbours, as the board's loading does.</summary>
    public SimBubble Add(int x, int y, int code, Vector2? world = null)
    {
        var b = new SimBubble { X = x, Y = y, Pos = world ?? Origin + CellLocal(x, y) };
        SetCode(b, code);
        List.Add(b);
        _cells.TryAdd((x, y), b);
        Link(b);
        return b;
    }

    /// <summary>Adds a bubble with links given by the caller (copying a live board).</summary>
    public SimBubble AddRaw(int x, int y, int id, int special, bool frozen, bool changing, Vector2 world)
    {
        var b = new SimBubble { X = x, Y = y, ID = id, Special = special, Frozen = frozen, Changing = changing, Pos = world };
        List.Add(b);
        _cells.TryAdd((x, y), b);
        return b;
    }

    public static void SetCode(SimBubble b, int code)
    {
        b.Special = 0; b.Changing = false; b.Frozen = false;
        if (code < BubbleCodes.FirstSplit) { b.ID = code; return; }
        b.ID = code / BubbleCodes.SplitBase; b.Special = code % BubbleCodes.SplitBase;
        if (b.ID == BubbleCodes.ChangingId) { b.ID = b.Special; b.Special = 0; b.Changing = true; }
        if (b.Special == BubbleSpecial.Frozen) b.Frozen = true;
    }

    void Link(SimBubble b)
    {
        foreach (var (nx, ny) in Hex.Neighbours(b.X, b.Y, StartWithLeft))
        {
            var n = At(nx, ny);
            if (n == null) continue;
            b.Links.Add(n);
            if (!n.Links.Contains(b)) n.Links.Add(b);
        }
    }

    void RemoveFromList(SimBubble b)
    {
        if (!List.Remove(b)) return;
        if (_cells.TryGetValue((b.X, b.Y), out var c) && c == b)
        {
            _cells.Remove((b.X, b.Y));
            foreach (var o in List)
                if (o.X == b.X && o.Y == b.Y) { _cells[(b.X, b.Y)] = o; break; }
        }
    }

    public SimBoard Clone()
    {
        var c = new SimBoard { StartWithLeft = StartWithLeft, Origin = Origin, Required = Required, Freed = Freed, Combo = Combo, Random = Random, Endless = Endless, RootRow = RootRow };
        for (int i = 0; i < List.Count; i++) List[i].Index = i;
        foreach (var b in List)
        {
            var nb = new SimBubble { X = b.X, Y = b.Y, ID = b.ID, Special = b.Special, Frozen = b.Frozen, Changing = b.Changing, Pos = b.Pos, Index = b.Index };
            c.List.Add(nb);
            c._cells.TryAdd((b.X, b.Y), nb);
        }
        for (int i = 0; i < List.Count; i++)
            foreach (var n in List[i].Links)
                if (!n.Dead && n.Index < List.Count && List[n.Index] == n) c.List[i].Links.Add(c.List[n.Index]);
        return c;
    }

    // ---------------- flight ----------------

    bool MeetAny(Vector2 p)
    {
        int row = (int)MathF.Round((p.Y - Origin.Y) / R);
        for (int y = row - 1; y <= row + 1; y++)
        {
            float off = IsFullRow(y) ? 0 : R / 2;
            int col = (int)MathF.Round((p.X - Origin.X - off) / R);
            for (int x = col - 1; x <= col + 1; x++)
            {
                if (!_cells.TryGetValue((x, y), out var b) || b.Links.Count > 5) continue;
                if (MathF.Abs(b.Pos.X - p.X) < Contact && MathF.Abs(b.Pos.Y - p.Y) < Contact) return true;
            }
        }
        return false;
    }

    (int x, int y) CellOf(Vector2 world)
    {
        var l = world - Origin;
        int row = (int)MathF.Round(l.Y / R, MidpointRounding.ToEven);
        int top = Endless ? RootRow : 0;
        if (row > top) row = top; // the game snaps a shot caught above the ceiling into the top row
        float off = IsFullRow(row) ? 0 : R / 2;
        int col = (int)MathF.Round((l.X - off) / R, MidpointRounding.ToEven);
        return (col, row);
    }

    /// <summary>
    /// Flies a shot from start with the velocity per tick, as the bubble's motion step and the board's landing
    /// test do, and returns the cell it snaps to; null when it leaves the field at the bottom.
    /// </summary>
    public (int x, int y)? Fly(Vector2 start, Vector2 velocity, int maxTicks = 3000) => Fly(start, velocity, out _, maxTicks);

    /// <summary>The same, also counting the wall bounces on the way.</summary>
    public (int x, int y)? Fly(Vector2 start, Vector2 velocity, out int bounces, int maxTicks = 3000)
    {
        bounces = 0;
        var p = start;
        var v = velocity;
        float lowest = float.MaxValue;
        foreach (var b in List) if (b.Pos.Y < lowest) lowest = b.Pos.Y;
        if (List.Count == 0) lowest = Origin.Y;
        for (int t = 0; t < maxTicks; t++)
        {
            p.X += v.X;
            int w = Wall(p);
            if (w == 1) { v.X = -v.X; p.X = LeftLine; bounces++; }
            else if (w == 2) { v.X = -v.X; p.X = RightLine; bounces++; }
            p.Y += v.Y;
            if (Wall(p) == 4) return null;
            if (p.Y < lowest - R) continue;
            if (p.Y > Origin.Y + (Endless ? RootRow * R : 0) || MeetAny(p)) return Snap(p, v);
        }
        return null;
    }

    static int Wall(Vector2 p)
    {
        if (p.Y > TopLine) return 3;
        if (p.Y < BottomLine) return 4;
        if (p.X < LeftLine) return 1;
        if (p.X > RightLine) return 2;
        return 0;
    }

    (int x, int y) Snap(Vector2 p, Vector2 v)
    {
        var step = v / 10f;
        var cell = CellOf(p);
        for (int guard = 0; guard < 10000 && At(cell.x, cell.y) != null; guard++)
        {
            p -= step;
            if (p.X <= LeftLine) { p.X = LeftLine; step.X = -step.X; }
            else if (p.X >= RightLine) { p.X = RightLine; step.X = -step.X; }
            cell = CellOf(p);
        }
        return cell;
    }

    // ---------------- resolution ----------------

    List<SimBubble> _next = new();
    readonly HashSet<SimBubble> _queued = new();

    /// <summary>Attaches a shot of colour code id at the cell and runs the processing steps until the board rests.</summary>
    public ShotOutcome Shoot(int x, int y, int id)
    {
        var o = new ShotOutcome();
        var b = new SimBubble { X = x, Y = y, Pos = Origin + CellLocal(x, y) };
        SetCode(b, id);
        Link(b);
        List.Insert(0, b);
        _cells.TryAdd((x, y), b);
        _next = new List<SimBubble>();
        _queued.Clear();
        foreach (var n in b.Links.ToArray())
        {
            if (n.ID == BubbleCodes.Thunder)
                foreach (var r in List) if (r.Y == n.Y && !_next.Contains(r)) _next.Add(r);
            if (n.ID == BubbleCodes.Plasma)
            {
                foreach (var r in List) if (r.ID == b.ID && !_next.Contains(r)) _next.Add(r);
                _next.Add(n);
            }
        }
        SimBubble? last = b;
        bool again = true;
        for (int frame = 0; frame < 8 && again; frame++)
        {
            again = Step(ref last, ref o);
            if (List.Count == 0) { o.Won = true; break; }
        }
        // Frozen bubbles burst while frozen stay listed until their burst ends; the next shot finds them gone.
        List.RemoveAll(q => q.Dead);
        foreach (var k in _cells.Where(kv => kv.Value.Dead).Select(kv => kv.Key).ToList()) _cells.Remove(k);
        o.Won |= List.Count == 0;
        return o;
    }

    void Dfs(SimBubble from, List<SimBubble> into, bool sameColour, int depth)
    {
        if (depth == 0) return;
        foreach (var n in from.Links)
        {
            if (sameColour && (n.ID != from.ID || n.Frozen)) continue;
            if (into.Contains(n)) continue;
            into.Add(n);
            Dfs(n, into, sameColour, depth - 1);
        }
    }

    bool Step(ref SimBubble? last, ref ShotOutcome o)
    {
        bool again = false;
        if (last != null)
        {
            var s = last;
            if (s.IsPlainColour)
            {
                var g = new List<SimBubble> { s };
                Dfs(s, g, true, -1);
                if (g.Count < 3) Combo = 0;
                else
                {
                    Combo = Endless ? Math.Min(Combo + 1, 15) : Combo + 1;
                    o.Group = true;
                    foreach (var q in g) if (!_next.Contains(q)) _next.Add(q);
                }
                last = null;
            }
            else if (s.ID == BubbleCodes.Bomb)
            {
                var g = new List<SimBubble> { s };
                Dfs(s, g, false, 2);
                Combo++;
                o.Group = true;
                _next.AddRange(g);
                last = null;
            }
            else if (s.ID == BubbleCodes.Rainbow)
            {
                int lastColour = -1;
                bool took = false;
                foreach (var n in s.Links)
                {
                    if (!n.IsPlainColour) continue;
                    var g = new List<SimBubble>();
                    Dfs(n, g, true, -1);
                    lastColour = n.ID;
                    if (g.Count >= 2) { s.ID = n.ID; took = true; break; }
                }
                if (!took)
                {
                    if (lastColour == -1) lastColour = RandomColour();
                    s.ID = lastColour;
                    last = null;
                }
                again = true;
            }
            if (Random != null)
                foreach (var c in List)
                    if (c.Changing && !c.Dead && !_next.Contains(c)) c.ID = RandomColour();
        }

        // As in the game, a bubble queued twice bursts, and frees its squirrel, once.
        var copy = _next.Distinct().ToList();
        _next.Clear();
        foreach (var c in copy)
        {
            if (!c.Frozen) RemoveFromList(c);
            if (c.IsRing) IncreaseSquirrel(ref o);
            DisconnectKilled(c);
            if (_queued.Add(c))
            {
                o.Burst++;
                if (c.IsBlank) o.BlankBurst++;
            }
            c.Dead = true;
        }
        if (copy.Count == 0) return again;

        var hanging = new HashSet<SimBubble>();
        foreach (var r in List)
        {
            if (r.ID == BubbleCodes.Iron || !(r.Y == (Endless ? RootRow : 0) || r.ID == BubbleCodes.Anchor)) continue;
            if (r.Dead) continue; // a frozen bubble bursting this step holds nothing up
            hanging.Add(r);
            var g = new List<SimBubble>();
            Dfs(r, g, false, -1);
            foreach (var q in g) hanging.Add(q);
        }
        var falling = List.Where(q => !hanging.Contains(q)).ToList();
        foreach (var d in falling)
        {
            RemoveFromList(d);
            if (d.IsRing) IncreaseSquirrel(ref o);
            foreach (var n in d.Links) n.Links.Remove(d);
            if (_queued.Add(d)) o.Fell++;
            d.Dead = true;
        }
        return true;
    }

    void DisconnectKilled(SimBubble c)
    {
        foreach (var n in c.Links)
        {
            n.Links.Remove(c);
            n.Frozen = false;
        }
    }

    void IncreaseSquirrel(ref ShotOutcome o)
    {
        Freed++;
        o.Freed++;
        if (!Endless && Freed >= Required && List.Count > 0)
        {
            foreach (var d in List.ToList())
            {
                RemoveFromList(d);
                foreach (var n in d.Links) n.Links.Remove(d);
                if (_queued.Add(d)) o.Fell++;
                d.Dead = true;
            }
        }
    }

    int RandomColour()
    {
        if (Random == null) return 1;
        int c = GetRandomColour(Random);
        return c < 0 ? 1 : c;
    }

    /// <summary>The board's colour query: an index below the last of the list, drawn until it holds a plain colour.</summary>
    public int GetRandomColour(Func<int, int> range)
    {
        int n = List.Count;
        if (n == 0) return -1;
        int drawable = n == 1 ? 1 : n - 1;
        bool any = false;
        for (int i = 0; i < drawable; i++) if (List[i].IsPlainColour) { any = true; break; }
        if (!any) return -1;
        while (true)
        {
            var b = List[range(drawable)];
            if (b.IsPlainColour) return b.ID;
        }
    }

    /// <summary>The rest height of the board for its lowest bubble, as the scrolling aims for.</summary>
    public float RestHeight()
    {
        float lowestPos = Origin.Y;
        int lowestY = 0;
        foreach (var b in List)
            if (b.Pos.Y < lowestPos) { lowestPos = b.Pos.Y; lowestY = b.Y; }
        float depth = -lowestY * R;
        return TopLimit - BotLimit <= depth ? BotLimit + depth : TopLimit;
    }

    /// <summary>Moves the board (and every bubble with it) to a new height.</summary>
    public void MoveTo(float y)
    {
        float dy = y - Origin.Y;
        Origin = new Vector2(Origin.X, y);
        foreach (var b in List) b.Pos = new Vector2(b.Pos.X, b.Pos.Y + dy);
    }
}
