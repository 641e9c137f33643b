/*
 * Plays small made-up boards through PlayHost to check aiming, firing, swapping, the guide with
 * its landing ghost, and the recolouring of bullets. The usual path is to build a level with the
 * Level helper, let StepUntilReady bring it to play, send pointer or touch input and step the host
 * so that the input is acted on. The results are then read from the GameplayController (Gc), its
 * ArrowController and the board. Gc holds a loaded bullet that is fired next and a waiting one
 * that slides into its place.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class ShooterTests
{
    /// <summary>
    /// The overrides run before the level loads, so the start step reads these tables and this
    /// layout. The layout is stored under the level number the host opens; under another number it
    /// would not be used.
    /// </summary>
    static PlayHost Level(string layout, int level = 1, int shots = 30, int seed = 7, GameMode mode = GameMode.PUZZLE_MODE) =>
        new(level, mode, seed, h =>
        {
            Fixtures.Tables(h.Engine.Resources, shots: shots);
            h.Engine.Resources.Override("MapData/config_level_data_" + level, layout);
        });

    /// <summary>
    /// The velocity is the unit direction from the loaded place times 0.25, however far away the
    /// point is. For (-2, 2) the length is 2.828, so each part is 0.7071 × 0.25 = 0.1767767 with
    /// its own sign.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0.25f, 0f)]
    [InlineData(0f, 3f, 0f, 0.25f)]
    [InlineData(-2f, 2f, -0.1767767f, 0.1767767f)]
    public void A_shot_flies_towards_the_point_at_a_quarter_unit_per_frame(float dx, float dy, float vx, float vy)
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var bullet = p.Gc._loadedBubble!;
        // Called directly, without a press or a step, so the velocity is read before any movement
        // or bounce can change it.
        p.Gc.ShootBubble(p.Loaded + new Vector3(dx, dy, 0));
        Assert.Equal(vx, bullet.velocity.X, 5);
        Assert.Equal(vy, bullet.velocity.Y, 5);
        Assert.True(bullet.isMoving);
        Assert.Same(bullet, Assert.Single(p.Gc._flyingBubbles));
        Assert.Null(p.Gc._loadedBubble);
        // A vertical shot has its whole speed in Y, so it can be compared exactly with 1 /
        // _FlyingSpeedDiv; the quarter unit corresponds to a divisor of 4.
        if (dx == 0) Assert.Equal(new Vector2(0, 1f / p.Gc._FlyingSpeedDiv), bullet.velocity);
    }

    [Fact]
    public void Press_inside_aims_and_shows_the_guide_release_inside_fires_release_outside_cancels()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var arrow = p.Gc._shootArrow!;
        var target = p.Loaded + new Vector3(1f, 2f, 0);
        p.Host.PointerDownWorld(target);
        p.Host.Step();
        Assert.True(p.Gc._usingArrow);
        Assert.True(arrow.GameObject.ActiveSelf);
        // Atan2(2, 1) is about 1.107 radians, which times 57.29578 gives 63.43 degrees, counted
        // from the right-hand direction towards straight up.
        Assert.Equal(MathF.Atan2(2, 1) * 57.29578f, arrow.Transform.EulerAngles.Z, 2);

        // Dragging below the launcher hides the guide but keeps the aim; releasing there cancels it.
        var below = p.Loaded + new Vector3(1f, -0.3f, 0);
        p.Host.PointerMoveWorld(below);
        p.Host.Step();
        Assert.False(arrow.GameObject.ActiveSelf);
        Assert.True(p.Gc._usingArrow);
        p.Host.PointerUpWorld(below);
        p.Host.Step();
        Assert.False(p.Gc._usingArrow);
        Assert.Empty(p.Gc._flyingBubbles);
        // A cancelled aim costs no shot: the bullet has to stay on the launcher for the next
        // press.
        Assert.True(p.Gc._loadedBubble.IsAlive());

        // ShootAt presses and releases at one point and steps the host itself, so the bullet is
        // already flying when it returns.
        p.ShootAt(target);
        Assert.Single(p.Gc._flyingBubbles);
        Assert.False(arrow.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Firing needs a loaded bullet at rest. A release during the slide leaves _usingArrow set,
    /// unlike a release below the launcher, which clears it, and the later press has to work with
    /// that aim still open.
    /// </summary>
    [Fact]
    public void A_release_while_the_loaded_bullet_slides_in_keeps_the_aim_without_firing()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var target = p.Loaded + new Vector3(0.5f, 2f, 0);
        p.ShootAt(target);
        // The waiting bullet is on its way to the loaded place.
        Assert.True(p.Host.StepUntil(() => p.Gc._loadedBubble.IsAlive(), 5));
        var sliding = p.Gc._loadedBubble!;
        Assert.True(sliding.isMoving);
        p.ShootAt(target);
        Assert.Same(sliding, p.Gc._loadedBubble);
        Assert.True(p.Gc._usingArrow);
        Assert.DoesNotContain(sliding, p.Gc._flyingBubbles);
        // Once it rests, the next press and release fire it.
        Assert.True(p.Host.StepUntil(() => !sliding.isMoving, 60));
        p.ShootAt(target);
        Assert.Contains(sliding, p.Gc._flyingBubbles);
        Assert.False(p.Gc._usingArrow);
    }

    [Fact]
    public void Touches_aim_and_fire_like_the_pointer()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        // Touch takes screen positions, unlike PointerDownWorld, so the world point is converted
        // first.
        var at = p.Host.WorldToScreen(p.Loaded + new Vector3(0, 2, 0));
        p.Host.Touch(1, TouchPhase.Began, at);
        p.Host.Step();
        Assert.True(p.Gc._usingArrow);
        // Three ticks of holding must neither fire the bullet nor drop the aim, or the release
        // below would not leave exactly one bullet flying.
        p.Host.Step(3); // stationary
        p.Host.Touch(1, TouchPhase.Ended, at);
        p.Host.Step();
        Assert.Single(p.Gc._flyingBubbles);
    }

    [Fact]
    public void The_pointer_comes_before_touches_and_the_first_touch_that_is_not_stationary_decides()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var aim = p.Host.WorldToScreen(p.Loaded + new Vector3(0, 2, 0));

        // A cancelled touch ahead of a began one: nothing at all this tick.
        p.Host.Touch(0, TouchPhase.Canceled, aim);
        p.Host.Touch(1, TouchPhase.Began, aim);
        p.Host.Step();
        Assert.False(p.Gc._usingArrow);

        // A held pointer, even one standing still below the launcher, leaves the touches unread.
        p.Host.PointerDown(new Vector2(240, 8));
        p.Host.Step();
        p.Host.Touch(1, TouchPhase.Began, aim);
        p.Host.Step();
        Assert.False(p.Gc._usingArrow);
        // The pointer is let go and a tick passes, otherwise it would still take precedence over
        // the touches that follow.
        p.Host.PointerUp();
        p.Host.Step();

        // Stationary touches are passed over.
        p.Host.Touch(0, TouchPhase.Stationary, p.Host.WorldToScreen(p.Loaded + new Vector3(0, -0.5f, 0)));
        p.Host.Touch(1, TouchPhase.Began, aim);
        p.Host.Step();
        Assert.True(p.Gc._usingArrow);
    }

    [Fact]
    public void A_press_on_the_waiting_bullet_swaps_unless_a_bullet_moves_or_only_one_exists()
    {
        // With six colours on the board the two bullets need not share one, which lets the
        // currentID check after the swap tell them apart.
        using var p = Level(Fixtures.Level(false, new[] { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5 }, Fixtures.Row(11, 6)));
        p.StepUntilReady();
        var loaded = p.Gc._loadedBubble!;
        var waiting = p.Gc._waitingBubble!;
        var swapAt = p.Gc.WaitingPosition!.Position;
        // The swap exchanges the two references at once, while the bubbles themselves still have
        // to travel. That is why the next checks hold before either has arrived.
        p.Host.Click(p.Host.WorldToScreen(swapAt));
        Assert.Same(waiting, p.Gc._loadedBubble);
        Assert.Same(loaded, p.Gc._waitingBubble);
        Assert.False(p.Gc._usingArrow);
        // Both slide to their places; a press meanwhile does nothing.
        Assert.True(waiting.isMoving);
        p.Host.Click(p.Host.WorldToScreen(swapAt));
        Assert.Same(waiting, p.Gc._loadedBubble);
        // Half a second covers both slides, so the resting positions can be compared exactly.
        p.Host.StepSeconds(0.5f);
        Assert.Equal(p.Loaded, waiting.Transform.Position);
        Assert.Equal(swapAt, loaded.Transform.Position);
        // The guide has to follow the swap, or its dots would show the colour of the bullet that
        // is now waiting.
        Assert.Equal(waiting.ID, p.Gc._shootArrow!.currentID);

        // With a single shot no waiting bullet ever comes, so StepUntilReady is told not to wait
        // for one.
        using var one = Level(Fixtures.Block(3, 1), shots: 1);
        one.StepUntilReady(waiting: false);
        var only = one.Gc._loadedBubble!;
        one.Host.Click(one.Host.WorldToScreen(one.Gc.WaitingPosition!.Position));
        Assert.Same(only, one.Gc._loadedBubble);
        Assert.Null(one.Gc._waitingBubble);
    }

    /// <summary>
    /// Puzzle levels below 10 get 2 reflected dots and those from 10 on get 20, with 9 and 10 on
    /// either side of the change. Endless mode gets 8 at both levels tried.
    /// </summary>
    [Theory]
    [InlineData(9, GameMode.PUZZLE_MODE, 2)]
    [InlineData(10, GameMode.PUZZLE_MODE, 20)]
    [InlineData(250, GameMode.PUZZLE_MODE, 20)]
    [InlineData(1, GameMode.ENDLESS_MODE, 8)]
    [InlineData(30, GameMode.ENDLESS_MODE, 8)]
    public void Reflected_dots_by_level_and_mode(int level, GameMode mode, int dots)
    {
        using var p = Level(Fixtures.Block(3, 1), level: level, mode: mode);
        // One step is enough because the dots are made as the level starts, not at the first aim.
        p.Host.Step();
        var arrow = p.Gc._shootArrow!;
        Assert.Equal(10, arrow.LimitLevel);
        Assert.Equal(dots, arrow.lengthExtend);
        Assert.Equal(dots, arrow.extenderParts.Count);
        Assert.Equal(arrow.lengthNormal, arrow.ArrowParts.Count);
        // The reflected dots are children of the extender, so placing and turning that one
        // transform at the wall moves the whole row.
        Assert.All(arrow.extenderParts, d => Assert.Same(arrow.extender!.Transform, d.Transform.Parent));
    }

    [Fact]
    public void A_path_meeting_a_bubble_before_a_wall_has_no_reflection_one_reaching_a_wall_has_one()
    {
        using var p = Level(Fixtures.Block(3, 1), level: 12);
        p.StepUntilReady();
        var arrow = p.Gc._shootArrow!;

        p.Host.PointerDownWorld(p.Loaded + new Vector3(0, 3, 0));
        p.Host.Step();
        Assert.Equal(0, arrow.needExtend);
        Assert.False(arrow.extender!.ActiveSelf);
        // The dots are lit from the launcher outwards, so the number of active ones is also the
        // index of the first hidden one. The range demands at least one lit and at least one
        // hidden dot.
        int shown = arrow.ArrowParts.Count(d => d.ActiveSelf);
        Assert.InRange(shown, 1, arrow.ArrowParts.Count - 1);
        // The dots run up to the field and stop before the first bubble they meet.
        var last = arrow.ArrowParts[shown - 1].Transform.Position;
        Assert.False(p.Board.MeetAnyBubble(last));
        Assert.True(p.Board.MeetAnyBubble(arrow.ArrowParts[shown].Transform.Position));

        // A low aim to the right meets the right wall first and reflects once.
        p.Host.PointerMoveWorld(p.Loaded + new Vector3(2, 0.6f, 0));
        p.Host.Step(2);
        Assert.Equal(1, arrow.needExtend);
        Assert.True(arrow.extender.ActiveSelf);
        var ext = arrow.extender.Transform;
        // The reflection starts half a BUBBLE_RADIUS short of the wall, and the last check holds
        // the direct dots to the same limit.
        Assert.Equal(GameplayController.RightWall - Bubble.BUBBLE_RADIUS / 2, ext.Position.X, 4);
        Assert.Equal(arrow.bounceY, ext.Position.Y, 4);
        // A vertical wall mirrors the angle: the aim (2, 0.6) is at 16.70 degrees, so the extender
        // turns to 180 - 16.70 = 163.30.
        Assert.Equal(180 - arrow.Transform.EulerAngles.Z, ext.EulerAngles.Z, 2);
        Assert.True(arrow.extenderParts.Count(d => d.ActiveSelf) > 0);
        Assert.All(arrow.ArrowParts.Where(d => d.ActiveSelf), d => Assert.True(d.Transform.Position.X <= GameplayController.RightWall - Bubble.BUBBLE_RADIUS / 2));
    }

    /// <summary>Every reflected dot shows exactly when a dot standing where it stands now would.</summary>
    static void AssertReflectionJudgedWhereItStands(ArrowController arrow, IBubbleBoard board)
    {
        const float half = Bubble.BUBBLE_RADIUS / 2;
        // needExtend names the wall the path turns at: 0 is none, 1 the right wall, and any other
        // value is taken here as the left one.
        Assert.NotEqual(0, arrow.needExtend);
        var ext = arrow.extender!.Transform;
        Assert.Equal(arrow.needExtend == 1 ? GameplayController.RightWall - half : GameplayController.LeftWall + half, ext.Position.X, 4);
        Assert.Equal(arrow.bounceY, ext.Position.Y, 4);
        // Once a dot meets a bubble, the dots after it must stay hidden even where the space
        // behind is free. A dot beyond a wall is hidden as well, but does not hide those after it.
        bool blocked = false;
        foreach (var d in arrow.extenderParts)
        {
            var at = d.Transform.Position;
            bool meets = board.MeetAnyBubble(at);
            bool expect = !blocked && !meets && at.X >= GameplayController.LeftWall + half && at.X <= GameplayController.RightWall - half;
            blocked |= meets;
            Assert.Equal(expect, d.ActiveSelf);
        }
        // Guards against a reflection that is switched on but has every dot hidden, which the loop
        // alone would accept.
        Assert.Contains(arrow.extenderParts, d => d.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 3f, false)]
    [InlineData(0.6f, 3f, false)]
    [InlineData(2f, 0.6f, true)]
    [InlineData(-2f, 0.8f, true)]
    [InlineData(2.4f, 1.4f, true)]
    public void Once_the_pointer_stops_the_guide_shows_the_current_aim_and_the_ghost_sits_where_the_shot_lands(float dx, float dy, bool bounces)
    {
        // The third row holds only three bubbles, so the underside of the field has a step and
        // different aims land at different heights.
        using var p = Level(Fixtures.Level(false, Fixtures.Row(10, 1), Fixtures.Row(11, 2), Fixtures.Row(3, 3)), level: 12);
        p.StepUntilReady();
        var arrow = p.Gc._shootArrow!;
        // Aimed elsewhere first (a bounce off the other wall), then moved to the aim in one step and held still.
        p.Host.PointerDownWorld(p.Loaded + new Vector3(dx > 0 ? -2f : 2f, 0.7f, 0));
        p.Host.Step(3);
        var aim = p.Loaded + new Vector3(dx, dy, 0);
        p.Host.PointerMoveWorld(aim);
        // Checked after each of the three ticks, so the guide must be right on the first tick
        // after the move and not only once it has settled.
        for (int t = 0; t < 3; t++)
        {
            p.Host.Step();
            if (bounces) AssertReflectionJudgedWhereItStands(arrow, p.Board);
            else Assert.False(arrow.extender!.ActiveSelf);
            // without a bounce the guide leads to the landing: the ghost shows there
            if (!bounces) Assert.True(arrow.GhostShown(out _));
        }
        // Ghost and guide end are read before the release, because firing hides the guide.
        bool shown = arrow.GhostShown(out var ghost);
        // Direct dots come first and reflected ones after, so the last visible dot is the far end
        // of the guide. ActiveInHierarchy is needed because a dot can be active itself while its
        // parent extender is hidden.
        var end = arrow.ArrowParts.Concat(arrow.extenderParts).Where(d => d.IsAlive() && d.ActiveInHierarchy).Select(d => d.Transform.Position).Last();

        // The bullet is kept here because firing clears _loadedBubble, and its landing place is
        // needed later.
        var shot = p.Gc._loadedBubble!;
        p.Host.PointerUpWorld(aim);
        p.Host.Step();
        Assert.Contains(shot, p.Gc._flyingBubbles);
        Assert.True(p.Host.StepUntil(() => !p.Gc._flyingBubbles.Contains(shot), 200), "the shot never landed");
        var landed = shot.Transform.Position;
        // Both branches use the same limit: a ghost must have its landing within GhostReach of the
        // guide's end, and a hidden ghost is accepted only when the landing is farther away.
        float fromGuide = Vector2.Distance(new Vector2(landed.X, landed.Y), new Vector2(end.X, end.Y));
        if (shown)
        {
            // the ghost sits where the shot lands, and the guide leads there
            Assert.Equal(ghost.X, landed.X, 3);
            Assert.Equal(ghost.Y, landed.Y, 3);
            Assert.True(fromGuide <= ArrowController.GhostReach, $"the landing is {fromGuide:0.00} from the guide");
        }
        // hidden only where the shot flies on past the end of the guide
        else Assert.True(fromGuide > ArrowController.GhostReach, $"no ghost, yet the shot landed {fromGuide:0.00} from the guide");
    }

    // early levels have a short reflection, later ones a long one: in both the ghost never stands apart from the guide
    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void At_every_aim_the_ghost_stands_where_the_guide_leads_or_not_at_all(int level)
    {
        using var p = Level(Fixtures.Level(false, Fixtures.Row(10, 1), Fixtures.Row(11, 2)), level: level);
        p.StepUntilReady();
        var arrow = p.Gc._shootArrow!;
        int shown = 0, hidden = 0;
        // The height is 0.35 + (3 - |dx|): at dx = 3 it is 0.35, an aim of about 7 degrees, and at
        // dx = 0 it is 3.35, straight up. Steps of 0.1 give about sixty aims.
        for (float dx = -3f; dx <= 3f; dx += 0.1f)
        {
            // from flat (many bounces) to straight up
            var aim = p.Loaded + new Vector3(dx, 0.35f + MathF.Abs(3 - MathF.Abs(dx)), 0);
            p.Host.PointerDownWorld(aim);
            p.Host.Step(2);
            var dots = arrow.ArrowParts.Concat(arrow.extenderParts).Where(d => d.IsAlive() && d.ActiveInHierarchy).Select(d => d.Transform.Position).ToList();
            if (arrow.GhostShown(out var ghost))
            {
                shown++;
                Assert.NotEmpty(dots);
                // Any visible dot within GhostReach will do here, not just the last one as in the
                // landing test.
                float nearest = dots.Min(d => Vector2.Distance(new Vector2(d.X, d.Y), new Vector2(ghost.X, ghost.Y)));
                Assert.True(nearest <= ArrowController.GhostReach, $"aim {dx:0.0}: the ghost is {nearest:0.00} from the guide");
            }
            else hidden++;
            // Cancelling leaves the board and the loaded bullet as they were, so one host can
            // serve every aim.
            p.Host.PointerUpWorld(p.Loaded + new Vector3(0, -3, 0)); // released below the area: no shot
            p.Host.Step();
        }
        // A hidden ghost asserts nothing inside the loop, so without this count a ghost that never
        // showed would pass.
        Assert.True(shown > 10, $"the ghost showed at {shown} aims only");
    }

    [Fact]
    public void The_settings_panel_switches_the_landing_guide_and_keeps_the_choice()
    {
        using var p = Level(Fixtures.Block(3, 1), level: 12);
        p.StepUntilReady();
        var toggle = p.Host.Find<Hazelpop.Game.Screens.Level.LandingGhostSetting>().Toggle!;
        // Nothing has been stored yet, so this is the default state: on.
        Assert.True(toggle.toggleState);
        toggle.Toggle();
        Assert.False(ArrowController.ShowGhost);
        // The fallback given to GetInt is the opposite of the expected value, here and below, so a
        // key that was never written fails the check.
        Assert.Equal(0, p.Engine.Prefs.GetInt(ArrowController.GhostPrefKey, 1));
        toggle.Toggle();
        Assert.True(ArrowController.ShowGhost);
        Assert.Equal(1, p.Engine.Prefs.GetInt(ArrowController.GhostPrefKey, 0));
    }

    [Fact]
    public void Opening_a_level_stores_none_of_its_settings_panels_values()
    {
        // The pause menu's toggles take the stored values as the level opens; that alone writes nothing to disk.
        using var p = Level(Fixtures.Block(3, 1), level: 12);
        p.StepUntilReady();
        // Intersect keeps only these three settings keys, so other values stored while the level
        // opens do not matter.
        Assert.Empty(p.Engine.Prefs.Keys.Intersect([ArrowController.GhostPrefKey, Hazelpop.Game.Art.GameArt.ColorBlindSymbolsKey, "AudioEnable"]));
    }

    [Fact]
    public void The_landing_ghost_follows_the_stored_setting()
    {
        using var p = Level(Fixtures.Block(3, 1), level: 12);
        p.StepUntilReady();
        // The setting changes after the level has opened, so the guide has to pick it up during
        // play. Only the ghost goes; the arrow itself stays active.
        ArrowController.StoreShowGhost(p.Engine.Prefs, false);
        Assert.Equal(0, p.Engine.Prefs.GetInt(ArrowController.GhostPrefKey, 1));
        p.Host.PointerDownWorld(p.Loaded + new Vector3(0.5f, 3, 0));
        p.Host.Step();
        Assert.True(p.Gc._shootArrow!.GameObject.ActiveSelf);
        Assert.False(p.Gc._shootArrow.GhostShown(out _));
        ArrowController.StoreShowGhost(p.Engine.Prefs, true);
        // The press is still held, so a small move is enough to bring the ghost back without a new
        // aim.
        p.Host.PointerMoveWorld(p.Loaded + new Vector3(0.6f, 3, 0));
        p.Host.Step();
        Assert.True(p.Gc._shootArrow.GhostShown(out _));
    }

    [Fact]
    public void A_bullet_whose_colour_left_the_board_takes_one_it_still_holds_but_rainbow_and_bomb_stay()
    {
        using var p = Level(Fixtures.Level(false, Fixtures.Row(10, 2), Fixtures.Row(11, 3)));
        p.StepUntilReady();
        // The board holds only colours 2 and 3, so 7 has to be replaced, while 19 is one of the
        // two special bullets that are kept. Setting needUpdateBullet asks for the check, and the
        // next step clears it once the check is done.
        p.Gc._waitingBubble!.SetBubbleColor(7, false);
        p.Gc._loadedBubble!.SetBubbleColor(19, false);
        p.Gc.needUpdateBullet = true;
        p.Host.Step();
        Assert.False(p.Gc.needUpdateBullet);
        Assert.Contains(p.Gc._waitingBubble.ID, new[] { 2, 3 });
        Assert.Equal(19, p.Gc._loadedBubble.ID);

        p.Gc._loadedBubble.SetBubbleColor(20, false);
        p.Gc._waitingBubble.SetBubbleColor(9, false);
        p.Gc.needUpdateBullet = true;
        p.Host.Step();
        Assert.Equal(20, p.Gc._loadedBubble.ID);
        Assert.Contains(p.Gc._waitingBubble.ID, new[] { 2, 3 });

        // An empty board leaves the question open until it holds bubbles again.
        var held = new List<Bubble>(p.Board.getBubbleList()!);
        p.Board.getBubbleList()!.Clear();
        p.Gc._waitingBubble.SetBubbleColor(9, false);
        p.Gc.needUpdateBullet = true;
        // Two steps show that the request outlives a tick that could not answer it.
        p.Host.Step(2);
        Assert.True(p.Gc.needUpdateBullet);
        Assert.Equal(9, p.Gc._waitingBubble.ID);
        p.Board.getBubbleList()!.AddRange(held);
        p.Host.Step();
        Assert.False(p.Gc.needUpdateBullet);
        Assert.Contains(p.Gc._waitingBubble.ID, new[] { 2, 3 });
    }

    [Fact]
    public void With_no_plain_colour_left_a_gone_bullet_colour_stays_as_it_is()
    {
        using var p = Level(Fixtures.Level(false, Fixtures.Row(10, 2), Fixtures.Row(11, 3)));
        p.StepUntilReady();
        // Only iron, thunder, plasma and anchor bubbles left: the colour query answers -1.
        int k = 0;
        // The four IDs are dealt out in turn over all bubbles, so none keeps a plain colour.
        foreach (var b in p.Board.getBubbleList()!) b.SetBubbleColor(new[] { 13, 14, 15, 17 }[k++ % 4], false);
        Assert.Equal(-1, p.Board.GetRandomColor());
        int waiting = p.Gc._waitingBubble!.ID, loaded = p.Gc._loadedBubble!.ID;
        p.Gc.needUpdateBullet = true;
        p.Host.Step();
        Assert.Equal(waiting, p.Gc._waitingBubble.ID);
        Assert.Equal(loaded, p.Gc._loadedBubble.ID);
        // Together with the log check this guards against -1 being applied to a bullet as if it
        // were a colour.
        Assert.NotNull(p.Gc._waitingBubble.ShowingPart);
        Assert.DoesNotContain(p.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_guide_takes_the_loaded_colour_and_keeps_it_for_a_rainbow_or_bomb()
    {
        using var p = Level(Fixtures.Block(3, 4));
        p.StepUntilReady();
        var arrow = p.Gc._shootArrow!;
        Assert.Equal(4, arrow.currentID);
        // colorPack is indexed by colour ID minus one: ID 4 takes colorPack[3], and ID 2 further
        // down takes colorPack[1].
        Assert.All(arrow.ArrowParts, d => Assert.Same(arrow.colorPack[3], d.GetComponent<SpriteRenderer>()!.Sprite));
        arrow.UpdateDotColor(19);
        arrow.UpdateDotColor(20);
        Assert.Equal(4, arrow.currentID);
        arrow.UpdateDotColor(2);
        Assert.All(arrow.extenderParts, d => Assert.Same(arrow.colorPack[1], d.GetComponent<SpriteRenderer>()!.Sprite));
    }
}
