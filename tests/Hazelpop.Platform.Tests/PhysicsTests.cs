/*
 * Checks the 2D physics in two halves: how bodies move under forces and gravity, and which
 * collider a point hits. Body and Collider build the objects, and the host's steps, 60 to the
 * second, move the bodies. The expected numbers follow from that step: a force acts for a single
 * tick, so it changes the velocity by force / mass / 60. The point queries need no step, and they
 * see a changed transform, enabled flag or active state straight away.
 */
using System.Numerics;

namespace Hazelpop.Platform.Tests;

[Collection("engine")]
public class PhysicsTests
{
    /// <summary>
    /// Sets the type to Dynamic explicitly, because a body left at its default ignores forces and
    /// gravity, as the kinematic one in the second test shows.
    /// </summary>
    static Rigidbody2D Body(string name, float mass = 1, float gravityScale = 1)
    {
        var rb = new GameObject(name).AddComponent<Rigidbody2D>();
        rb.Mass = mass;
        rb.GravityScale = gravityScale;
        rb.BodyType = BodyType.Dynamic;
        return rb;
    }

    [Fact]
    public void A_dynamic_body_pushed_once_rises_falls_and_stops_when_made_kinematic()
    {
        using var host = new HeadlessHost();
        var rb = Body("squirrel");
        // With mass 1 this adds 600 / 60 = 10 units/s upwards and 60 / 60 = 1 sideways. The first
        // tick's gravity takes 9.81 / 60 ≈ 0.16 off the 10.
        rb.AddForce(new Vector2(60, 600));
        var ys = new List<float>();
        // Entry i holds the height after tick i + 1; 150 ticks are 2.5 seconds, long enough to
        // come down past the start.
        for (int i = 0; i < 150; i++) { host.Step(); ys.Add(rb.Transform.Position.Y); }

        int peak = ys.IndexOf(ys.Max());
        Assert.InRange(peak, 50, 70); // v0 ≈ 9.84 up, g = 9.81: the top comes after about a second
        for (int i = 1; i <= peak; i++) Assert.True(ys[i] > ys[i - 1], $"still rising at {i}");
        for (int i = peak + 1; i < ys.Count; i++) Assert.True(ys[i] < ys[i - 1], $"falling at {i}");
        Assert.True(ys[^1] < 0, "falls back below where it started");
        Assert.Equal(2.5f, rb.Transform.Position.X, 3); // the sideways push lasts: 1 unit/s for 2.5 s

        // Turning kinematic must also clear the velocity, or the body would fly on with its old
        // speed once made dynamic again.
        rb.IsKinematic = true;
        var still = rb.Transform.Position;
        host.Step(30);
        Assert.Equal(still, rb.Transform.Position);
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void Mass_scales_the_force_not_the_gravity_and_kinematic_bodies_stay_put()
    {
        using var host = new HeadlessHost();
        var light = Body("light", mass: 1);
        var heavy = Body("heavy", mass: 2);
        var floating = Body("floating", gravityScale: 0);
        var kinematic = new GameObject("kinematic").AddComponent<Rigidbody2D>();
        light.AddForce(new Vector2(120, 0));
        heavy.AddForce(new Vector2(120, 0));
        kinematic.AddForce(new Vector2(0, 1000));
        host.Step();
        // 120 / 60 is 2 for mass 1 and 1 for mass 2, while gravity gives both the same downward
        // speed.
        Assert.Equal(2f, light.Velocity.X, 4);
        Assert.Equal(1f, heavy.Velocity.X, 4);
        Assert.Equal(light.Velocity.Y, heavy.Velocity.Y, 5);
        host.Step(59);
        Assert.Equal(2f, light.Velocity.X, 4); // the force was applied once only
        Assert.Equal(-9.81f, light.Velocity.Y, 3); // one second of gravity
        Assert.Equal(Vector3.Zero, floating.Transform.Position);
        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
    }

    static T Collider<T>(string name, Vector3 at) where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_point_inside_two_colliders_gives_the_one_on_the_object_made_first()
    {
        using var host = new HeadlessHost();
        // Made before the others and large enough to cover the point, so it would win if templates
        // took part in queries.
        var tpl = GameObject.CreateTemplate("tpl");
        tpl.AddComponent<CircleCollider2D>().Radius = 5;
        var first = Collider<BoxCollider2D>("first", new Vector3(0.2f, 0, 0));
        first.Size = new Vector2(2, 2);
        var second = Collider<CircleCollider2D>("second", new Vector3(-0.2f, 0, -5)); // nearer the camera, still second
        second.Radius = 1;
        // The copy counts from its own creation, so it comes last although its template was made
        // first.
        var third = GameObject.Instantiate(tpl).GetComponent<CircleCollider2D>()!;

        var p = new Vector2(0, 0.5f);
        // Asked repeatedly, since the order must be stable and not depend on the query before.
        for (int i = 0; i < 3; i++) Assert.Same(first, host.Engine.Physics.OverlapPoint(p));
        // The front collider is taken out in three ways: disabled, deactivated and destroyed. Each
        // must let the next one through without a tick.
        first.Enabled = false;
        Assert.Same(second, host.Engine.Physics.OverlapPoint(p));
        second.GameObject.SetActive(false);
        Assert.Same(third, host.Engine.Physics.OverlapPoint(p));
        GameObject.Destroy(third.GameObject);
        Assert.Null(host.Engine.Physics.OverlapPoint(p)); // the template is no part of the scene
    }

    /// <summary>
    /// The slanted edge is y = x: (0.5, 0.6) lies just above it and (0.95, 0.45) below it, while
    /// (1.05, 0) is past the right edge.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 0.45f, true)]
    [InlineData(1.05f, 0f, false)]
    [InlineData(0.5f, 0.6f, false)]
    [InlineData(0.2f, 0.1f, true)]
    public void Shapes_follow_their_transform(float x, float y, bool inside)
    {
        using var host = new HeadlessHost();
        // A right triangle (0,0) (1,0) (1,1), moved by a parent.
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var poly = new GameObject("poly").AddComponent<PolygonCollider2D>();
        poly.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) };
        poly.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // A miss yields null, which is unequal to poly, so one comparison serves both outcomes.
        Assert.Equal(inside, host.Engine.Physics.OverlapPoint(new Vector2(10 + x, y)) == poly);

        // A box of 1 × 0.5 turned by 90° and scaled by 2 covers x in [-0.5, 0.5], y in [-1, 1].
        var box = new GameObject("box").AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 0.5f);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        // Without the turn the box would reach only 0.5 in y and miss this point, and it would
        // reach 1 in x and wrongly hit the next one.
        Assert.Same(box, host.Engine.Physics.OverlapPoint(new Vector2(0.45f, 0.95f)));
        Assert.Null(host.Engine.Physics.OverlapPoint(new Vector2(0.55f, 0)));
    }
}
