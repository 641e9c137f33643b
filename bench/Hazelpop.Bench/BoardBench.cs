using BenchmarkDotNet.Attributes;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// The board's processing step on a full 25-row field (262 cells): a landed red shot in a band of 150 red
/// bubbles bursts them all, and the 102 bubbles below the band fall. Each call first puts the field back
/// as it was (lists and links); <see cref="ResetOnly"/> measures that part alone.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BoardBench
{
    HeadlessHost _host = null!;
    GameplayController _ctrl = null!;
    BubbleBoard _board = null!;
    Bubble[] _bubbles = null!;
    Bubble[][] _links = null!;
    Bubble _shot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        var engine = _host.Engine;
        engine.Resources.Override(MapData.LevelPath(1), FieldText());
        GlobalData.Level = 1;
        new GameObject("Main Camera").AddComponent<Camera>();
        _ctrl = new GameObject("GameplayController").AddComponent<GameplayController>();
        _ctrl.Enabled = false;
        var template = BubbleTemplates.CreateBubbleTemplate();
        _board = GameObject.Instantiate(BubbleTemplates.CreatePuzzleBoardTemplate(template)).GetComponent<BubbleBoard>()!;
        _ctrl._bubbleBoard = _board;
        _board.InitBubbleBoard();
        _host.Step();
        _bubbles = _board._bubbleList.ToArray();
        _links = _bubbles.Select(b => b.linkedBubbles.ToArray()).ToArray();
        _shot = _bubbles[10]; // the first red bubble, in the row under the top row
        Reset();
        _board.UpdateProcessList();
        if (_ctrl.KillList.Count != 150 || _ctrl.DropList.Count != 102)
            throw new InvalidOperationException($"Field gives {_ctrl.KillList.Count} bursts and {_ctrl.DropList.Count} falls");
    }

    // Top row: colour 2 (the roots). Then 150 red cells, then colours 3 and 4 to the bottom.
    static string FieldText()
    {
        const int rows = 25;
        var lines = new string[rows];
        int cell = 0;
        for (int y = 0; y > -rows; y--)
        {
            bool full = (y & 1) != 0; // parity false: the top row is shifted
            var f = new int[21];
            int count = full ? 11 : 10;
            for (int x = 0; x < count; x++, cell++)
            {
                int code = cell < 10 ? 2 : cell < 160 ? 1 : 3 + (x & 1);
                f[full ? 20 - 2 * x : 19 - 2 * x] = code;
            }
            lines[rows - 1 + y] = string.Join('\t', f);
        }
        return string.Join("\n", lines); // file row 0 is the lowest grid row
    }

    void Reset()
    {
        var list = _board._bubbleList;
        list.Clear();
        list.AddRange(_bubbles);
        for (int i = 0; i < _bubbles.Length; i++)
        {
            var l = _bubbles[i].linkedBubbles;
            l.Clear();
            l.AddRange(_links[i]);
        }
        _board._nextProcessList.Clear();
        _board._lastFlyingBubble = _shot;
        _ctrl.KillList.Clear();
        _ctrl.DropList.Clear();
        _ctrl.ComboCount = 0;
    }

    [Benchmark(Baseline = true)]
    public int ResetOnly()
    {
        Reset();
        return _board._bubbleList.Count;
    }

    [Benchmark]
    public int ProcessingStep()
    {
        Reset();
        _board.UpdateProcessList();
        return _ctrl.DropList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
