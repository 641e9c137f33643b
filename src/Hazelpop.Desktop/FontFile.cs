using Hazelpop.Platform;

namespace Hazelpop.Desktop;

/// <summary>Reads a font file whole and hands it on only when <see cref="FontCheck"/> finds it sound.</summary>
public static class FontFile
{
    /// <summary>The file's bytes, or null with the reason when it cannot be read or would not be safe to load.</summary>
    public static byte[]? Read(string path, IReadOnlyList<int> codepoints, out string? problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > FontCheck.MaxBytes) { problem = $"the file is {info.Length} bytes, more than a font of {FontCheck.MaxBytes} bytes"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return null;
        }
        problem = FontCheck.Problem(bytes, codepoints);
        return problem == null ? bytes : null;
    }
}
