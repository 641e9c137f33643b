using System.Collections;
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Map;

/// <summary>
/// The level map ("LevelSelect"): drag and glide scrolling, the squirrel icon, the star counter, the
/// play dialog and the timed-level notice. It sits on the camera: moving it scrolls the view.
/// </summary>
public partial class LevelSelectController : Behaviour
{
    public const float ICON_OFFSET = 0.9f;

    // ---- class-wide hand-over values (they outlive the scene) ----
    public static float maxCam = 214.58f;
    public static float minCam = 0;
    public static int StarCounter;
    public static bool FinishedSetup;
    public static bool needUpdateStarCounterDisplay;
    public static int QueuedLevel;
    public static int QueuedStar;
    public static int QueuedHighScore;
    public static bool needShowPlayDialog;
    public static bool needShowBonusPlayDialog;
    public static GameObject? NewButton;
    public static GameObject? LastButton;
    public static GameObject? HighestButton;
    public static int NewUnlockedLevel { get => MapMarks.NewUnlockedLevel; set => MapMarks.NewUnlockedLevel = value; }
    public static bool needUpdateMoveSquirrelIcon { get => MapMarks.MoveSquirrelIcon; set => MapMarks.MoveSquirrelIcon = value; }
    public static bool needPlayFadeIn;
    public static int LastVisit = -1;
    public static Vector3 LastVisitLoc;
    /// <summary>Set by NEXT: the queued level starts as soon as the squirrel has hopped to it, with no dialog.</summary>
    public static bool PlayOnArrival
    {
        get => _playOnArrival;
        // a tip card that waited since the win stays waiting while NEXT passes through
        set { _playOnArrival = value; Services.Local.HouseAdNetwork.PassingThrough = value; }
    }
    static bool _playOnArrival;

    /// <summary>The fade before a level that NEXT started: quicker than a chosen one's.</summary>
    public const float QuickFadeSeconds = 0.3f;

    static LevelSelectController() => Engine.ResettingStatics += ResetStatics;

    static void ResetStatics()
    {
        maxCam = 214.58f; minCam = 0; StarCounter = 0; FinishedSetup = false; needUpdateStarCounterDisplay = false;
        QueuedLevel = 0; QueuedStar = 0; QueuedHighScore = 0; needShowPlayDialog = false; needShowBonusPlayDialog = false;
        NewButton = null; LastButton = null; HighestButton = null; NewUnlockedLevel = -1; needUpdateMoveSquirrelIcon = false;
        needPlayFadeIn = false; LastVisit = -1; LastVisitLoc = Vector3.Zero; PlayOnArrival = false;
    }

    // ---- set in the scene ----
    public GameObject? BackButton;
    public float backButtonDisplacement;
    public GameObject? BackgroundContainer;
    public float maxBg, minBg;
    public GameObject? FadeInScene;
    public UIText? StarCounterDisplay;
    public GameObject? ConfirmPlayMenu;
    public GameObject? ConfirmPlayPopup;
    public GameObject? LevelImage;
    public UIText? LevelText, HighScoreText;
    /// <summary>The queued level's goal and the scores its three stars ask for.</summary>
    public UIText? GoalText;
    public UIText[] StarTargetTexts = Array.Empty<UIText>();
    public GameObject[] HighestStars = Array.Empty<GameObject>();
    public GameObject? SquirrelIcon;
    public GameObject? LoadingCanvas;
    public GameObject? MapCanvas;
    public GameObject? Timer_info;
    public UIButton? PlayButton;
    /// <summary>The play dialog's button that plays the kept best game of the level.</summary>
    public UIButton? WatchBestButton;
    /// <summary>The note a press on a locked level shows, and its text.</summary>
    public GameObject? LockedNote;
    public UIText? LockedNoteText;
    /// <summary>A burst of light made where the icon arrives (it removes itself).</summary>
    public GameObject? ArrivalSparkle;

    // ---- state ----
    public bool FinishedMoveSquirrelIcon = true;
    public bool FinishedPositioning;
    public int chktimeinfo;
    public Vector3 MouseLastPosition;
    public float CamStartPosY, MouseStartPosY;
    public float velocity;
    public bool isSwiping;

    /// <summary>Set once a game was asked for: the map takes no more input until the scene changes.</summary>
    public bool Leaving { get; private set; }
    int _playLevel;
    GameMode _playMode;
    // a press on a level button becomes a click only when the pointer stayed put
    WorldButton? _pressedButton;
    Vector2 _pressAt;
    const float ClickSlop = 12f;
    float _keyScrollSpeed;
    bool _glowing;

    /// <summary>The map canvas's width scale for a screen of h by w pixels: 1.3 at a ratio of 1.333, 1.0 at 1.779.</summary>
    public static float CanvasScale(float w, float h) => ((h / w) - 1.333f) / (-0.4460001f) * 0.3f + 1.3f;

    public override void Awake()
    {
        // This load's buttons set these again; the earlier load's objects are gone.
        NewButton = null; LastButton = null; HighestButton = null;
        // Every way into the map should have reset the numbering; a way that forgot must not hide the buttons.
        BranchPairSetup.ResetAllValue();
    }

    public override void Start()
    {
        if (MapCanvas != null)
        {
            float s = CanvasScale(InputState.ReferenceWidth, InputState.ReferenceHeight);
            MapCanvas.Transform.LocalScale = new Vector3(s, 1, 1);
        }
        FinishedPositioning = false;
        chktimeinfo = ProgressRecords.TimedNoticeShown() ? 1 : 0;
        Engine.WindowTitle = "Hazelpop — Level map";
    }

    // ---- class-wide operations ----

    public static void ShowPlayDialog(int level)
    {
        needShowPlayDialog = true;
        QueuedLevel = Math.Min(level, GlobalData.LAST_LEVEL);
        Queue();
    }

    public static void ShowPlayBonusDialog(int level)
    {
        needShowBonusPlayDialog = true;
        QueuedLevel = level;
        Queue();
    }

    static void Queue()
    {
        Time_Manager.tiLevel = QueuedLevel;
        QueuedStar = ProgressRecords.Stars(QueuedLevel);
        QueuedHighScore = ProgressRecords.HighScore(QueuedLevel);
    }

    public static void AddStar(int s)
    {
        StarCounter += s;
        needUpdateStarCounterDisplay = true;
    }

    // ---- buttons ----

    public void PlayGame() => StartPlay(GameMode.PUZZLE_MODE);
    public void PlayBonusGame() => StartPlay(GameMode.BONUS_MODE);

    void StartPlay(GameMode mode, bool quick = false)
    {
        if (Leaving) return;
        if (PlayButton != null) PlayButton.Interactable = false;
        // The level is taken now: a button pressed during the fade must not change it.
        _playLevel = QueuedLevel;
        _playMode = mode;
        Leaving = true;
        StartCoroutine(PlayRoutine(quick ? QuickFadeSeconds : 1f));
    }

    IEnumerator PlayRoutine(float wait)
    {
        var fade = FadeInScene?.GetComponent<Animation>();
        if (fade != null && fade.Clips.FirstOrDefault(c => c.Name == "FadeOut") is { } clip && clip.Length > wait)
            fade.Speed = clip.Length / wait;
        fade?.Play("FadeOut");
        yield return new WaitForSeconds(wait);
        GlobalData.gameMode = _playMode;
        GlobalData.Level = _playLevel;
        Engine.Scenes.LoadScene("GameScene");
    }

    public void ClosePlayDialog() => ConfirmPlayMenu?.SetActive(false);

    /// <summary>Plays the best kept game of the dialog's level; leaving it comes back to the map.</summary>
    public void WatchBest()
    {
        if (Leaving || Replays.ReplayStore.BestOf(Engine, QueuedLevel) is not { } best) return;
        if (best.GameVersion != GameEntry.Version) return;
        Leaving = true;
        Engine.Log.Info("Watching the best game of level " + QueuedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Replays.GameRecording.PreparePlayback(best, "LevelSelect");
        Engine.Scenes.LoadScene("GameScene");
    }

    public void BackToHomeScene()
    {
        if (Leaving) return;
        Leaving = true;
        PlayOnArrival = false;
        Engine.Scenes.LoadScene("HomeScene");
    }

    /// <summary>A locked level pressed: a short note names the level to finish; it goes by itself and blocks nothing.</summary>
    public static void NoteLocked(int level)
    {
        var ctl = Engine.Current.FindObjectOfType<LevelSelectController>();
        if (ctl == null || ctl.LockedNote == null || ctl.Leaving) return;
        int open = HighestButton.IsAlive() && HighestButton!.GetComponent<SelectLevel>() is { } top ? top.ID : 1;
        if (ctl.LockedNoteText != null) ctl.LockedNoteText.Text = LockedNoteFor(open);
        // a second press starts the note's time again
        ctl.StopCoroutine(ctl._lockedNote);
        ctl._lockedNote = ctl.StartCoroutine(ctl.ShowLockedNote());
        Engine.Current.Log.Info("Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is locked");
    }

    public static string LockedNoteFor(int open) => "Finish level " + open.ToString(System.Globalization.CultureInfo.InvariantCulture) + " first";

    public const float LockedNoteSeconds = 1.6f;
    Routine? _lockedNote;

    IEnumerator ShowLockedNote()
    {
        LockedNote!.SetActive(true);
        LockedNote.GetComponent<Animation>()?.Play("CanvasScaleUp");
        yield return new WaitForSeconds(LockedNoteSeconds);
        LockedNote.SetActive(false);
    }

    public void Timerinfoclose()
    {
        Engine.Log.Info("A");
        Timer_info?.SetActive(false);
    }

    bool DialogShown => ConfirmPlayMenu != null && ConfirmPlayMenu.ActiveSelf;

    // ---- every frame ----

    public override void Update()
    {
        var input = Engine.Input;
        // 1. the timed-level notice, once per device
        if (LastVisit == 281 && chktimeinfo == 0)
        {
            Timer_info?.SetActive(true);
            chktimeinfo = 1;
            Engine.Prefs.SetInt(ProgressRecords.TimeInformation, 1);
        }
        // 2.
        if (needPlayFadeIn)
        {
            LoadingCanvas?.SetActive(false);
            needPlayFadeIn = false;
            FadeInScene?.GetComponent<Animation>()?.Play("FadeIn");
        }
        // 3. only with this load's buttons in place
        if (needUpdateMoveSquirrelIcon && FinishedSetup)
        {
            needUpdateMoveSquirrelIcon = false;
            StartCoroutine(MoveSquirrelIcon());
        }
        // 4.
        if (input.Down(GameAction.Back) && !Leaving)
        {
            if (Timer_info != null && Timer_info.ActiveSelf) Timerinfoclose();
            else if (DialogShown) ClosePlayDialog();
            else BackToHomeScene();
        }
        // 5.
        if (!FinishedPositioning) Position();
        if (!_glowing && FinishedSetup && HighestButton.IsAlive())
        {
            _glowing = true;
            HighestButton!.GetComponent<SelectLevel>()?.MapName?.GetComponent<Animation>()?.Play("NumberGlow");
        }
        // 6.
        if (needUpdateStarCounterDisplay)
        {
            if (StarCounterDisplay != null) StarCounterDisplay.Text = StarCounter + "/900";
            needUpdateStarCounterDisplay = false;
        }
        // 7, 8.
        if (!Leaving && needShowPlayDialog && FinishedSetup && FinishedMoveSquirrelIcon)
        {
            needShowPlayDialog = false;
            if (PlayOnArrival)
            {
                Engine.Log.Info("Next level " + QueuedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + " starts");
                StartPlay(GameMode.PUZZLE_MODE, quick: true);
                return;
            }
            if (LevelText != null) LevelText.Text = QueuedLevel.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            OpenDialog(true);
        }
        if (!Leaving && needShowBonusPlayDialog && FinishedSetup && FinishedMoveSquirrelIcon)
        {
            needShowBonusPlayDialog = false;
            if (LevelText != null) LevelText.Text = "Bonus";
            OpenDialog(false);
        }
        // 9.
        if (!DialogShown && !Leaving && !(Timer_info != null && Timer_info.ActiveSelf)) ProcessInput();
    }

    void Position()
    {
        if (SquirrelIcon == null) { FinishedPositioning = true; return; }
        if (NewUnlockedLevel == -1)
        {
            // The squirrel stands on the highest level the player can play, wherever they last were.
            if (HighestButton.IsAlive()) PutIconAbove(HighestButton!.Transform.Position);
            else if (LastVisit != -1) PutIconAbove(LastVisitLoc);
            FocusOnIcon();
            FinishedPositioning = true;
        }
        else
        {
            FocusOnIcon();
            FinishedPositioning = FinishedMoveSquirrelIcon && !needUpdateMoveSquirrelIcon;
            if (FinishedPositioning)
            {
                NewUnlockedLevel = -1;
                if (NewButton.IsAlive() && NewButton!.GetComponent<SelectLevel>() is { } sl) LastVisit = sl.ID;
            }
        }
    }

    void PutIconAbove(Vector3 p) => SquirrelIcon!.Transform.Position = new Vector3(p.X, p.Y + ICON_OFFSET, SquirrelIcon.Transform.Position.Z);

    void FocusOnIcon()
    {
        var p = Transform.Position;
        Transform.Position = p with { Y = Math.Clamp(SquirrelIcon!.Transform.Position.Y, minCam, maxCam) };
        PlaceBackButtonAndBackground();
    }

    void OpenDialog(bool levelImage)
    {
        if (HighScoreText != null) HighScoreText.Text = QueuedHighScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < HighestStars.Length; i++) HighestStars[i]?.SetActive(i < QueuedStar);
        ShowGoal(levelImage ? QueuedLevel : 0);
        ConfirmPlayMenu?.SetActive(true);
        LevelImage?.SetActive(levelImage);
        // A kept best game of this version can be watched.
        WatchBestButton?.GameObject.SetActive(levelImage && Replays.ReplayStore.BestOf(Engine, QueuedLevel) is { } kept && kept.GameVersion == GameEntry.Version);
        if (PlayButton != null) PlayButton.Interactable = true;
        ConfirmPlayPopup?.GetComponent<Animation>()?.Play("CanvasScaleUp");
    }

    /// <summary>What the level asks before it is played: the squirrels to free (and the rings it holds) and the
    /// three star scores. A level whose tables cannot be read shows none of it; the game scene says why.</summary>
    void ShowGoal(int level)
    {
        var (goal, targets) = level > 0 ? DialogGoal(level) : (null, null);
        if (GoalText != null)
        {
            GoalText.Text = goal ?? "";
            GoalText.GameObject.SetActive(goal != null);
        }
        for (int i = 0; i < StarTargetTexts.Length; i++)
        {
            var t = StarTargetTexts[i];
            if (t == null) continue;
            t.Text = targets != null && i < targets.Length ? targets[i].ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            t.GameObject.SetActive(targets != null);
        }
    }

    /// <summary>The goal line and star scores of a level, from the same tables the game scene reads.</summary>
    public static (string? goal, int[]? targets) DialogGoal(int level)
    {
        try
        {
            GlobalData.LoadLevelData();
            if (!GlobalData.LevelRequire.TryGetValue(level, out int required) || !GlobalData.StarTarget.TryGetValue(level, out var star))
                return (null, null);
            var map = new MapData();
            map.LoadData(level);
            int rings = map.BubbleData.Count(b => Bubble.Classify(b[2], out _, out _, out var part, out _) && part == BubblePartKind.Ring);
            return (LevelGoal.Text(required, rings), new[] { star[1], star[2], star[3] });
        }
        catch (Exception e) when (e is IOException or FormatException or LevelDataException)
        {
            return (null, null);
        }
    }

    IEnumerator MoveSquirrelIcon()
    {
        if (!LastButton.IsAlive() || !NewButton.IsAlive() || SquirrelIcon == null) yield break;
        PutIconAbove(LastButton!.Transform.Position);
        FinishedMoveSquirrelIcon = false;
        if (NewButton!.GetComponent<SelectLevel>() is { } target) Engine.Log.Info("Squirrel icon moves to level " + target.ID);
        var np = NewButton!.Transform.Position;
        SquirrelIcon.GetComponent<MovingQueue>()?.moveTo(new Vector3(np.X, np.Y + ICON_OFFSET, SquirrelIcon.Transform.Position.Z), 1f, Vector3.Zero);
        // NEXT goes on as soon as the squirrel lands; otherwise the dialog waits a moment more.
        yield return new WaitForSeconds(PlayOnArrival ? 1f : 1.1f);
        FinishedMoveSquirrelIcon = true;
        if (ArrivalSparkle != null && NewButton.IsAlive()) GameObject.Instantiate(ArrivalSparkle, NewButton!.Transform.Position + new Vector3(0, 0, -0.5f));
    }

    // ---- input ----

    void ProcessInput()
    {
        var input = Engine.Input;
        float screenY = input.PointerPosition.Y;
        if (input.PointerDown)
        {
            BeginDrag(screenY);
            MouseLastPosition = new Vector3(input.PointerPosition, 0);
            _pressedButton = ButtonAt(input.PointerPosition);
            _pressAt = input.PointerPosition;
        }
        else if (input.PointerHeld)
        {
            var p = new Vector3(input.PointerPosition, 0);
            if (p != MouseLastPosition)
            {
                ContinueDrag(screenY);
                MouseLastPosition = p;
            }
            if (Vector2.Distance(_pressAt, input.PointerPosition) > ClickSlop) _pressedButton = null;
        }
        else if (input.PointerUp)
        {
            EndDrag();
            var b = _pressedButton;
            _pressedButton = null;
            if (b != null && b.IsAlive() && Vector2.Distance(_pressAt, input.PointerPosition) <= ClickSlop && ButtonAt(input.PointerPosition) == b)
            {
                // a tap is not a fling
                velocity = 0;
                b.Press();
            }
        }
        else
        {
            Glide();
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.Phase == TouchPhase.Began) { BeginDrag(t.Position.Y); break; }
                if (t.Phase == TouchPhase.Moved) { ContinueDrag(t.Position.Y); break; }
                if (t.Phase == TouchPhase.Ended) { EndDrag(); break; }
                if (t.Phase == TouchPhase.Canceled) break;
            }
            KeyboardScroll(input);
        }
    }

    WorldButton? ButtonAt(Vector2 screen)
    {
        var cam = Engine.MainCamera;
        if (cam == null) return null;
        var w = cam.ScreenToWorld(screen);
        var col = Engine.Physics.OverlapPoint(new Vector2(w.X, w.Y));
        return col?.GetComponent<WorldButton>();
    }

    /// <summary>Arrow keys, Page Up/Down, Home/End, the wheel and the pad scroll; Enter or A opens the highest level.</summary>
    void KeyboardScroll(InputState input)
    {
        float dir = 0;
        if (input.Held(GameAction.ScrollUp)) dir += 1;
        if (input.Held(GameAction.ScrollDown)) dir -= 1;
        if (MathF.Abs(input.GamepadStick.Y) > 0.25f) dir += input.GamepadStick.Y;
        float jump = 0;
        if (input.Down(GameAction.PageUp)) jump += 8;
        if (input.Down(GameAction.PageDown)) jump -= 8;
        if (input.MouseWheel != 0) jump += input.MouseWheel * 1.5f;
        if (dir != 0) _keyScrollSpeed = MathF.Min(_keyScrollSpeed + 0.01f, 0.45f); else _keyScrollSpeed = 0.08f;
        float dy = dir * _keyScrollSpeed + jump;
        if (input.Down(GameAction.ToFirst)) dy = minCam - Transform.Position.Y;
        if (input.Down(GameAction.ToLast)) dy = maxCam - Transform.Position.Y;
        if (dy != 0)
        {
            velocity = 0;
            MoveCamera(Transform.Position.Y + dy);
        }
        if (input.Down(GameAction.Confirm) && HighestButton.IsAlive() && HighestButton!.GetComponent<SelectLevel>() is { } top)
            top.Select();
    }

    void BeginDrag(float screenY)
    {
        MouseStartPosY = screenY;
        CamStartPosY = Transform.Position.Y;
        isSwiping = true;
    }

    void ContinueDrag(float screenY)
    {
        // Screen y grows upwards here, so dragging up moves the view down the map, as a finger pulls it.
        float y = CamStartPosY + (screenY - MouseStartPosY) / InputState.ReferenceHeight * (-10f);
        MoveCamera(y);
    }

    void EndDrag()
    {
        isSwiping = false;
        float d = Transform.Position.Y - CamStartPosY;
        velocity = MathF.Abs(d) > 1 ? (d > 0 ? 0.2f : -0.2f) : 0;
    }

    /// <summary>One step of the glide after a release: 0.2 × 0.9ⁿ a frame, 1.8 units in all.</summary>
    public void Glide()
    {
        if (isSwiping) return;
        velocity *= 0.9f;
        MoveCamera(Transform.Position.Y + velocity);
    }

    void MoveCamera(float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, Math.Clamp(y, minCam, maxCam), p.Z);
        PlaceBackButtonAndBackground();
    }

    void PlaceBackButtonAndBackground()
    {
        float c = Transform.Position.Y;
        if (BackButton != null)
        {
            var b = BackButton.Transform.Position;
            BackButton.Transform.Position = new Vector3(b.X, c + backButtonDisplacement, b.Z);
        }
        if (BackgroundContainer != null)
        {
            var g = BackgroundContainer.Transform.Position;
            BackgroundContainer.Transform.Position = new Vector3(g.X, c + (c - minCam) / (maxCam - minCam) * (maxBg - minBg), g.Z);
        }
    }
}

/// <summary>A pressable object in the world (the map's level and back buttons): its collider takes the press.</summary>
public class WorldButton : Behaviour
{
    public bool Interactable = true;
    public Action? OnClick;
    /// <summary>A press while not interactable: the button says why rather than doing nothing.</summary>
    public Action? OnRefused;

    public void Press()
    {
        if (!IsActiveAndEnabled) return;
        var action = Interactable ? OnClick : OnRefused;
        try { action?.Invoke(); }
        catch (Exception e) { Engine.Log.Exception($"Button \"{Name}\"", e); }
    }
}
