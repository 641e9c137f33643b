using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class EndlessBoardTests
{
    const float R = Bubble.BUBBLE_RADIUS;

    static PlayHost Endless(int seed = 7) => EndSequenceTests.Level(mode: GameMode.ENDLESS_MODE);

    /// <summary>
    /// The cast throws if the host was built in another mode, so use it with hosts from Endless.
    /// </summary>
    static BubbleBoardEndless Board(PlayHost p) => (BubbleBoardEndless)p.Board;

    [Fact]
    public void Loading_makes_ten_plain_rows_from_the_lowest_at_y_3_half_a_cell_right()
    {
        using var p = Endless();
        p.Host.Step();
        var b = Board(p);
        Assert.Equal(GameplayController.LeftWall + R / 2, b.Transform.Position.X, 4);
        Assert.True(p.Host.StepUntil(() => b.didFinishLoading, 20));
        Assert.Equal(10, b._currentRowCount);
        Assert.Equal(100, b._bubbleList.Count);
        Assert.All(b._bubbleList, x => Assert.InRange(x.ID, 1, 4));
        // Rows alternate between shifted and full, but here both hold ten bubbles, with x from 0
        // to 9, which is why ten rows make exactly 100.
        Assert.False(b.IsFullRow(0));
        Assert.True(b.IsFullRow(1));
        Assert.Equal(3f, b.Transform.Position.Y, 3);
        Assert.All(b._bubbleList, x => Assert.InRange(x._positionX, 0, 9));
    }

    [Fact]
    public void Colours_grow_with_the_stages_up_to_nine()
    {
        using var p = Endless();
        p.Host.Step();
        var b = Board(p);
        // Seven increases from the starting four would reach 11; the count has to stop at nine.
        for (int i = 0; i < 7; i++) b.increaseBubbleType();
        Assert.Equal(9, b.bubbleTypes);
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++) b.CreateBubbleRow();
        // IDs above 10 are left out. Comparing with the exact set 1 to 9 also shows that 10 does
        // not turn up.
        foreach (var x in b._bubbleList) if (x.ID <= 10) seen.Add(x.ID);
        Assert.Equal(Enumerable.Range(1, 9).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.2f, false)]
    public void A_top_row_below_4_gets_a_new_row_on_the_next_frame_in_play(float top, bool made)
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        float highest = b._bubbleList.Max(x => x.Transform.Position.Y);
        var pos = b.Transform.Position;
        // Shifts the whole board so that its highest bubble lands at top: if it hangs at 5 and top
        // is 3.9, the board moves by -1.1.
        b.Transform.Position = pos with { Y = pos.Y + top - highest };
        int rows = b._currentRowCount;
        p.Host.Step();
        Assert.Equal(made ? rows + 1 : rows, b._currentRowCount);
    }

    [Fact]
    public void Predicting_a_landing_changes_nothing_even_when_the_next_row_is_due()
    {
        // The landing guide predicts while the player aims; only the board's own update may make the row,
        // so a guide switched off (or a replay checked without drawing) plays the same game.
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        float highest = b._bubbleList.Max(x => x.Transform.Position.Y);
        var pos = b.Transform.Position;
        b.Transform.Position = pos with { Y = pos.Y + 3.9f - highest };
        int rows = b._currentRowCount, bubbles = b._bubbleList.Count;
        float lowest = b.lowestBubblePos;
        var from = new Vector3(b.Transform.Position.X + R * 4.75f, -3.35f, 0);
        Assert.True(b.PredictLanding(from, new Vector2(0, 0.25f), out _));
        Assert.Equal((rows, bubbles, lowest), (b._currentRowCount, b._bubbleList.Count, b.lowestBubblePos));
        p.Host.Step();
        Assert.Equal(rows + 1, b._currentRowCount);
    }

    [Fact]
    public void A_shot_up_a_cleared_column_stops_at_the_top_row_instead_of_flying_on()
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        // Burst columns 4 and 5 from the bottom row to the top one; both halves still hang from the top row.
        b._nextProcessList.AddRange(b._bubbleList.Where(x => x._positionX is 4 or 5));
        b.needUpdateBoard = true;
        p.Host.Step(2);
        Assert.DoesNotContain(b._bubbleList, x => x._positionX is 4 or 5);
        Assert.Contains(b._bubbleList, x => x._positionY == b._currentRowCount - 1);
        float top = b.Transform.Position.Y + R * (b._currentRowCount - 1);
        var from = new Vector3(b.Transform.Position.X + R * 4.75f, -3.35f, 0);
        Assert.True(b.PredictLanding(from, new Vector2(0, 0.25f), out var landing), "the shot flew on past the field");
        Assert.Equal(top, landing.Y, 2);
    }

    [Fact]
    public void A_lowest_bubble_above_3_sinks_fast_for_a_fifth_of_a_second()
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        b.lowestBubblePos = 3.5f;
        b.pullDownTime = 0;
        float y = b.Transform.Position.Y;
        var stage = EndlessPressure.For(GlobalData.Level);
        const float dt = Engine.TickSeconds;
        b.UpdateMoving();
        Assert.Equal(BubbleBoardEndless.PULL_DOWN_TIME, b.pullDownTime, 4);
        // A frame of sinking, then a fifth of a second of pull-down: the field goes in whole pixel steps.
        b.lowestBubblePos = 2.5f;
        for (int i = 0; i < 12; i++) b.UpdateMoving();
        float expected = y - (stage.Sink + 12 * stage.PullDown) * dt;
        // What is short of a whole step waits for the next frames.
        Assert.InRange(b.Transform.Position.Y, expected - 1e-4f, expected + BubbleBoardEndless.MoveStep);
        float steps = (y - b.Transform.Position.Y) / BubbleBoardEndless.MoveStep;
        Assert.Equal(MathF.Round(steps), steps, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(40)]
    public void The_field_sinks_at_its_stage_speed_in_whole_pixel_steps(int stage)
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        GlobalData.Level = stage;
        var speed = EndlessPressure.For(stage);
        b.pullDownTime = 0;
        float y = b.Transform.Position.Y;
        int moves = 0;
        for (int i = 0; i < 120; i++)
        {
            b.lowestBubblePos = 2f;
            float before = b.Transform.Position.Y;
            b.UpdateMoving();
            if (b.Transform.Position.Y != before) moves++;
        }
        float sunk = y - b.Transform.Position.Y;
        Assert.InRange(sunk, 2 * speed.Sink - BubbleBoardEndless.MoveStep, 2 * speed.Sink + 1e-4f);
        // Only the frames that reach a new pixel move the field (at most every frame).
        Assert.InRange(moves, (int)(2 * speed.Sink / BubbleBoardEndless.MoveStep) - 1, Math.Min(120, (int)(2 * speed.Sink / BubbleBoardEndless.MoveStep) + 1));
    }

    [Fact]
    public void Below_the_danger_line_the_field_stops_and_five_seconds_later_the_game_is_lost()
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        float lowest = b._bubbleList.Min(x => x.Transform.Position.Y);
        var pos = b.Transform.Position;
        b.Transform.Position = pos with { Y = pos.Y - 1.2f - lowest };
        // Keep the shots away: the stage must end by the clock alone.
        p.Gc.RemainBubbleShoot = 0;
        p.Host.Step();
        float stopped = b.Transform.Position.Y;
        Assert.True(b.onWarning);
        p.Host.StepSeconds(2);
        Assert.Equal(stopped, b.Transform.Position.Y);
        Assert.True(p.Gc.mtime!.ActiveSelf);
        Assert.False(p.Gc.gameEnded);
        // A pause freezes the countdown.
        p.Gc.gameSceneController!.PauseGame();
        float left = b.dangerTimer;
        p.Host.StepSeconds(3);
        Assert.Equal(left, b.dangerTimer);
        p.Gc.gameSceneController.PauseGame();
        Assert.True(p.Host.StepUntil(() => p.Gc.gameEnded, 60 * 4));
        Assert.InRange(b.dangerTimer, -0.02f, 0f);
        // The line comes once the falling field has paid its points.
        Assert.True(p.Host.StepUntil(() => p.Host.LogLines.Any(l => l.Text.StartsWith("Endless game lost")), 60 * 8));
    }

    [Fact]
    public void Raising_the_lowest_bubble_back_over_the_line_resets_the_countdown()
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        b.lowestBubblePos = -1.2f;
        b.UpdateMoving();
        Assert.True(b.onWarning);
        // One call under the line already takes time off the countdown.
        Assert.True(b.dangerTimer < BubbleBoardEndless.DANGER_TIME);
        b.lowestBubblePos = -0.5f;
        b.UpdateMoving();
        Assert.False(b.onWarning);
        // The timer goes back to its full value, so a later warning does not resume an old
        // countdown.
        Assert.Equal(BubbleBoardEndless.DANGER_TIME, b.dangerTimer);
    }

    [Fact]
    public void The_combo_stops_at_15_and_the_score_target_ends_the_stage()
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        // From 15, another burst would make 16 without the cap. The range below also admits a shot
        // that bursts nothing and lowers the combo.
        p.Gc.ComboCount = 15;
        p.ShootAt(p.Loaded + new Vector3(0, 3, 0));
        Assert.True(p.Host.StepUntil(() => p.Gc._flyingBubbles.Count == 0 && b._lastFlyingBubble == null, 240));
        Assert.InRange(p.Gc.ComboCount, 0, 15);
        // Reaching the target exactly is enough. The check happens on the next step with
        // needUpdateBoard set, not when the score is assigned.
        p.Gc.CurrentScore = p.Gc.EndlessTargetScore;
        b.needUpdateBoard = true;
        p.Host.Step();
        Assert.True(p.Gc.gameEnded);
        Assert.Contains(p.Host.LogLines, l => l.Text.StartsWith("Endless stage 1 won"));
    }

    /// <summary>What a player, the board or physics can tell of a plain bubble in a cell.</summary>
    static object State(Bubble x, Transform board)
    {
        var part = x.ShowingPart!;
        var sr = part.GetComponent<SpriteRenderer>()!;
        var an = part.GetComponent<Animator>()!;
        var rb = x.GetComponent<Rigidbody2D>()!;
        return (x.ID, x.special, x.isFreezed, x.markedToKill, x.isMoving, x.KillID, x.dieDelayCount, x.velocity, x.rootDelay, x.MotionDelegate,
            x.GameObject.ActiveInHierarchy, x.Transform.Parent == board, x.Transform.LocalScale, x.Transform.LocalRotation, x.Frosty,
            x.GetComponent<Collider2D>()!.Enabled, rb.BodyType, rb.Velocity, rb.Walls,
            part.Name, ShownChildren(part), part.Transform.LocalScale, part.Transform.LocalRotation,
            sr.Sprite, sr.Color, sr.SortingOrder, sr.Enabled, an.Enabled, an.CurrentState, an.HasTrigger("Touch"), x.Transform.ChildCount);
    }

    // A pooled part keeps its last pop's flash and droplets switched off for the next pop; none may show.
    static int ShownChildren(GameObject part)
    {
        int n = 0;
        for (int i = 0; i < part.Transform.ChildCount; i++)
        {
            var c = part.Transform.GetChild(i).GameObject;
            if (c.ActiveSelf) n++;
            else Assert.Equal(Hazelpop.Game.Art.GameAnimations.SpareName, c.Name);
        }
        return n;
    }

    /// <summary>The visible state of a pop: every shown child of the part, in order.</summary>
    static string PopState(Bubble x) => string.Join("; ", Enumerable.Range(0, x.ShowingPart!.Transform.ChildCount)
        .Select(i => x.ShowingPart.Transform.GetChild(i).GameObject).Where(c => c.ActiveSelf).Select(c =>
        {
            var sr = c.GetComponent<SpriteRenderer>()!;
            var t = c.Transform;
            return $"{c.Name} {t.LocalPosition} {t.LocalScale} {t.LocalRotation} {sr.Sprite?.Name} {sr.Color} {sr.SortingOrder} {sr.Enabled}";
        }));

    [Fact]
    public void A_bubble_from_the_pool_pops_as_a_new_one_does()
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        var keep = b.Transform.Position;
        void Hold(int ticks) { for (int i = 0; i < ticks; i++) { b.Transform.Position = keep; p.Host.Step(); } }
        // A row's bubbles burst and come back in a new row, keeping their flash and droplets switched off.
        var first = b._bubbleList.Where(x => x._positionY == 0).ToList();
        foreach (var x in first) { x.dieDelayCount = 0; b._bubbleList.Remove(x); x.DisconnectBubble(true); p.Gc.AddBubbleToKillList(x); }
        p.Gc.ExecuteBubbleLists();
        Hold(120);
        Assert.All(first, x => Assert.False(x.GameObject.ActiveSelf));
        b.CreateBubbleRow();
        var again = b._bubbleList.Where(x => first.Contains(x) && x.ID is >= 1 and <= 4 && !x.ShowsChangingPart).ToList();
        Assert.NotEmpty(again);
        Assert.All(again, x => Assert.True(x.ShowingPart!.Transform.ChildCount > 0));
        // One of them and a bubble that never burst, same colour, burst together: the pops match tick by tick,
        // and each drawn piece is newer than everything made before it, as a new one would be.
        var reused = again[0];
        var other = b._bubbleList.First(x => x._positionY == 3 && !first.Contains(x) && x.ID is >= 1 and <= 4 && !x.ShowsChangingPart);
        other.SetBubbleColor(reused.ID, false);
        Hold(1);
        int before = p.Engine.AllObjects().Max(o => o.InstanceId);
        foreach (var x in new[] { reused, other }) { x.dieDelayCount = 0; b._bubbleList.Remove(x); x.DisconnectBubble(true); p.Gc.AddBubbleToKillList(x); }
        p.Gc.ExecuteBubbleLists();
        for (int i = 0; i < 70; i++)
        {
            Hold(1);
            Assert.Equal(PopState(other), PopState(reused));
            if (i == 2)
            {
                Assert.NotEqual("", PopState(reused));
                foreach (var x in new[] { reused, other })
                {
                    var ids = Enumerable.Range(0, x.ShowingPart!.Transform.ChildCount).Select(k => x.ShowingPart.Transform.GetChild(k).GameObject)
                        .Where(c => c.ActiveSelf).Select(c => c.InstanceId).ToList();
                    Assert.All(ids, id => Assert.True(id > before));
                    Assert.Equal(ids.Order(), ids);
                }
            }
        }
    }

    [Fact]
    public void A_shot_from_the_pool_is_a_new_copy_at_the_launcher()
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        var keep = b.Transform.Position;
        // The lowest row, as if it were shots that had landed there, falls and finishes among the pool's shots, flags, links and all.
        var low = b._bubbleList.Where(x => x._positionY == 0).ToList();
        int rows = b.BubblePool!.FreeCount;
        foreach (var x in low) { x.ShotMade = true; b._bubbleList.Remove(x); x.DisconnectBubble(false); p.Gc.AddBubbleToDropList(x); }
        p.Gc.ExecuteBubbleLists();
        for (int i = 0; i < 150; i++) { b.Transform.Position = keep; p.Host.Step(); }
        Assert.Equal(low.Count, b.BubblePool.FreeShots);
        Assert.Equal(rows, b.BubblePool.FreeCount);
        var at = new Vector3(0.3f, -3.5f, 0);
        int newest = p.Engine.AllObjects().Max(o => o.InstanceId);
        var shot = b.BubblePool.TakeForShot(at)!;
        Assert.Contains(shot, low);
        Assert.True(shot.GameObject.InstanceId > newest);
        var fresh = GameObject.Instantiate(b.BubbleTemplate!, at).RequireComponent<Bubble>();
        foreach (var x in new[] { shot, fresh }) { x.SetBubbleColor(2, false); x.isMoving = true; }
        Assert.Equal(State(fresh, null!), State(shot, null!));
        Assert.Equal(fresh.Transform.Position, shot.Transform.Position);
        Assert.Empty(shot.linkedBubbles);
        // Both start at the next tick, which stops the motion flag a new copy is made with.
        p.Host.Step();
        Assert.Equal(State(fresh, null!), State(shot, null!));
        Assert.False(shot.isMoving);
        GameObject.Destroy(fresh.GameObject);
    }

    [Fact]
    public void Bubbles_that_burst_or_fall_come_back_in_new_rows_like_new_copies()
    {
        using var p = Endless();
        p.StepUntilReady();
        var b = Board(p);
        // A group of three bursts in the lowest row, and half the field falls with it.
        var gone = new HashSet<Bubble>();
        for (int x = 0; x < 3; x++) { var g = b.GetBubbleAtGrid(x, 0)!; g.SetBubbleColor(1, true); gone.Add(g); }
        b._nextProcessList.AddRange(gone);
        b.needUpdateBoard = true;
        p.Host.Step(2);
        Assert.All(gone, x => Assert.True(x.markedToKill));
        var low = b._bubbleList.Where(x => x._positionY < 4).ToList();
        foreach (var x in low) { b._bubbleList.Remove(x); x.DisconnectBubble(false); p.Gc.AddBubbleToDropList(x); gone.Add(x); }
        p.Gc.ExecuteBubbleLists();
        p.Host.Step();
        // Held at the top so no row is made while they burst and fall.
        var keep = b.Transform.Position;
        for (int i = 0; i < 200; i++) { b.Transform.Position = keep; p.Host.Step(); }
        Assert.True(b.BubblePool!.FreeCount >= low.Count, $"{b.BubblePool.FreeCount} in the pool");
        Assert.All(gone, x => Assert.True(x.IsAlive() && !x.GameObject.ActiveSelf));

        int free = b.BubblePool.FreeCount;
        for (int i = 0; i < 3; i++) b.CreateBubbleRow();
        Assert.Equal(free - 30, b.BubblePool.FreeCount);
        var reused = b._bubbleList.Where(gone.Contains).ToList();
        Assert.Equal(30, reused.Count);
        foreach (var x in reused)
        {
            // Each against a fresh copy of the template given the same code in the same cell.
            var fresh = GameObject.Instantiate(b.BubbleTemplate!, b.Transform).RequireComponent<Bubble>();
            fresh.SetBubbleColor(x.ShowsChangingPart || x.IsSpecialPart() ? x.ID : x.ID + x.special, false);
            Assert.Equal(State(fresh, b.Transform), State(x, b.Transform));
            Assert.Equal(b.CellCentre(x._positionX, x._positionY), x.Transform.LocalPosition);
            GameObject.Destroy(fresh.GameObject);
            // Linked with exactly the bubbles in its neighbour cells, both ways.
            Assert.All(x.linkedBubbles, n => Assert.Contains(x, n.linkedBubbles));
            Assert.All(x.linkedBubbles, n => Assert.Contains(n, b._bubbleList));
        }
    }
}
