using BenchmarkDotNet.Attributes;
using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;
using Hazelpop.Game.Levels;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// The level editor's operations on a typical level (10 rows, 5 colours, two rings): one painted cell as
/// its own edit, an undo and redo of it, the live check of what keeps the level from being saved, and a
/// whole CHECK (50 games each for the novice, casual and expert players, 10 for the perfect planner).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EditorBench
{
    HeadlessHost _host = null!;
    LevelEdits _edits = null!;
    CustomLevel _level = null!;
    int _colour;

    public static CustomLevel Typical()
    {
        var l = new CustomLevel(11) { Name = "Typical", Squirrels = 2, Bullets = 40 };
        for (int j = 0; j < 10; j++)
            for (int x = 1; x < l.RowWidth(j) - 1; x++) l[j, x] = 1 + (j / 2 + x / 2) % 5;
        l[3, 2] = BubbleCodes.Ring(2);
        l[3, 7] = BubbleCodes.Ring(4);
        return l;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        GlobalData.LoadLevelData();
        _level = Typical();
        if (_level.Problems().Count > 0) throw new InvalidOperationException(_level.Problems()[0]);
        _edits = new LevelEdits(_level.Clone());
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool Paint() => _edits.Paint(5, 5, 1 + (_colour++ % 5));

    /// <summary>A painted cell taken back and done again.</summary>
    [Benchmark]
    public bool PaintUndoRedo() => _edits.Paint(6, 5, 1 + (_colour++ % 5)) && _edits.Undo() && _edits.Redo();

    [Benchmark]
    public int LiveCheck() => _edits.Level.Problems().Count;

    [Benchmark]
    public JudgeReport Check() => new EditorJudge().Judge(_level, 50, _ => { }, CancellationToken.None);
}
