namespace Hazelpop.Desktop;

/// <summary>
/// Damage: the rectangles of the picture where this frame's draw list differs from the last one's
/// (an item moved, changed, appeared, went or changed places), merged into a few to redraw.
/// </summary>
sealed class DamageTracker
{
    /// <summary>The rectangles to redraw, clipped to the picture.</summary>
    public readonly List<PixelBox> Dirty = new();
    int _width, _height;

    /// <summary>Their area in real pixels.</summary>
    public long Area
    {
        get
        {
            long area = 0;
            foreach (var d in Dirty) area += d.Area;
            return area;
        }
    }

    // This frame's changed boxes, each with where its item stands (now, and in the last list); and the
    // unchanged items that paint over some pixels entirely.
    readonly List<(PixelBox Box, int Now, int Before)> _changes = new();
    readonly List<(PixelBox Solid, int Now, int Before)> _covers = new();

    /// <summary>
    /// Finds what to redraw. Returns how many frames the changes may wait: 2 when every change moved
    /// a pixel at most, 1 when two, 0 when anything moved more, appeared, went or changed places.
    /// </summary>
    public int Diff(DrawList list, int width, int height)
    {
        Dirty.Clear();
        _changes.Clear();
        _covers.Clear();
        _width = width;
        _height = height;
        for (int i = 0; i < list.PrevItemCount; i++) list.PrevItems[i].Seen = false;
        int slow = 2;
        int maxPrev = -1;
        for (int i = 0; i < list.ItemCount; i++)
        {
            ref var it = ref list.Items[i];
            if (list.PrevIndex.TryGetValue(it.Owner, out int pi))
            {
                ref var p = ref list.PrevItems[pi];
                p.Seen = true;
                // An item now drawn before one it used to be drawn after has changed places: redraw it.
                if (p.Hash != it.Hash || p.Box != it.Box || pi < maxPrev)
                {
                    AddChange(p.Box, i, pi);
                    AddChange(it.Box, i, pi);
                    slow = pi < maxPrev ? 0 : Math.Min(slow, Slowness(p.Box, it.Box));
                }
                else if (!it.Solid.IsEmpty) _covers.Add((it.Solid, i, pi));
                if (pi > maxPrev) maxPrev = pi;
            }
            else { AddChange(it.Box, i, -1); slow = 0; }
        }
        for (int i = 0; i < list.PrevItemCount; i++)
            if (!list.PrevItems[i].Seen) { AddChange(list.PrevItems[i].Box, -1, i); slow = 0; }
        foreach (var (box, now, before) in _changes)
        {
            var b = Uncovered(box, now, before);
            if (!b.IsEmpty) Dirty.Add(b);
        }
        return slow;
    }

    void AddChange(PixelBox b, int now, int before)
    {
        b = b.Clip(_width, _height);
        if (!b.IsEmpty) _changes.Add((b, now, before));
    }

    /// <summary>
    /// The part of a changed box that can show: an unchanged item drawn after the change that paints
    /// over a band of it entirely (the solid band across the top of the window, say) leaves those
    /// pixels as they were, so the band is cut off the box (and a box wholly under it goes).
    /// </summary>
    PixelBox Uncovered(PixelBox b, int now, int before)
    {
        for (int k = 0; k < _covers.Count && !b.IsEmpty; k++)
        {
            var (s, cNow, cBefore) = _covers[k];
            // drawn after the change: by this list's order, or by the last one's for an item that went
            if (!s.Overlaps(b) || (now >= 0 ? now >= cNow : before >= cBefore)) continue;
            var cut = b;
            if (s.X0 <= b.X0 && s.X1 >= b.X1)
            {
                if (s.Y0 <= b.Y0) cut = b with { Y0 = Math.Min(b.Y1, s.Y1) };
                else if (s.Y1 >= b.Y1) cut = b with { Y1 = s.Y0 };
            }
            else if (s.Y0 <= b.Y0 && s.Y1 >= b.Y1)
            {
                if (s.X0 <= b.X0) cut = b with { X0 = Math.Min(b.X1, s.X1) };
                else if (s.X1 >= b.X1) cut = b with { X1 = s.X0 };
            }
            if (cut == b) continue;
            b = cut;
            k = -1; // smaller now: another cover may take the rest
        }
        return b;
    }

    static int Slowness(in PixelBox a, in PixelBox b)
    {
        int d = Math.Max(Math.Max(Math.Abs(a.X0 - b.X0), Math.Abs(a.Y0 - b.Y0)), Math.Max(Math.Abs(a.X1 - b.X1), Math.Abs(a.Y1 - b.Y1)));
        return d <= 1 ? 2 : d <= 2 ? 1 : 0;
    }

    readonly List<PixelBox> _joined = new();

    /// <summary>
    /// Overlapping or touching rectangles become one; many small ones become their bounds. Each
    /// rectangle is joined with every one kept so far that it touches, again as it grows, so no two
    /// kept ones could still be joined: a sinking field of a hundred bubbles is one rectangle round
    /// the field, not the box round it and everything else that changed that frame.
    /// </summary>
    public void Merge()
    {
        _joined.Clear();
        foreach (var d in Dirty)
        {
            var r = d;
            for (int j = 0; j < _joined.Count; j++)
            {
                if (!Joins(r, _joined[j])) continue;
                r = r.Union(_joined[j]);
                _joined[j] = _joined[^1];
                _joined.RemoveAt(_joined.Count - 1);
                j = -1; // grown: look at every kept one again
            }
            _joined.Add(r);
            if (_joined.Count > 64) break; // scattered: the box round them all, without comparing each with each
        }
        if (_joined.Count > 12)
        {
            var all = _joined[0];
            foreach (var d in Dirty) all = all.Union(d);
            Dirty.Clear();
            Dirty.Add(all);
        }
        else
        {
            Dirty.Clear();
            Dirty.AddRange(_joined);
        }
    }

    /// <summary>Joined when they touch, or when the join costs little more than the two apart.</summary>
    static bool Joins(in PixelBox a, in PixelBox b) =>
        a.Grow(2).Overlaps(b) || a.Union(b).Area <= (a.Area + b.Area) * 5 / 4 + 1024;
}
