using System.Runtime.InteropServices;
using Hazelpop.Platform;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using PTexture = Hazelpop.Platform.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>Where a game texture lives on the GPU: a texture of its own, or a slot of a shared atlas page.</summary>
public readonly record struct GpuImage(RlTexture Texture, int X, int Y)
{
    /// <summary>The texture rectangle of a sprite rect (rows counted from the top, as the pixels are stored).</summary>
    public Rectangle Source(PixelRect r) => new(X + r.X, Y + r.Y, r.Width, r.Height);
}

/// <summary>
/// GPU copies of the game's textures, uploaded on first use and again when their pixels change.
/// Small textures share atlas pages, so a board of many bubble colours draws in a few draw calls
/// instead of one per bubble; one that changes after upload moves out to a texture of its own.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int PageSize = 1024;
    /// <summary>Textures up to this size in both directions go into the atlas.</summary>
    public const int AtlasMax = 256;
    /// <summary>Space kept around each slot (filled with the slot's edge), so filtering and mipmaps never reach a neighbour.</summary>
    const int Pad = 4;

    sealed class Entry { public GpuImage Image; public int Version; public bool Own; public long LastUsed; }

    /// <summary>A texture of its own not drawn for this many frames is let go (it comes back if drawn again).</summary>
    const int IdleFrames = 600;
    long _frame;
    readonly List<PTexture> _idle = new();

    sealed class Page
    {
        public RlTexture Gpu;
        public int ShelfY, ShelfHeight, CursorX;
        public bool Dirty;
    }

    readonly Dictionary<PTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Page> _pages = new();
    // Upload buffers, reused from one picture to the next.
    byte[] _scratch = Array.Empty<byte>(), _padded = Array.Empty<byte>();

    public int Count => _entries.Count;
    public int PageCount => _pages.Count;

    public GpuImage Get(PTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != texture.Version) Changed(texture, e);
            return e.Image;
        }
        e = new Entry { Version = texture.Version, LastUsed = _frame };
        if (texture.Width <= AtlasMax && texture.Height <= AtlasMax && TryPlace(texture, out var img)) e.Image = img;
        else { e.Image = new GpuImage(UploadOwn(texture), 0, 0); e.Own = true; }
        _entries[texture] = e;
        return e.Image;
    }

    /// <summary>Rebuilds the mipmaps of atlas pages that got new pictures; call before their draws reach the GPU.</summary>
    public void FinishUploads()
    {
        if (++_frame % IdleFrames == 0) ReleaseIdle();
        foreach (var p in _pages)
        {
            if (!p.Dirty) continue;
            p.Dirty = false;
            Raylib.GenTextureMipmaps(ref p.Gpu);
        }
    }

    /// <summary>
    /// Big pictures of a scene that is gone (backgrounds, full-screen art) would otherwise stay on the
    /// GPU for good. Atlas slots are small and stay.
    /// </summary>
    void ReleaseIdle()
    {
        _idle.Clear();
        foreach (var (t, e) in _entries)
            if (e.Own && _frame - e.LastUsed >= IdleFrames) _idle.Add(t);
        foreach (var t in _idle)
        {
            Raylib.UnloadTexture(_entries[t].Image.Texture);
            _entries.Remove(t);
        }
        _idle.Clear();
    }

    unsafe bool TryPlace(PTexture t, out GpuImage image)
    {
        int w = t.Width + 2 * Pad, h = t.Height + 2 * Pad, x = 0, y = 0;
        Page? page = null;
        foreach (var p in _pages)
            if (Fit(p, w, h, out x, out y)) { page = p; break; }
        if (page == null)
        {
            page = NewPage();
            if (page == null || !Fit(page, w, h, out x, out y)) { image = default; return false; }
        }
        var padded = Padded(t);
        fixed (byte* p = padded)
            Raylib.UpdateTextureRec(page.Gpu, new Rectangle(x, y, w, h), p);
        page.Dirty = true;
        image = new GpuImage(page.Gpu, x + Pad, y + Pad);
        return true;
    }

    /// <summary>Shelf packing: along the current shelf, else on a new shelf below it.</summary>
    static bool Fit(Page p, int w, int h, out int x, out int y)
    {
        if (p.CursorX + w <= PageSize && p.ShelfY + h <= PageSize)
        {
            x = p.CursorX; y = p.ShelfY;
            p.CursorX += w;
            p.ShelfHeight = Math.Max(p.ShelfHeight, h);
            return true;
        }
        int below = p.ShelfY + p.ShelfHeight;
        if (w <= PageSize && below + h <= PageSize)
        {
            x = 0; y = below;
            p.ShelfY = below; p.ShelfHeight = h; p.CursorX = w;
            return true;
        }
        x = y = 0;
        return false;
    }

    unsafe Page? NewPage()
    {
        // Cleared outside the managed heap: a page-sized array would stay in it long after the upload.
        var blank = NativeMemory.AllocZeroed((nuint)PageSize * PageSize * 4);
        RlTexture gpu;
        try
        {
            var img = new Image { Data = blank, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        finally { NativeMemory.Free(blank); }
        if (gpu.Id == 0) return null;
        Finish(ref gpu);
        var page = new Page { Gpu = gpu };
        _pages.Add(page);
        return page;
    }

    /// <summary>The texture's pixels with the padding around them repeating its edge pixels.</summary>
    byte[] Padded(PTexture t)
    {
        var src = Prepare(t);
        int w = t.Width, h = t.Height, pw = w + 2 * Pad, ph = h + 2 * Pad;
        if (_padded.Length < pw * ph * 4) _padded = new byte[pw * ph * 4];
        var dst = _padded;
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, h - 1);
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, w - 1);
                Buffer.BlockCopy(src, (sy * w + sx) * 4, dst, (y * pw + x) * 4, 4);
            }
        }
        return dst;
    }

    void Changed(PTexture t, Entry e)
    {
        if (e.Own) ReuploadOwn(t, e);
        else { e.Image = new GpuImage(UploadOwn(t), 0, 0); e.Own = true; } // a changing picture leaves the atlas
        e.Version = t.Version;
    }

    unsafe RlTexture UploadOwn(PTexture t)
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

    unsafe void ReuploadOwn(PTexture t, Entry e)
    {
        var gpu = e.Image.Texture;
        if (gpu.Width == t.Width && gpu.Height == t.Height)
        {
            var pixels = Prepare(t);
            fixed (byte* p = pixels) Raylib.UpdateTexture(gpu, p);
            Raylib.GenTextureMipmaps(ref gpu);
            e.Image = new GpuImage(gpu, 0, 0);
        }
        else
        {
            Raylib.UnloadTexture(gpu);
            e.Image = new GpuImage(UploadOwn(t), 0, 0);
        }
    }

    static void Finish(ref RlTexture gpu)
    {
        // Mipmaps keep pictures smooth when drawn smaller than they were painted.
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
        foreach (var e in _entries.Values) if (e.Own) Raylib.UnloadTexture(e.Image.Texture);
        foreach (var p in _pages) Raylib.UnloadTexture(p.Gpu);
        _entries.Clear();
        _pages.Clear();
    }
}
