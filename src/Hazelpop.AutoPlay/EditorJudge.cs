using Hazelpop.Game.Board;
using Hazelpop.Game.Levels;

namespace Hazelpop.AutoPlay;

/// <summary>
/// The editor's check: the novice, casual and expert players and the perfect planner play the level on the
/// board copy with a budget nobody runs out of, on every core but two (the window keeps its frame rate); a game with the level's own bullets is
/// won when it needed no more. Bullets and stars are suggested by the level tool's rules.
/// </summary>
public sealed class EditorJudge : ILevelJudge
{
    /// <summary>Share of casual's games the suggested bullets allow, and of the expert's.</summary>
    public const double CasualShare = 0.85, ExpertShare = 0.97;
    /// <summary>Share of the perfect planner's games it must win for the level to count as proven.</summary>
    public const double ProvenShare = 0.9;
    public const int PerfectGames = 10;

    public JudgeReport Judge(CustomLevel level, int gamesPerPlayer, Action<double> progress, CancellationToken cancel)
    {
        var data = LevelData.Parse(level.LayoutText());
        var rules = GlobalData.PointReward;
        int[] combo = Enumerable.Range(0, 15).Select(i => rules[i, 1]).ToArray();
        int[] fall = Enumerable.Range(0, 15).Select(i => rules[i, 2]).ToArray();
        var players = new (string name, Skill? skill, int games)[]
        {
            ("novice", Skill.Novice, gamesPerPlayer), ("casual", Skill.Casual, gamesPerPlayer),
            ("expert", Skill.Expert, gamesPerPlayer), ("perfect planner", null, PerfectGames),
        };
        var jobs = players.SelectMany((p, i) => Enumerable.Range(0, p.games).Select(seed => (player: i, seed))).ToArray();
        var results = new PlayResult[jobs.Length];
        int done = 0;
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) };
        Parallel.For(0, jobs.Length, options, k =>
        {
            var (p, seed) = jobs[k];
            IShotChooser chooser = players[p].skill is { } s ? new PersonPlayer(s, seed + 1) : new Planner();
            results[k] = SimGame.Play(CustomPlay.LevelNumber, data, level.Squirrels, Budgets.Open, combo, fall, seed + 1, chooser);
            progress((double)Interlocked.Increment(ref done) / jobs.Length);
        });
        cancel.ThrowIfCancellationRequested();

        var byPlayer = players.Select((_, i) => results.Where((_, k) => jobs[k].player == i).ToList()).ToArray();
        var lines = players.Select((p, i) =>
        {
            var wins = byPlayer[i].Where(r => WonWith(r, level.Bullets, level.Seconds, p.skill)).ToList();
            return new JudgeLine(p.name, byPlayer[i].Count, wins.Count, wins.Count == 0 ? 0 : wins.Average(r => r.ShotsUsed));
        }).ToList();

        var (casual, expert, perfect) = (byPlayer[1], byPlayer[2], byPlayer[3]);
        int bullets = Math.Max(Budgets.BudgetFor(casual, CasualShare), Budgets.BudgetFor(expert, ExpertShare));
        bullets = Math.Clamp(bullets, 1, CustomLevel.MaxBullets);
        var cw = casual.Where(r => r.Won && r.Consumed <= bullets).Select(r => Budgets.ScoreWith(r, bullets, fall)).Order().ToList();
        var ew = expert.Where(r => r.Won && r.Consumed <= bullets).Select(r => Budgets.ScoreWith(r, bullets, fall)).Order().ToList();
        int[] stars = cw.Count > 0 ? ToArray(Stars.ForPeople(cw, ew)) : new[] { 0, 0, 0 };
        int seconds = level.Seconds > 0 ? ClockFor(casual.Where(r => r.Won).Select(r => PersonSeconds(r, Skill.Casual))) : 0;
        bool proven = perfect.Count(r => WonWith(r, level.Bullets, level.Seconds, null)) >= Math.Ceiling(ProvenShare * perfect.Count);
        return new JudgeReport(lines, proven, bullets, stars, seconds);
    }

    static int[] ToArray((int a, int b, int c) t) => new[] { t.a, t.b, t.c };

    /// <summary>A game won with these bullets, and within the clock at the player's pace.</summary>
    static bool WonWith(PlayResult r, int bullets, int seconds, Skill? pace) =>
        r.Won && r.Consumed <= bullets && (seconds <= 0 || PersonSeconds(r, pace ?? Skill.Expert) <= seconds);

    /// <summary>A game's length with the player's thinking time between shots.</summary>
    static double PersonSeconds(PlayResult r, Skill s) => r.Seconds + r.ShotsUsed * (s.PaceMin + s.PaceMax) / 2;

    /// <summary>Seconds on the clock: casual beats it in about two thirds of its wins, rounded up to 5 s.</summary>
    static int ClockFor(IEnumerable<double> wins)
    {
        var t = wins.Order().ToList();
        if (t.Count == 0) return 180;
        double q = t[Math.Min(t.Count - 1, (int)Math.Ceiling(0.68 * t.Count) - 1)];
        return Math.Min(CustomLevel.MaxSeconds, (int)(Math.Ceiling((q + 1) / 5.0) * 5));
    }
}
