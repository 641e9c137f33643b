using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>The game scene's panels and buttons. For now: the pause toggle and the background choice.</summary>
public class GameSceneController : Behaviour
{
    public GameplayController? gamePlayController;
    public GameObject? bg1, bg2;
    public GameObject? PauseMenu;
    public UIButton? PauseButton;
    /// <summary>Shown on the result line after a won puzzle level only.</summary>
    public GameObject? NextLevelButton, ResultRetryButton;

    /// <summary>Shows the way on under the result line: retry alone stands in the middle.</summary>
    public void ShowResultButtons(bool next)
    {
        NextLevelButton?.SetActive(next);
        if (ResultRetryButton?.GetComponent<UIRect>() is { } r) r.AnchoredPosition = r.AnchoredPosition with { X = next ? -100 : 0 };
    }

    /// <summary>Plays the level again.</summary>
    public void RestartLevel() => Engine.Scenes.LoadScene("GameScene");

    /// <summary>Goes on to the next puzzle level. The level map takes this over once it exists.</summary>
    public void NextLevel()
    {
        if (GlobalData.gameMode != GameMode.PUZZLE_MODE) { RestartLevel(); return; }
        GlobalData.Level = Math.Min(GlobalData.Level + 1, GlobalData.LAST_LEVEL);
        Engine.Scenes.LoadScene("GameScene");
    }


    public override void Start()
    {
        gamePlayController = Engine.FindObjectOfType<GameplayController>();
        bool first = Engine.Random.Range(0, 2) == 0;
        bg1?.SetActive(first);
        bg2?.SetActive(!first);
    }

    /// <summary>Pauses play, or resumes it when paused.</summary>
    public void PauseGame()
    {
        var gc = gamePlayController ?? Engine.FindObjectOfType<GameplayController>();
        if (gc == null) return;
        gamePlayController = gc;
        if (!gc.gamePaused)
        {
            gc.gamePaused = true;
            PauseMenu?.SetActive(true);
            if (PauseButton != null) PauseButton.Enabled = false;
        }
        else
        {
            gc.gamePaused = false;
            PauseMenu?.SetActive(false);
            if (PauseButton != null) PauseButton.Enabled = true;
        }
    }
}
