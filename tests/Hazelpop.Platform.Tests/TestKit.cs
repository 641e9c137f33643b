/*
 * Gives engine tests a scriptable component and two shortcuts. A Hook counts each Start and Update
 * before it hands itself to the callback the test supplied. Hook.Fire and T.Tick read the clock of
 * Engine.Current, so an engine must be current when they run.
 */
namespace Hazelpop.Platform.Tests;

/// <summary>A behaviour whose lifecycle calls are set by the test.</summary>
sealed class Hook : Behaviour
{
    public Action<Hook>? OnStart, OnUpdate, OnDestroyed;
    public int Updates, Starts;
    public readonly List<string> Calls = new();

    public override void Start() { Starts++; OnStart?.Invoke(this); }
    public override void Update() { Updates++; OnUpdate?.Invoke(this); }
    public override void OnDestroy() => OnDestroyed?.Invoke(this);

    // Targets for Invoke by name.
    public readonly List<long> FiredAt = new();
    void Fire() => FiredAt.Add(Engine.Current.Time.TickCount);
    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Callbacks are set after AddComponent returns, so they see only lifecycle calls made from
    /// then on.
    /// </summary>
    public static Hook Make(string name, Action<Hook>? onStart = null, Action<Hook>? onUpdate = null)
    {
        var h = new GameObject(name).AddComponent<Hook>();
        h.OnStart = onStart;
        h.OnUpdate = onUpdate;
        return h;
    }
}

static class T
{
    public static long Tick => Engine.Current.Time.TickCount;
    public static bool Errors(HeadlessHost host, string part) => host.LogLines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(part));
}
