using System.Runtime.InteropServices;

namespace Hazelpop.Desktop;

/// <summary>
/// Mipmaps made on the CPU, texel for texel what Mesa's software GL makes with glGenerateMipmap:
/// each level is the one above filtered bilinearly at its texel centres (weights rounded to 1/256,
/// every lerp rounded), which for even sizes is the rounded mean of each pair, then of the two pairs.
/// On that GL, glGenerateMipmap first compiles a blit shader (tens of milliseconds per texture
/// format and shape, none of it cached between runs), which made up a third of the time to the
/// first picture; the same pixels made here cost a few milliseconds.
/// </summary>
static unsafe class MipChain
{
    const int GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908, GL_RGBA8 = 0x8058, GL_UNSIGNED_BYTE = 0x1401;
    const int GL_UNPACK_ROW_LENGTH = 0x0CF2, GL_PACK_ALIGNMENT = 0x0D05, GL_UNPACK_ALIGNMENT = 0x0CF5;

    static bool _resolved, _available;
    static delegate* unmanaged<int, uint, void> _bind;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _image;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _subImage;
    static delegate* unmanaged<int, int, int, int, void*, void> _getImage;
    static delegate* unmanaged<int, int, void> _pixelStore;
    static delegate* unmanaged<int, uint*, void> _genTextures;
    static delegate* unmanaged<int, int, int, int, int, void> _texStorage;
    static delegate* unmanaged<int> _getError;

    /// <summary>Whether the GL entry points are there (always, where any GL is).</summary>
    public static bool Available
    {
        get
        {
            if (_resolved) return _available;
            _resolved = true;
            if (GlLimits.GlFunction("glBindTexture") is not { } b || GlLimits.GlFunction("glTexImage2D") is not { } i
                || GlLimits.GlFunction("glTexSubImage2D") is not { } s || GlLimits.GlFunction("glGetTexImage") is not { } g
                || GlLimits.GlFunction("glPixelStorei") is not { } p) return false;
            _bind = (delegate* unmanaged<int, uint, void>)b;
            _image = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)i;
            _subImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)s;
            _getImage = (delegate* unmanaged<int, int, int, int, void*, void>)g;
            _pixelStore = (delegate* unmanaged<int, int, void>)p;
            if (GlLimits.GlFunction("glGenTextures") is { } gt && GlLimits.GlFunction("glTexStorage2D") is { } ts && GlLimits.GlFunction("glGetError") is { } ge)
            {
                _genTextures = (delegate* unmanaged<int, uint*, void>)gt;
                _texStorage = (delegate* unmanaged<int, int, int, int, int, void>)ts;
                _getError = (delegate* unmanaged<int>)ge;
            }
            return _available = true;
        }
    }

    /// <summary>Levels of a full chain down to 1 × 1, as raylib counts them.</summary>
    public static int LevelCount(int w, int h) => 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));

    static int Side(int size, int level) => Math.Max(1, size >> level);

    /// <summary>Bytes of a whole chain of RGBA levels, level 0 first.</summary>
    public static long ChainBytes(int w, int h)
    {
        long n = 0;
        for (int l = 0, count = LevelCount(w, h); l < count; l++) n += (long)Side(w, l) * Side(h, l) * 4;
        return n;
    }

    /// <summary>Fills levels 1 and below of a chain whose level 0 is filled (the layout of <see cref="ChainBytes"/>).</summary>
    public static void FillChain(byte* chain, int w, int h)
    {
        byte* src = chain;
        int sw = w, sh = h;
        for (int l = 1, count = LevelCount(w, h); l < count; l++)
        {
            byte* dst = src + (long)sw * sh * 4;
            int dw = Side(w, l), dh = Side(h, l);
            Downsample(src, sw, sh, dst, dw, dh, new PixelBox(0, 0, dw, dh));
            src = dst; sw = dw; sh = dh;
        }
    }

    /// <summary>Gives the bound-to-be texture every level below 0, made from level 0's pixels.</summary>
    public static void Generate(uint texture, int w, int h, byte* level0)
    {
        long bytes = ChainBytes(w, h), first = (long)w * h * 4;
        var chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            Buffer.MemoryCopy(level0, chain, bytes, first);
            FillChain(chain, w, h);
            _bind(GL_TEXTURE_2D, texture);
            _pixelStore(GL_UNPACK_ALIGNMENT, 1);
            byte* level = chain + first;
            for (int l = 1, count = LevelCount(w, h); l < count; l++)
            {
                int lw = Side(w, l), lh = Side(h, l);
                _image(GL_TEXTURE_2D, l, GL_RGBA8, lw, lh, 0, GL_RGBA, GL_UNSIGNED_BYTE, level);
                level += (long)lw * lh * 4;
            }
            _bind(GL_TEXTURE_2D, 0);
        }
        finally { NativeMemory.Free(chain); }
    }

    /// <summary>Makes the mipmaps of a texture from the level 0 it has on the GPU.</summary>
    public static void Generate(uint texture, int w, int h)
    {
        var level0 = (byte*)NativeMemory.Alloc((nuint)w * (nuint)h * 4);
        try
        {
            Read(texture, 0, level0);
            Generate(texture, w, h, level0);
        }
        finally { NativeMemory.Free(level0); }
    }

    /// <summary>
    /// Brings the levels below 0 up to date after the given rectangles of level 0 changed: each level
    /// is read back, its texels under the rectangles made again from the level above, and those sent.
    /// </summary>
    public static void Update(uint texture, int w, int h, List<PixelBox> changed)
    {
        if (changed.Count == 0) return;
        int count = LevelCount(w, h);
        var above = (byte*)NativeMemory.Alloc((nuint)w * (nuint)h * 4);
        var below = (byte*)NativeMemory.Alloc((nuint)Side(w, 1) * (nuint)Side(h, 1) * 4);
        var boxes = new PixelBox[changed.Count];
        changed.CopyTo(boxes);
        try
        {
            Read(texture, 0, above);
            int sw = w, sh = h;
            for (int l = 1; l < count; l++)
            {
                int dw = Side(w, l), dh = Side(h, l);
                Read(texture, l, below);
                _bind(GL_TEXTURE_2D, texture);
                _pixelStore(GL_UNPACK_ALIGNMENT, 1);
                _pixelStore(GL_UNPACK_ROW_LENGTH, dw);
                for (int i = 0; i < boxes.Length; i++)
                {
                    var b = boxes[i];
                    // the texels whose 2 × 2 (or, on odd sides, 3 × 3) footprint reaches into the box
                    var d = new PixelBox(b.X0 * dw / sw, b.Y0 * dh / sh, Math.Min(dw, (b.X1 * dw + sw - 1) / sw + 1), Math.Min(dh, (b.Y1 * dh + sh - 1) / sh + 1));
                    d = new PixelBox(Math.Max(0, d.X0 - 1), Math.Max(0, d.Y0 - 1), d.X1, d.Y1);
                    boxes[i] = d;
                    if (d.IsEmpty) continue;
                    Downsample(above, sw, sh, below, dw, dh, d);
                    _subImage(GL_TEXTURE_2D, l, d.X0, d.Y0, d.X1 - d.X0, d.Y1 - d.Y0, GL_RGBA, GL_UNSIGNED_BYTE, below + ((long)d.Y0 * dw + d.X0) * 4);
                }
                _pixelStore(GL_UNPACK_ROW_LENGTH, 0);
                _bind(GL_TEXTURE_2D, 0);
                var t = above; above = below; below = t;
                sw = dw; sh = dh;
            }
        }
        finally
        {
            NativeMemory.Free(above);
            NativeMemory.Free(below);
        }
    }

    /// <summary>
    /// A texture with storage for its whole chain, every level transparent black; 0 when the GL cannot
    /// make one. Made in one step: raylib's level-by-level upload leaves the software GL holding a
    /// second copy of level 0 until the texture is first drawn.
    /// </summary>
    public static uint NewChain(int w, int h)
    {
        if (!Available || _texStorage == null) return 0;
        while (_getError() != 0) { } // someone else's
        uint id = 0;
        _genTextures(1, &id);
        if (id == 0) return 0;
        _bind(GL_TEXTURE_2D, id);
        _texStorage(GL_TEXTURE_2D, LevelCount(w, h), GL_RGBA8, w, h);
        bool ok = _getError() == 0;
        if (ok)
        {
            // Zeroed pages from the system: reading them costs no memory.
            var blank = NativeMemory.AllocZeroed((nuint)w * (nuint)h * 4);
            try
            {
                _pixelStore(GL_UNPACK_ALIGNMENT, 1);
                for (int l = 0, count = LevelCount(w, h); l < count; l++)
                    _subImage(GL_TEXTURE_2D, l, 0, 0, Side(w, l), Side(h, l), GL_RGBA, GL_UNSIGNED_BYTE, blank);
            }
            finally { NativeMemory.Free(blank); }
        }
        _bind(GL_TEXTURE_2D, 0);
        return ok ? id : 0;
    }

    /// <summary>Copies level 0 of one texture (w × h) into the top left of another's.</summary>
    public static void CopyLevel0(uint from, uint to, int w, int h)
    {
        var pixels = (byte*)NativeMemory.Alloc((nuint)w * (nuint)h * 4);
        try
        {
            Read(from, 0, pixels);
            _bind(GL_TEXTURE_2D, to);
            _pixelStore(GL_UNPACK_ALIGNMENT, 1);
            _subImage(GL_TEXTURE_2D, 0, 0, 0, w, h, GL_RGBA, GL_UNSIGNED_BYTE, pixels);
            _bind(GL_TEXTURE_2D, 0);
        }
        finally { NativeMemory.Free(pixels); }
    }

    static void Read(uint texture, int level, byte* into)
    {
        _bind(GL_TEXTURE_2D, texture);
        _pixelStore(GL_PACK_ALIGNMENT, 1);
        _getImage(GL_TEXTURE_2D, level, GL_RGBA, GL_UNSIGNED_BYTE, into);
        _bind(GL_TEXTURE_2D, 0);
    }

    /// <summary>
    /// The texels of the box of level (dw × dh) made from the level above it (sw × sh): each the
    /// bilinear sample at its centre, edges clamped, as the software GL's blit takes it.
    /// </summary>
    internal static void Downsample(byte* src, int sw, int sh, byte* dst, int dw, int dh, PixelBox box)
    {
        int bw = box.X1 - box.X0;
        var cx = stackalloc int[bw * 3];
        for (int x = box.X0; x < box.X1; x++)
        {
            var (x0, wx) = Tap(x, dw, sw);
            int k = (x - box.X0) * 3;
            cx[k] = Math.Clamp(x0, 0, sw - 1) * 4;
            cx[k + 1] = Math.Clamp(x0 + 1, 0, sw - 1) * 4;
            cx[k + 2] = wx;
        }
        for (int y = box.Y0; y < box.Y1; y++)
        {
            var (y0, wy) = Tap(y, dh, sh);
            byte* r0 = src + (long)Math.Clamp(y0, 0, sh - 1) * sw * 4;
            byte* r1 = src + (long)Math.Clamp(y0 + 1, 0, sh - 1) * sw * 4;
            byte* o = dst + ((long)y * dw + box.X0) * 4;
            for (int i = 0; i < bw; i++, o += 4)
            {
                int a = cx[i * 3], b = cx[i * 3 + 1], wx = cx[i * 3 + 2];
                for (int c = 0; c < 4; c++)
                {
                    int top = Lerp(r0[a + c], r0[b + c], wx), bottom = Lerp(r1[a + c], r1[b + c], wx);
                    o[c] = (byte)Lerp(top, bottom, wy);
                }
            }
        }
    }

    static int Lerp(int a, int b, int w) => (a * (256 - w) + b * w + 128) >> 8;

    /// <summary>The first source texel and the weight (of 256) of the next, for texel i of n across a side of size.</summary>
    static (int, int) Tap(int i, int n, int size)
    {
        // in single precision, as the GL interpolates the blit's coordinates
        float u = (i + 0.5f) / n;
        int s = (int)MathF.Round(u * size * 256f) - 128;
        return (s >> 8, s & 255);
    }
}
