using System.Buffers;
using System.Collections;
using System.Numerics;

namespace Hazelpop.Platform;

/// <summary>
/// A scene object: a name, an active flag, a transform with parent and children, and components.
/// Templates are objects that are never part of a scene; <see cref="Instantiate"/> deep-copies them.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int InstanceId { get; private set; }
    public Transform Transform { get; }
    public bool IsTemplate { get; }
    internal bool Alive { get; private set; } = true;
    /// <summary>Kept across scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }
    /// <summary>
    /// Null on a template, so code that needs the engine has to deal with templates first, as the
    /// delayed Destroy does.
    /// </summary>
    internal Engine? Engine { get; private set; }

    /// <summary>Makes a live object in the running engine's scene.</summary>
    public GameObject(string name) : this(name, template: false) { }

    /// <summary>
    /// Registration comes last, so the engine receives an object whose transform is already
    /// attached and listed.
    /// </summary>
    GameObject(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (!template)
        {
            Engine = Engine.Current;
            InstanceId = Engine.NextId();
            Engine.Register(this);
        }
    }

    /// <summary>
    /// For an object a pool hands out again: it takes the next instance id, as an object made now would, so it
    /// draws over what is older at its sorting order and the ids of everything made after it stay as they were.
    /// Behaviours on it keep the place in the update order they started with.
    /// </summary>
    public void TakeNewInstanceId()
    {
        if (IsTemplate || Engine == null) return;
        InstanceId = Engine.NextId();
        Interlocked.Increment(ref _idEpoch);
    }

    /// <summary>Makes an object that lives outside every scene, to be copied by <see cref="Instantiate"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => Alive && !IsTemplate && ActiveUp();

    // Whether this object and every one above it is active, kept until any object is switched on or off or
    // moved to another parent: a resting map asks it of 600 behaviours every tick and of 2,000 pictures
    // for every frame drawn, each a walk up four parents.
    static int _activeEpoch = 1;
    int _activeKeptAt;
    bool _activeKept;

    /// <summary>Every object's kept active state is out of date.</summary>
    internal static void HierarchyChanged() => Interlocked.Increment(ref _activeEpoch);

    /// <summary>Counts up whenever an object is switched on or off or moved to another parent.</summary>
    internal static int ActiveEpoch => Volatile.Read(ref _activeEpoch);

    static int _idEpoch;

    /// <summary>Counts up whenever an object takes a new instance id.</summary>
    internal static int IdEpoch => Volatile.Read(ref _idEpoch);

    bool ActiveUp()
    {
        int epoch = Volatile.Read(ref _activeEpoch);
        if (_activeKeptAt == epoch) return _activeKept;
        var parent = Transform.Parent;
        bool active = _activeSelf && (parent == null || parent.GameObject.ActiveUp());
        _activeKept = active;
        _activeKeptAt = epoch;
        return active;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) PropagateActive(isActive);
    }

    void PropagateActive(bool active)
    {
        // Over copies, as the handlers may add or remove; rented, so switching objects on and off costs nothing.
        int n = ComponentList.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        ComponentList.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
                if (comps[i] is Behaviour b && b.Enabled) b.NotifyActive(active);
        }
        finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        int m = Transform.ChildList.Count;
        if (m == 0) return;
        var children = ArrayPool<Transform>.Shared.Rent(m);
        Transform.ChildList.CopyTo(children);
        try
        {
            for (int i = 0; i < m; i++)
                if (children[i].GameObject._activeSelf) children[i].GameObject.PropagateActive(active);
        }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("Component is already attached.");
        c.AttachTo(this);
        ComponentList.Add(c);
        Engine?.StructureChanged();
        if (!IsTemplate) c.Awaken();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && c.IsAlive()) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}.");

    /// <summary>
    /// Depth first, own components before children. An inactive starting object hides only its own
    /// components and its active children are still searched, whereas an inactive child is skipped
    /// with its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own != null && (includeInactive || _activeSelf || IsTemplate)) return own;
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.GameObject._activeSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    /// <summary>GetComponentsInChildren into a list the caller keeps.</summary>
    internal void CollectComponentsInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        Collect(this, into, includeInactive);
    }

    /// <summary>
    /// Adds parents before children, in list order. With inactive false, an inactive object ends
    /// the walk there, so an inactive starting object gives an empty list.
    /// </summary>
    static void Collect<T>(GameObject go, List<T> list, bool inactive) where T : class
    {
        if (!inactive && !go._activeSelf) return;
        foreach (var c in go.ComponentList) if (c is T t && c.IsAlive()) list.Add(t);
        foreach (var child in go.Transform.ChildList) Collect(child.GameObject, list, inactive);
    }

    public IReadOnlyList<Component> Components => ComponentList;

    // ---- destruction ----

    /// <summary>Destroys at once: the object and its children count as gone to every check from now on.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || !go.IsAlive()) return;
        go.DestroyNow(sceneUnload: false);
    }

    /// <summary>Destroys after a delay in seconds.</summary>
    public static void Destroy(GameObject? go, float delay)
    {
        if (go == null || !go.IsAlive()) return;
        // A template goes at once whatever the delay, because it has no engine to schedule with.
        if (delay <= 0 || go.IsTemplate) { go.DestroyNow(false); return; }
        go.Engine!.ScheduleDestroy(go, delay);
    }

    /// <summary>Removes one component at once.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive()) return;
        if (c is Transform) throw new InvalidOperationException("A transform cannot be removed; destroy the object.");
        c.Kill();
        c.GameObject.ComponentList.Remove(c);
        c.GameObject.Engine?.StructureChanged();
    }

    internal void DestroyNow(bool sceneUnload)
    {
        if (!Alive) return;
        foreach (var child in Transform.ChildList.ToArray()) child.GameObject.DestroyNow(sceneUnload);
        foreach (var c in ComponentList.ToArray()) c.Kill();
        Alive = false;
        HierarchyChanged();
        if (!sceneUnload && Transform.Parent != null) Transform.Parent.ChildList.Remove(Transform);
        Engine?.NoteDestroyed(this);
    }

    /// <summary>
    /// Marks the root because a scene load checks the flag only on objects without a parent; a flag
    /// on a child would have no effect.
    /// </summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.SurvivesSceneLoad = true;
    }

    // ---- templates ----

    /// <summary>Deep-copies an object (template or live) with its children and components.</summary>
    public static GameObject Instantiate(GameObject original, Hazelpop.Platform.Transform? parent = null, bool worldPositionStays = false)
    {
        // Maps each original object, transform and component to its copy, by identity, so an
        // Equals override cannot merge two entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        // Runs only once the whole tree is cloned, so a component in the first child can have a
        // reference to something in the last child remapped.
        foreach (var pair in map)
            if (pair.Value is Component comp && comp is not Hazelpop.Platform.Transform) ComponentCloner.RemapFields(comp, map);
        copy.Name = original.Name + "(Clone)";
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        // Comes after remapping, naming and parenting, so Awaken sees the copy's own references
        // and its place in the tree.
        copy.WakeTree();
        return copy;
    }

    /// <summary>
    /// The position is in world space and is set after the copy has been awakened, so Awaken still
    /// sees the place given by the original's local values.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Hazelpop.Platform.Transform? parent = null)
    {
        var go = Instantiate(original, parent);
        go.Transform.Position = position;
        return go;
    }

    static GameObject CloneTree(GameObject src, Dictionary<object, object> map)
    {
        var go = new GameObject(src.Name, template: false) { Tag = src.Tag };
        go._activeSelf = src._activeSelf;
        HierarchyChanged();
        map[src] = go;
        go.Transform.CopyLocalFrom(src.Transform);
        map[src.Transform] = go.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is Hazelpop.Platform.Transform || !c.IsAlive()) continue;
            var clone = ComponentCloner.ShallowClone(c);
            clone.AttachTo(go);
            go.ComponentList.Add(clone);
            go.Engine?.StructureChanged();
            map[c] = clone;
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (!child.GameObject.IsAlive()) continue;
            var cc = CloneTree(child.GameObject, map);
            cc.Transform.SetParentRaw(go.Transform);
        }
        return go;
    }

    /// <summary>
    /// Wakes an object's components before those of its children. A component added during Awaken
    /// is not in the snapshot and is awakened by AddComponent alone, so it does not wake twice.
    /// </summary>
    void WakeTree()
    {
        foreach (var c in ComponentList.ToArray()) if (c is not Hazelpop.Platform.Transform) c.Awaken();
        foreach (var child in Transform.ChildList.ToArray()) child.GameObject.WakeTree();
    }

    public override string ToString() => $"GameObject \"{Name}\"#{InstanceId}";
}

/// <summary>
/// As extension methods these can be called on null. A plain null check is not enough, because a
/// destroyed object is still a non-null reference.
/// </summary>
public static class AliveExtensions
{
    /// <summary>True when the component (or object) exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && c.IsAliveInternal;
    public static bool IsAlive(this GameObject? go) => go != null && go.Alive;
}
