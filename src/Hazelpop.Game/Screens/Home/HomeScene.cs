using System.Collections;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Game.Services;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Home;

/// <summary>The home scene: loading bar, menu music, the two modes, options and leaderboards.</summary>
public class HomeScene : Behaviour
{
    public GameObject? LoadingText;
    public UIImage? LoadingBar;
    public float currentLoadPercent;
    public GameObject? UIs;
    public GameObject? Gang;
    public GameObject? OptionMenu;
    public GameObject? leaderBoardPanel;
    public MyLevelsPanel? MyLevels;
    /// <summary>Where the leaderboard's rows go once an answer arrives; the loading indicator stands until then.</summary>
    public GameObject? LeaderBoardRows;
    public GameObject? LeaderBoardLoading;
    public bool LoadDataFinished;
    /// <summary>"Quit Hazelpop?" with YES and NO; the keyboard focus starts on NO.</summary>
    public GameObject? QuitPanel;
    public UIButton? QuitNoButton;
    bool _leaving;

    public override void Start()
    {
        Engine.WindowTitle = "Hazelpop";
        PrimaryAdsManager.Instance?.BannerAds();
        if (GlobalData.DataLoaded) LoadDataFinished = true;
        else StartCoroutine(LoadData());
    }

    IEnumerator LoadData()
    {
        GlobalData.LoadLevelData();
        yield return new WaitForSeconds(1);
        LoadDataFinished = true;
    }

    public override void Update()
    {
        if (UIs != null && !UIs.ActiveSelf) LoadingStep();
        if (Engine.Input.Down(GameAction.Back))
        {
            // An open panel closes first; with none open the game asks before it quits, and a second
            // press of the back key is the answer yes.
            if (QuitPanel != null && QuitPanel.ActiveSelf) QuitGame();
            else if (leaderBoardPanel != null && leaderBoardPanel.ActiveSelf) DeActive_LeaderBoardPanel();
            else if (OptionMenu != null && OptionMenu.ActiveSelf) HideOptionMenu();
            else if (MyLevels != null && MyLevels.Veil.ActiveSelf) MyLevels.Back();
            else if (Online.AccountButtons.CloseOpenPanel()) { }
            else if (QuitPanel != null) AskQuit();
            else Engine.RequestQuit();
        }
    }

    void LoadingStep()
    {
        if (currentLoadPercent >= 100)
        {
            LoadingText?.SetActive(false);
            UIs?.SetActive(true);
            if (MyLevelsPanel.ReopenOnHome && MyLevels != null) { MyLevelsPanel.ReopenOnHome = false; MyLevels.Veil.SetActive(true); }
            // Back from a game watched from the leaderboard: the board again.
            if (Online.LeaderBoardDataHandler.ReopenOnHome) { Online.LeaderBoardDataHandler.ReopenOnHome = false; Active_LeaderBoardPanel(); }
            Gang?.SetActive(true);
            Engine.Log.Info("Home menu shown");
            if (!BaseManager.globalMenuMusic.IsAlive())
            {
                var set = BaseManager.GetInstance() ?? BaseManager.CreateSceneObject();
                var music = AudioHelper.CreateGetFadeAudioObject(set.menuMusic, true, set.fadeClip, "Audio-MenuMusic");
                BaseManager.globalMenuMusic = music;
                // the music object outlives this scene, so its fade runs on it
                var runner = music.GetComponent<FadeRunner>() ?? music.AddComponent<FadeRunner>();
                runner.StartCoroutine(AudioHelper.FadeAudioObject(music, 0.5f));
            }
            return;
        }
        float ceiling = LoadDataFinished ? 100 : 20;
        if (currentLoadPercent < ceiling)
        {
            currentLoadPercent += 1;
            if (LoadingBar != null) LoadingBar.FillAmount = currentLoadPercent / 100f;
        }
    }

    public void GotoLevelScene()
    {
        if (_leaving) return;
        _leaving = true;
        BranchPairSetup.ResetAllValue();
        AnalyticsEventManager.AnalyticsCallEvent(EventName.Home, ParameterName.puzzel, "");
        AllAdsController.Instance.ShowInterstialAds();
        Engine.Scenes.LoadScene("LevelSelect");
    }

    public void StartEndlessMode()
    {
        if (_leaving) return;
        _leaving = true;
        BranchPairSetup.ResetAllValue();
        GlobalData.gameMode = GameMode.ENDLESS_MODE;
        GlobalData.Level = 1;
        AnalyticsEventManager.AnalyticsCallEvent(EventName.Home, ParameterName.endless, "");
        AllAdsController.Instance.ShowInterstialAds();
        Online.EndlessSeeds.BeforeEndless(() => Engine.Scenes.LoadScene("GameScene"));
    }

    public void AskQuit()
    {
        QuitPanel?.SetActive(true);
        if (QuitNoButton != null) Engine.FindObjectOfType<Widgets.MenuNavigator>()?.FocusOn(QuitNoButton);
    }

    public void QuitGame()
    {
        Engine.Log.Info("Quit from the home screen");
        Engine.RequestQuit();
    }

    public void CancelQuit() => QuitPanel?.SetActive(false);

    public void ShowOptionMenu() => OptionMenu?.SetActive(true);
    public void HideOptionMenu() => OptionMenu?.SetActive(false);

    public void Active_LeaderBoardPanel()
    {
        leaderBoardPanel?.SetActive(true);
        LeaderBoardLoading?.SetActive(true);
        LeaderboardRequested?.Invoke();
    }

    /// <summary>The online code starts its leaderboard request here and fills <see cref="LeaderBoardRows"/> with the answer.</summary>
    public static event Action? LeaderboardRequested;
    static HomeScene() => Engine.ResettingStatics += () => LeaderboardRequested = null;

    public void DeActive_LeaderBoardPanel() => leaderBoardPanel?.SetActive(false);

    public void SetQuality() { }
}

/// <summary>Runs routines on an object that outlives scenes (the menu music's fades).</summary>
public class FadeRunner : Behaviour { }

/// <summary>The back key loads the named scene, once per press.</summary>
public class BackPress : Behaviour
{
    public string levelName = "";

    public override void Update()
    {
        if (Engine.Input.Down(GameAction.Back) && levelName.Length > 0) Engine.Scenes.LoadScene(levelName);
    }
}
