/*
 * Checks the game's pictures and the colour-blind symbols drawn onto them. The picture tests load
 * the static GameArt, then sample sprite pixels through the atlas to measure colour distance,
 * transparency and change, or redraw the pictures and compare them with the baked PNGs. The
 * setting tests follow one flag between the stored prefs, a toggle and GameArt, on activation and
 * when a scene is built. As GameArt outlives a single test, tests that alter it also check or
 * force its return to the plain state.
 */
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Platform;
using V = Hazelpop.Game.Tests.Art.ColorVision.Vision;

namespace Hazelpop.Game.Tests.Art;

/// <summary>
/// GameArt is static and some tests here redraw or alter it. Sharing the "engine" collection makes
/// xUnit run these tests one after another with the other classes in it, so none sees another's
/// half-changed art.
/// </summary>
[Collection("engine")]
public class ArtTests
{
    /// <summary>
    /// Reads one pixel at a fraction of the sprite's own rectangle, with v growing downwards. The
    /// rectangle's corner is added because a sprite may be just a part of its texture. Clamping
    /// keeps u = 1 inside: at width 96 it gives 96, which becomes 95, not the first column of a
    /// neighbour.
    /// </summary>
    static (byte r, byte g, byte b, byte a) Pixel(Sprite s, float u, float v)
    {
        var t = s.Texture;
        int x = s.Rect.X + Math.Clamp((int)(u * s.Rect.Width), 0, s.Rect.Width - 1);
        int y = s.Rect.Y + Math.Clamp((int)(v * s.Rect.Height), 0, s.Rect.Height - 1);
        int o = (y * t.Width + x) * 4;
        return (t.Pixels[o], t.Pixels[o + 1], t.Pixels[o + 2], t.Pixels[o + 3]);
    }

    /// <summary>Mean colour of the lit body of a bubble picture (a ring below the highlight), as a player sees it.</summary>
    static uint BodyColour(Sprite s)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        // Radii are fractions of the bubble's half width, hence the extra 0.5 when turning them
        // into sprite fractions. The ring's centre sits at v = 0.55, slightly low. A radius of 0.6
        // reaches 0.3 from that centre, from v = 0.25 to 0.85.
        for (float a = 0; a < 2 * MathF.PI; a += 0.2f)
            for (float rad = 0.2f; rad <= 0.6f; rad += 0.1f)
            {
                var p = Pixel(s, 0.5f + 0.5f * rad * MathF.Cos(a), 0.55f + 0.5f * rad * MathF.Sin(a));
                // Partly transparent pixels would mix in colour that is not the solid body's, so
                // they stay out of both the sum and the count.
                if (p.a < 250) continue;
                r += p.r; g += p.g; b += p.b; n++;
            }
        // Packs the truncated means as 0xRRGGBB, the same form as BubbleColorHex, so drawn and
        // chosen colours go through the same distance check.
        return (uint)(r / n) << 16 | (uint)(g / n) << 8 | (uint)(b / n);
    }

    /// <summary>Mean colour of a ring bubble's coloured band, away from the highlight, as a player sees it.</summary>
    static uint RingBandColour(Sprite s)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        // The band's inner limit follows the painter's RingHole, so a changed hole moves the
        // samples with it. The outer limit is a fixed number and must be kept in step by hand. The
        // loop stays a further 0.05 and 0.04 inside these limits, away from the band's edges.
        float inner = BubblePainter.RingHole * 0.94f, outer = 0.86f;
        for (float a = 0; a < 2 * MathF.PI; a += 0.1f)
        {
            // With v growing downwards a negative sine points up, so this keeps the lower half and
            // a narrow strip above the middle.
            if (MathF.Sin(a) < -0.2f) continue; // the upper part holds the gloss
            for (float rad = inner + 0.05f; rad <= outer - 0.04f; rad += 0.03f)
            {
                var p = Pixel(s, 0.5f + 0.5f * rad * MathF.Cos(a), 0.5f + 0.5f * rad * MathF.Sin(a));
                if (p.a < 250) continue;
                r += p.r; g += p.g; b += p.b; n++;
            }
        }
        return (uint)(r / n) << 16 | (uint)(g / n) << 8 | (uint)(b / n);
    }

    /// <summary>
    /// Compares each unordered pair once and reports the closest. The names in worst count from 1,
    /// so indices 0 and 3 read "colours 1 and 4". With fewer than two colours it returns
    /// float.MaxValue and an empty name, which would pass any minimum.
    /// </summary>
    static float MinPairDistance(uint[] colours, V vision, out string worst)
    {
        float min = float.MaxValue; worst = "";
        for (int i = 0; i < colours.Length; i++)
            for (int j = i + 1; j < colours.Length; j++)
            {
                float d = ColorVision.Distance(colours[i], colours[j], vision);
                if (d < min) { min = d; worst = $"colours {i + 1} and {j + 1}"; }
            }
        return min;
    }

    [Theory]
    [InlineData(V.Normal)]
    [InlineData(V.Protanopia)]
    [InlineData(V.Deuteranopia)]
    [InlineData(V.Tritanopia)]
    public void Ten_colours_stay_apart_for_each_kind_of_colour_vision(V vision)
    {
        GameArt.EnsureLoaded();
        // the chosen colours, and the colours the drawn bubbles really show
        float chosen = MinPairDistance(GameArt.BubbleColorHex, vision, out var w1);
        Assert.True(chosen >= 0.10f, $"{vision}: {w1} only {chosen:0.000} apart in OKLab");
        // Only the first ten bubble sprites are the plain colours; the ones from index 10 on are
        // specials and need not differ in hue.
        var drawn = GameArt.BubbleSprites.Take(10).Select(BodyColour).ToArray();
        float seen = MinPairDistance(drawn, vision, out var w2);
        // shading pulls the drawn colours a little closer; 0.07 is still several just-noticeable steps
        Assert.True(seen >= 0.07f, $"{vision}: drawn {w2} only {seen:0.000} apart in OKLab");
        // a squirrel's ring shows its colour in its band, and the bands stay as far apart
        var rings = GameArt.BubbleRingSprites.Select(RingBandColour).ToArray();
        float ringSeen = MinPairDistance(rings, vision, out var w3);
        Assert.True(ringSeen >= 0.07f, $"{vision}: ring {w3} only {ringSeen:0.000} apart in OKLab");
    }

    [Fact]
    public void Simulation_makes_red_and_green_alike_for_deuteranopes()
    {
        // the check above is only worth something if the simulation confuses what such players confuse
        float normal = ColorVision.Distance(0xD03030, 0x4A8A30, V.Normal);
        // The same red and green pair must lose more than half its distance under the simulation,
        // which shows that the vision argument really changes the result.
        float deutan = ColorVision.Distance(0xD03030, 0x4A8A30, V.Deuteranopia);
        Assert.True(deutan < normal * 0.5f, $"normal {normal}, deutan {deutan}");
    }

    [Fact]
    public void Every_picture_exists_with_the_sizes_the_game_draws_at()
    {
        GameArt.EnsureLoaded();
        // Ten coloured bubbles followed by six specials. Other tests here rely on that order when
        // they take the first ten or loop from 10 to 15.
        Assert.Equal(16, GameArt.BubbleSprites.Length);
        foreach (var arr in new[] { GameArt.BubbleRingSprites, GameArt.ChangingBubbleSprites, GameArt.BlankBubbleSprites, GameArt.ColorPack }) Assert.Equal(10, arr.Length);
        foreach (var (label, s) in GameArt.AllSprites())
        {
            Assert.NotNull(s);
            Assert.True(s.Rect.X >= 0 && s.Rect.Y >= 0 && s.Rect.X + s.Rect.Width <= s.Texture.Width && s.Rect.Y + s.Rect.Height <= s.Texture.Height, label);
            var b = s.Border;
            // X and Z are taken from the width, Y and W from the height. A sprite without a border
            // passes as long as it has a size.
            Assert.True(b.X + b.Z < s.Rect.Width && b.Y + b.W < s.Rect.Height, $"{label}: nine-slice border {b} leaves no middle");
        }
        foreach (var s in GameArt.BubbleSprites.Concat(GameArt.BubbleRingSprites).Concat(GameArt.ChangingBubbleSprites).Concat(GameArt.BlankBubbleSprites).Append(GameArt.Frost))
        {
            Assert.Equal(GameArt.BubbleWorldSize, s.WorldSize.X, 3);
            Assert.True(s.Rect.Width >= 96, $"{s.Name} is only {s.Rect.Width} px: blurry on a big window");
            // The symbol test snapshots just these atlases and looks sprites up by texture, so a
            // bubble sprite stored elsewhere would fail there with a missing key.
            Assert.Contains(s.Texture, GameArt.BubbleAtlases);
            Assert.Equal(0, Pixel(s, 0.01f, 0.01f).a); // round: corners clear
        }
        foreach (var s in new[] { GameArt.Panel, GameArt.ButtonNormal, GameArt.ButtonHover, GameArt.ButtonPressed, GameArt.ButtonDisabled, GameArt.StarBarFrame })
            Assert.True(s.Border.X > 0 && s.Border.Z > 0, $"{s.Name} is not nine-sliced");
        Assert.True(GameArt.Background1.WorldSize.X >= 6 && GameArt.Background1.WorldSize.Y >= 10, "bg1 must fill the screen");
        Assert.True(GameArt.Background2.WorldSize.X >= 6 && GameArt.Background2.WorldSize.Y >= 10, "bg2 must fill the screen");
    }

    [Fact]
    public void Plain_bubbles_are_solid_blank_ones_hollow_and_frost_see_through()
    {
        GameArt.EnsureLoaded();
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(255, Pixel(GameArt.BubbleSprites[i], 0.5f, 0.6f).a);
            // The centre must be mostly clear while a point near the top edge, at v = 0.12, is
            // opaque: together they describe a ring and not a faint disc.
            Assert.True(Pixel(GameArt.BlankBubbleSprites[i], 0.5f, 0.5f).a < 128, $"blank {i} is not hollow");
            Assert.Equal(255, Pixel(GameArt.BlankBubbleSprites[i], 0.5f, 0.12f).a); // its ring
        }
        var frost = Pixel(GameArt.Frost, 0.6f, 0.62f).a;
        // Both ends matter: below 20 the frost would hardly show, above 200 it would hide the
        // bubble under it.
        Assert.InRange(frost, 20, 200);
    }

    [Fact]
    public void Button_looks_differ_from_each_other()
    {
        GameArt.EnsureLoaded();
        var looks = new[] { GameArt.ButtonNormal, GameArt.ButtonHover, GameArt.ButtonPressed, GameArt.ButtonDisabled };
        // Compares whole textures, not sprite rectangles, so it relies on each look having a
        // texture of its own. Two looks moved into one shared atlas would count as equal.
        for (int i = 0; i < looks.Length; i++)
            for (int j = i + 1; j < looks.Length; j++)
                Assert.False(looks[i].Texture.Pixels.AsSpan().SequenceEqual(looks[j].Texture.Pixels), $"{looks[i].Name} and {looks[j].Name} look the same");
    }

    [Fact]
    public void Colour_blind_symbols_change_coloured_bubbles_only_and_come_off_again()
    {
        using var host = new HeadlessHost();
        GameArt.EnsureLoaded();
        var atlases = GameArt.BubbleAtlases;
        // The pixels are cloned because a kept reference would follow edits made in place, and
        // before and after would then be equal.
        var before = atlases.ToDictionary(a => a, a => (byte[])a.Pixels.Clone());
        var version = atlases.ToDictionary(a => a, a => a.Version);
        var sprites = GameArt.BubbleSprites;

        Assert.False(GameArt.LoadColorBlindSymbols(host.Engine.Prefs)); // off when never set
        GameArt.StoreColorBlindSymbols(host.Engine.Prefs, true);
        Assert.Equal(1, host.Engine.Prefs.GetInt(GameArt.ColorBlindSymbolsKey));
        Assert.True(GameArt.ColorBlindSymbols);
        // Versions are compared per texture with the number noted before the change, so sprites
        // sharing an atlas are satisfied by a single increase.
        foreach (var s in GameArt.BubbleSprites.Take(10).Concat(GameArt.BubbleRingSprites).Concat(GameArt.ChangingBubbleSprites).Concat(GameArt.BlankBubbleSprites).Concat(GameArt.ColorPack))
            Assert.True(s.Texture.Version > version[s.Texture], $"the renderer must be told to upload {s.Texture.Name} again");
        Assert.Same(sprites, GameArt.BubbleSprites); // same pictures, so bubbles on screen change too

        // Looks only inside the sprite's own rectangle. Comparing whole atlases would credit a
        // sprite with a symbol drawn on its neighbour.
        bool Changed(Sprite s)
        {
            var p = s.Texture.Pixels;
            var was = before[s.Texture];
            for (int y = s.Rect.Y; y < s.Rect.Y + s.Rect.Height; y++)
                for (int x = s.Rect.X; x < s.Rect.X + s.Rect.Width; x++)
                {
                    int o = (y * s.Texture.Width + x) * 4;
                    for (int c = 0; c < 4; c++) if (p[o + c] != was[o + c]) return true;
                }
            return false;
        }
        for (int i = 0; i < 10; i++)
        {
            Assert.True(Changed(GameArt.BubbleSprites[i]), $"bubble {i} has no symbol");
            Assert.True(Changed(GameArt.BubbleRingSprites[i]), $"ring {i} has no symbol");
            Assert.True(Changed(GameArt.ChangingBubbleSprites[i]), $"changing {i} has no symbol");
            Assert.True(Changed(GameArt.BlankBubbleSprites[i]), $"blank {i} has no symbol");
            Assert.True(Changed(GameArt.ColorPack[i]), $"dot {i} has no symbol");
        }
        for (int i = 10; i < 16; i++) Assert.False(Changed(GameArt.BubbleSprites[i]), $"special {i} got a symbol");

        GameArt.StoreColorBlindSymbols(host.Engine.Prefs, false);
        // Must match byte for byte, not just look alike: switching off has to restore the earlier
        // pixels exactly. It also hands plain art to the next test.
        foreach (var a in atlases) Assert.Equal(before[a], a.Pixels);
        // The default of -1 tells a stored 0 from a key that was removed.
        Assert.Equal(0, host.Engine.Prefs.GetInt(GameArt.ColorBlindSymbolsKey, -1));
    }

    [Fact]
    public void The_ten_symbols_are_different_shapes()
    {
        const int n = 48;
        var masks = new bool[10][];
        for (int k = 0; k < 10; k++)
        {
            // The returned function is negative inside the symbol. Each one is centred at 24, 24
            // with a size argument of 16 and sampled at pixel centres, so the ten masks line up
            // for comparison.
            var shape = BubblePainter.SymbolShape(k, n / 2f, n / 2f, n / 3f);
            masks[k] = new bool[n * n];
            for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) masks[k][y * n + x] = shape(x + 0.5f, y + 0.5f) < 0;
        }
        for (int i = 0; i < 10; i++)
            for (int j = i + 1; j < 10; j++)
            {
                int diff = 0, union = 0;
                // Measured against the pixels either symbol covers, so the empty background cannot
                // make two shapes look alike. With a union of 500 pixels, more than 100 must
                // differ.
                for (int p = 0; p < n * n; p++) { if (masks[i][p] != masks[j][p]) diff++; if (masks[i][p] || masks[j][p]) union++; }
                Assert.True(diff > union * 0.2f, $"symbols {i} and {j} overlap too much ({diff} of {union} pixels differ)");
            }
    }

    [Fact]
    public void Baked_pictures_match_the_drawing_code()
    {
        // start-up reads assets/Art; this catches a change to the drawing code without a fresh bake
        Assert.True(File.Exists(Path.Combine(GameArt.BakedDirectory, "stamp.txt")), "assets/Art is not baked: run tools/Hazelpop.ArtTool");
        Assert.Equal(GameArt.ArtVersion, File.ReadAllText(Path.Combine(GameArt.BakedDirectory, "stamp.txt")).Trim());
        var drawn = new Dictionary<string, (int w, int h, byte[] px)>();
        // The lock keeps the dictionary whole if pictures are delivered from several threads, and
        // the clone keeps each result even if the drawing code reuses its buffer.
        GameArt.DrawAll((name, w, h, px) => { lock (drawn) drawn[name] = (w, h, (byte[])px.Clone()); });
        // Drawing everything again may disturb the shared art, so the finally block rebuilds it
        // even when a comparison fails.
        try
        {
            foreach (var (name, (w, h, px)) in drawn)
            {
                var (bw, bh, baked) = PngReader.Read(File.ReadAllBytes(Path.Combine(GameArt.BakedDirectory, name + ".png")));
                Assert.Equal((w, h), (bw, bh));
                int off = 0;
                // Byte differences up to 3 are ignored as rounding, and larger ones must stay
                // under a thousandth of the bytes. A 96 by 96 picture has 36864 bytes, so at most
                // 35 may be off.
                for (int i = 0; i < px.Length; i++) if (Math.Abs(px[i] - baked[i]) > 3) off++;
                Assert.True(off < px.Length / 1000, $"{name}.png differs from the drawing code in {off} bytes: run tools/Hazelpop.ArtTool");
            }
        }
        finally { GameArt.Rebuild(); }
        // Checked after the rebuild, so it proves that loading took the baked files and did not
        // fall back to drawing.
        Assert.True(GameArt.LoadedFromBaked);
    }
}

[Collection("engine")]
public class ColorBlindSettingTests
{
    [Fact]
    public void The_setting_loads_into_its_toggle_and_the_toggle_stores_it()
    {
        using (var host = new HeadlessHost())
        {
            var go = new GameObject("Settings");
            // Wired up while inactive, so that activation finds the toggle and its listener
            // already in place.
            go.SetActive(false);
            var setting = go.AddComponent<ColorBlindSetting>();
            var toggle = new GameObject("Toggle").AddComponent<Hazelpop.Game.App.CustomToggle>();
            toggle.toggleDelegate.AddListener(setting.SetColorBlindSymbols);
            setting.CustomSymbolToggle = toggle;
            go.SetActive(true);
            Assert.False(toggle.toggleState); // off by default
            Assert.False(GameArt.ColorBlindSymbols);
            toggle.Toggle();
            Assert.True(GameArt.ColorBlindSymbols);
            Assert.Equal(1, host.Engine.Prefs.GetInt(GameArt.ColorBlindSymbolsKey));

            go.SetActive(false);
            // Leaves the stored value and the live flag in disagreement. Only reading the prefs
            // again on activation can make both assertions below hold.
            host.Engine.Prefs.SetInt(GameArt.ColorBlindSymbolsKey, 1);
            GameArt.SetColorBlindSymbols(false);
            go.SetActive(true); // a later visit shows the stored choice
            Assert.True(toggle.toggleState);
            Assert.True(GameArt.ColorBlindSymbols);
        }
        // The first host is disposed by now with the flag still on, so this checks that the static
        // flag does not leak into the next engine.
        using var next = new HeadlessHost();
        Assert.False(GameArt.ColorBlindSymbols); // a new engine starts without them until its prefs say so
    }
}

[Collection("engine")]
public class ColorBlindStartTests
{
    [Fact]
    public void A_stored_setting_is_applied_when_the_first_scene_is_built()
    {
        // A random folder name gives each run fresh prefs, while both hosts below share the path,
        // as two starts of one installation would.
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-cb-" + Guid.NewGuid().ToString("N")[..8]);
        using (var host = new HeadlessHost(dataDirectory: dir))
        {
            host.Engine.Prefs.SetInt(GameArt.ColorBlindSymbolsKey, 1);
            // Written out before the host goes away, because the second host can learn the value
            // only from the data directory.
            host.Engine.Prefs.Flush();
        }
        GameEntry.RegisterScenes();
        using (var host = new HeadlessHost(dataDirectory: dir))
        {
            // Still off with the stored 1 available: starting the engine is not enough, and
            // building the scene is what applies it.
            Assert.False(GameArt.ColorBlindSymbols);
            host.LoadScene("GameScene");
            host.Step();
            Assert.True(GameArt.ColorBlindSymbols);
        }
        // No data directory is passed, so nothing stored applies. The same scene must now turn off
        // the flag that the previous host left on.
        using var fresh = new HeadlessHost();
        fresh.LoadScene("GameScene");
        fresh.Step();
        Assert.False(GameArt.ColorBlindSymbols);
    }
}
