using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Hazelpop.Desktop;

/// <summary>
/// Where the window is wider (or taller) than the game, the spare sides show the scene's backdrop
/// blurred and darkened, as if the game stood in front of its own scenery. The blurred picture is
/// made once per window size (or new backdrop) and kept.
/// </summary>
sealed class SideFill : IDisposable
{
    static readonly object BarsOwner = new();
    RlTexture _blur;
    bool _has;
    ulong _key;
    ScreenMap _map;
    double _madeAt = double.NegativeInfinity;
    public const int Width = 48, Height = 80; // a tenth of the game: the upscale blurs by itself

    public bool Has => _has;
    public RlTexture Texture => _blur;
    /// <summary>How many blurred backdrops have been made (a new one redraws the sides).</summary>
    public int Made { get; private set; }

    /// <summary>Remakes the blurred backdrop when the window or the backdrop changed; true when it did.</summary>
    public bool Update(DrawList list, in ScreenMap map, double time, RlColor barColor)
    {
        bool sides = map.OffsetX > 0.5f || map.OffsetY > 0.5f;
        if (!sides) return false;
        int first = 1, last = LeadingBackdrop(list, map);
        ulong key = 14695981039346656037UL;
        for (int i = first; i <= last; i++) key = (key ^ list.Items[i].Hash) * 1099511628211UL;
        bool resized = !RaylibRenderer.SameMap(map, _map);
        if (!resized && key == _key && _has) return false;
        // A backdrop that keeps changing (an animated sky) is caught up with now and then, not every frame.
        if (!resized && _has && time - _madeAt < 1.0) return false;
        Make(list, map, first, last, barColor);
        _key = key;
        _map = map;
        _madeAt = time;
        Made++;
        return true;
    }

    void Make(DrawList list, in ScreenMap map, int first, int last, RlColor barColor)
    {
        if (_has) { Raylib.UnloadTexture(_blur); _has = false; }
        if (last < first) return;
        var small = Raylib.LoadRenderTexture(Width, Height);
        if (small.Id == 0) return;
        Raylib.BeginTextureMode(small);
        Raylib.ClearBackground(barColor);
        float k = Width / map.GameWidth;
        Rlgl.Scalef(k, k, 1);
        Rlgl.Translatef(-map.OffsetX, -map.OffsetY, 0);
        for (int i = 0; i <= last; i++)
        {
            ref var it = ref list.Items[i];
            for (int c = it.CmdStart; c < it.CmdStart + it.CmdCount; c++) DrawList.Issue(list.Cmds[c], list.Verts);
        }
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(small.Texture);
        Raylib.UnloadRenderTexture(small);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageBlurGaussian(ref image, 3);
        _blur = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _has = _blur.Id != 0;
        if (_has)
        {
            Raylib.SetTextureFilter(_blur, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_blur, TextureWrap.Clamp);
        }
    }

    /// <summary>
    /// The backdrop: the run of items right after the plain background that each cover the whole
    /// game area (the scene's full-screen pictures); the index of the last, or 0 when there is none.
    /// </summary>
    static int LeadingBackdrop(DrawList list, in ScreenMap map)
    {
        var game = list.Box(map.OffsetX, map.OffsetY, map.OffsetX + map.GameWidth, map.OffsetY + map.GameHeight).Grow(-3);
        int last = 0;
        for (int i = 1; i < list.ItemCount; i++)
        {
            var b = list.Items[i].Box;
            if (b.X0 > game.X0 || b.Y0 > game.Y0 || b.X1 < game.X1 || b.Y1 < game.Y1) break;
            last = i;
        }
        return last;
    }

    /// <summary>The sides of the window beside the game: the blurred backdrop where there is one, else plain bars.</summary>
    public void RecordBars(DrawList list, in ScreenMap map, RlColor barColor)
    {
        list.BeginItem(BarsOwner);
        float ww = map.WindowWidth, wh = map.WindowHeight;
        bool blurred = _has;
        var tex = _blur;
        if (blurred) { list.Mix(tex.Id); list.Mix((uint)Made); }
        if (map.OffsetX > 0.01f)
        {
            Side(new Rectangle(0, 0, map.OffsetX, map.WindowHeight));
            Side(new Rectangle(map.OffsetX + map.GameWidth, 0, map.WindowWidth - map.OffsetX - map.GameWidth + 1, map.WindowHeight));
        }
        if (map.OffsetY > 0.01f)
        {
            Side(new Rectangle(0, 0, map.WindowWidth, map.OffsetY));
            Side(new Rectangle(0, map.OffsetY + map.GameHeight, map.WindowWidth, map.WindowHeight - map.OffsetY - map.GameHeight + 1));
        }
        list.EndItem();

        void Side(Rectangle part)
        {
            if (!blurred) { list.Plain(part, Vector2.Zero, 0, barColor); return; }
            // The blurred game picture scaled to cover the whole window, centred; each side shows its part of it.
            float c = MathF.Max(ww / Width, wh / Height);
            float ox = (ww - Width * c) / 2, oy = (wh - Height * c) / 2;
            var src = new Rectangle((part.X - ox) / c, (part.Y - oy) / c, part.Width / c, part.Height / c);
            list.Quad(tex, src, part, Vector2.Zero, 0, RaylibRenderer.SideShade);
        }
    }

    public void Dispose()
    {
        if (_has) Raylib.UnloadTexture(_blur);
        _has = false;
    }
}
