using System.Numerics;

namespace Hazelpop.Platform;

/// <summary>
/// Runs scenes with no window: fixed seed, stepped ticks, injected input, captured log,
/// and a data folder of its own. Tests, tools and benchmarks use it.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    /// <summary>
    /// True only when the caller named no data directory; Dispose then deletes the folder, while a
    /// folder the caller passed in is kept.
    /// </summary>
    readonly bool _ownsDataDir;
    Vector2 _pointer = new(InputState.ReferenceWidth / 2, 100);
    bool _held;
    readonly List<Touch> _touches = new();
    bool _back;

    public Engine Engine { get; }
    public string DataDirectory { get; }
    public Log Log => Engine.Log;

    public HeadlessHost(int seed = 1, string? dataDirectory = null, string? assetsDirectory = null, bool echoLog = false, bool rulesOnly = false)
    {
        _ownsDataDir = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "hazelpop-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        // A rules-only run (a replay's check) is read from its captured lines: no log file to write and remove.
        var log = new Log(rulesOnly ? null : Path.Combine(DataDirectory, "hazelpop.log")) { WriteToConsole = echoLog };
        Engine = new Engine(new EngineOptions
        {
            Seed = seed,
            DataDirectory = DataDirectory,
            AssetsDirectory = assetsDirectory ?? DataPaths.DefaultAssetsDirectory(),
            Log = log,
            Headless = true,
            RulesOnly = rulesOnly,
        });
    }

    public HeadlessHost LoadScene(string name)
    {
        // The scene's builder has run by the time this returns, though no tick has.
        Engine.Scenes.LoadSceneNow(name);
        return this;
    }

    /// <summary>Whether each step returns only once the files it changed are on disk (tests read the
    /// data folder right after a step). Off, the file is written beside the ticks, as in the window.</summary>
    public bool WaitsForSaves { get; set; } = true;

    /// <summary>Runs n ticks with the input set so far.</summary>
    public void Step(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            Engine.Input.SetPointer(_pointer, _held);
            if (_touches.Count > 0) { Engine.Input.SetTouches(_touches); AdvanceTouchPhases(); }
            if (_back) { Engine.Input.PressBack(); _back = false; }
            FeedKeys();
            Engine.Tick();
            if (WaitsForSaves)
            {
                var stores = Engine.Stores;
                for (int s = 0; s < stores.Count; s++) stores[s].WaitForWrites();
            }
        }
    }

    /// <summary>Runs ticks until the condition holds or the limit passes; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxTicks = 60 * 60)
    {
        // Checks before each tick and once more after the last, so a condition that already holds
        // costs no ticks and a limit of 0 still checks once.
        for (int i = 0; i < maxTicks; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Rounds up to whole ticks at 60 per second: 0.51 s is 30.6, so 31 ticks. The small
    /// subtraction keeps a product just above a whole number through float error from adding a
    /// tick.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60 - 1e-3f));

    // ---- pointer (reference-screen points, origin bottom left) ----

    public void PointerMove(Vector2 screen) => _pointer = screen;
    public void PointerDown(Vector2 screen) { _pointer = screen; _held = true; }
    public void PointerUp(Vector2 screen) { _pointer = screen; _held = false; }
    public void PointerUp() => _held = false;

    /// <summary>Press, hold for a tick, release: a click.</summary>
    public void Click(Vector2 screen) { PointerDown(screen); Step(); PointerUp(screen); Step(); }

    /// <summary>
    /// Converted when called, so if the camera or the target moves later, the pointer stays at the
    /// old screen point.
    /// </summary>
    public Vector2 WorldToScreen(Vector3 world) =>
        (Engine.MainCamera ?? throw new InvalidOperationException("No main camera")).WorldToScreen(world);

    public void PointerDownWorld(Vector3 world) => PointerDown(WorldToScreen(world));
    public void PointerMoveWorld(Vector3 world) => PointerMove(WorldToScreen(world));
    public void PointerUpWorld(Vector3 world) => PointerUp(WorldToScreen(world));

    // ---- touches ----

    public void Touch(int index, TouchPhase phase, Vector2 screen)
    {
        // Keeps one entry per index, so a second call before the next Step replaces the first:
        // Began followed directly by Ended passes on only Ended.
        _touches.RemoveAll(t => t.Index == index);
        _touches.Add(new Touch(index, phase, screen));
        _touches.Sort((a, b) => a.Index.CompareTo(b.Index));
    }

    void AdvanceTouchPhases()
    {
        // Goes backwards because RemoveAt shifts the later entries down; a forward loop would skip
        // one.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved) _touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }

    /// <summary>
    /// Lasts for one tick, and several calls before a Step count as one press.
    /// </summary>
    public void PressBack() => _back = true;

    /// <summary>As if the window lost or got back the input focus, from the next tick on.</summary>
    public void SetWindowFocused(bool focused) => Engine.Input.SetWindowFocused(focused);

    // ---- objects ----

    public T Find<T>() where T : class => Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");
    public T? TryFind<T>() where T : class => Engine.FindObjectOfType<T>();
    public GameObject? FindObject(string name) => Engine.Find(name);
    public IReadOnlyList<LogLine> LogLines => Engine.Log.Lines;

    public void Dispose()
    {
        // The engine shuts down before the folder is deleted, since its log file lies in there. A
        // folder that is locked or denied is left behind rather than failing the caller.
        Engine.Shutdown();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
