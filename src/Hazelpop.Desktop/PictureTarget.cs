using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Hazelpop.Desktop;

/// <summary>
/// The persistent picture the draw list is replayed into, kept between frames at the window's real
/// size: an offscreen colour target copied into the window, or (<see cref="Direct"/>) the window's
/// own back buffer.
/// </summary>
sealed class PictureTarget : IDisposable
{
    RenderTexture2D _target;
    bool _hasTarget;
    int _tw, _th;

    /// <summary>Draw straight into the window's back buffer (see <see cref="RaylibRenderer.Direct"/>).</summary>
    public bool Direct { get; set; }
    /// <summary>The picture's size in real pixels.</summary>
    public int Width => _tw;
    public int Height => _th;

    /// <summary>Takes the size as the picture's without making one (for drawing into whatever target is current).</summary>
    public void Assume(int w, int h) { _tw = w; _th = h; }

    /// <summary>Starts drawing into the picture, in its real pixels with rows from the top.</summary>
    public void Begin()
    {
        if (Direct) BeginWindowPixels();
        else Raylib.BeginTextureMode(_target);
    }

    public void End()
    {
        if (Direct) EndWindowPixels();
        else Raylib.EndTextureMode();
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

    public void Scissor(in PixelBox d)
    {
        if (!Direct) { Raylib.BeginScissorMode(d.X0, d.Y0, d.X1 - d.X0, d.Y1 - d.Y0); return; }
        // the window's rows count from the bottom
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(d.X0, _th - d.Y1, d.X1 - d.X0, d.Y1 - d.Y0);
    }

    public void EndScissor()
    {
        if (!Direct) { Raylib.EndScissorMode(); return; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Shows the persistent picture in the window. Call between BeginDrawing and EndDrawing.</summary>
    public void Present(RlColor barColor)
    {
        if (Direct) return; // the picture is the back buffer already
        if (!_hasTarget) { Raylib.ClearBackground(barColor); return; }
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
    /// Shows only the rectangles a partial redraw redrew: copies them into the back buffer and from
    /// there into the window. sx and sy are real pixels per raylib screen unit.
    /// </summary>
    public void PresentChanged(List<PixelBox> dirty, float sx, float sy, PartialPresent present)
    {
        if (Direct)
        {
            // Each copy is a flush and a trip to the display, which costs far more than the pixels
            // (the display copies them from memory it shares with us): the rectangles of a frame
            // (drifting clouds, falling leaves) go as the one box around them.
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
            foreach (var d in dirty) { x0 = Math.Min(x0, d.X0); y0 = Math.Min(y0, d.Y0); x1 = Math.Max(x1, d.X1); y1 = Math.Max(y1, d.Y1); }
            if (dirty.Count > 0) present.Copy(x0, y0, x1, y1, _th);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var tex = _target.Texture;
        foreach (var d in dirty)
        {
            float w = d.X1 - d.X0, h = d.Y1 - d.Y0;
            Raylib.DrawTexturePro(tex, new Rectangle(d.X0, _th - d.Y1, w, -h),
                new Rectangle(d.X0 / sx, d.Y0 / sy, w / sx, h / sy), Vector2.Zero, 0, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        foreach (var d in dirty) present.Copy(d.X0, d.Y0, d.X1, d.Y1, _th);
    }

    /// <summary>(Re)makes the persistent picture at the window's real size; true when it is new.</summary>
    public bool Ensure(int w, int h)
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
    internal static unsafe RenderTexture2D LoadColourTarget(int w, int h)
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

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
