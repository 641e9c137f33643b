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
        Engine.Scenes.LoadScene("GameScene");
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

/// <summary>The start scene's panel switcher.</summary>
public class LoadScreen : Behaviour
{
    public GameObject? login, register;
    /// <summary>Whether the player is using the form; the panels are not switched under them.</summary>
    public Func<bool>? formInUse;

    public override void Start() => StartCoroutine(ShowRegisterLater());

    IEnumerator ShowRegisterLater()
    {
        yield return new WaitForSeconds(2);
        if (formInUse?.Invoke() == true) yield break;
        register?.SetActive(true);
    }

    public void loadHome() => Engine.Scenes.LoadScene("HomeScene");
    public void loadLogin() { register?.SetActive(false); login?.SetActive(true); }
    public void loadRegister() { register?.SetActive(true); login?.SetActive(false); }
}

/// <summary>
/// The start scene's hand-over: once the player has left the login form alone for 2 seconds (from the
/// start, or from the last time they typed or moved between fields), the stored player id is taken (or
/// 1 stored when there is none) and the home scene loads. It waits while a field has the focus or holds
/// text, so nothing typed is dropped; SKIP goes on at once.
/// </summary>
public class StartUp : Behaviour
{
    public const float IdleSeconds = 2f;

    /// <summary>Whether the form is in use, and when it was last touched (engine seconds); absent means never.</summary>
    public Func<bool>? formInUse;
    public Func<float>? formTouchedAt;
    bool _skip, _done;

    public override void Start()
    {
        Engine.WindowTitle = "Hazelpop";
        StartCoroutine(HandOver());
    }

    /// <summary>SKIP: on to the home screen now.</summary>
    public void Skip() => _skip = true;

    public IEnumerator HandOver()
    {
        float started = Engine.Time.TimeSinceStart;
        while (!_skip)
        {
            float now = Engine.Time.TimeSinceStart;
            float touched = Math.Max(started, formTouchedAt?.Invoke() ?? started);
            if (formInUse?.Invoke() != true && now - touched >= IdleSeconds - 1e-4f) break;
            yield return null;
        }
        if (_done) yield break;
        _done = true;
        var prefs = Engine.Current.Prefs;
        // a record holding text reads as absent
        int id = ProgressRecords.ReadInt(ProgressRecords.UserID, fallback: int.MinValue);
        if (id != int.MinValue) GameData.Ensure().user_ID = id;
        else prefs.SetInt(ProgressRecords.UserID, 1);
        Engine.Current.Scenes.LoadScene("HomeScene");
    }
}

/// <summary>The back key loads the named scene, once per press.</summary>
public class BackPress : Behaviour
{
    public string levelName = "";

    public override void Update()
    {
        if (Engine.Input.Down(GameAction.Back) && levelName.Length > 0) Engine.Scenes.LoadScene(levelName);
    }
}
