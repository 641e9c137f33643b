using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Hazelpop.Platform;

namespace Hazelpop.Game.Levels;

/// <summary>One of the player's own levels as the index lists it, with its records (never the map's).</summary>
public sealed record MyLevelEntry(string Id, string Name, bool Proven, int BestScore, int Stars);

/// <summary>
/// The player's own levels in the data folder: "levels/ID.hzl" each, in the level's own file form, and a small
/// index ("levels/index.tsv") with their names, proven marks and best results. Every file is written whole
/// beside the old one and renamed over it, so a crash leaves the old file or the new. A level file without an
/// index line is listed again; an index line without its file is dropped.
/// </summary>
public sealed partial class MyLevelStore
{
    public const string FileExtension = ".hzl";
    const string IndexName = "index.tsv";
    const int MaxIndexBytes = 1 << 20;

    [GeneratedRegex("^L[0-9]{4,9}$")]
    private static partial Regex IdPattern();

    public string Folder { get; }

    public MyLevelStore(string dataDirectory) => Folder = Path.Combine(dataDirectory, "levels");

    /// <summary>The store of the running game's data folder.</summary>
    public static MyLevelStore Current => new(Engine.Current.Prefs.DataDirectory);

    string PathOf(string id)
    {
        if (!IdPattern().IsMatch(id)) throw new ArgumentException($"\"{id}\" is not a level of this store", nameof(id));
        return Path.Combine(Folder, id + FileExtension);
    }

    public IReadOnlyList<MyLevelEntry> List()
    {
        var entries = ReadIndex();
        bool changed = false;
        // An index line whose file went, or a file the index lost: the files are what counts.
        for (int i = entries.Count - 1; i >= 0; i--)
            if (!File.Exists(PathOf(entries[i].Id))) { entries.RemoveAt(i); changed = true; }
        if (Directory.Exists(Folder))
            foreach (var f in Directory.EnumerateFiles(Folder, "*" + FileExtension).Order(StringComparer.Ordinal))
            {
                string id = Path.GetFileNameWithoutExtension(f);
                if (!IdPattern().IsMatch(id) || entries.Any(e => e.Id == id)) continue;
                try { entries.Add(new MyLevelEntry(id, Load(id).Name, false, 0, 0)); changed = true; }
                catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
            }
        if (changed) TryWriteIndex(entries);
        return entries;
    }

    public MyLevelEntry? Find(string id) => List().FirstOrDefault(e => e.Id == id);

    public CustomLevel Load(string id)
    {
        var bytes = DataFile.ReadRegular(PathOf(id), CustomLevel.MaxFileBytes) ?? throw new FileNotFoundException("no such level", id);
        return CustomLevel.Parse(bytes);
    }

    /// <summary>Saves a level the game can play (refused otherwise); a changed level loses its proven mark. Returns its id.</summary>
    public string Save(CustomLevel level, string? id = null, bool? proven = null)
    {
        var problems = level.Problems();
        if (problems.Count > 0) throw new InvalidOperationException("The level cannot be saved yet: " + problems[0]);
        var entries = ReadIndex();
        id ??= NewId(entries);
        var old = entries.FindIndex(e => e.Id == id);
        bool same = false;
        if (old >= 0)
        {
            try { same = Load(id).SameLevel(level); }
            catch (Exception e) when (e is IOException or FormatException) { }
        }
        DataFile.WriteWhole(PathOf(id), Encoding.UTF8.GetBytes(level.ToFileText()));
        var entry = old >= 0
            ? entries[old] with { Name = level.Name, Proven = proven ?? (same && entries[old].Proven) }
            : new MyLevelEntry(id, level.Name, proven ?? false, 0, 0);
        if (old >= 0) entries[old] = entry; else entries.Add(entry);
        WriteIndex(entries);
        return id;
    }

    public string Copy(string id)
    {
        var level = Load(id);
        level.Name = CustomLevel.CleanName(level.Name + " copy");
        return Save(level, proven: Find(id)?.Proven ?? false);
    }

    public void Delete(string id)
    {
        var path = PathOf(id);
        var entries = ReadIndex();
        entries.RemoveAll(e => e.Id == id);
        WriteIndex(entries);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Writes the level's file where the player asked; returns the full path.</summary>
    public string Export(string id, string path)
    {
        var level = Load(id);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) full = Path.Combine(full, SafeFileName(level.Name) + FileExtension);
        DataFile.WriteWhole(full, Encoding.UTF8.GetBytes(level.ToFileText()));
        return full;
    }

    /// <summary>Reads a level file strictly and adds it as a new level; a bad file throws <see cref="FormatException"/> and nothing changes.</summary>
    public string Import(string path)
    {
        byte[]? bytes;
        try { bytes = DataFile.ReadRegular(Path.GetFullPath(path), CustomLevel.MaxFileBytes); }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw new FormatException("That file is not a Hazelpop level: " + e.Message);
        }
        if (bytes == null) throw new FileNotFoundException("There is no file at " + path, path);
        var level = CustomLevel.Parse(bytes);
        return Save(level);
    }

    /// <summary>A result of play: the best score and stars are kept.</summary>
    public void RecordResult(string id, int score, int stars)
    {
        var entries = ReadIndex();
        int i = entries.FindIndex(e => e.Id == id);
        if (i < 0) return;
        var e = entries[i];
        if (score <= e.BestScore && stars <= e.Stars) return;
        entries[i] = e with { BestScore = Math.Max(score, e.BestScore), Stars = Math.Max(stars, e.Stars) };
        WriteIndex(entries);
    }

    public void SetProven(string id, bool proven)
    {
        var entries = ReadIndex();
        int i = entries.FindIndex(e => e.Id == id);
        if (i < 0 || entries[i].Proven == proven) return;
        entries[i] = entries[i] with { Proven = proven };
        WriteIndex(entries);
    }

    static string NewId(List<MyLevelEntry> entries)
    {
        int n = 1;
        foreach (var e in entries)
            if (int.TryParse(e.Id.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int k)) n = Math.Max(n, k + 1);
        return "L" + n.ToString("0000", CultureInfo.InvariantCulture);
    }

    static string SafeFileName(string name)
    {
        var bad = Path.GetInvalidFileNameChars();
        var s = new string(name.Select(c => bad.Contains(c) || c == '.' ? '_' : c).ToArray()).Trim();
        return s.Length == 0 ? "level" : s;
    }

    List<MyLevelEntry> ReadIndex()
    {
        var list = new List<MyLevelEntry>();
        byte[]? bytes;
        try { bytes = DataFile.ReadRegular(Path.Combine(Folder, IndexName), MaxIndexBytes); }
        catch (IOException) { return list; }
        if (bytes == null) return list;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var f = line.TrimEnd('\r').Split('\t');
            if (f.Length != 5 || !IdPattern().IsMatch(f[0]) || list.Any(e => e.Id == f[0])) continue;
            int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int best);
            int.TryParse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int stars);
            list.Add(new MyLevelEntry(f[0], CustomLevel.CleanName(f[1]), f[2] == "1", Math.Max(0, best), Math.Clamp(stars, 0, 3)));
        }
        return list;
    }

    void WriteIndex(List<MyLevelEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries)
            sb.Append(e.Id).Append('\t').Append(CustomLevel.CleanName(e.Name)).Append('\t').Append(e.Proven ? '1' : '0').Append('\t')
              .Append(e.BestScore.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(e.Stars.ToString(CultureInfo.InvariantCulture)).Append('\n');
        DataFile.WriteWhole(Path.Combine(Folder, IndexName), Encoding.UTF8.GetBytes(sb.ToString()));
    }

    void TryWriteIndex(List<MyLevelEntry> entries)
    {
        try { WriteIndex(entries); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
