using System.Diagnostics;
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>Every picture of the game, drawn by code once per process.
/// Bubbles, frost, splashes and aiming dots share one atlas texture so a full board draws from one texture.</summary>
public static partial class GameArt
{
    static bool _loaded;
    static readonly object Gate = new();

    /// <summary>Diameter of a bubble picture in world units (the grid pitch).</summary>
    public const float BubbleWorldSize = 0.425f;
    /// <summary>Pixels across one bubble picture: sharp up to about four times the reference size.</summary>
    public const int BubblePixels = 128;
    /// <summary>Preference key of the colour-blind symbols (1 on, 0 or absent off).</summary>
    public const string ColorBlindSymbolsKey = "ColorBlindSymbols";

    /// <summary>The ten bubble colours, chosen so that each pair stays apart with protanopia, deuteranopia and tritanopia.</summary>
    public static readonly uint[] BubbleColorHex = { 0xDB2A5B, 0xFF8003, 0xF0D819, 0x0CBF76, 0x2ED3FF, 0x0F55F6, 0x894CA5, 0xFF9CBF, 0x923714, 0xFFFFFF };
    public static Color[] BubbleColors { get; } = BubbleColorHex.Select(c => Color.FromHex(c)).ToArray();

    /// <summary>Ten colours at 0 to 9, then iron, rainbow, bomb, thunder, plasma, anchor at 10 to 15.</summary>
    public static Sprite[] BubbleSprites = Array.Empty<Sprite>();
    public static Sprite[] BubbleRingSprites = Array.Empty<Sprite>();
    public static Sprite[] ChangingBubbleSprites = Array.Empty<Sprite>();
    public static Sprite[] BlankBubbleSprites = Array.Empty<Sprite>();
    /// <summary>The frost overlay (drawn over a frozen bubble), its cracked look and one flying shard.</summary>
    public static Sprite Frost = null!;
    public static Sprite FrostCracked = null!, IceShard = null!;
    /// <summary>Aiming dots, one per colour (entry c-1 for colour c).</summary>
    public static Sprite[] ColorPack = Array.Empty<Sprite>();
    public static Sprite Launcher = null!;
    /// <summary>The bark edge along the field's left side (mirror it for the right).</summary>
    public static Sprite FieldEdge = null!;
    public static Sprite Background1 = null!, Background2 = null!, MapBackground = null!, HomeBackground = null!;
    /// <summary>Star bar: frame (sliced), fill (filled horizontally), the endless bar's long fill, and a threshold marker.</summary>
    public static Sprite StarBarFrame = null!, StarBarFill = null!, LongStarBarFill = null!, StarMarker = null!;
    public static Sprite StarFull = null!, StarEmpty = null!;
    /// <summary>Panel and button looks are nine-sliced (their Border is set).</summary>
    public static Sprite Panel = null!, ButtonNormal = null!, ButtonHover = null!, ButtonPressed = null!, ButtonDisabled = null!;
    public static Sprite ReadyGo = null!, SquirrelFace = null!, PlayerSquirrel = null!, LittleSquirrel = null!, FireworkParticle = null!;
    /// <summary>The player's squirrel cheering (for a victory pose) and a freed squirrel waving.</summary>
    public static Sprite PlayerSquirrelCheer = null!, LittleSquirrelWave = null!;
    /// <summary>A white droplet (tinted per colour) and a white glow for bursts and flashes.</summary>
    public static Sprite Droplet = null!, Glow = null!;
    public static Sprite Hazelnut = null!;
    public static Sprite LevelBadge = null!, LevelBadgeLocked = null!;
    /// <summary>The map: one tile per season (spring, summer, autumn, winter), the river between seasons,
    /// far-layer tree crowns and drifting things per season, the timed-level clock.</summary>
    public static Sprite[] MapTiles = Array.Empty<Sprite>(), MapCrowns = Array.Empty<Sprite>(), Drifts = Array.Empty<Sprite>();
    public static Sprite MapRiver = null!, Clock = null!, Cloud = null!;
    /// <summary>The keyboard focus frame (sliced).</summary>
    public static Sprite FocusRing = null!;
    /// <summary>White glyphs for icon buttons, by name: pause, play, home, restart, back, next, settings, lock, soundon, soundoff.</summary>
    public static Dictionary<string, Sprite> Icons { get; } = new();
    public static Sprite White = null!;

    /// <summary>
    /// The bubble atlases: plain bubbles with their dots and splashes, rings, changing, blank, and
    /// the specials with frost. Each goes to the GPU only when a scene first draws from it.
    /// </summary>
    public static IReadOnlyList<Texture2D> BubbleAtlases => _atlases.Select(a => a.Texture).ToArray();
    /// <summary>How long the last build took, in milliseconds.</summary>
    public static double BuildMilliseconds { get; private set; }

    /// <summary>
    /// One bubble atlas. Drawn by code, its plain and symbol pixels stay in memory; baked, each is
    /// read from its file when shown.
    /// </summary>
    sealed class Atlas
    {
        public required Texture2D Texture;
        public byte[]? Plain, Symbols;
        public PixelSource? PlainSource, SymbolSource;
        public bool HasSymbols;
    }

    static Atlas[] _atlases = Array.Empty<Atlas>();

    /// <summary>Which atlas a bubble picture goes in, by what scenes draw together.</summary>
    static string AtlasOf(string item) =>
        item.StartsWith("ring") ? "bubbles-rings"
        : item.StartsWith("changing") ? "bubbles-changing"
        : item.StartsWith("blank") ? "bubbles-blank"
        : item is "iron" or "rainbow" or "bomb" or "thunder" or "plasma" or "anchor" or "frost" or "frostcracked" ? "bubbles-specials"
        : "bubbles";

    static readonly Dictionary<Sprite, Color> Splash = new();
    static bool _symbols;

    static GameArt() => Engine.ResettingStatics += () =>
    {
        lock (Gate)
        {
            _settingFor = null;
            if (_loaded) ApplySymbols(false);
        }
    };

    /// <summary>Builds all pictures (idempotent, thread-safe).</summary>
    /// <summary>Builds all pictures once (thread-safe). Scenes call this as they are built; the first call under
    /// each engine also applies that player's stored colour-blind setting.</summary>
    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (!_loaded)
            {
                var sw = Stopwatch.StartNew();
                // the sounds are made alongside: whoever asks for them next waits only for what is left
                // With a sound card the sounds are synthesised beside the pictures; without one, never.
                bool audible = !Engine.HasCurrent || !Engine.Current.Audio.Silent;
                GameSounds.EnsureLoaded();
                if (audible) _ = Task.Run(() => { try { GameSounds.MakeAll(); } catch (Exception) { /* made again, and reported, on first real use */ } });
                Build();
                BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
                _loaded = true;
                if (!LoadedFromBaked && Engine.HasCurrent)
                    Engine.Current.Log.Info(Environment.GetEnvironmentVariable("HAZELPOP_DRAW_ART") == "1"
                        ? $"Pictures drawn by code in {BuildMilliseconds:0} ms (HAZELPOP_DRAW_ART=1)"
                        : $"Pictures drawn by code in {BuildMilliseconds:0} ms: {BakedDirectory} is missing or stale (tools/Hazelpop.ArtTool bakes it)");
            }
            if (Engine.HasCurrent && !(_settingFor?.TryGetTarget(out var e) == true && ReferenceEquals(e, Engine.Current)))
            {
                _settingFor = new WeakReference<Engine>(Engine.Current);
                LoadColorBlindSymbols(Engine.Current.Prefs);
            }
        }
    }

    static WeakReference<Engine>? _settingFor;

    /// <summary>Draws every picture again (for the benchmark); returns the milliseconds taken.</summary>
    public static double Rebuild(bool fromBaked = true)
    {
        lock (Gate)
        {
            var sw = Stopwatch.StartNew();
            Build(load: fromBaked, save: null);
            _loaded = true;
            return BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>Whether the colour-blind symbols are showing.</summary>
    public static bool ColorBlindSymbols => _symbols;

    /// <summary>Shows or hides the small symbol on every coloured bubble (plain, ring, changing, blank) and aiming dot.
    /// The sprites stay the same objects: their atlas pixels are swapped, so bubbles already on screen change too.</summary>
    public static void SetColorBlindSymbols(bool on)
    {
        EnsureLoaded();
        lock (Gate) ApplySymbols(on);
    }

    static void ApplySymbols(bool on)
    {
        if (_symbols == on) return;
        _symbols = on;
        foreach (var a in _atlases)
        {
            if (!a.HasSymbols) continue;
            if (a.PlainSource != null) { a.Texture.Reset(on ? a.SymbolSource! : a.PlainSource); continue; }
            Buffer.BlockCopy(on ? a.Symbols! : a.Plain!, 0, a.Texture.Pixels, 0, a.Texture.Pixels.Length);
            a.Texture.MarkChanged();
        }
    }

    /// <summary>Reads the stored colour-blind setting (off when absent) and applies it.</summary>
    public static bool LoadColorBlindSymbols(Prefs prefs)
    {
        bool on = prefs.GetInt(ColorBlindSymbolsKey, 0) == 1;
        SetColorBlindSymbols(on);
        return on;
    }

    /// <summary>Applies and stores the colour-blind setting.</summary>
    public static void StoreColorBlindSymbols(Prefs prefs, bool on)
    {
        // A settings panel sets its toggle from the stored value as it opens: nothing to write then (absent means off).
        int value = on ? 1 : 0;
        if (!(prefs.HasKey(ColorBlindSymbolsKey) ? prefs.GetInt(ColorBlindSymbolsKey, -1) == value : !on)) prefs.SetInt(ColorBlindSymbolsKey, value);
        SetColorBlindSymbols(on);
    }

    /// <summary>The colour of a bubble picture's splash (white for unknown pictures).</summary>
    public static Color SplashColorOf(Sprite? sprite) => sprite != null && Splash.TryGetValue(sprite, out var c) ? c : Color.White;

    /// <summary>Where the pictures baked by the art tool live (assets/Art); drawn by code when absent or stale.</summary>
    public static string BakedDirectory => Path.Combine(DataPaths.DefaultAssetsDirectory(), "Art");
    /// <summary>Whether the last build read the baked pictures (false: it drew them).</summary>
    public static bool LoadedFromBaked { get; private set; }

    /// <summary>Where a baked picture's file is.</summary>
    static string BakedFile(string name) => Path.Combine(BakedDirectory, name + ".png");

    static void Drawn(int w, int h, Action<Raster> draw, Span<byte> into)
    {
        var g = new Raster(w, h);
        draw(g);
        g.ToTexture("").Pixels.CopyTo(into);
    }

    /// <summary>Reads a baked picture into the pixels; false when it is missing, damaged or not of the expected size.</summary>
    static bool LoadBaked(string name, int w, int h, Span<byte> into)
    {
        var file = BakedFile(name);
        if (!File.Exists(file)) return false;
        try
        {
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 16384);
            return PngReader.ReadInto(s, w, h, into);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Draws every picture by code and hands each texture's pixels (RGBA, row 0 at the top) to save;
    /// the art tool bakes them into assets/Art with this.</summary>
    public static void DrawAll(Action<string, int, int, byte[]> save)
    {
        lock (Gate) Build(load: false, save);
    }

    static void Build() => Build(load: Environment.GetEnvironmentVariable("HAZELPOP_DRAW_ART") != "1", save: null);

    static void Build(bool load, Action<string, int, int, byte[]>? save)
    {
        // Versions must match the drawing code: the art tool writes this stamp beside the pictures.
        bool useBaked = load && File.Exists(Path.Combine(BakedDirectory, "stamp.txt")) && File.ReadAllText(Path.Combine(BakedDirectory, "stamp.txt")).Trim() == ArtVersion;
        int loadedCount = 0, wanted = 0;
        var items = AtlasPictures();

        var (place, group, groupNames, groupSize, members) = ShelfPack(items);

        // Everything else: separate textures, drawn alongside the atlas cells.
        var tiles = new Sprite[4]; var crowns = new Sprite[4]; var drifts = new Sprite[4];
        var iconSprites = new Dictionary<string, Sprite>();
        var singles = SinglePictures(tiles, crowns, drifts, iconSprites);

        // Baked pictures are read when first drawn, and the renderer lets their pixels go once the
        // GPU has them: a level never holds the map's or the home scene's pictures in memory.
        // Pictures drawn by code are drawn now, big ones first so the long jobs start early.
        var jobs = new List<Action>();
        foreach (var s in singles.OrderByDescending(s => s.w * s.h))
        {
            wanted++;
            if (useBaked && File.Exists(BakedFile(s.name)))
            {
                loadedCount++;
                var (name, w, h, draw) = (s.name, s.w, s.h, s.draw);
                s.keep(new Texture2D(name, w, h, into => { if (!LoadBaked(name, w, h, into)) Drawn(w, h, draw, into); }));
                continue;
            }
            jobs.Add(() =>
            {
                var g = new Raster(s.w, s.h); s.draw(g); var t = g.ToTexture(s.name);
                save?.Invoke(s.name, s.w, s.h, t.Pixels);
                s.keep(t);
            });
        }
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j => j());
        (byte[] plain, byte[] sym) DrawAtlas(string gname)
        {
            var (AtlasW, atlasH) = groupSize[gname];
            var plainOut = new byte[AtlasW * atlasH * 4];
            var symOut = new byte[AtlasW * atlasH * 4];
            Parallel.ForEach(members[gname], new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, k =>
            {
                var it = items[k];
                var g = new Raster(it.Size, it.Size);
                it.Draw(g);
                g.CopyTo(plainOut, AtlasW, place[k].x, place[k].y);
                var s = g;
                if (it.DrawSymbol != null) { s = g.Clone(); it.DrawSymbol(s); }
                s.CopyTo(symOut, AtlasW, place[k].x, place[k].y);
                if (s != g) s.Release();
                g.Release();
            });
            return (plainOut, symOut);
        }

        bool bakedAtlas = true;
        var atlases = new List<Atlas>();
        var textureOf = new Dictionary<string, Texture2D>();
        foreach (var gname in groupNames)
        {
            var (AtlasW, atlasH) = groupSize[gname];
            bool symbols = members[gname].Any(i => items[i].DrawSymbol != null);
            Atlas a;
            if (useBaked && File.Exists(BakedFile(gname)) && (!symbols || File.Exists(BakedFile(gname + "-symbols"))))
            {
                PixelSource plain = into => { if (!LoadBaked(gname, AtlasW, atlasH, into)) DrawAtlas(gname).plain.CopyTo(into); };
                PixelSource sym = into => { if (!LoadBaked(gname + "-symbols", AtlasW, atlasH, into)) DrawAtlas(gname).sym.CopyTo(into); };
                a = new Atlas { Texture = new Texture2D(gname, AtlasW, atlasH, plain), PlainSource = plain, SymbolSource = symbols ? sym : null, HasSymbols = symbols };
            }
            else
            {
                bakedAtlas = false;
                var (p, sy) = DrawAtlas(gname);
                a = new Atlas { Texture = new Texture2D(gname, AtlasW, atlasH), Plain = p, Symbols = sy, HasSymbols = symbols };
                Buffer.BlockCopy(p, 0, a.Texture.Pixels, 0, p.Length);
                save?.Invoke(gname, AtlasW, atlasH, p);
                if (symbols) save?.Invoke(gname + "-symbols", AtlasW, atlasH, sy);
            }
            atlases.Add(a);
            textureOf[gname] = a.Texture;
        }
        _atlases = atlases.ToArray();
        LoadedFromBaked = bakedAtlas && loadedCount == wanted;
        var sprites = new Dictionary<string, Sprite>();
        Splash.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var sp = new Sprite(it.Name, textureOf[group[i]], new PixelRect(place[i].x, place[i].y, it.Size, it.Size), it.Size / it.WorldSize);
            sprites[it.Name] = sp;
            Splash[sp] = it.Splash;
        }
        BubbleSprites = Enumerable.Range(0, 10).Select(i => sprites[$"bubble{i}"]).Concat(new[] { "iron", "rainbow", "bomb", "thunder", "plasma", "anchor" }.Select(n => sprites[n])).ToArray();
        BubbleRingSprites = Enumerable.Range(0, 10).Select(i => sprites[$"ring{i}"]).ToArray();
        ChangingBubbleSprites = Enumerable.Range(0, 10).Select(i => sprites[$"changing{i}"]).ToArray();
        BlankBubbleSprites = Enumerable.Range(0, 10).Select(i => sprites[$"blank{i}"]).ToArray();
        ColorPack = Enumerable.Range(0, 10).Select(i => sprites[$"dot{i}"]).ToArray();
        Frost = sprites["frost"]; FrostCracked = sprites["frostcracked"]; IceShard = sprites["iceshard"];
        Droplet = sprites["droplet"]; Glow = sprites["glow"]; FireworkParticle = sprites["firework"];
        foreach (var (k, v) in iconSprites) Icons[k] = v;
        MapTiles = tiles; MapCrowns = crowns; Drifts = drifts;

        var white = new Texture2D("white", 4, 4);
        Array.Fill(white.Pixels, (byte)255);
        White = Sprite.FromTexture(white, 80, new Vector4(1, 1, 1, 1));
        _symbols = false;
    }

    static readonly Vector4 ButtonBorder = new(28, 30, 28, 30);

    /// <summary>Raise when the drawing code changes, then run the art tool to bake the pictures again.</summary>
    public const string ArtVersion = "7";

    /// <summary>A squirrel picture whose pivot is at its feet, so hops and squashes keep them on the ground.</summary>
    static Sprite Feet(Texture2D t, float ppu, float pivotY) => new(t.Name, t, new PixelRect(0, 0, t.Width, t.Height), ppu, new Vector2(0.5f, pivotY));

    /// <summary>Every picture with a label, in a stable order (for the art sheet and tests).</summary>
    public static IReadOnlyList<(string label, Sprite sprite)> AllSprites()
    {
        EnsureLoaded();
        var list = new List<(string, Sprite)>();
        for (int i = 0; i < BubbleSprites.Length; i++) list.Add(($"BubbleSprites[{i}]", BubbleSprites[i]));
        for (int i = 0; i < 10; i++) list.Add(($"BubbleRingSprites[{i}]", BubbleRingSprites[i]));
        for (int i = 0; i < 10; i++) list.Add(($"ChangingBubbleSprites[{i}]", ChangingBubbleSprites[i]));
        for (int i = 0; i < 10; i++) list.Add(($"BlankBubbleSprites[{i}]", BlankBubbleSprites[i]));
        for (int i = 0; i < 10; i++) list.Add(($"ColorPack[{i}]", ColorPack[i]));
        list.AddRange(new[]
        {
            ("Frost", Frost), ("FrostCracked", FrostCracked), ("IceShard", IceShard), ("Droplet", Droplet), ("Glow", Glow), ("FireworkParticle", FireworkParticle),
            ("Launcher", Launcher), ("FieldEdge", FieldEdge), ("PlayerSquirrel", PlayerSquirrel), ("PlayerSquirrelCheer", PlayerSquirrelCheer), ("LittleSquirrel", LittleSquirrel),
            ("LittleSquirrelWave", LittleSquirrelWave), ("SquirrelFace", SquirrelFace), ("Hazelnut", Hazelnut), ("StarFull", StarFull), ("StarEmpty", StarEmpty),
            ("StarMarker", StarMarker), ("StarBarFrame", StarBarFrame), ("StarBarFill", StarBarFill), ("LongStarBarFill", LongStarBarFill), ("Panel", Panel),
            ("ButtonNormal", ButtonNormal), ("ButtonHover", ButtonHover), ("ButtonPressed", ButtonPressed), ("ButtonDisabled", ButtonDisabled),
            ("LevelBadge", LevelBadge), ("LevelBadgeLocked", LevelBadgeLocked), ("ReadyGo", ReadyGo),
            ("Background1", Background1), ("Background2", Background2), ("MapBackground", MapBackground), ("HomeBackground", HomeBackground),
            ("MapRiver", MapRiver), ("Clock", Clock), ("Cloud", Cloud), ("FocusRing", FocusRing),
        });
        for (int i = 0; i < MapTiles.Length; i++) list.Add(($"MapTiles[{i}]", MapTiles[i]));
        for (int i = 0; i < MapCrowns.Length; i++) list.Add(($"MapCrowns[{i}]", MapCrowns[i]));
        for (int i = 0; i < Drifts.Length; i++) list.Add(($"Drifts[{i}]", Drifts[i]));
        foreach (var (k, v) in Icons.OrderBy(p => p.Key)) list.Add(($"Icons[{k}]", v));
        return list;
    }
}
