/*
 * Lays out pictures from GameArt at fixed spots on a 480 by 800 reference screen and loops through
 * fifteen animation steps beside them. Build places world sprites through Sprite, which uses World
 * to turn reference pixels into world units, and canvas elements through Ui, Img and Label, which
 * measure from the same top left corner. It ends by creating an ArtSheetDirector and handing it
 * the caption and a hidden dialog panel. The director's Run coroutine clears the previous step,
 * asks Begin for the next actor, then waits; the actor and the overlay are the state carried from
 * step to step.
 */
using System.Collections;
using System.Numerics;
using Hazelpop.Game;
using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.DevScenes;

/// <summary>
/// Every picture of the game on one screen, at the size the game draws it and at twice that size, labelled;
/// a stage in the lower right plays every animation in turn. Positions are in reference pixels from the top left.
/// </summary>
public static class ArtSheetScene
{
    /// <summary>
    /// Bubbles 34 wide on Pitch1 have 2 pixels between them; bubbles 68 wide on Pitch2 touch.
    /// Thirteen small cells (last centre 24 + 12 * 36 = 456) and seven large ones (38 + 6 * 68 =
    /// 446) just fit the 480-pixel width, so a wider pitch pushes the last cell over the edge.
    /// </summary>
    public const float Pitch1 = 36, Pitch2 = 68;
    static readonly Color Ink = Color.FromHex(0x3B2A1A);
    /// <summary>The sheet's backdrop: soft, so white and pale pictures show their edges.</summary>
    public static readonly Color Backdrop = Color.FromHex(0xEFE2C8);
    /// <summary>Centre of the animation stage, in reference pixels from the top left.</summary>
    public static readonly Vector2 StageCentre = new(416, 700);

    /// <summary>Where row r's cell c of the game-size bubble grid is centred.</summary>
    public static Vector2 Cell1(int row, int col) => new(24 + col * Pitch1, 52 + row * 44);
    /// <summary>Where row r's cell c of the twice-size bubble grid is centred.</summary>
    public static Vector2 Cell2(int row, int col) => new(38 + col * Pitch2, 320 + row * 74);

    public static void Build(Engine engine)
    {
        // Comes first because the rest of the method reads sprites straight from GameArt's
        // members.
        GameArt.EnsureLoaded();
        GameArt.LoadColorBlindSymbols(engine.Prefs);
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Background = Backdrop;

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UIRect>().Stretch();
        var canvas = canvasGo.Transform;
        Label(canvas, "Hazelpop art sheet: game size, then twice", 240, 10, 14);

        // ---- bubbles at the game's size ----
        Label(canvas, "BubbleSprites 0-12", 8, 30, 10, left: true);
        for (int i = 0; i <= 12; i++) Sprite(GameArt.BubbleSprites[i], Cell1(0, i), 34);
        Label(canvas, "13-15, frozen, cracked, shard, drops, glow, firework", 8, 74, 10, left: true);
        for (int i = 13; i <= 15; i++) Sprite(GameArt.BubbleSprites[i], Cell1(1, i - 13), 34);
        // Frozen samples: k * 4 + 1 picks bubbles 1, 5 and 9 for columns 3 to 5. The frost goes
        // into the same cell with order 2, which puts it over the bubble.
        for (int k = 0; k < 3; k++)
        {
            Sprite(GameArt.BubbleSprites[k * 4 + 1], Cell1(1, 3 + k), 34);
            Sprite(GameArt.Frost, Cell1(1, 3 + k), 34, order: 2);
        }
        Sprite(GameArt.BubbleSprites[2], Cell1(1, 6), 34);
        Sprite(GameArt.FrostCracked, Cell1(1, 6), 34, order: 2);
        Sprite(GameArt.IceShard, Cell1(1, 7), 14);
        Sprite(GameArt.Droplet, Cell1(1, 8), 14, tint: GameArt.BubbleColors[0]);
        Sprite(GameArt.Droplet, Cell1(1, 9), 14, tint: GameArt.BubbleColors[5]);
        Sprite(GameArt.Glow, Cell1(1, 10), 34, tint: new Color(1f, 0.85f, 0.4f));
        Sprite(GameArt.FireworkParticle, Cell1(1, 11), 34, tint: new Color(1f, 0.45f, 0.55f));
        Sprite(GameArt.FireworkParticle, Cell1(1, 12), 34, tint: new Color(0.45f, 0.85f, 1f));
        Label(canvas, "BubbleRingSprites 0-9", 8, 118, 10, left: true);
        Label(canvas, "ChangingBubbleSprites 0-9 (shimmer)", 8, 162, 10, left: true);
        Label(canvas, "BlankBubbleSprites 0-9", 8, 206, 10, left: true);
        var shimmer = GameAnimations.ChangingPart();
        for (int i = 0; i < 10; i++)
        {
            Sprite(GameArt.BubbleRingSprites[i], Cell1(2, i), 34);
            var ch = Sprite(GameArt.ChangingBubbleSprites[i], Cell1(3, i), 34);
            ch.AddComponent<Animator>().Controller = shimmer;
            Sprite(GameArt.BlankBubbleSprites[i], Cell1(4, i), 34);
        }
        Label(canvas, "ColorPack 0-9, game size and twice", 8, 250, 10, left: true);
        for (int i = 0; i < 10; i++)
        {
            // Sprite divides the size it is given by WorldSize.X, so WorldSize.X * 80 comes out as
            // scale 1 and WorldSize.X * 160 as scale 2, whatever the picture's width.
            Sprite(GameArt.ColorPack[i], new Vector2(20 + i * 46, 272), GameArt.ColorPack[i].WorldSize.X * 80);
            Sprite(GameArt.ColorPack[i], new Vector2(40 + i * 46, 272), GameArt.ColorPack[i].WorldSize.X * 160);
        }

        // ---- bubbles at twice the size ----
        Label(canvas, "Twice: BubbleSprites 0-6", 8, 284, 10, left: true);
        for (int i = 0; i <= 6; i++) Sprite(GameArt.BubbleSprites[i], Cell2(0, i), 68);
        Label(canvas, "Twice: 7-13", 8, 358, 10, left: true);
        for (int i = 7; i <= 13; i++) Sprite(GameArt.BubbleSprites[i], Cell2(1, i - 7), 68);
        Label(canvas, "Twice: 14-15, ring, changing, blank, frozen, cracked", 8, 432, 10, left: true);
        Sprite(GameArt.BubbleSprites[14], Cell2(2, 0), 68);
        Sprite(GameArt.BubbleSprites[15], Cell2(2, 1), 68);
        Sprite(GameArt.BubbleRingSprites[4], Cell2(2, 2), 68);
        Sprite(GameArt.ChangingBubbleSprites[6], Cell2(2, 3), 68).AddComponent<Animator>().Controller = shimmer;
        Sprite(GameArt.BlankBubbleSprites[3], Cell2(2, 4), 68);
        Sprite(GameArt.BubbleSprites[7], Cell2(2, 5), 68);
        Sprite(GameArt.Frost, Cell2(2, 5), 68, order: 2);
        Sprite(GameArt.BubbleSprites[9], Cell2(2, 6), 68);
        Sprite(GameArt.FrostCracked, Cell2(2, 6), 68, order: 2);

        // ---- figures, at game size then twice ----
        Label(canvas, "Launcher, squirrels, face, nut (game size | twice)", 8, 506, 10, left: true);
        Sprite(GameArt.Launcher, new Vector2(58, 566), 96);
        Sprite(GameArt.BubbleSprites[3], new Vector2(58, 566 - 4), 34, order: 1);
        Sprite(GameArt.PlayerSquirrel, new Vector2(136, 600), 79);
        Sprite(GameArt.PlayerSquirrelCheer, new Vector2(206, 600), 79);
        Sprite(GameArt.LittleSquirrel, new Vector2(258, 562), 40);
        Sprite(GameArt.LittleSquirrelWave, new Vector2(258, 604), 40);
        Sprite(GameArt.LittleSquirrel, new Vector2(310, 604), 80);
        Sprite(GameArt.SquirrelFace, new Vector2(362, 548), 36);
        Sprite(GameArt.SquirrelFace, new Vector2(404, 566), 72);
        Sprite(GameArt.Hazelnut, new Vector2(362, 590), 24);
        Sprite(GameArt.Hazelnut, new Vector2(454, 566), 48);

        // ---- interface pieces (UI sizes are reference pixels) ----
        Label(canvas, "Panel, buttons (normal, hover, pressed, off), star bar, stars, icons, badges", 8, 616, 10, left: true);
        Img(Ui(canvas, "Panel", 50, 668, 84, 84), GameArt.Panel, Color.White, ImageType.Sliced);
        var looks = new[] { GameArt.ButtonNormal, GameArt.ButtonHover, GameArt.ButtonPressed, GameArt.ButtonDisabled };
        for (int i = 0; i < 4; i++) Img(Ui(canvas, "Button" + i, 125 + (i % 2) * 74, 644 + (i / 2) * 44, 68, 38), looks[i], Color.White, ImageType.Sliced);
        Img(Ui(canvas, "StarBarFrame", 118, 724, 200, 22), GameArt.StarBarFrame, Color.White, ImageType.Sliced);
        var fill = Img(Ui(canvas, "StarBarFill", 118, 724, 188, 12), GameArt.StarBarFill, Color.White, ImageType.Filled);
        fill.FillAmount = 0.62f;
        Img(Ui(canvas, "LongStarBarFill", 118, 744, 188, 12), GameArt.LongStarBarFill, Color.White);
        for (int i = 0; i < 3; i++) Img(Ui(canvas, "Marker" + i, 60 + i * 55, 724, 16, 16), GameArt.StarMarker, Color.White);
        Img(Ui(canvas, "StarFull", 262, 656, 40, 40), GameArt.StarFull, Color.White);
        Img(Ui(canvas, "StarEmpty", 262, 700, 40, 40), GameArt.StarEmpty, Color.White);
        Img(Ui(canvas, "StarFull2", 310, 672, 80, 80), GameArt.StarFull, Color.White);
        // Sorting by key gives each icon the same place whatever order the collection yields. Five
        // go in a row: the first five at 762, later ones at 787. That is room for ten; an eleventh
        // would land on the sixth.
        int n = 0;
        foreach (var (name, icon) in GameArt.Icons.OrderBy(p => p.Key))
        {
            var at = new Vector2(20 + (n % 5) * 28, n / 5 == 0 ? 762 : 787);
            Img(Ui(canvas, "IconBack" + name, at.X, at.Y - 2, 26, 24), GameArt.ButtonNormal, Color.White, ImageType.Sliced);
            Img(Ui(canvas, "Icon" + name, at.X, at.Y - 3, 20, 20), icon, Color.White);
            n++;
        }
        Img(Ui(canvas, "Badge", 170, 776, 36, 36), GameArt.LevelBadge, Color.White);
        Img(Ui(canvas, "BadgeLocked", 210, 776, 36, 36), GameArt.LevelBadgeLocked, Color.White);
        Img(Ui(canvas, "Lock", 210, 776, 18, 18), GameArt.Icons["lock"], Color.White);
        // the four backgrounds, small
        var bgs = new[] { GameArt.Background1, GameArt.Background2, GameArt.HomeBackground, GameArt.MapBackground };
        // The boxes are typed in by hand, not taken from the pictures, and index 3 gets a
        // narrower, taller one, so reordering bgs means changing the tests for 3 as well.
        for (int i = 0; i < bgs.Length; i++)
            Img(Ui(canvas, "Bg" + i, 252 + i * 36, 768, i == 3 ? 24 : 33, i == 3 ? 60 : 55), bgs[i], Color.White);

        // ---- the stage ----
        var stage = Sprite(GameArt.White, StageCentre, 104, order: -5, tint: Color.FromHex(0xD9EDF5));
        stage.Transform.LocalScale = new Vector3(104 / 80f / GameArt.White.WorldSize.X, 128 / 80f / GameArt.White.WorldSize.Y, 1);
        // fades and the dialog pop play on a small panel of their own, as on a scene's overlay or dialog
        var dialog = Ui(canvas, "StageDialog", StageCentre.X, StageCentre.Y + 8, 90, 90);
        Img(dialog, GameArt.Panel, Color.White, ImageType.Sliced);
        dialog.GameObject.SetActive(false);
        var label = Label(canvas, "", StageCentre.X, StageCentre.Y - 56, 10);
        // Label and Overlay are filled in after AddComponent. Run looks at both afresh in each
        // step, so it doesn't rely on values kept from its start.
        var director = new GameObject("ArtSheetDirector").AddComponent<ArtSheetDirector>();
        director.Label = label;
        director.Overlay = dialog.GameObject;
    }

    /// <summary>
    /// One world unit is 80 reference pixels, with the origin at the middle of the screen, (240,
    /// 400), and y pointing up: StageCentre (416, 700) becomes (2.2, -3.75). A different scale here
    /// must be matched by the 80s in Sprite and in the stage's LocalScale.
    /// </summary>
    internal static Vector3 World(Vector2 refPx, float z = 0) => new((refPx.X - 240) / 80f, (400 - refPx.Y) / 80f, z);

    /// <summary>
    /// sizePx is the width on screen; the height follows from the picture's proportions because x
    /// and y get the same scale. At 34 pixels, a sprite 0.5 units wide gets 34 / 80 / 0.5 = 0.85.
    /// The sprite's width must not be zero.
    /// </summary>
    static GameObject Sprite(Sprite sprite, Vector2 at, float sizePx, int order = 0, Color? tint = null)
    {
        var go = new GameObject(sprite.Name);
        // A higher order also moves the sprite toward the camera at z -10, so depth agrees with
        // SortingOrder: order 2 gives z -0.02 and sorting order 12.
        go.Transform.Position = World(at, -order * 0.01f);
        float s = sizePx / 80f / sprite.WorldSize.X;
        go.Transform.LocalScale = new Vector3(s, s, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = 10 + order;
        if (tint is { } t) sr.Color = t;
        return go;
    }

    /// <summary>
    /// Both anchors sit at the parent's lower left corner, so the position counts upward and the
    /// distance from the top is subtracted from 800: 700 becomes 100. This holds only for a parent
    /// 800 high, such as the canvas.
    /// </summary>
    static UIRect Ui(Transform parent, string name, float cx, float cyFromTop, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.AnchoredPosition = new Vector2(cx, 800 - cyFromTop);
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    static UIImage Img(UIRect r, Sprite sprite, Color colour, ImageType type = ImageType.Simple)
    {
        var img = r.GameObject.AddComponent<UIImage>();
        img.Sprite = sprite;
        img.Color = colour;
        img.Type = type;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// The box is 460 wide and placed by its centre, so a left-aligned label is moved right by half
    /// of that, 230, to make its text begin at x. The height, font size plus 4, is meant for a
    /// single line.
    /// </summary>
    static UIText Label(Transform canvas, string text, float x, float yFromTop, float size, bool left = false)
    {
        var r = Ui(canvas, "Label", left ? x + 230 : x, yFromTop, 460, size + 4);
        var t = r.GameObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = Ink;
        t.Align = left ? TextAlign.Left : TextAlign.Center;
        return t;
    }
}

/// <summary>Plays every animation of the game in turn on the art sheet's stage, naming each.</summary>
public sealed class ArtSheetDirector : Behaviour
{
    public UIText? Label;
    public GameObject? Overlay;
    /// <summary>
    /// Fifteen steps of 1.6 seconds make a round of about 24 seconds. The delay used by the End
    /// (face) step has to stay shorter than this, or the actor is gone before its clip begins.
    /// </summary>
    public const float StepSeconds = 1.6f;
    /// <summary>
    /// Root object of the current step, destroyed by Run; null before the first step and during the
    /// overlay steps.
    /// </summary>
    GameObject? _actor;

    /// <summary>What plays, in order.</summary>
    public static readonly string[] Steps =
    {
        "Touched-ID-4 + Touch", "Touched (ring)", "Broken", "BombBroken", "Die (frost)", "ReadyGoAppear", "Firework", "Victory",
        "Dropping", "Landing", "FadeoutAndDie", "End (face)", "FadeOut", "FadeIn", "CanvasScaleUp",
    };

    /// <summary>The step shown now.</summary>
    public int Step { get; private set; }

    public override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        for (int i = 0; ; i = (i + 1) % Steps.Length)
        {
            Step = i;
            if (_actor.IsAlive()) GameObject.Destroy(_actor);
            if (Overlay.IsAlive())
            {
                // The overlay is reused, so traces of the last clip are wiped here. The player is
                // stopped first so that it cannot write again, then colour and scale go back to
                // white and 1, undoing a fade or scale-up that was cut off midway.
                Overlay!.SetActive(false);
                Overlay.GetComponent<Animation>()?.Stop();
                if (Overlay.GetComponent<UIImage>() is { } im) im.Color = Color.White;
                Overlay.Transform.LocalScale = Vector3.One;
            }
            if (Label != null) Label.Text = Steps[i];
            _actor = Begin(i);
            yield return new WaitForSeconds(StepSeconds);
        }
    }

    /// <summary>
    /// Builds the step's actor, starts its clip and returns the root for Run to destroy. Null means
    /// there is nothing to destroy: the step used the overlay, or its name has no case.
    /// </summary>
    GameObject? Begin(int step)
    {
        var at = ArtSheetScene.World(ArtSheetScene.StageCentre + new Vector2(0, 8), -0.5f);
        GameObject Part(Sprite s, AnimatorController c, float scale = 2f)
        {
            // the holder carries the size, so clips that set the part's own scale keep it
            var holder = new GameObject("StageActor");
            holder.Transform.Position = at;
            holder.Transform.LocalScale = new Vector3(scale, scale, 1);
            var go = new GameObject("Part");
            go.Transform.SetParent(holder.Transform, false);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = s;
            sr.SortingOrder = 40;
            go.AddComponent<Animator>().Controller = c;
            return holder;
        }
        static Animator Anim(GameObject holder) => holder.Transform.GetChild(0).GameObject.GetComponent<Animator>()!;
        // The strings in Steps are captions and case labels at once, so a renamed step must change
        // in both places. Dropping, Landing, FadeoutAndDie and the three overlay steps also pass
        // the same string to Play as the clip name.
        switch (Steps[step])
        {
            case "Touched-ID-4 + Touch": { var g = Part(GameArt.BubbleSprites[3], GameAnimations.BubblePart()); var a = Anim(g); a.Play("Touched-ID-4"); a.SetTrigger("Touch"); return g; }
            case "Touched (ring)": { var g = Part(GameArt.BubbleRingSprites[1], GameAnimations.SpecialPart()); Anim(g).Play("Touched"); return g; }
            case "Broken": { var g = Part(GameArt.BubbleSprites[0], GameAnimations.BubblePart()); Anim(g).Play("Broken"); return g; }
            case "BombBroken": { var g = Part(GameArt.BubbleSprites[12], GameAnimations.BubblePart()); Anim(g).Play("BombBroken"); return g; }
            case "Die (frost)":
                {
                    var g = Part(GameArt.BubbleSprites[4], GameAnimations.BubblePart());
                    // The frost holder has scale 1 because it goes under the bubble's holder,
                    // which already doubles it; a 2 here would make the frost twice too large.
                    var f = Part(GameArt.Frost, GameAnimations.Frost(), 1f);
                    f.Transform.SetParent(g.Transform, false);
                    // The holder was created at the stage position, and SetParent with false keeps
                    // that as a local offset, so it is replaced by a hair's breadth in front of
                    // the bubble. Sorting order 41 against the bubble's 40 agrees with it.
                    f.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
                    f.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.SortingOrder = 41;
                    Anim(f).SetTrigger("Die");
                    return g;
                }
            case "ReadyGoAppear":
                {
                    // This root carries the place and the 0.3 scale, so a clip that sets the
                    // sign's own scale works within it, and Run has one object to destroy.
                    var root = new GameObject("StageActor");
                    root.Transform.Position = at;
                    root.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
                    var g = GameAnimations.CreateReadyGoSign();
                    g.Transform.SetParent(root.Transform, false);
                    g.Transform.LocalPosition = Vector3.Zero;
                    g.GetComponent<SpriteRenderer>()!.SortingOrder = 40;
                    g.GetComponent<Animation>()!.Play("ReadyGoAppear");
                    return root;
                }
            case "Firework":
                {
                    var g = GameObject.Instantiate(GameAnimations.CreateFireworkTemplate());
                    g.Transform.Position = at;
                    g.GetComponent<Animator>()!.Play("Firework");
                    return g;
                }
            case "Victory":
                {
                    var g = GameAnimations.CreatePlayerSquirrel("StageActor");
                    g.Transform.Position = at + new Vector3(0, -0.55f, 0);
                    g.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
                    g.Transform.Find("Body")!.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder = 40;
                    g.GetComponent<Animator>()!.Play("Victory");
                    return g;
                }
            case "Dropping" or "Landing" or "FadeoutAndDie":
                {
                    var g = GameObject.Instantiate(GameAnimations.CreateLittleSquirrelTemplate("StageActor"));
                    g.Transform.Position = at + new Vector3(0, Steps[step] == "Dropping" ? -0.2f : -0.45f, 0);
                    g.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
                    g.Transform.Find("Body")!.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder = 40;
                    g.GetComponent<Animation>()!.Play(Steps[step]);
                    return g;
                }
            case "End (face)":
                {
                    var g = GameObject.Instantiate(GameAnimations.CreateSquirrelFaceTemplate("StageActor"));
                    g.Transform.Position = at;
                    g.Transform.LocalScale = new Vector3(2, 2, 1);
                    g.GetComponent<SpriteRenderer>()!.SortingOrder = 40;
                    // End starts half a second in, which leaves 1.1 seconds of the step for the
                    // clip.
                    StartCoroutine(PlayLater(g.GetComponent<Animator>()!, "End", 0.5f));
                    return g;
                }
            case "FadeOut" or "FadeIn" or "CanvasScaleUp":
                {
                    // These steps return null because the overlay outlives them; Run hides and
                    // resets it. A player already on the overlay is used again, otherwise one is
                    // made with the three clips, whose names have to equal the step names.
                    if (!Overlay.IsAlive()) return null;
                    Overlay!.SetActive(true);
                    var a = Overlay.GetComponent<Animation>() ?? GameAnimations.Player(Overlay, GameAnimations.FadeIn(), GameAnimations.FadeOut(), GameAnimations.CanvasScaleUp());
                    a.Play(Steps[step]);
                    return null;
                }
        }
        return null;
    }

    static IEnumerator PlayLater(Animator a, string state, float delay)
    {
        yield return new WaitForSeconds(delay);
        // The actor may have been destroyed during the wait.
        if (a.IsAlive()) a.Play(state);
    }
}
