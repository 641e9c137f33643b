using System.Collections;
using System.Globalization;
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Online;
using Hazelpop.Game.Services;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

// The end of a level: the victory and defeat sequences, fireworks and the next endless stage.
public partial class GameplayController
{
    /// <summary>Pause between the leftover-shot and victory flights.</summary>
    public const float FlightInterval = 0.1f;

    /// <summary>Stars earned by the last puzzle victory (0 until one), for the panel and tests.</summary>
    public int EarnedStars { get; private set; }

    /// <summary>Set once the victory sequence has written the level's records.</summary>
    public bool ResultsStored { get; private set; }

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string LeaderboardId(string name) =>
        GameEntry.Settings.Leaderboards.TryGetValue(name, out var id) ? id : name;

    public void AnnounceVictory()
    {
        if (Mode == GameMode.BONUS_MODE) return;
        // A second announcement after the end starts nothing: no second panel, sound, record or report.
        if (gameEnded) return;
        gameEnded = true;
        if (Mode == GameMode.ENDLESS_MODE) gamePaused = true;
        EndPlay();
        if (Mode == GameMode.PUZZLE_MODE)
        {
            StartCoroutine(StartVictorySequence());
            StartCoroutine(SpitFirework(3.1f));
            Time_Manager.chkwin_lose = true;
        }
        else
        {
            StartCoroutine(StartEndlessVictorySequence());
            StartCoroutine(SpitFirework(3.1f));
        }
        // A puzzle level's line waits for its leftover bonus, so it gives the score the level really ends with.
        if (Mode == GameMode.ENDLESS_MODE) Engine.Log.Info("Endless stage " + Dec(GlobalData.Level) + " won, score " + Dec(CurrentScore));
    }

    public void AnnounceDefeated()
    {
        if (gameEnded) return;
        gameEnded = true;
        EndPlay();
        StartCoroutine(StartDefeatSequence());
        // An endless game's line waits for the points of its falling field (the defeat sequence writes it).
        if (Mode != GameMode.ENDLESS_MODE) Engine.Log.Info("Level " + Dec(GlobalData.Level) + " lost, score " + Dec(CurrentScore));
    }

    // What every end does at once: no pause button, no guide, and a pause panel left open is closed.
    void EndPlay()
    {
        if (gameSceneController?.PauseButton is { } b) b.Interactable = false;
        _displayingArrow = false;
        _usingArrow = false;
        _shootArrow?.GameObject.SetActive(false);
        gameSceneController?.CloseMenusAtEnd();
        if (Mode != GameMode.ENDLESS_MODE) gamePaused = false;
    }

    Bubble? MakeFlightBubble(Transform? at)
    {
        if (BubbleTemplate == null || at == null) return null;
        var go = GameObject.Instantiate(BubbleTemplate, at.Position);
        go.Transform.Rotation = at.Rotation;
        var b = go.RequireComponent<Bubble>();
        b.SetBubbleColor(Engine.Random.Range(1, 10), false);
        return b;
    }

    void LaunchFlight(Transform? at, int points)
    {
        var b = MakeFlightBubble(at);
        if (b != null) StartCoroutine(b.shootUp(points));
    }

    /// <summary>Puzzle victory: shots back, leftover bonus, records, the win panel and its stars.</summary>
    public IEnumerator StartVictorySequence()
    {
        // 1. Everything on the launcher and in flight goes back into shots.
        foreach (var f in _flyingBubbles)
        {
            if (!f.IsAlive()) continue;
            f.GameObject.SetActive(false);
            RemainBubbleShoot += 1;
        }
        _flyingBubbles.Clear();
        if (_loadedBubble.IsAlive())
        {
            _loadedBubble!.GameObject.SetActive(false);
            RemainBubbleShoot += 1;
        }
        _loadedBubble = null;
        if (_waitingBubble.IsAlive())
        {
            _waitingBubble!.GameObject.SetActive(false);
            RemainBubbleShoot += 1;
        }
        _waitingBubble = null;
        if (needUpdateHUD)
        {
            UpdateHUD();
            needUpdateHUD = false;
        }
        yield return new WaitForSeconds(3f);

        // 2-3. The bonus: one flight per leftover shot, or ten worthless ones on a timed level.
        int left = Math.Max(RemainBubbleShoot, 0);
        int pointEachBubble = GlobalData.PointReward[Math.Min(left, 14), 2];
        if (Time_Manager.tiLevel > 280)
        {
            for (int i = 0; i < 10; i++)
            {
                LaunchFlight(LoadedPosition, 0);
                yield return new WaitForSeconds(FlightInterval);
            }
        }
        else
        {
            while (RemainBubbleShoot > 0)
            {
                LaunchFlight(WaitingPosition, pointEachBubble);
                RemainBubbleShoot -= 1;
                yield return new WaitForSeconds(FlightInterval);
            }
        }

        // 4.
        AudioHelper.CreatePlayAudioObject(BaseManager.GetInstance()?.sfxVictory, 1);
        yield return new WaitForSeconds(2f);

        // 5. Results: every record first, then the services, which may fail without stopping this.
        int level = GlobalData.Level;
        int score = CurrentScore;
        if (Levels.CustomPlay.Active)
        {
            // The player's own level: its records stay with it, and nothing reaches the map or a leaderboard.
            Engine.Log.Info("Own level \"" + Levels.CustomPlay.Level!.Name + "\" won, score " + Dec(score));
            EarnedStars = score >= StarTargets[2] ? 3 : score >= StarTargets[1] ? 2 : 1;
            int best = Levels.CustomPlay.RecordWin(score, EarnedStars);
            ResultsStored = true;
            ShowWinPanel(score, best, EarnedStars);
            yield return FlyStars(EarnedStars);
            yield break;
        }
        Engine.Log.Info("Level " + Dec(level) + " won, score " + Dec(score));
        if (Replays.GameRecording.IsPlayback)
        {
            // A replay being watched or checked stores nothing: the result only shows.
            EarnedStars = score >= StarTargets[2] ? 3 : score >= StarTargets[1] ? 2 : 1;
            Replays.GameRecording.Reached(this, true, EarnedStars, final: true);
            ResultsStored = true;
            // BEST stays this device's own: a game watched from a board is someone else's.
            ShowWinPanel(score, ProgressRecords.HighScore(level), EarnedStars);
            yield return FlyStars(EarnedStars);
            yield break;
        }
        int h = ProgressRecords.HighScore(level);
        bool beaten = score > h;
        if (beaten)
        {
            h = score;
            Engine.Prefs.SetInt(ProgressRecords.HighScoreKey(level), h);
        }
        int star = score >= StarTargets[2] ? 3 : score >= StarTargets[1] ? 2 : 1;
        EarnedStars = star;
        Replays.GameRecording.Reached(this, true, star, final: true);
        ProgressRecords.RaiseInt(ProgressRecords.StarKey(level), star, ProgressRecords.Stars(level));
        Engine.Prefs.SetInt(ProgressRecords.LevelCompleted, level);
        bool unlocks = level + 1 <= GlobalData.LAST_LEVEL;
        if (unlocks) Engine.Prefs.SetString(ProgressRecords.UnlockedKey(level + 1), "true");
        Engine.Prefs.Flush();
        ResultsStored = true;

        var gd = GameData.Ensure();
        gd.puzzleGameDatas.Clear();
        gd.puzzleGameDatas.Add(new PuzzleGameData
        {
            currentLevel = level,
            currentLevelScore = ProgressRecords.HighScore(level),
            currentNoofStar = ProgressRecords.Stars(level),
            currentTime = 0,
        });
        if (unlocks)
        {
            MapMarks.NewUnlockedLevel = level + 1;
            MapMarks.MoveSquirrelIcon = true;
        }
        ProgressEvents.RaisePuzzleRecordsStored(level, score, star);

        if (beaten) Safely("AddScoreToLeaderboard", () => playservice?.AddScoreToLeaderboard(h, LeaderboardId("Puzzle")));
        Safely("AnalyticsCallEvent", () => AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel,
            string.Format(CultureInfo.InvariantCulture, "win_level_{0}_star_{1}_score_{2}", level, star, score)));

        ShowWinPanel(score, h, star);
        Safely("ShowInterstialAds", () => AllAdsController.Instance.ShowInterstialAds());

        // 6.
        yield return FlyStars(star);
    }

    void ShowWinPanel(int score, int best, int star)
    {
        if (txtWinScore != null) txtWinScore.Text = Dec(score);
        if (txtWinHighScore != null) txtWinHighScore.Text = Dec(best);
        for (int i = 0; i < StarDisplay.Length; i++) StarDisplay[i]?.SetActive(i < star);
        gameSceneController?.WinMenu?.SetActive(true);
    }

    /// <summary>The stars fly to their places, the first swinging out left, the last right.</summary>
    IEnumerator FlyStars(int star)
    {
        for (int i = 0; i < star && i < StarDisplay.Length; i++)
        {
            var mq = StarDisplay[i]?.GetComponent<MovingQueue>();
            mq?.moveToLocal(Vector3.Zero, 0.5f, new Vector3(300 * i - 300, 0, 0), null);
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>Endless stage won: the best score, ten flights, the cheer and the endless win panel.</summary>
    public IEnumerator StartEndlessVictorySequence()
    {
        for (int i = 0; i < 10; i++)
        {
            LaunchFlight(LoadedPosition, 0);
            yield return new WaitForSeconds(FlightInterval);
        }
        PlayerSquirrel?.GetComponent<Animator>()?.Play("Victory");
        AudioHelper.CreatePlayAudioObject(BaseManager.GetInstance()?.sfxVictory, 1);
        yield return new WaitForSeconds(2f);
        yield return AwaitOwedPoints();
        // The stage ends on the score the HUD shows once the winning shot's bursts have paid.
        EndlessLastScore = CurrentScore;
        Replays.GameRecording.Reached(this, true, 0, final: false);
        int h = StoreEndlessBest();
        if (txtEndlessWinScore != null) txtEndlessWinScore.Text = Dec(CurrentScore);
        if (txtEndlessWinHighScore != null) txtEndlessWinHighScore.Text = Dec(h);
        gameSceneController?.EndlessWinMenu?.SetActive(true);
        if (!Replays.GameRecording.IsPlayback) Safely("ShowInterstialAds", () => AllAdsController.Instance.ShowInterstialAds());
        yield return new WaitForSeconds(0.1f);
    }

    /// <summary>Stores the endless best when beaten (then reports it); returns the best after this game.</summary>
    int StoreEndlessBest()
    {
        int h = ProgressRecords.EndlessBest();
        if (CurrentScore <= h || Replays.GameRecording.IsPlayback) return h;
        h = CurrentScore;
        Engine.Prefs.SetInt(ProgressRecords.EndlessHighScore, h);
        Engine.Prefs.Flush();
        ProgressEvents.RaiseEndlessBestStored(h);
        Safely("AddScoreToLeaderboard", () => playservice?.AddScoreToLeaderboard(h, LeaderboardId("Endless")));
        return h;
    }

    /// <summary>Longest wait, in seconds, for the points of an endless game's last bursts and falls.</summary>
    public const float EndlessScoreWait = 6f;

    /// <summary>
    /// Waits until the bursts and falls under way have paid their points (the falling field of a lost endless
    /// game among them), so what is shown, stored and reported is the score the HUD ends on.
    /// </summary>
    IEnumerator AwaitOwedPoints()
    {
        float waited = 0;
        while (PointsOwed > 0 && waited < EndlessScoreWait)
        {
            yield return null;
            waited += Engine.Time.DeltaTime;
        }
    }

    /// <summary>Defeat in either mode: endless drops the board and stores its best; then the lose panel.</summary>
    public IEnumerator StartDefeatSequence()
    {
        bool endless = Mode == GameMode.ENDLESS_MODE;
        txtEndlessLoseScore?.Transform.Parent?.GameObject.SetActive(endless);
        txtEndlessLoseHighScore?.Transform.Parent?.GameObject.SetActive(endless);
        sorryTextLose?.SetActive(!endless);
        if (endless)
        {
            _bubbleBoard?.DropEveryThing();
            yield return new WaitForSeconds(2f);
            yield return AwaitOwedPoints();
            EndlessLastScore = CurrentScore;
            Engine.Log.Info("Endless game lost, score " + Dec(CurrentScore));
            Replays.GameRecording.Reached(this, false, 0, final: true);
            int h = StoreEndlessBest();
            if (txtEndlessLoseScore != null) txtEndlessLoseScore.Text = Dec(CurrentScore);
            if (txtEndlessLoseHighScore != null) txtEndlessLoseHighScore.Text = Dec(h);
        }
        else
        {
            if (txtLoseReason != null) txtLoseReason.Text = LoseReason(LostToClock);
            if (txtLoseHint != null) txtLoseHint.Text = LevelGoal.Text(RequiredSquirrel, RingsOnBoard) + " to win";
            yield return new WaitForSeconds(2f);
            Replays.GameRecording.Reached(this, false, 0, final: true);
        }
        UpdateHUD();
        AudioHelper.CreatePlayAudioObject(BaseManager.GetInstance()?.sfxFailed, 1);
        yield return new WaitForSeconds(0.5f);
        gameSceneController?.LoseMenu?.SetActive(true);
    }

    public const string OutOfShots = "Out of shots", TimeUp = "Time's up";

    /// <summary>Why a puzzle level was lost, as the lose panel says it.</summary>
    public static string LoseReason(bool lostToClock) => lostToClock ? TimeUp : OutOfShots;

    /// <summary>A firework every 0.2 s somewhere on screen for as long as the level stays ended.</summary>
    public IEnumerator SpitFirework(float waitDelay)
    {
        yield return new WaitForSeconds(waitDelay);
        while (gameEnded)
        {
            if (FireworkTemplate != null)
            {
                var rand = Engine.Random;
                float x = rand.Range(-3f, 3f), y = rand.Range(-3f, 3f);
                var fw = GameObject.Instantiate(FireworkTemplate, new Vector3(x, y, -5));
                fw.SetActive(true);
                fw.GetComponent<Animator>()?.Play("Firework");
            }
            yield return new WaitForSeconds(0.2f);
        }
    }

    /// <summary>The next endless stage: a new target, the stage number up, a colour more every sixth stage.</summary>
    public void ContinuePlayEndless()
    {
        gameEnded = false;
        gamePaused = false;
        if (gameSceneController?.PauseButton is { } b) b.Interactable = true;
        EndlessTargetScore = EndlessLastScore + GlobalData.ENDLESS_TARGET_EACHLEVEL;
        GlobalData.Level += 1;
        string text = Dec(GlobalData.Level);
        foreach (var label in txtLevelLabels) if (label != null) label.Text = text;
        if (GlobalData.Level > 1 && GlobalData.Level % GlobalData.LEVELUP_RATE == 0) _bubbleBoard?.increaseBubbleType();
        needUpdateStar = true;
    }

    /// <summary>An ad, analytics or games-service call that throws is logged and the sequence goes on.</summary>
    void Safely(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Engine.Log.Exception(what, e); }
    }
}
