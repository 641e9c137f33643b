using StbImageSharp;

namespace Hazelpop.Window.Tests;

/// <summary>A decoded screenshot, with pixel look-ups in the game's reference coordinates.</summary>
public sealed class Png
{
    readonly ImageResult _image;
    public int Width => _image.Width;
    public int Height => _image.Height;

    Png(ImageResult image) => _image = image;

    public static Png Load(string path)
    {
        using var f = File.OpenRead(path);
        return new Png(ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha));
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        var d = _image.Data;
        return (d[i], d[i + 1], d[i + 2]);
    }

    /// <summary>Scale and offset of the 480 × 800 game inside this picture (fit and centre).</summary>
    public (float Scale, float X, float Y) GameArea
    {
        get
        {
            float s = Math.Min(Width / 480f, Height / 800f);
            return (s, (Width - 480 * s) / 2, (Height - 800 * s) / 2);
        }
    }

    /// <summary>The pixel at a reference point (origin bottom left, y up).</summary>
    public (byte R, byte G, byte B) AtReference(float x, float y)
    {
        var (s, ox, oy) = GameArea;
        return At((int)(ox + x * s), (int)(oy + (800 - y) * s));
    }

    /// <summary>How many pixels of a reference rectangle pass the test.</summary>
    public int CountInReference(float x0, float y0, float x1, float y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var (s, ox, oy) = GameArea;
        int n = 0;
        for (int py = (int)(oy + (800 - y1) * s); py < (int)(oy + (800 - y0) * s); py++)
            for (int px = (int)(ox + x0 * s); px < (int)(ox + x1 * s); px++)
                if (test(At(px, py))) n++;
        return n;
    }

    /// <summary>A colour as the window's sides show the backdrop beside the game: darkened by the renderer's shade.</summary>
    public static uint Shaded(uint rgb)
    {
        var k = Hazelpop.Desktop.RaylibRenderer.SideShade;
        uint Ch(int shift, byte f) => (uint)(((rgb >> shift) & 255) * f / 255) << shift;
        return Ch(16, k.R) | Ch(8, k.G) | Ch(0, k.B);
    }

    /// <summary>Each channel between those of two colours, give or take the tolerance.</summary>
    public static bool Between((byte R, byte G, byte B) c, uint a, uint b, int tolerance)
    {
        bool In(int v, int shift)
        {
            int x = (int)((a >> shift) & 255), y = (int)((b >> shift) & 255);
            return v >= Math.Min(x, y) - tolerance && v <= Math.Max(x, y) + tolerance;
        }
        return In(c.R, 16) && In(c.G, 8) && In(c.B, 0);
    }

    public static bool Near((byte R, byte G, byte B) c, uint rgb, int tolerance) =>
        Math.Abs(c.R - (int)((rgb >> 16) & 255)) <= tolerance &&
        Math.Abs(c.G - (int)((rgb >> 8) & 255)) <= tolerance &&
        Math.Abs(c.B - (int)(rgb & 255)) <= tolerance;
}
