using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

// The game scene's panels over the play: pause, settings, the three end panels, the clock, the fade.
public static partial class GameScene
{
    static readonly Color Dim = Color.FromHex(0x10141C, 0.7f);
    static readonly Color Ribbon = Color.FromHex(0xFF9F1C);
    static readonly Color Good = Color.FromHex(0x2E7D32);
    static readonly Color Bad = Color.FromHex(0xC0392B);

    /// <summary>Panel sorting: above the HUD, and the fade above everything.</summary>
    public const int PanelSorting = 10, FadeSorting = 50;

    static void BuildPanels(GameplayController gc, GameSceneController gsc, Transform hud)
    {
        bool endless = GlobalData.gameMode == GameMode.ENDLESS_MODE;
        string leave = endless ? "HOME" : "MAP";
        LayOutEndlessHud(gc, hud);

        var canvasGo = new GameObject("PanelCanvas");
        canvasGo.AddComponent<Canvas>().SortingOrder = PanelSorting;
        var root = canvasGo.Transform;

        // ---- pause ----
        var pause = DimmedPanel("PauseMenu", root, new Vector2(0, 0), new Vector2(340, 300), out var pausePanel);
        UiKit.Text(Ui("PausedLabel", pausePanel, Centre, Centre, new Vector2(0, 110), new Vector2(300, 64)), "PAUSED", 50, Ink);
        UiKit.Button("ResumeButton", pausePanel, new Vector2(0, 30), new Vector2(240, 64), "RESUME", gsc.PauseGame, 30);
        IconButton("PauseRestartButton", pausePanel, new Vector2(-96, -70), "restart", "RETRY", gsc.RestartLevel);
        IconButton("SettingsButton", pausePanel, new Vector2(0, -70), "settings", "SETTINGS", gsc.OpenSetting);
        IconButton("PauseHomeButton", pausePanel, new Vector2(96, -70), "home", leave, gsc.GoToHomeScene);
        gsc.PauseMenu = pause;

        // ---- settings ----
        var option = DimmedPanel("OptionMenu", root, new Vector2(0, 0), new Vector2(380, SettingsPanelHeight), out var optionPanel);
        TitleRibbon(optionPanel, "SETTINGS", SettingsPanelHeight / 2);
        SettingsRows(optionPanel);
        UiKit.Button("SettingsBackButton", optionPanel, new Vector2(0, SettingsBackY), new Vector2(200, 60), "BACK", gsc.CloseSetting, 28);
        gsc.OptionMenu = option;

        // ---- puzzle win ----
        var win = DimmedPanel("WinMenu", root, new Vector2(0, 10), new Vector2(400, 470), out var winPanel);
        // Stars rain down the panel's edges, clear of its words.
        float[] lanes = { -205, -178, 178, 205 };
        for (int i = 0; i < 12; i++)
        {
            var lane = Ui("StarParticles" + (i + 1), win.Transform, Centre, Centre, new Vector2(lanes[i % 4], 40), new Vector2(10, 10));
            StarParticleObject(lane.Transform, i);
        }
        TitleRibbon(winPanel, "LEVEL CLEAR!", 235);
        var winLevel = LevelCaption(winPanel, "LEVEL", 170, out var winCaption);
        // An own level is named, not numbered.
        if (Levels.CustomPlay.Level is { } own)
        {
            winLevel.GameObject.SetActive(false);
            winCaption.Text = own.Name;
            winCaption.Align = TextAlign.Center;
            var r = winCaption.GetComponent<UIRect>()!;
            r.AnchoredPosition = new Vector2(0, 170);
            r.SizeDelta = new Vector2(340, 30);
        }
        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 104, y = i == 1 ? 95 : 80;
            float size = i == 1 ? 104 : 88;
            var slot = Ui("StarSlot" + (i + 1), winPanel, Centre, Centre, new Vector2(x, y), new Vector2(size, size));
            UiKit.Image(slot, GameArt.StarEmpty, Color.White).PreserveAspect = true;
            var star = Ui("StarDisplay" + (i + 1), slot.Transform, Centre, Centre, Vector2.Zero, new Vector2(size, size));
            UiKit.Image(star, GameArt.StarFull, Color.White).PreserveAspect = true;
            // Earned stars fly in from above the middle of the panel to their slots.
            star.Transform.LocalPosition = new Vector3(-x, 190 - y, 0);
            star.AddComponent<UIFollowLocalPosition>();
            star.AddComponent<MovingQueue>();
            star.SetActive(false);
            stars[i] = star;
        }
        gc.StarDisplay = stars;
        gc.txtWinScore = ScoreLine(winPanel, "SCORE", -5, 40);
        gc.txtWinHighScore = ScoreLine(winPanel, "BEST", -70, 30);
        IconButton("WinRetryButton", winPanel, new Vector2(-120, -165), "restart", "RETRY", gsc.RestartLevel);
        IconButton("WinMapButton", winPanel, new Vector2(-30, -165), "home", "MAP", gsc.GoToHomeScene);
        DefaultFocus.On(UiKit.Button("NextButton", winPanel, new Vector2(95, -165), new Vector2(150, 64), "NEXT", gsc.NextLevel, 30));
        gsc.WinMenu = win;

        // ---- endless stage won ----
        var ewin = DimmedPanel("EndlessWinMenu", root, new Vector2(0, 10), new Vector2(400, 400), out var ewinPanel);
        TitleRibbon(ewinPanel, "STAGE CLEAR!", 200);
        var stageLabel = LevelCaption(ewinPanel, "STAGE", 135);
        gc.txtEndlessWinScore = ScoreLine(ewinPanel, "SCORE", 45, 40);
        gc.txtEndlessWinHighScore = ScoreLine(ewinPanel, "BEST", -25, 30);
        IconButton("EndlessWinHomeButton", ewinPanel, new Vector2(-100, -130), "home", "HOME", gsc.GoToHomeScene);
        DefaultFocus.On(UiKit.Button("EndlessNextButton", ewinPanel, new Vector2(60, -130), new Vector2(180, 64), "NEXT STAGE", gsc.NextLevel, 26));
        gsc.EndlessWinMenu = ewin;

        // ---- lose ----
        var lose = DimmedPanel("LoseMenu", root, new Vector2(0, 10), new Vector2(400, 400), out var losePanel);
        TitleRibbon(losePanel, endless ? "GAME OVER" : "OH NO!", 200);
        var sorry = Ui("sorryTextLose", losePanel, Centre, Centre, new Vector2(0, 50), new Vector2(360, 150));
        gc.txtLoseReason = UiKit.Text(Ui("SorryLabel", sorry.Transform, Centre, Centre, new Vector2(0, 30), new Vector2(340, 50)), GameplayController.OutOfShots, 30, Bad);
        gc.txtLoseHint = UiKit.Text(Ui("SorryHint", sorry.Transform, Centre, Centre, new Vector2(0, -25), new Vector2(340, 40)), "Free every squirrel to win", 22, Ink);
        gc.sorryTextLose = sorry;
        gc.txtEndlessLoseScore = ScoreLine(losePanel, "SCORE", 75, 40, grouped: true);
        gc.txtEndlessLoseHighScore = ScoreLine(losePanel, "BEST", 5, 30, grouped: true);
        // Why an endless game ends: the only way it can.
        if (endless) UiKit.Text(Ui("EndlessLoseReason", losePanel, Centre, Centre, new Vector2(0, -58), new Vector2(360, 34)), "The bubbles reached the line", 22, Bad);
        IconButton("LoseHomeButton", losePanel, new Vector2(-100, -130), "home", leave, gsc.GoToHomeScene);
        DefaultFocus.On(UiKit.Button("RetryButton", losePanel, new Vector2(60, -130), new Vector2(180, 64), "RETRY", gsc.RestartLevel, 30));
        gsc.LoseMenu = lose;

        gc.txtLevelLabels = gc.txtLevelLabels.Concat(Levels.CustomPlay.Active ? new[] { stageLabel } : new[] { winLevel, stageLabel }).ToArray();

        // ---- the clock of timed levels, bottom left ----
        var clock = Ui("TIme", hud, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(110, 56));
        UiKit.Image(clock, GameArt.Panel, Cream).Type = ImageType.Sliced;
        UiKit.Text(Ui("ClockCaption", clock.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(80, 14)), "TIME", 12, Ink);
        var clockText = UiKit.Text(Ui("TimeText", clock.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(80, 28)), "0:00", 24, Bad);
        clock.SetActive(false);
        var tmGo = new GameObject("Time_Manager");
        var tm = tmGo.AddComponent<Time_Manager>();
        tm.TIme = clock;
        tm.TimeText = clockText;
        tm.xtime = Time_Manager.LoadClockTable();
        tm._gameplayController = gc;

        // ---- fade, over everything ----
        var fadeCanvas = new GameObject("FadeCanvas");
        fadeCanvas.AddComponent<Canvas>().SortingOrder = FadeSorting;
        var fade = Ui("FadeObject", fadeCanvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fade.GetComponent<UIRect>()!.Stretch();
        UiKit.Image(fade, GameArt.White, Color.FromHex(0x10141C)).RaycastTarget = false;
        GameAnimations.Player(fade, GameAnimations.FadeIn(), RevealAfterLeaving());
        gsc.FadeObject = fade;
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The endless HUD's places: the controller moves the score panel to (-134, -16) and the star bar to
    /// (-122, -52) and stretches the fill to 470 px, so here the star bar hangs from a point that puts it
    /// across the whole width under the score, its frame and track as long as the fill, and the stage
    /// number moves right of the score.
    /// </summary>
    static void LayOutEndlessHud(GameplayController gc, Transform hud)
    {
        if (GlobalData.gameMode != GameMode.ENDLESS_MODE) return;
        var slot = Ui("EndlessStarBarSlot", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(122, -44), Vector2.Zero);
        if (gc.RECT_StarBar is { } bar)
        {
            bar.Transform.SetParent(slot.Transform, false);
            bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 1);
            bar.Pivot = new Vector2(0.5f, 1);
            bar.SizeDelta = new Vector2(478, 26);
            if (bar.Transform.Find("StarTrack")?.GameObject.GetComponent<UIRect>() is { } track) track.SizeDelta = new Vector2(470, 12.8f);
        }
        foreach (var t in hud.GameObject.GetComponentsInChildren<UIRect>(includeInactive: true))
        {
            // the stage stands as far from the right edge as the score from the left, level with it
            if (t.Name == "LevelPanel") t.AnchoredPosition = new Vector2(EndlessStageX, -16);
            if (t.Name == "mtime")
            {
                // Under the large countdown in the middle of the field.
                t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0.5f, 0.5f);
                t.AnchoredPosition = new Vector2(0, -28);
                if (t.GetComponent<UIText>() is { } clock)
                {
                    clock.FontSize = 28;
                    clock.OutlineColor = Color.White;
                    clock.OutlineWidth = 2;
                }
            }
            if (t.Name == "LevelCaption" && t.GetComponent<UIText>() is { } caption) caption.Text = "STAGE";
        }
        if (gc.HUDBGEndless?.GetComponent<UIImage>() is { } bg)
        {
            bg.Color = Color.FromHex(0x3B2A1A, 0.25f);
            // a rounded band: stretched whole, the panel's picture became a blurred oval behind the panels
            bg.Type = ImageType.Sliced;
        }
    }

    /// <summary>Where the endless stage panel stands: the score's distance from the left edge (at -134, 150 wide), mirrored for its 112.</summary>
    public const float EndlessStageX = 240 - (240 - 134 - 75) - 56;

    /// <summary>"FadeOut" here: coming back from the map or home, the cover lifts more slowly.</summary>
    static AnimationClip RevealAfterLeaving() =>
        new AnimationClip("FadeOut", 1.0f)
            .Track(AnimProperty.Active, (0, 1), (0.99f, 1), (1.0f, 0))
            .Track(AnimProperty.Alpha, (0, 1), (1.0f, 0));

    /// <summary>A full-screen dim that takes every click, with a wooden panel in its middle; hidden.</summary>
    internal static GameObject DimmedPanel(string name, Transform root, Vector2 pos, Vector2 size, out Transform panel)
    {
        var dim = Ui(name, root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        dim.GetComponent<UIRect>()!.Stretch();
        UiKit.Image(dim, GameArt.White, Dim);
        var p = Ui(name + "Panel", dim.Transform, Centre, Centre, pos, size);
        UiKit.Image(p, GameArt.Panel, Color.White).Type = ImageType.Sliced;
        GameAnimations.Player(p, GameAnimations.CanvasScaleUp()).PlayAutomatically = true;
        dim.SetActive(false);
        panel = p.Transform;
        return dim;
    }

    /// <summary>An orange title plate across the top edge of a panel.</summary>
    internal static void TitleRibbon(Transform panel, string title, float y)
    {
        var r = Ui("Title", panel, Centre, Centre, new Vector2(0, y), new Vector2(300, 66));
        UiKit.Image(r, GameArt.Panel, Ribbon).Type = ImageType.Sliced;
        var t = UiKit.Text(Ui("TitleText", r.Transform, Centre, Centre, new Vector2(0, 1), new Vector2(280, 50)), title, 34, Color.White);
        t.OutlineColor = Ink; t.OutlineWidth = 2;
    }

    /// <summary>"LEVEL 12": the number is a level label the controller fills.</summary>
    static UIText LevelCaption(Transform panel, string caption, float y) => LevelCaption(panel, caption, y, out _);

    static UIText LevelCaption(Transform panel, string caption, float y, out UIText captionText)
    {
        captionText = UiKit.Text(Ui(caption + "Caption", panel, Centre, Centre, new Vector2(-44, y), new Vector2(120, 30)), caption, 24, Ink);
        captionText.Align = TextAlign.Right;
        var n = UiKit.Text(Ui(caption + "Number", panel, Centre, Centre, new Vector2(66, y), new Vector2(80, 30)), "1", 26, Ink);
        n.Align = TextAlign.Left;
        return n;
    }

    /// <summary>A caption and a number on a light strip; grouped puts both under one parent (shown or hidden together).</summary>
    static UIText ScoreLine(Transform panel, string caption, float y, float size, bool grouped = false)
    {
        var strip = Ui(caption + "Strip", panel, Centre, Centre, new Vector2(0, y), new Vector2(320, size + 22));
        UiKit.Image(strip, GameArt.White, Color.FromHex(0xE9CFA0, 0.55f)).RaycastTarget = false;
        UiKit.Text(Ui(caption + "Caption", strip.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(110, 30)), caption, 22, Ink).Align = TextAlign.Left;
        var t = UiKit.Text(Ui("txt" + caption, strip.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(180, size + 6)), "0", size, caption == "SCORE" ? Good : Ink);
        t.Align = TextAlign.Right;
        _ = grouped; // the strip is the group
        return t;
    }

    /// <summary>A square button with an icon and a small word under it.</summary>
    static UIButton IconButton(string name, Transform parent, Vector2 pos, string icon, string word, Action onClick)
    {
        var b = UiKit.Button(name, parent, pos, new Vector2(76, 64), "", onClick);
        var glyph = Ui(name + "Icon", b.Transform, Centre, Centre, new Vector2(0, 6), new Vector2(40, 40));
        UiKit.Image(glyph, GameArt.Icons[icon], Color.White).PreserveAspect = true;
        glyph.GetComponent<UIImage>()!.RaycastTarget = false;
        // 14 px at the reference size, so the word reads on a phone-sized window
        var w = UiKit.Text(Ui(name + "Word", b.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(76, 18)), word, 14, Color.White);
        w.OutlineColor = Ink; w.OutlineWidth = 1;
        return b;
    }

    // A setting's behaviour on an object of its own, wired to its toggle before it wakes and loads the stored value.
    static void Setting<T>(string name, Action<T> wire) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        wire(go.AddComponent<T>());
        go.SetActive(true);
    }

    /// <summary>Sound, volume, colour-blind symbols and full screen, with the behaviours that load and store them;
    /// the home screen's options show the same rows.</summary>
    internal static void SettingsRows(Transform panel)
    {
        var sound = SettingRow(panel, "Sound", 160, out var soundToggle);
        VolumeRow(panel, 90);
        var symbols = SettingRow(panel, "Colour-blind symbols", 20, out var symbolToggle);
        var full = SettingRow(panel, "Full screen", -50, out var fullToggle);
        var ghost = SettingRow(panel, "Landing guide", -120, out var ghostToggle);

        // The sound setting is loaded at start, so a stored "off" silences the level at once.
        Setting<GameAudioSetting>("GameAudioSetting", audio =>
        {
            audio.CustomSoundToggle = soundToggle;
            soundToggle.toggleDelegate.AddListener(audio.SetAudioEnable);
            // the stored volume holds while sound is on
            soundToggle.toggleDelegate.AddListener(on => { if (on) Engine.Current.Audio.MasterVolume = PlayerSettings.Volume; });
        });
        Setting<ColorBlindSetting>("ColorBlindSetting", symbolSetting =>
        {
            symbolSetting.CustomSymbolToggle = symbolToggle;
            symbolToggle.toggleDelegate.AddListener(symbolSetting.SetColorBlindSymbols);
        });
        Setting<FullscreenSetting>("FullscreenSetting", fullSetting =>
        {
            fullSetting.Toggle = fullToggle;
            fullToggle.toggleDelegate.AddListener(fullSetting.SetFullscreen);
        });
        Setting<LandingGhostSetting>("LandingGhostSetting", ghostSetting =>
        {
            ghostSetting.Toggle = ghostToggle;
            ghostToggle.toggleDelegate.AddListener(ghostSetting.SetLandingGhost);
        });
        _ = sound; _ = symbols; _ = full; _ = ghost;
    }

    /// <summary>The settings panels (in a level and on the home screen) hold five rows over a back button.</summary>
    internal const float SettingsPanelHeight = 540, SettingsBackY = -205;

    /// <summary>The volume row: the same slider as on the home screen's options.</summary>
    static void VolumeRow(Transform panel, float y)
    {
        var row = Ui("VolumeRow", panel, Centre, Centre, new Vector2(0, y), new Vector2(320, 60));
        UiKit.Image(row, GameArt.White, Color.FromHex(0xE9CFA0, 0.55f)).RaycastTarget = false;
        UiKit.Text(Ui("VolumeLabel", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(120, 40)), "Volume", 22, Ink).Align = TextAlign.Left;
        VolumeSlider.Create(row.Transform, new Vector2(62, 0), new Vector2(160, 30));
    }

    internal static GameObject SettingRow(Transform panel, string label, float y, out CustomToggle toggle)
    {
        var row = Ui(label + "Row", panel, Centre, Centre, new Vector2(0, y), new Vector2(320, 60));
        UiKit.Image(row, GameArt.White, Color.FromHex(0xE9CFA0, 0.55f)).RaycastTarget = false;
        UiKit.Text(Ui(label + "Label", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(200, 40)), label, 22, Ink).Align = TextAlign.Left;
        var sw = Ui(label + "Switch", row.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(92, 46));
        var img = UiKit.Image(sw, GameArt.ButtonNormal, Color.White);
        img.Type = ImageType.Sliced;
        var button = sw.AddComponent<UIButton>();
        button.TargetImage = img;
        toggle = sw.AddComponent<CustomToggle>();
        var on = Ui("OnGroup", sw.Transform, Centre, Centre, Vector2.Zero, new Vector2(92, 46));
        UiKit.Image(on, GameArt.ButtonNormal, Color.FromHex(0x7CD67C)).Type = ImageType.Sliced;
        on.GetComponent<UIImage>()!.RaycastTarget = false;
        UiKit.Text(Ui("OnText", on.Transform, Centre, Centre, Vector2.Zero, new Vector2(80, 36)), "ON", 24, Color.White).OutlineColor = Ink;
        var off = Ui("OffGroup", sw.Transform, Centre, Centre, Vector2.Zero, new Vector2(92, 46));
        UiKit.Image(off, GameArt.ButtonDisabled, Color.White).Type = ImageType.Sliced;
        off.GetComponent<UIImage>()!.RaycastTarget = false;
        UiKit.Text(Ui("OffText", off.Transform, Centre, Centre, Vector2.Zero, new Vector2(80, 36)), "OFF", 24, Color.White);
        toggle.OnGroup = on;
        toggle.OffGroup = off;
        off.SetActive(false);
        var t = toggle;
        button.OnClick = t.Toggle;
        return row;
    }

    static void StarParticleObject(Transform parent, int i)
    {
        var go = Ui("StarParticle" + (i + 1), parent, Centre, Centre, Vector2.Zero, new Vector2(20, 20));
        UiKit.Image(go, GameArt.StarFull, Color.White.WithAlpha(0.85f)).RaycastTarget = false;
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Dynamic;
        body.GravityScale = 30f + 4f * (i % 5);
        go.AddComponent<StarParticle>();
    }
}

/// <summary>The landing-guide setting of the settings panel: the faint bullet in the cell a shot will take.</summary>
public class LandingGhostSetting : Behaviour
{
    public CustomToggle? Toggle;

    public override void OnEnable()
    {
        if (Toggle.IsAlive()) Toggle!.SetToggle(Engine.Prefs.GetInt(ArrowController.GhostPrefKey, 1) != 0);
    }

    public void SetLandingGhost(bool on) => ArrowController.StoreShowGhost(Engine.Prefs, on);
}

/// <summary>The full-screen setting of the settings panel: loads the window's state into its toggle when enabled.</summary>
public class FullscreenSetting : Behaviour
{
    public CustomToggle? Toggle;

    public override void OnEnable()
    {
        if (Toggle.IsAlive()) Toggle!.SetToggle(Engine.Display.Fullscreen);
    }

    public void SetFullscreen(bool on) => PlayerSettings.SetFullscreen(on);
}
