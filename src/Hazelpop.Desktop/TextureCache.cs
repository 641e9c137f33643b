using Hazelpop.Platform;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using PTexture = Hazelpop.Platform.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>GPU copies of the game's textures, uploaded on first use and again when their pixels change.</summary>
public sealed class TextureCache : IDisposable
{
    sealed class Entry { public RlTexture Gpu; public int Version; }

    readonly Dictionary<PTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    byte[] _scratch = Array.Empty<byte>();

    public int Count => _entries.Count;

    public RlTexture Get(PTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.Version) Reupload(texture, e);
            return e.Gpu;
        }
        e = new Entry { Gpu = Upload(texture), Version = texture.Version };
        _entries[texture] = e;
        return e.Gpu;
    }

    unsafe RlTexture Upload(PTexture t)
    {
        var pixels = Prepare(t);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Finish(ref gpu);
            return gpu;
        }
    }

    unsafe void Reupload(PTexture t, Entry e)
    {
        var pixels = Prepare(t);
        if (e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(e.Gpu, p);
            Finish(ref e.Gpu);
        }
        else
        {
            Raylib.UnloadTexture(e.Gpu);
            e.Gpu = Upload(t);
        }
        e.Version = t.Version;
    }

    static void Finish(ref RlTexture gpu)
    {
        // Mipmaps keep sprites smooth when drawn smaller than their pictures.
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
    }

    /// <summary>
    /// A copy of the pixels in which fully transparent pixels take the colour of their visible
    /// neighbours, so filtering never pulls dark fringes in from the transparent black around a shape.
    /// </summary>
    byte[] Prepare(PTexture t)
    {
        int n = t.Width * t.Height * 4;
        if (_scratch.Length < n) _scratch = new byte[n];
        var px = _scratch;
        Buffer.BlockCopy(t.Pixels, 0, px, 0, n);
        Bleed(px, t.Width, t.Height);
        return px;
    }

    internal static void Bleed(byte[] px, int w, int h, int passes = 4)
    {
        int count = w * h;
        bool any = false;
        for (int i = 0; i < count; i++) if (px[i * 4 + 3] == 0) { any = true; break; }
        if (!any) return;
        var filled = new bool[count];
        for (int i = 0; i < count; i++) filled[i] = px[i * 4 + 3] != 0;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, k = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            int j = ny * w + nx;
                            if (!filled[j]) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; k++;
                        }
                    if (k == 0) continue;
                    px[i * 4] = (byte)(r / k); px[i * 4 + 1] = (byte)(g / k); px[i * 4 + 2] = (byte)(b / k);
                    next.Add(i);
                }
            if (next.Count == 0) break;
            foreach (var i in next) filled[i] = true;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
