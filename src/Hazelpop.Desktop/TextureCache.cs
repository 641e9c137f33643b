using System.Runtime.InteropServices;
using Hazelpop.Platform;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using PTexture = Hazelpop.Platform.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>
/// Where a game texture lives on the GPU: a texture of its own, or a slot of a shared atlas page.
/// <paramref name="Opaque"/>: every pixel of the picture is fully opaque.
/// </summary>
public readonly record struct GpuImage(RlTexture Texture, int X, int Y, bool Opaque = false)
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
    public const int PageWidth = 1024, PageHeight = 512;
    /// <summary>Textures up to this size in both directions go into the atlas.</summary>
    public const int AtlasMax = 256;
    /// <summary>Space kept around each slot (filled with the slot's edge), so filtering and mipmaps never reach a neighbour.</summary>
    const int Pad = 4;

    sealed class Entry { public GpuImage Image; public int Version; public bool Own, Mipmapped; public long LastUsed; }

    /// <summary>A texture of its own not drawn for this many frames is let go (it comes back if drawn again).</summary>
    const int IdleFrames = 600;
    long _frame;
    readonly List<PTexture> _idle = new();

    sealed class Page
    {
        public RlTexture Gpu;
        /// <summary>Rows of slots: where each starts, how tall it is, how far along it is filled.</summary>
        public readonly List<(int Y, int Height, int CursorX)> Shelves = new();
        public int Bottom;
        /// <summary>Rectangles of level 0 written since its mipmaps were last brought up to date.</summary>
        public readonly List<PixelBox> Dirty = new();
    }

    readonly Dictionary<PTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Page> _pages = new();
    // The padded copy of an atlas slot, reused from one picture to the next.
    byte[] _padded = Array.Empty<byte>();

    /// <summary>
    /// Make mipmaps on the CPU (<see cref="MipChain"/>) instead of asking the GL: set on Mesa's software
    /// GL, where glGenerateMipmap compiles a shader first. Set before the first picture is uploaded.
    /// </summary>
    public bool CpuMipmaps { get; set; }
    bool CpuMips => CpuMipmaps && MipChain.Available;

    /// <summary>Pixels made ready on other threads (<see cref="PrepareAhead"/>), by texture, with the version they were read at.</summary>
    Dictionary<PTexture, (int Version, Upload Pixels)>? _ahead;

    /// <summary>Pictures read and bled on other threads, waiting for the GPU.</summary>
    public sealed class Prepared : IDisposable
    {
        internal readonly Dictionary<PTexture, (int Version, Upload Pixels)> Items = new(ReferenceEqualityComparer.Instance);

        public int Count => Items.Count;

        public void Dispose()
        {
            foreach (var (_, p) in Items.Values) p.Dispose();
            Items.Clear();
        }
    }

    /// <summary>
    /// Reads and bleeds pictures for upload, on up to <paramref name="threads"/> threads: the CPU half
    /// of <see cref="Get"/>, done while the window opens. Needs no GL.
    /// </summary>
    public static Prepared PrepareAhead(IReadOnlyList<PTexture> textures, int threads)
    {
        var done = new (int, Upload)[textures.Count];
        Parallel.For(0, textures.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i =>
        {
            int version = textures[i].Version;
            done[i] = (version, Prepare(textures[i]));
        });
        var prepared = new Prepared();
        for (int i = 0; i < textures.Count; i++)
            if (!prepared.Items.TryAdd(textures[i], done[i])) done[i].Item2.Dispose();
        return prepared;
    }

    /// <summary>Takes pictures prepared beforehand; those not drawn in the first frames are let go.</summary>
    public void Adopt(Prepared prepared)
    {
        _ahead ??= new(ReferenceEqualityComparer.Instance);
        foreach (var (t, p) in prepared.Items)
            if (!_ahead.TryAdd(t, p)) p.Pixels.Dispose();
        prepared.Items.Clear();
    }

    /// <summary>The pixels to upload: prepared beforehand when they still are the texture's, else read now.</summary>
    Upload Pixels(PTexture t)
    {
        if (_ahead != null && _ahead.Remove(t, out var p))
        {
            if (p.Version == t.Version) return p.Pixels;
            p.Pixels.Dispose();
        }
        return Prepare(t);
    }

    void DropAhead()
    {
        if (_ahead == null) return;
        foreach (var (_, p) in _ahead.Values) p.Dispose();
        _ahead = null;
    }

    public int Count => _entries.Count;
    public int PageCount => _pages.Count;

    public GpuImage Get(PTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version != texture.Version) { Changed(texture, e); texture.ReleasePixels(); }
            return e.Image;
        }
        e = new Entry { Version = texture.Version, LastUsed = _frame };
        if (texture.Width <= AtlasMax && texture.Height <= AtlasMax && TryPlace(texture, out var img)) e.Image = img;
        else { e.Image = new GpuImage(UploadOwn(texture, out bool opaque), 0, 0, opaque); e.Own = true; }
        _entries[texture] = e;
        // The GPU has its copy; a picture read from a file is read again if it is ever wanted.
        texture.ReleasePixels();
        return e.Image;
    }

    /// <summary>
    /// A picture of its own is uploaded without mipmaps (a background drawn at its size or larger
    /// never reads them, and they are a third as big again); the first time it is drawn smaller
    /// than three quarters of its size it gets them, so it stays smooth from then on.
    /// </summary>
    public GpuImage Get(PTexture texture, bool drawnSmaller)
    {
        var image = Get(texture);
        if (!drawnSmaller || !_entries.TryGetValue(texture, out var e) || !e.Own || e.Mipmapped) return image;
        var gpu = e.Image.Texture;
        if (CpuMips) MipChain.Generate(gpu.Id, gpu.Width, gpu.Height);
        Finish(ref gpu);
        e.Mipmapped = true;
        return e.Image = e.Image with { Texture = gpu };
    }

    /// <summary>Rebuilds the mipmaps of atlas pages that got new pictures; call before their draws reach the GPU.</summary>
    public void FinishUploads()
    {
        if (++_frame % IdleFrames == 0) ReleaseIdle();
        if (_retired.Count > 0) DropRetired(all: false);
        if (_frame == 3) DropAhead();
        foreach (var p in _pages)
        {
            if (p.Dirty.Count == 0) continue;
            if (CpuMips) MipChain.Update(p.Gpu.Id, p.Gpu.Width, p.Gpu.Height, p.Dirty);
            else Raylib.GenTextureMipmaps(ref p.Gpu);
            p.Dirty.Clear();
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
            page = NewPage(h);
            if (page == null || !Fit(page, w, h, out x, out y)) { image = default; return false; }
        }
        if (!Reach(page, y + h)) { image = default; return false; }
        bool opaque;
        using (var px = Pixels(t))
        {
            opaque = AllOpaque(px.Span);
            var padded = Padded(px.Span, t.Width, t.Height);
            fixed (byte* p = padded)
                Raylib.UpdateTextureRec(page.Gpu, new Rectangle(x, y, w, h), p);
        }
        page.Dirty.Add(new PixelBox(x, y, x + w, y + h));
        image = new GpuImage(page.Gpu, x + Pad, y + Pad, opaque);
        return true;
    }

    /// <summary>
    /// Shelf packing: on the open shelf that fits the picture with the least height to spare,
    /// else on a new shelf below the others. Pictures of a scene come in no order of size, so
    /// keeping every shelf open fills a page far better than filling one shelf at a time.
    /// </summary>
    static bool Fit(Page p, int w, int h, out int x, out int y)
    {
        int best = -1;
        for (int i = 0; i < p.Shelves.Count; i++)
        {
            var s = p.Shelves[i];
            if (s.Height < h || s.CursorX + w > PageWidth) continue;
            if (best < 0 || s.Height < p.Shelves[best].Height) best = i;
        }
        // a short picture on a much taller shelf wastes the space above it: a shelf of its own
        // is better while the page has room
        if (best >= 0 && p.Shelves[best].Height > 2 * h && p.Bottom + h <= PageHeight && w <= PageWidth) best = -1;
        if (best >= 0)
        {
            var s = p.Shelves[best];
            x = s.CursorX; y = s.Y;
            p.Shelves[best] = (s.Y, s.Height, s.CursorX + w);
            return true;
        }
        if (w <= PageWidth && p.Bottom + h <= PageHeight)
        {
            x = 0; y = p.Bottom;
            p.Shelves.Add((p.Bottom, h, w));
            p.Bottom += h;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>
    /// On the software GL a page is memory of ours: it is made only as tall as its slots reach (a
    /// power of two, so texture coordinates and mipmaps read the same texels as on a whole page) and
    /// grows as slots go lower. Slots are placed as on a whole page.
    /// </summary>
    bool GrowPages => CpuMips && _growable;
    bool _growable = true;

    /// <summary>Pages given up for a taller copy, deleted once the frame that may still draw from them is done.</summary>
    readonly List<(RlTexture Gpu, long Frame)> _retired = new();

    static int RowsFor(int bottom)
    {
        // half a page at first: a scene's first frame fills most pages past it, and each growth is a
        // copy made before that frame can show
        int rows = PageHeight / 2;
        while (rows < bottom) rows *= 2;
        return Math.Min(rows, PageHeight);
    }

    unsafe Page? NewPage(int rows)
    {
        RlTexture gpu;
        if (GrowPages)
        {
            uint made = MipChain.NewChain(PageWidth, RowsFor(rows));
            if (made != 0)
            {
                gpu = new RlTexture { Id = made, Width = PageWidth, Height = RowsFor(rows), Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Finish(ref gpu);
                var grown = new Page { Gpu = gpu };
                _pages.Add(grown);
                return grown;
            }
            _growable = false; // no immutable storage here: whole pages, as on a GPU
        }
        // Cleared outside the managed heap: a page-sized array would stay in it long after the upload.
        // Made on the CPU, a blank page's mipmaps are blank too, and go up with it.
        int levels = CpuMips ? MipChain.LevelCount(PageWidth, PageHeight) : 1;
        var blank = NativeMemory.AllocZeroed((nuint)(levels > 1 ? MipChain.ChainBytes(PageWidth, PageHeight) : PageWidth * PageHeight * 4));
        try
        {
            uint id = Rlgl.LoadTexture(blank, PageWidth, PageHeight, PixelFormat.UncompressedR8G8B8A8, levels);
            gpu = new RlTexture { Id = id, Width = PageWidth, Height = PageHeight, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        finally { NativeMemory.Free(blank); }
        if (gpu.Id == 0) return null;
        Finish(ref gpu);
        var page = new Page { Gpu = gpu };
        _pages.Add(page);
        return page;
    }

    /// <summary>Makes the page at least this many rows tall: a taller copy of its level 0, whose mipmaps are made again.</summary>
    bool Reach(Page p, int bottom)
    {
        if (p.Gpu.Height >= bottom) return true;
        int rows = RowsFor(bottom);
        uint id = MipChain.NewChain(PageWidth, rows);
        if (id == 0) return false;
        var old = p.Gpu;
        MipChain.CopyLevel0(old.Id, id, PageWidth, old.Height);
        p.Dirty.Add(new PixelBox(0, 0, PageWidth, old.Height));
        var gpu = old with { Id = id, Height = rows };
        Finish(ref gpu);
        p.Gpu = gpu;
        foreach (var e in _entries.Values)
            if (!e.Own && e.Image.Texture.Id == old.Id) e.Image = e.Image with { Texture = gpu };
        _retired.Add((old, _frame));
        return true;
    }

    void DropRetired(bool all)
    {
        for (int i = _retired.Count - 1; i >= 0; i--)
            if (all || _retired[i].Frame < _frame)
            {
                Raylib.UnloadTexture(_retired[i].Gpu);
                _retired.RemoveAt(i);
            }
    }

    /// <summary>The picture's pixels with the padding around them repeating its edge pixels.</summary>
    byte[] Padded(ReadOnlySpan<byte> src, int w, int h)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        if (_padded.Length < pw * ph * 4) _padded = new byte[pw * ph * 4];
        var dst = _padded;
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, h - 1);
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, w - 1);
                src.Slice((sy * w + sx) * 4, 4).CopyTo(dst.AsSpan((y * pw + x) * 4, 4));
            }
        }
        return dst;
    }

    void Changed(PTexture t, Entry e)
    {
        if (e.Own) ReuploadOwn(t, e);
        else { e.Image = new GpuImage(UploadOwn(t, out bool opaque), 0, 0, opaque); e.Own = true; e.Mipmapped = false; } // a changing picture leaves the atlas
        e.Version = t.Version;
    }

    unsafe RlTexture UploadOwn(PTexture t, out bool opaque)
    {
        RlTexture gpu;
        using (var px = Pixels(t))
        {
            opaque = AllOpaque(px.Span);
            var image = new Image { Data = px.Pointer, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    unsafe void ReuploadOwn(PTexture t, Entry e)
    {
        var gpu = e.Image.Texture;
        if (gpu.Width == t.Width && gpu.Height == t.Height)
        {
            bool opaque;
            using (var px = Prepare(t))
            {
                opaque = AllOpaque(px.Span);
                Raylib.UpdateTexture(gpu, px.Pointer);
                if (e.Mipmapped && CpuMips) MipChain.Generate(gpu.Id, gpu.Width, gpu.Height, px.Pointer);
            }
            if (e.Mipmapped && !CpuMips) Raylib.GenTextureMipmaps(ref gpu);
            e.Image = new GpuImage(gpu, 0, 0, opaque);
        }
        else
        {
            Raylib.UnloadTexture(gpu);
            e.Image = new GpuImage(UploadOwn(t, out bool opaque), 0, 0, opaque);
            e.Mipmapped = false;
        }
    }

    /// <summary>Every pixel's alpha is full: what the picture covers, it hides.</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    void Finish(ref RlTexture gpu)
    {
        // Mipmaps keep pictures smooth when drawn smaller than they were painted.
        if (CpuMips) gpu.Mipmaps = MipChain.LevelCount(gpu.Width, gpu.Height);
        else if (gpu.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
    }

    /// <summary>Pixels to upload, outside the managed heap and handed back as soon as they are on the GPU.</summary>
    internal unsafe readonly struct Upload : IDisposable
    {
        public readonly byte* Pointer;
        public readonly int Length;
        public Upload(int length) { Length = length; Pointer = (byte*)NativeMemory.Alloc((nuint)length); }
        public Span<byte> Span => new(Pointer, Length);
        public void Dispose() => NativeMemory.Free(Pointer);
    }

    /// <summary>
    /// A copy of the pixels in which fully transparent pixels take the colour of their visible
    /// neighbours, so filtering never pulls dark fringes in from the transparent black around a shape.
    /// A picture read from a file is read straight into the copy and its own pixels let go, so no
    /// picture-sized array is made or kept on the managed heap.
    /// </summary>
    static Upload Prepare(PTexture t)
    {
        var px = new Upload(t.Width * t.Height * 4);
        try
        {
            t.ReadPixels(px.Span);
            Bleed(px.Span, t.Width, t.Height);
            return px;
        }
        catch { px.Dispose(); throw; }
    }

    internal static unsafe void Bleed(Span<byte> px, int w, int h, int passes = 4)
    {
        int count = w * h;
        bool any = false;
        for (int i = 0; i < count; i++) if (px[i * 4 + 3] == 0) { any = true; break; }
        if (!any) return;
        // 1: visible or filled by an earlier pass; 2: filled by this pass (counts from the next one)
        var filled = (byte*)NativeMemory.Alloc((nuint)count);
        try
        {
            for (int i = 0; i < count; i++) filled[i] = px[i * 4 + 3] != 0 ? (byte)1 : (byte)0;
            for (int pass = 0; pass < passes; pass++)
            {
                bool grew = false;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int i = y * w + x;
                        if (filled[i] != 0) continue;
                        int r = 0, g = 0, b = 0, k = 0;
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dx = -1; dx <= 1; dx++)
                            {
                                int nx = x + dx, ny = y + dy;
                                if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                                int j = ny * w + nx;
                                if (filled[j] != 1) continue;
                                r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; k++;
                            }
                        if (k == 0) continue;
                        px[i * 4] = (byte)(r / k); px[i * 4 + 1] = (byte)(g / k); px[i * 4 + 2] = (byte)(b / k);
                        filled[i] = 2;
                        grew = true;
                    }
                if (!grew) break;
                for (int i = 0; i < count; i++) if (filled[i] == 2) filled[i] = 1;
            }
        }
        finally { NativeMemory.Free(filled); }
    }

    public void Dispose()
    {
        DropAhead();
        DropRetired(all: true);
        foreach (var e in _entries.Values) if (e.Own) Raylib.UnloadTexture(e.Image.Texture);
        foreach (var p in _pages) Raylib.UnloadTexture(p.Gpu);
        _entries.Clear();
        _pages.Clear();
    }
}
