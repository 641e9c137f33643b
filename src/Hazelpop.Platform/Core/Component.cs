using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Hazelpop.Platform;

/// <summary>Something attached to a scene object.</summary>
/// <remarks>Instantiate copies every field of every component type by reflection, so a trimmed or
/// native build keeps them all.</remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    /// <summary>
    /// Null until AttachTo and again in a fresh clone. Kill leaves it set, so OnDestroy and error
    /// logging can still reach the object.
    /// </summary>
    GameObject? _gameObject;
    bool _killed;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    internal bool IsAliveInternal => !_killed && _gameObject != null && _gameObject.Alive;

    // Alive and active in the hierarchy, kept until any object is destroyed, switched on or off or moved to
    // another parent: the tick asks it of every behaviour it updates, twice, without reading the object.
    int _liveAt;
    bool _liveKept;

    internal bool LiveAndActive
    {
        get
        {
            int epoch = GameObject.ActiveEpoch;
            if (_liveAt == epoch) return _liveKept;
            bool live = IsAliveInternal && _gameObject!.ActiveInHierarchy;
            _liveKept = live;
            _liveAt = epoch;
            return live;
        }
    }
    public string Name => GameObject.Name;

    static long _attachCounter;
    /// <summary>Rises with every attachment, so within an object it follows the component list.</summary>
    internal long AttachOrder;

    internal void AttachTo(GameObject go)
    {
        _gameObject = go;
        _liveAt = 0;
        AttachOrder = Interlocked.Increment(ref _attachCounter);
    }

    /// <summary>The engine's order of components: object creation order, then the object's component order.</summary>
    internal static int CompareSceneOrder(Component a, Component b)
    {
        // An object with id 3 sorts before one with id 5 whatever their attach orders; AttachOrder
        // decides only within one object.
        int ia = a.GameObject.InstanceId, ib = b.GameObject.InstanceId;
        return ia != ib ? ia.CompareTo(ib) : a.AttachOrder.CompareTo(b.AttachOrder);
    }
    internal bool IsAttached => _gameObject != null;

    internal virtual void Awaken() { }

    internal virtual void Kill()
    {
        _killed = true;
        GameObject.HierarchyChanged();
    }

    /// <summary>Called on a clone right after its fields were copied, before remapping.</summary>
    internal virtual void ResetAfterClone() { _killed = false; _gameObject = null; _liveAt = 0; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal Component MemberwiseCopy() => (Component)MemberwiseClone();

    /// <summary>Lets a component copy state that a shallow copy would share (for instance its own lists).</summary>
    internal virtual void OnClonedFrom(Component original) { }

    /// <summary>Lets a component fix references after the copied tree is complete.</summary>
    internal virtual void AfterRemap(Dictionary<object, object> map) { }

    protected static Engine Engine => Engine.Current;
}

/// <summary>A component with a lifecycle: Awake and OnEnable when made, Start before its first Update,
/// Update once per tick, OnDisable and OnDestroy.</summary>
/// <remarks>Invoke and animation events call a behaviour's methods by name, and the engine looks up
/// whether a type declares Update, so a trimmed or native build keeps every behaviour's methods.</remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Started;
    internal bool StartPending;
    /// <summary>In the engine's update list (once, however often it starts).</summary>
    internal bool Updating;
    bool _awake;
    /// <summary>
    /// Whether OnEnable was the last of the pair delivered; it keeps OnEnable and OnDisable
    /// strictly alternating.
    /// </summary>
    bool _enabledNotified;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            DrawnSet.Changed();
            if (GameObject.IsTemplate || !_awake) return;
            if (GameObject.ActiveInHierarchy) NotifyActive(value, objectDeactivated: false);
        }
    }

    public bool IsActiveAndEnabled => _enabled && LiveAndActive;

    /// <summary>
    /// True while Update would change nothing at all (an animation player with nothing playing). A type that
    /// says so counts <see cref="UpdateWorkChanged"/> up whenever it may stop being true or start to be, so the
    /// tick can pass over the map's 300 idle glow players without reading them.
    /// </summary>
    internal virtual bool UpdateDoesNothing => false;

    static int _updateWork;
    internal static int UpdateWorkVersion => Volatile.Read(ref _updateWork);
    protected static void UpdateWorkChanged() => Interlocked.Increment(ref _updateWork);

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    internal override void Awaken()
    {
        if (_awake) return;
        // Awake waits for the object to become active; NotifyActive(true) then completes it.
        if (!GameObject.ActiveInHierarchy) { _pendingAwake = true; return; }
        DoAwake();
    }

    bool _pendingAwake;

    void DoAwake()
    {
        _awake = true;
        _pendingAwake = false;
        Safe(Hook.Awake);
        if (_enabled && IsAliveInternal) NotifyActive(true);
    }

    internal void NotifyActive(bool active, bool objectDeactivated = true)
    {
        if (active)
        {
            if (!_awake) { if (_pendingAwake) DoAwake(); return; }
            if (_enabledNotified) return;
            _enabledNotified = true;
            Safe(Hook.OnEnable);
            if (!Started && !StartPending) { StartPending = true; Engine.QueueStart(this); }
        }
        else
        {
            if (!_enabledNotified) return;
            _enabledNotified = false;
            // Routines end with their object, not when only the behaviour is switched off.
            if (objectDeactivated) StopAllCoroutines();
            Safe(Hook.OnDisable);
        }
    }

    internal override void Kill()
    {
        if (!IsAliveInternal) { base.Kill(); return; }
        bool wasAwake = _awake;
        if (_enabledNotified) { _enabledNotified = false; Safe(Hook.OnDisable); }
        StopAllCoroutines();
        if (HasCurrentEngine) Engine.CancelInvocations(this, null);
        base.Kill();
        if (wasAwake) Safe(Hook.OnDestroy);
    }

    static bool HasCurrentEngine => Engine.HasCurrent;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Started = false; StartPending = false; Updating = false; _awake = false; _enabledNotified = false; _pendingAwake = false;
    }

    enum Hook { Awake, OnEnable, OnDisable, OnDestroy }

    // Called by name rather than through a delegate, so switching objects on and off allocates nothing.
    void Safe(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnDisable: OnDisable(); break;
                default: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            if (Engine.HasCurrent) Engine.Log.Exception($"{GetType().Name}.{hook} on \"{GameObject.Name}\"", e);
            else throw;
        }
    }

    /// <summary>
    /// Start runs again, at the start of the next tick in which this is on, as for a behaviour made now: for a pooled
    /// object shown again. Its place in the update order stays.
    /// </summary>
    public void StartAgain()
    {
        Started = false;
        if (IsAliveInternal && IsActiveAndEnabled && !StartPending) { StartPending = true; Engine.QueueStart(this); }
    }

    // ---- routines ----

    /// <summary>Starts a routine on this behaviour; its first step runs before this returns.</summary>
    public Routine StartCoroutine(IEnumerator body) => StartCoroutine(body, null);

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine(IEnumerator)"/> does, in the object of <paramref name="reuse"/> when
    /// that is a routine of this behaviour that has finished and left the engine's list: for effects started
    /// over and over, by a caller that keeps the routine to itself (nothing else may wait on it).
    /// </summary>
    public Routine StartCoroutine(IEnumerator body, Routine? reuse)
    {
        Routine r;
        if (reuse != null && reuse.Owner == this && reuse.Finished && !reuse.Listed) { r = reuse; r.Restart(body); }
        else r = new Routine(this, body);
        if (!IsAliveInternal || !GameObject.ActiveInHierarchy)
        {
            Engine.Log.Warning($"Routine {r.Name} not started: \"{GameObject.Name}\" is inactive");
            r.Stop();
            return r;
        }
        Engine.Routines.Add(r);
        r.Listed = true;
        r.RunFirstStep(Engine);
        return r;
    }

    /// <summary>A routine of this behaviour that has not run and is already over: made ahead for <see cref="StartCoroutine(IEnumerator, Routine?)"/>, so the first start allocates nothing either.</summary>
    public Routine IdleRoutine()
    {
        var r = new Routine(this, EmptyBody.Instance);
        r.Stop();
        return r;
    }

    sealed class EmptyBody : IEnumerator
    {
        public static readonly EmptyBody Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    public void StopCoroutine(Routine? r) => r?.Stop();

    public void StopAllCoroutines()
    {
        if (!Engine.HasCurrent) return;
        foreach (var r in Engine.Routines) if (r.Owner == this) r.Stop();
    }

    public int RunningRoutineCount
    {
        // Finished routines stay listed until the engine's next routine pass, so they are skipped
        // here.
        get { int n = 0; foreach (var r in Engine.Routines) if (r.Owner == this && !r.Finished) n++; return n; }
    }

    // ---- invoke by name ----

    /// <summary>Calls the parameterless method of this name after a delay in seconds.</summary>
    public void Invoke(string methodName, float delay) => InvokeRepeating(methodName, delay, 0);

    /// <summary>
    /// At time 2 with delay 0.5 and rate 1, calls fall due at 2.5, 3.5 and so on; a rate of 0 or
    /// less gives a single call. A negative delay counts as 0.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var action = (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        Engine.AddInvocation(new Invocation
        {
            Owner = this, Method = methodName, Action = action,
            DueTime = Engine.Time.TimeSinceStart + Math.Max(0, delay), RepeatRate = repeatRate,
        });
    }

    public void CancelInvoke() => Engine.CancelInvocations(this, null);
    public void CancelInvoke(string methodName) => Engine.CancelInvocations(this, methodName);
    public bool IsInvoking(string? methodName = null) => Engine.IsInvoking(this, methodName);
}

/// <summary>Copies component fields for instantiation, and points references inside the copied tree at the copies.</summary>
internal static class ComponentCloner
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static Component ShallowClone(Component c)
    {
        var clone = c.MemberwiseCopy();
        clone.ResetAfterClone();
        clone.OnClonedFrom(c);
        return clone;
    }

    // The walk up through BaseType loses the annotation, but every type it meets lies between a
    // component's own type and Component, so Component's annotation has kept their fields too.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Base types of a component are components.")]
    static FieldInfo[] Fields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType)
                foreach (var fi in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly || IsCopyable(fi.FieldType)) list.Add(fi);
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    static bool IsCopyable(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // A copied list is made by its own type's parameterless constructor. IsCopyable lets only
    // List<T> through, and the dependency keeps that constructor for every List<T> the program makes.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Only List<T> is made here; its constructor is kept above.")]
    public static void RemapFields(Component comp, Dictionary<object, object> map)
    {
        foreach (var fi in Fields(comp.GetType()))
        {
            var v = fi.GetValue(comp);
            if (v == null) continue;
            switch (v)
            {
                case GameObject or Component:
                    // A reference to something outside the copied tree is not in the map and keeps
                    // pointing at the same object.
                    if (map.TryGetValue(v, out var mapped)) fi.SetValue(comp, mapped);
                    break;
                case Array arr when !fi.FieldType.GetElementType()!.IsValueType:
                    {
                        var copy = (Array)arr.Clone();
                        for (int i = 0; i < copy.Length; i++)
                        {
                            var e = copy.GetValue(i);
                            if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                        }
                        fi.SetValue(comp, copy);
                        break;
                    }
                case Array valueArr:
                    fi.SetValue(comp, valueArr.Clone());
                    break;
                case IList list when IsCopyable(v.GetType()):
                    {
                        var copy = (IList)Activator.CreateInstance(v.GetType())!;
                        // With A mapped to B and X unmapped, [A, null, X] becomes [B, null, X] in
                        // a new list, leaving the original's list untouched.
                        foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                        fi.SetValue(comp, copy);
                        break;
                    }
            }
        }
        comp.AfterRemap(map);
    }
}


