using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Home;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Game.Services;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>The game scene's panels and buttons: pause, settings, the end panels, restart, next and leaving.</summary>
public class GameSceneController : Behaviour, ILevelScreen
{
    public GameplayController? gamePlayController;
    public GameObject? FadeObject;
    /// <summary>Set when leaving for the map or home; the next game scene fades out of it.</summary>
    public static bool needShowFade;
    public GameObject? bg1, bg2;
    public GameObject? PauseMenu, WinMenu, EndlessWinMenu, LoseMenu, OptionMenu;
    public UIButton? PauseButton;

    UIButton? ILevelScreen.PauseButton => PauseButton;
    GameObject? ILevelScreen.PauseMenu => PauseMenu;
    GameObject? ILevelScreen.WinMenu => WinMenu;
    GameObject? ILevelScreen.EndlessWinMenu => EndlessWinMenu;
    GameObject? ILevelScreen.LoseMenu => LoseMenu;
    Behaviour ILevelScreen.ShowLoadError(int level, Exception e) => LevelLoadErrorPanel.Show(level, e);

    public const string MapScene = "LevelSelect";
    public const string HomeScene = "HomeScene";
    public const string GameScene = "GameScene";

    bool _wasFocused = true;
    // Scene loads happen between ticks: the flag this scene sets on leaving is for the next one.
    bool _leaving;

    static GameSceneController() => Engine.ResettingStatics += () => { needShowFade = false; _nextPressedAt = -1; };

    public override void Start()
    {
        FadeObject?.GetComponent<Animation>()?.Play("FadeIn");
        // No banner over a level (one still waiting to be ready never comes).
        Services.PrimaryAdsManager.Instance?.HideBanner();
        gamePlayController = Engine.FindObjectOfType<GameplayController>();
        LevelSelectController.NewUnlockedLevel = -1;
        LevelSelectController.needUpdateMoveSquirrelIcon = false;
        LevelSelectController.PlayOnArrival = false;
        bool first = Engine.Random.Range(0, 2) == 0;
        bg1?.SetActive(first);
        bg2?.SetActive(!first);
        // No banner shows in a level (the ad managers hide theirs when they exist).
        _wasFocused = Engine.Input.WindowFocused;
        // An own level has no next one: its win panel's button goes back to where it was started from.
        if (Levels.CustomPlay.Active && WinMenu != null)
            foreach (var t in WinMenu.GetComponentsInChildren<UIText>())
                if (t.Name == "NextButtonLabel") t.Text = "DONE";
        Engine.Log.Info(Levels.CustomPlay.Level is { } own ? "Playing own level \"" + own.Name + "\""
            : GlobalData.gameMode == GameMode.ENDLESS_MODE
            ? "Playing endless stage " + GlobalData.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "Playing level " + GlobalData.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_nextPressedAt >= 0)
        {
            // In game time, which a busy machine does not stretch: what a player waits between NEXT and the level.
            Engine.Log.Info("NEXT to level " + GlobalData.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " in "
                            + (Engine.Time.TimeSinceStart - _nextPressedAt).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
            _nextPressedAt = -1;
        }
    }

    static float _nextPressedAt = -1;

    public override void Update()
    {
        if (needShowFade && !_leaving)
        {
            needShowFade = false;
            FadeObject?.GetComponent<Animation>()?.Play("FadeOut");
        }

        // Leaving the window pauses a level in play, so a clock or a danger countdown does not run out meanwhile.
        bool focused = Engine.Input.WindowFocused;
        if (_wasFocused && !focused)
        {
            var gc = Controller;
            if (gc != null && gc.gameStarted && !gc.gameEnded && !gc.gamePaused)
            {
                Engine.Log.Info("Window lost focus: level paused");
                PauseGame();
            }
        }
        _wasFocused = focused;
    }

    GameplayController? Controller => gamePlayController.IsAlive() ? gamePlayController : gamePlayController = Engine.FindObjectOfType<GameplayController>();

    /// <summary>Pauses play, or resumes it when paused. Nothing once the level has ended.</summary>
    public void PauseGame()
    {
        var gc = Controller;
        if (gc == null || gc.gameEnded) return;
        if (!gc.gamePaused)
        {
            gc.gamePaused = true;
            Engine.Log.Info("Level paused");
            PauseMenu?.SetActive(true);
            if (PauseButton != null) PauseButton.Enabled = false;
            Time_Manager.chkwin_lose = true;
        }
        else
        {
            gc.gamePaused = false;
            Engine.Log.Info("Level resumed");
            PauseMenu?.SetActive(false);
            // Resuming from the settings panel (the back key) does not leave it over live play.
            OptionMenu?.SetActive(false);
            if (PauseButton != null) PauseButton.Enabled = true;
            Time_Manager.chkwin_lose = false;
        }
    }

    /// <summary>The end of a level closes a pause or settings panel left open.</summary>
    public void CloseMenusAtEnd()
    {
        PauseMenu?.SetActive(false);
        OptionMenu?.SetActive(false);
        if (PauseButton != null) PauseButton.Enabled = true;
    }

    public void OpenSetting()
    {
        PauseMenu?.SetActive(false);
        OptionMenu?.SetActive(true);
    }

    public void CloseSetting()
    {
        PauseMenu?.SetActive(true);
        OptionMenu?.SetActive(false);
    }

    /// <summary>Plays again; an endless game starts again from stage 1, as from the home screen.</summary>
    public void RestartLevel()
    {
        if (GlobalData.gameMode == GameMode.ENDLESS_MODE) GlobalData.Level = 1;
        Engine.Scenes.LoadScene(GameScene);
    }

    public void NextLevel()
    {
        if (Levels.CustomPlay.Active) { GoToHomeScene(); return; }
        switch (GlobalData.gameMode)
        {
            case GameMode.PUZZLE_MODE:
                if (GlobalData.Level < 250)
                {
                    LevelSelectController.ShowPlayDialog(GlobalData.Level + 1);
                    // Straight on: the map shows the squirrel's hop and starts the level, no dialog between.
                    LevelSelectController.PlayOnArrival = true;
                    _nextPressedAt = Engine.Time.TimeSinceStart;
                }
                GoToHomeScene();
                break;
            case GameMode.ENDLESS_MODE:
                EndlessWinMenu?.SetActive(false);
                Controller?.ContinuePlayEndless();
                break;
            default:
                GoToHomeScene();
                break;
        }
    }

    /// <summary>Leaves the level: to the map in puzzle and bonus mode, home in endless mode.</summary>
    public void GoToHomeScene()
    {
        needShowFade = true;
        _leaving = true;
        BranchPairSetup.ResetAllValue();
        if (Levels.CustomPlay.Active)
        {
            // An own level goes back to the editor or the list it was started from.
            string back = Levels.CustomPlay.ReturnScene;
            Levels.CustomPlay.End();
            GlobalData.Level = 1;
            LoadOrNearest(SceneManager.IsRegistered(back) ? back : HomeScene);
            return;
        }
        LoadOrNearest(GlobalData.gameMode == GameMode.ENDLESS_MODE ? HomeScene : MapScene);
    }

    /// <summary>Loads the scene, or the nearest one this build has: home for the map, else the level
    /// the map would offer next (its queued dialog), else this level again.</summary>
    void LoadOrNearest(string name)
    {
        var scenes = Engine.Scenes;
        if (SceneManager.IsRegistered(name)) { scenes.LoadScene(name); return; }
        if (name == MapScene && SceneManager.IsRegistered(HomeScene)) { scenes.LoadScene(HomeScene); return; }
        if (GlobalData.gameMode == GameMode.PUZZLE_MODE && LevelSelectController.needShowPlayDialog)
            GlobalData.Level = LevelSelectController.QueuedLevel;
        else if (GlobalData.gameMode == GameMode.ENDLESS_MODE) GlobalData.Level = 1;
        scenes.LoadScene(GameScene);
    }
}
