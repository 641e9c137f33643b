/*
 * Declares the pictures as data and lays out the atlases, while Build does the drawing, loading
 * and storing. AtlasPictures lists the cells, ShelfPack gives each a position under its index in
 * that list, and Build uses the same index to join item, place and atlas. SinglePictures pairs
 * each painter with a callback that stores the sprite made from the finished texture. The painters
 * run later, several at once, or not at all when baked files are used, so a change to a painter,
 * size or order needs ArtVersion raised to show up.
 */
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>The table of the game's pictures: what each one is called, how big, which painter draws it and
/// where it is kept; and how the bubble pictures are packed into their atlases.</summary>
public static partial class GameArt
{
    /// <summary>One atlas cell; DrawSymbol paints the colour-blind mark over a copy of the plain picture.</summary>
    sealed record AtlasItem(string Name, int Size, float WorldSize, Action<Raster> Draw, Action<Raster>? DrawSymbol, Color Splash);

    /// <summary>The bubble atlases' cells, in packing order: colours, specials, rings, changing, blank, frost and effects, aiming dots.</summary>
    static List<AtlasItem> AtlasPictures()
    {
        var cols = BubbleColorHex.Select(c => Rgba.Hex(c)).ToArray();
        const int B = BubblePixels;
        // Centre 64 and radius 62 in a 128 px cell, which leaves 2 px between the bubble's rim and
        // the cell's edge.
        float c0 = B / 2f, r0 = B / 2f - 2;
        // Makes a symbol painter: sy shifts the mark from the centre and ss sets its size, both as
        // fractions of the radius, so the defaults give y = 64 + 0.04 × 62 = 66.48 and size 18.6.
        // It paints the mark alone, because Build runs it on a clone that already holds the plain
        // picture.
        Action<Raster> Sym(int i, Action<Raster> body, float sy = 0.04f, float ss = 0.3f) => g => BubblePainter.Symbol(g, i, c0, c0 + sy * r0, ss * r0, cols[i]);

        var items = new List<AtlasItem>();
        for (int i = 0; i < 10; i++)
        {
            // The painters run after the loop has ended, so each round needs its own copy;
            // capturing i itself would leave them with 10, past the end of cols.
            int k = i;
            Action<Raster> plain = g => BubblePainter.Plain(g, c0, c0, r0, cols[k]);
            // Build finds the sprite again by this name and AtlasOf picks the atlas from it, so a
            // rename must be carried through both.
            items.Add(new($"bubble{i}", B, BubbleWorldSize, plain, Sym(k, plain), BubbleColors[k]));
        }
        // Name, painter and splash colour. Build names these six itself to fill BubbleSprites 10
        // to 15, and AtlasOf names them to choose their atlas, so a new special has to be added in
        // both.
        var specials = new (string, Action<Raster>, uint)[]
        {
            ("iron", g => BubblePainter.Iron(g, c0, c0, r0), 0xAEB7C0),
            ("rainbow", g => BubblePainter.Rainbow(g, c0, c0, r0), 0xFFFFFF),
            ("bomb", g => BubblePainter.Bomb(g, c0, c0, r0), 0xFF9A2E),
            ("thunder", g => BubblePainter.Thunder(g, c0, c0, r0), 0xFFE45C),
            ("plasma", g => BubblePainter.Plasma(g, c0, c0, r0), 0xFF7FE0),
            ("anchor", g => BubblePainter.Anchor(g, c0, c0, r0), 0x4FA3B5),
        };
        // Without a symbol painter a cell has the same pixels in both versions. No cell of the
        // specials' atlas has one, so ApplySymbols skips that atlas.
        foreach (var (n, d, s) in specials) items.Add(new(n, B, BubbleWorldSize, d, null, Color.FromHex(s)));
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            Action<Raster> ring = g => BubblePainter.Ring(g, c0, c0, r0, cols[k]);
            // The mark moves 0.62 × 62 = 38.44 px off the centre, to y = 102.44, and shrinks to
            // size 12.4.
            items.Add(new($"ring{i}", B, BubbleWorldSize, ring, Sym(k, ring, 0.62f, 0.2f), BubbleColors[k]));
        }
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            Action<Raster> ch = g => BubblePainter.Changing(g, c0, c0, r0, cols[k]);
            items.Add(new($"changing{i}", B, BubbleWorldSize, ch, Sym(k, ch, 0f), BubbleColors[k]));
        }
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            Action<Raster> bl = g => BubblePainter.Blank(g, c0, c0, r0, cols[k]);
            items.Add(new($"blank{i}", B, BubbleWorldSize, bl, Sym(k, bl, 0f, 0.27f), BubbleColors[k]));
        }
        // Frost keeps a bubble's pixel and world size, so the overlay matches the bubble beneath
        // it in scale.
        items.Add(new("frost", B, BubbleWorldSize, g => BubblePainter.Frost(g, c0, c0, r0, false), null, Color.FromHex(0xDDF6FF)));
        items.Add(new("frostcracked", B, BubbleWorldSize, g => BubblePainter.Frost(g, c0, c0, r0, true), null, Color.FromHex(0xDDF6FF)));
        // World size changes only the scale: Build divides the pixels by it, giving 128 / 0.9 ≈
        // 142 pixels per unit here against 128 / 0.425 ≈ 301 for a bubble.
        items.Add(new("glow", B, 0.9f, g => BubblePainter.Glow(g, c0, c0, r0), null, Color.White));
        items.Add(new("firework", B, 1.2f, g => FigurePainter.Burst(g, c0, c0, r0), null, Color.White));
        items.Add(new("iceshard", 48, 0.13f, g => BubblePainter.IceShard(g, 24, 24, 21), null, Color.White));
        items.Add(new("droplet", 48, 0.13f, g => BubblePainter.Droplet(g, 24, 24, 21), null, Color.White));
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            Action<Raster> dot = g => BubblePainter.Dot(g, 20, 20, 18, cols[k]);
            // The mark is placed in this 40 px cell's own pixels, since Sym is tied to the centre
            // of a 128 px one.
            items.Add(new($"dot{i}", 40, 0.14f, dot, g => BubblePainter.Symbol(g, k, 20, 20, 6.5f, cols[k]), BubbleColors[k]));
        }
        return items;
    }

    /// <summary>Pictures with a texture of their own; the map's seasons and the icons go into the given tables.</summary>
    static List<(string name, int w, int h, Action<Raster> draw, Action<Texture2D> keep)> SinglePictures(Sprite[] tiles, Sprite[] crowns, Sprite[] drifts, Dictionary<string, Sprite> iconSprites)
    {
        // The name serves as texture name and baked file name, and a baked file whose size differs
        // from w and h is rejected and the picture drawn instead. For a baked picture keep runs at
        // once, with a texture that reads its pixels later; for a drawn one it runs inside a
        // parallel job, so each callback must write to a place of its own.
        var singles = new List<(string name, int w, int h, Action<Raster> draw, Action<Texture2D> keep)>
        {
            // soft pictures: drawn at the reference size, they stay smooth when scaled up
            ("bg1", 480, 800, g => ScenePainter.Landscape(g, ScenePainter.Day, 1), t => Background1 = Sprite.FromTexture(t, 80)),
            ("bg2", 480, 800, g => ScenePainter.Landscape(g, ScenePainter.Dusk, 2), t => Background2 = Sprite.FromTexture(t, 80)),
            ("map", 480, 1200, ScenePainter.Map, t => MapBackground = Sprite.FromTexture(t, 80)),
            ("home", 480, 800, ScenePainter.Home, t => HomeBackground = Sprite.FromTexture(t, 80)),
            ("launcher", 192, 192, UiPainter.Launcher, t => Launcher = Sprite.FromTexture(t, 160)),
            ("fieldedge", 40, 820, UiPainter.FieldEdge, t => FieldEdge = Sprite.FromTexture(t, 80)),
            ("readygo", 512, 200, UiPainter.ReadyGo, t => ReadyGo = Sprite.FromTexture(t, 110)),
            ("squirrelface", 96, 96, g => FigurePainter.SquirrelFace(g, 48, 54, 38), t => SquirrelFace = Sprite.FromTexture(t, 96 / 0.45f)),
            ("playersquirrel", 192, 192, g => FigurePainter.Squirrel(g, 84, 84, 70, true), t => PlayerSquirrel = Feet(t, 192 / 1.1f, 0.09f)),
            ("playersquirrelcheer", 192, 192, g => FigurePainter.Squirrel(g, 84, 84, 70, false, wave: true), t => PlayerSquirrelCheer = Feet(t, 192 / 1.1f, 0.09f)),
            ("littlesquirrel", 128, 128, g => FigurePainter.Squirrel(g, 56, 56, 46, false), t => LittleSquirrel = Feet(t, 128 / 0.5f, 0.1f)),
            ("littlesquirrelwave", 128, 128, g => FigurePainter.Squirrel(g, 56, 56, 46, false, wave: true), t => LittleSquirrelWave = Feet(t, 128 / 0.5f, 0.1f)),
            ("hazelnut", 64, 64, g => FigurePainter.Hazelnut(g, 32, 34, 24), t => Hazelnut = Sprite.FromTexture(t, 64 / 0.3f)),
            ("starfull", 128, 128, g => FigurePainter.Star(g, 64, 64, 58, true), t => StarFull = Sprite.FromTexture(t, 100)),
            ("starempty", 128, 128, g => FigurePainter.Star(g, 64, 64, 58, false), t => StarEmpty = Sprite.FromTexture(t, 100)),
            ("starmarker", 48, 48, g => FigurePainter.Star(g, 24, 24, 21, true), t => StarMarker = Sprite.FromTexture(t, 100)),
            ("panel", 68, 68, UiPainter.Panel, t => Panel = Sprite.FromTexture(t, 100, new Vector4(32, 32, 32, 32))),
            ("button", 60, 72, g => UiPainter.Button(g, UiPainter.Look.Normal), t => ButtonNormal = Sprite.FromTexture(t, 100, ButtonBorder)),
            ("buttonhover", 60, 72, g => UiPainter.Button(g, UiPainter.Look.Hover), t => ButtonHover = Sprite.FromTexture(t, 100, ButtonBorder)),
            ("buttonpressed", 60, 72, g => UiPainter.Button(g, UiPainter.Look.Pressed), t => ButtonPressed = Sprite.FromTexture(t, 100, ButtonBorder)),
            ("buttondisabled", 60, 72, g => UiPainter.Button(g, UiPainter.Look.Disabled), t => ButtonDisabled = Sprite.FromTexture(t, 100, ButtonBorder)),
            ("starbarframe", 256, 40, UiPainter.BarFrame, t => StarBarFrame = Sprite.FromTexture(t, 100, new Vector4(20, 18, 20, 18))),
            ("starbarfill", 256, 28, g => UiPainter.BarFill(g, false), t => StarBarFill = Sprite.FromTexture(t, 100)),
            ("longstarbarfill", 512, 28, g => UiPainter.BarFill(g, true), t => LongStarBarFill = Sprite.FromTexture(t, 100)),
            ("levelbadge", 96, 96, g => UiPainter.LevelBadge(g, false), t => LevelBadge = Sprite.FromTexture(t, 100)),
            ("levelbadgelocked", 96, 96, g => UiPainter.LevelBadge(g, true), t => LevelBadgeLocked = Sprite.FromTexture(t, 100)),
        };
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            // The cast ties the slot in the tables to the enum's numeric value, and the enum's
            // name goes into the file names, so reordering or renaming seasons affects both.
            var season = (MapPainter.Season)k;
            singles.Add(($"map-{season.ToString().ToLowerInvariant()}", 480, 600, g => MapPainter.Tile(g, season), t => tiles[k] = Sprite.FromTexture(t, 80)));
            singles.Add(($"crown-{season.ToString().ToLowerInvariant()}", 160, 160, g => MapPainter.Crown(g, season), t => crowns[k] = Sprite.FromTexture(t, 80)));
            singles.Add(($"drift-{season.ToString().ToLowerInvariant()}", 32, 32, g => MapPainter.Drift(g, season), t => drifts[k] = Sprite.FromTexture(t, 100)));
        }
        singles.Add(("map-river", 480, 120, MapPainter.River, t => MapRiver = Sprite.FromTexture(t, 80)));
        singles.Add(("clock", 64, 64, MapPainter.Clock, t => Clock = Sprite.FromTexture(t, 160)));
        singles.Add(("cloud", 256, 110, MapPainter.Cloud, t => Cloud = Sprite.FromTexture(t, 100)));
        singles.Add(("focusring", 96, 96, MapPainter.FocusRing, t => FocusRing = Sprite.FromTexture(t, 100, new Vector4(34, 34, 34, 34))));
        // Jobs may store icons at the same moment and a Dictionary cannot take concurrent writes,
        // hence the lock; the season arrays need none because each job fills a different slot. The
        // foreach variable is new each round, so no copy is needed.
        foreach (var name in new[] { "pause", "play", "home", "restart", "back", "next", "settings", "lock", "soundon", "soundoff" })
            singles.Add(("icon-" + name, 96, 96, g => UiPainter.Icon(g, name), t => { lock (iconSprites) iconSprites[name] = Sprite.FromTexture(t, 100); }));
        return singles;
    }

    /// <summary>
    /// Shelf-packs each atlas: items in order, 4 px apart so filtering never mixes neighbours, in the width
    /// (up to 1056) that leaves the least empty space.
    /// </summary>
    static ((int x, int y)[] place, string[] group, string[] groupNames, Dictionary<string, (int w, int h)> groupSize, Dictionary<string, int[]> members) ShelfPack(List<AtlasItem> items)
    {
        const int MaxAtlasW = 1056, Gap = 4;
        // Indexed like items, with x and y counted from the corner of the cell's own atlas.
        var place = new (int x, int y)[items.Count];
        var group = items.Select(it => AtlasOf(it.Name)).ToArray();
        var groupNames = group.Distinct().ToArray();
        var groupSize = new Dictionary<string, (int w, int h)>();
        // Holds indexes into the whole items list, ascending, so the cells of an atlas keep their
        // listed order even when other atlases' cells lie between them.
        var members = groupNames.ToDictionary(g => g, g => Enumerable.Range(0, items.Count).Where(i => group[i] == g).ToArray());
        foreach (var gname in groupNames)
        {
            var mine = members[gname];
            // Lays out one atlas at the given width and returns its area in pixels. With keep
            // false it is a trial that leaves place and groupSize untouched.
            int Pack(int width, bool keep)
            {
                int px = 0, py = 0, rowH = 0, used = 0;
                foreach (var i in mine)
                {
                    int s = items[i].Size;
                    // Starts a new shelf below the tallest cell of this one. At width 260 two 128
                    // px cells fit (132 + 128 = 260) and the third goes to (0, 132). The first
                    // cell never wraps, as width is at least the widest cell.
                    if (px + s > width) { px = 0; py += rowH + Gap; rowH = 0; }
                    if (keep) place[i] = (px, py);
                    px += s + Gap; rowH = Math.Max(rowH, s); used = Math.Max(used, px - Gap);
                }
                // Stores the width really filled, without the trailing gap, so the texture can be
                // narrower than the width tried.
                if (keep) groupSize[gname] = (used, py + rowH);
                return used * (py + rowH);
            }
            int widest = mine.Max(i => items[i].Size);
            // Tries each width from the widest cell up in steps of 4: 128 to 1056 makes 233
            // trials. A cell wider than MaxAtlasW could leave no widths, and Min would then throw.
            var tries = Enumerable.Range(0, (MaxAtlasW - widest) / 4 + 1).Select(k => widest + 4 * k).Select(w => (w, area: Pack(w, false))).ToArray();
            // Ten 128 px rings take least in one column, 128 × 1316 = 168448, but two columns, 260
            // × 656 = 170560, are within 5 % and win for their shorter long side.
            int least = tries.Min(t => t.area);
            // of the widths within 5 % of the least space, the squarest
            var best = tries.Where(t => t.area <= least * 1.05).MinBy(t => Math.Max(t.w, t.area / t.w));
            // Repeats the chosen layout, this time recording it; Build needs both the places and
            // the size.
            Pack(best.w, true);
        }
        return (place, group, groupNames, groupSize, members);
    }
}
