using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;

namespace Hazelpop.LevelTool;

/// <summary>
/// The first chapter, levels 1-20: each level teaches or practises one idea, described and drawn by hand here
/// and laid out, painted, checked and calibrated by the same tool as every other level. A drawing is rows from
/// the top, ten cells each: '.' empty, a digit the index into the level's palette, an upper-case letter a ring
/// of that index (A = 0), a lower-case letter a frozen bubble of that index, '#' a bubble of colours 0-2 and
/// '+' one of colours 1-3 painted so that neighbours differ. The goal is every ring drawn.
/// </summary>
public static class Chapter
{
    public sealed record Lesson(int Level, string Teaches, string Shape, string[] Rows);

    public const int Last = 20;

    public static readonly Lesson[] Lessons =
    [
        new(1, "aim at a colour: each ring has one partner of its colour behind a pair of another colour; burst the pair, then send the ring's colour into the gap", "two capsules under a ceiling",
        [
            "##########",
            "##########",
            "##0####0##",
            "#A#####A##",
            ".11####22.",
        ]),
        new(2, "aim at a colour, again: the same capsules on the other row parity", "two capsules, rows shifted",
        [
            "##########",
            "##########",
            "##0####0##",
            "##A#####A#",
            "#11####22#",
        ]),
        new(3, "cut a ring's supports: three pods hang by a neck; a bubble of the neck's colour drops the pod and frees its squirrel", "three hanging pods",
        [
            "##########",
            "##########",
            "11..22..11",
            "A#..A0..A.",
            ".#...#..0.",
        ]),
        new(4, "cut a ring's supports, again: the pods hang from the other row parity, each ring beside a partner of its colour", "three pods on necks",
        [
            "##########",
            "##########",
            "11..22..11",
            "A#..A#..A#",
            "#...#...#.",
        ]),
        new(5, "bank off a wall: a pillar hangs in the middle and two rings sit high beside the walls, where shots off the walls reach them; a third waits under the pillar", "a pillar between two pockets",
        [
            "##########",
            "#A0####A0#",
            "...1##2...",
            "...####...",
            "...#0##...",
            "...#A##...",
            "....11....",
        ]),
        new(6, "bank off a wall, again: ledges at the walls and a deeper pillar", "a pillar and two ledges",
        [
            "##########",
            "##A0####A0",
            "1...##...2",
            "....##....",
            "...####...",
            "...#0A#...",
            "....11....",
        ]),
        new(7, "swap the bullets: the rings' colour is the rarest on the field, so swap it in when it waits", "a wide shelf",
        [
            "1212121212",
            "##########",
            "##0####0##",
            "#A#####A##",
            ".11####22.",
        ]),
        new(8, "swap the bullets, again: the rings' colour is still the rarest; the capsules stand on the other row parity", "a shelf over covers",
        [
            "2121212121",
            "##########",
            "##0####0##",
            "##A#####A#",
            "#11####22#",
        ]),
        new(9, "a breather: three pods to cut, each ring with a partner", "three short pods",
        [
            "##########",
            "##########",
            "11..11..11",
            "A#..#A..A.",
            ".#...#..0.",
        ]),
        new(10, "all three together: two pockets to bank into and a ring to dig from the pillar", "a pillar between pockets",
        [
            "##########",
            "#A0####A0#",
            "...1##2...",
            "...####...",
            "...##A#...",
            "...####...",
            "....##....",
        ]),
        new(11, "aim deeper: each ring sits behind two layers", "two deep capsules",
        [
            "##########",
            "##########",
            "##0####0##",
            "#A#####A##",
            "#11####22#",
            "##########",
            ".########.",
        ]),
        new(12, "frozen bubbles alone: frost covers the rings; a burst beside the frost thaws it", "two frosted capsules",
        [
            "##########",
            "##########",
            "##0####0##",
            "##A#####A#",
            "#bb####cc#",
        ]),
        new(13, "frozen practice: a frost shelf across the field", "a frost shelf",
        [
            "##########",
            "##########",
            "###A0#A0##",
            "bbbbbbbbbb",
            ".########.",
        ]),
        new(14, "frozen practice: frost in the necks of the pods", "frosted pods",
        [
            "##########",
            "##########",
            "bb..cc..bb",
            "A#..A#..A#",
            "#...#...#.",
        ]),
        new(15, "frozen practice: an acorn whose cap is frost", "an acorn",
        [
            "##########",
            "##########",
            "....##....",
            "..bcbcbc..",
            ".##A0#A0#.",
            ".########.",
            "..######..",
            "...####...",
            "....##....",
        ]),
        new(16, "frozen practice: frost beside the rings in the pockets by the pillar", "a pillar with frosted pockets",
        [
            "##########",
            "##A0####A0",
            "b...##...c",
            "....##....",
            "...####...",
            "...#0A#...",
            "....11....",
        ]),
        new(17, "everything so far: capsules over pods, with frost, four rings", "capsules over pods",
        [
            "##########",
            "##########",
            "##0####0##",
            "#A#####A##",
            "#11#..#22#",
            ".#...#..#.",
            ".B...B....",
        ]),
        new(18, "a breather: two capsules, as on level 2", "a low shelf",
        [
            "##########",
            "##########",
            "##0####0##",
            "##A#####A#",
            "#22####11#",
        ]),
        new(19, "four rings, four colours: two capsules above, two pods below", "a tower of pods",
        [
            "##########",
            "##########",
            "##0####0##",
            "#A#####A##",
            "#11#..#22#",
            "##....##..",
            ".B....B...",
        ]),
        new(20, "the chapter's last: pockets to bank into, frost on the pillar and a ring inside it", "a frosted tower",
        [
            "##########",
            "#A#####A##",
            "...b##c...",
            "...####...",
            "...#A##...",
            "...####...",
            "....##....",
        ]),
    ];

    public static Lesson? For(int level) => level >= 1 && level <= Last ? Lessons.FirstOrDefault(l => l.Level == level) : null;

    /// <summary>Colours the drawing uses: one more than its highest palette index.</summary>
    public static int Colours(Lesson l) =>
        Math.Max(l.Rows.Any(r => r.Contains('+')) ? 4 : l.Rows.Any(r => r.Contains('#')) ? 3 : 1,
            1 + l.Rows.SelectMany(r => r).Where(c => c is not ('.' or '#' or '+')).Select(Index).DefaultIfEmpty(0).Max());

    /// <summary>A colouring of the rows with three colours, 0-2, that gives neighbours different ones.</summary>
    static int Proper(bool fullTop, int j, int x)
    {
        // Down a full row to a shifted one the colours step by 2, down a shifted row to a full one by 1.
        int k = fullTop ? (j % 2 == 0 ? 0 : 2) : (j % 2 == 0 ? 0 : 1);
        return (x + k) % 3;
    }

    static int Index(char c) => char.IsDigit(c) ? c - '0' : char.IsUpper(c) ? c - 'A' : c - 'a';

    /// <summary>The drawing as a layout painted with the palette; odd levels hang from a full top row.</summary>
    public static LevelLayout Layout(Lesson l, int[] palette)
    {
        var layout = new LevelLayout(l.Rows.Length, l.Level % 2 == 1);
        for (int j = 0; j < l.Rows.Length; j++)
        {
            var row = l.Rows[j];
            if (row.Length != 10) throw new InvalidOperationException($"level {l.Level}: row {j} has {row.Length} cells, not 10");
            for (int x = 0; x < 10; x++)
            {
                char c = row[x];
                if (c == '.') continue;
                // '#' and '+' paint the three colours so that no two neighbours share one: every group of the
                // field starts at one bubble, and only what the drawing sets out bursts at once.
                if (c is '#' or '+') c = (char)('0' + (c == '+' ? 1 : 0) + Proper(l.Level % 2 == 1, j, x));
                int colour = palette[Index(c)];
                layout[j, x] = char.IsDigit(c) ? colour : char.IsUpper(c) ? BubbleCodes.Ring(colour) : BubbleCodes.Frozen(colour);
            }
        }
        return layout;
    }
}
