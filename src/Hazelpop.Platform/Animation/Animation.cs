using System.Numerics;
using System.Reflection;

namespace Hazelpop.Platform;

public enum AnimProperty
{
    PositionX, PositionY, PositionZ, ScaleX, ScaleY, Scale, RotationZ,
    ColorR, ColorG, ColorB, Alpha, FillAmount, Volume,
    /// <summary>Discrete: value above 0.5 means active.</summary>
    Active,
    /// <summary>Discrete: the value is an index into the track's sprites.</summary>
    SpriteIndex,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>One animated property of one object, found by child path ("" = the animated object).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimProperty Property;
    public Keyframe[] Keys = Array.Empty<Keyframe>();
    public Sprite[] Sprites = Array.Empty<Sprite>();
    /// <summary>Values between keys step instead of blending (always so for Active and SpriteIndex).</summary>
    public bool Stepped;

    string? _splitFor;
    string[] _parts = Array.Empty<string>();

    internal string[] PathParts
    {
        get
        {
            if (!ReferenceEquals(_splitFor, Path)) { _parts = Path.Length == 0 ? Array.Empty<string>() : Path.Split('/'); _splitFor = Path; }
            return _parts;
        }
    }

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var a = k[i - 1]; var b = k[i];
            if (Stepped || Property is AnimProperty.Active or AnimProperty.SpriteIndex) return a.Value;
            float f = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1;
            f = f * f * (3 - 2 * f); // smooth between keys
            return a.Value + (b.Value - a.Value) * f;
        }
        return k[^1].Value;
    }
}

/// <summary>A call at a time of a clip: a method by name on the object's behaviours, or an action.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string? Method;
    public Action<GameObject>? Action;
    /// <summary>Only makes or changes pictures (a spray of droplets): an engine that runs the rules only skips it.</summary>
    public bool Cosmetic;
}

/// <summary>A named clip of property tracks and events.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();
    /// <summary>Its tracks only change how pictures look (places, sizes, turns, colours and sprites of objects the
    /// rules never read): an engine that runs the rules only applies just its Active tracks. Its events still fire,
    /// but for those marked cosmetic themselves.</summary>
    public bool Cosmetic { get; init; }

    public AnimationClip(string name, float length, bool loop = false) { Name = name; Length = length; Loop = loop; }

    public AnimationClip Track(AnimProperty prop, params (float t, float v)[] keys) => Track("", prop, keys);

    public AnimationClip Track(string path, AnimProperty prop, params (float t, float v)[] keys)
    {
        Tracks.Add(new AnimationTrack { Path = path, Property = prop, Keys = keys.Select(k => new Keyframe(k.t, k.v)).ToArray() });
        return this;
    }

    public AnimationClip Event(float time, string method) { Events.Add(new AnimationEvent { Time = time, Method = method }); return this; }
    public AnimationClip Event(float time, Action<GameObject> action, bool cosmetic = false)
    {
        Events.Add(new AnimationEvent { Time = time, Action = action, Cosmetic = cosmetic });
        return this;
    }

    /// <summary>Applies every track at time t to the object and its children.</summary>
    public void Sample(GameObject root, float t)
    {
        bool activeOnly = Cosmetic && Engine.HasCurrent && Engine.Current.RulesOnly;
        foreach (var track in Tracks)
        {
            if (activeOnly && track.Property != AnimProperty.Active) continue;
            var target = Resolve(root, track);
            if (target == null || !target.IsAlive()) continue;
            Apply(target, track, track.Evaluate(t));
        }
    }

    internal void FireEvents(GameObject root, float from, float to)
    {
        bool rulesOnly = Engine.HasCurrent && Engine.Current.RulesOnly;
        foreach (var e in Events)
        {
            if (!(e.Time > from && e.Time <= to) && !(from == 0 && e.Time == 0 && to >= 0 && from != to)) continue;
            if (e.Cosmetic && rulesOnly) continue;
            Fire(root, e);
        }
    }

    static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = new();

    /// <summary>Calls an event; one that throws is logged with its own error and the clip plays on.</summary>
    internal static void Fire(GameObject root, AnimationEvent e)
    {
        if (e.Action != null)
        {
            try { e.Action(root); }
            catch (Exception ex) { LogEventError(root, "action", ex); }
            return;
        }
        if (e.Method == null) return;
        var list = root.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsAlive()) continue;
            var m = EventMethod(b, e.Method);
            if (m == null) continue;
            try { m.Invoke(b, null); }
            catch (TargetInvocationException ex) { LogEventError(root, e.Method, ex.InnerException ?? ex); }
        }
    }

    static MethodInfo? EventMethod(Behaviour b, string name)
    {
        // Behaviour's annotation keeps its subtypes' methods, so this lookup also works trimmed.
        var type = b.GetType();
        lock (EventMethods)
        {
            if (!EventMethods.TryGetValue((type, name), out var m))
                EventMethods[(type, name)] = m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m;
        }
    }

    static void LogEventError(GameObject root, string what, Exception ex)
    {
        if (!Engine.HasCurrent) throw new InvalidOperationException($"Animation event {what} failed", ex);
        Engine.Current.Log.Exception($"Animation event {what} on \"{root.Name}\"", ex);
    }

    /// <summary>Clip ends count as reached within this much of a second, so float sums of ticks end on time.</summary>
    internal const float EndSlack = 1e-4f;

    /// <summary>Events over a looping clip's advance from a to a + delta (delta ≥ 0), wrapping at the end;
    /// returns the new time in [0, Length).</summary>
    internal float AdvanceLooping(GameObject root, float a, float delta)
    {
        float next = a + delta;
        if (next < Length - EndSlack) { if (delta > 0) FireEvents(root, a, next); return next; }
        FireEvents(root, a, Length);
        next -= Length;
        if (next >= Length) next %= Length;
        if (next < 0) next = 0;
        FireEvents(root, 0, next);
        return next;
    }

    static GameObject? Resolve(GameObject root, AnimationTrack track)
    {
        if (track.Path.Length == 0) return root;
        var t = root.Transform;
        foreach (var part in track.PathParts)
        {
            t = t.Find(part)!;
            if (t == null) return null;
        }
        return t.GameObject;
    }

    static void Apply(GameObject go, AnimationTrack track, float v)
    {
        var tr = go.Transform;
        switch (track.Property)
        {
            case AnimProperty.PositionX: tr.LocalPosition = tr.LocalPosition with { X = v }; break;
            case AnimProperty.PositionY: tr.LocalPosition = tr.LocalPosition with { Y = v }; break;
            case AnimProperty.PositionZ: tr.LocalPosition = tr.LocalPosition with { Z = v }; break;
            case AnimProperty.ScaleX: tr.LocalScale = tr.LocalScale with { X = v }; break;
            case AnimProperty.ScaleY: tr.LocalScale = tr.LocalScale with { Y = v }; break;
            case AnimProperty.Scale: tr.LocalScale = new Vector3(v, v, tr.LocalScale.Z); break;
            case AnimProperty.RotationZ: tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v }; break;
            case AnimProperty.Active: go.SetActive(v > 0.5f); break;
            case AnimProperty.Volume:
                foreach (var c in go.ComponentList) if (c is AudioSource s && s.IsAlive()) s.Volume = v;
                break;
            case AnimProperty.FillAmount:
                if (go.GetComponent<UIImage>() is { } fi) fi.FillAmount = v;
                break;
            case AnimProperty.SpriteIndex:
                {
                    int i = (int)MathF.Round(v);
                    if (i < 0 || i >= track.Sprites.Length) break;
                    if (go.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = track.Sprites[i];
                    if (go.GetComponent<UIImage>() is { } im) im.Sprite = track.Sprites[i];
                    break;
                }
            default:
                ApplyColor(go, track.Property, v);
                break;
        }
    }

    static void ApplyColor(GameObject go, AnimProperty p, float v)
    {
        static Color Set(Color c, AnimProperty p, float v) => p switch
        {
            AnimProperty.ColorR => c with { R = v },
            AnimProperty.ColorG => c with { G = v },
            AnimProperty.ColorB => c with { B = v },
            _ => c with { A = v },
        };
        if (go.GetComponent<SpriteRenderer>() is { } sr) sr.Color = Set(sr.Color, p, v);
        foreach (var c in go.ComponentList)
        {
            if (c is UIGraphic g) g.Color = Set(g.Color, p, v);
            else if (c is IAnimatedColor a) a.AnimatedColor = Set(a.AnimatedColor, p, v);
        }
    }
}

/// <summary>A colour that colour tracks animate, for components that pass it on (a world text's colour bridge).</summary>
public interface IAnimatedColor
{
    Color AnimatedColor { get; set; }
}

/// <summary>One state of an animator: a clip and what follows when it ends.</summary>
public sealed class AnimatorState
{
    public required string Name;
    public AnimationClip? Clip;
    public float Speed = 1f;
    /// <summary>State to move to when a non-looping clip ends; null to stay on its last frame.</summary>
    public string? Next;
}

public sealed record AnimatorTransition(string? From, string Trigger, string To);

/// <summary>States and trigger transitions, shared by every copy of an animated template.</summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public string? DefaultState;

    public AnimatorController State(string name, AnimationClip? clip, string? next = null, float speed = 1f)
    {
        States[name] = new AnimatorState { Name = name, Clip = clip, Next = next, Speed = speed };
        DefaultState ??= name;
        return this;
    }

    /// <summary>A trigger moves from state From (any state when null) to state To.</summary>
    public AnimatorController Transition(string? from, string trigger, string to)
    {
        Transitions.Add(new AnimatorTransition(from, trigger, to));
        return this;
    }
}

/// <summary>A state machine of clips with triggers. Disabled, it holds its pose.</summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    HashSet<string> _triggers = new();
    string? _state;
    float _time;
    bool _begun;

    public string? CurrentState => _state ?? Controller?.DefaultState;
    public float StateTime => _time;
    public float Speed = 1f;
    public bool HasTrigger(string name) => _triggers.Contains(name);
    public bool HasState(string name) => Controller?.States.ContainsKey(name) == true;

    internal override void OnClonedFrom(Component original) => _triggers = new HashSet<string>(((Animator)original)._triggers);

    /// <summary>Plays a state from its start. An unknown state is logged and ignored.</summary>
    public void Play(string state)
    {
        if (Controller == null || !Controller.States.ContainsKey(state))
        {
            Engine.Log.Warning($"Animator on \"{GameObject.Name}\" has no state \"{state}\"");
            return;
        }
        _state = state;
        _time = 0;
        _begun = true;
        Sample(0, 0);
    }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Back to how a fresh copy starts: the default state from its start, no triggers set.</summary>
    public void Rewind()
    {
        _triggers.Clear();
        _state = null;
        _time = 0;
        _begun = false;
    }

    public override void Update()
    {
        if (Controller == null) return;
        if (!_begun) { _begun = true; _state ??= Controller.DefaultState; _time = 0; if (_state != null) Sample(0, 0); }
        if (_triggers.Count > 0)
        {
            foreach (var tr in Controller.Transitions)
            {
                if (!_triggers.Contains(tr.Trigger) || (tr.From != null && tr.From != _state)) continue;
                _triggers.Remove(tr.Trigger);
                _state = tr.To; _time = 0;
                Sample(0, 0);
                break;
            }
        }
        if (_state == null || !Controller.States.TryGetValue(_state, out var st) || st.Clip == null) return;
        float prev = _time;
        float delta = Engine.Time.DeltaTime * st.Speed * Speed;
        var clip = st.Clip;
        if (clip.Loop && clip.Length > 0)
        {
            // Time stays inside the clip, and every pass fires its events, those at 0 included.
            _time = delta >= 0 ? clip.AdvanceLooping(GameObject, prev, delta) : ((prev + delta) % clip.Length + clip.Length) % clip.Length;
            clip.Sample(GameObject, _time);
        }
        else
        {
            _time += delta;
            bool ended = _time >= clip.Length - AnimationClip.EndSlack;
            if (ended) _time = Math.Max(_time, clip.Length);
            Sample(prev, Math.Min(_time, clip.Length));
            if (ended && st.Next != null) { _state = st.Next; _time = 0; Sample(0, 0); }
        }
    }

    void Sample(float from, float to)
    {
        if (_state == null || Controller == null || !Controller.States.TryGetValue(_state, out var st) || st.Clip == null) return;
        st.Clip.Sample(GameObject, to);
        if (to > from) st.Clip.FireEvents(GameObject, from, to); // events at 0 fire with the first step forwards
    }

    /// <summary>Whether the state is playing and its clip has not reached its end.</summary>
    public bool IsPlaying(string state) =>
        CurrentState == state && Controller!.States[state].Clip is { } c && (c.Loop || _time < c.Length);
}

/// <summary>Plays named clips forwards or backwards, with a speed and a time.</summary>
public sealed class Animation : Behaviour
{
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically;
    AnimationClip? _current;
    public float Time;
    public float Speed = 1f;
    bool _playing;
    public bool IsPlaying
    {
        get => _playing;
        private set { if (value == _playing) return; _playing = value; UpdateWorkChanged(); }
    }

    internal override bool UpdateDoesNothing => !_playing || _current == null;
    public string? CurrentClip => _current?.Name;

    public AnimationClip? GetClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    public override void Start()
    {
        if (PlayAutomatically && !IsPlaying && Clips.Count > 0) Play(Clips[0].Name);
    }

    /// <summary>Plays a clip from its start (or from its end when the speed is negative).</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Engine.Log.Warning($"Animation on \"{GameObject.Name}\" has no clip \"{name}\"");
            return false;
        }
        _current = clip;
        UpdateWorkChanged();
        Time = Speed < 0 ? clip.Length : 0;
        IsPlaying = true;
        clip.Sample(GameObject, Time);
        return true;
    }

    public void Stop() { IsPlaying = false; }

    /// <summary>Plays the first clip, the player's default.</summary>
    public bool Play()
    {
        if (Clips.Count > 0) return Play(Clips[0].Name);
        Engine.Log.Warning($"Animation on \"{GameObject.Name}\" has no clips");
        return false;
    }

    public override void Update()
    {
        if (!IsPlaying || _current == null) return;
        var c = _current;
        float prev = Math.Clamp(Time, 0, c.Length);
        float delta = Engine.Time.DeltaTime * Speed;
        if (c.Loop && c.Length > 0)
        {
            if (delta >= 0) Time = c.AdvanceLooping(GameObject, prev, delta);
            else
            {
                float next = prev + delta;
                if (next > AnimationClip.EndSlack) c.FireEvents(GameObject, next, prev);
                else
                {
                    // Backwards through 0: the rest of this pass, then on from the end.
                    c.FireEvents(GameObject, 0, prev);
                    next += c.Length;
                    if (next < 0) next = ((next % c.Length) + c.Length) % c.Length;
                    c.FireEvents(GameObject, next, c.Length);
                }
                Time = next;
            }
            c.Sample(GameObject, Time);
            return;
        }
        float t = prev + delta;
        // A clip ends at its far end in the direction of play; at speed 0 it holds where it is.
        if (Speed > 0 && t >= c.Length - AnimationClip.EndSlack) { t = c.Length; IsPlaying = false; }
        else if (Speed < 0 && t <= AnimationClip.EndSlack) { t = 0; IsPlaying = false; }
        Time = t;
        c.Sample(GameObject, Time);
        if (Speed > 0) c.FireEvents(GameObject, prev, Time); else if (Speed < 0) c.FireEvents(GameObject, Time, prev);
    }
}
