namespace Hazelpop;

/// <summary>Where --screenshot writes, checked at start so a run of many frames does not end in a lost picture.</summary>
public static class ScreenshotTarget
{
    /// <summary>Null when a file can be written at the path (its folder made if need be), else why not.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(full))
            {
                // Kept as it is until the picture replaces it; only opened to see that it may be written.
                using var existing = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                return null;
            }
            // A byte written and flushed: a full disk or a read-only folder says so now, not after the run.
            using (var probe = new FileStream(full, FileMode.CreateNew, FileAccess.Write))
            {
                probe.WriteByte(0);
                probe.Flush(flushToDisk: true);
            }
            File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
