using System.Globalization;
using Hazelpop.AutoPlay;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Replays;
using Hazelpop.Platform;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// Games played by the auto-player and recorded here are replayed by the game in a process of its own
/// (<c>--check-replay</c>): each must end on the same score, stars, shots, tick and field hash. They are recorded
/// with everything a player sees (guide, landing ghost, particles) and checked by the rules-only verifier.
/// </summary>
public sealed class ReplayDeterminismTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    /// <summary>Every level in CI (CI=true) or with HAZELPOP_REPLAY_ALL_LEVELS=1; otherwise every fifth level, a
    /// spread over the map from the first to the timed ones (all 300 take about five minutes on one core).</summary>
    static IEnumerable<int> Levels() =>
        Environment.GetEnvironmentVariable("HAZELPOP_REPLAY_ALL_LEVELS") == "1" || Environment.GetEnvironmentVariable("CI") == "true"
            ? Enumerable.Range(1, GlobalData.LAST_LEVEL)
            : Enumerable.Range(0, 60).Select(i => 1 + i * 5).Append(GlobalData.LAST_LEVEL);

    static Replay Record(int seed, bool endless, int level, int aimTicks = 30)
    {
        // An endless game still going at the limit: its last stage won is what it has.
        var final = RecordedGames.Play(seed, endless, level, 60 * 60 * 15, orLastStage: true, aimTicks);
        Assert.True(final != null, (endless ? "endless from stage " : "level ") + level + " reached no result");
        return final!;
    }

    [Fact]
    public void Recorded_levels_and_endless_games_replay_identically_in_a_fresh_process()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-determinism-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            var expected = new Dictionary<string, ReplayResult>();
            void Keep(string name, Replay r)
            {
                File.WriteAllBytes(Path.Combine(dir, name + ReplayStore.Extension), r.ToBytes());
                expected[name + ReplayStore.Extension] = r.Result;
            }
            foreach (int level in Levels()) Keep("level-" + level.ToString("D3", CultureInfo.InvariantCulture), Record(100 + level, false, level));
            // Endless from late stages, where the field sinks fast and a game ends within minutes; every other one
            // aimed at a person's pace (two seconds a shot), so the field sinks and makes rows while the guide shows.
            for (int g = 0; g < 20; g++)
                Keep("endless-" + g.ToString("D2", CultureInfo.InvariantCulture), Record(500 + g, true, 40 + g, g % 2 == 0 ? 30 : 120));

            var run = window.RunGame(new[] { "--check-replay", dir }, TimeSpan.FromMinutes(20), "unused");
            output.WriteLine(run.Log);
            Assert.Equal(0, run.ExitCode);
            Assert.Contains($"{expected.Count} of {expected.Count} replays verified", run.Log);
            foreach (var (name, r) in expected)
                Assert.Contains(FormattableString.Invariant($"{name}: verified, score {r.Score}, {r.Stars} stars, {r.Shots} shots, {r.Ticks} ticks, field {r.FieldHash:x16}"), run.Log);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
