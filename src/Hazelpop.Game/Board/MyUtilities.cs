using System.Globalization;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>Reads the game's tab-separated integer tables.</summary>
public static class MyUtilities
{
    static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>
    /// Reads the text resource at path as a table of columnCount integers per row. Blank lines are dropped;
    /// missing fields read 0 and fields that are not integers read -1. A row of the wrong width is logged, never fatal.
    /// </summary>
    public static int[,] ParseFile(string path, int columnCount)
    {
        var engine = Engine.Current;
        string text = engine.Resources.LoadText(path);
        return ParseText(text, columnCount, engine.Log);
    }

    /// <summary>The same reading over text already at hand.</summary>
    public static int[,] ParseText(string text, int columnCount, Log? log)
    {
        var lines = text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);
        var grid = new int[lines.Length, columnCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var fields = lines[i].Split('\t');
            if (fields.Length != columnCount) log?.Info("Misforned input on line " + (i + 1).ToString(CultureInfo.InvariantCulture));
            int n = Math.Min(fields.Length, columnCount);
            for (int j = 0; j < n; j++)
                grid[i, j] = int.TryParse(fields[j], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
        }
        return grid;
    }
}
