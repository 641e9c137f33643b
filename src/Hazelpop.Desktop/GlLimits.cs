using System.Runtime.InteropServices;

namespace Hazelpop.Desktop;

/// <summary>
/// The largest picture the GL driver says it can draw into: the smaller of its viewport, texture and
/// renderbuffer limits, and never above 16384. Asked once the window's GL context is current. A window
/// whose framebuffer grows past it (a resize to 32767 × 32767) makes software GL crash, so the window is
/// kept within it.
/// </summary>
public static class GlLimits
{
    public const int Ceiling = 16384;
    const int GL_MAX_TEXTURE_SIZE = 0x0D33, GL_MAX_VIEWPORT_DIMS = 0x0D3A, GL_MAX_RENDERBUFFER_SIZE = 0x84E8;

    /// <summary>The side in real pixels; 16384 when the driver cannot be asked.</summary>
    public static unsafe int MaxFramebufferSide()
    {
        var get = GetIntegerv();
        if (get == null) return Ceiling;
        int side = Ceiling;
        int* v = stackalloc int[2];
        foreach (int what in new[] { GL_MAX_TEXTURE_SIZE, GL_MAX_VIEWPORT_DIMS, GL_MAX_RENDERBUFFER_SIZE })
        {
            v[0] = v[1] = 0;
            get(what, v);
            int n = what == GL_MAX_VIEWPORT_DIMS ? Math.Min(v[0], v[1]) : v[0];
            // 0 means the driver does not know this one (old GL without renderbuffers): it sets no limit.
            if (n >= 256) side = Math.Min(side, n);
        }
        return side;
    }

    /// <summary>
    /// Whether the GL is Mesa's software rasterizer, whose window keeps one back buffer that a swap
    /// copies out and leaves as it was (a GPU's swap hands back another buffer).
    /// </summary>
    public static unsafe bool SoftwareRasterizer()
    {
        const int GL_RENDERER = 0x1F01;
        if (!OperatingSystem.IsLinux() || GlFunction("glGetString") is not { } f) return false;
        var text = Marshal.PtrToStringAnsi((IntPtr)((delegate* unmanaged<int, byte*>)f)(GL_RENDERER)) ?? "";
        return text.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || text.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Mesa keeps the whole library of GLSL's built-in functions (some 6 MB on the software GL) from
    /// the first shader it compiles, raylib's own, until told the compiler is done with. The game
    /// compiles no other: it goes once raylib's is made, and comes back should one ever be compiled.
    /// </summary>
    public static unsafe void ReleaseShaderCompiler()
    {
        const int GL_VERSION = 0x1F02;
        if (!OperatingSystem.IsLinux() || GlFunction("glGetString") is not { } f) return;
        var version = Marshal.PtrToStringAnsi((IntPtr)((delegate* unmanaged<int, byte*>)f)(GL_VERSION)) ?? "";
        if (!version.Contains("Mesa", StringComparison.Ordinal) || GlFunction("glReleaseShaderCompiler") is not { } release) return;
        ((delegate* unmanaged<void>)release)();
    }

    static unsafe delegate* unmanaged<int, int*, void> GetIntegerv() =>
        GlFunction("glGetIntegerv") is { } f ? (delegate* unmanaged<int, int*, void>)f : null;

    internal static IntPtr? GlFunction(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var f))
                return f;
        return null;
    }
}
