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
/// faster than it was played): short games the auto-player plays quickly, two-minute games at a person's
/// pace (a level aimed for two seconds a shot, an endless game until it is lost), and a check refused at
/// the start, which is the scene built, its first second run and taken down: what every check pays.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ReplayBench
{
    InputState _input = null!;
    InputRecorder _recorder = null!;
    int _t;
    byte[] _level = null!, _endless = null!, _levelLong = null!, _endlessLong = null!, _refused = null!;

    [GlobalSetup]
    public void Setup()
    {
        _input = new InputState();
        _recorder = new InputRecorder(64 * 1024 * 1024);
        _level = Record(false, 25);
        _endless = Record(true, 50);
        _levelLong = Record(false, 260, aimTicks: 120);
        _endlessLong = Record(true, 35, maxTicks: 60 * 150);
        // The short level claimed as won on its first tick: refused once its grace second has run.
        var r = Replay.Parse(_level);
        _refused = new Replay { Mode = r.Mode, Level = r.Level, Seed = r.Seed, HintsSeen = r.HintsSeen, Events = r.Events, Result = r.Result with { Ticks = 1 } }.ToBytes();
        foreach (var (name, data) in new[] { ("level 25", _level), ("endless from stage 50", _endless), ("level 260 at a person's pace", _levelLong), ("endless from stage 35", _endlessLong) })
        {
            var g = Replay.Parse(data);
            Console.WriteLine($"// {name}: {g.Result.Seconds:0.0} s of play ({g.Result.Ticks} ticks, {(g.Result.Won ? "won" : "lost")}, stage {g.Result.Stage}) in {data.Length} bytes");
        }
    }

    static byte[] Record(bool endless, int level, int aimTicks = 30, int maxTicks = 60 * 60 * 15) =>
        (RecordedGames.Play(7, endless, level, maxTicks, orLastStage: true, aimTicks) ?? throw new InvalidOperationException("no result")).ToBytes();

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

    [Benchmark]
    public bool CheckTwoMinuteLevelGame() => ReplayVerifier.Check(_levelLong).Verified;

    [Benchmark]
    public bool CheckTwoMinuteEndlessGame() => ReplayVerifier.Check(_endlessLong).Verified;

    [Benchmark]
    public bool CheckRefusedAtTheStart() => ReplayVerifier.Check(_refused).Verified;
}
