using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hazelpop.AutoPlay;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Replays;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// What a replay costs: recording one tick of input (a held pointer dragging, keys changing now and then;
/// goal 1 µs and 0 B), and checking a recorded game headless in the real game scene (goal 1,000 times
/// faster than it was played).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ReplayBench
{
    InputState _input = null!;
    InputRecorder _recorder = null!;
    int _t;
    byte[] _level = null!, _endless = null!;

    [GlobalSetup]
    public void Setup()
    {
        _input = new InputState();
        _recorder = new InputRecorder(64 * 1024 * 1024);
        _level = Record(false, 25);
        _endless = Record(true, 50);
        Console.WriteLine($"// level 25: {Replay.Parse(_level).Result.Seconds:0.0} s of play in {_level.Length} bytes; endless from stage 50: {Replay.Parse(_endless).Result.Seconds:0.0} s in {_endless.Length} bytes");
    }

    static byte[] Record(bool endless, int level) =>
        (RecordedGames.Play(7, endless, level, 60 * 60 * 15, orLastStage: true) ?? throw new InvalidOperationException("no result")).ToBytes();

    [Benchmark]
    public void RecordOneTick()
    {
        int t = ++_t;
        // A person's drag: a step that wobbles, a press or release now and then, a key every few seconds.
        _input.SetPointer(new Vector2(240 + (t % 97) * 1.3f + (t % 7), 300 + (t % 53) * 0.7f), t % 200 < 150);
        if (t % 240 == 0) _input.SetKey(Key.Left, (t / 240 & 1) == 0);
        _recorder.Record(_input);
        if (_recorder.Length > 60 * 1024 * 1024) _recorder = new InputRecorder(64 * 1024 * 1024);
    }

    [Benchmark]
    public bool CheckLevelGame() => ReplayVerifier.Check(_level).Verified;

    [Benchmark]
    public bool CheckEndlessGame() => ReplayVerifier.Check(_endless).Verified;
}
