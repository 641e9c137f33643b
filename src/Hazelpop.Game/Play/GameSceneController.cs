using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>The game scene's panels and buttons. For now: the pause toggle and the background choice.</summary>
public class GameSceneController : Behaviour
{
    public GameplayController? gamePlayController;
    public GameObject? bg1, bg2;
    public GameObject? PauseMenu;
    public UIButton? PauseButton;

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
