using System.Numerics;

namespace Hazelpop.Platform;

public abstract class Collider2D : Behaviour
{
    public Vector2 Offset;

    /// <summary>Whether a world point lies inside (edges included).</summary>
    public bool OverlapPoint(Vector2 world)
    {
        Matrix4x4.Invert(Transform.WorldMatrix, out var inv);
        var local = Vector3.Transform(new Vector3(world, 0), inv);
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 p);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;
    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;
    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = Array.Empty<Vector2>();

    protected override bool ContainsLocal(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
        {
            var a = Points[i]; var b = Points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}

public enum BodyType { Kinematic, Dynamic }

/// <summary>A 2D body: kinematic bodies stay where code puts them; dynamic ones fall under gravity.</summary>
public sealed class Rigidbody2D : Behaviour
{
    BodyType _type = BodyType.Kinematic;
    Vector2 _pendingForce;
    public float Mass = 1f;
    public float GravityScale = 1f;
    public Vector2 Velocity;
    /// <summary>Side walls for a dynamic body (lowest and highest x): it bounces back off them, losing some speed.</summary>
    public (float Min, float Max)? Walls;

    public BodyType BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (value == BodyType.Kinematic) { Velocity = Vector2.Zero; _pendingForce = Vector2.Zero; }
        }
    }

    public bool IsKinematic { get => _type == BodyType.Kinematic; set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic; }

    internal override void Awaken()
    {
        if (!_registered && Engine.HasCurrent) { _registered = true; Engine.Current.Physics.Register(this); }
        base.Awaken();
    }

    bool _registered;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _registered = false;
    }

    /// <summary>A one-off force, applied over the next physics step (its impulse is force × 1/60 s).</summary>
    public void AddForce(Vector2 force) => _pendingForce += force;

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (_type != BodyType.Dynamic) { _pendingForce = Vector2.Zero; return; }
        float m = Mass <= 0 ? 1f : Mass;
        Velocity += _pendingForce / m * dt + gravity * GravityScale * dt;
        _pendingForce = Vector2.Zero;
        var p = Transform.Position;
        float x = p.X + Velocity.X * dt;
        if (Walls is { } w)
        {
            if (x < w.Min) { x = w.Min; Velocity = Velocity with { X = MathF.Abs(Velocity.X) * 0.6f }; }
            else if (x > w.Max) { x = w.Max; Velocity = Velocity with { X = -MathF.Abs(Velocity.X) * 0.6f }; }
        }
        Transform.Position = new Vector3(x, p.Y + Velocity.Y * dt, p.Z);
    }
}

/// <summary>The point query and the integration of dynamic bodies.</summary>
public sealed class Physics2D
{
    readonly Engine _engine;
    readonly List<Rigidbody2D> _bodies = new();
    public Vector2 Gravity = new(0, -9.81f);

    internal Physics2D(Engine engine) => _engine = engine;

    /// <summary>
    /// The collider at a world point. When several enabled colliders hold the point, the one on the
    /// object made first wins (lowest instance id), so a scene's fixed areas win over objects spawned later.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 world)
    {
        foreach (var go in _engine.Objects)
        {
            if (!go.IsAlive() || !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is Collider2D col && col.Enabled && col.IsAlive() && col.OverlapPoint(world)) return col;
        }
        return null;
    }

    /// <summary>Every body woken in the scene, in scene order; the step looks at these only.</summary>
    readonly List<Rigidbody2D> _all = new();

    internal void Register(Rigidbody2D rb) => Engine.InsertInOrder(_all, rb);

    internal void Step(float dt)
    {
        _bodies.Clear();
        bool anyGone = false;
        foreach (var rb in _all)
        {
            if (!rb.IsAlive()) { anyGone = true; continue; }
            if (rb.Enabled && rb.BodyType == BodyType.Dynamic && rb.GameObject.ActiveInHierarchy) _bodies.Add(rb);
        }
        if (anyGone) _all.RemoveAll(static rb => !rb.IsAlive());
        foreach (var rb in _bodies) if (rb.IsAlive()) rb.Integrate(dt, Gravity);
    }
}
