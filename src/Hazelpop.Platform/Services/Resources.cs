namespace Hazelpop.Platform;

/// <summary>Text resources that ship in assets/, addressed by path without extension ("MapData/ScoreRulesData").</summary>
public sealed class Resources
{
    readonly Dictionary<string, string> _overrides = new();
    public string Root { get; }

    public Resources(string root) => Root = root;

    /// <summary>Lets a test or tool supply a resource without a file.</summary>
    public void Override(string path, string text) => _overrides[path] = text;

    public bool Exists(string path) => _overrides.ContainsKey(path) || Locate(path) != null;

    public string LoadText(string path)
    {
        if (_overrides.TryGetValue(path, out var t)) return t;
        var file = Locate(path) ?? throw new FileNotFoundException($"Text resource \"{path}\" not found under {Root}");
        return File.ReadAllText(file);
    }

    string? Locate(string path)
    {
        if (path.Contains("..") || Path.IsPathRooted(path)) throw new ArgumentException($"Bad resource path \"{path}\"");
        foreach (var ext in new[] { ".txt", ".bytes", ".json", "" })
        {
            var f = Path.Combine(Root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
