using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>
/// Keyboard and gamepad play: Left/Right (A/D, d-pad, left stick) turn the aim in fine steps that
/// speed up while held, Space/Up (pad A) fires, Tab/Down (pad X) swaps, Start pauses. It works
/// through the same press, move and release steps the pointer uses.
/// </summary>
public class KeyboardShooter : Behaviour
{
    public GameplayController? Controller;
    public GameSceneController? Scene;
    /// <summary>Aim in degrees: 90 is straight up.</summary>
    public float Angle = 90;
    public const float MinAngle = 10, MaxAngle = 170;
    const float Reach = 4f;
    float _held;
    bool _aiming;

    public override void Start()
    {
        Controller ??= Engine.FindObjectOfType<GameplayController>();
        Scene ??= Engine.FindObjectOfType<GameSceneController>();
    }

    public override void Update()
    {
        var gc = Controller;
        if (gc == null) return;
        var input = Engine.Input;
        if (input.Down(GameAction.Pause) && gc.gameStarted && !gc.gameEnded) { Scene?.PauseGame(); return; }
        if (!gc.gameStarted || gc.gameEnded || gc.gamePaused) { _aiming = false; return; }
        // the pointer has the launcher: keys wait
        if (input.PointerHeld || input.PointerUp) { _aiming = false; return; }

        bool tapped = input.Down(GameAction.AimLeft) || input.Down(GameAction.AimRight);
        float dir = AimDirection(input);
        if (dir != 0)
        {
            // a tap moves one degree; held, the turn speeds up from 25 to 140 degrees a second
            float step = tapped ? MathF.Sign(dir) * 1f : dir * MathF.Min(25 + 190 * _held, 140) * Engine.Time.DeltaTime;
            _held += Engine.Time.DeltaTime;
            Angle = Math.Clamp(Angle + step, MinAngle, MaxAngle);
            Aim(gc);
        }
        else _held = 0;

        if (input.Down(GameAction.Fire)) Fire(gc);
        else if (input.Down(GameAction.Swap) && gc.WaitingPosition != null) gc.TouchBegan(gc.WaitingPosition.Position);
    }

    /// <summary>Which way the aim turns this tick: +1 to the left, -1 to the right, the stick in between.</summary>
    static float AimDirection(InputState input)
    {
        float dir = 0;
        if (input.Held(GameAction.AimLeft) || input.Down(GameAction.AimLeft)) dir += 1;
        if (input.Held(GameAction.AimRight) || input.Down(GameAction.AimRight)) dir -= 1;
        if (MathF.Abs(input.GamepadStick.X) > 0.2f) dir -= input.GamepadStick.X;
        return dir;
    }

    void Fire(GameplayController gc)
    {
        if (!gc._loadedBubble.IsAlive() || gc._loadedBubble!.isMoving) return;
        Aim(gc);
        gc.TouchEnded(AimPoint(gc));
        _aiming = false;
    }

    /// <summary>A point far along the aim, clamped inside the aiming area's height.</summary>
    public Vector3 AimPoint(GameplayController gc)
    {
        var from = gc.LoadedPosition?.Position ?? Vector3.Zero;
        float a = Angle * MathF.PI / 180;
        return from + new Vector3(Board.RuleMath.Cos(a), Board.RuleMath.Sin(a), 0) * Reach;
    }

    void Aim(GameplayController gc)
    {
        var p = AimPoint(gc);
        if (!_aiming || !gc._usingArrow) { gc.TouchBegan(p); _aiming = true; }
        else gc.TouchMoved(p);
    }
}
