using Hazelpop.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Hazelpop.Desktop;

/// <summary>
/// Draws the engine's picture model: the main camera's sprites, then every canvas, letterboxed into
/// the 480 × 800 reference screen at the window's real pixel scale.
/// <para>
/// Each frame is first written down as a draw list (<see cref="SceneRecorder"/> into
/// <see cref="DrawList"/>: one item per sprite, image or text, each a few textured quads), kept in a
/// picture of its own that persists between frames (<see cref="PictureTarget"/>). Only where the
/// list differs from the last frame's (<see cref="DamageTracker"/>: an item moved, changed, appeared
/// or went) is that picture redrawn, scissored to those rectangles; when nothing differs, nothing is
/// drawn and nothing new is shown. A new window size or pixel scale redraws everything once. The
/// sides beside the game show its backdrop blurred (<see cref="SideFill"/>).
/// </para>
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    readonly DrawList _list = new();
    readonly SceneRecorder _recorder;
    readonly DamageTracker _damage = new();
    readonly PictureTarget _target = new();
    readonly SideFill _sides = new();
    readonly TextPictures _texts = new();

    bool _needFull = true, _lastFull;
    // Frames held back since the last one drawn, and how many the changes last seen may wait.
    int _held, _mayWait, _renders;
    ScreenMap _lastMap;
    float _lastPixelScale;
    RlColor _lastBars;

    /// <summary>The tint of the blurred backdrop beside (or above and below) the game: darker, a little cool.</summary>
    public static readonly RlColor SideShade = new(112, 112, 124, 255);

    public TextureCache Textures { get; } = new();
    public FontSet Fonts { get; }
    /// <summary>Colour around the game where the window's shape differs from the game's and there is no backdrop to show.</summary>
    public RlColor BarColor = new(0, 0, 0, 255);
    /// <summary>Redraw the whole picture every frame (the comparison for the partial redraws; a setting).</summary>
    public bool FullRedraw { get; set; }

    /// <summary>
    /// Draw straight into the window's back buffer, which then holds the picture between frames:
    /// only on Mesa's software GL, which can show part of its back buffer and whose swap leaves the
    /// buffer as it was. Saves the offscreen copy (a window-sized picture) and the copy into the buffer.
    /// </summary>
    public bool Direct { get => _target.Direct; set => _target.Direct = value; }
    /// <summary>Sprites in the last draw list (after culling), for benchmarks and diagnostics.</summary>
    public int SpritesDrawn => _recorder.SpritesDrawn;
    /// <summary>Real pixels redrawn by the last <see cref="Render"/> (0 when nothing changed).</summary>
    public long PixelsRedrawn { get; private set; }
    /// <summary>Frames of <see cref="Render"/> that redrew everything, only some rectangles, or nothing.</summary>
    public long FramesWhole { get; private set; }
    public long FramesInPart { get; private set; }
    public long FramesUnchanged { get; private set; }
    /// <summary>Frames not drawn because they could wait: small, slow changes, or a picture at rest not looked at.</summary>
    public long FramesHeld { get; private set; }
    /// <summary>Items in the last draw list.</summary>
    public int ItemCount => _list.ItemCount;

    /// <summary>
    /// Above this share of the picture (per cent) the whole picture is redrawn instead of its changed parts.
    /// Measured on Mesa's software GL: the sinking endless field (most of the window, the side fill not) costs
    /// a fifth less CPU redrawn in part than whole, so only damage over nearly all the window goes whole.
    /// </summary>
    internal const int PartialLimitPercent = 95;

    /// <summary>Frames a still picture is left alone before the scene is looked at again.</summary>
    const int RestWait = 2;

    public RaylibRenderer(string? fontPath, IEnumerable<FontSet.Raster>? rasterised = null)
    {
        Fonts = new FontSet(fontPath, rasterised);
        _recorder = new SceneRecorder(_list, Textures, Fonts);
    }

    /// <summary>
    /// Brings the persistent picture up to date with the engine's picture model. Call outside
    /// BeginDrawing. Returns false when nothing changed since the last call (nothing was drawn).
    /// </summary>
    /// <para>
    /// A frame whose only changes are slow (a breathing squirrel, a shimmer, drifting clouds: items
    /// that move or grow by a pixel or two, over at most 15 % of the window) is held back, so idle
    /// animations show at 30 pictures a second (20 when they move a pixel a tick at most); their
    /// timing stays in ticks. <paramref name="mustShow"/> (the last frame of a run) is never held back.
    /// </para>
    /// <para>
    /// A frame that would be held back anyway is not even written down: at rest (nothing changed, or
    /// only slow changes) the scene is looked at every third frame, so a change that starts then shows
    /// at most two ticks late. <paramref name="lively"/> (the player is doing something) looks at
    /// every frame, so nothing the player does waits.
    /// </para>
    public bool Render(Engine engine, in ScreenMap map, float pixelScale, double time, bool mustShow = false, bool lively = false)
    {
        int tw = Raylib.GetRenderWidth(), th = Raylib.GetRenderHeight();
        if (tw <= 0 || th <= 0) return false; // minimised
        if (++_renders == 3) Fonts.DropUnused(); // faces rasterised at start that no text picked
        bool full = _target.Ensure(tw, th);
        full |= FullRedraw || _needFull || !SameMap(map, _lastMap) || pixelScale != _lastPixelScale || !Same(BarColor, _lastBars);
        if (!full && !mustShow && !lively && _held < _mayWait)
        {
            _held++;
            FramesHeld++;
            PixelsRedrawn = 0;
            return false;
        }
        _list.Sx = tw / map.WindowWidth;
        _list.Sy = th / map.WindowHeight;

        _recorder.Record(engine, map, time, BarColor);
        if (_sides.Update(_list, map, time, BarColor)) full = true;
        _sides.RecordBars(_list, map, BarColor);

        long picture = (long)_target.Width * _target.Height;
        if (!full)
        {
            int slow = _damage.Diff(_list, _target.Width, _target.Height);
            if (_damage.Dirty.Count == 0) { PixelsRedrawn = 0; FramesUnchanged++; _held = 0; _mayWait = RestWait; _list.Keep(); return false; }
            _damage.Merge();
            long area = _damage.Area;
            full = area > picture * PartialLimitPercent / 100;
            _mayWait = area <= picture * 15 / 100 ? slow : 0;
            if (_held < slow && !mustShow && area <= picture * 15 / 100)
            {
                // The picture stays as the last list drew it; that list stays the one to compare with.
                _held++;
                FramesHeld++;
                PixelsRedrawn = 0;
                _list.Clear();
                return false;
            }
        }
        else _mayWait = 0;
        _held = 0;
        // Whole redraws, the comparison for everything else, draw every text layer by layer.
        _texts.Off |= FullRedraw;
        _texts.Prepare(_list, _damage.Dirty, !full, _target.Width, _target.Height);

        _target.Begin();
        Rlgl.Scalef(_list.Sx, _list.Sy, 1);
        if (full)
        {
            Raylib.ClearBackground(BarColor);
            for (int i = 0; i < _list.ItemCount; i++)
                if (!_texts.Draw(i, _list)) _list.Replay(i, null);
            PixelsRedrawn = picture;
        }
        else
        {
            long area = 0;
            foreach (var d in _damage.Dirty)
            {
                _target.Scissor(d);
                // Under the last picture that hides the whole rectangle nothing can show: start there.
                int first = _list.ItemCount;
                while (first > 0 && !_list.Items[first - 1].Solid.Contains(d)) first--;
                if (first > 0) first--;
                else Raylib.ClearBackground(BarColor);
                for (int i = first; i < _list.ItemCount; i++)
                    if (_list.Items[i].Box.Overlaps(d) && !_texts.Draw(i, _list)) _list.Replay(i, d);
                _target.EndScissor();
                area += d.Area;
            }
            PixelsRedrawn = area;
        }
        _target.End();

        _lastFull = full;
        if (full) FramesWhole++; else FramesInPart++;
        _needFull = false;
        _lastMap = map;
        _lastPixelScale = pixelScale;
        _lastBars = BarColor;
        _list.Keep();
        return true;
    }

    /// <summary>Shows the persistent picture in the window. Call between BeginDrawing and EndDrawing.</summary>
    public void Present() => _target.Present(BarColor);

    /// <summary>
    /// Shows only the rectangles the last <see cref="Render"/> redrew: copies them into the back
    /// buffer and from there into the window. Only after a Render that returned true and was not a
    /// full redraw (<see cref="LastRenderWasFull"/>).
    /// </summary>
    public void PresentChanged(PartialPresent present) => _target.PresentChanged(_damage.Dirty, _list.Sx, _list.Sy, present);

    /// <summary>The last <see cref="Render"/> redrew the whole picture.</summary>
    public bool LastRenderWasFull => _lastFull;

    /// <summary>The next <see cref="Render"/> redraws everything (after the window's picture was lost, say).</summary>
    public void Invalidate() => _needFull = true;

    /// <summary>Renders the whole picture into the current drawing target (a benchmark of the drawing work alone).</summary>
    public void Draw(Engine engine, in ScreenMap map, float pixelScale, double time)
    {
        _list.Sx = Raylib.GetRenderWidth() / map.WindowWidth;
        _list.Sy = Raylib.GetRenderHeight() / map.WindowHeight;
        _target.Assume(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _recorder.Record(engine, map, time, BarColor);
        _sides.RecordBars(_list, map, BarColor);
        Raylib.ClearBackground(BarColor);
        for (int i = 0; i < _list.ItemCount; i++) _list.Replay(i, null);
        _list.Keep();
    }

    internal static bool SameMap(in ScreenMap a, in ScreenMap b) =>
        a.WindowWidth == b.WindowWidth && a.WindowHeight == b.WindowHeight && a.Scale == b.Scale;

    static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public void Dispose()
    {
        _target.Dispose();
        _sides.Dispose();
        _texts.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
