namespace Hazelpop.Platform;

/// <summary>
/// File work handed off the game thread (whole-file writes flushed to disk take milliseconds), run one job
/// at a time in the order given. Joined to the engine's stores, so the engine's stop and the headless
/// host's steps wait for it like the preferences. A job catches its own failures; anything it lets
/// through is logged, never thrown on a pool thread.
/// </summary>
public sealed class FileQueue : IDataStore
{
    readonly object _gate = new();
    readonly Queue<Action> _jobs = new();
    readonly Log? _log;
    bool _running;

    public FileQueue(Log? log) => _log = log;

    public void Add(Action job)
    {
        lock (_gate)
        {
            _jobs.Enqueue(job);
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static q => ((FileQueue)q!).Run(), this);
    }

    void Run()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                if (_jobs.Count == 0) { _running = false; Monitor.PulseAll(_gate); return; }
                job = _jobs.Dequeue();
            }
            try { job(); }
            catch (Exception e) { _log?.Exception("A file job", e); }
        }
    }

    /// <summary>Nothing waits for a tick: jobs start as they are added.</summary>
    public void Flush() { }

    public void Save() => WaitForWrites();

    public void WaitForWrites()
    {
        lock (_gate)
            while (_jobs.Count > 0 || _running) Monitor.Wait(_gate);
    }

    /// <summary>A job reports its own failures in the log.</summary>
    public string? SaveProblem => null;
}
