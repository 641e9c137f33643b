using System.Text.Json;

namespace Hazelpop.Server.Api;

/// <summary>
/// The leaderboard answer as last read, kept for a moment (Limits:LeaderboardCacheMilliseconds): every
/// reader in that time gets the same bytes for one pair of board queries. A write of this server that can
/// move a board drops it, so a player sees their own result at once; another instance's writes show
/// within the moment.
/// </summary>
public sealed class BoardCache(ServerOptions options, TimeProvider clock)
{
    /// <summary>The lowest value on each board when it is full (below it nothing gets on); the least int when it has room.</summary>
    private sealed record Entry(byte[] Answer, long ReadAt, long Version, int EndlessFloor, int PuzzleFloor);

    private readonly SemaphoreSlim _reading = new(1, 1);
    private Entry? _entry;
    private long _version;

    /// <summary>Something that can move a board was stored.</summary>
    public void Drop() => Interlocked.Increment(ref _version);

    /// <summary>
    /// An endless score or a puzzle level with a star was stored (null: none of that kind). Boards only rise
    /// but for deletions, which drop them, so a result below a full board's lowest entry cannot move it, and
    /// the kept answer stays; anything else drops it.
    /// </summary>
    public void Saved(int? endlessScore, int? starredLevel)
    {
        var entry = Volatile.Read(ref _entry);
        if (entry is not null && entry.Version == Volatile.Read(ref _version)
            && !(endlessScore >= entry.EndlessFloor) && !(starredLevel >= entry.PuzzleFloor)) return;
        Drop();
    }

    public async Task<byte[]> GetAsync(Func<CancellationToken, Task<Answer<LeaderboardData>>> read, CancellationToken ct)
    {
        if (options.LeaderboardCacheMilliseconds == 0) return JsonSerializer.SerializeToUtf8Bytes(await read(ct), Answers.Json);
        if (Fresh() is { } kept) return kept;
        // One reader refreshes. The others meanwhile get the answer it replaces when nothing was stored since,
        // else they wait for the new one rather than all asking the database at once.
        if (!_reading.Wait(0))
        {
            if (Unchanged() is { } previous) return previous;
            await _reading.WaitAsync(ct);
        }
        try
        {
            if (Fresh() is { } meanwhile) return meanwhile;
            // The version is taken before the read: a write that lands during it drops this answer again.
            var version = Volatile.Read(ref _version);
            var started = clock.GetTimestamp();
            var board = await read(ct);
            var answer = JsonSerializer.SerializeToUtf8Bytes(board, Answers.Json);
            var data = board.Data!;
            Volatile.Write(ref _entry, new Entry(answer, started, version,
                Floor(data.EndlessJson.Select(e => e.Score)), Floor(data.PuzzleJson.Select(p => p.Level))));
            return answer;
        }
        finally
        {
            _reading.Release();
        }
    }

    private int Floor(IEnumerable<int> values)
    {
        var list = values.ToList();
        return list.Count >= options.LeaderboardSize ? list.Min() : int.MinValue;
    }

    private byte[]? Fresh()
    {
        var entry = Volatile.Read(ref _entry);
        return entry is not null && entry.Version == Volatile.Read(ref _version)
            && clock.GetElapsedTime(entry.ReadAt).TotalMilliseconds < options.LeaderboardCacheMilliseconds ? entry.Answer : null;
    }

    private byte[]? Unchanged()
    {
        var entry = Volatile.Read(ref _entry);
        return entry is not null && entry.Version == Volatile.Read(ref _version) ? entry.Answer : null;
    }
}
