using System.Numerics;

namespace Hazelpop.Platform;

/// <summary>Position, rotation (Euler degrees, applied z, then x, then y) and scale, relative to the parent.</summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> ChildList = new();
    Vector3 _localPosition;
    /// <summary>
    /// Kept beside the quaternion, and each setter updates both. Angles set directly read back as
    /// given, so 370 stays 370, while angles derived from a rotation fall in [0, 360).
    /// </summary>
    Vector3 _localEuler;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // The matrices are kept while nothing they come from changed: a scene at rest asks for the
    // world matrix of every sprite on every frame drawn. Each change of the local values or the
    // parent counts up _version; a world matrix also holds the parent's _worldStamp it was made from.
    int _version, _localVersion = -1, _worldVersion = -1, _parentStamp;
    Transform? _worldParent;
    Matrix4x4 _local, _world;
    int _worldStamp;
    // The world matrix is known to be up to date: nothing it comes from changed since it was made. A change
    // clears it here and in every child that has it, so a transform without it has children without it,
    // and asking a resting sprite for its world matrix costs no walk up its parents.
    bool _worldFresh;

    void Changed()
    {
        _version++;
        if (_worldFresh) { MarkStale(); Interlocked.Increment(ref _worldEpoch); }
    }

    static int _worldEpoch;

    /// <summary>Counts up when a world matrix that was asked for since it last changed changes again: while it
    /// stands still, every world matrix read since it last moved is still the same.</summary>
    internal static int WorldEpoch => Volatile.Read(ref _worldEpoch);

    void MarkStale()
    {
        _worldFresh = false;
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i]._worldFresh) children[i].MarkStale();
    }

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int i) => ChildList[i];

    internal void Attach(GameObject go) => AttachTo(go);

    public Transform Root
    {
        get { var t = this; while (t.Parent != null) t = t.Parent; return t; }
    }

    // A value set again as it was changes nothing (the map places its camera and side trees every tick).
    public Vector3 LocalPosition { get => _localPosition; set { if (Same(value, _localPosition)) return; _localPosition = value; Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { if (Same(value, _localScale)) return; _localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            var rotation = FromEuler(value);
            if (Same(value, _localEuler) && Same(rotation, _localRotation)) return;
            _localEuler = value; _localRotation = rotation; Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var euler = ToEuler(value);
            if (Same(value, _localRotation) && Same(euler, _localEuler)) return;
            _localRotation = value; _localEuler = euler; Changed();
        }
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localVersion != _version)
            {
                _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localVersion = _version;
            }
            return _local;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldFresh) return _world;
            _worldFresh = true;
            if (Parent == null)
            {
                if (_worldVersion != _version || _worldParent != null)
                {
                    _world = LocalMatrix;
                    _worldVersion = _version;
                    _worldParent = null;
                    _worldStamp++;
                }
                return _world;
            }
            var parentWorld = Parent.WorldMatrix;
            if (_worldVersion != _version || _worldParent != Parent || _parentStamp != Parent._worldStamp)
            {
                _world = LocalMatrix * parentWorld;
                _worldVersion = _version;
                _worldParent = Parent;
                _parentStamp = Parent._worldStamp;
                _worldStamp++;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            return Vector3.Transform(_localPosition, Parent.WorldMatrix);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>
    /// Concatenate applies its first argument first: local, then parent. The setter undoes the
    /// parent: for a wanted z of 90 under a parent turned 30, the local z becomes 60.
    /// </summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Parent == null ? _localEuler : ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Scale along the parent chain (ignoring rotation), for drawing.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>The object's x axis in world space.</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, WorldMatrix));

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        Vector3 world = Position;
        Quaternion worldRot = Rotation;
        Vector3 lossy = LossyScale;
        Parent?.ChildList.Remove(this);
        Parent = parent;
        parent?.ChildList.Add(this);
        GameObject.HierarchyChanged();
        Changed();
        if (worldPositionStays)
        {
            Position = world;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        }
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>Moves this to the end of its parent's children, where a child added now would be.</summary>
    public void SetAsLastSibling()
    {
        var siblings = Parent?.ChildList;
        if (siblings == null || siblings[^1] == this) return;
        siblings.Remove(this);
        siblings.Add(this);
    }

    internal void SetParentRaw(Transform parent)
    {
        Parent = parent;
        parent.ChildList.Add(this);
        GameObject.HierarchyChanged();
        Changed();
    }

    internal void CopyLocalFrom(Transform t)
    {
        _localPosition = t._localPosition;
        _localEuler = t._localEuler;
        _localRotation = t._localRotation;
        _localScale = t._localScale;
        Changed();
    }

    /// <summary>
    /// Looks at direct children only and returns the first with exactly this name, or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in ChildList) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Moves along the world axes, whatever the object's or its parent's rotation.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg, e.X * Deg, e.Z * Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (z, then x, then y), angles in [0, 360).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // With x near 90 or -90 degrees, y and z turn about the same axis and cannot be told
        // apart. z is set to 0 and y takes the combined turn: (90, 50, 20) comes back as (90, 30,
        // 0).
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Norm(x / Deg), Norm(y / Deg), Norm(z / Deg));
        // Brings -90 to 270. A tiny negative such as -0.0001 would become 359.9999, so values that
        // close to a full turn are set to 0.
        static float Norm(float a) { a %= 360f; if (a < 0) a += 360f; if (a > 359.9995f) a = 0; return MathF.Round(a, 4); }
    }
}
