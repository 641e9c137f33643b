using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>Pixel rectangle of the picture (x right, y down), half-open.</summary>
public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
    public bool Overlaps(in PixelBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    public PixelBox Union(in PixelBox o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public PixelBox Clip(int w, int h) => new(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(w, X1), Math.Min(h, Y1));
    public PixelBox Grow(int d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public bool Contains(in PixelBox o) => !o.IsEmpty && X0 <= o.X0 && Y0 <= o.Y0 && X1 >= o.X1 && Y1 >= o.Y1;
}

/// <summary>
/// A frame's picture written down: one item per sprite, image or text (what one component drew),
/// each a few drawing calls, with the real pixels they reach and a fingerprint of all their values.
/// The last frame's list is kept beside this one's, for the comparison that finds what changed.
/// </summary>
sealed class DrawList
{
    /// <summary>One drawing call: a textured quad (raylib's DrawTexturePro), a plain one, or a fan of triangles.</summary>
    public struct Cmd
    {
        public RlTexture Texture; // Id 0: a plain rectangle
        public Rectangle Src, Dst;
        public Vector2 Origin;
        public float Rotation;
        public RlColor Tint;
        public int FanStart, FanCount;
        public PixelBox Box;
    }

    /// <summary>What one component drew: its calls, where they reach and a fingerprint of all their values.</summary>
    public struct Item
    {
        public object Owner;
        public int CmdStart, CmdCount;
        public PixelBox Box;
        /// <summary>Real pixels this item paints over entirely, whatever lies beneath (empty when none).</summary>
        public PixelBox Solid;
        public ulong Hash;
        public bool Seen;
    }

    // This frame's list and the last one's.
    public Cmd[] Cmds = new Cmd[1024], PrevCmds = new Cmd[1024];
    public Item[] Items = new Item[512], PrevItems = new Item[512];
    public int CmdCount, ItemCount, PrevItemCount;
    public (Vector2 P, Vector2 Uv)[] Verts = new (Vector2, Vector2)[64], PrevVerts = new (Vector2, Vector2)[64];
    public int VertCount;
    /// <summary>Where each owner's item stood in the last list.</summary>
    public readonly Dictionary<object, int> PrevIndex = new(ReferenceEqualityComparer.Instance);
    int _openItem = -1;
    ulong _hash;
    /// <summary>Real pixels per raylib screen unit.</summary>
    public float Sx = 1, Sy = 1;

    /// <summary>Starts this frame's list afresh.</summary>
    public void Clear() => ItemCount = CmdCount = VertCount = 0;

    /// <summary>This frame's list becomes the last frame's.</summary>
    public void Keep()
    {
        (Cmds, PrevCmds) = (PrevCmds, Cmds);
        (Items, PrevItems) = (PrevItems, Items);
        (Verts, PrevVerts) = (PrevVerts, Verts);
        PrevItemCount = ItemCount;
        PrevIndex.Clear();
        for (int i = 0; i < PrevItemCount; i++)
        {
            PrevItems[i].Seen = false;
            PrevIndex[PrevItems[i].Owner] = i;
        }
        // No references kept into the scene beyond what the comparison needs.
        for (int i = PrevItemCount; i < PrevItems.Length && PrevItems[i].Owner != null; i++) PrevItems[i].Owner = null!;
        ItemCount = CmdCount = VertCount = 0;
    }

    /// <summary>Draws an item of this frame's list again; with a clip, only its calls that reach into it.</summary>
    public void Replay(int itemIndex, PixelBox? clip)
    {
        ref var it = ref Items[itemIndex];
        for (int c = it.CmdStart, end = it.CmdStart + it.CmdCount; c < end; c++)
        {
            ref var cmd = ref Cmds[c];
            if (clip is { } r && !cmd.Box.Overlaps(r)) continue;
            Issue(cmd, Verts);
        }
    }

    /// <summary>One call, to raylib.</summary>
    public static void Issue(in Cmd cmd, (Vector2 P, Vector2 Uv)[] verts)
    {
        if (cmd.FanCount > 0)
        {
            Rlgl.SetTexture(cmd.Texture.Id != 0 ? cmd.Texture.Id : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(cmd.Tint.R, cmd.Tint.G, cmd.Tint.B, cmd.Tint.A);
            for (int v = cmd.FanStart, end = cmd.FanStart + cmd.FanCount; v < end; v++)
            {
                Rlgl.TexCoord2f(verts[v].Uv.X, verts[v].Uv.Y);
                Rlgl.Vertex2f(verts[v].P.X, verts[v].P.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        else if (cmd.Texture.Id != 0) Raylib.DrawTexturePro(cmd.Texture, cmd.Src, cmd.Dst, cmd.Origin, cmd.Rotation, cmd.Tint);
        else Raylib.DrawRectanglePro(cmd.Dst, cmd.Origin, cmd.Rotation, cmd.Tint);
    }

    /// <summary>Starts the item of one component; what is recorded until <see cref="EndItem"/> belongs to it.</summary>
    public void BeginItem(object owner)
    {
        if (ItemCount == Items.Length) { Array.Resize(ref Items, Items.Length * 2); Array.Resize(ref PrevItems, Items.Length); }
        _openItem = ItemCount;
        Items[ItemCount] = new Item { Owner = owner, CmdStart = CmdCount, Box = new PixelBox(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue) };
        _hash = 14695981039346656037UL;
    }

    public void EndItem()
    {
        if (_openItem < 0) return;
        ref var it = ref Items[_openItem];
        it.CmdCount = CmdCount - it.CmdStart;
        it.Hash = _hash;
        if (it.CmdCount > 0) ItemCount++;
        _openItem = -1;
    }

    public void Mix(uint v) => _hash = (_hash ^ v) * 1099511628211UL;
    public void Mix(float v) => Mix(BitConverter.SingleToUInt32Bits(v));
    public void Mix(Rectangle r) { Mix(r.X); Mix(r.Y); Mix(r.Width); Mix(r.Height); }

    ref Cmd NewCmd()
    {
        if (CmdCount == Cmds.Length) { Array.Resize(ref Cmds, Cmds.Length * 2); Array.Resize(ref PrevCmds, Cmds.Length); }
        return ref Cmds[CmdCount++];
    }

    void Grow(in PixelBox b)
    {
        ref var it = ref Items[_openItem];
        it.Box = it.Box.Union(b);
    }

    /// <summary>Screen-unit corners to a real-pixel box, a pixel wider all round for filtering and rounding.</summary>
    public PixelBox Box(float minX, float minY, float maxX, float maxY) =>
        new((int)MathF.Floor(minX * Sx) - 1, (int)MathF.Floor(minY * Sy) - 1, (int)MathF.Ceiling(maxX * Sx) + 1, (int)MathF.Ceiling(maxY * Sy) + 1);

    PixelBox QuadBox(Rectangle dst, Vector2 origin, float rotation)
    {
        if (rotation == 0)
            return Box(dst.X - origin.X, dst.Y - origin.Y, dst.X - origin.X + dst.Width, dst.Y - origin.Y + dst.Height);
        float a = rotation * (MathF.PI / 180f), c = MathF.Cos(a), s = MathF.Sin(a);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float lx = (k & 1) == 0 ? -origin.X : dst.Width - origin.X;
            float ly = (k & 2) == 0 ? -origin.Y : dst.Height - origin.Y;
            float x = dst.X + lx * c - ly * s, y = dst.Y + lx * s + ly * c;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return Box(minX, minY, maxX, maxY);
    }

    static bool Finite(Rectangle r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);

    /// <summary>A textured quad; <paramref name="opaque"/>: the picture has no pixel that lets what is beneath show.</summary>
    public void Quad(RlTexture tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, RlColor tint, bool opaque = false)
    {
        if (!Finite(dst) || !float.IsFinite(rotation) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return;
        ref var c = ref NewCmd();
        c = new Cmd { Texture = tex, Src = src, Dst = dst, Origin = origin, Rotation = rotation, Tint = tint, Box = QuadBox(dst, origin, rotation) };
        Mix(tex.Id); Mix(src); Mix(dst); Mix(origin.X); Mix(origin.Y); Mix(rotation);
        Mix((uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24));
        Grow(c.Box);
        // Drawn smaller, a picture in an atlas reads mipmaps that reach past its own pixels.
        if ((opaque || tex.Id == 0) && rotation == 0 && tint.A == 255 &&
            (tex.Id == 0 || (MathF.Abs(dst.Width * Sx) >= MathF.Abs(src.Width) && MathF.Abs(dst.Height * Sy) >= MathF.Abs(src.Height))))
        {
            // Only the pixels wholly inside the quad: their centres are surely covered.
            var solid = new PixelBox((int)MathF.Ceiling((dst.X - origin.X) * Sx), (int)MathF.Ceiling((dst.Y - origin.Y) * Sy),
                (int)MathF.Floor((dst.X - origin.X + dst.Width) * Sx), (int)MathF.Floor((dst.Y - origin.Y + dst.Height) * Sy));
            ref var it = ref Items[_openItem];
            if (solid.Area > it.Solid.Area) it.Solid = solid;
        }
    }

    public void Plain(Rectangle dst, Vector2 origin, float rotation, RlColor tint) => Quad(default, default, dst, origin, rotation, tint);

    public void Fan(RlTexture tex, ReadOnlySpan<(Vector2 P, Vector2 Uv)> verts, RlColor tint)
    {
        if (VertCount + verts.Length > Verts.Length)
        {
            int n = Math.Max(Verts.Length * 2, VertCount + verts.Length);
            Array.Resize(ref Verts, n);
            Array.Resize(ref PrevVerts, n);
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Mix(tex.Id);
        Mix((uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24));
        foreach (var v in verts)
        {
            if (!float.IsFinite(v.P.X) || !float.IsFinite(v.P.Y)) return;
            minX = MathF.Min(minX, v.P.X); maxX = MathF.Max(maxX, v.P.X);
            minY = MathF.Min(minY, v.P.Y); maxY = MathF.Max(maxY, v.P.Y);
        }
        ref var c = ref NewCmd();
        c = new Cmd { Texture = tex, Tint = tint, FanStart = VertCount, FanCount = verts.Length, Box = Box(minX, minY, maxX, maxY) };
        foreach (var v in verts)
        {
            Mix(v.P.X); Mix(v.P.Y); Mix(v.Uv.X); Mix(v.Uv.Y);
            Verts[VertCount++] = v;
        }
        Grow(c.Box);
    }
}
