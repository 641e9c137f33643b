using System.Threading.Channels;
using Hazelpop.Game.Replays;

namespace Hazelpop.Server.Replays;

/// <summary>
/// Checks uploaded replays one at a time on a thread of its own (the game's rules keep class-wide state),
/// never on the request threads. The queue is bounded: when it is full a replay is refused at once, so a
/// flood of uploads can neither stall the server nor grow its memory.
/// </summary>
public sealed class ReplayChecks : IDisposable
{
    public const int QueueLength = 32;

    sealed record Job(byte[] Data, TaskCompletionSource<ReplayCheck> Done);

    readonly Channel<Job> _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(QueueLength) { SingleReader = true });
    readonly Thread _worker;
    readonly string _scratch;
    readonly TimeSpan _fixed, _perMinute;

    public ReplayChecks(ServerOptions options)
    {
        _fixed = TimeSpan.FromSeconds(options.ReplayCheckSeconds);
        _perMinute = TimeSpan.FromMilliseconds(options.ReplayCheckMillisecondsPerMinute);
        _scratch = Path.Combine(Path.GetTempPath(), "hazelpop-server-replays-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _worker = new Thread(Work) { IsBackground = true, Name = "replay checks" };
        _worker.Start();
    }

    /// <summary>The check's outcome; a full queue refuses at once.</summary>
    public Task<ReplayCheck> CheckAsync(byte[] data)
    {
        var job = new Job(data, new TaskCompletionSource<ReplayCheck>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_jobs.Writer.TryWrite(job))
            return Task.FromResult(new ReplayCheck(false, "The server is busy checking other games", null, null, 0));
        return job.Done.Task;
    }

    void Work()
    {
        var reader = _jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var job))
            {
                ReplayCheck check;
                try
                {
                    var replay = Replay.Parse(job.Data);
                    check = ReplayVerifier.Check(replay, Path.Combine(_scratch, "check"), Budget(replay.Result.Seconds));
                }
                catch (ReplayFormatException e) { check = new ReplayCheck(false, e.Message, null, null, 0); }
                catch (Exception e) { check = new ReplayCheck(false, "The replay could not be played: " + e.GetType().Name, null, null, 0); }
                job.Done.TrySetResult(check);
            }
        }
        // The checks empty their folder before each game; the last one's is removed here.
        try { if (Directory.Exists(_scratch)) Directory.Delete(_scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// How long a check of a game claiming this much play may take: a fixed part (engine, scene, level) and a
    /// little per minute. A real game checks at hundreds of times its play time, so only a check far slower than
    /// any real game (a forged long claim, a worker starved of CPU) runs out, and then frees the worker.
    /// </summary>
    public TimeSpan Budget(double playSeconds) => _fixed + _perMinute * (playSeconds / 60);

    public void Dispose() => _jobs.Writer.TryComplete();
}
