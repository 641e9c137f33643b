namespace Hazelpop.Platform;

/// <summary>Mono PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    float[]? _samples;
    Func<float[]>? _make;
    readonly object _gate = new();

    public string Name { get; }
    public int SampleRate { get; }
    public AudioClip(string name, float[] samples, int sampleRate = 44100) { Name = name; _samples = samples; SampleRate = sampleRate; }

    /// <summary>A clip whose samples are made when first asked for (first played): a game with no sound card never makes them.</summary>
    public AudioClip(string name, Func<float[]> make, int sampleRate = 44100) { Name = name; _make = make; SampleRate = sampleRate; _count = -1; }

    /// <summary>
    /// The same with its length known beforehand, so a silent game can time the clip (when a sound
    /// ends, when its object goes) without ever making it.
    /// </summary>
    public AudioClip(string name, Func<float[]> make, int sampleRate, int sampleCount) { Name = name; _make = make; SampleRate = sampleRate; _count = sampleCount; }

    readonly int _count;

    /// <summary>How many samples the clip has (made only when its length was not given).</summary>
    public int SampleCount => _samples?.Length ?? (_count >= 0 ? _count : Samples.Length);

    public float[] Samples
    {
        get
        {
            if (_samples != null) return _samples;
            lock (_gate)
            {
                if (_samples == null) { _samples = _make!(); _make = null; }
                return _samples;
            }
        }
    }

    /// <summary>False while a clip made on first use has not been asked for yet.</summary>
    public bool IsMade => _samples != null;
    public float Length => SampleCount / (float)SampleRate;
}

/// <summary>Where mixed sound goes. The desktop backend opens the sound card; with none, the game runs silent.</summary>
public interface IAudioDevice
{
    int SampleRate { get; }
    /// <summary>How many frames the device can take now.</summary>
    int FramesWanted { get; }
    void Submit(ReadOnlySpan<float> mono);
    /// <summary>
    /// Sound already submitted but not yet given to the sound card, which a sound starting now may
    /// still join, so it is heard that much sooner (empty where the device cannot say).
    /// </summary>
    Span<float> Unplayed => Span<float>.Empty;
}

public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    internal double Position; // in clip samples
    bool _playing;

    public bool IsPlaying => _playing;

    public override void Start() { if (PlayOnAwake && Clip != null && !_playing) Play(); }

    public void Play()
    {
        if (Clip == null) return;
        Position = 0;
        _playing = true;
        Engine.Audio.Attach(this);
    }

    public void Stop() { _playing = false; Position = 0; }
    public void Pause() => _playing = false;

    public void PlayOneShot(AudioClip clip, float volume = 1f) => Engine.Audio.PlayOneShot(clip, volume * Volume, this);

    internal void Finish() { _playing = false; Position = 0; }

    public override void OnDisable() => _playing = false;
}

/// <summary>The last few clip names started, in a ring of fixed size; <see cref="Started"/> counts them all.</summary>
public sealed class RecentClips : IReadOnlyList<string>
{
    /// <summary>More than any one burst, fall or win plays at once.</summary>
    public const int Kept = 256;

    readonly string[] _ring;
    int _next, _count;

    public RecentClips(int capacity) => _ring = new string[capacity];

    /// <summary>Clips started since the engine began (or the last <see cref="Clear"/>), kept or not.</summary>
    public long Started { get; private set; }
    public int Count => _count;

    public string this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            int i = _next - _count + index;
            return _ring[i < 0 ? i + _ring.Length : i];
        }
    }

    public void Add(string clip)
    {
        _ring[_next] = clip;
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
        Started++;
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _next = _count = 0;
        Started = 0;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Mixes playing sources. Positions advance with simulated time when silent, with the device otherwise.</summary>
public sealed class AudioSystem
{
    readonly IAudioDevice? _device;
    readonly List<AudioSource> _sources = new();
    readonly List<AudioSource> _fresh = new(); // started since the last mix
    readonly List<OneShot> _oneShots = new();
    float[] _mix = new float[4096];
    public float MasterVolume { get; set; } = 1f;
    public bool Silent => _device == null;
    /// <summary>The names of the clips started last, oldest first, for tests and logs: a game left
    /// running for hours plays hundreds of thousands, so only the newest are kept.</summary>
    public RecentClips PlayedClips { get; } = new(RecentClips.Kept);

    sealed class OneShot { public required AudioClip Clip; public float Volume; public double Position; public AudioSource? Owner; }

    readonly Log _log;

    internal AudioSystem(IAudioDevice? device, Log log)
    {
        _device = device;
        _log = log;
        if (device == null) log.Info("No audio device: the game runs silent");
    }

    internal void Attach(AudioSource s)
    {
        if (s.Clip != null) Started(s.Clip.Name);
        if (!_sources.Contains(s)) _sources.Add(s);
        if (!_fresh.Contains(s)) _fresh.Add(s);
    }

    internal void PlayOneShot(AudioClip clip, float volume, AudioSource? owner)
    {
        Started(clip.Name);
        // Finished one-shots are taken again: every pop of a session would be a new object otherwise.
        var o = _spareShots.Count > 0 ? _spareShots.Pop() : new OneShot { Clip = clip };
        o.Clip = clip;
        o.Volume = volume;
        o.Position = 0;
        o.Owner = owner;
        _oneShots.Add(o);
    }

    readonly Stack<OneShot> _spareShots = new();

    // Finished (or orphaned) one-shots go back to the spares, in the list's order.
    void RemoveOneShots(Predicate<OneShot> done)
    {
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var o = _oneShots[i];
            if (done(o)) { o.Owner = null; _spareShots.Push(o); }
            else _oneShots[kept++] = o;
        }
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }

    void Started(string clip)
    {
        PlayedClips.Add(clip);
        // the tick a sound is asked for, to be set against what the sound card was given
        if (_log.VerboseEnabled) _log.Verbose("Sound \"" + clip + "\" starts");
    }

    internal void StopAll() { foreach (var s in _sources) s.Finish(); _sources.Clear(); RemoveOneShots(static _ => true); _fresh.Clear(); }

    /// <summary>
    /// Sources started since the last mix join the sound not yet given to the card instead of
    /// waiting behind it: a pop is heard with its burst, not a queue's length later. The queued
    /// sound was limited already; it is taken back through the limiter's inverse and limited again.
    /// </summary>
    void JoinUnplayed(Span<float> unplayed)
    {
        foreach (var s in _fresh)
        {
            if (!s.IsAlive() || !s.IsPlaying || s.Position != 0) continue;
            var clip = s.Clip!;
            double step = clip.SampleRate / (double)_device!.SampleRate;
            float vol = s.Volume * MasterVolume;
            for (int i = 0; i < unplayed.Length && s.IsPlaying; i++)
            {
                float was = Math.Clamp(unplayed[i], -0.999999f, 0.999999f);
                unplayed[i] = MathF.Tanh(MathF.Atanh(was) + Sample(clip, s.Position) * vol);
                Advance(s, step);
            }
        }
        _fresh.Clear();
    }

    internal void Step(float dt)
    {
        _sources.RemoveAll(s => !s.IsAlive() || !s.IsPlaying);
        RemoveOneShots(static o => o.Owner != null && !o.Owner.IsAlive());
        if (_device == null)
        {
            _fresh.Clear();
            foreach (var s in _sources) Advance(s, dt * s.Clip!.SampleRate);
            foreach (var o in _oneShots) o.Position += dt * o.Clip.SampleRate;
            RemoveOneShots(static o => o.Position >= o.Clip.SampleCount);
            return;
        }
        if (_fresh.Count > 0) JoinUnplayed(_device.Unplayed);
        int frames = _device.FramesWanted;
        if (frames <= 0) return;
        if (_mix.Length < frames) _mix = new float[frames];
        var mix = _mix.AsSpan(0, frames);
        mix.Clear();
        double outRate = _device.SampleRate;
        foreach (var s in _sources)
        {
            var clip = s.Clip!;
            double step = clip.SampleRate / outRate;
            float vol = s.Volume * MasterVolume;
            for (int i = 0; i < frames && s.IsPlaying; i++)
            {
                mix[i] += Sample(clip, s.Position) * vol;
                Advance(s, step);
            }
        }
        foreach (var o in _oneShots)
        {
            double step = o.Clip.SampleRate / outRate;
            float vol = o.Volume * MasterVolume;
            for (int i = 0; i < frames && o.Position < o.Clip.Samples.Length; i++) { mix[i] += Sample(o.Clip, o.Position) * vol; o.Position += step; }
        }
        RemoveOneShots(static o => o.Position >= o.Clip.Samples.Length);
        for (int i = 0; i < frames; i++) mix[i] = MathF.Tanh(mix[i]); // soft limit: overlapping effects never clip hard
        _device.Submit(mix);
    }

    static float Sample(AudioClip c, double pos)
    {
        int i = (int)pos;
        if (i >= c.Samples.Length) return 0;
        return c.Samples[i];
    }

    static void Advance(AudioSource s, double samples)
    {
        s.Position += samples;
        int n = s.Clip!.SampleCount;
        if (s.Position >= n)
        {
            if (s.Loop && n > 0) s.Position %= n;
            else s.Finish();
        }
    }
}
