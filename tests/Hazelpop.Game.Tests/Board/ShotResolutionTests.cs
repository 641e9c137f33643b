/*
 * Checks how the board resolves a shot, on small levels written out as text. A test puts a flying
 * bubble at a point with Shot, or at a cell with ShotInto, and then steps the host. The first step
 * attaches the shot, links it and queues what a touched special bubble sets off; the next one
 * works out the burst, fills the controller's KillList and DropList and settles the combo. The
 * lists are only carried out, with animation and score, once ExecuteBubbleLists is called, so most
 * tests stop before that and read the lists themselves.
 */
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it, which
/// matters because PlayScoring writes static game data.
/// </summary>
[Collection("engine")]
public class ShotResolutionTests
{
    const float R = Bubble.BUBBLE_RADIUS;

    /// <summary>
    /// Turns bubbles into (column, row) pairs in their given order, so a comparison checks the
    /// order of links as well as their membership.
    /// </summary>
    static (int, int)[] Cells(IEnumerable<Bubble> bubbles) => bubbles.Select(b => (b._positionX, b._positionY)).ToArray();

    // Parity false (top row shifted). A red pair in the top row, two 3s hanging from its left end only.
    static readonly string RedPair = Levels.Hex(
        "1 1 2 2 2 2 2 2 2 2",
        "3 . . . . . . . . . .",
        "3 . . . . . . . . .");

    [Fact]
    public void Shot_snaps_back_into_the_free_cell_below_and_links()
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 1 1 1 1 1 1 1 1 1",
            "2 2 2 . . . . . . . 3"));
        var target = f.At(1, -1);
        // The shot starts right on top of an occupied cell and flies straight up, so the free cell
        // has to be found by going back down its path.
        var shot = f.Shot(3, target.Transform.Position, new Vector2(0, 0.25f));
        f.Host.Step();
        Assert.Empty(f.Ctrl._flyingBubbles);
        Assert.Same(f.Board.Transform, shot.Transform.Parent);
        Assert.Equal("bubble", shot.GameObject.Tag);
        Assert.False(shot.isMoving);
        // Stepped back 0.025 at a time into row -2; x 0.425 - 0.2125 over R is 0.5, a tie that goes to 0.
        Assert.Equal((0, -2), (shot._positionX, shot._positionY));
        Assert.Equal(f.Board.CellCentre(0, -2), shot.Transform.LocalPosition);
        // An attached shot goes to the front of the list; other tests rely on this when they skip
        // the first entry or expect the shot ahead of older bubbles.
        Assert.Same(shot, f.List[0]);
        // The shot is remembered here for the processing step of the next frame, which clears the
        // field once the shot is settled.
        Assert.Same(shot, f.Board._lastFlyingBubble);
        Assert.True(f.Board.needUpdateBoard);
        // Row -2 is shifted like the top row, so the cells above column 0 are columns 0 and 1 of
        // row -1.
        Assert.Equal(new[] { (0, -1), (1, -1) }, Cells(shot.linkedBubbles));
        Assert.Contains(shot, f.At(0, -1).linkedBubbles);
        var anim = shot.ShowingPart!.GetComponent<Animator>()!;
        Assert.True(anim.Enabled);
        Assert.StartsWith("Touched-ID-3", anim.CurrentState);
        // The ripple reaches two links out and no further.
        Assert.True(f.At(0, 0).ShowingPart!.GetComponent<Animator>()!.Enabled);
        Assert.False(f.At(5, 0).ShowingPart!.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void Back_step_bounces_off_the_wall()
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 1 1 1 1 1 1 1 1 1",
            "2 2 2 . . . . . . . 3"));
        // Flying up and to the left, reaching the left wall's line inside the occupied cell (0, -1).
        var start = f.At(0, -1).Transform.Position;
        var shot = f.Shot(3, new Vector3(-2.0275f, start.Y, 0), new Vector2(-0.2f, 0.1f));
        f.Host.Step();
        // Skip(1) leaves out the shot itself, which is at the front of the list; no other bubble
        // may share its cell.
        Assert.DoesNotContain(f.List.Skip(1), b => b._positionX == shot._positionX && b._positionY == shot._positionY);
        Assert.InRange(shot.Transform.Position.X, -2.0275f, 2f);
        Assert.Equal(-2, shot._positionY);
    }

    [Fact]
    public void Group_of_two_bursts_nothing_and_breaks_the_combo()
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 2 2 2 2 2 2 2 2 2",
            "3 . . . . . . . . . ."));
        // Starts above zero so that the reset to 0 can be seen.
        f.Ctrl.ComboCount = 4;
        int before = f.List.Count;
        // Cell (1, -1) touches the red at (0, 0) and no other red, so the group is the shot and
        // one bubble.
        var shot = f.ShotInto(1, 1, -1);
        f.Host.Step();
        Assert.Equal((1, -1), (shot._positionX, shot._positionY));
        f.Host.Step();
        Assert.Equal(0, f.Ctrl.ComboCount);
        Assert.Equal(before + 1, f.List.Count);
        Assert.Empty(f.Ctrl.KillList);
        Assert.Empty(f.Ctrl.DropList);
        Assert.Null(f.Board._lastFlyingBubble);
    }

    [Fact]
    public void Group_of_three_bursts_outwards_and_the_loose_bubbles_fall()
    {
        using var f = new BoardFixture(RedPair);
        // The bubbles are fetched before the shot, because the burst and the fall take them out of
        // the board's list.
        var left = f.At(0, 0); var right = f.At(1, 0);
        var hang1 = f.At(0, -1); var hang2 = f.At(0, -2);
        var shot = f.ShotInto(1, 1, -1);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(1, f.Ctrl.ComboCount);
        Assert.Equal(new[] { shot, left, right }, f.Ctrl.KillList);
        // The delays match columns plus rows away from the shot at (1, -1): (0, 0) is 1 + 1 = 2
        // and (1, 0) is 0 + 1 = 1.
        Assert.Equal(new[] { 0, 2, 1 }, f.Ctrl.KillList.Select(b => b.dieDelayCount));
        // Once (0, 0) and the shot are gone, nothing links the two 3s to the top row.
        Assert.Equal(new[] { hang1, hang2 }, f.Ctrl.DropList);
        // Twelve bubbles and the shot make 13; three burst and two fall, which leaves the eight 2s
        // of the top row.
        Assert.Equal(8, f.List.Count);
        Assert.DoesNotContain(left, f.At(2, 0).linkedBubbles);
        Assert.True(f.Ctrl.needUpdateBullet);
        Assert.True(f.Board.needUpdateBoard); // one more processing step and win test follow
    }

    [Fact]
    public void Group_burst_runs_through_the_controller_and_scores()
    {
        using var f = new BoardFixture(RedPair);
        // The reward table has to be in place before the lists are carried out, since the expected
        // score is worked out from it.
        PlayScoring(f);
        var shot = f.ShotInto(1, 1, -1);
        f.Host.Step(2);
        var left = f.At(2, 0); // untouched
        // Stepping has only queued the bubbles so far; this call marks them and starts their
        // bursting and falling.
        f.Ctrl.ExecuteBubbleLists();
        Assert.True(shot.markedToKill);
        var anim = shot.ShowingPart!.GetComponent<Animator>()!;
        f.Host.Step(2);
        Assert.Equal("Broken", anim.CurrentState); // delay 0: pops on the next frame
        f.Host.StepSeconds(2.5f);
        Assert.False(shot.IsAlive());
        Assert.True(left.IsAlive());
        // Combo reward of row 1, fall reward for two, ten per bubble burst or fallen.
        Assert.Equal(100 + 2 * 20 + 5 * 10, f.Ctrl.CurrentScore);
    }

    // Score rules where row n gives a combo reward of 100 x n and a fall reward of 10 x n per bubble.
    static void PlayScoring(BoardFixture f)
    {
        var rules = new int[15, 3];
        // Row 1 gives a combo reward of 100 and row 2 a fall reward of 20 per bubble, so a first
        // combo that drops two bubbles earns 100 + 2 * 20 before the points per bubble.
        for (int i = 0; i < 15; i++) { rules[i, 1] = 100 * i; rules[i, 2] = 10 * i; }
        // The table is static, so it stays in force after the test that set it until something
        // writes it again.
        GlobalData.PointReward = rules;
        GlobalData.DataLoaded = true;
    }

    [Fact]
    public void Thunder_queues_its_row_before_the_group_and_bursts_with_it()
    {
        using var f = new BoardFixture(Levels.Hex(
            "2 2 2 2 2 2 2 2 2 2",
            "2 2 2 2 2 2 2 2 2 2 2",
            "3 3 3 3 3 3 3 3 3 3",
            "2 2 2 2 2 2 2 2 2 2 2",
            "3 3 3 3 3 3 3 3 3 3",
            "1 1 14 3 3 3 3 3 3 3 3",
            ". . . . . . . . . 5"));
        // ToList takes a copy now; a lazy query would run again after the burst and find the row
        // gone.
        var row = f.List.Where(b => b._positionY == -5).ToList();
        var below = f.At(9, -6);
        // The cells above (1, -6) are (1, -5) and (2, -5), so the shot touches both a red and the
        // thunder.
        var shot = f.ShotInto(1, 1, -6);
        f.Host.Step();
        Assert.Equal(row, f.Board._nextProcessList); // in list order, before any group search
        // Each delay is the distance in columns from the thunder at x = 2, so the row bursts
        // outwards from it.
        Assert.Equal(row.Select(b => Math.Abs(b._positionX - 2)), row.Select(b => b.dieDelayCount));
        f.Host.Step();
        // The shot and the two reds form a group of three, and that is what raises the combo.
        Assert.Equal(1, f.Ctrl.ComboCount);
        Assert.Equal(12, f.Ctrl.KillList.Count); // the row and the shot
        Assert.Contains(shot, f.Ctrl.KillList);
        Assert.All(row, b => Assert.Contains(b, f.Ctrl.KillList));
        // The 5 hangs only from the burst row, so it falls with nothing left above it.
        Assert.Equal(new[] { below }, f.Ctrl.DropList);
        Assert.DoesNotContain(f.List, b => b._positionY <= -5);
        // The shot's group took its delays from the shot: (1, -5) is one step away, (0, -5) two.
        Assert.Equal(1, f.At2(row, 1).dieDelayCount);
        Assert.Equal(2, f.At2(row, 0).dieDelayCount);
        // Column 7 is not in the shot's group and keeps the delay counted from the thunder, 7 - 2
        // = 5.
        Assert.Equal(5, f.At2(row, 7).dieDelayCount);
    }

    [Fact]
    public void The_touch_ripples_two_links_out_but_only_a_neighbouring_thunder_fires()
    {
        using var f = new BoardFixture(Levels.Hex(
            "2 301 2 14 2 2 2 2 2 2",
            "3 3 . . . . . . . . ."));
        // From (2, -1) the ring at (1, 0) is one link away, the thunder at (3, 0) two by way of
        // (2, 0), and (4, 0) three.
        var shot = f.ShotInto(4, 2, -1);
        f.Host.Step();
        Assert.Equal((2, -1), (shot._positionX, shot._positionY));
        Animator Anim(int x, int y) => f.At(x, y).ShowingPart!.GetComponent<Animator>()!;
        Assert.Equal("Touched", Anim(1, 0).CurrentState); // the ring part has one touch state and no trigger
        Assert.False(Anim(1, 0).HasTrigger("Touch"));
        Assert.Equal("Touched-ID-14", Anim(3, 0).CurrentState); // two links out
        Assert.False(Anim(4, 0).Enabled); // three links out
        Assert.Empty(f.Board._nextProcessList); // the thunder is not a neighbour of the shot
        f.Host.Step();
        Assert.Empty(f.Ctrl.KillList);
    }

    [Fact]
    public void Plasma_bursts_every_bubble_of_the_shots_colour()
    {
        using var f = new BoardFixture(Levels.Hex(
            "2 3 2 2 3 2 2 2 2 3",
            "2 2 17 2 2 2 2 2 3 2 2",
            "2 . . . . . . . . 3"));
        // Collected before the shot is attached, so the list holds the five 3s of the level and
        // not the shot, which is also a 3.
        var threes = f.List.Where(b => b.ID == 3).ToList();
        var plasma = f.At(2, -1);
        // The plasma at (2, -1) is one of the two cells above (2, -2), so the shot touches it on
        // landing.
        var shot = f.ShotInto(3, 2, -2);
        f.Host.Step();
        // The queue runs shot first, then the matching bubbles in list order, with the plasma
        // last.
        Assert.Equal(new[] { shot }.Concat(threes).Append(plasma), f.Board._nextProcessList);
        // Delays count up along the queue and not by distance: the shot has 1 and the five 3s have
        // 2 to 6.
        Assert.Equal(Enumerable.Range(1, threes.Count + 1), new[] { shot }.Concat(threes).Select(b => b.dieDelayCount));
        f.Host.Step();
        Assert.Equal(new[] { shot }.Concat(threes).Append(plasma), f.Ctrl.KillList);
        Assert.DoesNotContain(f.List, b => b.ID == 3 || b.ID == 17);
        Assert.Equal(0, f.Ctrl.ComboCount); // the shot alone made no group
    }

    [Fact]
    public void Rainbow_takes_the_colour_of_a_neighbouring_pair_and_bursts_with_it_next_frame()
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 1 2 4 4 4 4 4 4 4",
            "4 . . . 4 4 4 4 4 4 4"));
        // From (2, -1) the rainbow touches the 1 at (1, 0), which has another 1 beside it, and the
        // single 2 at (2, 0).
        var shot = f.ShotInto(19, 2, -1);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(1, shot.ID);
        Assert.Same(GameArt.BubbleSprites[11], shot.ShowingPart!.GetComponent<SpriteRenderer>()!.Sprite);
        // The shot stays remembered after changing colour, so the next frame processes it again,
        // now as an ordinary red.
        Assert.Same(shot, f.Board._lastFlyingBubble);
        Assert.Empty(f.Ctrl.KillList);
        f.Host.Step();
        // This fixes the count of three and the shot's place in front; the order of the two reds
        // is left open.
        Assert.Equal(new[] { shot, f.Ctrl.KillList[1], f.Ctrl.KillList[2] }, f.Ctrl.KillList);
        Assert.Equal(new[] { 1, 1, 1 }, f.Ctrl.KillList.Select(b => b.ID));
        Assert.Equal(1, f.Ctrl.ComboCount);
        Assert.Null(f.Board._lastFlyingBubble);
    }

    [Fact]
    public void Rainbow_next_to_singles_takes_the_last_plain_neighbours_colour()
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 2 4 4 4 4 4 4 4 4",
            "4 . . . 4 4 4 4 4 4 4"));
        // The neighbours of (1, -1) are found in the order 4, 1, 2, and none of them has a partner
        // of its own colour, so the last one, 2, is taken.
        var shot = f.ShotInto(19, 1, -1);
        f.Host.Step(2);
        Assert.Equal(2, shot.ID);
        Assert.Equal(0, shot.special);
        Assert.Same(GameArt.BubbleSprites[1], shot.ShowingPart!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal("Touched-ID-2", shot.ShowingPart.GetComponent<Animator>()!.CurrentState);
        // Unlike beside a pair, the shot is settled in this same step, and no group search follows
        // the colour change.
        Assert.Null(f.Board._lastFlyingBubble);
        f.Host.Step(2);
        Assert.Empty(f.Ctrl.KillList);
        Assert.Contains(shot, f.List);
    }

    [Fact]
    public void Bomb_bursts_two_links_out_frozen_bubbles_too()
    {
        using var f = new BoardFixture(Levels.Hex(
            "2 2 2 2 2 2 2 2 2 2",
            "2 2 2 2 2 2 2 2 2 2 2",
            "3 3 304 3 3 3 3 3 3 3"));
        var frozen = f.At(2, -2);
        var far = f.At(0, 0);
        // A running combo of 2 shows that a bomb carries it on to 3 without any colour group.
        f.Ctrl.ComboCount = 2;
        var shot = f.ShotInto(20, 2, -3);
        f.Host.Step(2);
        Assert.Equal(3, f.Ctrl.ComboCount);
        Assert.Same(shot, f.Ctrl.KillList[0]);
        Assert.Contains(frozen, f.Ctrl.KillList); // frozen bubbles are in the bomb's reach too
        Assert.DoesNotContain(frozen, f.List);
        // A bubble that bursts must not be queued to fall as well, or it would be in both lists.
        Assert.DoesNotContain(frozen, f.Ctrl.DropList);
        // The bubble at (0, 0) is three rows above the bomb, and two links cross two rows at most.
        Assert.Contains(far, f.List);
        foreach (var b in f.Ctrl.KillList.Skip(1))
        {
            // Every burst bubble is a neighbour, or a neighbour's neighbour, of the bomb's cell.
            int dy = Math.Abs(b._positionY + 3);
            // Only rows are measured here: row -1 gives |-1 + 3| = 2 and passes, while row 0 would
            // give 3.
            Assert.InRange(dy, 0, 2);
        }
        // The burst animation starts only after the queued lists have been carried out.
        f.Ctrl.ExecuteBubbleLists();
        f.Host.Step(2);
        Assert.Equal("BombBroken", shot.ShowingPart!.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Frozen_bubble_is_no_part_of_a_group_until_a_neighbour_bursts_thaws_it()
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 1 104 2 2 2 2 2 2 2",
            "3 . . . . . . . . . 3"));
        var frozen = f.At(2, 0);
        // The shot at (1, -1) touches the two free 1s. The frozen 1 at (2, 0) is linked to one of
        // them, so it would make the group four if it counted.
        var shot = f.ShotInto(1, 1, -1);
        f.Host.Step(2);
        Assert.Equal(3, f.Ctrl.KillList.Count);
        Assert.DoesNotContain(frozen, f.Ctrl.KillList);
        Assert.Contains(frozen, f.List);
        // It thaws because its neighbour at (1, 0) bursts, and it remains on the board.
        Assert.False(frozen.isFreezed);
        Assert.True(frozen.Frosty!.GetComponent<Animator>()!.HasTrigger("Die"));
        Assert.Contains(shot, f.Ctrl.KillList);
    }

    [Fact]
    public void Iron_falls_after_the_next_burst_and_an_anchor_holds_what_hangs_from_it()
    {
        using var f = new BoardFixture(Levels.Hex(
            "13 . 2 2 4 4 4 4 4 4",
            ". . . . . . . . . . .",
            ". . . . . . . . . .",
            ". . . . . . . . . . .",
            ". . . . . . . . . .",
            ". . . . . . . . . . .",
            "15 3 3 . . . . . . .",
            "3 . . . . . . . . . ."));
        var iron = f.At(0, 0);
        var anchor = f.At(0, -6);
        // Five empty rows separate these four bubbles from the top, so only the anchor can be
        // holding them.
        var held = f.List.Where(b => b._positionY <= -6).ToList();
        f.Ctrl.ComboCount = 0;
        // The cells above (3, -1) hold the two 2s, so the shot completes a group of three far from
        // both the iron and the anchor.
        f.ShotInto(2, 3, -1);
        f.Host.Step(2);
        Assert.Equal(3, f.Ctrl.KillList.Count);
        // The iron sits in the top row and still falls: that row does not hold it up once a burst
        // has taken place.
        Assert.Equal(new[] { iron }, f.Ctrl.DropList);
        Assert.All(held, b => Assert.Contains(b, f.List));
        Assert.Equal(4, held.Count);
        Assert.Contains(anchor, f.List);
    }

    [Fact]
    public void Frozen_bubble_burst_in_the_top_row_holds_nothing_up_and_the_empty_board_wins()
    {
        using var f = new BoardFixture(Levels.Hex(
            "104 14 . . . . . . . .",
            "3 3 . . . . . . . . ."));
        var frozen = f.At(0, 0);
        var thunder = f.At(1, 0);
        var hanging = new[] { f.At(0, -1), f.At(1, -1) };
        // A 5 matches nothing here, but (2, -1) touches the thunder at (1, 0), which sets off the
        // top row.
        var shot = f.ShotInto(5, 2, -1);
        f.Host.Step(2);
        Assert.Equal(new[] { frozen, thunder }, f.Ctrl.KillList);
        Assert.True(frozen.isFreezed); // first of its row: nothing thawed it before it burst
        // It stays listed through the burst but is swept out with the bubbles it can no longer hold.
        Assert.Empty(f.List);
        // The shot leads the fallen bubbles because it was put at the front of the list, and it
        // falls too, since its only holds were in the burst row.
        Assert.Equal(new[] { shot }.Concat(hanging), f.Ctrl.DropList); // the frozen one is already bursting
        Assert.True(f.Ctrl.gameEnded); // the win test right after the processing step sees the empty board
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.24f)] // rounds to the row above the ceiling
    public void Shot_caught_above_the_top_row_snaps_into_the_top_row(float overCeiling)
    {
        using var f = new BoardFixture(Levels.Hex(
            "1 1 . . 2 2 2 2 2 2",
            "3 . . . . . . . . . ."));
        var cell = f.WorldCell(2, 0);
        // Over a row height of 0.425, an offset of 0.05 rounds to row 0 but 0.24 rounds to row 1,
        // which does not exist; both must end in row 0.
        var shot = f.Shot(4, cell + new Vector3(0, overCeiling, 0), new Vector2(0, 0.25f));
        f.Host.Step();
        Assert.Equal((2, 0), (shot._positionX, shot._positionY));
        Assert.Equal(f.Board.CellCentre(2, 0), shot.Transform.LocalPosition);
    }

    [Fact]
    public void Two_shots_touching_in_one_frame_attach_one_a_frame()
    {
        using var f = new BoardFixture(RedPair);
        var a = f.ShotInto(4, 5, -1);
        var b = f.ShotInto(4, 7, -1);
        f.Host.Step();
        // The board remembers one landed shot at a time, so the second waits in the flying list
        // until the next frame.
        Assert.Equal(new[] { b }, f.Ctrl._flyingBubbles);
        Assert.Same(a, f.Board._lastFlyingBubble);
        f.Host.Step();
        Assert.Empty(f.Ctrl._flyingBubbles);
        Assert.Same(b, f.Board._lastFlyingBubble);
        Assert.Equal((7, -1), (b._positionX, b._positionY));
    }

    [Fact]
    public void Shot_below_the_field_is_left_flying()
    {
        using var f = new BoardFixture(RedPair);
        var lowest = f.At(0, -2).Transform.Position.Y;
        // The start lies just over one cell spacing under the lowest bubble, too far down to count
        // as touching the field.
        var s = f.Shot(1, new Vector3(0.5f, lowest - R - 0.01f, 0), new Vector2(0, 0.25f));
        f.Host.Step();
        Assert.Equal(new[] { s }, f.Ctrl._flyingBubbles);
        // lowestBubblePos is a height in world units, while lowestBubbleY is a row number.
        Assert.Equal(lowest, f.Board.lowestBubblePos, 5);
        Assert.Equal(-2, f.Board.lowestBubbleY);
    }

    [Fact]
    public void Changing_bubbles_take_new_colours_except_the_group_about_to_burst()
    {
        // The fixed seed makes the drawn colours the same on each run.
        using var f = new BoardFixture(Levels.Hex(
            "3001 3001 3002 5 5 5 5 5 5 5",
            "5 . . . . . . . . . 5"), seed: 3);
        var keep = new[] { f.At(0, 0), f.At(1, 0) };
        var changing = f.At(2, 0);
        var shot = f.ShotInto(1, 1, -1);
        f.Host.Step(2);
        Assert.All(keep, b => Assert.Contains(b, f.Ctrl.KillList));
        // The pair must keep colour 1 until it bursts; a new colour in this step would break up
        // the group that was just found.
        Assert.All(keep, b => Assert.Equal(1, b.ID));
        Assert.Equal("TheChangingBubble", changing.ShowingPart!.Name);
        Assert.Equal("Touched", changing.ShowingPart.GetComponent<Animator>()!.CurrentState);
        // The draw may return the old colour 2, so the test asks only for a colour found on the
        // board, and the touch animation shows that the change ran.
        Assert.Contains(changing.ID, new[] { 1, 2, 5 });
        Assert.Contains(shot, f.Ctrl.KillList);
    }
}

internal static class BubbleListExtensions
{
    /// <summary>
    /// Searches the saved row instead of the board, since burst bubbles have left the board's list;
    /// Single throws unless exactly one bubble has that column.
    /// </summary>
    public static Bubble At2(this BoardFixture _, List<Bubble> row, int x) => row.Single(b => b._positionX == x);
}
