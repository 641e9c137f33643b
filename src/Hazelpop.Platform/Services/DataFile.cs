namespace Hazelpop.Platform;

/// <summary>
/// Reading and writing the game's own files in the data folder, whatever else may stand there: only a
/// regular file of a bounded size is read (a link to a device, a pipe or a huge file is refused without
/// being opened), and a whole new file replaces the old one only once it is on disk.
/// </summary>
public static class DataFile
{
    /// <summary>The file's bytes, or null when nothing is there. Anything that is not a readable
    /// regular file of at most maxBytes throws <see cref="IOException"/> saying what it is.</summary>
    public static byte[]? ReadRegular(string path, int maxBytes)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return null;
        if (info.LinkTarget != null)
        {
            // Follow the link to what it names: a device or a pipe behind it is no more a file than in its place.
            info = File.ResolveLinkTarget(path, returnFinalTarget: true) ?? throw new IOException("it is a link to nothing");
            if (!info.Exists) throw new IOException($"it is a link to \"{info.FullName}\", which is not there");
            info = new FileInfo(info.FullName);
        }
        if (Directory.Exists(info.FullName)) throw new IOException("it is a folder");
        long length = ((FileInfo)info).Length;
        // Devices and pipes give no size: never opened, since reading one may never end or never begin.
        if (length == 0) throw new IOException("it is empty or not a regular file");
        if (length > maxBytes) throw new IOException($"it is {length} bytes, more than the {maxBytes} a good one can be");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        var bytes = new byte[length + 1];
        int got = 0;
        while (got < bytes.Length)
        {
            int n = fs.Read(bytes, got, bytes.Length - got);
            if (n == 0) break;
            got += n;
        }
        if (got != length) throw new IOException("it changed while it was read, or is not a regular file");
        return bytes[..got];
    }

    /// <summary>Temporary names beside a file, in the order tried: something else standing on one (a folder, say) does not stop saving.</summary>
    public static IEnumerable<string> TempNames(string path)
    {
        yield return path + ".tmp";
        for (int i = 1; i <= 3; i++) yield return $"{path}.{i}.tmp";
    }

    /// <summary>Removes temporary files left by a crash before their rename (they are incomplete by definition); folders stay.</summary>
    public static void DeleteLeftovers(string path)
    {
        foreach (var tmp in TempNames(path))
        {
            try { if (!Directory.Exists(tmp) && (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null)) File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Writes the bytes to a temporary file beside the target, flushes it to disk and renames it over the
    /// target, so a crash at any moment leaves the old file or the new one. The first temporary name that
    /// can be made as a new regular file is used. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when none works or the rename fails; the old file is then untouched.
    /// </summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Exception? last = null;
        foreach (var tmp in TempNames(path))
        {
            if (Directory.Exists(tmp)) { last ??= new IOException($"\"{tmp}\" is a folder"); continue; }
            try
            {
                // Whatever stands there (a stale file, a pipe, a link) goes; a new file is made in its place, never opened through it.
                if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null) File.Delete(tmp);
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                last = e;
                TryDelete(tmp);
                continue;
            }
            try
            {
                beforeReplace?.Invoke(tmp);
                File.Move(tmp, path, overwrite: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(tmp);
                throw;
            }
        }
        throw last!;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A file of the game's that is written by the end of the tick in which it changed; a failed
/// write is kept in memory and tried again (a full disk may have room a moment later).</summary>
public interface IDataStore
{
    /// <summary>Writes what changed, unless a write failed less than a second ago.</summary>
    void Flush();
    /// <summary>Writes what changed now.</summary>
    void Save();
    /// <summary>Why the last write failed while changes wait; null when all is on disk or the last write worked.</summary>
    string? SaveProblem { get; }
    /// <summary>Returns once what a background writer was handed is written or has failed.</summary>
    void WaitForWrites() { }
}
