using System.Collections;
using System.Globalization;
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Levels;
using Hazelpop.Game.Services;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>
/// Runs the level being played: start-up, the frame loop, flying bubbles, the burst and fall queues and the HUD.
/// The launcher and aiming live in the shooter file, points, combo and stars in the scoring file.
/// </summary>
public partial class GameplayController : Behaviour
{
    // Play-field bounds in world units; the left wall is not the mirror of the right one.
    public static readonly float LeftWall = -2.24f;
    public static readonly float RightWall = 2.2f;
    public static readonly float TopWall = 4f;
    public static readonly float BotWall = -4f;
    public static readonly float BotLimit = -0.2f;
    public static readonly float TopLimit = 3f;

    public int _FlyingSpeedDiv = 4;
    public int CurrentScore;
    /// <summary>Shots fired in this game (what a replay's result counts).</summary>
    public int ShotsFired;
    public int EndlessLastScore;
    public int EndlessTargetScore;
    public int CurrentSquirrel;
    public int ComboCount;
    public int RequiredSquirrel = 1;
    /// <summary>Ring bubbles on the field when play opens: more than the goal means spare rings.</summary>
    public int RingsOnBoard;
    public int RemainBubbleShoot = 69;
    public int[] StarTargets = new int[3];
    public GameObject[] StarTargetFlags = Array.Empty<GameObject>();
    public GameObject[] StarDisplay = Array.Empty<GameObject>();
    public GameObject? BubbleTemplate;
    public Transform? LoadedPosition, WaitingPosition;
    public Bubble? _loadedBubble, _waitingBubble;
    public GameObject? ModePuzzleTemplate, ModeEndlessTemplate;
    public IBubbleBoard? _bubbleBoard;
    public GameObject? mtime;
    public GameObject? PlayerSquirrel;
    public Collider2D? touchableArea, swapBubbleArea;
    public GameObject? SplitBar;
    public ArrowController? _shootArrow;
    public bool _usingArrow, _displayingArrow;
    public bool needUpdateArrowPosition = true;
    public List<Bubble> _flyingBubbles = new();
    public Vector3 MouseLastPosition;
    public bool gameStarted, gameEnded, gamePaused, allLoadingDone;
    bool _saidInPlay;
    public bool needUpdateStar = true;
    public bool needUpdateBullet;
    public bool needUpdateHUD = true;
    public GameObject? BubbleRemainBoard, SquirrelCounter, HUDBGEndless;
    public UIRect? RECT_ScoreBoard, RECT_StarBar, RECT_StarRealBar;
    public Sprite? longStarBarSprite;
    public UIText? txtCounter, txtScore;
    public UIText? txtWinScore, txtWinHighScore, txtEndlessWinScore, txtEndlessWinHighScore, txtEndlessLoseScore, txtEndlessLoseHighScore;
    public UIText[] txtLevelLabels = Array.Empty<UIText>();
    public GameObject? sorryTextLose;
    /// <summary>The lose panel's two lines: why the level was lost, and what wins it.</summary>
    public UIText? txtLoseReason, txtLoseHint;
    /// <summary>The clock ran out before the level was won or lost otherwise.</summary>
    public bool LostToClock;
    public UIText? txtRemain;
    public PlayServiceManager? playservice;
    public ILevelScreen? gameSceneController;
    public GameObject? ReadyGoText;
    public bool startGamePhase1Ended;
    public float camMoveTime;
    public UIImage? Starbar;
    public GameObject? subTextRoot, subBubbleTextTemplate;
    public GameObject? FireworkTemplate;
    public List<Bubble> KillList = new();
    public List<Bubble> DropList = new();

    // Scratch copy for walking the flying list while bubbles leave it.
    readonly List<Bubble> _flyingWalk = new();
    MotionDetectionDelegate? _motion;
    MovingQueue? _cameraQueue;

    // Last values written into the HUD, so unchanged numbers make no new strings.
    int _shownScore = int.MinValue, _shownSquirrel = int.MinValue, _shownRequired = int.MinValue, _shownRemain = int.MinValue;

    static GameMode Mode => GlobalData.gameMode;

    public override void Start()
    {
        // Room for a whole field's burst or fall, so the first one in play does not grow the lists.
        KillList.EnsureCapacity(BubbleBoardEndless.FieldReserve);
        DropList.EnsureCapacity(BubbleBoardEndless.FieldReserve);
        playservice = Engine.FindObjectOfType<PlayServiceManager>();
        gameSceneController = Engine.FindObjectOfType<ILevelScreen>();
        // Looked up now, not by the first burst (a search of the whole scene).
        _effects = Effects;

        // The menu music fades out as the level comes in.
        if (BaseManager.globalMenuMusic.IsAlive())
            StartCoroutine(AudioHelper.FadeAudioObject(BaseManager.globalMenuMusic, -1));

        int level = GlobalData.Level;
        try { StartLevel(level); }
        catch (Exception e) when (e is LevelDataException or IOException or InvalidOperationException or ArgumentException)
        {
            LevelLoadFailed(level, e);
        }
    }

    /// <summary>The panel of a level that could not be loaded, once there is one.</summary>
    public Behaviour? loadErrorPanel;

    // A level or a table that cannot be loaded: said once in the log and on a panel with a way back; the board
    // and the bullets are not made, so nothing of play starts.
    void LevelLoadFailed(int level, Exception e)
    {
        Engine.Log.Error(LoadFailedTitle(level) + ": " + e.Message);
        gameStarted = false;
        gameEnded = true;
        if (_bubbleBoard != null) GameObject.Destroy(_bubbleBoard.GameObject);
        _bubbleBoard = null;
        loadErrorPanel = gameSceneController?.ShowLoadError(level, e);
    }

    /// <summary>"Level 12 could not be loaded": the log line's and the panel's title.</summary>
    public static string LoadFailedTitle(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture) + " could not be loaded";

    void StartLevel(int level)
    {
        GlobalData.LoadLevelData();

        switch (Mode)
        {
            case GameMode.PUZZLE_MODE:
            case GameMode.BONUS_MODE:
                int required;
                int[]? star;
                if (CustomPlay.Level is { } custom)
                {
                    // Its own clock, if any: never a map level's left over from the last choice.
                    Time_Manager.tiLevel = CustomPlay.LevelNumber;
                    required = custom.Squirrels;
                    star = new[] { custom.Bullets, custom.Stars[0], custom.Stars[1], custom.Stars[2] };
                }
                else
                {
                    if (!GlobalData.LevelRequire.TryGetValue(level, out required))
                        throw NoRow(level, TableCheck.AimPath);
                    if (!GlobalData.StarTarget.TryGetValue(level, out star))
                        throw NoRow(level, TableCheck.StarPath);
                }
                _bubbleBoard = CreateBoard(ModePuzzleTemplate);
                RequiredSquirrel = required;
                RemainBubbleShoot = star[0] + (level >= 40 ? 15 : 0);
                StarTargets[0] = star[1];
                StarTargets[1] = star[2];
                StarTargets[2] = star[3];
                PlaceStarTargetFlags();
                break;
            case GameMode.ENDLESS_MODE:
                LittleSquirrelController.publicList.Clear();
                _bubbleBoard = CreateBoard(ModeEndlessTemplate ?? ModePuzzleTemplate);
                RequiredSquirrel = -1;
                RemainBubbleShoot = -1;
                BubbleRemainBoard?.SetActive(false);
                SquirrelCounter?.SetActive(false);
                HUDBGEndless?.SetActive(true);
                SplitBar?.SetActive(true);
                if (RECT_ScoreBoard != null) RECT_ScoreBoard.AnchoredPosition = new Vector2(-134, -16);
                if (RECT_StarBar != null) RECT_StarBar.AnchoredPosition = new Vector2(-122, -52);
                if (RECT_StarRealBar != null)
                {
                    RECT_StarRealBar.SizeDelta = new Vector2(470, 12.8f);
                    if (RECT_StarRealBar.GetComponent<UIImage>() is { } realBar) realBar.Sprite = longStarBarSprite;
                }
                foreach (var flag in StarTargetFlags) flag?.SetActive(false);
                EndlessLastScore = 0;
                EndlessTargetScore = GlobalData.ENDLESS_TARGET_EACHLEVEL;
                break;
        }

        string levelText = level.ToString(CultureInfo.InvariantCulture);
        foreach (var label in txtLevelLabels) if (label != null) label.Text = levelText;

        UpdateHUD();
        gameStarted = false;
        gameEnded = false;
        allLoadingDone = false;
        _bubbleBoard!.InitBubbleBoard();
        // The board holds nothing yet, so this makes no bullet; the first one comes when play opens.
        CreateBubbleBullet(0);
        _usingArrow = false;
        _shootArrow?.CreateDots();
        _shootArrow?.UpdateArrow();
    }

    static LevelDataException NoRow(int level, string table) =>
        new(table, level, -1, $"Level {level} has no row in {table}.", $"{table["MapData/".Length..]} has no row {level}");

    IBubbleBoard CreateBoard(GameObject? template)
    {
        if (template == null) throw new InvalidOperationException("The game scene has no board template for " + Mode + ".");
        var go = GameObject.Instantiate(template);
        return go.GetComponent<IBubbleBoard>() ?? throw new InvalidOperationException("The board template \"" + template.Name + "\" has no board.");
    }

    public override void Update()
    {
        if (!gameStarted || gameEnded || gamePaused)
        {
            if (_bubbleBoard != null && (allLoadingDone || _bubbleBoard.isDoneLoading()))
            {
                if (!allLoadingDone) StartCoroutine(StartTheGamePhase1());
                else if (!startGamePhase1Ended) ApplySkipRule();
            }
        }
        else
        {
            if (!_waitingBubble.IsAlive()) CreateBubbleBullet(0);
            if (!_loadedBubble.IsAlive() && _waitingBubble.IsAlive() && !_waitingBubble!.isMoving) LoadBubbleBullet();
            // Said once, when the first shot can go: what a watching test or tool waits for.
            if (!_saidInPlay && _loadedBubble.IsAlive() && !_loadedBubble!.isMoving) { _saidInPlay = true; Engine.Log.Info("Play begins"); }
            UpdateFlyingBubbles();
            if (needUpdateBullet) UpdateBulletBubbles();
            UpdateTouchInput();
            UpdateArrow();
        }

        if (KillList.Count > 0 || DropList.Count > 0) ExecuteBubbleLists();
        UpdateHUD();

        if (gameStarted && !gameEnded && Engine.Input.BackKeyDown)
            gameSceneController?.PauseGame();
    }

    /// <summary>A press that starts inside the aiming area during the pan cuts the pan short.</summary>
    void ApplySkipRule()
    {
        var input = Engine.Input;
        bool skip = input.PointerDown && IsInside(ScreenToWorld(input.PointerPosition), touchableArea);
        if (!skip)
        {
            // The first began touch decides, in index order.
            int best = -1;
            Vector2 at = default;
            foreach (var t in input.Touches)
                if (t.Phase == TouchPhase.Began && (best < 0 || t.Index < best)) { best = t.Index; at = t.Position; }
            if (best >= 0) skip = IsInside(ScreenToWorld(at), touchableArea);
        }
        if (!skip) return;
        startGamePhase1Ended = true;
        StopAllCoroutines();
        StartCoroutine(StartTheGamePhase2());
    }

    MovingQueue? CameraQueue
    {
        get
        {
            if (_cameraQueue.IsAlive()) return _cameraQueue;
            _cameraQueue = Engine.MainCamera?.GetComponent<MovingQueue>();
            return _cameraQueue;
        }
    }

    public IEnumerator StartTheGamePhase1()
    {
        allLoadingDone = true;
        RingsOnBoard = CountRings();
        needUpdateHUD = true;
        _shownRequired = int.MinValue;
        yield return new WaitForSeconds(0.5f);

        camMoveTime = (_bubbleBoard?.getMapData()?.MapSizeY ?? 0) * 0.15f;
        var cam = CameraQueue;
        if (cam != null)
        {
            var p = cam.Transform.Position;
            cam.moveTo(new Vector3(p.X, 0, p.Z), camMoveTime, Vector3.Zero, null);
        }
        yield return new WaitForSeconds(camMoveTime);

        startGamePhase1Ended = true;
        StartCoroutine(StartTheGamePhase2());
    }

    public IEnumerator StartTheGamePhase2()
    {
        var cam = CameraQueue;
        // After a full pan this is about zero; after a skip the rest of the pan runs 2.5 times faster.
        float d = (camMoveTime - (cam?.TimeMoved ?? 0)) / 2.5f;
        if (cam != null)
        {
            cam.StopAllCoroutines();
            var p = cam.Transform.Position;
            cam.moveTo(new Vector3(p.X, 0, p.Z), d, Vector3.Zero, null);
        }
        yield return new WaitForSeconds(d);

        ReadyGoText?.GetComponent<Animation>()?.Play("ReadyGoAppear");
        yield return new WaitForSeconds(0.5f);

        gameStarted = true;
        CreateBubbleBullet(0);
    }

    /// <summary>Same as making the waiting bullet with a colour from the board.</summary>
    public void InitBubbles() => CreateBubbleBullet(0);

    /// <summary>One motion step of every flying bubble, in firing order; a bubble may leave the list meanwhile.</summary>
    public void UpdateFlyingBubbles()
    {
        if (_flyingBubbles.Count == 0) return;
        _flyingWalk.Clear();
        _flyingWalk.AddRange(_flyingBubbles);
        foreach (var b in _flyingWalk)
            if (b.IsAlive()) b.UpdateMove();
        _flyingWalk.Clear();
    }

    /// <summary>Wall test of a flying bubble: 3 top, 4 below the bottom (it leaves the flying list), 1 left, 2 right, 0 none.</summary>
    public int onBubbleMove(Vector3 position, Bubble b)
    {
        int hit = WallTest(position);
        if (hit == 4) _flyingBubbles.Remove(b);
        return hit;
    }

    /// <summary>The wall test alone: 3 top, 4 below the bottom, 1 left, 2 right, 0 none.</summary>
    public static int WallTest(Vector3 position)
    {
        const float half = Bubble.BUBBLE_RADIUS / 2;
        if (position.Y > TopWall - half) return 3;
        if (position.Y < BotWall + half) return 4;
        if (position.X < LeftWall + half) return 1;
        if (position.X > RightWall - half) return 2;
        return 0;
    }

    /// <summary>Queues a bubble to burst, unless it is already queued to burst or to fall.</summary>
    public void AddBubbleToKillList(Bubble b)
    {
        if (KillList.Contains(b) || DropList.Contains(b)) return;
        KillList.Add(b);
    }

    /// <summary>Queues a bubble to fall, unless it is already queued to burst or to fall.</summary>
    public void AddBubbleToDropList(Bubble b)
    {
        if (KillList.Contains(b) || DropList.Contains(b)) return;
        DropList.Add(b);
    }

    /// <summary>Starts the queued bursts, then the queued falls; the routines run here, not on the bubbles.</summary>
    public void ExecuteBubbleLists()
    {
        ShowFeedbackFor(KillList, DropList);
        // Each bubble's last burst or fall routine is started again, so a pooled bubble's routines cost nothing.
        for (int i = 0; i < KillList.Count; i++)
        {
            var b = KillList[i];
            if (b.IsAlive()) { b.LeaveRoutine = StartCoroutine(b.kill(), b.LeaveRoutine); _pointsOwed++; }
        }
        KillList.Clear();
        for (int i = 0; i < DropList.Count; i++)
        {
            var b = DropList[i];
            if (b.IsAlive()) { b.LeaveRoutine = StartCoroutine(b.drop(), b.LeaveRoutine); _pointsOwed++; }
        }
        DropList.Clear();
    }

    int _pointsOwed;

    /// <summary>Bursts and falls queued or under way whose points have not arrived yet.</summary>
    public int PointsOwed => _pointsOwed + KillList.Count + DropList.Count;

    /// <summary>The points a burst or a fall gives as its routine ends.</summary>
    public void PayBurstOrFall(int p)
    {
        if (_pointsOwed > 0) _pointsOwed--;
        GiveBubblePoint(p);
    }

    public void UpdateHUD()
    {
        if (txtCounter != null)
        {
            if (Mode == GameMode.PUZZLE_MODE)
            {
                if (_shownSquirrel != CurrentSquirrel || _shownRequired != RequiredSquirrel)
                {
                    txtCounter.Text = CounterText(CurrentSquirrel, RequiredSquirrel, RingsOnBoard);
                    _shownSquirrel = CurrentSquirrel; _shownRequired = RequiredSquirrel;
                }
            }
            else if (Mode == GameMode.ENDLESS_MODE && (_shownSquirrel != CurrentSquirrel || _shownRequired != int.MinValue))
            {
                txtCounter.Text = CurrentSquirrel.ToString(CultureInfo.InvariantCulture);
                _shownSquirrel = CurrentSquirrel; _shownRequired = int.MinValue;
            }
        }
        if (txtScore != null && _shownScore != CurrentScore)
        {
            txtScore.Text = CurrentScore.ToString(CultureInfo.InvariantCulture);
            _shownScore = CurrentScore;
        }
        if (txtRemain != null)
        {
            int remain = RemainBubbleShoot + (_waitingBubble.IsAlive() ? 1 : 0) + (_loadedBubble.IsAlive() ? 1 : 0);
            if (remain != _shownRemain)
            {
                txtRemain.Text = remain.ToString(CultureInfo.InvariantCulture);
                _shownRemain = remain;
            }
        }
        if (needUpdateStar)
        {
            StarBarProcess();
            needUpdateStar = false;
        }
    }

    float? _lastDangerTime;

    /// <summary>Shows the endless danger countdown, rounded to hundredths.</summary>
    public void DisplayTime(float time)
    {
        if (_lastDangerTime is float before) PlayFeedback.CountdownTick(before, time);
        _lastDangerTime = time;
        if (mtime == null) return;
        mtime.SetActive(true);
        var text = mtime.GetComponent<UIText>() ?? mtime.GetComponentInChildren<UIText>(includeInactive: true);
        if (text != null) text.Text = CountdownText(time);
    }

    // The countdown changes every frame; its 501 texts from 0 to 5 s are made once.
    static readonly string?[] CountdownTexts = new string?[501];

    static string CountdownText(float time)
    {
        decimal v = Math.Round((decimal)(double)Math.Max(time, 0f), 2, MidpointRounding.ToEven);
        int hundredths = (int)(v * 100);
        if (hundredths < 0 || hundredths >= CountdownTexts.Length) return FormatTime(time);
        return CountdownTexts[hundredths] ??= FormatTime(time);
    }

    /// <summary>max(time, 0) to two decimals, ties to the even digit, no trailing zeros.</summary>
    public static string FormatTime(float time)
    {
        // Through double: a float cast straight to decimal keeps only 7 digits, which makes false ties
        // (0.165f is 0.1650000066 and rounds up, 2.675f is 2.6749999523 and rounds down).
        decimal v = Math.Round((decimal)(double)Math.Max(time, 0f), 2, MidpointRounding.ToEven);
        return v.ToString("0.##", CultureInfo.InvariantCulture);
    }

    Camera? _camera;

    Vector3 ScreenToWorld(Vector2 screen)
    {
        if (!_camera.IsAlive()) _camera = Engine.MainCamera;
        return _camera != null ? _camera.ScreenToWorld(screen) : new Vector3(screen, 0);
    }

    /// <summary>Whether the physics point query at a world point answers this area's collider.</summary>
    bool IsInside(Vector3 world, Collider2D? area) =>
        area != null && Engine.Physics.OverlapPoint(new Vector2(world.X, world.Y)) == area;
}
