using System.Numerics;
using Hazelpop.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Hazelpop.Desktop;

/// <summary>
/// Outlined texts that stay the same, kept as pictures of their own. An outlined line is drawn nine
/// times over (eight offset outlines and the fill), and on the software GL every layer costs its
/// pixels: redrawing the home screen's title where a cloud drifts behind it was half the cost of
/// the whole redraw. Once a text that stays the same has been redrawn in part for a few frames (a
/// change beneath or beside it), its layers are drawn once into a picture with premultiplied alpha,
/// which is then laid over what lies beneath in one layer: the same colours, as blending is
/// associative (to a level of rounding). Texts never redrawn keep no picture.
/// </summary>
sealed class TextPictures : IDisposable
{
    /// <summary>Frames drawn in part over a text unchanged before its picture is made.</summary>
    const int StableFrames = 8;
    /// <summary>Fewest drawing calls worth a picture: a few outlined glyphs.</summary>
    const int MinCalls = 18;
    /// <summary>A text not drawn for this many frames drawn lets its picture go.</summary>
    const int IdleFrames = 600;

    sealed class Entry
    {
        public ulong Hash;
        public PixelBox Box;
        public int Stable;
        public long LastSeen;
        public RenderTexture2D Target;
        public bool Ready;
    }

    readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _gone = new();
    // by item index of this frame's list: the picture to draw instead of its calls
    Entry?[] _byItem = new Entry?[512];
    long _frame;

    /// <summary>Keep none (whole redraws compared against, or a GL without render targets).</summary>
    public bool Off { get; set; }

    /// <summary>
    /// Looks at this frame's list: counts how long each outlined text stayed the same, makes the
    /// pictures that are due and adds their boxes to <paramref name="dirty"/> (so the switch is drawn
    /// everywhere at once). Call before drawing into the picture starts.
    /// </summary>
    public void Prepare(DrawList list, List<PixelBox> dirty, bool inPart, int width, int height)
    {
        _frame++;
        if (_byItem.Length < list.ItemCount) _byItem = new Entry?[list.Items.Length];
        Array.Clear(_byItem, 0, list.ItemCount);
        if (Off) return;
        long window = (long)width * height;
        for (int i = 0; i < list.ItemCount; i++)
        {
            ref var it = ref list.Items[i];
            if (it.Owner is not (UIText or TextMesh) || it.CmdCount < MinCalls || it.Box.Area * 8 > window) continue;
            if (!_entries.TryGetValue(it.Owner, out var e)) _entries[it.Owner] = e = new Entry { Hash = it.Hash, Box = it.Box };
            e.LastSeen = _frame;
            if (e.Hash != it.Hash || e.Box != it.Box)
            {
                Drop(e);
                e.Hash = it.Hash;
                e.Box = it.Box;
                e.Stable = 0;
                continue;
            }
            if (!e.Ready && inPart && Redrawn(e.Box, dirty) && ++e.Stable >= StableFrames && Make(e, list, i)) dirty.Add(e.Box.Clip(width, height));
            if (e.Ready) _byItem[i] = e;
        }
        if (_frame % 60 == 0) ForgetIdle();
    }

    static bool Redrawn(in PixelBox box, List<PixelBox> dirty)
    {
        foreach (var d in dirty) if (d.Overlaps(box)) return true;
        return false;
    }

    /// <summary>Draws item i of this frame's list from its picture; false when it has none.</summary>
    public bool Draw(int i, DrawList list)
    {
        var e = i < _byItem.Length ? _byItem[i] : null;
        if (e == null) return false;
        var tex = e.Target.Texture;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(e.Box.X0 / list.Sx, e.Box.Y0 / list.Sy, tex.Width / list.Sx, tex.Height / list.Sy), Vector2.Zero, 0, RlColor.White);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        return true;
    }

    bool Make(Entry e, DrawList list, int item)
    {
        int w = e.Box.X1 - e.Box.X0, h = e.Box.Y1 - e.Box.Y0;
        if (w <= 0 || h <= 0) return false;
        var rt = PictureTarget.LoadColourTarget(w, h);
        if (rt.Id == 0) { Off = true; return false; }
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // colour as it blends, coverage over coverage: the picture holds premultiplied colour
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // whole pixels moved, so every glyph keeps its place within its pixel
        Rlgl.PushMatrix();
        Rlgl.Translatef(-e.Box.X0, -e.Box.Y0, 0);
        Rlgl.Scalef(list.Sx, list.Sy, 1);
        list.Replay(item, null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        e.Target = rt;
        e.Ready = true;
        return true;
    }

    static void Drop(Entry e)
    {
        if (e.Ready) Raylib.UnloadRenderTexture(e.Target);
        e.Ready = false;
        e.Target = default;
    }

    void ForgetIdle()
    {
        _gone.Clear();
        foreach (var (owner, e) in _entries)
            if (_frame - e.LastSeen > IdleFrames) { Drop(e); _gone.Add(owner); }
        foreach (var o in _gone) _entries.Remove(o);
        _gone.Clear();
    }

    /// <summary>Lets every picture go (a new window size, say).</summary>
    public void Clear()
    {
        foreach (var e in _entries.Values) Drop(e);
        _entries.Clear();
    }

    public void Dispose() => Clear();
}
