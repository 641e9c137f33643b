using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>The landing of a shot: the contact test, the free cell it settles into, its links and the touch ripple.</summary>
public partial class BubbleBoard
{
    // World position of a board bubble without a matrix per bubble when the board is plain.
    bool PlainBoard(out Vector3 origin)
    {
        var t = Transform;
        origin = t.Position;
        return t.LocalRotation == Quaternion.Identity && t.LocalScale == Vector3.One && t.Parent == null;
    }

    Vector3 WorldOf(Bubble b, bool plain, Vector3 origin)
    {
        var bt = b.Transform;
        return plain && bt.Parent == Transform ? origin + bt.LocalPosition : bt.Position;
    }

    /// <summary>Contact test: a bubble with fewer than six links whose centre is within the contact box.</summary>
    public override bool MeetAnyBubble(Vector3 pos)
    {
        bool plain = PlainBoard(out var origin);
        const float C = Bubble.BUBBLE_COLLIDE_RADIUS;
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.linkedBubbles.Count > 5 || !b.IsAlive()) continue;
            var w = WorldOf(b, plain, origin);
            if (MathF.Abs(w.X - pos.X) < C && MathF.Abs(w.Y - pos.Y) < C) return true;
        }
        return false;
    }

    /// <summary>Attaches the first flying bubble that reached the field this frame, if any.</summary>
    public void UpdateFlyingBubble()
    {
        var ctrl = Controller;
        if (ctrl == null) return;
        var flying = ctrl._flyingBubbles;
        for (int i = 0; i < flying.Count; i++)
        {
            var f = flying[i];
            if (!f.IsAlive()) continue;
            if (TouchesField(f.Transform.Position))
            {
                AddFlyingBubble(f);
                return;
            }
        }
    }

    (int col, int row) CellAt(Vector3 world)
    {
        Matrix4x4.Invert(Transform.WorldMatrix, out var inv);
        var local = Vector3.Transform(world, inv);
        int row = (int)MathF.Round(local.Y / R, MidpointRounding.ToEven);
        // A shot caught just above the ceiling belongs to the top row, not to a row over it.
        if (row > TopRow) row = TopRow;
        float off = IsFullRow(row) ? 0 : R / 2;
        int col = (int)MathF.Round((local.X - off) / R, MidpointRounding.ToEven);
        ColumnsBetweenWalls(row, out int first, out int last);
        return (Math.Clamp(col, first, last), row);
    }

    /// <summary>
    /// The cells of row y that a shot may take: cells of the row (0 to 10, or 0 to 9 in a shifted row) whose
    /// centre lies between the walls, where the rounding of a bubble that bounced off them can put it.
    /// </summary>
    public void ColumnsBetweenWalls(int y, out int first, out int last)
    {
        float off = Transform.Position.X + (IsFullRow(y) ? 0 : R / 2);
        int top = IsFullRow(y) ? 10 : 9;
        first = Math.Max(0, (int)MathF.Ceiling((GameplayController.LeftWall - WallSlack - off) / R));
        last = Math.Min(top, (int)MathF.Floor((GameplayController.RightWall + WallSlack - off) / R));
        // A board moved away from the walls still lands on its own row.
        if (first > last) { first = 0; last = top; }
    }

    /// <summary>How far past a wall line a cell centre may lie and still count as between the walls.</summary>
    public const float WallSlack = 1e-3f;

    // Mirrors a point beyond the side walls back into the field, as a bounce there would have.
    static bool FoldIntoWalls(ref float x)
    {
        float left = GameplayController.LeftWall + R / 2, right = GameplayController.RightWall - R / 2;
        bool flipped = false;
        for (int i = 0; i < 8 && (x < left || x > right); i++)
        {
            x = x < left ? 2 * left - x : 2 * right - x;
            flipped = !flipped;
        }
        x = Math.Clamp(x, left, right);
        return flipped;
    }

    /// <summary>
    /// The free cell a shot touching the field at this world point settles into: it steps back along
    /// its path, bouncing off the side walls, until the cell under it is free.
    /// </summary>
    public (int col, int row) LandingCell(Vector3 world, ref Vector2 velocity)
    {
        // A shot that came from beyond a side wall bounces there first, so no cell is chosen outside.
        if (FoldIntoWalls(ref world.X)) velocity.X = -velocity.X;
        var step = new Vector3(velocity.X, velocity.Y, 0) / 10f;
        if (step == Vector3.Zero) step = new Vector3(0, R / 10f, 0);
        float left = GameplayController.LeftWall + R / 2, right = GameplayController.RightWall - R / 2;
        var p = world;
        var (col, row) = CellAt(p);
        int guard = 0;
        while (GetBubbleAtGrid(col, row) != null)
        {
            // A path with no downward part could bounce along a full row for ever: step straight down then.
            if (++guard == 400 && step.Y <= 0) step = new Vector3(0, R / 10f, 0);
            p -= step;
            if (p.X <= left) { p.X = left; step.X = -step.X; }
            else if (p.X >= right) { p.X = right; step.X = -step.X; }
            (col, row) = CellAt(p);
        }
        return (col, row);
    }

    /// <summary>The board's landing test for a flying bubble at this world point.</summary>
    public bool TouchesField(Vector3 p) => TouchesField(p, lowestBubblePos);

    bool TouchesField(Vector3 p, float lowest) => p.Y >= lowest - R && (p.Y > CeilingY || MeetAnyBubble(p));

    /// <summary>
    /// Where a shot from this point with this velocity would settle, flown step by step as a real shot
    /// and attached by the same rules; false when it would leave the field at the bottom.
    /// </summary>
    public override bool PredictLanding(Vector3 from, Vector2 velocity, out Vector3 landing)
    {
        landing = default;
        if (velocity == Vector2.Zero) return false;
        // Measured, not updated: the landing guide is only drawn, and a prediction that made the endless field's
        // next row (drawing from the seeded random) would let a shown guide change the game.
        float lowest = LowestBubble(out _);
        var p = from;
        var v = velocity;
        for (int i = 0; i < 4000; i++)
        {
            if (Bubble.FlightStep(ref p, ref v, GameplayController.WallTest)) return false;
            if (TouchesField(p, lowest))
            {
                var (col, row) = LandingCell(p, ref v);
                landing = Vector3.Transform(CellCentre(col, row), Transform.WorldMatrix);
                return true;
            }
        }
        return false;
    }

    /// <summary>Snaps a landed shot into a free cell, links it, ripples the touch and fires thunder and plasma.</summary>
    public override void AddFlyingBubble(Bubble b)
    {
        var ctrl = Controller;
        ctrl?._flyingBubbles.Remove(b);
        AudioHelper.CreatePlayAudioObject(BaseManager.GetInstance()?.sfxTouched, 1);

        b.isMoving = false;
        b.GameObject.Tag = "bubble";
        b.Transform.SetParent(Transform, true);

        var (col, row) = LandingCell(b.Transform.Position, ref b.velocity);
        b.Transform.LocalPosition = CellCentre(col, row);
        b._positionX = col;
        b._positionY = row;
        SetBubbleLinks(b);
        SyncCellIndex();
        _bubbleList.Insert(0, b);
        Indexed(b);

        var anim = b.PartAnimator();
        if (anim != null)
        {
            anim.Enabled = true;
            anim.SetTrigger("Touch");
            anim.Play(Bubble.TouchedState(b.ID));
        }

        // Touch ripple two links out; the shot itself is found again through its neighbours.
        var found = _scratchList;
        found.Clear();
        GetConnectedBubble(b, found, 2, 1, 0);
        for (int i = 0; i < found.Count; i++)
        {
            var n = found[i];
            if (n.IsAlive()) n.PlayTouch();
        }

        found.Clear();
        GetConnectedBubble(b, found, 1, 1, 0);
        for (int i = 0; i < found.Count; i++)
        {
            var n = found[i];
            if (!n.IsAlive()) continue;
            if (n.ID == BubbleCodes.Thunder) ActiveThunderEffect(n);
            if (n.ID == BubbleCodes.Plasma)
            {
                ActivePlasmaEffect(b.ID);
                _nextProcessList.Add(n);
            }
        }
        found.Clear();

        _lastFlyingBubble = b;
        needUpdateBoard = true;
    }
}
