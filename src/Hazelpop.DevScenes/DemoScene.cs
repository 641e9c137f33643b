/*
 * Builds two scenes whose pictures are painted in code: a playable demo in Build and a renderer
 * check sheet in BuildGallery. Both place canvas elements through the Text and Image helpers,
 * while the Paint methods fill textures pixel by pixel, with RoundedCover giving soft rounded
 * edges. Build hands a DemoController the bubbles, counter, bar, button and sound, then makes
 * OnPopPressed the button's click handler. From there the controller's PopAll coroutine pops the
 * bubbles, blows them up again and unlocks the button.
 */
using System.Collections;
using System.Numerics;
using Hazelpop.Game;
using Hazelpop.Game.Art;
using Hazelpop.Platform;
using static Hazelpop.Game.Art.GlossyBubble;

namespace Hazelpop.DevScenes;

/// <summary>
/// A small scene that shows the whole stack working: pictures painted by our own code, text,
/// a button that starts a routine, and looping animations.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string PopButtonName = "PopButton";

    /// <summary>Colours of the five big bubbles, left to right.</summary>
    public static readonly uint[] BubbleColours = { 0xF2545B, 0xFF9F1C, 0xFFD23F, 0x4CC26B, 0x3D8BFF };
    public const uint ButtonTop = 0xFFB347, ButtonBottom = 0xF57C00;
    public const uint SkyTop = 0x5DB8F5, SkyBottom = 0xFFD9EC;

    /// <summary>Where the big bubbles rest, in world units (the camera sees x -3..3, y -5..5).</summary>
    public static Vector3 BubblePosition(int i) => new(-1.9f + i * 0.95f, i % 2 == 0 ? -0.35f : 0.05f, 0);

    /// <summary>The button's rectangle on the 480 × 800 screen: centre and size.</summary>
    public static readonly Vector2 ButtonCentre = new(240, 150), ButtonSize = new(230, 76);

    internal static void Build(Engine engine)
    {
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Background = Color.FromHex(SkyBottom);

        var sky = new GameObject("Sky");
        // The 120 by 200 texture at 20 pixels per unit is 6 by 10 units, exactly the camera's
        // view; the extra 2 percent keeps the background colour from showing at the edges.
        sky.Transform.LocalScale = new Vector3(1.02f, 1.02f, 1);
        var skyRenderer = sky.AddComponent<SpriteRenderer>();
        skyRenderer.Sprite = Sprite.FromTexture(PaintSky(120, 200), 20);
        skyRenderer.SortingOrder = -100;

        // A small honeycomb of bubbles hanging from the top, as on a board.
        var small = BubbleColours.Select((c, i) => Sprite.FromTexture(GlossyBubble.Paint($"demoSmall{i}", c, 96), 96 / 0.425f)).ToArray();
        int n = 0;
        for (int row = 0; row < 4; row++)
        {
            // Even rows have 11 cells from x -2.125, odd rows 10 from -1.9125, half a 0.425 pitch
            // further in, so both are centred and the rows interlock. The row step of 0.37 is
            // about 0.425 * 0.866, the height of a close-packed row.
            int perRow = row % 2 == 0 ? 11 : 10;
            float x0 = row % 2 == 0 ? -2.125f : -1.9125f;
            for (int col = 0; col < perRow; col++)
            {
                if (row == 3 && (col < 2 || col > 7)) continue;
                var b = new GameObject($"Cell{row}_{col}");
                b.Transform.Position = new Vector3(x0 + col * 0.425f, 3.9f - row * 0.37f, 0);
                var sr = b.AddComponent<SpriteRenderer>();
                // The colour comes from the cell's place plus an alternating 0 or 1. n counts
                // placed cells only, since skipped ones never get here. The first four cells of
                // row 0 give 0, 3 + 1 = 4, 6 % 5 = 1 and (9 + 1) % 5 = 0.
                sr.Sprite = small[(col * 3 + row * 2 + n++ % 2) % small.Length];
            }
        }

        var bubbles = new List<GameObject>();
        for (int i = 0; i < BubbleColours.Length; i++)
        {
            var go = new GameObject($"Bubble{i}");
            var rest = BubblePosition(i);
            go.Transform.Position = rest;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.FromTexture(GlossyBubble.Paint($"demoBubble{i}", BubbleColours[i], 192), 192 / 0.85f);
            sr.SortingOrder = 10;
            var anim = go.AddComponent<Animation>();
            // Each bubble needs its own clip because the PositionY keys are absolute heights built
            // from its rest position. First and last keys are equal, so the loop has no jump.
            // DemoController restarts the clip by the name Bob.
            var clip = new AnimationClip("Bob", 2.4f, loop: true)
                .Track(AnimProperty.PositionY, (0, rest.Y), (1.2f, rest.Y + 0.16f), (2.4f, rest.Y))
                .Track(AnimProperty.Scale, (0, 1f), (0.6f, 1.03f), (1.2f, 1f), (1.8f, 0.97f), (2.4f, 1f));
            anim.Clips.Add(clip);
            anim.Play("Bob");
            // Bubble i starts 0.45 seconds further into the loop, so the five move as a wave; the
            // last begins at 1.8, still inside the 2.4.
            anim.Time = i * 0.45f;
            bubbles.Add(go);
        }

        // Sparkles that turn and twinkle around the bubbles.
        var sparkle = Sprite.FromTexture(PaintSparkle(64), 64 / 0.42f);
        var sparkleSpots = new[] { new Vector2(-2.35f, 0.75f), new Vector2(2.3f, 0.6f), new Vector2(-0.55f, -1.15f), new Vector2(1.35f, -1.05f), new Vector2(0.5f, 0.85f) };
        for (int i = 0; i < sparkleSpots.Length; i++)
        {
            var go = new GameObject($"Sparkle{i}");
            go.Transform.Position = new Vector3(sparkleSpots[i], -1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sparkle;
            sr.SortingOrder = 20;
            var anim = go.AddComponent<Animation>();
            // The jump from 180 degrees back to 0 doesn't show, because the painted star looks the
            // same upside down. Alpha and scale end on the values they begin with.
            anim.Clips.Add(new AnimationClip("Twinkle", 3f, loop: true)
                .Track(AnimProperty.RotationZ, (0, 0), (3f, 180))
                .Track(AnimProperty.Alpha, (0, 0.15f), (1.5f, 1f), (3f, 0.15f))
                .Track(AnimProperty.Scale, (0, 0.6f), (1.5f, 1.1f), (3f, 0.6f)));
            anim.Play("Twinkle");
            anim.Time = i * 0.6f;
        }

        // ---- UI ----
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UIRect>().Stretch();

        var title = Text(canvasGo, "Title", "Hazelpop", 68, new Vector2(240, 556), new Vector2(460, 90));
        title.Color = Color.White;
        title.OutlineColor = Color.FromHex(0x1F4E8C);
        title.OutlineWidth = 3.5f;
        var subtitle = Text(canvasGo, "Subtitle", "Aim, match three, pop!", 24, new Vector2(240, 500), new Vector2(460, 36));
        subtitle.Color = Color.FromHex(0x1F4E8C);

        var count = Text(canvasGo, "Count", "Popped: 0", 28, new Vector2(240, 292), new Vector2(300, 40));
        count.Color = Color.White;
        count.OutlineColor = Color.FromHex(0x7A3E00, 0.85f);
        count.OutlineWidth = 2;

        var barFrame = Image(canvasGo, "BarFrame", Sprite.FromTexture(PaintRoundedRect("demoBarFrame", 64, 32, 15, 0x000000, 0x000000, 0.28f), 160, new Vector4(16, 14, 16, 14)),
            new Vector2(240, 248), new Vector2(260, 22));
        barFrame.Type = ImageType.Sliced;
        // A child of the frame, so (130, 11) is the middle of the 260 by 22 frame and not a screen
        // position. The size leaves 4 pixels at each end and 3 above and below.
        var bar = Image(barFrame.GameObject, "BarFill", Sprite.FromTexture(PaintRoundedRect("demoBarFill", 256, 32, 15, 0xFFF6A8, 0xFFC93C, 1f), 320),
            new Vector2(130, 11), new Vector2(252, 16));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;

        // The slice border of 44 is larger than the corner radius of 40, so the rounded corners
        // lie wholly in the corner pieces, which nine-slicing does not stretch. A larger radius
        // needs a larger border, which must stay under 48, half the picture's height.
        var buttonSprite = Sprite.FromTexture(PaintButton("demoButton", 192, 96, 40, ButtonTop, ButtonBottom), 160, new Vector4(44, 44, 44, 44));
        var pressedSprite = Sprite.FromTexture(PaintButton("demoButtonPressed", 192, 96, 40, 0xF29B2E, 0xD96A00), 160, new Vector4(44, 44, 44, 44));
        var buttonImage = Image(canvasGo, PopButtonName, buttonSprite, ButtonCentre, ButtonSize);
        buttonImage.Type = ImageType.Sliced;
        var button = buttonImage.GameObject.AddComponent<UIButton>();
        button.TargetImage = buttonImage;
        button.NormalSprite = buttonSprite;
        button.HoverSprite = buttonSprite;
        button.PressedSprite = pressedSprite;
        button.DisabledSprite = Sprite.FromTexture(PaintButton("demoButtonOff", 192, 96, 40, 0xC9C9C9, 0x9E9E9E), 160, new Vector4(44, 44, 44, 44));
        // As a child of the button the label follows its pulse. It sits 3 pixels above the centre
        // because the darker lip takes up the bottom of the picture.
        var label = Text(buttonImage.GameObject, "Label", "Pop!", 38, new Vector2(ButtonSize.X / 2, ButtonSize.Y / 2 + 3), ButtonSize);
        label.Color = Color.White;
        label.OutlineColor = Color.FromHex(0xB85600, 0.9f);
        label.OutlineWidth = 2;
        var pulse = buttonImage.GameObject.AddComponent<Animation>();
        pulse.Clips.Add(new AnimationClip("Pulse", 1.6f, loop: true).Track(AnimProperty.Scale, (0, 1f), (0.8f, 1.05f), (1.6f, 1f)));
        pulse.Play("Pulse");

        var hint = Text(canvasGo, "Hint", "Click the button to pop the bubbles", 18, new Vector2(240, 70), new Vector2(440, 30));
        hint.Color = Color.FromHex(0x6A4A7A);

        var controller = canvasGo.AddComponent<DemoController>();
        controller.Bubbles = bubbles;
        controller.CountText = count;
        controller.Bar = bar;
        controller.Button = button;
        controller.PopSound = PopSound();
        controller.Sound = canvasGo.AddComponent<AudioSource>();
        // Attached after the controller's fields are filled, so a click finds the bubbles, texts
        // and sound in place.
        button.OnClick = controller.OnPopPressed;
    }

    public const string GalleryName = "DemoGallery";
    public const uint GalleryBackground = 0x202830;

    /// <summary>
    /// A check sheet of what the renderer must get right: sprite order, z, flips and rotation,
    /// alpha, the three fills, nine-slice, inactive objects and disabled components, text and fields.
    /// The window tests read known points of it.
    /// </summary>
    internal static void BuildGallery(Engine engine)
    {
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().Background = Color.FromHex(GalleryBackground);

        var halves = Sprite.FromTexture(PaintHalves(), 32);
        var square = Sprite.FromTexture(PaintSolid("gallerySquare", 16, 0xFFFFFF), 16);

        SpriteRenderer Put(string name, Sprite sp, float x, float y, float z = 0, int order = 0, uint tint = 0xFFFFFF, float alpha = 1)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, y, z);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sp;
            sr.SortingOrder = order;
            sr.Color = Color.FromHex(tint, alpha);
            return sr;
        }

        Put("Plain", halves, -2, -1);
        Put("Flipped", halves, 0, -1).FlipX = true;
        Put("Turned", halves, 2, -1).Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // In this pair and the next, the square that should win by order or by depth is created
        // first. A renderer that merely drew in creation order would show blue here and yellow
        // there.
        Put("HigherOrder", square, -2, -3, order: 1, tint: 0xFF0000);
        Put("LowerOrder", square, -2, -3, order: 0, tint: 0x0000FF);
        Put("Near", square, 0, -3, z: 0, tint: 0x00FFFF);
        Put("Far", square, 0, -3, z: 1, tint: 0xFFFF00);
        // Order and z are equal in this pair, so the renderer's rule for ties alone decides which
        // colour shows.
        Put("First", square, 2, -3, tint: 0x00FF00);
        Put("Second", square, 2, -3, tint: 0xFF8000);
        Put("HalfSeen", square, 0, -4.4f, alpha: 0.5f);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UIRect>().Stretch();

        var radial = Image(canvasGo, "Radial", null, new Vector2(90, 700), new Vector2(120, 120));
        radial.Color = Color.FromHex(0xFFCC00);
        radial.Type = ImageType.Filled; radial.FillMethod = FillMethod.Radial360; radial.FillAmount = 0.25f;

        var vertical = Image(canvasGo, "Vertical", null, new Vector2(240, 700), new Vector2(100, 120));
        vertical.Color = Color.FromHex(0x00CC66);
        vertical.Type = ImageType.Filled; vertical.FillMethod = FillMethod.Vertical; vertical.FillAmount = 0.5f;

        var horizontal = Image(canvasGo, "Horizontal", halves, new Vector2(390, 700), new Vector2(150, 60));
        horizontal.Type = ImageType.Filled; horizontal.FillMethod = FillMethod.Horizontal; horizontal.FillAmount = 0.3f;

        var panel = Image(canvasGo, "Sliced", Sprite.FromTexture(PaintFramed(), 80, new Vector4(8, 8, 8, 8)), new Vector2(100, 560), new Vector2(160, 70));
        panel.Type = ImageType.Sliced;

        // Only the parent is switched off; the child is left active itself. Magenta is used for
        // nothing else here, so any of it on screen means an inactive object, or the child of one,
        // was drawn.
        var hidden = Image(canvasGo, "Hidden", null, new Vector2(240, 560), new Vector2(60, 40));
        hidden.Color = Color.FromHex(0xFF00FF);
        var hiddenChild = Image(hidden.GameObject, "HiddenChild", null, new Vector2(30, 20), new Vector2(20, 20));
        hiddenChild.Color = Color.FromHex(0xFF00FF);
        hidden.GameObject.SetActive(false);

        // Here the object stays active and just its image component is off, the other way of
        // hiding a picture.
        var off = Image(canvasGo, "Disabled", null, new Vector2(390, 560), new Vector2(100, 50));
        off.Color = Color.FromHex(0x33FF33);
        off.Enabled = false;

        var wrapped = Text(canvasGo, "Wrapped", "Long words wrap inside a narrow box of text", 20, new Vector2(100, 450), new Vector2(160, 90));
        wrapped.Align = TextAlign.Left;
        var right = Text(canvasGo, "Right", "Right\nAligned", 20, new Vector2(390, 450), new Vector2(140, 70));
        right.Align = TextAlign.Right;
        right.Color = Color.FromHex(0xFFD23F);

        var fieldGo = Image(canvasGo, "Field", Sprite.FromTexture(PaintFramed(), 80, new Vector4(8, 8, 8, 8)), new Vector2(240, 390), new Vector2(200, 44));
        fieldGo.Type = ImageType.Sliced;
        var field = fieldGo.GameObject.AddComponent<UIInputField>();
        field.IsPassword = true;
        field.Text = "secret";
        field.TextComponent = Text(fieldGo.GameObject, "FieldText", "", 22, new Vector2(100, 22), new Vector2(180, 40));
        field.Placeholder = Text(fieldGo.GameObject, "FieldPlaceholder", "Password", 22, new Vector2(100, 22), new Vector2(180, 40));
    }

    /// <summary>Left half red, right half blue: shows flips and turns.</summary>
    static Texture2D PaintHalves()
    {
        // Pixels are stored row by row with four channels each, so pixel (x, y) starts at (y * 32
        // + x) * 4.
        var t = new Texture2D("galleryHalves", 32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                Put(t.Pixels, (y * 32 + x) * 4, x < 16 ? 1 : 0, 0, x < 16 ? 0 : 1, 1);
        return t;
    }

    static Texture2D PaintSolid(string name, int size, uint rgb)
    {
        var t = new Texture2D(name, size, size);
        var (r, g, b) = Rgb(rgb);
        for (int i = 0; i < size * size; i++) Put(t.Pixels, i * 4, r, g, b, 1);
        return t;
    }

    /// <summary>A blue square in an 8-pixel white frame, for nine-slice.</summary>
    static Texture2D PaintFramed()
    {
        var t = new Texture2D("galleryFramed", 32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // The 8-pixel frame equals the slice border passed along with this texture. If one
                // changes, the other must follow, or blue gets into the pieces that should be pure
                // frame.
                bool frame = x < 8 || y < 8 || x >= 24 || y >= 24;
                Put(t.Pixels, (y * 32 + x) * 4, frame ? 1 : 0.2f, frame ? 1 : 0.4f, 1, 1);
            }
        return t;
    }

    /// <summary>
    /// With the anchor at (0, 0) and the pivot in the middle, centre is measured from the parent's
    /// lower left corner, y upward. For a child of another element these are coordinates within
    /// that element. Image follows the same rule.
    /// </summary>
    static UIText Text(GameObject parent, string name, string text, float size, Vector2 centre, Vector2 box)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<UIRect>().Anchor(0, 0);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = centre;
        r.SizeDelta = box;
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        return t;
    }

    static UIImage Image(GameObject parent, string name, Sprite? sprite, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<UIRect>().Anchor(0, 0);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = centre;
        r.SizeDelta = size;
        var img = go.AddComponent<UIImage>();
        img.Sprite = sprite;
        return img;
    }

    // ---- pictures ----

    /// <summary>A vertical sky with a few soft light spots.</summary>
    static Texture2D PaintSky(int w, int h)
    {
        var t = new Texture2D("demoSky", w, h);
        var (tr, tg, tb) = Rgb(SkyTop);
        var (br, bg, bb) = Rgb(SkyBottom);
        var spots = new[] { (0.2f, 0.3f, 0.16f), (0.8f, 0.22f, 0.12f), (0.65f, 0.55f, 0.2f), (0.15f, 0.75f, 0.14f), (0.85f, 0.85f, 0.1f) };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 is the top. v runs from 0 to 1, which needs h over 1, and s is its
                // smoothstep, flat at both ends: v 0.25 gives 0.156 and 0.5 gives 0.5.
                float v = y / (h - 1f);
                float s = v * v * (3 - 2 * v);
                float r = tr + (br - tr) * s, g = tg + (bg - tg) * s, b = tb + (bb - tb) * s;
                foreach (var (sx, sy, sr) in spots)
                {
                    // The x distance is multiplied by w / h so that both are fractions of the
                    // height, like the radius; without it the spots would be ellipses on the 120
                    // by 200 picture.
                    float ddx = (x / (float)w - sx) * w / h, ddy = y / (float)h - sy;
                    float k = Math.Clamp(1 - MathF.Sqrt(ddx * ddx + ddy * ddy) / sr, 0, 1);
                    // At most 18 percent at a spot's centre. Each spot blends toward white by a
                    // share of what is left, so overlapping spots cannot push a channel past 1.
                    float a = k * k * 0.18f;
                    r += (1 - r) * a; g += (1 - g) * a; b += (1 - b) * a;
                }
                Put(t.Pixels, (y * w + x) * 4, r, g, b, 1);
            }
        return t;
    }

    /// <summary>A four-pointed twinkle.</summary>
    static Texture2D PaintSparkle(int size)
    {
        var t = new Texture2D("demoSparkle", size, size);
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x + 0.5f - c) / c, dy = MathF.Abs(y + 0.5f - c) / c;
                // Square roots make the sum grow quickly away from the axes, which leaves four
                // points: at (0.5, 0) star is 1 - 0.707 * 1.05 = 0.26, at (0.25, 0.25) it is
                // already 0. It is tripled below, so anything over a third is opaque.
                float star = Math.Clamp(1 - (MathF.Sqrt(dx) + MathF.Sqrt(dy)) * 1.05f, 0, 1);
                float glow = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) * 2.2f, 0, 1);
                float a = MathF.Min(1, star * 3f + glow * glow * 0.6f);
                Put(t.Pixels, (y * size + x) * 4, 1, 1, 0.92f, a);
            }
        return t;
    }

    /// <summary>
    /// Coverage from 0 to 1 of a rounded rectangle, from the distance to its outline. qx and qy
    /// tell how far the point lies past the straight part toward a corner; d is negative inside. On
    /// the outline the result is 0.5, half a pixel inside it is 1, so edges are one pixel soft. For
    /// 192 by 96 and radius 40, the point (0.5, 48) has qx 39.5 and d -0.5, giving 1. The radius
    /// must not exceed half the shorter side.
    /// </summary>
    static float RoundedCover(float x, float y, int w, int h, float radius)
    {
        float qx = MathF.Max(MathF.Abs(x - w / 2f) - (w / 2f - radius), 0);
        float qy = MathF.Max(MathF.Abs(y - h / 2f) - (h / 2f - radius), 0);
        float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
        return Math.Clamp(0.5f - d, 0, 1);
    }

    static Texture2D PaintRoundedRect(string name, int w, int h, float radius, uint top, uint bottom, float alpha)
    {
        var t = new Texture2D(name, w, h);
        var (tr, tg, tb) = Rgb(top);
        var (br, bg, bb) = Rgb(bottom);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The added 0.5 samples at the pixel's middle. Coverage goes into alpha only; the
                // colour gradient runs on under the clear corners.
                float a = RoundedCover(x + 0.5f, y + 0.5f, w, h, radius);
                float v = y / (h - 1f);
                Put(t.Pixels, (y * w + x) * 4, tr + (br - tr) * v, tg + (bg - tg) * v, tb + (bb - tb) * v, a * alpha);
            }
        return t;
    }

    /// <summary>A candy button: gradient face, a darker lip below, a shine along the top.</summary>
    static Texture2D PaintButton(string name, int w, int h, float radius, uint top, uint bottom)
    {
        var t = new Texture2D(name, w, h);
        var (tr, tg, tb) = Rgb(top);
        var (br, bg, bb) = Rgb(bottom);
        const int lip = 8;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float outer = RoundedCover(x + 0.5f, y + 0.5f, w, h, radius);
                if (outer <= 0) continue;
                // Sampling 8 rows further down gives the same outline moved up by the lip. On the
                // 96-row button, rows 88 to 95 fall outside it and get the 0.72 shade that forms
                // the lip.
                float face = RoundedCover(x + 0.5f, y + 0.5f + lip, w, h, radius) * (y < h - lip / 2 ? 1 : 0.6f);
                // Reaches 1 at row 87 of 96, the last row of the face, and is clamped there, so
                // the lip keeps the bottom colour.
                float v = Math.Clamp(y / (h - lip - 1f), 0, 1);
                float r = tr + (br - tr) * v, g = tg + (bg - tg) * v, b = tb + (bb - tb) * v;
                float shade = face > 0.5f ? 1f : 0.72f;
                r *= shade; g *= shade; b *= shade;
                // Multiplying y by 2.2 squeezes a rounded shape into the upper part: row 7 samples
                // at 9.4 and row 40 at 82, within a shape 86 high. The blend toward white stops at
                // 22 percent.
                float shine = y > 6 && y < h * 0.42f ? Math.Clamp(RoundedCover(x + 0.5f, y * 2.2f - 6, w, (int)(h * 0.9f), radius) * 0.22f, 0, 0.22f) : 0;
                r += (1 - r) * shine; g += (1 - g) * shine; b += (1 - b) * shine;
                Put(t.Pixels, (y * w + x) * 4, r, g, b, outer);
            }
        return t;
    }

    /// <summary>A short bloop: a falling sine with a quick decay.</summary>
    static AudioClip PopSound()
    {
        const int rate = 44100;
        int n = rate / 6;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            double hz = 900 - 520 * u;
            // The phase is summed sample by sample because the pitch falls from 900 toward 380 Hz;
            // multiplying the current pitch by the time would make the tone drop much further.
            phase += 2 * Math.PI * hz / rate;
            // Rises over the first 80 samples, about 2 milliseconds, since an abrupt start would
            // click, then decays with the cube: 0.125 at the halfway point.
            float env = MathF.Min(1, i / 80f) * MathF.Pow(1 - u, 3);
            s[i] = (float)(0.35 * env * Math.Sin(phase));
        }
        return new AudioClip("demoPop", s, rate);
    }
}

/// <summary>Pops the big bubbles one after another when the button is pressed, then blows them up again.</summary>
public sealed class DemoController : Behaviour
{
    public List<GameObject> Bubbles = new();
    public UIText? CountText;
    public UIImage? Bar;
    public UIButton? Button;
    public AudioSource? Sound;
    public AudioClip? PopSound;
    /// <summary>
    /// Total over all rounds; it is not set back when a new one starts.
    /// </summary>
    public int Popped;
    public bool Running { get; private set; }

    /// <summary>
    /// Presses during a round are dropped, not queued; PopAll clears Running at its end.
    /// </summary>
    public void OnPopPressed()
    {
        if (Running) return;
        StartCoroutine(PopAll());
    }

    /// <summary>
    /// One round: lock the button, pop in list order, refill, unlock. Growing and shrinking are
    /// counted in frames, the pauses in seconds. Bubbles are checked for being alive in each loop,
    /// because they can be destroyed while the coroutine waits.
    /// </summary>
    IEnumerator PopAll()
    {
        Running = true;
        if (Button != null) Button.Interactable = false;
        for (int i = 0; i < Bubbles.Count; i++)
        {
            var b = Bubbles[i];
            if (!b.IsAlive()) continue;
            var sr = b.GetComponent<SpriteRenderer>()!;
            // Bob also writes the scale, so it is stopped before the growth below sets it. The
            // base scale is whatever the bob had reached.
            b.GetComponent<Animation>()?.Stop();
            var baseScale = b.Transform.LocalScale;
            for (int k = 1; k <= 9; k++)
            {
                // Over nine frames u goes from 1/9 to 1, ending at 1.45 times the size and alpha
                // 0. The bubble is only invisible then, not destroyed, so it can come back below.
                float u = k / 9f;
                b.Transform.LocalScale = baseScale * (1 + 0.45f * u);
                sr.Color = sr.Color.WithAlpha(1 - u);
                yield return null;
            }
            Popped++;
            if (PopSound != null) Sound?.PlayOneShot(PopSound);
            if (CountText != null) CountText.Text = $"Popped: {Popped}";
            // Uses the place in the list, because Popped runs on across rounds; with five bubbles
            // the bar grows by 0.2 each time.
            if (Bar != null) Bar.FillAmount = (i + 1) / (float)Bubbles.Count;
            yield return new WaitForSeconds(0.12f);
        }
        yield return new WaitForSeconds(0.6f);
        // Brings the bubbles back with scale 1 rather than the base scale taken mid-bob. No yield
        // separates this from the first pass of the next loop, which sets the scale to 0.3.
        foreach (var b in Bubbles)
        {
            if (!b.IsAlive()) continue;
            var sr = b.GetComponent<SpriteRenderer>()!;
            sr.Color = sr.Color.WithAlpha(1);
            b.Transform.LocalScale = Vector3.One;
            b.GetComponent<Animation>()?.Play("Bob");
        }
        // Thirteen frames with both ends included, so the last pass sets scale 1 and an empty bar.
        // u * (2 - u) slows toward the end: halfway it is 0.75, a scale of 0.825.
        for (int k = 0; k <= 12; k++)
        {
            float u = k / 12f;
            foreach (var b in Bubbles) if (b.IsAlive()) b.Transform.LocalScale = Vector3.One * (0.3f + 0.7f * u * (2 - u));
            if (Bar != null) Bar.FillAmount = 1 - u;
            yield return null;
        }
        if (Button != null) Button.Interactable = true;
        Running = false;
        Engine.Log.Info($"Demo: {Popped} bubbles popped");
    }
}
