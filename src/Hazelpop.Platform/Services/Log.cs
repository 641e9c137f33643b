namespace Hazelpop.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The development log: console, a log file, and a capture list for tests.</summary>
public sealed class Log
{
    readonly object _lock = new();
    readonly List<LogLine> _captured = new();
    StreamWriter? _file;
    public bool WriteToConsole { get; set; } = true;

    public Log(string? filePath = null)
    {
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Log file {filePath} cannot be opened: {e.Message}");
        }
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_lock) return _captured.ToArray(); } }

    public bool Contains(string text) { lock (_lock) return _captured.Any(l => l.Text == text); }

    public int Count(string text) { lock (_lock) return _captured.Count(l => l.Text == text); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Exception(string where, Exception e) => Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}");

    public void Write(LogLevel level, string text)
    {
        lock (_lock)
        {
            _captured.Add(new LogLine(level, text));
            if (_captured.Count > 100_000) _captured.RemoveRange(0, 50_000);
            var line = level == LogLevel.Info ? text : $"[{level}] {text}";
            if (WriteToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
        }
    }

    public void Close()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }
}
