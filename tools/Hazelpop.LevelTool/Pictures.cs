namespace Hazelpop.LevelTool;

/// <summary>
/// Pictures a person recognises, drawn in bubbles: rows from the top, ten cells each, '.' empty and a digit the
/// index into the level's palette. Each hangs from a ceiling row of its own; levels that need more rows get
/// more ceiling above it.
/// </summary>
public static class Pictures
{
    public static readonly IReadOnlyDictionary<string, string[]> All = new Dictionary<string, string[]>
    {
        // Below the two ceiling rows nothing touches the side walls, so the pockets beside a picture stay open.
        ["acorn"] =
        [
            "2222222222",
            "2222222222",
            "....22....",
            "..000000..",
            ".00000000.",
            ".00000000.",
            "..111111..",
            "..111111..",
            "...1111...",
            "....11....",
        ],
        ["leaf"] =
        [
            "2222222222",
            "2222222222",
            "....11....",
            "...0110...",
            "..001100..",
            ".00011000.",
            ".00011000.",
            "..001100..",
            "...0110...",
            "....00....",
        ],
        ["mushroom"] =
        [
            "2222222222",
            "2222222222",
            "....22....",
            "..000000..",
            ".01000010.",
            ".00011000.",
            ".10000001.",
            "...2222...",
            "...2222...",
            "..222222..",
        ],
        ["pine"] =
        [
            "1111111111",
            "1111111111",
            "....00....",
            "...0000...",
            "..000000..",
            "...0000...",
            "..000000..",
            ".00000000.",
            "....22....",
            "....22....",
        ],
        ["squirrel"] =
        [
            "2222222222",
            "2222222222",
            ".00....00.",
            ".00000000.",
            ".01100110.",
            ".01100110.",
            ".00000000.",
            "..002200..",
            "...0000...",
        ],
        // The game's last word, on the last level.
        ["pop"] =
        [
            "2222222222",
            "2222222222",
            "2000111000",
            "2020121020",
            "2000121000",
            "2022121022",
            "2022111022",
        ],
    };

    /// <summary>The pictures shown around the map, in turn; "pop" is kept for the end.</summary>
    public static readonly string[] Rotation = ["acorn", "leaf", "mushroom", "pine", "squirrel"];

    public static bool IsPicture(string shape) => All.ContainsKey(shape);

    /// <summary>Palette index of a cell, or -1 where the picture has no bubble.</summary>
    public static int At(string name, int row, int x)
    {
        var rows = All[name];
        if (row < 0 || row >= rows.Length || x < 0 || x >= rows[row].Length) return -1;
        char c = rows[row][x];
        return c == '.' ? -1 : c - '0';
    }

    public static int Rows(string name) => All[name].Length;
}
