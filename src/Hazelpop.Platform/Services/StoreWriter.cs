namespace Hazelpop.Platform;

/// <summary>
/// Writes one of the game's files whole (<see cref="DataFile.WriteWhole"/>) whenever its owner changed
/// it: on the calling thread, or in the background, where the game thread only takes the snapshot and a
/// writer on the thread pool writes it a moment later (one write at a time, the newest snapshot waiting).
/// A failed write is logged once, kept and tried again a second later; <see cref="Save"/> writes now and
/// returns once everything is on disk or has failed.
/// </summary>
public sealed class StoreWriter
{
    readonly string _path;
    readonly string _what;
    readonly Func<byte[]> _snapshot;
    readonly Func<Log?> _log;
    bool _dirty;
    // Read on the game thread, set by whichever thread wrote last.
    long _retryAfter;
    volatile string? _lastWriteError;

    readonly object _gate = new();
    // The writer's turns run here; a turn writes whatever is newest when it gets to it.
    readonly FileQueue _writes = new(null);
    readonly Action _writeQueued;
    byte[]? _queued;
    bool _writing;
    // The last write failed and nothing newer was waiting: the game thread sends the current state again.
    // Written under the gate; read bare by the tick's Flush, which need not take the lock every tick.
    volatile bool _failedUnqueued;
    volatile bool _inBackground;

    /// <param name="path">The file written.</param>
    /// <param name="what">What the file holds, as its log lines name it ("Preferences").</param>
    /// <param name="snapshot">The file's bytes now; called on the thread that changed it.</param>
    /// <param name="log">Where a failure and the write after it are told (read at the time).</param>
    public StoreWriter(string path, string what, Func<byte[]> snapshot, Func<Log?> log)
    {
        _path = path;
        _what = what;
        _snapshot = snapshot;
        _log = log;
        _writeQueued = WriteQueued;
    }

    /// <summary>Runs before each write, inside it: what it throws fails that write.</summary>
    public Action? BeforeWrite { get; set; }

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the old file.</summary>
    public Action<string>? BeforeReplace { get; set; }

    /// <summary>Whether <see cref="Flush"/> hands the snapshot to the background writer (turning it off waits for that writer).</summary>
    public bool InBackground
    {
        get => _inBackground;
        set { if (!value) WaitForWrites(); _inBackground = value; }
    }

    /// <summary>Why the last write failed, while changes wait to be written; null once a write works.</summary>
    public string? Problem => _lastWriteError;

    /// <summary>The owner's data changed: the next <see cref="Flush"/> writes it.</summary>
    public void Changed() => _dirty = true;

    /// <summary>Whether there are changes that are not on disk yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            if (_dirty) return true;
            lock (_gate) return _failedUnqueued || _queued != null || _writing;
        }
    }

    /// <summary>Whether the background writer has nothing in hand.</summary>
    public bool Idle { get { lock (_gate) return _queued == null && !_writing; } }

    bool NeedsWrite() => _dirty || _failedUnqueued;

    /// <summary>Writes if anything changed, unless a write failed less than a second ago.</summary>
    public void Flush()
    {
        if (!NeedsWrite()) return;
        if (_lastWriteError != null && Environment.TickCount64 < Interlocked.Read(ref _retryAfter)) return;
        if (_inBackground) Queue();
        else Save();
    }

    /// <summary>Writes unsaved changes now, even within a second of a failed write, and returns once they
    /// are written or have failed.</summary>
    public void Save()
    {
        if (!_inBackground)
        {
            // a background write that failed before the writer was turned off still waits
            if (!NeedsWrite()) return;
            if (WriteNow(_snapshot(), rethrow: true)) { _dirty = false; _failedUnqueued = false; }
            return;
        }
        if (NeedsWrite()) Queue();
        WaitForWrites();
    }

    /// <summary>Returns once the background writer has written (or failed to write) everything handed to it.</summary>
    public void WaitForWrites() => _writes.WaitForWrites();

    // The game thread takes the snapshot; the writer only ever sees whole, finished bytes.
    void Queue()
    {
        var bytes = _snapshot();
        _dirty = false;
        lock (_gate)
        {
            _queued = bytes;
            _failedUnqueued = false;
            if (_writing) return;
            _writing = true;
        }
        _writes.Add(_writeQueued);
    }

    void WriteQueued()
    {
        while (true)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (_queued == null) { _writing = false; return; }
                bytes = _queued;
                _queued = null;
            }
            if (!WriteNow(bytes, rethrow: false))
                lock (_gate) if (_queued == null) _failedUnqueued = true;
        }
    }

    /// <summary>One whole-file write, with the failure kept and logged once; true when it worked.</summary>
    bool WriteNow(byte[] bytes, bool rethrow)
    {
        long now = Environment.TickCount64;
        try
        {
            BeforeWrite?.Invoke();
            DataFile.WriteWhole(_path, bytes, BeforeReplace);
            if (_lastWriteError != null) _log()?.Info($"{_what} saved again to {_path}");
            _lastWriteError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || !rethrow)
        {
            // Off the game thread nothing can take an exception: whatever it is counts as a failed write.
            Interlocked.Exchange(ref _retryAfter, now + 1000);
            if (_lastWriteError != e.Message) _log()?.Error($"{_what} cannot be saved to {_path}: {e.Message}");
            _lastWriteError = e.Message;
            return false;
        }
    }
}
