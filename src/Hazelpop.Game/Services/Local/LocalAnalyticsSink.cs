using System.Globalization;
using System.Text;
using System.Text.Json;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services.Local;

/// <summary>One analytics event as the sinks keep it.</summary>
public readonly record struct AnalyticsRecord(DateTime TimeUtc, string Event, string? Parameter, string? Value)
{
    public string TimeText => TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("time", TimeText);
        w.WriteString("event", Event);
        if (Parameter != null)
        {
            w.WriteString("parameter", Parameter);
            w.WriteString("value", Value ?? "");
        }
        w.WriteEndObject();
    }
}

/// <summary>
/// The analytics SDK on the desktop: every event sent becomes one JSON line of analytics.jsonl in the
/// data folder. A line goes out in one write and is flushed, and a torn last line left by a crash
/// is cut off when the file is next opened, so the file only ever holds whole lines. Past 1 MB the file
/// moves to analytics.jsonl.1. Events sent before collection is switched on wait in memory.
/// </summary>
public sealed class LocalAnalyticsSink : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    public const long RotateBytes = 1024 * 1024;

    readonly Log _log;
    readonly AnalyticsUploader? _uploader;
    readonly List<AnalyticsRecord> _waiting = new();
    bool _collecting, _switchedOnce, _repaired;
    string? _lastError;

    public string FilePath { get; }
    /// <summary>Test hook: the clock events are stamped with.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public LocalAnalyticsSink(string dataDirectory, Log log, AnalyticsUploader? uploader = null)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        _log = log;
        _uploader = uploader;
    }

    /// <summary>Nothing to repair on the desktop: the check answers at once.</summary>
    public void CheckAndFixDependencies(Action<bool> completed) => completed(true);

    public void SetCollectionEnabled(bool enabled)
    {
        _collecting = enabled;
        _switchedOnce = true;
        if (!enabled) { _waiting.Clear(); return; }
        foreach (var r in _waiting) Write(r);
        _waiting.Clear();
    }

    public void LogEvent(string name) => Add(new AnalyticsRecord(Clock(), name, null, null));

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Add(new AnalyticsRecord(Clock(), name, parameterName, parameterValue));

    void Add(AnalyticsRecord r)
    {
        if (_collecting) { Write(r); return; }
        // Switched off on purpose: dropped. Not switched on yet: kept for the switch (a few at most).
        if (!_switchedOnce && _waiting.Count < 100) _waiting.Add(r);
    }

    void Write(AnalyticsRecord r)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer)) r.WriteTo(w);
        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (!_repaired) { CutTornTail(); _repaired = true; }
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length + line.Length > RotateBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
            using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                // One write of the whole line, handed to the system at once: a crash of the game
                // cannot tear it, and a torn tail after a power cut is cut off above. No disk sync:
                // it would cost the victory's frame several milliseconds.
                fs.Write(line);
                fs.Flush();
            }
            if (_lastError != null) _log.Info($"Analytics written again to {FilePath}");
            _lastError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_lastError != e.Message) _log.Error($"Analytics cannot be written to {FilePath}: {e.Message}");
            _lastError = e.Message;
        }
        // The upload is a copy: whatever happens to it, the local line stays.
        try { _uploader?.Add(r); }
        catch (Exception e) { _log.Exception("Analytics upload", e); }
    }

    /// <summary>A crash in the middle of a write can leave part of a line: cut back to the last whole one.</summary>
    void CutTornTail()
    {
        if (!File.Exists(FilePath)) return;
        using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        long len = fs.Length;
        if (len == 0) return;
        fs.Position = len - 1;
        if (fs.ReadByte() == '\n') return;
        long keep = 0;
        var buf = new byte[4096];
        for (long end = len; end > 0 && keep == 0;)
        {
            int n = (int)Math.Min(buf.Length, end);
            fs.Position = end - n;
            fs.ReadExactly(buf, 0, n);
            for (int i = n - 1; i >= 0; i--) if (buf[i] == '\n') { keep = end - n + i + 1; break; }
            end -= n;
        }
        fs.SetLength(keep);
        _log.Warning($"Analytics file {FilePath} ended in a torn line; cut back to {keep} bytes");
    }

    /// <summary>The events written so far, oldest first (the rotated file, then the current one).</summary>
    public static List<JsonElement> ReadAll(string dataDirectory)
    {
        var list = new List<JsonElement>();
        foreach (var f in new[] { Path.Combine(dataDirectory, FileName + ".1"), Path.Combine(dataDirectory, FileName) })
        {
            if (!File.Exists(f)) continue;
            foreach (var line in File.ReadAllLines(f, Encoding.UTF8))
                if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        }
        return list;
    }
}

/// <summary>Analytics off: events go nowhere.</summary>
public sealed class NoAnalytics : IAnalyticsSdk
{
    public void CheckAndFixDependencies(Action<bool> completed) => completed(true);
    public void SetCollectionEnabled(bool enabled) { }
    public void LogEvent(string name) { }
    public void LogEvent(string name, string parameterName, string parameterValue) { }
}
