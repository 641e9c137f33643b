using System.Numerics;

namespace Hazelpop.Platform;

public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public static Color FromHex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>Makes a texture's pixels (RGBA, row 0 at the top) into a buffer of exactly its size.</summary>
public delegate void PixelSource(Span<byte> into);

/// <summary>
/// RGBA pixels (row 0 at the top) that the desktop backend uploads to the GPU once. A texture
/// made from a source (a picture file) reads its pixels on first use and may let them go once
/// the GPU has its copy: they are read again if wanted.
/// </summary>
public sealed class Texture2D
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    byte[]? _pixels;
    PixelSource? _source;
    readonly object _gate = new();

    public byte[] Pixels
    {
        get
        {
            var p = _pixels;
            if (p != null) return p;
            lock (_gate)
            {
                if (_pixels != null) return _pixels;
                var made = new byte[Width * Height * 4];
                _source!(made);
                return _pixels = made;
            }
        }
    }

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool HasPixels => _pixels != null;
    /// <summary>Whether the pixels can be let go and read again (the texture has a source).</summary>
    public bool Reloadable => _source != null;

    /// <summary>Raised by code that edits Pixels, so the backend uploads again.</summary>
    public int Version { get; private set; }
    public Texture2D(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name; Width = width; Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match.");
    }

    /// <summary>A texture whose pixels are made by the source when first wanted.</summary>
    public Texture2D(string name, int width, int height, PixelSource source)
    {
        Name = name; Width = width; Height = height;
        _source = source;
    }

    public void MarkChanged() => Version++;

    /// <summary>New pixels from another source (read when next wanted); the backend uploads again.</summary>
    public void Reset(PixelSource source)
    {
        lock (_gate) { _source = source; _pixels = null; }
        Version++;
    }

    /// <summary>
    /// Writes the pixels into a buffer of Width × Height × 4 bytes: copied when in memory, else
    /// made by the source without being kept (so a backend can upload from a buffer of its own).
    /// </summary>
    public void ReadPixels(Span<byte> into)
    {
        if (into.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer size does not match.");
        var p = _pixels;
        if (p != null) { p.CopyTo(into); return; }
        PixelSource? source;
        lock (_gate) { p = _pixels; source = _source; }
        if (p != null) p.CopyTo(into);
        else source!(into);
    }

    /// <summary>Lets the pixels go when the source can make them again; otherwise keeps them.</summary>
    public void ReleasePixels()
    {
        if (_source == null) return;
        lock (_gate) _pixels = null;
    }
}

public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>A picture: part of a texture, with its pivot and its size in world units.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture2D Texture { get; }
    public PixelRect Rect { get; }
    /// <summary>0..1 inside the rect, (0.5, 0.5) is the centre; y up.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; init; }

    public Sprite(string name, Texture2D texture, PixelRect rect, float pixelsPerUnit, Vector2? pivot = null)
    {
        Name = name; Texture = texture; Rect = rect; PixelsPerUnit = pixelsPerUnit; Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public static Sprite FromTexture(Texture2D t, float pixelsPerUnit, Vector4 border = default) =>
        new(t.Name, t, new PixelRect(0, 0, t.Width, t.Height), pixelsPerUnit) { Border = border };

    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

/// <summary>Draws a sprite at its object's transform. Lower sorting orders draw first; then larger z (farther) first.</summary>
public sealed class SpriteRenderer : Behaviour
{
    Sprite? _sprite;
    Color _color = Color.White;
    int _sortingOrder;

    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(value, _sprite)) return; _sprite = value; DrawnSet.Changed(); } }
    /// <summary>Only whether it shows at all changes which pictures are drawn, so a fading colour changes nothing else.</summary>
    public Color Color { get => _color; set { if (value.A <= 0 != _color.A <= 0) DrawnSet.Changed(); _color = value; } }
    public int SortingOrder { get => _sortingOrder; set { if (value == _sortingOrder) return; _sortingOrder = value; DrawnSet.Changed(); } }
    public bool FlipX, FlipY;
    /// <summary>
    /// Drawn with its edges on whole pixels of the window (while unturned): a slow decoration then
    /// changes its picture only when it has moved or grown by a whole pixel, not on every tick.
    /// </summary>
    public bool WholePixels;
}

/// <summary>The orthographic camera. Size is half the view height in world units.</summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize = 5f;
    public bool IsMain = true;
    public Color Background = new(0.1f, 0.1f, 0.15f);

    public float PixelsPerUnit => InputState.ReferenceHeight / (2f * OrthographicSize);

    /// <summary>Reference-screen point (bottom-left origin, y up) to world point on the z = 0 plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - InputState.ReferenceWidth / 2) / ppu, p.Y + (screen.Y - InputState.ReferenceHeight / 2) / ppu, 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - p.X) * ppu + InputState.ReferenceWidth / 2, (world.Y - p.Y) * ppu + InputState.ReferenceHeight / 2);
    }
}

/// <summary>
/// Counts up whenever a value changes that decides which pictures are drawn and in what order (a sprite
/// set or taken, shown or hidden, its sorting order, a behaviour switched on or off): while it stands,
/// the renderer may keep last frame's choice for every picture whose place and camera did not change.
/// </summary>
internal static class DrawnSet
{
    static int _version;
    internal static int Version => Volatile.Read(ref _version);
    internal static void Changed() => Interlocked.Increment(ref _version);
}
