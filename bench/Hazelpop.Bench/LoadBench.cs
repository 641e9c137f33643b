using BenchmarkDotNet.Attributes;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// Loading a level onto a fresh board: reading the file, building the layout and making and linking every
/// bubble (the whole level in one frame, as the game does). Fields of 25 and 500 rows, every cell filled
/// (10.5 bubbles a row): the cost per bubble must not grow with the field.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LoadBench
{
    HeadlessHost _host = null!;
    GameObject _boardTemplate = null!;

    [Params(25, 500)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        _host.Engine.Resources.Override(MapData.LevelPath(1), FieldText(Rows));
        GlobalData.Level = 1;
        new GameObject("Main Camera").AddComponent<Camera>();
        var ctrl = new GameObject("GameplayController").AddComponent<GameplayController>();
        ctrl.Enabled = false;
        _boardTemplate = BubbleTemplates.CreatePuzzleBoardTemplate(BubbleTemplates.CreateBubbleTemplate());
        if (Load() != (Rows + 1) / 2 * 10 + Rows / 2 * 11) throw new InvalidOperationException("The field did not load whole");
    }

    /// <summary>Every cell of every row, colours 1 to 4, the top row shifted.</summary>
    public static string FieldText(int rows)
    {
        var lines = new string[rows];
        for (int r = 0; r < rows; r++)
        {
            bool full = (rows - r) % 2 == 0; // the top row (last in the file) is shifted
            var f = new int[21];
            for (int c = full ? 20 : 19; c >= 0; c -= 2) f[c] = 1 + (r + c) % 4;
            lines[r] = string.Join('\t', f);
        }
        return string.Join("\n", lines);
    }

    [Benchmark]
    public int Load()
    {
        var go = GameObject.Instantiate(_boardTemplate);
        var board = go.GetComponent<BubbleBoard>()!;
        board.InitBubbleBoard();
        board.UpdateLoadingMap();
        int n = board._bubbleList.Count;
        GameObject.Destroy(go);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
