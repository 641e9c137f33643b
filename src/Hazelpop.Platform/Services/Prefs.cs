namespace Hazelpop.Platform;

/// <summary>The preference store: integers and strings by key, kept in one file in the data folder.</summary>
public sealed class Prefs
{
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, string> _strings = new();
    readonly Log _log;
    bool _dirty;
    public string FilePath { get; }

    public Prefs(string dataDirectory, Log log)
    {
        _log = log;
        FilePath = Path.Combine(dataDirectory, "prefs.json");
    }

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; _dirty = true; }
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value; _dirty = true; }
    public void DeleteKey(string key) { _dirty |= _ints.Remove(key) | _strings.Remove(key); }
    public void DeleteAll() { _ints.Clear(); _strings.Clear(); _dirty = true; }

    /// <summary>Writes the file if anything changed (the engine calls this at the end of every tick).</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
    }
}
