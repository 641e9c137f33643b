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

    /// <summary>A log file past this size is moved to NAME.1 when the log opens, so it never grows without end.</summary>
    public const long RollOverBytes = 4 * 1024 * 1024;

    public Log(string? filePath = null)
    {
        if (filePath == null) return;
        FilePath = Path.GetFullPath(filePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > RollOverBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"Log file {FilePath} cannot be opened: {e.Message}");
        }
    }

    /// <summary>The log file, when there is one.</summary>
    public string? FilePath { get; }

    public IReadOnlyList<LogLine> Lines { get { lock (_lock) return _captured.ToArray(); } }

    public bool Contains(string text) { lock (_lock) return _captured.Any(l => l.Text == text); }

    public int Count(string text) { lock (_lock) return _captured.Count(l => l.Text == text); }

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Whether per-frame and other chatty lines are written (the "VerboseLog" setting).</summary>
    public bool VerboseEnabled { get; set; }

    /// <summary>A line for whoever traces the game frame by frame; written only with <see cref="VerboseEnabled"/>.</summary>
    public void Verbose(string text) { if (VerboseEnabled) Write(LogLevel.Info, text); }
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
            if (_file == null) return;
            try { _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}"); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not take the game down with it: keep the console and the capture.
                try { _file.Dispose(); } catch (IOException) { }
                _file = null;
                Console.Error.WriteLine($"Log file {FilePath} cannot be written any more: {e.Message}");
            }
        }
    }

    public void Close()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }
}
