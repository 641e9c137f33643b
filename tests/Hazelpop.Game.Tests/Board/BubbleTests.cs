/*
 * Checks single bubbles outside any board: how a code becomes a colour, kind and picture, and how
 * a bubble flies, bursts, falls, thaws and is unlinked. A test opens a HeadlessHost, makes bubbles
 * with Make, and steps the host by frames or seconds to reach the moment it checks. The coroutines
 * kill, drop and shootUp run on a disabled controller from IdleController, which also receives
 * their points. Tests that set isMoving step the host once beforehand, because a bubble's own
 * start clears that flag.
 */
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests reach the engine through
/// static calls such as GameObject.Instantiate, so hosts running side by side could disturb each
/// other.
/// </summary>
[Collection("engine")]
public class BubbleTests
{
    /// <summary>
    /// Needs an open HeadlessHost. The bubble comes back with its part already showing, but its own
    /// start runs only when the host next steps.
    /// </summary>
    static Bubble Make(int code, bool animate = false)
    {
        var go = GameObject.Instantiate(BubbleTemplates.CreateBubbleTemplate());
        var b = go.RequireComponent<Bubble>();
        b.SetBubbleColor(code, animate);
        return b;
    }

    /// <summary>
    /// Reads the part on show, the bubble's own copy, not the part template in fields such as
    /// TheBubble. It needs a bubble that has been given a code and has not lost its renderer to a
    /// burst.
    /// </summary>
    static Sprite? Picture(Bubble b) => b.ShowingPart!.GetComponent<SpriteRenderer>()!.Sprite;

    /// <summary>
    /// Codes under 100 are the ID itself. From 203 the hundreds give ID 2 and the rest special 3,
    /// while 3004 is a changing bubble of ID 4 with special 0. Colours use picture ID - 1, so 504
    /// shows picture 4; the pictures of IDs 13 to 20 follow no such rule and are listed one by one.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 0, "TheBubble", "bubble", 6, false)]
    [InlineData(14, 14, 0, "TheBubble", "bubble", 13, false)]
    [InlineData(20, 20, 0, "TheBubble", "bubble", 12, false)]
    [InlineData(13, 13, 0, "TheBubble", "bubble", 10, false)]
    [InlineData(15, 15, 0, "TheBubble", "bubble", 15, false)]
    [InlineData(17, 17, 0, "TheBubble", "bubble", 14, false)]
    [InlineData(19, 19, 0, "TheBubble", "bubble", 11, false)]
    [InlineData(301, 3, 1, "TheRingSquirrel", "ring", 2, false)]
    [InlineData(203, 2, 3, "TheBlankBubble", "blank", 1, false)]
    [InlineData(504, 5, 4, "TheBubble", "bubble", 4, true)]
    [InlineData(302, 3, 2, "TheBubble", "bubble", 2, false)]
    [InlineData(3004, 4, 0, "TheChangingBubble", "changing", 3, false)]
    public void Codes_give_kinds_and_pictures(int code, int id, int special, string part, string pictures, int index, bool frozen)
    {
        using var host = new HeadlessHost();
        var b = Make(code);
        Assert.Equal(id, b.ID);
        Assert.Equal(special, b.special);
        Assert.Equal(part, b.ShowingPart!.Name);
        Assert.Same(b.Transform, b.ShowingPart.Transform.Parent);
        // Attribute arguments must be constants, so the cases name the sprite array by a word and
        // it is looked up here.
        var expected = pictures switch
        {
            "ring" => GameArt.BubbleRingSprites,
            "blank" => GameArt.BlankBubbleSprites,
            "changing" => GameArt.ChangingBubbleSprites,
            _ => GameArt.BubbleSprites,
        };
        Assert.Same(expected[index], Picture(b));
        Assert.Equal(frozen, b.isFreezed);
        Assert.Equal(frozen, b.Frosty.IsAlive());
        Assert.Equal(Vector3.One, b.ShowingPart.Transform.LocalScale);
        // No touch asked: the part holds still, except a changing bubble, which shimmers at rest.
        var anim = b.ShowingPart.GetComponent<Animator>()!;
        Assert.Equal(part == "TheChangingBubble", anim.Enabled);
        Assert.NotEqual("Touched", anim.CurrentState);
    }

    [Fact]
    public void Touch_animations_by_part()
    {
        using var host = new HeadlessHost();
        // A changing bubble goes straight to the state "Touched" with no trigger, while a plain
        // one gets both a state named after its ID and the trigger "Touch".
        var changing = Make(3004, animate: true);
        var a = changing.ShowingPart!.GetComponent<Animator>()!;
        Assert.True(a.Enabled);
        Assert.Equal("Touched", a.CurrentState);
        Assert.False(a.HasTrigger("Touch"));

        var plain = Make(2);
        var old = plain.ShowingPart;
        plain.SetBubbleColor(4, true);
        Assert.False(old.IsAlive()); // the previous part goes at once
        var p = plain.ShowingPart!.GetComponent<Animator>()!;
        Assert.Equal("Touched-ID-4", p.CurrentState);
        Assert.True(p.HasTrigger("Touch"));
        // A part left behind by the colour change would be a second child here.
        Assert.Single(plain.Transform.Children);
    }

    [Fact]
    public void A_frozen_code_freezes_even_without_a_frost_overlay()
    {
        using var host = new HeadlessHost();
        var b = Make(3);
        // With no template there is nothing to copy an overlay from, so the frozen state has to
        // come from the code alone, and UnFreeze has to cope with a null Frosty.
        b.FrostyTemplate = null;
        b.SetBubbleColor(504, false);
        Assert.True(b.isFreezed); // still out of colour groups until it thaws
        Assert.Null(b.Frosty);
        b.UnFreeze();
        Assert.False(b.isFreezed);
    }

    [Fact]
    public void Part_templates_carry_their_picture_into_the_copy_and_keep_it()
    {
        using var host = new HeadlessHost();
        var template = BubbleTemplates.CreateBubbleTemplate();
        // Copies come from one template here, so both bubbles refer to the same part templates;
        // that is what the checks on TheBubble and TheRingSquirrel rely on.
        Bubble From(int code) { var x = GameObject.Instantiate(template).RequireComponent<Bubble>(); x.SetBubbleColor(code, false); return x; }
        var a = From(7);
        var b = From(401);
        Assert.Same(GameArt.BubbleSprites[6], a.TheBubble!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(GameArt.BubbleRingSprites[3], b.TheRingSquirrel!.GetComponent<SpriteRenderer>()!.Sprite);
        // Every bubble shares the part templates: the last picture given stays on them.
        a.SetBubbleColor(2, false);
        // Recolouring a is seen through b, since both fields hold the same template object: code 2
        // leaves picture 1 there in place of picture 6.
        Assert.Same(GameArt.BubbleSprites[1], b.TheBubble!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(GameArt.BubbleSprites[1], Picture(a));
        // The template still held picture 1, so a new bubble of code 7 shows picture 6 only if the
        // picture is set before the part is copied.
        Assert.Same(GameArt.BubbleSprites[6], Picture(From(7)));
    }

    /// <summary>
    /// The cases include a frozen-style code without a special (500), a changing code without a
    /// colour (3000), and colour 11 in both forms (1101 and 3011).
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(500)]
    [InlineData(21)]
    [InlineData(3000)]
    [InlineData(1101)]
    [InlineData(3011)]
    public void Invalid_codes_are_refused_and_leave_the_bubble_as_it_was(int code)
    {
        using var host = new HeadlessHost();
        Assert.False(Bubble.IsValidCode(code));
        var b = Make(3);
        var part = b.ShowingPart;
        Assert.Throws<ArgumentOutOfRangeException>(() => b.SetBubbleColor(code, true));
        Assert.Equal(3, b.ID);
        // A change of colour destroys the old part at once, so the code must be checked before
        // anything is touched. The same live part afterwards proves that order.
        Assert.Same(part, b.ShowingPart);
        Assert.True(part.IsAlive());
    }

    [Fact]
    public void The_named_codes_read_as_the_bubble_reads_them()
    {
        // Every code a level file may hold is one the bubble shows (18 is replaced before it gets there),
        // of the colour and kind the names say.
        for (int code = -1; code <= 3100; code++)
        {
            if (!BubbleCodes.IsValidLevelCode(code)) continue;
            if (code == BubbleCodes.RandomColour) continue;
            Assert.True(Bubble.IsValidCode(code), $"code {code}");
            Bubble.Classify(code, out int id, out int special, out var part, out _);
            // Only codes with a colour above zero are compared; the others are left to the kind
            // checks below.
            if (BubbleCodes.ColourOf(code) is > 0 and var colour) Assert.Equal(colour, id);
            // Comparing two booleans tests both directions: a ring code must classify as a ring,
            // and no other code may. BubbleCodes and Bubble.Classify state the same rules
            // separately, so a new kind has to be added to both.
            Assert.Equal(BubbleCodes.IsRing(code), part == BubblePartKind.Ring && special == BubbleSpecial.Ring);
            Assert.Equal(BubbleCodes.IsBlank(code), part == BubblePartKind.Blank && special == BubbleSpecial.Blank);
            Assert.Equal(BubbleCodes.IsFrozen(code), part == BubblePartKind.Frozen && special == BubbleSpecial.Frozen);
            Assert.Equal(BubbleCodes.IsChanging(code), part == BubblePartKind.Changing);
        }
        // The builders put the colour in the hundreds and the special after it, 5 * 100 + 4 = 504,
        // except for changing bubbles, which are 3000 plus the colour.
        Assert.Equal(301, BubbleCodes.Ring(3));
        Assert.Equal(203, BubbleCodes.Blank(2));
        Assert.Equal(504, BubbleCodes.Frozen(5));
        Assert.Equal(3004, BubbleCodes.Changing(4));
    }

    /// <summary>
    /// Disabling the controller stops its own start and frame step, but coroutines started on it
    /// still run, its onBubbleMove can be called, and it still counts points.
    /// </summary>
    static GameplayController IdleController()
    {
        var c = new GameObject("GameplayController").AddComponent<GameplayController>();
        c.Enabled = false;
        return c;
    }

    [Fact]
    public void Wall_bounce()
    {
        using var host = new HeadlessHost();
        var ctrl = IdleController();
        var b = Make(1);
        host.Step(); // the bubble's own start is behind it
        b.MotionDelegate = ctrl.onBubbleMove; // as the launcher gives it to every bullet
        // Velocity is added once per UpdateMove call, not per second. The step to -2.15 passes the
        // left limit, so X is set to the limit -2.0275, not mirrored to -1.905; X velocity changes
        // sign and Y still moves its full 0.1.
        b.Transform.Position = new Vector3(-2.1f, 0, 0);
        b.velocity = new Vector2(-0.05f, 0.1f);
        b.isMoving = true;
        b.UpdateMove();
        Assert.Equal(-2.0275f, b.Transform.Position.X, 5);
        Assert.Equal(0.05f, b.velocity.X, 6);
        Assert.Equal(0.1f, b.Transform.Position.Y, 5);

        // The right side does the same: 1.95 + 0.05 = 2.0 is beyond 1.9875, so the bubble stops on
        // that limit and turns back.
        b.Transform.Position = new Vector3(1.95f, 0, 0);
        b.velocity = new Vector2(0.05f, 0);
        b.UpdateMove();
        Assert.Equal(1.9875f, b.Transform.Position.X, 5);
        Assert.Equal(-0.05f, b.velocity.X, 6);

        // The velocity is still -0.05, so an unchanged position shows that isMoving alone holds
        // the bubble.
        b.isMoving = false;
        b.UpdateMove();
        Assert.Equal(1.9875f, b.Transform.Position.X, 5);
    }

    [Fact]
    public void Leaving_at_the_bottom_bursts()
    {
        using var host = new HeadlessHost();
        var ctrl = IdleController();
        var b = Make(1);
        // A second flying bubble shows that only the one that left is taken off the list.
        var other = Make(2);
        host.Step();
        ctrl._flyingBubbles.Add(b);
        ctrl._flyingBubbles.Add(other);
        b.MotionDelegate = ctrl.onBubbleMove;
        b.Transform.Position = new Vector3(0, -3.7f, 0);
        b.velocity = new Vector2(0, -0.1f);
        b.isMoving = true;
        b.UpdateMove();
        // UpdateMove marks the bubble and takes it out of flight in the same call; the object
        // itself lives on until its burst has played, about two seconds.
        Assert.True(b.markedToKill);
        Assert.False(b.isMoving);
        Assert.Equal(new[] { other }, ctrl._flyingBubbles);
        host.StepSeconds(2.2f);
        Assert.False(b.IsAlive());
    }

    [Fact]
    public void Burst_waits_its_delay_then_pops_and_goes()
    {
        using var host = new HeadlessHost();
        var runner = IdleController();
        var b = Make(5);
        // Six counts make 0.3 s, or 0.05 s each. At 60 frames a second the 18th step is at 17/60 =
        // 0.283 s and the 19th at 0.3 s, which is why one more step starts the pop.
        b.dieDelayCount = 6;
        var anim = b.ShowingPart!.GetComponent<Animator>()!;
        runner.StartCoroutine(b.kill());
        // StartCoroutine runs kill up to its first wait, so the mark is set before any frame
        // passes, even with a delay.
        Assert.True(b.markedToKill);
        host.Step(18); // ticks at 0 to 0.283 s
        Assert.NotEqual("Broken", anim.CurrentState);
        host.Step(1); // the tick at 0.3 s
        Assert.Equal("Broken", anim.CurrentState);
        Assert.True(anim.Enabled);
        host.Step(59);
        Assert.NotNull(b.ShowingPart.GetComponent<SpriteRenderer>());
        Assert.Equal(0, runner.CurrentScore);
        host.Step(1); // 1.0 s after the pop: renderer and collider go, the object a second later
        Assert.Null(b.ShowingPart.GetComponent<SpriteRenderer>());
        Assert.Null(b.GetComponent<Collider2D>());
        Assert.True(b.IsAlive());
        Assert.Equal(10, runner.CurrentScore); // the points come with the pop's end, not with the object's removal
        host.StepSeconds(1f);
        Assert.False(b.IsAlive());
        Assert.Equal(10, runner.CurrentScore);
    }

    [Fact]
    public void Bomb_burst_plays_bomb_broken()
    {
        using var host = new HeadlessHost();
        var runner = IdleController();
        var b = Make(20);
        runner.StartCoroutine(b.kill());
        host.Step(2);
        Assert.Equal("BombBroken", b.ShowingPart!.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Fall_hops_up_and_pops_still_on_the_screen_after_a_second()
    {
        using var host = new HeadlessHost(seed: 5);
        var runner = IdleController();
        var parent = new GameObject("board");
        parent.Transform.Position = new Vector3(-2, 3, 0);
        var b = Make(504);
        b.Transform.SetParent(parent.Transform, false);
        // The parent stands at (-2, 3, 0), so this local place is (-1, 3, -0.5) in the world. The
        // fall must leave the parent without changing that, depth included.
        b.Transform.LocalPosition = new Vector3(1, 0, -0.5f);
        runner.StartCoroutine(b.drop());
        Assert.Null(b.Transform.Parent);
        Assert.Equal(new Vector3(-1, 3, -0.5f), b.Transform.Position);
        Assert.True(b.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal(BodyType.Dynamic, b.GetComponent<Rigidbody2D>()!.BodyType);
        float top = 3;
        // The highest point is sampled each frame for 60 frames, one second; the next step ends
        // the fall and starts the pop.
        for (int i = 0; i < 60; i++) { host.Step(); top = MathF.Max(top, b.Transform.Position.Y); }
        Assert.InRange(top - 3, 0.4f, 1.5f);
        // Fallen a little over two units: it pops where the player sees it, above the launcher.
        Assert.InRange(b.Transform.Position.Y, -3f, 2.5f);
        host.Step(1);
        Assert.Equal(BodyType.Kinematic, b.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Equal("Broken", b.ShowingPart!.GetComponent<Animator>()!.CurrentState);
        Assert.False(b.Frosty!.ActiveSelf); // a frozen bubble loses its frost when it pops
        Assert.Equal(0, runner.CurrentScore);
        host.StepSeconds(1f);
        // A fallen bubble is gone within a second of its pop, whereas one burst by kill keeps its
        // object for two.
        Assert.False(b.IsAlive());
        Assert.Equal(10, runner.CurrentScore);
    }

    [Fact]
    public void A_freed_squirrels_face_appears_where_its_ring_burst()
    {
        using var host = new HeadlessHost();
        var ctrl = IdleController();
        var counter = new GameObject("SquirrelCounter").AddComponent<SquirrelCounterController>();
        counter.faceTemplate = GameObject.CreateTemplate("Face");
        host.Step(); // the counter registers when it starts
        var ring = Make(301);
        ring.Transform.Position = new Vector3(0.5f, 1.5f, 0);
        ctrl.StartCoroutine(ring.kill());
        host.Step(2);
        Assert.Equal(1, counter.Transform.ChildCount);
        // The face is a child of the counter, but the world position is compared, so it has to
        // start at the ring and not at the counter.
        Assert.Equal(new Vector3(0.5f, 1.5f, 0), counter.Transform.GetChild(0).Position);
        Assert.Equal("Broken", ring.ShowingPart!.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Victory_flight_gives_its_points_and_goes()
    {
        using var host = new HeadlessHost(seed: 2);
        var ctrl = IdleController();
        var b = Make(3);
        b.Transform.Position = new Vector3(0, -3.35f, 0);
        ctrl.StartCoroutine(b.shootUp(70));
        host.Step(30);
        Assert.True(b.Transform.Position.Y > -3.35f); // puzzle mode: off it goes, up and to the right
        Assert.True(b.Transform.Position.X > 0);
        host.StepSeconds(2f);
        Assert.False(b.IsAlive());
        // Exactly the 70 passed to shootUp: the usual 10 points of a burst are not added on top.
        Assert.Equal(70, ctrl.CurrentScore);
    }

    [Fact]
    public void Eased_move_ends_at_once_when_close_and_arcs_otherwise()
    {
        using var host = new HeadlessHost();
        var b = Make(1);
        // A distance of 0.04 counts as already there: the bubble is put on the target within the
        // call and no movement starts.
        b.moveTo(new Vector3(0.04f, 0, 0), 0.2f, Vector3.Zero);
        Assert.False(b.isMoving);
        Assert.Equal(new Vector3(0.04f, 0, 0), b.Transform.Position);

        host.Step(); // past the bubble's own start, which clears isMoving
        b.Transform.Position = Vector3.Zero;
        b.moveTo(new Vector3(1, 0, 0), 0.3f, new Vector3(0, 2.5f, 0));
        Assert.True(b.isMoving);
        float peak = 0;
        // The move lasts 0.3 s, about 18 frames; the limit of 30 keeps a move that never ends from
        // hanging the test.
        for (int i = 0; i < 30 && b.isMoving; i++) { host.Step(); peak = MathF.Max(peak, b.Transform.Position.Y); }
        Assert.False(b.isMoving);
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.Position);
        Assert.InRange(peak, 0.3f, 0.376f); // at most 2.5 x 0.15 at mid-time
    }

    [Fact]
    public void Unlinking_a_burst_bubble_thaws_frozen_neighbours_a_fall_does_not()
    {
        using var host = new HeadlessHost();
        var frozenA = Make(204);
        var frozenB = Make(304);
        var burst = Make(1);
        var fall = Make(1);
        // Links are made by hand in both directions, as the board keeps them, because
        // DisconnectBubble works from the bubble's own list to reach its neighbours.
        burst.linkedBubbles.Add(frozenA); frozenA.linkedBubbles.Add(burst);
        fall.linkedBubbles.Add(frozenB); frozenB.linkedBubbles.Add(fall);
        burst.DisconnectBubble(true);
        fall.DisconnectBubble(false);
        Assert.False(frozenA.isFreezed);
        Assert.True(frozenA.Frosty!.GetComponent<Animator>()!.HasTrigger("Die"));
        Assert.True(frozenA.Frosty.IsAlive()); // the overlay plays out, it is not removed
        Assert.True(frozenB.isFreezed);
        Assert.Empty(frozenA.linkedBubbles);
        Assert.Empty(frozenB.linkedBubbles);
        // Only the neighbours forget the bubble, so the link is one-way after the call. The
        // two-way rule of the board holds again once the bubble has left the board's list.
        Assert.Single(burst.linkedBubbles); // its own links stay
    }
}
