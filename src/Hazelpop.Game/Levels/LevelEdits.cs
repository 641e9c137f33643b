namespace Hazelpop.Game.Levels;

/// <summary>
/// The editor's operations on a level, each one undoable without limit. An edit keeps the level as it was
/// before and after (a level is a few hundred numbers), so undo and redo give back exactly what was there.
/// A drag of the brush is one stroke: one undo takes back the whole drag.
/// </summary>
public sealed class LevelEdits
{
    readonly List<(CustomLevel before, CustomLevel after)> _undo = new(), _redo = new();
    CustomLevel? _strokeStart;

    public CustomLevel Level { get; private set; }

    /// <summary>Raised after every change, undo and redo included.</summary>
    public event Action? Changed;

    public LevelEdits(CustomLevel level) => Level = level;

    public bool CanUndo => _undo.Count > 0 && _strokeStart == null;
    public bool CanRedo => _redo.Count > 0 && _strokeStart == null;
    public int UndoCount => _undo.Count;

    /// <summary>Starts a drag: paints until <see cref="EndStroke"/> make one edit.</summary>
    public void BeginStroke()
    {
        EndStroke();
        _strokeStart = Level.Clone();
    }

    public void EndStroke()
    {
        if (_strokeStart == null) return;
        var start = _strokeStart;
        _strokeStart = null;
        if (!start.SameLevel(Level)) Push(start);
    }

    /// <summary>Puts code (0 erases) into a cell; false when the cell is not there or already holds it.</summary>
    public bool Paint(int j, int x, int code)
    {
        if (!Level.HasCell(j, x) || Level[j, x] == code) return false;
        if (_strokeStart != null)
        {
            Level[j, x] = code;
            Changed?.Invoke();
            return true;
        }
        return Apply(l => l[j, x] = code);
    }

    /// <summary>Every cell of row j (0 empties it).</summary>
    public bool FillRow(int j, int code)
    {
        if (j < 0 || j >= Level.Rows) return false;
        return Apply(l => { for (int x = 0; x < l.RowWidth(j); x++) l[j, x] = code; });
    }

    /// <summary>
    /// Moves every bubble one row down (an empty row comes in at the top) or up (the top row goes). Each row keeps
    /// its own cells, so the top row's pattern changes with it.
    /// </summary>
    public bool MoveLayout(bool down)
    {
        if (down ? Level.Rows >= CustomLevel.MaxRows : Level.Rows <= 1) return false;
        return Apply(l =>
        {
            if (down) l.InsertRow(0); else l.RemoveRow(0);
            l.TopRowFull = !l.TopRowFull;
        });
    }

    /// <summary>Rows at the bottom added (empty) or taken away.</summary>
    public bool SetRows(int rows)
    {
        rows = Math.Clamp(rows, 1, CustomLevel.MaxRows);
        if (rows == Level.Rows) return false;
        return Apply(l =>
        {
            while (l.Rows < rows) l.InsertRow(l.Rows);
            while (l.Rows > rows) l.RemoveRow(l.Rows - 1);
        });
    }

    /// <summary>Eleven or ten cells in the top row; a bubble in a cell the new pattern lacks goes.</summary>
    public bool SetTopRowFull(bool full)
    {
        if (Level.TopRowFull == full) return false;
        return Apply(l =>
        {
            var old = l.Clone();
            l.TopRowFull = full;
            for (int j = 0; j < l.Rows; j++)
                for (int x = 0; x < CustomLevel.Width; x++)
                    if (l.HasCell(j, x)) l[j, x] = old[j, x];
        });
    }

    public bool SetSquirrels(int n) => Set(Math.Clamp(n, 0, 999), Level.Squirrels, (l, v) => l.Squirrels = v);
    public bool SetBullets(int n) => Set(Math.Clamp(n, 1, CustomLevel.MaxBullets), Level.Bullets, (l, v) => l.Bullets = v);
    public bool SetSeconds(int n) => Set(Math.Clamp(n, 0, CustomLevel.MaxSeconds), Level.Seconds, (l, v) => l.Seconds = v);
    public bool SetStar(int i, int score) => Set(Math.Clamp(score, 0, CustomLevel.MaxScore), Level.Stars[i], (l, v) => l.Stars[i] = v);
    public bool SetName(string name)
    {
        string clean = CustomLevel.CleanName(name);
        return clean != Level.Name && Apply(l => l.Name = clean);
    }

    /// <summary>Bullets and stars together, as a check suggests them: one edit.</summary>
    public bool SetSuggestion(int bullets, int s1, int s2, int s3, int seconds) => Apply(l =>
    {
        l.Bullets = Math.Clamp(bullets, 1, CustomLevel.MaxBullets);
        l.Stars[0] = s1; l.Stars[1] = s2; l.Stars[2] = s3;
        l.Seconds = Math.Clamp(seconds, 0, CustomLevel.MaxSeconds);
    });

    public bool Undo() => Step(_undo, _redo, back: true);
    public bool Redo() => Step(_redo, _undo, back: false);

    bool Step(List<(CustomLevel before, CustomLevel after)> from, List<(CustomLevel before, CustomLevel after)> to, bool back)
    {
        EndStroke();
        if (from.Count == 0) return false;
        var e = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(e);
        Level = (back ? e.before : e.after).Clone();
        Changed?.Invoke();
        return true;
    }

    bool Set(int v, int now, Action<CustomLevel, int> set) => v != now && Apply(l => set(l, v));

    bool Apply(Action<CustomLevel> change)
    {
        EndStroke();
        var before = Level.Clone();
        change(Level);
        if (before.SameLevel(Level) && before.Name == Level.Name) return false;
        Push(before);
        Changed?.Invoke();
        return true;
    }

    void Push(CustomLevel before)
    {
        _undo.Add((before, Level.Clone()));
        _redo.Clear();
    }
}
