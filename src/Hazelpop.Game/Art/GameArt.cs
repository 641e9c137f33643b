using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>Every picture of the game, drawn by code once per process.</summary>
public static class GameArt
{
    static bool _loaded;
    static readonly object Gate = new();

    /// <summary>Diameter of a bubble picture in world units (the grid pitch).</summary>
    public const float BubbleWorldSize = 0.425f;

    /// <summary>Ten colours at 0 to 9, then iron, rainbow, bomb, thunder, plasma, anchor at 10 to 15.</summary>
    public static Sprite[] BubbleSprites = Array.Empty<Sprite>();
    public static Sprite[] BubbleRingSprites = Array.Empty<Sprite>();
    public static Sprite[] ChangingBubbleSprites = Array.Empty<Sprite>();
    public static Sprite[] BlankBubbleSprites = Array.Empty<Sprite>();
    public static Sprite Frost = null!;
    /// <summary>Aiming dots, one per colour (entry c-1 for colour c).</summary>
    public static Sprite[] ColorPack = Array.Empty<Sprite>();
    public static Sprite Launcher = null!;
    public static Sprite Background1 = null!, Background2 = null!, MapBackground = null!, HomeBackground = null!;
    public static Sprite StarBarFrame = null!, StarBarFill = null!, LongStarBarFill = null!, StarMarker = null!;
    public static Sprite StarFull = null!, StarEmpty = null!;
    public static Sprite Panel = null!, ButtonNormal = null!, ButtonHover = null!, ButtonPressed = null!, ButtonDisabled = null!;
    public static Sprite ReadyGo = null!, SquirrelFace = null!, PlayerSquirrel = null!, LittleSquirrel = null!, FireworkParticle = null!;
    public static Sprite White = null!;

    /// <summary>Builds all pictures (idempotent, thread-safe).</summary>
    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_loaded) return;
            Build();
            _loaded = true;
        }
    }

    // Plain placeholders until the real art lands.
    static void Build()
    {
        var colours = new uint[] { 0xE84A5F, 0x3D8BFF, 0x4CC26B, 0xFFD23F, 0xA05CF0, 0xFF8C2E, 0x3FD6D0, 0xFF6FB5, 0x8A5A3C, 0xF2F2F2 };
        var specials = new uint[] { 0x8E99A3, 0xFFFFFF, 0x333333, 0xFFE45C, 0xD04CFF, 0x2E4A7A };
        BubbleSprites = colours.Concat(specials).Select((c, i) => Disc($"bubble{i}", c, 64, BubbleWorldSize)).ToArray();
        BubbleRingSprites = colours.Select((c, i) => Disc($"ring{i}", c, 64, BubbleWorldSize)).ToArray();
        ChangingBubbleSprites = colours.Select((c, i) => Disc($"changing{i}", c, 64, BubbleWorldSize)).ToArray();
        BlankBubbleSprites = colours.Select((c, i) => Disc($"blank{i}", c, 64, BubbleWorldSize)).ToArray();
        Frost = Disc("frost", 0xCFF4FF, 64, BubbleWorldSize, 0.5f);
        ColorPack = colours.Select((c, i) => Disc($"dot{i}", c, 16, 0.12f)).ToArray();
        Launcher = Disc("launcher", 0x6B4A2B, 64, 0.9f);
        White = Rect("white", 0xFFFFFF, 4, 4);
        Background1 = Rect("bg1", 0x7EC8E3, 8, 8);
        Background2 = Rect("bg2", 0x9ADBA8, 8, 8);
        MapBackground = Rect("map", 0x8FD18F, 8, 8);
        HomeBackground = Rect("home", 0x7EC8E3, 8, 8);
        StarBarFrame = Rect("starbarframe", 0x3B2A1A, 8, 8);
        StarBarFill = Rect("starbarfill", 0xFFC93C, 8, 8);
        LongStarBarFill = Rect("longstarbarfill", 0xFFC93C, 8, 8);
        StarMarker = Disc("starmarker", 0xFFFFFF, 16, 0.2f);
        StarFull = Disc("star", 0xFFD23F, 32, 0.5f);
        StarEmpty = Disc("starempty", 0x777777, 32, 0.5f);
        Panel = Rect("panel", 0xFFF3D6, 8, 8);
        ButtonNormal = Rect("button", 0xFF9F1C, 8, 8);
        ButtonHover = Rect("buttonhover", 0xFFB347, 8, 8);
        ButtonPressed = Rect("buttonpressed", 0xE07B00, 8, 8);
        ButtonDisabled = Rect("buttondisabled", 0x9E9E9E, 8, 8);
        ReadyGo = Rect("readygo", 0xFFFFFF, 8, 8);
        SquirrelFace = Disc("squirrelface", 0xB5651D, 32, 0.4f);
        PlayerSquirrel = Disc("playersquirrel", 0xB5651D, 64, 1f);
        LittleSquirrel = Disc("littlesquirrel", 0xB5651D, 32, 0.35f);
        FireworkParticle = Disc("firework", 0xFFE066, 16, 0.1f);
    }

    static Sprite Disc(string name, uint rgb, int px, float worldSize, float alpha = 1f)
    {
        var t = new Texture2D(name, px, px);
        float r = px / 2f;
        for (int y = 0; y < px; y++)
            for (int x = 0; x < px; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0, 1) * alpha;
                int i = (y * px + x) * 4;
                t.Pixels[i] = (byte)(rgb >> 16); t.Pixels[i + 1] = (byte)(rgb >> 8); t.Pixels[i + 2] = (byte)rgb; t.Pixels[i + 3] = (byte)(a * 255);
            }
        return Sprite.FromTexture(t, px / worldSize);
    }

    static Sprite Rect(string name, uint rgb, int w, int h)
    {
        var t = new Texture2D(name, w, h);
        for (int i = 0; i < w * h; i++) { t.Pixels[i * 4] = (byte)(rgb >> 16); t.Pixels[i * 4 + 1] = (byte)(rgb >> 8); t.Pixels[i * 4 + 2] = (byte)rgb; t.Pixels[i * 4 + 3] = 255; }
        return Sprite.FromTexture(t, 80, new Vector4(2, 2, 2, 2));
    }
}
