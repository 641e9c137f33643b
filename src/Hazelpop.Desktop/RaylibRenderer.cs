using System.Numerics;
using Hazelpop.Platform;
using Raylib_cs;
using PColor = Hazelpop.Platform.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>
/// Draws the engine's picture model into the window: the main camera's sprites, then every canvas.
/// Everything is drawn at the window's real pixel scale (no fixed-size render target), letterboxed
/// into the 480 × 800 reference screen.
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

    static readonly SpriteOrder SpriteComparer = new();
    SpriteItem[] _sprites = new SpriteItem[256];
    int _spriteCount;
    readonly List<Canvas> _canvases = new();
    readonly Dictionary<UIText, UIInputField> _fieldTexts = new(ReferenceEqualityComparer.Instance);
    readonly List<(int Start, int Length)> _lines = new();
    readonly Vector2[] _fan = new Vector2[8];

    public TextureCache Textures { get; } = new();
    public FontSet Fonts { get; }
    /// <summary>Colour of the bars around the game when the window's shape differs from the game's.</summary>
    public RlColor BarColor = new(0, 0, 0, 255);
    /// <summary>Sprites drawn in the last pass (after culling), for benchmarks and diagnostics.</summary>
    public int SpritesDrawn { get; private set; }

    public RaylibRenderer(string? fontPath) => Fonts = new FontSet(fontPath);

    /// <summary>One full picture. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, in ScreenMap map, float pixelScale, double time)
    {
        Raylib.ClearBackground(BarColor);
        var cam = engine.MainCamera;
        var bg = cam != null ? ToRl(cam.Background) : BarColor;
        bg.A = 255;
        Raylib.DrawRectangleRec(new Rectangle(map.OffsetX, map.OffsetY, map.GameWidth, map.GameHeight), bg);
        SpritesDrawn = 0;
        Collect(engine, sprites: cam != null);
        if (cam != null) DrawSprites(cam, map);
        DrawCanvases(engine, map, pixelScale, time);
        DrawBars(map);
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
        Array.Sort(_sprites, 0, _spriteCount, SpriteComparer);
        for (int i = 0; i < _spriteCount; i++) if (_sprites[i].Text == null) Textures.Get(_sprites[i].Renderer.Sprite!.Texture);
        Textures.FinishUploads();
    }

    void DrawSprites(Camera cam, in ScreenMap map)
    {
        float ppu = cam.PixelsPerUnit * map.Scale;
        for (int i = 0; i < _spriteCount; i++)
        {
            ref var item = ref _sprites[i];
            if (item.Text != null) DrawWorldText(item.Text, item.World, cam, map, ppu);
            else DrawSprite(item.Renderer, item.World, cam, map, ppu);
            item.Renderer = null!; // no references kept between frames
            item.Text = null;
        }
    }

    void DrawSprite(SpriteRenderer sr, in Matrix4x4 m, Camera cam, in ScreenMap map, float ppu)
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

        var gpu = Textures.Get(sp.Texture);
        var tex = gpu.Texture;
        bool flipX = sr.FlipX, flipY = sr.FlipY ^ mirrored;
        var src = Flip(gpu.Source(sp.Rect), flipX, flipY);
        var origin = new Vector2(sp.Pivot.X * w, (1 - sp.Pivot.Y) * h);
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), origin, -angle, ToRl(sr.Color));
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
    void DrawWorldText(TextMesh tm, in Matrix4x4 m, Camera cam, in ScreenMap map, float ppu)
    {
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float size = tm.CharacterSize * sy * ppu;
        if (size < 0.5f) return;
        var at = map.ToWindow(cam.WorldToScreen(new Vector3(m.M41, m.M42, m.M43)));
        if (at.Y + size < map.OffsetY || at.Y - size > map.OffsetY + map.GameHeight) return;
        var face = Fonts.Pick(size * DesktopWindow.PixelScale);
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
                FontSet.DrawRun(face, run, new Vector2(pos.X + MathF.Cos(a) * ow, pos.Y + MathF.Sin(a) * ow), size, oc);
            }
        }
        FontSet.DrawRun(face, run, pos, size, ToRl(tm.Color));
    }

    // ---- UI ----

    void DrawCanvases(Engine engine, in ScreenMap map, float pixelScale, double time)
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
        foreach (var canvas in _canvases) DrawNode(canvas.GameObject, map, pixelScale, time);
        _canvases.Clear();
        _fieldTexts.Clear();
    }

    static bool HasCanvasAbove(GameObject go)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    void DrawNode(GameObject go, in ScreenMap map, float pixelScale, double time)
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
                case UIImage img when img.Enabled && img.IsAlive(): DrawImage(img, map); break;
                case UIText txt when txt.Enabled && txt.IsAlive(): DrawText(txt, map, pixelScale, time); break;
            }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].GameObject, map, pixelScale, time);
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

    void DrawImage(UIImage img, in ScreenMap map)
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
            var gpu = Textures.Get(sp.Texture);
            tex = gpu.Texture;
            src = gpu.Source(sp.Rect);
            if (img.PreserveAspect && img.Type != ImageType.Sliced && sp.Rect.Height > 0)
                r = Fit(r, sp.Rect.Width / (float)sp.Rect.Height);
        }

        switch (img.Type)
        {
            case ImageType.Sliced when sp != null && sp.Border != Vector4.Zero:
                DrawSliced(tex, sp, src, r, map, tint);
                break;
            case ImageType.Filled:
                DrawFilled(img, sp != null ? tex : default, sp != null, src, r, tint);
                break;
            default:
                {
                    float angle = rect.Transform.EulerAngles.Z;
                    if (angle != 0)
                    {
                        var origin = new Vector2(r.Width * rect.Pivot.X, r.Height * (1 - rect.Pivot.Y));
                        var dst = new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
                        if (sp != null) Raylib.DrawTexturePro(tex, Flip(src, flipX, flipY), dst, origin, -angle, tint);
                        else Raylib.DrawRectanglePro(dst, origin, -angle, tint);
                    }
                    else if (sp != null) Raylib.DrawTexturePro(tex, Flip(src, flipX, flipY), r, Vector2.Zero, 0, tint);
                    else Raylib.DrawRectangleRec(r, tint);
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
    static void DrawSliced(RlTexture tex, Sprite sp, Rectangle src, Rectangle r, in ScreenMap map, RlColor tint)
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
                Raylib.DrawTexturePro(tex, new Rectangle(sx[col] + ix, sy[row] + iy, sw - 2 * ix, sh - 2 * iy), new Rectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0, tint);
            }
    }

    void DrawFilled(UIImage img, RlTexture tex, bool textured, Rectangle src, Rectangle r, RlColor tint)
    {
        float f = Math.Clamp(img.FillAmount, 0, 1);
        if (f <= 0) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var d = new Rectangle(r.X, r.Y, r.Width * f, r.Height);
                    if (textured) Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width * f, src.Height), d, Vector2.Zero, 0, tint);
                    else Raylib.DrawRectangleRec(d, tint);
                    break;
                }
            case FillMethod.Vertical:
                {
                    // Fills from the bottom up.
                    var d = new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f);
                    if (textured) Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f), d, Vector2.Zero, 0, tint);
                    else Raylib.DrawRectangleRec(d, tint);
                    break;
                }
            default:
                DrawRadial(textured ? tex : default, textured, src, r, f, tint);
                break;
        }
    }

    /// <summary>Radial fill from twelve o'clock, clockwise: a fan from the centre to the rectangle's edge.</summary>
    void DrawRadial(RlTexture tex, bool textured, Rectangle src, Rectangle r, float f, RlColor tint)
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
        Rlgl.SetTexture(textured ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise on screen, as raylib's culling wants.
            Vertex(new Vector2(cx, cy));
            Vertex(_fan[i + 1]);
            Vertex(_fan[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            if (textured)
                Rlgl.TexCoord2f((src.X + (p.X - r.X) / r.Width * src.Width) / tex.Width, (src.Y + (p.Y - r.Y) / r.Height * src.Height) / tex.Height);
            else Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    void DrawText(UIText txt, in ScreenMap map, float pixelScale, double time)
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
        var face = Fonts.Pick(size * pixelScale);

        WrapLines(face, content, size, r.Width);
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
                    FontSet.DrawRun(face, run, new Vector2(x + MathF.Cos(a) * ow, y + MathF.Sin(a) * ow), size, outlineColor);
                }
            FontSet.DrawRun(face, run, new Vector2(x, y), size, color);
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
            Raylib.DrawRectangleRec(new Rectangle(lastEnd + size * 0.05f, cy + size * 0.1f, MathF.Max(1, size * 0.08f), size * 0.85f), color);
        }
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

    void DrawBars(in ScreenMap map)
    {
        if (map.OffsetX > 0.01f)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, map.OffsetX, map.WindowHeight), BarColor);
            Raylib.DrawRectangleRec(new Rectangle(map.OffsetX + map.GameWidth, 0, map.WindowWidth - map.OffsetX - map.GameWidth + 1, map.WindowHeight), BarColor);
        }
        if (map.OffsetY > 0.01f)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, map.WindowWidth, map.OffsetY), BarColor);
            Raylib.DrawRectangleRec(new Rectangle(0, map.OffsetY + map.GameHeight, map.WindowWidth, map.WindowHeight - map.OffsetY - map.GameHeight + 1), BarColor);
        }
    }

    static RlColor ToRl(PColor c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
    }
}
