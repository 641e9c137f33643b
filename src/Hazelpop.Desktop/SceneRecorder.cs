using System.Numerics;
using Hazelpop.Platform;
using Raylib_cs;
using PColor = Hazelpop.Platform.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>
/// Writes the engine's picture model into the draw list: the main camera's sprites and world text in
/// drawing order, then every canvas's images and texts (nine-slices, fills, wrapped and fitted lines,
/// the caret of a focused field), uploading each picture a frame needs.
/// </summary>
sealed class SceneRecorder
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

    static readonly SpriteOrder SpriteComparer = new();
    static readonly object BackgroundOwner = new();
    readonly DrawList _list;
    readonly TextureCache _textures;
    readonly FontSet _fonts;
    SpriteItem[] _sprites = new SpriteItem[256];
    int _spriteCount;
    readonly List<Canvas> _canvases = new();
    readonly Dictionary<UIText, UIInputField> _fieldTexts = new(ReferenceEqualityComparer.Instance);
    readonly List<(int Start, int Length)> _lines = new();
    readonly Vector2[] _fan = new Vector2[8];

    public SceneRecorder(DrawList list, TextureCache textures, FontSet fonts)
    {
        _list = list;
        _textures = textures;
        _fonts = fonts;
        _byItem = Comparer<int>.Create((a, b) => SpriteComparer.Compare(_sprites[a], _sprites[b]));
    }

    /// <summary>Sprites in the last list (after culling).</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>A glyph as raylib's DrawTextCodepoint draws it.</summary>
    void Glyph(FontSet.Face face, int codepoint, Vector2 pos, float size, RlColor tint)
    {
        var g = face.Glyph(codepoint);
        float k = size / face.BaseSize, pad = face.Font.GlyphPadding;
        var dst = new Rectangle(pos.X + g.OffsetX * k - pad * k, pos.Y + g.OffsetY * k - pad * k, (g.Rec.Width + 2 * pad) * k, (g.Rec.Height + 2 * pad) * k);
        var src = new Rectangle(g.Rec.X - pad, g.Rec.Y - pad, g.Rec.Width + 2 * pad, g.Rec.Height + 2 * pad);
        _list.Quad(face.Font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>Writes this frame's list afresh: the game area's background, the main camera's sprites and world text, then every canvas.</summary>
    public void Record(Engine engine, in ScreenMap map, double time, RlColor barColor)
    {
        _list.Clear();
        var cam = engine.MainCamera;
        var bg = cam != null ? ToRl(cam.Background) : barColor;
        bg.A = 255;
        _list.BeginItem(BackgroundOwner);
        _list.Plain(new Rectangle(map.OffsetX, map.OffsetY, map.GameWidth, map.GameHeight), Vector2.Zero, 0, bg);
        _list.EndItem();
        SpritesDrawn = 0;
        Collect(engine, cam, map);
        if (cam != null) RecordSprites(cam, map);
        RecordCanvases(engine, map, time);
    }

    // ---- sprites ----

    /// <summary>
    /// Gathers the visible sprites in drawing order and uploads every picture this frame needs.
    /// Sprites wholly outside the game area are left out here (their pictures are still uploaded,
    /// so scrolling to them never waits for one): the map has some 1,600, of which a few dozen show.
    /// </summary>
    void Collect(Engine engine, Camera? cam, in ScreenMap map)
    {
        _spriteCount = 0;
        bool sprites = cam != null;
        float ppu = cam != null ? cam.PixelsPerUnit * map.Scale : 0;
        KeepDrawables(engine);
        var view = new View(cam, cam != null ? cam.WorldToScreen(Vector3.Zero) : default, ppu,
            map.Scale, map.OffsetX, map.OffsetY, map.WindowWidth, map.WindowHeight,
            Hazelpop.Platform.Transform.WorldEpoch, GameObject.ActiveEpoch, GameObject.IdEpoch);
        bool sameView = _keptHold && view == _lastView;
        int drawn = DrawnSet.Version;
        bool sameChoices = sameView && drawn == _lastDrawn;
        _lastView = view;
        _lastDrawn = drawn;
        _keptHold = true;
        _seen = null;
        var drawables = _drawables;
        for (int i = 0; i < drawables.Count; i++)
        {
            ref var kept = ref _kept[i];
            if (!sameChoices && (!sameView || !kept.StillHolds(drawables[i].Comp))) kept = Evaluate(drawables[i], cam, map, ppu);
#if DEBUG
            else if (!kept.SameAs(Evaluate(drawables[i], cam, map, ppu)))
                throw new InvalidOperationException($"A kept draw of \"{drawables[i].Go.Name}\" is out of date.");
#endif
            // UI pictures are uploaded here too, so every new atlas slot gets its mipmaps before the first draw.
            if (kept.Texture != null) See(kept.Texture);
            if (kept.Drawn)
            {
                if (_spriteCount == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
                var d = drawables[i];
                _sprites[_spriteCount++] = new SpriteItem
                {
                    Renderer = d.Comp as SpriteRenderer ?? null!, Text = d.Comp as TextMesh,
                    Order = kept.Order, Z = kept.World.M43, Id = kept.Id, Index = d.Index, World = kept.World,
                };
            }
        }
        _seen = null;
        SortSprites();
        _textures.FinishUploads();
    }

    /// <summary>Everything a drawable's place in the list comes from besides its own values: while it is the
    /// same, no world matrix, active state or instance id changed and the camera looks where it did.</summary>
    readonly record struct View(Camera? Camera, Vector2 Origin, float Ppu, float Scale, float OffsetX, float OffsetY,
        float WindowWidth, float WindowHeight, int World, int Active, int Ids);
    View _lastView;
    bool _keptHold;
    int _lastDrawn;

    /// <summary>What a drawable came to at the last frame, with its own values it came from: the map's 2,000
    /// pictures at rest are then read for a few values each, not walked up their parents and culled again.</summary>
    struct Kept
    {
        public Sprite? Picture;
        public int Order;
        public float Size;
        public bool Visible, Enabled, Drawn;
        public int Id;
        public Hazelpop.Platform.Texture2D? Texture;
        public Matrix4x4 World;

        public readonly bool StillHolds(Component comp) => comp switch
        {
            SpriteRenderer sr => ReferenceEquals(sr.Sprite, Picture) && !(sr.Color.A <= 0) == Visible && sr.Enabled == Enabled && sr.SortingOrder == Order,
            TextMesh tm => (tm.Text.Length != 0 && !(tm.Color.A <= 0)) == Visible && tm.Enabled == Enabled && tm.SortingOrder == Order && tm.CharacterSize.Equals(Size),
            UIImage img => ReferenceEquals(img.Sprite, Picture),
            _ => false,
        };

        public readonly bool SameAs(in Kept k) =>
            ReferenceEquals(Picture, k.Picture) && Order == k.Order && Size.Equals(k.Size) && Visible == k.Visible && Enabled == k.Enabled &&
            Drawn == k.Drawn && ReferenceEquals(Texture, k.Texture) && (!Drawn || (Id == k.Id && SameBits(World, k.World)));

        static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a))
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));
    }

    Kept[] _kept = Array.Empty<Kept>();

    /// <summary>Where a drawable stands this frame: left out, left out with its picture uploaded, or drawn.</summary>
    static Kept Evaluate((GameObject Go, Component Comp, int Index) d, Camera? cam, in ScreenMap map, float ppu)
    {
        var (go, comp, _) = d;
        var k = new Kept();
        switch (comp)
        {
            case SpriteRenderer sr:
                k.Picture = sr.Sprite; k.Visible = !(sr.Color.A <= 0); k.Enabled = sr.Enabled; k.Order = sr.SortingOrder;
                break;
            case TextMesh tm:
                k.Visible = tm.Text.Length != 0 && !(tm.Color.A <= 0); k.Enabled = tm.Enabled; k.Order = tm.SortingOrder; k.Size = tm.CharacterSize;
                break;
            case UIImage img:
                k.Picture = img.Sprite;
                break;
        }
        if (!go.IsAlive() || !comp.IsAlive()) return k;
        if (comp is UIImage { Sprite: { } uiSprite }) { k.Texture = uiSprite.Texture; return k; }
        if (cam == null) return k;
        if (comp is TextMesh tm2)
        {
            if (!k.Visible || !tm2.IsActiveAndEnabled) return k;
            var tw = go.Transform.WorldMatrix;
            // above or below the game area (as the drawing itself finds)
            float size = tm2.CharacterSize * MathF.Sqrt(tw.M21 * tw.M21 + tw.M22 * tw.M22) * ppu;
            float y = map.ToWindow(cam.WorldToScreen(new Vector3(tw.M41, tw.M42, tw.M43))).Y;
            if (y + size < map.OffsetY || y - size > map.OffsetY + map.GameHeight) return k;
            k.Drawn = true; k.World = tw; k.Id = go.InstanceId;
            return k;
        }
        if (comp is not SpriteRenderer sr2 || sr2.Sprite == null || !k.Visible || !sr2.IsActiveAndEnabled) return k;
        k.Texture = sr2.Sprite.Texture;
        var world = go.Transform.WorldMatrix;
        if (Outside(sr2.Sprite, world, cam, map, ppu)) return k;
        k.Drawn = true; k.World = world; k.Id = go.InstanceId;
        return k;
    }

    Hazelpop.Platform.Texture2D? _seen;

    /// <summary>The texture is in the cache and marked used this frame; the map's stars and badges come one after another.</summary>
    void See(Hazelpop.Platform.Texture2D texture)
    {
        // No game code runs while the list is written, so a texture's version cannot change in between.
        if (ReferenceEquals(texture, _seen)) return;
        _textures.Get(texture);
        _seen = texture;
    }

    // What draws (sprites, world texts, UI images) and the canvases, in scene order, made again only
    // when objects or components came or went: the map has 6,000 components, a tenth of them drawn.
    readonly List<(GameObject Go, Component Comp, int Index)> _drawables = new();
    readonly List<GameObject> _canvasObjects = new();
    Engine? _drawablesOf;
    int _drawablesVersion;

    void KeepDrawables(Engine engine)
    {
        if (_drawablesOf == engine && _drawablesVersion == engine.StructureVersion) return;
        _drawablesOf = engine;
        _drawablesVersion = engine.StructureVersion;
        _drawables.Clear();
        _canvasObjects.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive()) continue;
            var comps = go.ComponentList;
            bool canvas = false;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is UIImage or TextMesh or SpriteRenderer) _drawables.Add((go, comps[c], c));
                canvas |= comps[c] is Canvas;
            }
            if (canvas) _canvasObjects.Add(go);
        }
        if (_kept.Length < _drawables.Count) _kept = new Kept[_drawables.Count * 5 / 4 + 16];
        _keptHold = false; // nothing kept holds for the new list
    }

    /// <summary>Whether a sprite lies wholly outside the game area (or has no size), so it draws nothing.</summary>
    static bool Outside(Sprite sp, in Matrix4x4 m, Camera cam, in ScreenMap map, float ppu)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx <= 0 || sy <= 0) return true;
        var size = sp.WorldSize;
        float reach = size.X * sx * ppu + size.Y * sy * ppu;
        var at = map.ToWindow(cam.WorldToScreen(new Vector3(m.M41, m.M42, m.M43)));
        return at.X + reach < map.OffsetX || at.X - reach > map.OffsetX + map.GameWidth ||
            at.Y + reach < map.OffsetY || at.Y - reach > map.OffsetY + map.GameHeight;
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
    bool DrawnSmaller(Sprite sp, float w, float h) => w * _list.Sx < sp.Rect.Width * 0.75f || h * _list.Sy < sp.Rect.Height * 0.75f;

    void RecordSprites(Camera cam, in ScreenMap map)
    {
        float ppu = cam.PixelsPerUnit * map.Scale;
        for (int i = 0; i < _spriteCount; i++)
        {
            ref var item = ref _sprites[i];
            if (item.Text != null)
            {
                _list.BeginItem(item.Text);
                RecordWorldText(item.Text, item.World, cam, map, ppu);
            }
            else
            {
                _list.BeginItem(item.Renderer);
                RecordSprite(item.Renderer, item.World, cam, map, ppu);
            }
            _list.EndItem();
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

        var gpu = _textures.Get(sp.Texture, DrawnSmaller(sp, w, h));
        bool flipX = sr.FlipX, flipY = sr.FlipY ^ mirrored;
        var src = Flip(gpu.Source(sp.Rect), flipX, flipY);
        var origin = new Vector2(sp.Pivot.X * w, (1 - sp.Pivot.Y) * h);
        var dst = new Rectangle(at.X, at.Y, w, h);
        if (sr.WholePixels && angle == 0)
        {
            dst = OnWholePixels(new Rectangle(at.X - origin.X, at.Y - origin.Y, w, h));
            origin = Vector2.Zero;
        }
        _list.Mix((uint)sp.Texture.Version);
        _list.Quad(gpu.Texture, src, dst, origin, -angle, ToRl(sr.Color), gpu.Opaque);
        SpritesDrawn++;
    }

    /// <summary>World text, one line centred on its object, scaled with it.</summary>
    void RecordWorldText(TextMesh tm, in Matrix4x4 m, Camera cam, in ScreenMap map, float ppu)
    {
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float size = tm.CharacterSize * sy * ppu;
        if (size < 0.5f) return;
        var at = map.ToWindow(cam.WorldToScreen(new Vector3(m.M41, m.M42, m.M43)));
        if (at.Y + size < map.OffsetY || at.Y - size > map.OffsetY + map.GameHeight) return;
        var face = _fonts.Pick(size * _list.Sy);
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
        KeepDrawables(engine);
        foreach (var go in _canvasObjects)
        {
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
                    _list.BeginItem(img); RecordImage(img, map); _list.EndItem();
                    break;
                case UIText txt when txt.Enabled && txt.IsAlive():
                    _list.BeginItem(txt); RecordText(txt, map, time); _list.EndItem();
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
        bool opaque = false;
        if (sp != null)
        {
            if (img.PreserveAspect && img.Type != ImageType.Sliced && sp.Rect.Height > 0)
                r = Fit(r, sp.Rect.Width / (float)sp.Rect.Height);
            if (img.WholePixels && rect.Transform.EulerAngles.Z == 0) r = OnWholePixels(r);
            var gpu = _textures.Get(sp.Texture, img.Type != ImageType.Sliced && DrawnSmaller(sp, r.Width, r.Height));
            tex = gpu.Texture;
            src = gpu.Source(sp.Rect);
            opaque = gpu.Opaque;
            _list.Mix((uint)sp.Texture.Version);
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
                        if (sp != null) _list.Quad(tex, Flip(src, flipX, flipY), dst, origin, -angle, tint);
                        else _list.Plain(dst, origin, -angle, tint);
                    }
                    else if (sp != null) _list.Quad(tex, Flip(src, flipX, flipY), r, Vector2.Zero, 0, tint, opaque);
                    else _list.Plain(r, Vector2.Zero, 0, tint);
                    break;
                }
        }
    }

    Rectangle OnWholePixels(Rectangle r) => OnWholePixels(r, _list.Sx, _list.Sy);

    /// <summary>The rectangle (screen units) with its edges moved to the nearest whole real pixels (sx, sy a unit).</summary>
    internal static Rectangle OnWholePixels(Rectangle r, float sx, float sy)
    {
        float x0 = MathF.Round(r.X * sx), y0 = MathF.Round(r.Y * sy);
        float x1 = MathF.Round((r.X + r.Width) * sx), y1 = MathF.Round((r.Y + r.Height) * sy);
        return new Rectangle(x0 / sx, y0 / sy, (x1 - x0) / sx, (y1 - y0) / sy);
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
        // Texels to pixels as the corners draw them: a stretched band squeezed below that would make the
        // GL read a smaller mipmap, whose blur shows as a grey nub beside the frame.
        float kx = b.X > 0 ? l / b.X : k, ky = b.W > 0 ? t / b.W : k;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                float x0 = sx[col], y0 = sy[row], sw = sx[col + 1] - x0, sh = sy[row + 1] - y0;
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) continue;
                // A band is the same all along its stretch, so its middle texels alone draw it squeezed.
                if (col == 1 && kx > 0 && dw < sw * kx) { float keep = Math.Max(1, dw / kx); x0 += (sw - keep) / 2; sw = keep; }
                if (row == 1 && ky > 0 && dh < sh * ky) { float keep = Math.Max(1, dh / ky); y0 += (sh - keep) / 2; sh = keep; }
                // Stretched slices stay half a texel inside, so filtering never smears the frame into them.
                float ix = col == 1 && sw > 1 ? 0.5f : 0, iy = row == 1 && sh > 1 ? 0.5f : 0;
                _list.Quad(tex, new Rectangle(x0 + ix, y0 + iy, sw - 2 * ix, sh - 2 * iy), new Rectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0, tint);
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
                    if (textured) _list.Quad(tex, new Rectangle(src.X, src.Y, src.Width * f, src.Height), d, Vector2.Zero, 0, tint);
                    else _list.Plain(d, Vector2.Zero, 0, tint);
                    break;
                }
            case FillMethod.Vertical:
                {
                    // Fills from the bottom up.
                    var d = new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f);
                    if (textured) _list.Quad(tex, new Rectangle(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f), d, Vector2.Zero, 0, tint);
                    else _list.Plain(d, Vector2.Zero, 0, tint);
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
        _list.Fan(tex, verts[..k], tint);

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
        var face = _fonts.Pick(size * _list.Sy);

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
            _list.Plain(new Rectangle(lastEnd + size * 0.05f, cy + size * 0.1f, MathF.Max(1, size * 0.08f), size * 0.85f), Vector2.Zero, 0, color);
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

    internal static RlColor ToRl(PColor c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
