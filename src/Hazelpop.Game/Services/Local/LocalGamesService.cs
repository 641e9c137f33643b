using System.Globalization;
using System.Text.Json;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services.Local;

/// <summary>
/// The games service on the desktop: the player's personal bests, the top 10 of each leaderboard
/// with their dates, kept in gamesservice.json in the data folder. It is written as the preferences are:
/// in a running game by the background writer (the tick only takes the snapshot), through a temporary
/// file and a rename, so a crash leaves the old or the new file; a failed write is tried again each
/// second, and the engine's stop waits for the last one. Sign-in succeeds unless the settings say it must fail. Its leaderboard
/// screen is <see cref="GamesServicePanel"/>.
/// </summary>
public sealed class LocalGamesService : IGamesService, IDataStore
{
    /// <summary>Ten bests on each of two boards take a few KB.</summary>
    public const int MaxFileBytes = 1 << 20;

    public const string FileName = "gamesservice.json";
    public const int Kept = 10;

    /// <summary>One kept result; <paramref name="Level"/> is the puzzle level it was made on (0: none, as in endless).</summary>
    public readonly record struct Best(long Score, DateTime DateUtc, int Level = 0);

    /// <summary>The puzzle level being played when a score is reported (0 outside puzzle play).</summary>
    public Func<int> CurrentLevel { get; set; } = () =>
        Board.GlobalData.gameMode is Board.GameMode.PUZZLE_MODE or Board.GameMode.BONUS_MODE ? Board.GlobalData.Level : 0;

    readonly bool _signInWorks;
    readonly Dictionary<string, List<Best>> _boards = new(StringComparer.Ordinal);
    bool _initialized, _loaded;
    readonly StoreWriter _writer;
    // Told whether their report reached the disk, on the game thread once the write is over.
    readonly List<Action<bool>> _waiting = new();

    public string FilePath { get; }
    public int SignInRequests { get; private set; }
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public LocalGamesService(string dataDirectory, bool signInWorks)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        _signInWorks = signInWorks;
        _writer = new StoreWriter(FilePath, "Games service bests", Serialize, () => Engine.HasCurrent ? Engine.Current.Log : null);
    }

    public void Initialize() => _initialized = true;
    public bool DebugLogEnabled { get; set; }
    public void Activate() { }
    public bool IsSignedIn { get; private set; }

    public void SignIn(Action<bool> completed)
    {
        SignInRequests++;
        IsSignedIn = _initialized && _signInWorks;
        completed(IsSignedIn);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? completed)
    {
        if (!IsSignedIn || string.IsNullOrEmpty(leaderboardId)) { completed?.Invoke(false); return; }
        Load();
        if (!_boards.TryGetValue(leaderboardId, out var list)) _boards[leaderboardId] = list = new();
        // Only a puzzle result belongs to a level.
        int level = leaderboardId == GamesServiceIds.Puzzle ? Math.Max(0, CurrentLevel()) : 0;
        list.Add(new Best(score, Clock(), level));
        // Highest first; an equal score keeps the earlier date ahead.
        list.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.DateUtc.CompareTo(b.DateUtc));
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        _writer.Changed();
        if (Engine.HasCurrent)
        {
            // Taken by the end of this tick and written beside the ticks; a failed write is tried again each second.
            _writer.InBackground = true;
            Engine.Current.AddStore(this);
            if (completed != null) _waiting.Add(completed);
            return;
        }
        _writer.InBackground = false;
        _writer.Save();
        completed?.Invoke(!_writer.HasUnsavedChanges);
    }

    public void ShowLeaderboardUI()
    {
        if (!IsSignedIn) return;
        GamesServicePanel.Open(this);
    }

    /// <summary>The kept bests of one leaderboard, best first.</summary>
    public IReadOnlyList<Best> Bests(string leaderboardId)
    {
        Load();
        return _boards.TryGetValue(leaderboardId, out var l) ? l.ToArray() : [];
    }

    void Load()
    {
        if (_loaded) return;
        _loaded = true;
        try
        {
            DataFile.DeleteLeftovers(FilePath);
            var bytes = DataFile.ReadRegular(FilePath, MaxFileBytes);
            if (bytes == null) return;
            using var doc = JsonDocument.Parse(bytes);
            foreach (var board in doc.RootElement.GetProperty("boards").EnumerateObject())
            {
                var list = new List<Best>();
                foreach (var e in board.Value.EnumerateArray())
                {
                    var date = DateTime.Parse(e.GetProperty("date").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                    int level = e.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out var lv) && lv > 0 ? lv : 0;
                    list.Add(new Best(e.GetProperty("score").GetInt64(), date, level));
                }
                _boards[board.Name] = list.OrderByDescending(b => b.Score).Take(Kept).ToList();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            _boards.Clear();
            var aside = FilePath + ".unreadable";
            try
            {
                if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
                else File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            if (Engine.HasCurrent) Engine.Current.Log.Error($"Games service file {FilePath} is unreadable ({e.Message}); kept as {aside}, starting with no bests");
        }
    }

    public string? SaveProblem => _writer.Problem;

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the old file.</summary>
    internal Action<string>? BeforeReplace { get => _writer.BeforeReplace; set => _writer.BeforeReplace = value; }

    public void Flush()
    {
        _writer.Flush();
        Tell();
    }

    public void Save()
    {
        _writer.Save();
        Tell();
    }

    public void WaitForWrites() => _writer.WaitForWrites();

    // The reports whose write is over learn how it went.
    void Tell()
    {
        if (_waiting.Count == 0 || !_writer.Idle) return;
        bool written = !_writer.HasUnsavedChanges;
        var told = _waiting.ToArray();
        _waiting.Clear();
        foreach (var c in told) c(written);
    }

    byte[] Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("boards");
            foreach (var (id, list) in _boards.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(id);
                foreach (var b in list)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", b.Score);
                    if (b.Level > 0) w.WriteNumber("level", b.Level);
                    w.WriteString("date", b.DateUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
