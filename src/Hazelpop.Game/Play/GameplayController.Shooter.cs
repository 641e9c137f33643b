using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

// The launcher: the two bullets, input, the aiming guide and the shot.
public partial class GameplayController
{
    static readonly Vector3 SlideArc = new(0, 2.5f, 0);

    /// <summary>Makes the waiting bullet below its resting place and slides it up; id 0 takes a colour from the board.</summary>
    public void CreateBubbleBullet(int id)
    {
        if (RemainBubbleShoot == 0) return;
        // Asked even when a colour is given, so the draws stay the same.
        int c = _bubbleBoard?.GetRandomColor() ?? -1;
        int color = id != 0 ? id : c;
        if (color == -1)
        {
            _waitingBubble = null;
            return;
        }
        if (BubbleTemplate == null || WaitingPosition == null) return;

        var rest = WaitingPosition.Position;
        // In endless play shots come from the board's pool too, and go back to it.
        var pool = (_bubbleBoard as BubbleBoardEndless)?.BubblePool;
        var b = pool?.TakeForShot(rest + new Vector3(0, -1, 0));
        if (b == null)
        {
            b = GameObject.Instantiate(BubbleTemplate, rest + new Vector3(0, -1, 0)).RequireComponent<Bubble>();
            pool?.Adopt(b, this);
        }
        var go = b.GameObject;
        go.Transform.Rotation = WaitingPosition.Rotation;
        _waitingBubble = b;
        b.MotionDelegate = _motion ??= onBubbleMove;
        b.SetBubbleColor(color, false);
        go.Tag = "flyingbubble";
        b.isMoving = true;
        b.moveTo(rest, 0.2f, Vector3.Zero);
        RemainBubbleShoot -= 1;
    }

    /// <summary>The waiting bullet arcs over to the loaded place and a new waiting one is made.</summary>
    public void LoadBubbleBullet()
    {
        if (!_waitingBubble.IsAlive() || LoadedPosition == null) return;
        _loadedBubble = _waitingBubble;
        _loadedBubble!.moveTo(LoadedPosition.Position, 0.3f, SlideArc);
        _waitingBubble = null;
        CreateBubbleBullet(0);
        _shootArrow?.UpdateDotColor(_loadedBubble.ID);
    }

    /// <summary>A bullet whose colour is gone from the board takes one the board still holds.</summary>
    public void UpdateBulletBubbles()
    {
        var list = _bubbleBoard?.getBubbleList();
        if (list == null || list.Count == 0) return;
        RecolourIfGone(_waitingBubble, list);
        RecolourIfGone(_loadedBubble, list);
        needUpdateBullet = false;
        if (_loadedBubble.IsAlive()) _shootArrow?.UpdateDotColor(_loadedBubble!.ID);
    }

    void RecolourIfGone(Bubble? bullet, List<Bubble> board)
    {
        if (!bullet.IsAlive() || BubbleCodes.IsSpecialBullet(bullet!.ID)) return;
        for (int i = 0; i < board.Count; i++)
            if (board[i].IsAlive() && board[i].ID == bullet.ID) return;
        int c = _bubbleBoard!.GetRandomColor();
        // Only iron, thunder, plasma or anchor bubbles left: no plain colour to take, keep this one.
        if (c < 1 || c > 10) return;
        bullet.SetBubbleColor(c, false);
    }

    /// <summary>Pointer first; then the first touch that is not stationary. One handler per frame.</summary>
    public void UpdateTouchInput()
    {
        var input = Engine.Input;
        if (input.PointerDown)
        {
            var p = ScreenToWorld(input.PointerPosition);
            TouchBegan(p);
            MouseLastPosition = p;
            return;
        }
        if (input.PointerHeld)
        {
            var p = ScreenToWorld(input.PointerPosition);
            if (p != MouseLastPosition)
            {
                TouchMoved(p);
                MouseLastPosition = p;
            }
            return;
        }
        if (input.PointerUp)
        {
            TouchEnded(ScreenToWorld(input.PointerPosition));
            return;
        }

        var touches = input.Touches;
        int pick = -1;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Stationary) continue;
            if (pick < 0 || touches[i].Index < touches[pick].Index) pick = i;
        }
        if (pick < 0) return;
        var t = touches[pick];
        var wp = ScreenToWorld(t.Position);
        switch (t.Phase)
        {
            case TouchPhase.Began: TouchBegan(wp); break;
            case TouchPhase.Moved: TouchMoved(wp); break;
            case TouchPhase.Ended: TouchEnded(wp); break;
            case TouchPhase.Canceled: break;
        }
    }

    /// <summary>Angle in degrees from the loaded place to a world point.</summary>
    public float AimAngle(Vector3 p)
    {
        var l = LoadedPosition?.Position ?? Vector3.Zero;
        return RuleMath.Atan2(p.Y - l.Y, p.X - l.X) * 57.29578f;
    }

    void RotateGuide(Vector3 p)
    {
        if (_shootArrow == null) return;
        _shootArrow.Transform.EulerAngles = new Vector3(0, 0, AimAngle(p));
    }

    public void TouchBegan(Vector3 p)
    {
        if (IsInside(p, touchableArea))
        {
            _displayingArrow = true;
            RotateGuide(p);
            _usingArrow = true;
            _shootArrow?.UpdateArrow();
            needUpdateArrowPosition = true;
        }
        else if (IsInside(p, swapBubbleArea) && _loadedBubble.IsAlive() && _waitingBubble.IsAlive()
                 && !_loadedBubble!.isMoving && !_waitingBubble!.isMoving)
        {
            var oldLoaded = _loadedBubble;
            _loadedBubble = _waitingBubble;
            _waitingBubble = oldLoaded;
            if (WaitingPosition != null) _waitingBubble.moveTo(WaitingPosition.Position, 0.3f, SlideArc);
            if (LoadedPosition != null) _loadedBubble.moveTo(LoadedPosition.Position, 0.3f, SlideArc);
            AudioHelper.CreatePlayAudioObject(BaseManager.GetInstance()?.sfxSwap, 1);
            Engine.Log.Verbose("Swapped");
            _shootArrow?.UpdateDotColor(_loadedBubble.ID);
        }
    }

    public void TouchMoved(Vector3 p)
    {
        if (!_usingArrow) return;
        if (IsInside(p, touchableArea))
        {
            _displayingArrow = true;
            RotateGuide(p);
            needUpdateArrowPosition = true;
        }
        else
        {
            _displayingArrow = false;
        }
    }

    public void TouchEnded(Vector3 p)
    {
        _displayingArrow = false;
        if (!_loadedBubble.IsAlive() || _loadedBubble!.isMoving || !_usingArrow) return;
        if (IsInside(p, touchableArea)) ShootBubble(p);
        _usingArrow = false;
    }

    public void TouchCanceled(Vector3 p) { }

    /// <summary>Shows the guide while aiming, recomputing it when the aim or the field moved.</summary>
    public void UpdateArrow()
    {
        if (_shootArrow == null) return;
        if (_displayingArrow)
        {
            if (needUpdateArrowPosition)
            {
                needUpdateArrowPosition = false;
                _shootArrow.UpdateArrow();
            }
            _shootArrow.GameObject.SetActive(true);
        }
        else
        {
            _shootArrow.GameObject.SetActive(false);
        }
    }

    /// <summary>The velocity of a shot at aim angle a (degrees): 1/_FlyingSpeedDiv units per frame.</summary>
    public Vector2 ShotVelocity(float a)
    {
        float theta = (90 - a) * 3.1415927f / 180f;
        float s = _FlyingSpeedDiv;
        return new Vector2(RuleMath.Sin(theta) / s, RuleMath.Cos(theta) / s);
    }

    /// <summary>Fires the loaded bullet towards a world point at 1/_FlyingSpeedDiv units per frame.</summary>
    public void ShootBubble(Vector3 p)
    {
        float a = AimAngle(p);
        if (_shootArrow != null) _shootArrow.Transform.EulerAngles = new Vector3(0, 0, a);
        var v = ShotVelocity(a);
        var b = _loadedBubble;
        if (!b.IsAlive()) return;
        b!.velocity = v;
        b.isMoving = true;
        ShotsFired++;
        Replays.GameRecording.Shot(b.ID);
        _flyingBubbles.Add(b);
        _loadedBubble = null;
        Engine.Log.Verbose("Shot at " + a.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " degrees");
        AudioHelper.CreatePlayAudioObject(BaseManager.GetInstance()?.sfxThrow, 1);
    }
}
