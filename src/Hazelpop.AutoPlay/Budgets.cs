namespace Hazelpop.AutoPlay;

/// <summary>Bullets and scores from games played with a budget nobody runs out of: the level tool and the
/// editor's check set levels by the same rules.</summary>
public static class Budgets
{
    /// <summary>A budget no person-like player runs out of.</summary>
    public const int Open = 200;

    /// <summary>Least budget with which at least the share of these games is won.</summary>
    public static int BudgetFor(IEnumerable<PlayResult> games, double share)
    {
        var all = games.ToList();
        var needs = all.Where(r => r.Won).Select(r => r.Consumed).OrderBy(c => c).ToList();
        int want = (int)Math.Ceiling(share * all.Count - 1e-9);
        if (want <= 0) return 1;
        return want <= needs.Count ? needs[want - 1] : (needs.Count > 0 ? needs[^1] + 5 : 60);
    }

    /// <summary>A win's score had it been played with this budget (clock levels pay no bonus).</summary>
    public static int ScoreWith(PlayResult r, int budget, int[] fallReward)
    {
        int left = Math.Max(0, budget - r.Consumed);
        return r.Level > 280 ? r.BaseScore : r.BaseScore + left * fallReward[Math.Min(left, 14)];
    }
}
