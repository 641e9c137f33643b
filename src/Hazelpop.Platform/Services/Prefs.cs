using System.Text;
using System.Text.Json;

namespace Hazelpop.Platform;

/// <summary>
/// The preference store: integers and strings by key, kept in one file (prefs.json) in the data folder.
/// Loaded when the engine starts; a change is taken by the end of the tick in which it was made and, in
/// the engine, written a moment later by a background writer (one write at a time, the newest first).
/// Writing goes to a temporary file that is flushed to disk and then renamed over the old one, so a
/// crash at any moment leaves the old file or the new one, never a torn one.
/// </summary>
public sealed class Prefs : IDataStore
{
    public const string FileName = "prefs.json";
    const int FormatVersion = 1;
    /// <summary>A store of every level's records is some tens of KB; anything this big is not one.</summary>
    public const int MaxFileBytes = 4 << 20;

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Log _log;
    readonly StoreWriter _writer;
    // Set by the background writer, read on the game thread.
    volatile string? _newerCopyPath;

    public string FilePath { get; }
    public string DataDirectory { get; }

    /// <summary>Where the last unreadable file was moved, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The "version" of a file written by a newer game, or null; such a file is copied aside before the first write.</summary>
    public int? NewerVersion { get; private set; }

    /// <summary>Why the last write failed, while changes wait to be written; null once a write works.</summary>
    public string? SaveProblem => _writer.Problem;

    /// <summary>Where the copy of a newer game's file was kept, once made.</summary>
    public string? NewerCopyPath => _newerCopyPath;

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the old file.</summary>
    internal Action<string>? BeforeReplace { get => _writer.BeforeReplace; set => _writer.BeforeReplace = value; }

    public Prefs(string dataDirectory, Log log)
    {
        _log = log;
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        _writer = new StoreWriter(FilePath, "Preferences", Serialize, () => _log)
        {
            BeforeWrite = () =>
            {
                Directory.CreateDirectory(DataDirectory);
                if (NewerVersion is int v && NewerCopyPath == null) KeepNewerCopy(v);
            },
        };
        Load();
    }

    /// <summary>
    /// Whether <see cref="Flush"/> hands the file to a background writer instead of writing it on the
    /// calling thread (a whole-file write with a flush to disk takes a millisecond or more: too long for
    /// a tick). <see cref="Save"/> still returns only once everything is written.
    /// </summary>
    public bool WritesInBackground
    {
        get => _writer.InBackground;
        set => _writer.InBackground = value;
    }

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public IReadOnlyCollection<string> Keys => _ints.Keys.Concat(_strings.Keys).ToArray();

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _strings.Remove(key);
        _ints[key] = value;
        _writer.Changed();
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _strings[key] = value ?? "";
        _writer.Changed();
    }

    public void DeleteKey(string key) { if (_ints.Remove(key) | _strings.Remove(key)) _writer.Changed(); }
    public void DeleteAll() { _ints.Clear(); _strings.Clear(); _writer.Changed(); }

    /// <summary>Whether there are changes that are not on disk yet.</summary>
    public bool HasUnsavedChanges => _writer.HasUnsavedChanges;

    /// <summary>Writes the file if anything changed (the engine calls this at the end of every tick).
    /// A failed write is logged, kept in memory and tried again a second later. In the background, the
    /// changes are taken now and written a moment later.</summary>
    public void Flush() => _writer.Flush();

    /// <summary>Writes unsaved changes now, even within a second of a failed write, and returns once they
    /// are written or have failed (the engine does this when it stops).</summary>
    public void Save() => _writer.Save();

    /// <summary>Returns once the background writer has written (or failed to write) everything handed to it.</summary>
    public void WaitForWrites() => _writer.WaitForWrites();

    // A newer game may keep more than this one reads: its file survives, beside the one written now.
    void KeepNewerCopy(int version)
    {
        var target = FreeName($"prefs.v{version.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        if (File.Exists(FilePath)) File.Copy(FilePath, target, overwrite: false);
        _newerCopyPath = target;
        _log.Warning($"Preferences file {FilePath} was written by a newer version of the game (format {version}); kept as {target} before this version writes its own");
    }

    string FreeName(string stem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path.Combine(DataDirectory, $"{stem}-{stamp}.json");
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = Path.Combine(DataDirectory, $"{stem}-{stamp}-{n}.json");
        return target;
    }

    byte[] Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var key in _ints.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(key, _ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var key in _strings.Keys.Order(StringComparer.Ordinal)) w.WriteString(key, _strings[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void Load()
    {
        DataFile.DeleteLeftovers(FilePath);
        JsonDocument doc;
        try
        {
            var bytes = DataFile.ReadRegular(FilePath, MaxFileBytes);
            if (bytes == null) return;
            // Some editors save UTF-8 with a byte-order mark; the JSON reader does not take one.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { doc.Dispose(); throw new FormatException("the top level is not an object"); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or DecoderFallbackException)
        {
            SetAside(e);
            return;
        }
        using (doc)
        {
            try { ReadRecords(doc.RootElement); }
            catch (InvalidOperationException e)
            {
                // A name that is half a surrogate pair: no record can be trusted to be the one written.
                _ints.Clear();
                _strings.Clear();
                SetAside(e);
            }
        }
    }

    // A record of the wrong kind is dropped alone, with one line naming it; the rest of the store stays.
    void ReadRecords(JsonElement root)
    {
        if (root.TryGetProperty("version", out var version))
        {
            if (version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int fv)) { if (fv > FormatVersion) NewerVersion = fv; }
            else Dropped("version", version, "an integer");
        }
        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) Dropped("ints", ints, "an object");
            else
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _ints[p.Name] = v;
                    else Dropped(p.Name, p.Value, "an integer");
                }
        }
        if (root.TryGetProperty("strings", out var strings))
        {
            if (strings.ValueKind != JsonValueKind.Object) Dropped("strings", strings, "an object");
            else
                foreach (var p in strings.EnumerateObject())
                {
                    string? text = null;
                    if (p.Value.ValueKind == JsonValueKind.String)
                        try { text = p.Value.GetString(); } catch (InvalidOperationException) { } // half a surrogate pair
                    if (text == null) { Dropped(p.Name, p.Value, "a string"); continue; }
                    _ints.Remove(p.Name);
                    _strings[p.Name] = text;
                }
        }
    }

    readonly HashSet<string> _droppedKeys = new(StringComparer.Ordinal);

    /// <summary>The keys read from the file whose values were of the wrong kind and were dropped.</summary>
    public IReadOnlyCollection<string> DroppedKeys => _droppedKeys;

    void Dropped(string key, JsonElement value, string wanted)
    {
        if (!_droppedKeys.Add(key)) return;
        var text = value.GetRawText();
        if (text.Length > 40) text = text[..40] + "…";
        _log.Warning($"Preferences file {FilePath}: \"{key}\" is not {wanted} ({text}); that record is dropped, the others are kept");
    }

    /// <summary>Keeps an unreadable file for inspection and starts with an empty store.</summary>
    void SetAside(Exception why)
    {
        NewerVersion = null;
        var target = FreeName("prefs.corrupt");
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
            else File.Move(FilePath, target);
            SetAsidePath = target;
            _log.Error($"Preferences file {FilePath} is unreadable ({why.Message}); kept as {target}, starting with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences file {FilePath} is unreadable ({why.Message}) and cannot be moved aside ({e.Message}); starting with empty preferences");
        }
    }
}
