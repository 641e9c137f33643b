using System.Numerics;
using System.Runtime.InteropServices;
using Hazelpop.Platform;
using Raylib_cs;
using PColor = Hazelpop.Platform.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>
/// Draws the engine's picture model: the main camera's sprites, then every canvas, letterboxed into
/// the 480 × 800 reference screen at the window's real pixel scale.
/// <para>
/// Each frame is first written down as a draw list (one item per sprite, image or text, each a few
/// textured quads), kept in a picture of its own that persists between frames. Only where the list
/// differs from the last frame's (an item moved, changed, appeared or went) is that picture redrawn,
/// scissored to those rectangles; when nothing differs, nothing is drawn and nothing new is shown.
/// A new window size or pixel scale redraws everything once.
/// </para>
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    struct SpriteItem
    {
        public SpriteRenderer Renderer;
        public TextMesh? Text;
        public int Order;
        public float Z;
        public int Id;
        public int Index;
        public Matrix4x4 World;
    }

    sealed class SpriteOrder : IComparer<SpriteItem>
    {
        public int Compare(SpriteItem a, SpriteItem b)
        {
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Z != b.Z) return b.Z.CompareTo(a.Z); // farther first
            if (a.Id != b.Id) return a.Id.CompareTo(b.Id);
            return a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>Pixel rectangle of the picture (x right, y down), half-open.</summary>
    public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
        public bool Overlaps(in PixelBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public PixelBox Union(in PixelBox o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
        public PixelBox Clip(int w, int h) => new(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(w, X1), Math.Min(h, Y1));
        public PixelBox Grow(int d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    }

    /// <summary>One drawing call: a textured quad (raylib's DrawTexturePro), a plain one, or a fan of triangles.</summary>
    struct Cmd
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
    struct Item
    {
        public object Owner;
        public int CmdStart, CmdCount;
        public PixelBox Box;
        public ulong Hash;
        public bool Seen;
    }

    static readonly SpriteOrder SpriteComparer = new();
    SpriteItem[] _sprites = new SpriteItem[256];
    int _spriteCount;
    readonly List<Canvas> _canvases = new();
    readonly Dictionary<UIText, UIInputField> _fieldTexts = new(ReferenceEqualityComparer.Instance);
    readonly List<(int Start, int Length)> _lines = new();
    readonly Vector2[] _fan = new Vector2[8];

    // The draw list of this frame and of the last one.
    Cmd[] _cmds = new Cmd[1024], _prevCmds = new Cmd[1024];
    Item[] _items = new Item[512], _prevItems = new Item[512];
    int _cmdCount, _itemCount, _prevItemCount;
    (Vector2 P, Vector2 Uv)[] _verts = new (Vector2, Vector2)[64], _prevVerts = new (Vector2, Vector2)[64];
    int _vertCount;
    readonly Dictionary<object, int> _prevIndex = new(ReferenceEqualityComparer.Instance);
    readonly List<PixelBox> _dirty = new();
    int _openItem = -1;
    ulong _hash;
    float _sx = 1, _sy = 1; // real pixels per raylib screen unit
    int _tw, _th;

    // The persistent picture.
    RenderTexture2D _target;
    bool _hasTarget, _needFull = true;
    ScreenMap _lastMap;
    float _lastPixelScale;
    RlColor _lastBars;

    static readonly object BackgroundOwner = new(), BarsOwner = new();
    /// <summary>The tint of the blurred backdrop beside (or above and below) the game: darker, a little cool.</summary>
    public static readonly RlColor SideShade = new(112, 112, 124, 255);

    public TextureCache Textures { get; } = new();
    public FontSet Fonts { get; }
    /// <summary>Colour around the game where the window's shape differs from the game's and there is no backdrop to show.</summary>
    public RlColor BarColor = new(0, 0, 0, 255);
    /// <summary>Redraw the whole picture every frame (the comparison for the partial redraws; a setting).</summary>
    public bool FullRedraw { get; set; }

    /// <summary>
    /// Draw straight into the window's back buffer, which then holds the picture between frames:
    /// only on Mesa's software GL, which can show part of its back buffer and whose swap leaves the
    /// buffer as it was. Saves the offscreen copy (a window-sized picture) and the copy into the buffer.
    /// </summary>
    public bool Direct { get; set; }
    /// <summary>Sprites in the last draw list (after culling), for benchmarks and diagnostics.</summary>
    public int SpritesDrawn { get; private set; }
    /// <summary>Real pixels redrawn by the last <see cref="Render"/> (0 when nothing changed).</summary>
    public long PixelsRedrawn { get; private set; }
    /// <summary>Frames of <see cref="Render"/> that redrew everything, only some rectangles, or nothing.</summary>
    public long FramesWhole { get; private set; }
    public long FramesInPart { get; private set; }
    public long FramesUnchanged { get; private set; }
    /// <summary>Frames whose small, slow changes waited for the next frame.</summary>
    public long FramesHeld { get; private set; }
    /// <summary>Items in the last draw list.</summary>
    public int ItemCount => _itemCount;

    public RaylibRenderer(string? fontPath)
    {
        Fonts = new FontSet(fontPath);
        _byItem = Comparer<int>.Create((a, b) => SpriteComparer.Compare(_sprites[a], _sprites[b]));
    }

    /// <summary>
    /// Brings the persistent picture up to date with the engine's picture model. Call outside
    /// BeginDrawing. Returns false when nothing changed since the last call (nothing was drawn).
    /// </summary>
    /// <para>
    /// A frame whose only changes are slow (a breathing squirrel, a shimmer, drifting clouds: items
    /// that move or grow by a pixel or two, over at most 15 % of the window) is held back, so idle
    /// animations show at 30 pictures a second (20 when they move a pixel a tick at most); their
    /// timing stays in ticks. <paramref name="mustShow"/> (the last frame of a run) is never held back.
    /// </para>
    public bool Render(Engine engine, in ScreenMap map, float pixelScale, double time, bool mustShow = false)
    {
        int tw = Raylib.GetRenderWidth(), th = Raylib.GetRenderHeight();
        if (tw <= 0 || th <= 0) return false; // minimised
        bool full = EnsureTarget(tw, th);
        full |= FullRedraw || _needFull || !SameMap(map, _lastMap) || pixelScale != _lastPixelScale || !Same(BarColor, _lastBars);
        _sx = tw / map.WindowWidth;
        _sy = th / map.WindowHeight;

        Record(engine, map, time);
        if (_sides.Update(this, map, time)) { full = true; _sidesMade++; }
        RecordBars(map);

        if (!full)
        {
            int slow = Diff();
            if (_dirty.Count == 0) { PixelsRedrawn = 0; FramesUnchanged++; _held = 0; Keep(); return false; }
            Merge();
            long area = 0;
            foreach (var d in _dirty) area += d.Area;
            full = area > (long)_tw * _th * 6 / 10;
            if (_held < slow && !mustShow && area <= (long)_tw * _th * 15 / 100)
            {
                // The picture stays as the last list drew it; that list stays the one to compare with.
                _held++;
                FramesHeld++;
                PixelsRedrawn = 0;
                _itemCount = _cmdCount = _vertCount = 0;
                return false;
            }
        }
        _held = 0;

        if (Direct) BeginWindowPixels();
        else Raylib.BeginTextureMode(_target);
        Rlgl.Scalef(_sx, _sy, 1);
        if (full)
        {
            Raylib.ClearBackground(BarColor);
            for (int i = 0; i < _itemCount; i++) Replay(i, null);
            PixelsRedrawn = (long)_tw * _th;
        }
        else
        {
            long area = 0;
            foreach (var d in _dirty)
            {
                Scissor(d);
                Raylib.ClearBackground(BarColor);
                for (int i = 0; i < _itemCount; i++)
                    if (_items[i].Box.Overlaps(d)) Replay(i, d);
                EndScissor();
                area += d.Area;
            }
            PixelsRedrawn = area;
        }
        if (Direct) EndWindowPixels();
        else Raylib.EndTextureMode();

        _lastFull = full;
        if (full) FramesWhole++; else FramesInPart++;
        _needFull = false;
        _lastMap = map;
        _lastPixelScale = pixelScale;
        _lastBars = BarColor;
        Keep();
        return true;
    }

    /// <summary>Drawing in the back buffer's real pixels, rows from the top, as in the offscreen picture.</summary>
    void BeginWindowPixels()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _tw, _th);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _tw, _th, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void EndWindowPixels()
    {
        Rlgl.DrawRenderBatchActive();
        // back to raylib's own screen projection for whatever draws next
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void Scissor(in PixelBox d)
    {
        if (!Direct) { Raylib.BeginScissorMode(d.X0, d.Y0, d.X1 - d.X0, d.Y1 - d.Y0); return; }
        // the window's rows count from the bottom
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(d.X0, _th - d.Y1, d.X1 - d.X0, d.Y1 - d.Y0);
    }

    void EndScissor()
    {
        if (!Direct) { Raylib.EndScissorMode(); return; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Shows the persistent picture in the window. Call between BeginDrawing and EndDrawing.</summary>
    public void Present()
    {
        if (Direct) return; // the picture is the back buffer already
        if (!_hasTarget) { Raylib.ClearBackground(BarColor); return; }
        // A straight copy: the picture's alpha is whatever blending left in it and must not blend again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var tex = _target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Shows only the rectangles the last <see cref="Render"/> redrew: copies them into the back
    /// buffer and from there into the window. Only after a Render that returned true and was not a
    /// full redraw (<see cref="LastRenderWasFull"/>).
    /// </summary>
    public void PresentChanged(PartialPresent present)
    {
        if (Direct)
        {
            // Each copy is a flush and a trip to the display, which costs far more than the pixels
            // (the display copies them from memory it shares with us): the rectangles of a frame
            // (drifting clouds, falling leaves) go as the one box around them.
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
            foreach (var d in _dirty) { x0 = Math.Min(x0, d.X0); y0 = Math.Min(y0, d.Y0); x1 = Math.Max(x1, d.X1); y1 = Math.Max(y1, d.Y1); }
            if (_dirty.Count > 0) present.Copy(x0, y0, x1, y1, _th);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var tex = _target.Texture;
        foreach (var d in _dirty)
        {
            float w = d.X1 - d.X0, h = d.Y1 - d.Y0;
            Raylib.DrawTexturePro(tex, new Rectangle(d.X0, _th - d.Y1, w, -h),
                new Rectangle(d.X0 / _sx, d.Y0 / _sy, w / _sx, h / _sy), Vector2.Zero, 0, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        foreach (var d in _dirty) present.Copy(d.X0, d.Y0, d.X1, d.Y1, _th);
    }

    /// <summary>The last <see cref="Render"/> redrew the whole picture.</summary>
    public bool LastRenderWasFull => _lastFull;
    bool _lastFull;

    /// <summary>The next <see cref="Render"/> redraws everything (after the window's picture was lost, say).</summary>
    public void Invalidate() => _needFull = true;

    /// <summary>Renders the whole picture into the current drawing target (a benchmark of the drawing work alone).</summary>
    public void Draw(Engine engine, in ScreenMap map, float pixelScale, double time)
    {
        _sx = Raylib.GetRenderWidth() / map.WindowWidth;
        _sy = Raylib.GetRenderHeight() / map.WindowHeight;
        _tw = Raylib.GetRenderWidth(); _th = Raylib.GetRenderHeight();
        Record(engine, map, time);
        RecordBars(map);
        Raylib.ClearBackground(BarColor);
        for (int i = 0; i < _itemCount; i++) Replay(i, null);
        Keep();
    }

    static bool SameMap(in ScreenMap a, in ScreenMap b) =>
        a.WindowWidth == b.WindowWidth && a.WindowHeight == b.WindowHeight && a.Scale == b.Scale;

    static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>(Re)makes the persistent picture at the window's real size; true when it is new.</summary>
    bool EnsureTarget(int w, int h)
    {
        if (Direct)
        {
            if (_hasTarget) { Raylib.UnloadRenderTexture(_target); _hasTarget = false; }
            bool resized = _tw != w || _th != h; // the first frame is whole anyway
            _tw = w; _th = h;
            return resized;
        }
        if (_hasTarget && _tw == w && _th == h) return false;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = LoadColourTarget(w, h);
        _hasTarget = _target.Id != 0;
        _tw = w; _th = h;
        return true;
    }

    /// <summary>
    /// A render target with a colour picture only: raylib's own adds a depth buffer as big again,
    /// which a 2D picture never reads.
    /// </summary>
    static unsafe RenderTexture2D LoadColourTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(w, h);
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return Raylib.LoadRenderTexture(w, h);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>This frame's list becomes the last frame's.</summary>
    void Keep()
    {
        (_cmds, _prevCmds) = (_prevCmds, _cmds);
        (_items, _prevItems) = (_prevItems, _items);
        (_verts, _prevVerts) = (_prevVerts, _verts);
        _prevItemCount = _itemCount;
        _prevIndex.Clear();
        for (int i = 0; i < _prevItemCount; i++)
        {
            _prevItems[i].Seen = false;
            _prevIndex[_prevItems[i].Owner] = i;
        }
        // No references kept into the scene beyond what the comparison needs.
        for (int i = _prevItemCount; i < _prevItems.Length && _prevItems[i].Owner != null; i++) _prevItems[i].Owner = null!;
        _itemCount = _cmdCount = _vertCount = 0;
    }

    // ---- the comparison ----

    /// <summary>
    /// Finds what to redraw. Returns how many frames the changes may wait: 2 when every change moved
    /// a pixel at most, 1 when two, 0 when anything moved more, appeared, went or changed places.
    /// </summary>
    int Diff()
    {
        _dirty.Clear();
        for (int i = 0; i < _prevItemCount; i++) _prevItems[i].Seen = false;
        int slow = 2;
        int maxPrev = -1;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (_prevIndex.TryGetValue(it.Owner, out int pi))
            {
                ref var p = ref _prevItems[pi];
                p.Seen = true;
                // An item now drawn before one it used to be drawn after has changed places: redraw it.
                if (p.Hash != it.Hash || p.Box != it.Box || pi < maxPrev)
                {
                    AddDirty(p.Box);
                    AddDirty(it.Box);
                    slow = pi < maxPrev ? 0 : Math.Min(slow, Slowness(p.Box, it.Box));
                }
                if (pi > maxPrev) maxPrev = pi;
            }
            else { AddDirty(it.Box); slow = 0; }
        }
        for (int i = 0; i < _prevItemCount; i++)
            if (!_prevItems[i].Seen) { AddDirty(_prevItems[i].Box); slow = 0; }
        return slow;
    }

    static int Slowness(in PixelBox a, in PixelBox b)
    {
        int d = Math.Max(Math.Max(Math.Abs(a.X0 - b.X0), Math.Abs(a.Y0 - b.Y0)), Math.Max(Math.Abs(a.X1 - b.X1), Math.Abs(a.Y1 - b.Y1)));
        return d <= 1 ? 2 : d <= 2 ? 1 : 0;
    }

    int _held;

    void AddDirty(PixelBox b)
    {
        b = b.Clip(_tw, _th);
        if (!b.IsEmpty) _dirty.Add(b);
    }

    /// <summary>Overlapping or touching rectangles become one; many small ones become their bounds.</summary>
    void Merge()
    {
        if (_dirty.Count > 64)
        {
            var all = _dirty[0];
            foreach (var d in _dirty) all = all.Union(d);
            _dirty.Clear();
            _dirty.Add(all);
            return;
        }
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < _dirty.Count && !merged; i++)
                for (int j = i + 1; j < _dirty.Count; j++)
                {
                    var a = _dirty[i];
                    var b = _dirty[j];
                    var u = a.Union(b);
                    // Joined when they touch, or when the join costs little more than the two apart.
                    if (a.Grow(2).Overlaps(b) || u.Area <= (a.Area + b.Area) * 5 / 4 + 1024)
                    {
                        _dirty[i] = u;
                        _dirty.RemoveAt(j);
                        merged = true;
                        break;
                    }
                }
        }
        if (_dirty.Count > 12)
        {
            var all = _dirty[0];
            foreach (var d in _dirty) all = all.Union(d);
            _dirty.Clear();
            _dirty.Add(all);
        }
    }

    // ---- replay ----

    void Replay(int itemIndex, PixelBox? clip)
    {
        ref var it = ref _items[itemIndex];
        for (int c = it.CmdStart, end = it.CmdStart + it.CmdCount; c < end; c++)
        {
            ref var cmd = ref _cmds[c];
            if (clip is { } r && !cmd.Box.Overlaps(r)) continue;
            Issue(cmd, _verts);
        }
    }

    static void Issue(in Cmd cmd, (Vector2 P, Vector2 Uv)[] verts)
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

    // ---- recording ----

    void BeginItem(object owner)
    {
        if (_itemCount == _items.Length) { Array.Resize(ref _items, _items.Length * 2); Array.Resize(ref _prevItems, _items.Length); }
        _openItem = _itemCount;
        _items[_itemCount] = new Item { Owner = owner, CmdStart = _cmdCount, Box = new PixelBox(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue) };
        _hash = 14695981039346656037UL;
    }

    void EndItem()
    {
        if (_openItem < 0) return;
        ref var it = ref _items[_openItem];
        it.CmdCount = _cmdCount - it.CmdStart;
        it.Hash = _hash;
        if (it.CmdCount > 0) _itemCount++;
        _openItem = -1;
    }

    void Mix(uint v) => _hash = (_hash ^ v) * 1099511628211UL;
    void Mix(float v) => Mix(BitConverter.SingleToUInt32Bits(v));
    void Mix(Rectangle r) { Mix(r.X); Mix(r.Y); Mix(r.Width); Mix(r.Height); }

    ref Cmd NewCmd()
    {
        if (_cmdCount == _cmds.Length) { Array.Resize(ref _cmds, _cmds.Length * 2); Array.Resize(ref _prevCmds, _cmds.Length); }
        return ref _cmds[_cmdCount++];
    }

    void Grow(in PixelBox b)
    {
        ref var it = ref _items[_openItem];
        it.Box = it.Box.Union(b);
    }

    /// <summary>Screen-unit corners to a real-pixel box, a pixel wider all round for filtering and rounding.</summary>
    PixelBox Box(float minX, float minY, float maxX, float maxY) =>
        new((int)MathF.Floor(minX * _sx) - 1, (int)MathF.Floor(minY * _sy) - 1, (int)MathF.Ceiling(maxX * _sx) + 1, (int)MathF.Ceiling(maxY * _sy) + 1);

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

    void Quad(RlTexture tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, RlColor tint)
    {
        if (!Finite(dst) || !float.IsFinite(rotation) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return;
        ref var c = ref NewCmd();
        c = new Cmd { Texture = tex, Src = src, Dst = dst, Origin = origin, Rotation = rotation, Tint = tint, Box = QuadBox(dst, origin, rotation) };
        Mix(tex.Id); Mix(src); Mix(dst); Mix(origin.X); Mix(origin.Y); Mix(rotation);
        Mix((uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24));
        Grow(c.Box);
    }

    void Plain(Rectangle dst, Vector2 origin, float rotation, RlColor tint) => Quad(default, default, dst, origin, rotation, tint);

    void Fan(RlTexture tex, ReadOnlySpan<(Vector2 P, Vector2 Uv)> verts, RlColor tint)
    {
        if (_vertCount + verts.Length > _verts.Length)
        {
            int n = Math.Max(_verts.Length * 2, _vertCount + verts.Length);
            Array.Resize(ref _verts, n);
            Array.Resize(ref _prevVerts, n);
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
        c = new Cmd { Texture = tex, Tint = tint, FanStart = _vertCount, FanCount = verts.Length, Box = Box(minX, minY, maxX, maxY) };
        foreach (var v in verts)
        {
            Mix(v.P.X); Mix(v.P.Y); Mix(v.Uv.X); Mix(v.Uv.Y);
            _verts[_vertCount++] = v;
        }
        Grow(c.Box);
    }

    /// <summary>A glyph as raylib's DrawTextCodepoint draws it.</summary>
    void Glyph(FontSet.Face face, int codepoint, Vector2 pos, float size, RlColor tint)
    {
        var g = face.Glyph(codepoint);
        float k = size / face.BaseSize, pad = face.Font.GlyphPadding;
        var dst = new Rectangle(pos.X + g.OffsetX * k - pad * k, pos.Y + g.OffsetY * k - pad * k, (g.Rec.Width + 2 * pad) * k, (g.Rec.Height + 2 * pad) * k);
        var src = new Rectangle(g.Rec.X - pad, g.Rec.Y - pad, g.Rec.Width + 2 * pad, g.Rec.Height + 2 * pad);
        Quad(face.Font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    void Record(Engine engine, in ScreenMap map, double time)
    {
        _itemCount = _cmdCount = _vertCount = 0;
        var cam = engine.MainCamera;
        var bg = cam != null ? ToRl(cam.Background) : BarColor;
        bg.A = 255;
        BeginItem(BackgroundOwner);
        Plain(new Rectangle(map.OffsetX, map.OffsetY, map.GameWidth, map.GameHeight), Vector2.Zero, 0, bg);
        EndItem();
        SpritesDrawn = 0;
        Collect(engine, sprites: cam != null);
        if (cam != null) RecordSprites(cam, map);
        RecordCanvases(engine, map, time);
    }

    // ---- sprites ----

    /// <summary>Gathers the visible sprites in drawing order and uploads every picture this frame needs.</summary>
    void Collect(Engine engine, bool sprites)
    {
        _spriteCount = 0;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive()) continue;
            var comps = go.ComponentList;
            for (int c = 0; c < comps.Count; c++)
            {
                // UI pictures are uploaded here too, so every new atlas slot gets its mipmaps before the first draw.
                if (comps[c] is UIImage { Sprite: { } uiSprite }) { Textures.Get(uiSprite.Texture); continue; }
                if (sprites && comps[c] is TextMesh tm) { CollectText(go, tm, c); continue; }
                if (!sprites || comps[c] is not SpriteRenderer sr || sr.Sprite == null || sr.Color.A <= 0 || !sr.IsActiveAndEnabled) continue;
                if (_spriteCount == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
                var world = go.Transform.WorldMatrix;
                _sprites[_spriteCount++] = new SpriteItem { Renderer = sr, Order = sr.SortingOrder, Z = world.M43, Id = go.InstanceId, Index = c, World = world };
            }
        }
        SortSprites();
        for (int i = 0; i < _spriteCount; i++) if (_sprites[i].Text == null) Textures.Get(_sprites[i].Renderer.Sprite!.Texture);
        Textures.FinishUploads();
    }

    // The last frame's collected keys and the order they sorted into.
    (object Owner, int Order, float Z)[] _sortedKeys = Array.Empty<(object, int, float)>();
    int[] _order = Array.Empty<int>();
    int _sortedCount = -1;
    SpriteItem[] _sortScratch = Array.Empty<SpriteItem>();
    readonly IComparer<int> _byItem;

    /// <summary>
    /// Sorts the collected sprites into drawing order. Objects are collected in the same order every
    /// frame, so when every sprite has the same sort keys as last frame the last order is reused:
    /// a resting scene of a thousand sprites does not sort them sixty times a second.
    /// </summary>
    void SortSprites()
    {
        int n = _spriteCount;
        bool same = n == _sortedCount;
        for (int i = 0; same && i < n; i++)
        {
            ref var it = ref _sprites[i];
            var k = _sortedKeys[i];
            same = ReferenceEquals(k.Owner, (object?)it.Text ?? it.Renderer) && k.Order == it.Order && k.Z.Equals(it.Z);
        }
        if (!same)
        {
            if (_order.Length < n) { _order = new int[_sprites.Length]; _sortedKeys = new (object, int, float)[_sprites.Length]; }
            for (int i = 0; i < n; i++)
            {
                _order[i] = i;
                ref var it = ref _sprites[i];
                _sortedKeys[i] = ((object?)it.Text ?? it.Renderer, it.Order, it.Z);
            }
            Array.Sort(_order, 0, n, _byItem);
            _sortedCount = n;
        }
        if (n == 0) return;
        if (_sortScratch.Length < _sprites.Length) _sortScratch = new SpriteItem[_sprites.Length];
        for (int i = 0; i < n; i++) _sortScratch[i] = _sprites[_order[i]];
        (_sprites, _sortScratch) = (_sortScratch, _sprites);
    }

    /// <summary>A picture drawn at less than three quarters of its size (in real pixels) needs mipmaps.</summary>
    bool DrawnSmaller(Sprite sp, float w, float h) => w * _sx < sp.Rect.Width * 0.75f || h * _sy < sp.Rect.Height * 0.75f;

    void RecordSprites(Camera cam, in ScreenMap map)
    {
        float ppu = cam.PixelsPerUnit * map.Scale;
        for (int i = 0; i < _spriteCount; i++)
        {
            ref var item = ref _sprites[i];
            if (item.Text != null)
            {
                BeginItem(item.Text);
                RecordWorldText(item.Text, item.World, cam, map, ppu);
            }
            else
            {
                BeginItem(item.Renderer);
                RecordSprite(item.Renderer, item.World, cam, map, ppu);
            }
            EndItem();
            item.Renderer = null!; // no references kept between frames
            item.Text = null;
        }
    }

    void RecordSprite(SpriteRenderer sr, in Matrix4x4 m, Camera cam, in ScreenMap map, float ppu)
    {
        var sp = sr.Sprite!;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx <= 0 || sy <= 0) return;
        bool mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        float angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);

        var size = sp.WorldSize;
        float w = size.X * sx * ppu, h = size.Y * sy * ppu;
        var at = map.ToWindow(cam.WorldToScreen(new Vector3(m.M41, m.M42, m.M43)));

        // Cull what lies wholly outside the game area.
        float reach = w + h;
        if (at.X + reach < map.OffsetX || at.X - reach > map.OffsetX + map.GameWidth ||
            at.Y + reach < map.OffsetY || at.Y - reach > map.OffsetY + map.GameHeight) return;

        var gpu = Textures.Get(sp.Texture, DrawnSmaller(sp, w, h));
        bool flipX = sr.FlipX, flipY = sr.FlipY ^ mirrored;
        var src = Flip(gpu.Source(sp.Rect), flipX, flipY);
        var origin = new Vector2(sp.Pivot.X * w, (1 - sp.Pivot.Y) * h);
        Mix((uint)sp.Texture.Version);
        Quad(gpu.Texture, src, new Rectangle(at.X, at.Y, w, h), origin, -angle, ToRl(sr.Color));
        SpritesDrawn++;
    }

    void CollectText(GameObject go, TextMesh tm, int index)
    {
        if (tm.Text.Length == 0 || tm.Color.A <= 0 || !tm.IsActiveAndEnabled) return;
        if (_spriteCount == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
        var world = go.Transform.WorldMatrix;
        _sprites[_spriteCount++] = new SpriteItem { Renderer = null!, Text = tm, Order = tm.SortingOrder, Z = world.M43, Id = go.InstanceId, Index = index, World = world };
    }

    /// <summary>World text, one line centred on its object, scaled with it.</summary>
    void RecordWorldText(TextMesh tm, in Matrix4x4 m, Camera cam, in ScreenMap map, float ppu)
    {
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float size = tm.CharacterSize * sy * ppu;
        if (size < 0.5f) return;
        var at = map.ToWindow(cam.WorldToScreen(new Vector3(m.M41, m.M42, m.M43)));
        if (at.Y + size < map.OffsetY || at.Y - size > map.OffsetY + map.GameHeight) return;
        var face = Fonts.Pick(size * _sy);
        var run = tm.Text.AsSpan();
        float w = FontSet.Measure(face, run, size);
        if (at.X + w < map.OffsetX || at.X - w > map.OffsetX + map.GameWidth) return;
        var pos = new Vector2(at.X - w / 2, at.Y - size / 2);
        if (tm.Outline > 0 && tm.OutlineColor.A > 0)
        {
            float ow = tm.Outline * size;
            var oc = ToRl(tm.OutlineColor, tm.Color.A);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                Run(face, run, new Vector2(pos.X + MathF.Cos(a) * ow, pos.Y + MathF.Sin(a) * ow), size, oc);
            }
        }
        Run(face, run, pos, size, ToRl(tm.Color));
    }

    // ---- UI ----

    void RecordCanvases(Engine engine, in ScreenMap map, double time)
    {
        _canvases.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive()) continue;
            var canvas = go.GetComponent<Canvas>();
            if (canvas == null || !canvas.IsActiveAndEnabled || HasCanvasAbove(go)) continue;
            _canvases.Add(canvas);
        }
        // Stable: equal orders keep creation order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _fieldTexts.Clear();
        foreach (var canvas in _canvases) RecordNode(canvas.GameObject, map, time);
        _canvases.Clear();
        _fieldTexts.Clear();
    }

    static bool HasCanvasAbove(GameObject go)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    void RecordNode(GameObject go, in ScreenMap map, double time)
    {
        if (!go.ActiveSelf) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIInputField f && f.IsAlive() && f.Enabled)
            {
                if (f.TextComponent != null) _fieldTexts[f.TextComponent] = f;
                if (f.Placeholder != null) _fieldTexts[f.Placeholder] = f;
            }
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIImage img when img.Enabled && img.IsAlive():
                    BeginItem(img); RecordImage(img, map); EndItem();
                    break;
                case UIText txt when txt.Enabled && txt.IsAlive():
                    BeginItem(txt); RecordText(txt, map, time); EndItem();
                    break;
            }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) RecordNode(children[i].GameObject, map, time);
    }

    static bool WindowRect(UIRect rect, in ScreenMap map, out Rectangle r, out bool flipX, out bool flipY)
    {
        var a = rect.ScaledArea;
        var (x, y, w, h) = map.ToWindow(a);
        flipX = w < 0; flipY = h < 0;
        if (flipX) { x += w; w = -w; }
        if (flipY) { y += h; h = -h; }
        r = new Rectangle(x, y, w, h);
        return w > 0.01f && h > 0.01f;
    }

    void RecordImage(UIImage img, in ScreenMap map)
    {
        var rect = img.GameObject.GetComponent<UIRect>();
        if (rect == null || img.Color.A <= 0) return;
        if (!WindowRect(rect, map, out var r, out bool flipX, out bool flipY)) return;
        var tint = ToRl(img.Color);
        var sp = img.Sprite;
        RlTexture tex = default;
        Rectangle src = default;
        if (sp != null)
        {
            if (img.PreserveAspect && img.Type != ImageType.Sliced && sp.Rect.Height > 0)
                r = Fit(r, sp.Rect.Width / (float)sp.Rect.Height);
            var gpu = Textures.Get(sp.Texture, img.Type != ImageType.Sliced && DrawnSmaller(sp, r.Width, r.Height));
            tex = gpu.Texture;
            src = gpu.Source(sp.Rect);
            Mix((uint)sp.Texture.Version);
        }

        switch (img.Type)
        {
            case ImageType.Sliced when sp != null && sp.Border != Vector4.Zero:
                RecordSliced(tex, sp, src, r, map, tint);
                break;
            case ImageType.Filled:
                RecordFilled(img, tex, sp != null, src, r, tint);
                break;
            default:
                {
                    float angle = rect.Transform.EulerAngles.Z;
                    if (angle != 0)
                    {
                        var origin = new Vector2(r.Width * rect.Pivot.X, r.Height * (1 - rect.Pivot.Y));
                        var dst = new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
                        if (sp != null) Quad(tex, Flip(src, flipX, flipY), dst, origin, -angle, tint);
                        else Plain(dst, origin, -angle, tint);
                    }
                    else if (sp != null) Quad(tex, Flip(src, flipX, flipY), r, Vector2.Zero, 0, tint);
                    else Plain(r, Vector2.Zero, 0, tint);
                    break;
                }
        }
    }

    static Rectangle Flip(Rectangle src, bool x, bool y) =>
        new(src.X, src.Y, x ? -src.Width : src.Width, y ? -src.Height : src.Height);

    static Rectangle Fit(Rectangle r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the centre both ways.
    /// A sprite's pixels show at the size its pixels-per-unit gives in the world (80 reference px a unit).</summary>
    void RecordSliced(RlTexture tex, Sprite sp, Rectangle src, Rectangle r, in ScreenMap map, RlColor tint)
    {
        var b = sp.Border; // left, bottom, right, top in texture pixels
        float k = InputState.ReferenceHeight / 10f / sp.PixelsPerUnit * map.Scale;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        if (l + ri > r.Width) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (t + bo > r.Height) { float f = r.Height / (t + bo); t *= f; bo *= f; }

        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.X + src.Width - b.Z, src.X + src.Width };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.W, src.Y + src.Height - b.Y, src.Y + src.Height };
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.X + r.Width - ri, r.X + r.Width };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + t, r.Y + r.Height - bo, r.Y + r.Height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) continue;
                // Stretched slices stay half a texel inside, so filtering never smears the frame into them.
                float ix = col == 1 && sw > 1 ? 0.5f : 0, iy = row == 1 && sh > 1 ? 0.5f : 0;
                Quad(tex, new Rectangle(sx[col] + ix, sy[row] + iy, sw - 2 * ix, sh - 2 * iy), new Rectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0, tint);
            }
    }

    void RecordFilled(UIImage img, RlTexture tex, bool textured, Rectangle src, Rectangle r, RlColor tint)
    {
        float f = Math.Clamp(img.FillAmount, 0, 1);
        if (f <= 0) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var d = new Rectangle(r.X, r.Y, r.Width * f, r.Height);
                    if (textured) Quad(tex, new Rectangle(src.X, src.Y, src.Width * f, src.Height), d, Vector2.Zero, 0, tint);
                    else Plain(d, Vector2.Zero, 0, tint);
                    break;
                }
            case FillMethod.Vertical:
                {
                    // Fills from the bottom up.
                    var d = new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f);
                    if (textured) Quad(tex, new Rectangle(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f), d, Vector2.Zero, 0, tint);
                    else Plain(d, Vector2.Zero, 0, tint);
                    break;
                }
            default:
                RecordRadial(textured ? tex : default, textured, src, r, f, tint);
                break;
        }
    }

    /// <summary>Radial fill from twelve o'clock, clockwise: a fan from the centre to the rectangle's edge.</summary>
    void RecordRadial(RlTexture tex, bool textured, Rectangle src, Rectangle r, float f, RlColor tint)
    {
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, hw = r.Width / 2, hh = r.Height / 2;
        float end = f * MathF.Tau, corner = MathF.Atan2(hw, hh);
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0;
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        foreach (var c in corners)
            if (c < end) angles[n++] = c;
        angles[n++] = end;
        for (int i = 0; i < n; i++)
        {
            float a = angles[i];
            float dxr = MathF.Sin(a), dyr = -MathF.Cos(a);
            float t = MathF.Min(MathF.Abs(dxr) > 1e-6f ? hw / MathF.Abs(dxr) : float.MaxValue, MathF.Abs(dyr) > 1e-6f ? hh / MathF.Abs(dyr) : float.MaxValue);
            _fan[i] = new Vector2(cx + dxr * t, cy + dyr * t);
        }
        Span<(Vector2, Vector2)> verts = stackalloc (Vector2, Vector2)[15];
        int k = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise on screen, as raylib's culling wants.
            verts[k++] = Vertex(new Vector2(cx, cy));
            verts[k++] = Vertex(_fan[i + 1]);
            verts[k++] = Vertex(_fan[i]);
        }
        Fan(tex, verts[..k], tint);

        (Vector2, Vector2) Vertex(Vector2 p) => (p, textured
            ? new Vector2((src.X + (p.X - r.X) / r.Width * src.Width) / tex.Width, (src.Y + (p.Y - r.Y) / r.Height * src.Height) / tex.Height)
            : Vector2.Zero);
    }

    void RecordText(UIText txt, in ScreenMap map, double time)
    {
        var rect = txt.GameObject.GetComponent<UIRect>();
        if (rect == null || txt.Color.A <= 0) return;
        string content = txt.Text;
        bool caret = false;
        if (_fieldTexts.TryGetValue(txt, out var field))
        {
            if (field.Placeholder == txt) { if (field.Text.Length > 0) return; }
            else if (field.TextComponent == txt)
            {
                content = field.DisplayText;
                caret = field.IsFocused && ((long)(time * 2) & 1) == 0;
            }
        }
        if (content.Length == 0 && !caret) return;

        var area = rect.Area;
        var scaled = rect.ScaledArea;
        float scale = area.Height != 0 ? MathF.Abs(scaled.Height / area.Height) : 1;
        WindowRect(rect, map, out var r, out _, out _);
        float size = txt.FontSize * scale * map.Scale;
        if (size < 0.5f) return;
        var face = Fonts.Pick(size * _sy);

        if (txt.SingleLine)
        {
            content = FitLine(face, content, size, r.Width);
            _lines.Clear();
            _lines.Add((0, content.Length));
        }
        else WrapLines(face, content, size, r.Width);
        float lineHeight = size * 1.12f;
        float total = lineHeight * (_lines.Count - 1) + size;
        float y = r.Y + (r.Height - total) / 2;
        var color = ToRl(txt.Color);
        bool outline = txt.OutlineWidth > 0 && txt.OutlineColor.A > 0;
        var outlineColor = ToRl(txt.OutlineColor, txt.Color.A);
        float ow = txt.OutlineWidth * scale * map.Scale;
        float lastEnd = r.X;

        for (int li = 0; li < _lines.Count; li++, y += lineHeight)
        {
            var (start, len) = _lines[li];
            var run = content.AsSpan(start, len);
            float w = FontSet.Measure(face, run, size);
            float x = txt.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            if (outline)
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    Run(face, run, new Vector2(x + MathF.Cos(a) * ow, y + MathF.Sin(a) * ow), size, outlineColor);
                }
            Run(face, run, new Vector2(x, y), size, color);
            lastEnd = x + w;
        }
        if (caret)
        {
            float cy = y - lineHeight;
            if (content.Length == 0)
            {
                lastEnd = txt.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width, _ => r.X + r.Width / 2 };
                cy = r.Y + (r.Height - size) / 2;
            }
            Plain(new Rectangle(lastEnd + size * 0.05f, cy + size * 0.1f, MathF.Max(1, size * 0.08f), size * 0.85f), Vector2.Zero, 0, color);
        }
    }

    void Run(FontSet.Face face, ReadOnlySpan<char> text, Vector2 pos, float size, RlColor tint)
    {
        float scale = size / face.BaseSize;
        foreach (var ch in text)
        {
            if (ch != ' ') Glyph(face, ch, pos, size, tint);
            pos.X += face.Advance(ch) * scale;
        }
    }

    /// <summary>The text cut to one line of the width, ending in an ellipsis when cut; only what fits is measured.</summary>
    static string FitLine(FontSet.Face face, string text, float size, float width)
    {
        float scale = size / face.BaseSize;
        float room = width - face.Advance(ShownText.Ellipsis) * scale;
        float w = 0;
        int fit = -1;
        for (int i = 0; i < text.Length; i++)
        {
            w += face.Advance(text[i]) * scale;
            if (fit < 0 && w > room) fit = i;
            if (w > width) return text[..fit].TrimEnd() + ShownText.Ellipsis;
        }
        return text;
    }

    /// <summary>Splits the text at line breaks, and wraps words that would run past the width.</summary>
    void WrapLines(FontSet.Face face, string text, float size, float width)
    {
        _lines.Clear();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            WrapParagraph(face, text, start, i - start, size, width);
            start = i + 1;
        }
        if (_lines.Count == 0) _lines.Add((0, 0));
    }

    void WrapParagraph(FontSet.Face face, string text, int start, int length, float size, float width)
    {
        if (width <= 1 || FontSet.Measure(face, text.AsSpan(start, length), size) <= width)
        {
            _lines.Add((start, length));
            return;
        }
        int lineStart = start, end = start + length, lastBreak = -1;
        float lineWidth = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c == ' ') lastBreak = i;
            lineWidth += face.Advance(c) * size / face.BaseSize;
            if (lineWidth > width && lastBreak > lineStart)
            {
                _lines.Add((lineStart, lastBreak - lineStart));
                lineStart = lastBreak + 1;
                i = lineStart - 1;
                lineWidth = 0;
                lastBreak = -1;
            }
        }
        if (lineStart < end) _lines.Add((lineStart, end - lineStart));
    }

    // ---- around the game ----

    readonly SideFill _sides = new();

    /// <summary>
    /// Where the window is wider (or taller) than the game, the spare sides show the scene's backdrop
    /// blurred and darkened, as if the game stood in front of its own scenery. The blurred picture is
    /// made once per window size (or new backdrop) and kept.
    /// </summary>
    sealed class SideFill
    {
        RlTexture _blur;
        bool _has;
        ulong _key;
        ScreenMap _map;
        double _madeAt = double.NegativeInfinity;
        public const int Width = 48, Height = 80; // a tenth of the game: the upscale blurs by itself

        public bool Has => _has;
        public RlTexture Texture => _blur;

        /// <summary>Remakes the blurred backdrop when the window or the backdrop changed; true when it did.</summary>
        public bool Update(RaylibRenderer r, in ScreenMap map, double time)
        {
            bool sides = map.OffsetX > 0.5f || map.OffsetY > 0.5f;
            if (!sides) return false;
            int first = 1, last = r.LeadingBackdrop(map);
            ulong key = 14695981039346656037UL;
            for (int i = first; i <= last; i++) key = (key ^ r._items[i].Hash) * 1099511628211UL;
            bool resized = !SameMap(map, _map);
            if (!resized && key == _key && _has) return false;
            // A backdrop that keeps changing (an animated sky) is caught up with now and then, not every frame.
            if (!resized && _has && time - _madeAt < 1.0) return false;
            Make(r, map, first, last);
            _key = key;
            _map = map;
            _madeAt = time;
            return true;
        }

        void Make(RaylibRenderer r, in ScreenMap map, int first, int last)
        {
            if (_has) { Raylib.UnloadTexture(_blur); _has = false; }
            if (last < first) return;
            var small = Raylib.LoadRenderTexture(Width, Height);
            if (small.Id == 0) return;
            Raylib.BeginTextureMode(small);
            Raylib.ClearBackground(r.BarColor);
            float k = Width / map.GameWidth;
            Rlgl.Scalef(k, k, 1);
            Rlgl.Translatef(-map.OffsetX, -map.OffsetY, 0);
            for (int i = 0; i <= last; i++)
            {
                ref var it = ref r._items[i];
                for (int c = it.CmdStart; c < it.CmdStart + it.CmdCount; c++) Issue(r._cmds[c], r._verts);
            }
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(small.Texture);
            Raylib.UnloadRenderTexture(small);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageBlurGaussian(ref image, 3);
            _blur = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            _has = _blur.Id != 0;
            if (_has)
            {
                Raylib.SetTextureFilter(_blur, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(_blur, TextureWrap.Clamp);
            }
        }

        public void Dispose()
        {
            if (_has) Raylib.UnloadTexture(_blur);
            _has = false;
        }
    }

    /// <summary>
    /// The backdrop: the run of items right after the plain background that each cover the whole
    /// game area (the scene's full-screen pictures); the index of the last, or 0 when there is none.
    /// </summary>
    int LeadingBackdrop(in ScreenMap map)
    {
        var game = Box(map.OffsetX, map.OffsetY, map.OffsetX + map.GameWidth, map.OffsetY + map.GameHeight).Grow(-3);
        int last = 0;
        for (int i = 1; i < _itemCount; i++)
        {
            var b = _items[i].Box;
            if (b.X0 > game.X0 || b.Y0 > game.Y0 || b.X1 < game.X1 || b.Y1 < game.Y1) break;
            last = i;
        }
        return last;
    }

    void RecordBars(in ScreenMap map)
    {
        BeginItem(BarsOwner);
        float ww = map.WindowWidth, wh = map.WindowHeight;
        bool blurred = _sides.Has;
        var tex = _sides.Texture;
        if (blurred) { Mix(tex.Id); Mix((uint)_sidesMade); }
        if (map.OffsetX > 0.01f)
        {
            Side(new Rectangle(0, 0, map.OffsetX, map.WindowHeight));
            Side(new Rectangle(map.OffsetX + map.GameWidth, 0, map.WindowWidth - map.OffsetX - map.GameWidth + 1, map.WindowHeight));
        }
        if (map.OffsetY > 0.01f)
        {
            Side(new Rectangle(0, 0, map.WindowWidth, map.OffsetY));
            Side(new Rectangle(0, map.OffsetY + map.GameHeight, map.WindowWidth, map.WindowHeight - map.OffsetY - map.GameHeight + 1));
        }
        EndItem();

        void Side(Rectangle part)
        {
            if (!blurred) { Plain(part, Vector2.Zero, 0, BarColor); return; }
            // The blurred game picture scaled to cover the whole window, centred; each side shows its part of it.
            float c = MathF.Max(ww / SideFill.Width, wh / SideFill.Height);
            float ox = (ww - SideFill.Width * c) / 2, oy = (wh - SideFill.Height * c) / 2;
            var src = new Rectangle((part.X - ox) / c, (part.Y - oy) / c, part.Width / c, part.Height / c);
            Quad(tex, src, part, Vector2.Zero, 0, SideShade);
        }
    }

    int _sidesMade;

    static RlColor ToRl(PColor c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        _sides.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
