using BenchmarkDotNet.Attributes;
using Hazelpop.Game.Services;
using Hazelpop.Game.Services.Local;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>What a won level costs the main thread in the local services: one analytics line
/// (written and flushed to disk) and one games-service report with the tick that takes it (the bests
/// file is rewritten by the background writer, which the tick does not wait for).</summary>
[MemoryDiagnoser]
public class ServicesBench
{
    HeadlessHost _host = null!;
    LocalAnalyticsSink _sink = null!;
    LocalGamesService _games = null!;
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1) { WaitsForSaves = false };
        _sink = new LocalAnalyticsSink(_host.DataDirectory, _host.Log);
        _sink.SetCollectionEnabled(true);
        _games = new LocalGamesService(_host.DataDirectory, signInWorks: true);
        _games.Initialize();
        _games.SignIn(_ => { });
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void AnalyticsLine() => _sink.LogEvent(nameof(EventName.GamePlay), nameof(ParameterName.puzzel), "win_level_12_star_3_score_4500");

    [Benchmark]
    public void GamesServiceReport()
    {
        _games.ReportScore(1000 + (_n++ % 5000), "hazelpop_puzzle", null);
        _host.Step();
    }
}
