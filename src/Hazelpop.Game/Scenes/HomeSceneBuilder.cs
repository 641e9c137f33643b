/*
 * Builds the home screen in code and hands its parts to a HomeScene component. Build lays out a
 * backdrop canvas, a main canvas and a panel canvas; menu, squirrels, options and leaderboard are
 * built complete but inactive, and HomeScene gets references to them. Buttons call HomeScene
 * methods or, in the options panel, the settings themselves. StateLabel reads a setting every
 * update, so an ON/OFF caption follows the setting and not the click.
 */
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Front;
using Hazelpop.Platform;
using static Hazelpop.Game.Scenes.UiKit;

namespace Hazelpop.Game.Scenes;

/// <summary>"HomeScene": the forest clearing with drifting clouds, the title, the loading bar, then the menu.</summary>
public static class HomeSceneBuilder
{
    /// <summary>
    /// The HomeScene component is created before the interface because the buttons bind to its
    /// methods. Its fields are filled as the building goes on, so code that runs inside
    /// AddComponent would still find them unset.
    /// </summary>
    [SceneBuilder("HomeScene")]
    public static void Build(Engine engine)
    {
        GameArt.EnsureLoaded();
        // An existing manager is reused, so building this scene again while one is alive does not
        // create a second.
        if (BaseManager.GetInstance() == null) BaseManager.CreateSceneObject();
        GameData.Ensure();
        Camera(Color.FromHex(0x86CDEB));
        var home = new GameObject("HomeScene").AddComponent<HomeScene>();

        var back = Canvas("HomeBackCanvas", -10);
        Image(FullScreen("Background", back.Transform), GameArt.HomeBackground, Color.White, raycast: false);
        // Position, size and speed all come from the index, so the sky is the same on each build.
        // Cloud 0 starts at (-60, -150), 150 wide, speed 9; cloud 2 at (240, -260), 150 wide,
        // speed 17; cloud 3 is back at height -150 and speed 9, but at x 390 and 130 wide.
        for (int i = 0; i < 4; i++)
        {
            // clouds drift right and come back in from the left
            var cloud = Ui("Cloud" + i, back.Transform, new Vector2(0, 1), new Vector2(-60 + 150 * i, -150 - 55 * (i % 3)), new Vector2(150 - 20 * (i % 2), 64), new Vector2(0.5f, 0.5f));
            Image(cloud, GameArt.Cloud, Color.White.WithAlpha(0.85f), raycast: false);
            var p = cloud.AddComponent<ParallaxScrolling>();
            p.Velocity = new Vector2(9 + 4 * (i % 3), 0);
            p.VerticalParallax = true;
            p.VerticalLimit = new Vector2(-100, 580);
        }

        var main = Canvas("HomeCanvas", 0);
        StartScene.Title(main.Transform, 640);

        // loading: the text and the bar
        var loading = Center("LoadingText", main.Transform, new Vector2(0, -150), new Vector2(320, 90));
        Label("LoadingLabel", loading.Transform, new Vector2(0, 22), new Vector2(300, 36), "Loading…", 28, Color.White, 1.5f).OutlineColor = Color.FromHex(0x5A2E14);
        var frame = Center("LoadingBarFrame", loading.Transform, new Vector2(0, -18), new Vector2(300, 34));
        Image(frame, GameArt.StarBarFrame, Color.White, sliced: true, raycast: false);
        var bar = Center("LoadingBar", frame.Transform, Vector2.Zero, new Vector2(272, 18));
        var fill = Image(bar, GameArt.StarBarFill, Color.White, raycast: false);
        // A filled image shows the part given by FillAmount, so 0 starts the bar empty. HomeScene
        // receives this image, not its frame, and can move the bar through that one number.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // The frame and bar are children of this object, so one reference covers the text and the
        // bar together.
        home.LoadingText = loading;
        home.LoadingBar = fill;

        // the menu
        var uis = FullScreen("UIs", main.Transform);
        Button("PuzzleButton", uis.Transform, new Vector2(0, 10), new Vector2(270, 84), "PLAY", home.GotoLevelScene, 40);
        Button("EndlessButton", uis.Transform, new Vector2(0, -88), new Vector2(270, 72), "ENDLESS", home.StartEndlessMode, 32);
        IconButton("OptionsButton", uis.Transform, new Vector2(-70, -182), 72, "settings", home.ShowOptionMenu);
        var lb = Button("LeaderboardButton", uis.Transform, new Vector2(40, -182), new Vector2(140, 72), "SCORES", home.Active_LeaderBoardPanel, 26);
        _ = lb;
        uis.SetActive(false);
        home.UIs = uis;

        var gang = FullScreen("Gang", main.Transform);
        var hero = Ui("HeroSquirrel", gang.Transform, new Vector2(0.5f, 0), new Vector2(-130, 8), new Vector2(150, 150), new Vector2(0.5f, 0));
        Image(hero, GameArt.PlayerSquirrelCheer, Color.White, raycast: false).PreserveAspect = true;
        var friend = Ui("FriendSquirrel", gang.Transform, new Vector2(0.5f, 0), new Vector2(140, 10), new Vector2(104, 104), new Vector2(0.5f, 0));
        Image(friend, GameArt.LittleSquirrelWave, Color.White, raycast: false).PreserveAspect = true;
        var nut = Ui("Nut", gang.Transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(40, 40), new Vector2(0.5f, 0));
        Image(nut, GameArt.Hazelnut, Color.White, raycast: false).PreserveAspect = true;
        gang.SetActive(false);
        home.Gang = gang;

        var panels = Canvas("HomePanels", 20);
        home.OptionMenu = OptionsPanel(panels.Transform, home.HideOptionMenu);
        home.OptionMenu.SetActive(false);
        // The panel comes with two inner objects as out values, since HomeScene needs to reach the
        // rows and the loading mark separately from the panel around them.
        home.leaderBoardPanel = LeaderBoardPanel(panels.Transform, home, out var rows, out var loadingMark);
        home.LeaderBoardRows = rows;
        home.LeaderBoardLoading = loadingMark;
        home.leaderBoardPanel.SetActive(false);

        Overlay(0);
    }

    /// <summary>Sound, volume, colour-blind symbols and full screen; the game's settings panel shows the same.</summary>
    public static GameObject OptionsPanel(Transform canvas, Action close)
    {
        // The caller owns showing and hiding: the panel is returned active, and the close button
        // just runs the given action. Settings are reached through Engine.Current and static
        // classes, so no scene object is needed here.
        var veil = Modal("OptionMenu", canvas, out var card, new Vector2(400, 500));
        var c = card.Transform;
        Label("OptionsTitle", c, new Vector2(0, 200), new Vector2(360, 50), "OPTIONS", 38, Ink);

        // sound on and off
        Label("SoundLabel", c, new Vector2(-80, 122), new Vector2(200, 40), "Sound", 28, Ink).Align = TextAlign.Left;
        // The click does nothing yet because the toggle it should run is added to this same button
        // below; OnClick is replaced once the toggle is wired.
        var soundBtn = IconButton("SoundToggle", c, new Vector2(110, 122), 64, "soundon", () => { });
        // Found by name: the icon child must be called the button's name plus "Icon", or the
        // lookup gives null and building fails here.
        var onIcon = soundBtn.Transform.Find("SoundToggleIcon")!.GameObject;
        var offIcon = Center("SoundOffIcon", soundBtn.Transform, new Vector2(0, 2), new Vector2(51, 51));
        Image(offIcon, GameArt.Icons["soundoff"], Color.White, raycast: false).PreserveAspect = true;
        var toggle = soundBtn.GameObject.AddComponent<CustomToggle>();
        toggle.OnGroup = onIcon;
        toggle.OffGroup = offIcon;
        var audio = soundBtn.GameObject.AddComponent<GameAudioSetting>();
        // Both listeners get the new state. On switching off, the second does nothing and
        // SetAudioEnable alone handles the change.
        toggle.toggleDelegate.AddListener(audio.SetAudioEnable);
        // the stored volume holds while sound is on
        toggle.toggleDelegate.AddListener(on => { if (on) Engine.Current.Audio.MasterVolume = PlayerSettings.Volume; });
        audio.CustomSoundToggle = toggle;
        soundBtn.OnClick = toggle.Toggle;

        // volume
        Label("VolumeLabel", c, new Vector2(-80, 46), new Vector2(200, 40), "Volume", 28, Ink).Align = TextAlign.Left;
        VolumeSlider.Create(c, new Vector2(92, 46), new Vector2(150, 32));

        // colour-blind symbols
        Label("SymbolsLabel", c, new Vector2(-80, -30), new Vector2(200, 40), "Symbols", 28, Ink).Align = TextAlign.Left;
        OnOffButton("SymbolsToggle", c, new Vector2(110, -30), () => GameArt.ColorBlindSymbols, on => GameArt.StoreColorBlindSymbols(Engine.Current.Prefs, on));

        Label("FullscreenLabel", c, new Vector2(-80, -104), new Vector2(200, 40), "Full screen", 28, Ink).Align = TextAlign.Left;
        OnOffButton("FullscreenToggle", c, new Vector2(110, -104), () => Engine.Current.Display.Fullscreen, PlayerSettings.SetFullscreen);

        Button("CloseOptions", c, new Vector2(0, -184), new Vector2(180, 60), "CLOSE", close, 26);
        return veil;
    }

    /// <summary>An ON/OFF button that shows the current state and flips it.</summary>
    static void OnOffButton(string name, Transform parent, Vector2 pos, Func<bool> get, Action<bool> set)
    {
        // The caption is right from the start because the getter is read here, while the click is
        // set last, after the label is bound.
        var b = Button(name, parent, pos, new Vector2(100, 56), get() ? "ON" : "OFF", () => { }, 24);
        var label = b.Transform.Find(name + "Label")!.GameObject.GetComponent<UIText>()!;
        b.GameObject.AddComponent<StateLabel>().Bind(label, get);
        // The state is read at click time, so a setting changed elsewhere is still flipped
        // correctly. With full screen off, a click calls set(true); the caption turns to ON at the
        // first update where the getter returns true, and stays OFF if the change does not take.
        b.OnClick = () => set(!get());
    }

    /// <summary>
    /// Rows and loading mark overlap in the middle of the card and both are returned active;
    /// choosing which one shows is left to the holder of the references.
    /// </summary>
    static GameObject LeaderBoardPanel(Transform canvas, HomeScene home, out GameObject rows, out GameObject loadingMark)
    {
        var veil = Modal("LeaderBoardPanel", canvas, out var card, new Vector2(420, 600));
        var c = card.Transform;
        Label("LeaderBoardTitle", c, new Vector2(0, 258), new Vector2(380, 50), "LEADERBOARD", 36, Ink);
        rows = Center("LeaderBoardRows", c, new Vector2(0, 10), new Vector2(370, 420));
        loadingMark = Center("LeaderBoardLoading", c, new Vector2(0, 20), new Vector2(300, 140));
        var spin = Center("LoadingSpinner", loadingMark.Transform, new Vector2(0, 30), new Vector2(64, 64));
        Image(spin, GameArt.Hazelnut, Color.White, raycast: false).PreserveAspect = true;
        spin.AddComponent<Rotate>().AboutZ = true;
        Label("LoadingRowsText", loadingMark.Transform, new Vector2(0, -36), new Vector2(300, 40), "Loading…", 26, Ink);
        Button("CloseLeaderBoard", c, new Vector2(0, -255), new Vector2(180, 60), "CLOSE", home.DeActive_LeaderBoardPanel, 26);
        return veil;
    }
}

/// <summary>Keeps a button's ON/OFF label in step with a setting.</summary>
public class StateLabel : Behaviour
{
    UIText? _label;
    Func<bool>? _get;
    /// <summary>
    /// The state the caption now shows, kept to notice a change.
    /// </summary>
    bool _shown;

    /// <summary>
    /// Writes the caption at once, so it does not wait for an update or for the first change.
    /// </summary>
    public void Bind(UIText label, Func<bool> get) { _label = label; _get = get; _shown = get(); label.Text = _shown ? "ON" : "OFF"; }

    public override void Update()
    {
        // An update may come before Bind; there is nothing to show until then.
        if (_get == null || _label == null) return;
        bool v = _get();
        // The getter runs on every update, so it should stay cheap; the text is assigned on a
        // change alone.
        if (v == _shown) return;
        _shown = v;
        _label.Text = v ? "ON" : "OFF";
    }
}
