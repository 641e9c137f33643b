namespace Hazelpop.Game.Board;

/// <summary>A level file or table the game cannot use. Row counts from 1 (first line of the file, blank lines not
/// counted), -1 or 0 when the fault is in no one row; Column is the file column from 0, -1 when the fault is
/// not in one cell.</summary>
public sealed class LevelDataException : Exception
{
    public string ResourcePath { get; }
    public int Row { get; }
    public int Column { get; }
    /// <summary>The file's name, the place and the fault, short enough for one line on screen.</summary>
    public string ShortReason { get; }

    public LevelDataException(string resourcePath, int row, int column, string message, string? shortReason = null) : base(message)
    {
        ResourcePath = resourcePath;
        Row = row;
        Column = column;
        ShortReason = shortReason ?? message;
    }

    /// <summary>The common form: "what" at a row and column of a file, named in full in the message.</summary>
    public static LevelDataException At(string kind, string path, int row, int column, string what, bool rowInMessage = true)
    {
        string where = !rowInMessage || row <= 0 ? "" : column >= 0 ? $", row {row}, column {column}" : $", row {row}";
        string name = path.StartsWith("MapData/", StringComparison.Ordinal) ? path["MapData/".Length..] : path;
        // On screen a level's own file goes without its name (the title names the level); a table keeps it.
        string shortReason = path.StartsWith(MapData.LevelPath(0)[..^1], StringComparison.Ordinal) && where.Length > 0
            ? where[2..] + ": " + what
            : name + where + ": " + what;
        return new LevelDataException(path, row, column, $"{kind} \"{path}\"{where}: {what}", shortReason);
    }
}
