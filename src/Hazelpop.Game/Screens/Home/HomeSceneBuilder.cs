/*
 * Builds the home screen's object tree in code and wires it to a HomeScene component, which then
 * drives it frame by frame. Build puts the backdrop, the menu and the panels on canvases with
 * sorting values -10, 0 and 20. It stores the loading group, the menu, the squirrels and the
 * panels in the component's fields and hands the component's methods to the buttons as click
 * actions. The menu and the squirrels stay inactive until HomeScene finishes loading. The panel
 * methods each return the outer veil, so switching that one object shows or hides a whole panel.
 */
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Online;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;
using static Hazelpop.Game.Widgets.UiKit;

namespace Hazelpop.Game.Screens.Home;

/// <summary>"HomeScene": the forest clearing with drifting clouds, the title, the loading bar, then the menu.</summary>
public static class HomeSceneBuilder
{
    /// <summary>
    /// Art, shared objects and data are ensured first, because the GameArt sprites are read while
    /// the canvases are being built. The HomeScene component is added before any button, since
    /// actions such as home.GotoLevelScene bind to that instance.
    /// </summary>
    public static void Build(Engine engine)
    {
        GameArt.EnsureLoaded();
        // A manager that already exists is reused. HomeScene later takes the menu music and its
        // fade clip from it.
        if (BaseManager.GetInstance() == null) BaseManager.CreateSceneObject();
        GameData.Ensure();
        HttpRequestHandler.Ensure();
        Camera(Color.FromHex(0x86CDEB));
        var home = new GameObject("HomeScene").AddComponent<HomeScene>();

        var back = Canvas("HomeBackCanvas", -10);
        Image(FullScreen("Background", back.Transform), GameArt.HomeBackground, Color.White, raycast: false);
        // The index spreads the four clouds: x starts at -60, 90, 240 and 390, y goes -150, -205,
        // -260 and back to -150, and the widths alternate between 150 and 130.
        for (int i = 0; i < 4; i++)
        {
            // clouds drift right and come back in from the left
            var cloud = Ui("Cloud" + i, back.Transform, new Vector2(0, 1), new Vector2(-60 + 150 * i, -150 - 55 * (i % 3)), new Vector2(150 - 20 * (i % 2), 64), new Vector2(0.5f, 0.5f));
            // in whole pixels: a cloud is drawn again only when it has moved one
            Image(cloud, GameArt.Cloud, Color.White.WithAlpha(0.85f), raycast: false).WholePixels = true;
            var p = cloud.AddComponent<ParallaxScrolling>();
            // The speeds run 9, 13, 17 and 9 again, so the clouds change their spacing instead of
            // moving as one row.
            p.Velocity = new Vector2(9 + 4 * (i % 3), 0);
            p.VerticalParallax = true;
            // As x positions these lie 100 outside a 480-wide screen, more than half the widest
            // cloud (75), so a cloud at either limit is out of sight when it wraps.
            p.VerticalLimit = new Vector2(-100, 580);
        }

        var main = Canvas("HomeCanvas", 0);
        GameTitle(main.Transform, 640);
        // The version, small in the sky of the top right corner, for players telling what they run.
        var version = Ui("VersionText", main.Transform, new Vector2(1, 1), new Vector2(-8, -4), new Vector2(140, 18), new Vector2(1, 1));
        Text(version, "v" + GameEntry.Version, 13, Ink.WithAlpha(0.6f)).Align = TextAlign.Right;

        // loading: the text and the bar
        var loading = Center("LoadingText", main.Transform, new Vector2(0, -150), new Vector2(320, 90));
        Label("LoadingLabel", loading.Transform, new Vector2(0, 22), new Vector2(300, 36), "Loading…", 28, Color.White, 1.5f).OutlineColor = Color.FromHex(0x5A2E14);
        var frame = Center("LoadingBarFrame", loading.Transform, new Vector2(0, -18), new Vector2(300, 34));
        Image(frame, GameArt.StarBarFrame, Color.White, sliced: true, raycast: false);
        var bar = Center("LoadingBar", frame.Transform, Vector2.Zero, new Vector2(272, 18));
        var fill = Image(bar, GameArt.StarBarFill, Color.White, raycast: false);
        // A filled image shows only the FillAmount share of its picture. HomeScene sets that to
        // currentLoadPercent / 100, so the bar waits at 0.2 until the level data is loaded.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // The whole group is stored, not just its label, so hiding LoadingText hides the frame and
        // bar under it as well.
        home.LoadingText = loading;
        home.LoadingBar = fill;

        // the menu
        var uis = FullScreen("UIs", main.Transform);
        Button("PuzzleButton", uis.Transform, new Vector2(0, 10), new Vector2(270, 84), "PLAY", home.GotoLevelScene, 40);
        Button("EndlessButton", uis.Transform, new Vector2(0, -88), new Vector2(270, 72), "ENDLESS", home.StartEndlessMode, 32);
        IconButton("OptionsButton", uis.Transform, new Vector2(-110, -182), 72, "settings", home.ShowOptionMenu);
        var lb = Button("LeaderboardButton", uis.Transform, new Vector2(0, -182), new Vector2(140, 72), "SCORES", home.Active_LeaderBoardPanel, 26);
        // The games service's own screen: the player's best results.
        var bests = IconButton("BestsButton", uis.Transform, new Vector2(110, -182), 72, "settings", Services.ServiceObjects.ShowBests);
        // Swaps the settings picture for a star. The lookup depends on IconButton naming its icon
        // child after the button plus "Icon"; if that naming changes, this line throws.
        bests.Transform.Find("BestsButtonIcon")!.GameObject.GetComponent<UIImage>()!.Sprite = GameArt.StarFull;
        _ = lb;
        // The player's own levels and the editor.
        Button("CreateButton", uis.Transform, new Vector2(16, -262), new Vector2(156, 52), "CREATE", () => home.MyLevels?.Veil.SetActive(true), 24);
        // Being inactive is also the loading state: HomeScene.Update runs LoadingStep only while
        // UIs is inactive. Left active, the menu would show at once, and the bar, the squirrels
        // and the music start would be skipped.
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
        home.leaderBoardPanel = LeaderBoardPanel(panels.Transform, home, out var rows, out var loadingMark);
        home.LeaderBoardRows = rows;
        home.LeaderBoardLoading = loadingMark;
        home.leaderBoardPanel.SetActive(false);
        // This Build hides its own veil before returning, so no SetActive(false) is needed here as
        // for the other panels.
        home.MyLevels = MyLevelsPanel.Build(panels.Transform);
        // Has to follow LeaderBoardPanel, which creates the rows and the loading mark passed in
        // here.
        AccountPanels.BuildLeaderboard(rows.Transform, loadingMark);
        // The NO button goes straight into the component's field, where AskQuit reads it to place
        // the keyboard focus.
        home.QuitPanel = QuitPanel(panels.Transform, home, out home.QuitNoButton);
        home.QuitPanel.SetActive(false);
        // Account and Sign out, between the title and the menu, shown with the menu.
        AccountPanels.BuildAccountButtons(panels.Transform, uis.Transform, new Vector2(0, 104), new Vector2(0.5f, 0.5f));

        Overlay(0);
    }

    /// <summary>Sound, volume, colour-blind symbols and full screen: the same rows as the game's settings panel.</summary>
    public static GameObject OptionsPanel(Transform canvas, Action close)
    {
        var veil = GameScene.DimmedPanel("OptionMenu", canvas, Vector2.Zero, new Vector2(380, GameScene.SettingsPanelHeight + 60), out var panel);
        // Half the panel's height puts the ribbon on its top edge; both use the same sum and must
        // change together.
        GameScene.TitleRibbon(panel, "OPTIONS", (GameScene.SettingsPanelHeight + 60) / 2);
        // Counted after the ribbon and before the shared rows, so the loop below moves only what
        // SettingsRows added. The ribbon stays put, and the "Share statistics" row, added after
        // the loop, keeps its own y of -125.
        int before = panel.ChildCount;
        GameScene.SettingsRows(panel);
        // the shared rows sit a little higher here, to leave room for the one below them
        for (int i = before; i < panel.ChildCount; i++)
            if (panel.GetChild(i).GameObject.GetComponent<UIRect>() is { } r) r.AnchoredPosition += new Vector2(0, 65);
        // Analytics leave the machine only for a player who switches this on.
        GameScene.SettingRow(panel, "Share statistics", -125, out var share);
        // The stored choice is shown before the listener is attached, so setting the initial state
        // cannot call SetOptIn; only later changes do.
        share.SetToggle(Services.Local.AnalyticsUploader.OptedIn);
        share.toggleDelegate.AddListener(Services.Local.AnalyticsUploader.SetOptIn);
        Button("CloseOptions", panel, new Vector2(0, -200), new Vector2(200, 60), "CLOSE", close, 28);
        return veil;
    }

    /// <summary>"Quit Hazelpop?": YES quits, NO (where the keyboard focus starts) stays.</summary>
    static GameObject QuitPanel(Transform canvas, HomeScene home, out UIButton no)
    {
        var veil = GameScene.DimmedPanel("QuitPanel", canvas, Vector2.Zero, new Vector2(360, 230), out var c);
        Label("QuitQuestion", c, new Vector2(0, 50), new Vector2(320, 50), "Quit Hazelpop?", 34, Ink);
        Button("QuitYesButton", c, new Vector2(-80, -40), new Vector2(130, 62), "YES", home.QuitGame, 28);
        no = Button("QuitNoButton", c, new Vector2(80, -40), new Vector2(130, 62), "NO", home.CancelQuit, 28);
        return veil;
    }

    /// <summary>
    /// The rows and the loading mark are siblings in the card, so one can be hidden without the
    /// other. HomeScene.Active_LeaderBoardPanel shows the mark again at each opening, before it
    /// raises the request event.
    /// </summary>
    static GameObject LeaderBoardPanel(Transform canvas, HomeScene home, out GameObject rows, out GameObject loadingMark)
    {
        var veil = GameScene.DimmedPanel("LeaderBoardPanel", canvas, Vector2.Zero, new Vector2(420, 600), out var c);
        GameScene.TitleRibbon(c, "LEADERBOARD", 300);
        rows = Center("LeaderBoardRows", c, new Vector2(0, 10), new Vector2(370, 420));
        loadingMark = Center("LeaderBoardLoading", c, new Vector2(0, 20), new Vector2(300, 140));
        var spin = Center("LoadingSpinner", loadingMark.Transform, new Vector2(0, 30), new Vector2(64, 64));
        Image(spin, GameArt.Hazelnut, Color.White, raycast: false).PreserveAspect = true;
        spin.AddComponent<Rotate>().AboutZ = true;
        Label("LoadingRowsText", loadingMark.Transform, new Vector2(0, -36), new Vector2(300, 40), "Loading…", 26, Ink);
        Button("CloseLeaderBoard", c, new Vector2(0, -240), new Vector2(200, 60), "CLOSE", home.DeActive_LeaderBoardPanel, 28);
        return veil;
    }
}
