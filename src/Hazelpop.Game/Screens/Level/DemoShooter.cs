using System.Collections;
using System.Numerics;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>
/// A hidden demo player for screenshots and smoke runs: once play opens it aims (showing the guide),
/// then fires, a given number of times, through the controller's own touch handlers.
/// </summary>
public class DemoShooter : Behaviour
{
    /// <summary>Shots the next game scene plays by itself; 0 for none. The executable sets it from a debug flag.</summary>
    public static int RequestedShots;

    public int shots;
    public float aimSeconds = 0.4f;
    public float pauseSeconds = 0.6f;
    GameplayController? _gc;

    /// <summary>Adds a demo player to the scene's controller when shots were asked for.</summary>
    public static void AttachIfRequested(GameplayController gc)
    {
        if (RequestedShots <= 0) return;
        gc.GameObject.AddComponent<DemoShooter>().shots = RequestedShots;
    }

    public override void Start()
    {
        _gc = GetComponent<GameplayController>();
        if (_gc != null && shots > 0) StartCoroutine(Play());
    }

    IEnumerator Play()
    {
        var gc = _gc!;
        // Angles from just right of straight up to just left of it, varied so the shots spread over the field.
        float[] angles = { 70f, 112f, 84f, 125f, 57f, 98f, 140f, 45f, 90f, 118f, 62f, 104f };
        int fired = 0;
        while (fired < shots)
        {
            yield return new WaitUntil(() => gc.gameEnded || (gc.gameStarted && !gc.gamePaused && gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving));
            if (gc.gameEnded) yield break;
            float a = angles[fired % angles.Length] * MathF.PI / 180f;
            var from = gc.LoadedPosition!.Position;
            var target = from + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 3f;
            gc.TouchBegan(target);
            yield return new WaitForSeconds(aimSeconds);
            if (gc.gameEnded) yield break;
            gc.TouchEnded(target);
            fired++;
            yield return new WaitForSeconds(pauseSeconds);
        }
    }
}
