namespace Hazelpop.Game.Board;

/// <summary>A level file the board cannot build. Row counts from 1 (first line of the file, blank lines not
/// counted); Column is the file column 0 to 20, -1 when the fault is not in one cell.</summary>
public sealed class LevelDataException : Exception
{
    public string ResourcePath { get; }
    public int Row { get; }
    public int Column { get; }

    public LevelDataException(string resourcePath, int row, int column, string message) : base(message)
    {
        ResourcePath = resourcePath;
        Row = row;
        Column = column;
    }
}
