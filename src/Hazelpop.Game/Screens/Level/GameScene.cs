using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Services;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>
/// The game scene: camera, backgrounds, launcher, aiming areas and guide, HUD and the play objects,
/// with every value the editor would have set on them.
/// </summary>
public static partial class GameScene
{
    /// <summary>Where the loaded bullet rests; the waiting one sits to its left.</summary>
    public static readonly Vector3 LoadedAt = new(0, -3.35f, 0);
    public static readonly Vector3 WaitingAt = new(-1.05f, -3.45f, 0);
    /// <summary>Aiming starts this far above the launcher, so every aim points above horizontal.</summary>
    public const float AimFloorAbove = 0.05f;
    /// <summary>The player's squirrel stands right of the launcher, its feet here.</summary>
    public static readonly Vector3 PlayerSquirrelAt = new(1.35f, -3.95f, 0.2f);

    const int WorldSorting = 0;
    // The squirrel counter, top right; freed squirrels' faces fly to its icon.
    const float CounterX = 153, CounterWidth = 150, CounterFaceLeft = 13, CounterFaceSize = 40;
    static readonly Color Ink = UiKit.Ink;
    static readonly Color Cream = UiKit.Cream;

    public static void Build(Engine engine)
    {
        // First: the game's seed is fixed here, before anything in the scene draws from it.
        Replays.GameRecording.BeginScene(engine);
        new GameObject("ReplaySession").AddComponent<Replays.ReplaySession>();
        GameArt.EnsureLoaded();
        if (BaseManager.GetInstance() == null) BaseManager.CreateSceneObject();
        // A level opened straight from the command line still reaches the account when signed in.
        Online.HttpRequestHandler.Ensure();

        // ---- camera and backdrop ----
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.Background = Color.FromHex(0x2B3A55);
        camGo.AddComponent<MovingQueue>();

        // Backdrops ride with the camera, so the pan over a tall level never shows an edge.
        var bg1 = Backdrop("Background1", GameArt.Background1, camGo.Transform);
        var bg2 = Backdrop("Background2", GameArt.Background2, camGo.Transform);
        SideWall("LeftWallShade", -3f, GameplayController.LeftWall, camGo.Transform);
        SideWall("RightWallShade", GameplayController.RightWall, 3f, camGo.Transform);
        FieldEdge("LeftFieldEdge", GameplayController.LeftWall, false, camGo.Transform);
        FieldEdge("RightFieldEdge", GameplayController.RightWall, true, camGo.Transform);

        // ---- controllers ----
        var sceneGo = new GameObject("GameSceneController");
        var gsc = sceneGo.AddComponent<GameSceneController>();
        gsc.bg1 = bg1;
        gsc.bg2 = bg2;
        new GameObject("PlayServiceManager").AddComponent<PlayServiceManager>();

        var gcGo = new GameObject("GameplayController");
        var gc = gcGo.AddComponent<GameplayController>();
        gc._FlyingSpeedDiv = 4;

        var bubbleTemplate = BubbleTemplates.CreateBubbleTemplate();
        gc.BubbleTemplate = bubbleTemplate;
        gc.ModePuzzleTemplate = BubbleTemplates.CreatePuzzleBoardTemplate(bubbleTemplate);
        gc.ModeEndlessTemplate = BubbleTemplates.CreateEndlessBoardTemplate(bubbleTemplate);

        // ---- launcher ----
        var loaded = new GameObject("LoadedPosition");
        loaded.Transform.Position = LoadedAt;
        var waiting = new GameObject("WaitingPosition");
        waiting.Transform.Position = WaitingAt;
        gc.LoadedPosition = loaded.Transform;
        gc.WaitingPosition = waiting.Transform;
        Sprite("Launcher", GameArt.Launcher, LoadedAt + new Vector3(0, -0.04f, 0.5f), WorldSorting - 1, 0.72f);
        Sprite("WaitingSeat", GameArt.Launcher, WaitingAt + new Vector3(0, -0.03f, 0.5f), WorldSorting - 1, 0.58f);

        // The swap area comes first: where it overlaps the aiming area, the point query answers it.
        var swapGo = new GameObject("SwapBubbleArea");
        swapGo.Transform.Position = WaitingAt;
        var swap = swapGo.AddComponent<CircleCollider2D>();
        swap.Radius = 0.4f;
        gc.swapBubbleArea = swap;

        var aimGo = new GameObject("TouchableArea");
        var aim = aimGo.AddComponent<PolygonCollider2D>();
        float floor = LoadedAt.Y + AimFloorAbove;
        // Tall enough to take a press during the pan over the highest level.
        aim.Points = new[] { new Vector2(-3.2f, floor), new Vector2(3.2f, floor), new Vector2(3.2f, 30f), new Vector2(-3.2f, 30f) };
        gc.touchableArea = aim;

        // ---- aiming guide ----
        var dot = GameObject.CreateTemplate("Dot");
        var dotSr = dot.AddComponent<SpriteRenderer>();
        dotSr.Sprite = GameArt.ColorPack[0];
        dotSr.SortingOrder = WorldSorting + 2;

        var arrowGo = new GameObject("ShootArrow");
        arrowGo.Transform.Position = LoadedAt;
        var extender = new GameObject("Extender");
        extender.Transform.SetParent(arrowGo.Transform, false);
        var arrow = arrowGo.AddComponent<ArrowController>();
        arrow.lengthNormal = 30;
        arrow.LimitLevel = 10;
        arrow.DotObject = dot;
        arrow.colorPack = GameArt.ColorPack;
        arrow.extender = extender;
        arrow.startPoint = loaded;
        arrow.gameplayController = gc;
        // A faint copy of the bullet where the shot will settle; shown and hidden with the guide.
        var ghost = new GameObject("LandingGhost");
        ghost.Transform.SetParent(arrowGo.Transform, false);
        var ghostSr = ghost.AddComponent<SpriteRenderer>();
        ghostSr.Sprite = GameArt.BubbleSprites[0];
        ghostSr.Color = Color.White.WithAlpha(0.45f);
        ghostSr.SortingOrder = WorldSorting + 1;
        ghost.SetActive(false);
        arrow.ghost = ghost;
        arrowGo.SetActive(false);
        gc._shootArrow = arrow;

        // ---- the player's squirrel beside the launcher (feet at its root), fireworks for the victory ----
        var player = GameAnimations.CreatePlayerSquirrel();
        player.Transform.Position = PlayerSquirrelAt;
        gc.PlayerSquirrel = player;
        gc.FireworkTemplate = GameAnimations.CreateFireworkTemplate();

        // ---- HUD ----
        var hudGo = new GameObject("HUD");
        hudGo.AddComponent<Canvas>().SortingOrder = 0;
        var hud = hudGo.Transform;

        // Solid: rows of a tall field scroll up under it, and seen through it they crowd the star bar.
        var topBand = Ui("TopBand", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 128));
        StretchX(topBand);
        UiKit.Image(topBand, GameArt.White, Color.FromHex(0x6B4A2E)).RaycastTarget = false;
        var bandEdge = Ui("TopBandEdge", topBand.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 4));
        StretchX(bandEdge);
        UiKit.Image(bandEdge, GameArt.White, Ink).RaycastTarget = false;

        var endlessBg = Ui("HUDBGEndless", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 80));
        StretchX(endlessBg);
        UiKit.Image(endlessBg, GameArt.Panel, Color.FromHex(0x2B3A55, 0.6f)).RaycastTarget = false;
        endlessBg.SetActive(false);
        gc.HUDBGEndless = endlessBg;

        // Score, top left.
        // Sized for the widest values they can hold: score 9999999, level 300, 12/12 squirrels.
        var score = Ui("ScoreBoard", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-153, -8), new Vector2(150, 66));
        UiKit.Image(score, GameArt.Panel, Cream).Type = ImageType.Sliced;
        UiKit.Text(Ui("ScoreCaption", score.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -13), new Vector2(120, 15)), "SCORE", 13, Ink);
        gc.txtScore = UiKit.Text(Ui("txtScore", score.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 9), new Vector2(124, 32)), "0", 27, Ink);
        gc.RECT_ScoreBoard = score.GetComponent<UIRect>();

        // Level number, top centre.
        var levelPanel = Ui("LevelPanel", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(112, 66));
        UiKit.Image(levelPanel, GameArt.Panel, Color.FromHex(0xFF9F1C, 0.95f)).Type = ImageType.Sliced;
        var levelCaption = UiKit.Text(Ui("LevelCaption", levelPanel.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -13), new Vector2(90, 15)), "LEVEL", 13, Color.White);
        var levelText = UiKit.Text(Ui("txtLevel", levelPanel.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 9), new Vector2(90, 32)), "1", 28, Color.White);
        levelText.OutlineColor = Ink; levelText.OutlineWidth = 1;
        gc.txtLevelLabels = new[] { levelText };
        // An own level has no number on the map (it plays as level 0): the panel says whose it is instead.
        if (Levels.CustomPlay.Active)
        {
            levelCaption.Text = "MY";
            levelText.Text = "LEVEL";
            levelText.FontSize = 24;
            gc.txtLevelLabels = Array.Empty<UIText>();
        }

        // Squirrels freed, top right.
        var counter = Ui("SquirrelCounter", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(CounterX, -8), new Vector2(CounterWidth, 66));
        UiKit.Image(counter, GameArt.Panel, Cream).Type = ImageType.Sliced;
        var face = Ui("SquirrelFace", counter.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(CounterFaceLeft, 0), new Vector2(CounterFaceSize, CounterFaceSize));
        UiKit.Image(face, GameArt.SquirrelFace, Color.White).PreserveAspect = true;
        gc.txtCounter = UiKit.Text(Ui("txtCounter", counter.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-17, 0), new Vector2(84, 36)), "0/0", 26, Ink);
        gc.txtCounter.Align = TextAlign.Right;
        gc.SquirrelCounter = counter;

        // Star bar under the three panels; markers along its 266-px fill.
        var starBar = Ui("RECT_StarBar", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(300, 30));
        UiKit.Image(starBar, GameArt.StarBarFrame, Color.White).Type = ImageType.Sliced;
        var track = Ui("StarTrack", starBar.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameplayController.StarBarWidth, 16));
        UiKit.Image(track, GameArt.White, Color.FromHex(0x1E140C, 0.85f)).RaycastTarget = false;
        var realBar = Ui("RECT_StarRealBar", starBar.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameplayController.StarBarWidth, 16));
        var fill = UiKit.Image(realBar, GameArt.StarBarFill, Color.White);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        gc.Starbar = fill;
        gc.RECT_StarBar = starBar.GetComponent<UIRect>();
        gc.RECT_StarRealBar = realBar.GetComponent<UIRect>();
        gc.longStarBarSprite = GameArt.LongStarBarFill;
        var flags = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            flags[i] = Ui("StarTargetFlag" + (i + 1), realBar.Transform, new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(20, 24));
            UiKit.Image(flags[i], GameArt.StarMarker, Color.White).PreserveAspect = true;
        }
        gc.StarTargetFlags = flags;

        var split = Ui("SplitBar", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(480, 3));
        UiKit.Image(split, GameArt.White, Cream.WithAlpha(0.7f)).RaycastTarget = false;
        split.SetActive(false);
        gc.SplitBar = split;

        var mtime = Ui("mtime", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(160, 30));
        UiKit.Text(mtime, "0", 26, Color.FromHex(0xFF5A5A)).OutlineWidth = 1;
        mtime.SetActive(false);
        gc.mtime = mtime;
        BuildDangerDisplay(hud);

        // Shots left, under the launcher.
        var remain = Ui("BubbleRemainBoard", hud, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(110, 56));
        UiKit.Image(remain, GameArt.Panel, Cream).Type = ImageType.Sliced;
        UiKit.Text(Ui("ShotsCaption", remain.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(80, 14)), "SHOTS", 12, Ink);
        gc.txtRemain = UiKit.Text(Ui("txtRemain", remain.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(80, 28)), "0", 24, Ink);
        gc.BubbleRemainBoard = remain;

        // A shot taken away pops up over the shots panel.
        var subRoot = Ui("subTextRoot", hud, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(10, 10));
        gc.subTextRoot = subRoot;
        gc.subBubbleTextTemplate = ShotTakenPopupTemplate();

        // Pause, bottom right, clear of the launcher and the swap area.
        var pauseBtn = UiKit.Button("PauseButton", hud, new Vector2(-10, 10), new Vector2(56, 56), "II", gsc.PauseGame, 28, anchor: new Vector2(1, 0));
        gsc.PauseButton = pauseBtn;

        // Messages in the middle of the field.
        var readyGo = GameAnimations.CreateReadyGoSign();
        readyGo.Transform.Position = new Vector3(0, 0.4f, -1);
        gc.ReadyGoText = readyGo;

        BuildFeedbackEffects(gc);
        BuildPanels(gc, gsc, hud);
        if (Replays.GameRecording.IsPlayback) ReplayControls.Build(pauseBtn, remain);

        // ---- squirrel faces fly to the counter's icon (a world point under it, riding with the camera) ----
        var counterGo = new GameObject("SquirrelCounterTarget");
        counterGo.Transform.SetParent(camGo.Transform, false);
        counterGo.Transform.LocalPosition = new Vector3(ScreenToLocalX(240 + CounterX - CounterWidth / 2 + CounterFaceLeft + CounterFaceSize / 2), ScreenToLocalY(800 - 8 - 33), 9.5f);
        var counterCtl = counterGo.AddComponent<SquirrelCounterController>();
        var faceTemplate = GameAnimations.CreateSquirrelFaceTemplate();
        faceTemplate.AddComponent<SquirrelFaceController>().targetPosition = Vector3.Zero;
        faceTemplate.SetActive(false);
        counterCtl.faceTemplate = faceTemplate;
        counterCtl.littleSquirrelTemplate = GameAnimations.CreateLittleSquirrelTemplate();
        counterCtl.littleSquirrelTemplate.AddComponent<LittleSquirrelController>();

        DemoShooter.AttachIfRequested(gc);

        // keyboard and pad play, the window's title, the panels' focus and the frame-rate readout
        var keys = new GameObject("KeyboardShooter").AddComponent<KeyboardShooter>();
        keys.Controller = gc;
        keys.Scene = gsc;
        keys.GameObject.AddComponent<SceneTitle>();
        UiKit.Overlay(5);
    }

    /// <summary>Point pop-ups, the combo banner and the jolt's flash: above the HUD, under every panel.</summary>
    static void BuildFeedbackEffects(GameplayController gc)
    {
        var canvasGo = new GameObject("EffectsCanvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = EffectsSorting;
        var fx = canvasGo.AddComponent<FeedbackEffects>();

        // Teaching cards, low in the field where they hide no bubble; they take no clicks.
        var cards = canvasGo.AddComponent<TeachingCards>();
        cards.gameplayController = gc;
        var card = Ui("TeachingCard", canvasGo.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(400, 64));
        var cardImg = UiKit.Image(card, GameArt.Panel, Cream);
        cardImg.Type = ImageType.Sliced;
        cardImg.RaycastTarget = false;
        cards.CardText = UiKit.Text(Ui("CardText", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(368, 40)), "", 20, Ink);
        var cardAnim = card.AddComponent<Animation>();
        cardAnim.Clips.Add(new AnimationClip("CardShow", 0.25f)
            .Track(AnimProperty.Scale, (0, 0.7f), (0.15f, 1.05f), (0.25f, 1f))
            .Track(AnimProperty.Alpha, (0, 0), (0.12f, 1)));
        card.SetActive(false);
        cards.Card = card;
        var arrow = new GameObject("SwapArrow");
        var arrowSr = arrow.AddComponent<SpriteRenderer>();
        arrowSr.Sprite = GameArt.Icons.TryGetValue("play", out var play) ? play : GameArt.StarMarker;
        arrowSr.Color = Color.FromHex(0xFF9F1C);
        arrowSr.SortingOrder = GameAnimations.EffectSortingOrder;
        arrow.Transform.EulerAngles = new Vector3(0, 0, -90);
        arrow.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1);
        arrow.SetActive(false);
        cards.SwapArrow = arrow;

        var flash = Ui("JoltFlash", canvasGo.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        flash.GetComponent<UIRect>()!.Stretch();
        var flashImg = UiKit.Image(flash, GameArt.White, Color.FromHex(0xFFF6D8, 0));
        flashImg.RaycastTarget = false;
        flash.SetActive(false);
        fx.Flash = flashImg;

        var root = Ui("PopupRoot", canvasGo.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        root.GetComponent<UIRect>()!.Stretch();
        fx.PopupRoot = root;

        var t = GameObject.CreateTemplate("PointsPopup");
        var r = t.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(160, 40);
        UiKit.Text(t, "", 28, Color.FromHex(0xFFE45C), 2, Ink);
        var anim = t.AddComponent<Animation>();
        anim.PlayAutomatically = true;
        anim.Clips.Add(new AnimationClip("PointsRise", 1.1f)
            .Track(AnimProperty.PositionY, (0, 0), (1.1f, 56))
            .Track(AnimProperty.Scale, (0, 0.6f), (0.12f, 1.15f), (0.25f, 1f))
            .Track(AnimProperty.Alpha, (0, 1), (0.75f, 1), (1.1f, 0)));
        fx.PointsTemplate = t;

        var banner = Ui("ComboBanner", canvasGo.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(300, 64));
        var bannerText = UiKit.Text(banner, "", 44, Color.FromHex(0xFF9F1C));
        bannerText.OutlineColor = Ink;
        bannerText.OutlineWidth = 2;
        var bannerAnim = banner.AddComponent<Animation>();
        bannerAnim.Clips.Add(new AnimationClip("ComboBannerShow", 1.2f)
            .Track(AnimProperty.Active, (0, 1), (1.19f, 1), (1.2f, 0))
            .Track(AnimProperty.Scale, (0, 0.3f), (0.15f, 1.2f), (0.25f, 1f), (0.9f, 1f), (1.2f, 0.8f))
            .Track(AnimProperty.Alpha, (0, 0), (0.1f, 1), (0.9f, 1), (1.2f, 0)));
        banner.SetActive(false);
        fx.ComboBanner = banner;
        fx.ComboText = bannerText;
    }

    /// <summary>The feedback canvas draws over the HUD and under the panels.</summary>
    public const int EffectsSorting = 5;

    // ---- world helpers ----

    /// <summary>The endless danger line at the danger height, its glow, the field's red edges and the large countdown.</summary>
    static void BuildDangerDisplay(Transform hud)
    {
        var go = new GameObject("DangerDisplay");
        var d = go.AddComponent<DangerDisplay>();
        float left = GameplayController.LeftWall, right = GameplayController.RightWall, y = BubbleBoardEndless.BottomLimit;
        var white = GameArt.White.WorldSize;
        SpriteRenderer Strip(string name, float cx, float cy, float w, float h, int order)
        {
            var s = new GameObject(name);
            s.Transform.SetParent(go.Transform, false);
            s.Transform.Position = new Vector3(cx, cy, 1);
            s.Transform.LocalScale = new Vector3(w / white.X, h / white.Y, 1);
            var sr = s.AddComponent<SpriteRenderer>();
            sr.Sprite = GameArt.White;
            sr.SortingOrder = order;
            s.SetActive(false);
            return sr;
        }
        // Over the bubbles, so a bubble that crossed it is seen to have crossed.
        const int over = GameAnimations.EffectSortingOrder - 2;
        d.glow = Strip("DangerGlow", (left + right) / 2, y, right - left, 0.22f, over - 1);
        d.line = Strip("DangerLine", (left + right) / 2, y, right - left, 0.045f, over);
        // Stepped strips along both walls, darker towards the wall.
        var edges = new List<SpriteRenderer>();
        for (int i = 1; i <= 4; i++)
        {
            float w = 0.13f * i;
            edges.Add(Strip("DangerEdgeLeft" + i, left + w / 2, 0, w, 10.2f, over - 2));
            edges.Add(Strip("DangerEdgeRight" + i, right - w / 2, 0, w, 10.2f, over - 2));
        }
        d.edges = edges.ToArray();

        var big = Ui("DangerCountdown", hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(220, 150));
        var text = UiKit.Text(big, "5", 120, DangerDisplay.DangerColor);
        text.OutlineColor = Color.White;
        text.OutlineWidth = 3;
        big.SetActive(false);
        d.bigNumber = big;
        d.bigText = text;
    }

    static float ScreenToLocalX(float px) => (px - InputState.ReferenceWidth / 2) / 80f;
    static float ScreenToLocalY(float py) => (py - InputState.ReferenceHeight / 2) / 80f;

    static GameObject Backdrop(string name, Sprite sprite, Transform cam)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(cam, false);
        go.Transform.LocalPosition = new Vector3(0, 0, 30);
        var ws = sprite.WorldSize;
        go.Transform.LocalScale = new Vector3(6.2f / ws.X, 10.2f / ws.Y, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = -100;
        return go;
    }

    static void SideWall(string name, float fromX, float toX, Transform cam)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(cam, false);
        go.Transform.LocalPosition = new Vector3((fromX + toX) / 2, 0, 29);
        var ws = GameArt.White.WorldSize;
        go.Transform.LocalScale = new Vector3((toX - fromX) / ws.X, 10.2f / ws.Y, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.White;
        sr.Color = Color.FromHex(0x1E2A40, 0.2f);
        sr.SortingOrder = -90;
    }

    /// <summary>A bark edge whose field side lies on the wall line; the right one is the left one mirrored.</summary>
    static void FieldEdge(string name, float wallX, bool right, Transform cam)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(cam, false);
        var ws = GameArt.FieldEdge.WorldSize;
        // The bark's field side is at 86 % of the picture's width.
        float off = (0.86f - 0.5f) * ws.X;
        go.Transform.LocalPosition = new Vector3(right ? wallX + off : wallX - off, 0, 28);
        go.Transform.LocalScale = new Vector3(1, 10.3f / ws.Y, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.FieldEdge;
        sr.FlipX = right;
        sr.SortingOrder = -80;
    }

    static GameObject Sprite(string name, Sprite sprite, Vector3 at, int order, float scale = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return go;
    }

    /// <summary>"-1" rising and fading over the shots panel.</summary>
    static GameObject ShotTakenPopupTemplate()
    {
        var t = GameObject.CreateTemplate("SubBubbleText");
        var r = t.AddComponent<UIRect>();
        r.Anchor(0.5f, 0.5f);
        r.SizeDelta = new Vector2(120, 40);
        UiKit.Text(t, "-1 SHOT", 26, Color.FromHex(0xE53935), 1, Color.White);
        var anim = t.AddComponent<Animation>();
        anim.PlayAutomatically = true;
        anim.Clips.Add(new AnimationClip("SubTextRise", 1.2f).Track(AnimProperty.PositionY, (0, 0), (1.2f, 60)).Track(AnimProperty.Alpha, (0, 1), (0.8f, 1), (1.2f, 0)));
        return t;
    }

    // ---- UI helpers ----

    static GameObject Ui(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        UiKit.Ui(name, parent, anchor, pos, size, pivot);

    static void StretchX(GameObject go)
    {
        var r = go.GetComponent<UIRect>()!;
        r.AnchorMin = new Vector2(0, r.AnchorMin.Y);
        r.AnchorMax = new Vector2(1, r.AnchorMax.Y);
    }

}
