/*
 * Takes the shipped level and table texts once, then runs seeded cases one after another: Run
 * picks a file, Mutate damages its text, and RunCase opens the game scene on it in a host of its
 * own. RunCase sorts the result into loaded, refused or neither, and for some loaded boards Shoot
 * fires bubbles while Outside checks the grid. Run adds up the outcomes and keeps the first
 * failure messages. One Random drives the choices and edits, so a seed replays its run, and an
 * added or removed draw changes the cases after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Fuzz;

/// <summary>What a run of mutated level files and tables gave.</summary>
public sealed record LevelFuzzResult(int Cases, int LevelFiles, int Tables, int Loaded, int Refused, int Escaped, int Hangs,
    int OutsideWalls, int LoggedTwice, int ShotsLanded, double Seconds, IReadOnlyList<string> Failures)
{
    /// <summary>
    /// Loaded, Refused and ShotsLanded do not count here: a run in which every file was refused is
    /// still clean.
    /// </summary>
    public bool Clean => Escaped == 0 && Hangs == 0 && OutsideWalls == 0 && LoggedTwice == 0;
}

/// <summary>
/// Mutates the shipped level files and tables and opens the game scene on each, as the game does: the controller's
/// start reads the tables and the board loads the level. Every case must either load (every bubble on a cell of its
/// row between the walls, and so must the shots fired into it) or be refused with one log line and the panel.
/// </summary>
public static class LevelFuzz
{
    static readonly string[] Tables = { TableCheck.AimPath, TableCheck.StarPath, TableCheck.PreBubblePath, TableCheck.ScoreRulesPath };
    /// <summary>
    /// Field values put in place of real ones: plain numbers, both ends of int, a number too large
    /// for int, and text that number parsing may take or reject, such as a sign, spaces, an
    /// exponent or a non-ASCII digit.
    /// </summary>
    static readonly string[] Odd =
    {
        "0", "-1", "18", "13", "14", "15", "17", "19", "20", "1", "5", "10", "11", "101", "1101", "203", "904", "3000", "3005", "3011", "30", "100",
        "2147483647", "-2147483648", "99999999999", "x", "", " 7 ", "+3", "1e3", "\u0663", "\u0000", "0x10", "--2", "3.5",
    };

    /// <summary>A slow case: well above the few milliseconds one takes.</summary>
    public const double HangSeconds = 5;

    public static LevelFuzzResult Run(int seed, int count, Action<string>? progress = null)
    {
        GameEntry.RegisterScenes();
        var rnd = new Random(seed);
        var shipped = new HeadlessHost(1);
        var res = shipped.Engine.Resources;
        var levelText = new string[GlobalData.LAST_LEVEL + 1];
        // Levels count from 1, so index 0 stays null.
        for (int l = 1; l <= GlobalData.LAST_LEVEL; l++) levelText[l] = res.LoadText(MapData.LevelPath(l));
        var tableText = Tables.ToDictionary(t => t, t => res.LoadText(t));
        shipped.Dispose();

        int levels = 0, tables = 0, loaded = 0, refused = 0, escaped = 0, hangs = 0, outside = 0, twice = 0, shots = 0;
        var failures = new List<string>();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            // Drawn for table cases too, since the scene needs a level to open whichever file is
            // damaged.
            int level = 1 + rnd.Next(GlobalData.LAST_LEVEL);
            string path;
            string text;
            if (rnd.Next(10) < 7) { path = MapData.LevelPath(level); text = Mutate(levelText[level], rnd); levels++; }
            else { path = Tables[rnd.Next(Tables.Length)]; text = Mutate(tableText[path], rnd); tables++; }

            var sw = Stopwatch.StartNew();
            // Gives each case its own seed: run seed 2, case 5 gives 200011. Neighbouring run
            // seeds share no case seeds while count stays within 100003. About one case in three
            // asks for shots.
            var outcome = RunCase(seed * 100003 + i, level, path, text, rnd.Next(3) == 0);
            sw.Stop();
            // The time is read after RunCase returns, and a slow case still goes through the
            // counts below.
            if (sw.Elapsed.TotalSeconds > HangSeconds) { hangs++; Note(failures, $"case {i}: {path} took {sw.Elapsed.TotalSeconds:F1} s"); }
            // Neither needs no branch: RunCase returns it with Escaped set, so it is counted
            // there. A loaded case can have Escaped set as well, so the counts may add up to more
            // than the cases.
            switch (outcome.Kind)
            {
                case Kind.Loaded: loaded++; break;
                case Kind.Refused: refused++; break;
            }
            shots += outcome.Shots;
            if (outcome.Escaped != null) { escaped++; Note(failures, $"case {i}: {path}: {outcome.Escaped}"); }
            if (outcome.Outside != null) { outside++; Note(failures, $"case {i}: {path}: {outcome.Outside}"); }
            if (outcome.Twice) { twice++; Note(failures, $"case {i}: {path}: the refusal was logged more than once"); }
            if (progress != null && (i + 1) % 1000 == 0) progress($"{i + 1} cases, {total.Elapsed.TotalSeconds:F0} s");
        }
        return new LevelFuzzResult(count, levels, tables, loaded, refused, escaped, hangs, outside, twice, shots, total.Elapsed.TotalSeconds, failures);
    }

    /// <summary>
    /// Keeps the first 50 messages; the counters go on past that.
    /// </summary>
    static void Note(List<string> failures, string what) { if (failures.Count < 50) failures.Add(what); }

    enum Kind { Loaded, Refused, Neither }

    readonly record struct Outcome(Kind Kind, string? Escaped, string? Outside, bool Twice, int Shots);

    static Outcome RunCase(int seed, int level, string path, string text, bool shoot)
    {
        using var host = new HeadlessHost(seed);
        try
        {
            host.Engine.Resources.Override(path, text);
            // GlobalData is static and shared by the cases, so they cannot run side by side. The
            // override and these values must be in place before the scene loads and reads them.
            GlobalData.gameMode = GameMode.PUZZLE_MODE;
            GlobalData.Level = level;
            host.LoadScene("GameScene");
            host.Step(3);
            var gc = host.Find<GameplayController>();
            var errors = host.LogLines.Where(l => l.Level == LogLevel.Error).ToList();
            string refusal = LevelLoadErrorPanel.Title(level) + ": ";
            // An error line without this level's refusal title is an escape, even if the panel is
            // up.
            var stray = errors.Where(l => !l.Text.StartsWith(refusal, StringComparison.Ordinal)).Select(l => l.Text).FirstOrDefault();
            if (stray != null) return new(Kind.Neither, stray, null, false, 0);

            // The errors left here are all refusals, so any count but one sets Twice: a panel with
            // no log line does so too.
            if (host.TryFind<LevelLoadErrorPanel>() != null)
                return new(Kind.Refused, null, null, errors.Count != 1, 0);
            if (gc._bubbleBoard is not BubbleBoard board || !board.isDoneLoading())
                return new(Kind.Neither, "neither loaded nor refused", null, false, 0);

            string? outside = Outside(board);
            int landed = 0;
            if (outside == null && shoot) (landed, outside) = Shoot(host, gc, board, seed);
            // Reads the log again because play may have added errors. Here even a refusal line
            // counts, as no panel came up with it.
            var late = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).FirstOrDefault();
            return new(Kind.Loaded, late, outside, false, landed);
        }
        catch (Exception e)
        {
            return new(Kind.Neither, $"{e.GetType().Name}: {e.Message}", null, false, 0);
        }
    }

    // Every bubble on a cell of its row, its centre within the grid's span between the walls.
    static string? Outside(BubbleBoard board)
    {
        float bx = board.Transform.Position.X;
        foreach (var b in board._bubbleList)
        {
            if (!b.IsAlive()) continue;
            // A full row has cells 0 to 10, a shifted one 0 to 9. Rows run from 0 downwards into
            // negative numbers, so a positive row is off the grid.
            int max = board.IsFullRow(b._positionY) ? 10 : 9;
            float x = bx + board.CellCentre(b._positionX, b._positionY).X;
            if (b._positionX < 0 || b._positionX > max || b._positionY > 0 || !MapData.InGridSpan(x))
                return $"bubble at cell ({b._positionX}, {b._positionY}), x = {x.ToString("0.###", CultureInfo.InvariantCulture)}";
        }
        return null;
    }

    // A few shots at random angles once play opens; the field must stay on the grid.
    static (int, string?) Shoot(HeadlessHost host, GameplayController gc, BubbleBoard board, int seed)
    {
        var rnd = new Random(seed);
        // Play that does not open within 1200 steps is no failure; the case just lands no shots.
        if (!host.StepUntil(() => gc.gameStarted || gc.gameEnded, 60 * 20)) return (0, null);
        int landed = 0;
        for (int s = 0; s < 4 && !gc.gameEnded; s++)
        {
            if (!host.StepUntil(() => gc.gameEnded || (gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving), 120)) break;
            if (gc.gameEnded) break;
            // Between 15 and 165 degrees, so each shot goes upwards: a draw of 0.5 gives 90,
            // straight up.
            double a = (15 + rnd.NextDouble() * 150) * Math.PI / 180;
            gc.ShootBubble(gc.LoadedPosition!.Position + new System.Numerics.Vector3((float)Math.Cos(a), (float)Math.Sin(a), 0) * 3);
            // Returned in the place of an off-grid bubble, so it is counted under OutsideWalls.
            if (!host.StepUntil(() => gc._flyingBubbles.Count == 0, 600)) return (landed, "a shot never landed");
            landed++;
            if (Outside(board) is { } o) return (landed, "after a shot: " + o);
        }
        return (landed, null);
    }

    /// <summary>One to four edits of the kinds a damaged or hand-edited file shows.</summary>
    public static string Mutate(string text, Random rnd)
    {
        // Empty rows and old line ends go here; the text is joined again with one line end
        // throughout and none after the last row.
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        int edits = 1 + rnd.Next(4);
        string newline = "\n";
        for (int e = 0; e < edits; e++)
        {
            // An earlier edit may have removed every row, and the edits below index lines[r].
            if (lines.Count == 0) lines.Add("");
            int r = rnd.Next(lines.Count);
            switch (rnd.Next(12))
            {
                case 0: case 1: case 2:
                {
                    var f = lines[r].Split('\t');
                    f[rnd.Next(f.Length)] = Odd[rnd.Next(Odd.Length)];
                    lines[r] = string.Join('\t', f);
                    break;
                }
                case 3: lines.RemoveAt(r); break;
                case 4: lines.Insert(r, lines[rnd.Next(lines.Count)]); break;
                case 5:
                {
                    var f = lines[r].Split('\t').ToList();
                    // A row with a single field gets one more instead of losing it. The insert
                    // position may equal the count, which appends.
                    if (rnd.Next(2) == 0 && f.Count > 1) f.RemoveAt(rnd.Next(f.Count)); else f.Insert(rnd.Next(f.Count + 1), Odd[rnd.Next(Odd.Length)]);
                    lines[r] = string.Join('\t', f);
                    break;
                }
                case 6: newline = rnd.Next(2) == 0 ? "\r\n" : "\r"; if (rnd.Next(2) == 0) lines.Insert(r, ""); break;
                case 7:
                {
                    // Every value of a row one column over: the parity and the walls see it.
                    var f = lines[r].Split('\t').ToList();
                    // The field count stays the same: 1 2 3 becomes 2 3 0 or 0 1 2.
                    if (rnd.Next(2) == 0) { f.RemoveAt(0); f.Add("0"); } else { f.Insert(0, "0"); f.RemoveAt(f.Count - 1); }
                    lines[r] = string.Join('\t', f);
                    break;
                }
                case 8:
                {
                    var all = string.Join(newline, lines);
                    // Cuts the text anywhere, from nothing to all of it, and skips the edits still
                    // to come.
                    return all[..rnd.Next(all.Length + 1)];
                }
                case 9:
                    // One time in twenty the file grows by 900 to 3099 copies of a row; otherwise
                    // it loses rows from the top, from one up to all of them.
                    if (rnd.Next(20) == 0) { int n = 900 + rnd.Next(2200); var copy = lines[r]; for (int k = 0; k < n; k++) lines.Add(copy); }
                    else lines.RemoveRange(0, Math.Min(lines.Count, 1 + rnd.Next(Math.Max(1, lines.Count))));
                    break;
                case 10:
                {
                    var sb = new StringBuilder(lines[r]);
                    // Codes 1 to 127 include tab and line breaks, so this can also split a field
                    // or a row.
                    if (sb.Length > 0) sb[rnd.Next(sb.Length)] = (char)rnd.Next(1, 128);
                    lines[r] = sb.ToString();
                    break;
                }
                default:
                {
                    // A whole row of one odd code: fields of specials only, rows past the walls.
                    var f = lines[r].Split('\t');
                    string v = Odd[rnd.Next(Odd.Length)];
                    // Fields other than 0 all take the value; about one in three of the zeros
                    // does, which fills empty cells.
                    for (int k = 0; k < f.Length; k++) if (f[k] != "0" || rnd.Next(3) == 0) f[k] = v;
                    lines[r] = string.Join('\t', f);
                    break;
                }
            }
        }
        return string.Join(newline, lines);
    }
}
