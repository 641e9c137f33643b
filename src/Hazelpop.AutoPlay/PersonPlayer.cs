using System.Numerics;

namespace Hazelpop.AutoPlay;

/// <summary>What chooses each shot: the perfect planner or a person-like player.</summary>
public interface IShotChooser
{
    /// <summary>Velocity per tick of a shot aimed at the angle (degrees from the +x axis); the game player sets it.</summary>
    Func<double, Vector2> VelocityFor { get; set; }
    ShotChoice Choose(SimBoard board, Vector2 start, int loaded, int waiting);
    /// <summary>Seconds the player looks at the field before the next shot.</summary>
    double ThinkSeconds();
}

/// <summary>
/// How well a person plays. Aim errors are the spread (standard deviation, degrees) of the release angle
/// around the intended one; banks are harder to judge, so wider. A person sees a handful of targets, not every
/// cell: <see cref="Candidates"/> of the direct landings, ranked by a quick look at what they would burst or drop.
/// </summary>
public sealed record Skill(string Name, double DirectSigma, double BankSigma, int Candidates, double BankChance,
                           double MissedSwap, double PaceMin, double PaceMax)
{
    // A casual player's drag-and-release lands within a degree or so of where they meant on a direct shot
    // (a 2 cm drag on a touchpad or a mouse flick); judging a bounce off the wall doubles or triples that.
    public static readonly Skill Novice = new("novice", 1.8, 4.0, 3, 0.10, 0.50, 1.5, 3.5);
    public static readonly Skill Casual = new("casual", 1.0, 2.5, 4, 0.35, 0.25, 1.0, 3.0);
    public static readonly Skill Expert = new("expert", 0.45, 1.2, 8, 0.80, 0.05, 0.8, 2.0);

    public static IReadOnlyList<Skill> All { get; } = [Novice, Casual, Expert];

    public static Skill? ByName(string name) => All.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// A person-like player: looks at a few direct targets (a matching group, a ring, a cut that drops bubbles),
/// considers a bank only when nothing direct is any good, sometimes forgets to swap, and misses by a normal
/// spread of the angle. One ply, coarse angles: cheap enough to play thousands of games.
/// </summary>
public sealed class PersonPlayer : IShotChooser
{
    readonly Skill _skill;
    readonly Random _rng;
    readonly Planner _eye = new() { StepDeg = 1.0, Replies = 0 };

    public PersonPlayer(Skill skill, int seed)
    {
        _skill = skill;
        _rng = new Random(unchecked(seed * 7919 + skill.Name.Length * 104729));
    }

    public Skill Skill => _skill;

    public Func<double, Vector2> VelocityFor { get => _eye.VelocityFor; set => _eye.VelocityFor = value; }

    public double ThinkSeconds() => _skill.PaceMin + _rng.NextDouble() * (_skill.PaceMax - _skill.PaceMin);

    public ShotChoice Choose(SimBoard board, Vector2 start, int loaded, int waiting)
    {
        var landings = _eye.Landings(board, start, _eye.StepDeg);
        var colours = new List<(bool swap, int colour)> { (false, loaded) };
        bool thinksOfSwap = _rng.NextDouble() >= _skill.MissedSwap;
        if (thinksOfSwap && waiting > 0 && waiting != loaded) colours.Add((true, waiting));

        var direct = new List<ShotChoice>();
        var banks = new List<ShotChoice>();
        var narrow = new List<ShotChoice>();
        foreach (var (swap, colour) in colours)
            foreach (var l in landings)
            {
                var copy = board.Clone();
                var o = copy.Shoot(l.Cell.x, l.Cell.y, colour);
                var c = new ShotChoice(l.Angle, swap, colour, l.Cell, Planner.Value(board, copy, o), o, l.Banked);
                // Narrow gaps are hard to see and to hit: a person tries one only when nothing wider is worth it.
                (l.Run < 2 ? narrow : l.Banked ? banks : direct).Add(c);
            }
        direct.Sort((a, b) => b.Score.CompareTo(a.Score));
        banks.Sort((a, b) => b.Score.CompareTo(a.Score));
        narrow.Sort((a, b) => b.Score.CompareTo(a.Score));

        // The targets a person notices first: what bursts or drops the most, rings first.
        var seen = direct.Take(_skill.Candidates).ToList();
        bool directIsGood = seen.Count > 0 && Good(seen[0]);
        if (!directIsGood && narrow.Count > 0 && Good(narrow[0]) && !narrow[0].Banked) { seen.Add(narrow[0]); directIsGood = true; }
        if (!directIsGood && banks.Count > 0 && _rng.NextDouble() < _skill.BankChance) seen.AddRange(banks.Take(Math.Max(1, _skill.Candidates / 2)));
        if (seen.Count == 0) seen.AddRange(direct.Count > 0 ? direct.Take(1) : banks.Count > 0 ? banks.Take(1) : narrow.Take(1));
        if (seen.Count == 0) return new ShotChoice(90 + Gauss() * _skill.DirectSigma, false, loaded, (0, 0), double.MinValue, default);

        var pick = seen.MaxBy(c => c.Score);
        double sigma = pick.Banked ? _skill.BankSigma : _skill.DirectSigma;
        double angle = Math.Clamp(pick.AngleDeg + Gauss() * sigma, _eye.MinAngle, _eye.MaxAngle);
        // The prediction is what the player meant, not where the shaky shot goes.
        return pick with { AngleDeg = angle };
    }

    static bool Good(ShotChoice c) => c.Predicted.Group || c.Predicted.Freed > 0 || c.Predicted.Removed > 0;

    double Gauss()
    {
        double u1 = 1.0 - _rng.NextDouble(), u2 = _rng.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
