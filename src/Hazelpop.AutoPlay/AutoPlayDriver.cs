using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.AutoPlay;

/// <summary>
/// Lets the planner play whatever level the game scene holds, tick by tick, through the pointer as a person
/// would: it holds the press while the guide shows the aim, then releases; it taps the waiting bullet to swap,
/// and on the endless stage panel it presses the next-stage button. Once a level has ended it lets go of the
/// pointer, so the panels' buttons take the player's own clicks. The window and the tests feed it the same way:
/// before each tick, ask <see cref="Decide"/> and, when it answers true, put its pointer into the input.
/// </summary>
public sealed class AutoPlayDriver
{
    enum Step { Watch, Aim, Release, SwapRelease, Press, PressRelease }

    readonly Planner _planner = new() { StepDeg = 0.8, ReplyStepDeg = 2.0, Replies = 3 };
    GameplayController? _gc;
    Step _step;
    int _wait;
    Vector2 _at, _aimFrom;
    bool _swapAgain;

    /// <summary>Ticks the guide shows before a shot is released.</summary>
    public int AimTicks = 30;
    /// <summary>Ticks between a swap and the shot that follows it, and before pressing a panel's button.</summary>
    public int PauseTicks = 18;

    public int Shots { get; private set; }

    /// <summary>The pointer this tick: true with its point and whether it is held; false to leave the input alone.</summary>
    public bool Decide(Engine engine, out Vector2 pointer, out bool held)
    {
        pointer = _at;
        held = false;
        var gc = engine.FindObjectOfType<GameplayController>();
        if (!ReferenceEquals(gc, _gc)) { _gc = gc; _step = Step.Watch; _wait = 0; }
        if (gc == null) return false;
        var cam = engine.MainCamera;
        if (cam == null) return false;

        if (_wait > 0) { _wait--; return Holding(out pointer, out held); }

        switch (_step)
        {
            case Step.Aim:
                // Drag from the launcher towards the aim, so the guide sweeps into place.
                _step = Step.Release;
                _wait = AimTicks;
                return Holding(out pointer, out held);
            case Step.Release:
                _step = Step.Watch;
                Shots++;
                _wait = 6;
                pointer = _at;
                return true;
            case Step.SwapRelease:
                _step = Step.Watch;
                _wait = PauseTicks;
                pointer = _at;
                return true;
            case Step.Press:
                _step = Step.PressRelease;
                return Holding(out pointer, out held);
            case Step.PressRelease:
                _step = Step.Watch;
                _wait = PauseTicks;
                pointer = _at;
                return true;
        }

        // Watching: choose what to do next.
        if (gc.gameEnded)
        {
            var next = NextStageButton(engine);
            if (next == null) return false;
            _at = next.Value;
            _step = Step.Press;
            _wait = PauseTicks;
            pointer = _at;
            return true;
        }
        if (gc.allLoadingDone && !gc.startGamePhase1Ended)
        {
            // Skip the pan with a press inside the aiming area.
            _at = cam.WorldToScreen(gc.LoadedPosition!.Position + new Vector3(0, 3f, 0));
            _step = Step.PressRelease;
            return Holding(out pointer, out held);
        }
        if (!Ready(gc)) return false;

        var board = (BubbleBoard)gc._bubbleBoard!;
        var sim = GamePlayer.Copy(board, gc);
        var from = gc._loadedBubble!.Transform.Position;
        _planner.VelocityFor = a => GamePlayer.VelocityFor(gc, cam, from, a);
        var choice = _planner.Choose(sim, new Vector2(from.X, from.Y), gc._loadedBubble.ID, gc._waitingBubble.IsAlive() ? gc._waitingBubble!.ID : 0);
        if (choice.Swap && !_swapAgain)
        {
            // One swap per shot: after it the planner chooses again with the bullets in their new places.
            _swapAgain = true;
            _at = cam.WorldToScreen(gc.WaitingPosition!.Position);
            _step = Step.SwapRelease;
            return Holding(out pointer, out held);
        }
        _swapAgain = false;
        _aimFrom = cam.WorldToScreen(from + new Vector3(0, 0.6f, 0));
        _at = GamePlayer.AimPoint(cam, from, choice.AngleDeg);
        _step = Step.Aim;
        pointer = _aimFrom;
        held = true;
        return true;
    }

    bool Holding(out Vector2 pointer, out bool held)
    {
        pointer = _at;
        held = _step is Step.Release or Step.SwapRelease or Step.PressRelease;
        if (_step == Step.Release && _wait > 0)
        {
            // The press slides from above the launcher to the aim point over the first half of the hold.
            float f = Math.Clamp(1f - (_wait - AimTicks / 2f) / (AimTicks / 2f), 0f, 1f);
            pointer = Vector2.Lerp(_aimFrom, _at, f);
        }
        return true;
    }

    static bool Ready(GameplayController gc)
    {
        if (!gc.gameStarted || gc.gamePaused || gc.gameEnded) return false;
        if (!gc._loadedBubble.IsAlive() || gc._loadedBubble!.isMoving) return false;
        if (gc._waitingBubble.IsAlive() && gc._waitingBubble!.isMoving) return false;
        if (gc._flyingBubbles.Count > 0 || gc.needUpdateBullet) return false;
        if (gc._bubbleBoard is not BubbleBoard board) return false;
        if (board.needUpdateBoard || board._lastFlyingBubble != null || board._nextProcessList.Count > 0) return false;
        // The puzzle field also settles its scroll first; the endless one never stops sinking.
        return board is BubbleBoardEndless || !board.needUpdateMoving;
    }

    /// <summary>Where the endless stage panel's next button is, once that panel has settled; else null.</summary>
    static Vector2? NextStageButton(Engine engine)
    {
        var gsc = engine.FindObjectOfType<GameSceneController>();
        if (gsc?.EndlessWinMenu == null || !gsc.EndlessWinMenu.ActiveInHierarchy) return null;
        foreach (var b in gsc.EndlessWinMenu.GetComponentsInChildren<UIButton>())
            if (b.Name == "EndlessNextButton" && b.IsActiveAndEnabled && b.Interactable)
                return b.GetComponent<UIRect>()!.ScaledArea.Center;
        return null;
    }
}
