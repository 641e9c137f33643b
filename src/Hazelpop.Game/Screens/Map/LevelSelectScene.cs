/*
 * Builds the level map in one pass of Build and leaves its running to components. Art, manager and
 * saved data are made ready first, then the camera with its LevelSelectController, because the
 * later steps store what they make in the controller's fields and wire buttons to its methods.
 * LevelY, LevelX and SeasonAt are the shared geometry: ground tiles, level buttons, side trees,
 * the squirrel icon and the drifting images take their heights or seasons from them, so they agree
 * with one another. After the build, SeasonDrift follows the camera's height and swaps the
 * drifting images when the season changes.
 */
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;
using static Hazelpop.Game.Widgets.UiKit;

namespace Hazelpop.Game.Screens.Map;

/// <summary>
/// "LevelSelect": 300 level buttons along a path winding up through a forest that turns from spring
/// to winter, with rivers between the seasons, side trees on a slower layer, the squirrel icon,
/// the star counter, the play dialog and the timed-level notice.
/// </summary>
public static class LevelSelectScene
{
    /// <summary>
    /// Segment s, counted from 0, holds slots s * 10 + 1 to s * 10 + 10, so segment 2 holds levels
    /// 21 to 30.
    /// </summary>
    public const int LevelsPerSegment = 10;
    /// <summary>Where level 1 stands and the rise from one level to the next (world units).</summary>
    public const float FirstLevelY = -3.3f, LevelRise = 0.735f;
    /// <summary>
    /// Lower edge of the first ground tile and the zero from which MapPath.X measures height. Level
    /// 1 stands 2.2 units above it, so its button asks for the path's x at 2.2. Moving this shifts
    /// tiles and path together, while the level heights stay.
    /// </summary>
    const float MapBottom = -5.5f;
    /// <summary>
    /// MaxBg is the smaller number: the names follow the ends of the camera's travel, not size.
    /// Their difference, -60, is what makes the rate of the far layer in Build come out below 1.
    /// </summary>
    public const float MaxBg = -60f, MinBg = 0f;

    /// <summary>
    /// Levels count from 1: level 1 gives -3.3 and level 300 gives -3.3 + 299 * 0.735 = 216.465.
    /// Nothing is clamped, so buttons past the last level simply carry on upwards.
    /// </summary>
    public static float LevelY(int level) => FirstLevelY + (level - 1) * LevelRise;
    public static float LevelX(int level) => MapPath.X(LevelY(level) - MapBottom);
    /// <summary>Season of a height on the map: spring, summer, autumn and winter take 75 levels each.</summary>
    public static int SeasonAt(float y) => Math.Clamp((int)MathF.Floor((y - FirstLevelY) / LevelRise / 75f), 0, 3);

    /// <summary>Builds the map; a test may ask for extra buttons past 300 or shuffled segments.</summary>
    public static void Build(Engine engine) => Build(engine, GlobalData.LAST_LEVEL, reverseSegments: false);

    /// <summary>
    /// The button count decides only how many segments and level buttons are made; the ground, the
    /// trees and the rest do not depend on it. Zero gives no segments at all.
    /// </summary>
    public static void Build(Engine engine, int buttons, bool reverseSegments)
    {
        GameArt.EnsureLoaded();
        // An existing manager is kept, so returning to the map does not make a second one.
        if (BaseManager.GetInstance() == null) BaseManager.CreateSceneObject();
        GameData.Ensure();
        Online.HttpRequestHandler.Ensure();

        var camGo = Camera(Color.FromHex(0x6AB446));
        var ctl = camGo.AddComponent<LevelSelectController>();
        ctl.maxBg = MaxBg;
        ctl.minBg = MinBg;
        // The map's width is stretched by this factor. Level buttons divide by it to stay round,
        // and the squirrel icon, which is not a child of the map, multiplies its x by it to stand
        // on the same spot as its level.
        float canvasScale = LevelSelectController.CanvasScale(InputState.ReferenceWidth, InputState.ReferenceHeight);

        // ---- the near layer: ground tiles, rivers, buttons ----
        var map = new GameObject("MapCanvas");
        ctl.MapCanvas = map;
        // Enough tiles to reach 5 units above the highest camera position, rounded up, plus one
        // spare.
        int tiles = (int)MathF.Ceiling((LevelSelectController.maxCam + 5 - MapBottom) / MapPath.TileHeight) + 1;
        int lastSeason = -1;
        for (int k = 0; k < tiles; k++)
        {
            float bottom = MapBottom + k * MapPath.TileHeight;
            // The tile's middle decides its season, so a tile that straddles a boundary goes to
            // the side holding its centre. A river is then laid on the lower edge of the first
            // tile of a new season; lastSeason starts at -1 so that the bottom tile gets none.
            int season = SeasonAt(bottom + MapPath.TileHeight / 2);
            Sprite("MapTile" + k, map.Transform, GameArt.MapTiles[season], new Vector3(0, bottom + MapPath.TileHeight / 2, 20), 1, -100);
            if (lastSeason >= 0 && season != lastSeason)
                Sprite("River" + k, map.Transform, GameArt.MapRiver, new Vector3(0, bottom, 19), 1, -95);
            lastSeason = season;
        }

        // Rounds up, so 300 buttons make 30 segments and 305 make 31, the last holding five.
        var order = Enumerable.Range(0, (buttons + LevelsPerSegment - 1) / LevelsPerSegment).ToList();
        // Only the order of creation is reversed. Names, Order and slot numbers come from s, so
        // each segment keeps its own levels and places.
        if (reverseSegments) order.Reverse();
        foreach (int s in order)
        {
            var segGo = new GameObject("Segment" + (s + 1));
            segGo.Transform.SetParent(map.Transform, false);
            var seg = segGo.AddComponent<BranchPairSetup>();
            seg.Order = s;
            var list = new List<SelectLevel>();
            for (int i = 0; i < LevelsPerSegment; i++)
            {
                int slot = s * LevelsPerSegment + i + 1;
                // Cuts the last segment short when the count is not a multiple of ten; its
                // ButtonList is then shorter than LevelsPerSegment.
                if (slot > buttons) break;
                list.Add(LevelButton(segGo.Transform, slot, canvasScale));
            }
            seg.ButtonList = list.ToArray();
        }

        // ---- the far layer: side trees moving slower than the ground ----
        var far = new GameObject("BackgroundContainer");
        ctl.BackgroundContainer = far;
        // Share of the camera's climb that the far layer makes. For a camera travel of 200 it
        // would be 1 - 60 / 200 = 0.7.
        float rate = 1 + (MaxBg - MinBg) / (LevelSelectController.maxCam - LevelSelectController.minCam);
        for (int i = 0; i < 96; i++)
        {
            // Camera height at which this tree should be in the middle of the view, running from
            // -4 to 219.25 over the 96 trees.
            float c = -4 + i * 2.35f;
            bool left = i % 2 == 0;
            float jitter = UiHash(i) - 0.5f;
            // A container raised by rate * c plus this local height gives c again: with a rate of
            // 0.7 and c = 100, 70 + 30. The jitter is added on top, up to 1.75 either way if the
            // hash runs from 0 to 1.
            float localY = c * (1 - rate) + jitter * 3.5f;
            // Taken from c and not from localY, because localY is squeezed by the slower rate and
            // would name a season too early.
            int season = SeasonAt(c);
            float x = (left ? -1 : 1) * (2.95f + 0.35f * UiHash(i + 7));
            float size = 1.15f + 0.45f * UiHash(i + 3);
            var sr = Sprite("Crown" + i, far.Transform, GameArt.MapCrowns[season], new Vector3(x, localY, 15), size, -90);
            sr.FlipX = !left;
        }

        // ---- the squirrel icon and the back button ----
        var icon = new GameObject("SquirrelIcon");
        icon.Transform.Position = new Vector3(LevelX(1) * canvasScale, LevelY(1) + LevelSelectController.ICON_OFFSET, 0);
        icon.AddComponent<MovingQueue>();
        var figure = Sprite("SquirrelFigure", icon.Transform, GameArt.LittleSquirrelWave, new Vector3(0, -0.62f, -1), 1.25f, 6);
        _ = figure;
        ctl.SquirrelIcon = icon;
        ctl.ArrivalSparkle = ArrivalSparkle();

        var backGo = new GameObject("BackButton");
        backGo.Transform.Position = new Vector3(-2.45f, -4.3f, -2);
        Sprite("BackFace", backGo.Transform, GameArt.LevelBadge, Vector3.Zero, 0.72f, 10);
        Sprite("BackIcon", backGo.Transform, GameArt.Icons["back"], new Vector3(0, 0, -0.1f), 0.5f, 11);
        backGo.AddComponent<CircleCollider2D>().Radius = 0.36f;
        var backBtn = backGo.AddComponent<WorldButton>();
        backBtn.OnClick = ctl.BackToHomeScene;
        ctl.BackButton = backGo;
        // The same height as backGo was given above; the two numbers belong together.
        ctl.backButtonDisplacement = -4.3f;

        // ---- drifting petals, leaves or flakes, by the season in view ----
        var driftCanvas = Canvas("DriftCanvas", 1);
        var drift = driftCanvas.AddComponent<SeasonDrift>();
        drift.Camera = camGo.Transform;
        for (int i = 0; i < 7; i++)
        {
            // The remainder is taken of 97 * i before 120 is added. With seven images it reaches
            // 582 at most, so it starts to wrap only from the ninth image on.
            var d = Ui("Drift" + i, driftCanvas.Transform, Vector2.Zero, new Vector2(40 + 65 * i, 120 + 97 * i % 700), new Vector2(18 + 4 * (i % 3), 18 + 4 * (i % 3)), new Vector2(0.5f, 0.5f));
            // Starts with the spring art; SeasonDrift sets the right one on its first update with
            // a camera.
            var img = Image(d, GameArt.Drifts[0], Color.White.WithAlpha(0.85f), raycast: false);
            img.WholePixels = true;
            var p = d.AddComponent<ParallaxScrolling>();
            p.Velocity = new Vector2(6 + 3 * (i % 4), -(22 + 6 * (i % 3)));
            p.VerticalParallax = false;
            p.HorizontalLimit = new Vector2(-20, 820);
            drift.Images.Add(img);
        }

        // ---- the star counter ----
        var hud = Canvas("MapHUD", 5);
        var counter = Ui("StarCounter", hud.Transform, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(170, 58), new Vector2(0.5f, 1));
        Image(counter, GameArt.Panel, Color.White, sliced: true, raycast: false);
        var star = Ui("StarCounterIcon", counter.Transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        Image(star, GameArt.StarFull, Color.White, raycast: false).PreserveAspect = true;
        var counterText = Text(Ui("StarCounterDisplay", counter.Transform, new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, 40), new Vector2(1, 0.5f)), "0/900", 26, Ink);
        counterText.Align = TextAlign.Right;
        ctl.StarCounterDisplay = counterText;

        // ---- what a press on a locked level says: under the counter, over the locked levels above the
        // squirrel rather than the open ones around it; it takes no press ----
        var note = Ui("LockedNote", hud.Transform, new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(300, 50), new Vector2(0.5f, 1));
        Image(note, GameArt.Panel, Color.White, sliced: true, raycast: false);
        var noteText = Text(Center("LockedNoteText", note.Transform, new Vector2(0, 1), new Vector2(280, 36)), "", 24, Ink);
        ScaleUp(note);
        note.SetActive(false);
        ctl.LockedNote = note;
        ctl.LockedNoteText = noteText;

        // ---- the play dialog ----
        var dialogCanvas = Canvas("DialogCanvas", 20);
        var menu = FullScreen("ConfirmPlayMenu", dialogCanvas.Transform);
        Image(menu, GameArt.White, Color.FromHex(0x10141C, 0.55f));
        var popup = Panel("ConfirmPlayPopup", menu.Transform, new Vector2(0, 58), new Vector2(360, 520));
        ScaleUp(popup);
        var pc = popup.Transform;
        Label("DialogCaption", pc, new Vector2(0, 218), new Vector2(300, 40), "LEVEL", 30, Ink);
        var levelImage = Center("LevelImage", pc, new Vector2(0, 136), new Vector2(112, 112));
        Image(levelImage, GameArt.LevelBadge, Color.White, raycast: false);
        var levelText = Label("LevelText", pc, new Vector2(0, 138), new Vector2(200, 60), "01", 46, Color.White, 2.5f);
        levelText.OutlineColor = Color.FromHex(0x5A2E14);
        // The goal before PLAY: the squirrels to free, and under each star the score it asks for. The popup
        // stands high enough that PLAY keeps its place in the middle of the lower half.
        var goal = Label("GoalText", pc, new Vector2(0, 56), new Vector2(320, 34), "", 24, Ink);
        var stars = new GameObject[3];
        var targets = new UIText[3];
        // Each full star is a child lying over an empty one, so hiding the full star leaves the
        // empty one showing. The middle slot sits 10 higher than its neighbours, while the three
        // score texts share one line.
        for (int i = 0; i < 3; i++)
        {
            var slotGo = Center("StarSlot" + i, pc, new Vector2(-84 + 84 * i, i == 1 ? 0 : -10), new Vector2(64, 64));
            Image(slotGo, GameArt.StarEmpty, Color.White, raycast: false).PreserveAspect = true;
            stars[i] = Center("Star" + i, slotGo.Transform, Vector2.Zero, new Vector2(64, 64));
            Image(stars[i], GameArt.StarFull, Color.White, raycast: false).PreserveAspect = true;
            targets[i] = Label("StarTarget" + i, pc, new Vector2(-84 + 84 * i, -54), new Vector2(84, 24), "", 18, Ink.WithAlpha(0.85f));
        }
        Label("BestCaption", pc, new Vector2(0, -90), new Vector2(200, 30), "BEST", 22, Ink.WithAlpha(0.8f));
        var best = Label("HighScoreText", pc, new Vector2(0, -120), new Vector2(260, 40), "0", 32, Ink);
        var play = Button("PlayButton", pc, new Vector2(0, -200), new Vector2(220, 76), "PLAY", ctl.PlayGame, 38);
        // Beside the best score: watch the game that made it (shown when one is kept).
        var watch = Button("WatchBestButton", pc, new Vector2(124, -120), new Vector2(92, 44), "WATCH", ctl.WatchBest, 20);
        watch.GameObject.SetActive(false);
        ctl.WatchBestButton = watch;
        var close = IconButton("CloseDialogButton", pc, new Vector2(154, 236), 54, "back", ctl.ClosePlayDialog);
        _ = close;
        menu.SetActive(false);
        ctl.ConfirmPlayMenu = menu;
        ctl.ConfirmPlayPopup = popup;
        ctl.LevelImage = levelImage;
        ctl.LevelText = levelText;
        ctl.HighScoreText = best;
        ctl.HighestStars = stars;
        ctl.GoalText = goal;
        ctl.StarTargetTexts = targets;
        ctl.PlayButton = play;

        // ---- the timed-level notice ----
        var infoCanvas = Canvas("NoticeCanvas", 30);
        // Modal returns the whole notice and hands out the card inside it. Contents go on the
        // card, but the whole notice is what gets hidden and given to the controller.
        var info = Modal("Timer_info", infoCanvas.Transform, out var card, new Vector2(380, 330));
        var ic = card.Transform;
        var clock = Center("NoticeClock", ic, new Vector2(0, 100), new Vector2(80, 80));
        Image(clock, GameArt.Clock, Color.White, raycast: false).PreserveAspect = true;
        // The level named here must match the clock badge in LevelButton, which begins at slot
        // 281.
        Label("NoticeText", ic, new Vector2(0, 10), new Vector2(320, 100), "From level 281 on,\nevery level runs against the clock!", 24, Ink);
        Button("NoticeOk", ic, new Vector2(0, -100), new Vector2(160, 62), "OK", ctl.Timerinfoclose, 28);
        info.SetActive(false);
        ctl.Timer_info = info;

        // ---- the loading cover and the fade ----
        var coverCanvas = Canvas("LoadingCanvas", 40);
        var cover = FullScreen("LoadingCover", coverCanvas.Transform);
        Image(cover, GameArt.White, Color.FromHex(0x3F7A2A));
        Label("LoadingCoverText", cover.Transform, Vector2.Zero, new Vector2(300, 50), "Loading…", 30, Color.White, 1.5f);
        // Unlike the dialog and the notice, the cover is left active, so it hides the map from the
        // start; the controller receives its whole canvas.
        ctl.LoadingCanvas = coverCanvas;
        var fadeCanvas = Canvas("FadeCanvas", 50);
        ctl.FadeInScene = Fader(fadeCanvas.Transform, startBlack: true);

        Overlay(15);
    }

    /// <summary>
    /// The second argument is fixed, so the result depends on i alone. Callers shift i by 3 or 7 to
    /// get different values for a tree's size and its distance from the middle.
    /// </summary>
    static float UiHash(int i) => UiPainter.Hash(i, 977);

    /// <summary>White to warm gold and back, over and over.</summary>
    static readonly AnimationClip NumberGlow = new AnimationClip("NumberGlow", 1.6f, loop: true)
        .Track(AnimProperty.ColorG, (0, 1), (0.8f, 0.86f), (1.6f, 1))
        .Track(AnimProperty.ColorB, (0, 1), (0.8f, 0.35f), (1.6f, 1));

    /// <summary>A soft flash that swells and fades on the level the squirrel reached, then removes itself.</summary>
    static GameObject ArrivalSparkle()
    {
        var t = GameObject.CreateTemplate("ArrivalSparkle");
        var sr = t.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.Glow;
        sr.Color = Color.FromHex(0xFFE58A);
        sr.SortingOrder = 5;
        var anim = t.AddComponent<Animation>();
        anim.PlayAutomatically = true;
        // Both events sit at 0.7, where the alpha track has reached 0, so the flash is already
        // invisible when it goes. They are named by strings, which a rename of their handlers
        // would not update.
        anim.Clips.Add(new AnimationClip("Sparkle", 0.7f)
            .Track(AnimProperty.Scale, (0, 0.4f), (0.25f, 1.5f), (0.7f, 1.9f))
            .Track(AnimProperty.Alpha, (0, 0.9f), (0.7f, 0))
            .Event(0.7f, "disableAnimator").Event(0.7f, "Suicide"));
        t.AddComponent<DisableAnimator>();
        return t;
    }

    static SelectLevel LevelButton(Transform segment, int slot, float canvasScale)
    {
        var go = new GameObject("Level" + slot);
        go.Transform.SetParent(segment, false);
        // the canvas stretches the map's width; the button keeps its round shape
        go.Transform.LocalPosition = new Vector3(LevelX(slot), LevelY(slot), 0);
        // Cancels the map's stretch: at a canvasScale of 1.25 the local width is 0.8, and 1.25 *
        // 0.8 = 1. Badge, number, lock and stars are children and are corrected with it.
        go.Transform.LocalScale = new Vector3(1 / canvasScale, 1, 1);
        var sl = go.AddComponent<SelectLevel>();
        var badge = Sprite("Badge", go.Transform, GameArt.LevelBadge, Vector3.Zero, 0.66f, 0);
        sl.Badge = badge;
        sl.OpenBadge = GameArt.LevelBadge;
        sl.LockedBadge = GameArt.LevelBadgeLocked;
        var nameGo = new GameObject("MapName");
        nameGo.Transform.SetParent(go.Transform, false);
        nameGo.Transform.LocalPosition = new Vector3(0, 0.01f, -0.1f);
        var text = nameGo.AddComponent<TextMesh>();
        text.Text = slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Three digits get a smaller size so that they fit the same badge.
        text.CharacterSize = slot >= 100 ? 0.25f : 0.29f;
        text.Color = Color.White;
        text.OutlineColor = Color.FromHex(0x5A2E14);
        text.Outline = 0.07f;
        text.SortingOrder = 2;
        sl.MapName = text;
        // the number of the highest open level glows (the map starts the clip)
        var glow = nameGo.AddComponent<Animation>();
        // One static clip is shared by all the buttons, so a change to it shows on each of them.
        // It has no red track; lowering green and blue is what turns white to gold.
        glow.Clips.Add(NumberGlow);
        nameGo.AddComponent<MeshAnimationAdapter>();
        var lockGo = Sprite("Lock", go.Transform, GameArt.Icons["lock"], new Vector3(0, 0.01f, -0.1f), 0.34f, 1, Color.FromHex(0x5E5248));
        sl.LockMark = lockGo.GameObject;
        var starBox = new GameObject("StarContainer");
        starBox.Transform.SetParent(go.Transform, false);
        starBox.Transform.LocalPosition = new Vector3(0, -0.33f, -0.2f);
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
            stars[i] = Sprite("Star" + i, starBox.Transform, GameArt.StarFull, new Vector3(-0.21f + 0.21f * i, i == 1 ? -0.04f : 0, 0), 0.17f, 3).GameObject;
        sl.StarContainer = starBox;
        sl.Stars = stars;
        // Timed levels carry a clock. The upper bound leaves it off extra buttons made past the
        // last level.
        if (slot > 280 && slot <= GlobalData.LAST_LEVEL)
            Sprite("Clock", go.Transform, GameArt.Clock, new Vector3(0.27f, 0.24f, -0.3f), 0.62f, 4);
        go.AddComponent<CircleCollider2D>().Radius = 0.34f;
        var button = go.AddComponent<WorldButton>();
        button.OnClick = sl.Select;
        // A press goes to one of two handlers: Select when the button accepts it, Refused when it
        // does not.
        button.OnRefused = sl.Refused;
        sl.Button = button;
        return sl;
    }
}

/// <summary>Gives the drifting things of the map the season in view.</summary>
public class SeasonDrift : Behaviour
{
    public Transform? Camera;
    public List<UIImage> Images = new();
    /// <summary>
    /// No season yet. As SeasonAt gives 0 to 3, the first update with a camera always differs from
    /// -1 and sets the images.
    /// </summary>
    int _season = -1;

    public override void Update()
    {
        if (Camera == null) return;
        int s = LevelSelectScene.SeasonAt(Camera.Position.Y);
        // The images are touched only when the season changes, not on every frame. An image added
        // to the list later keeps its own sprite until the next change.
        if (s == _season) return;
        _season = s;
        foreach (var img in Images) img.Sprite = GameArt.Drifts[s];
    }
}
