using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>The board's cell index: which bubble stands in each grid cell, kept in step with the list.</summary>
public partial class BubbleBoard
{
    // Cell index: the bubble of _bubbleList in each cell, so that a lookup need not scan the list. The board's
    // own operations keep it in step; a list changed from outside (another count) is indexed again on the
    // next lookup.
    Dictionary<long, Bubble> _cells = new();
    List<Bubble>? _indexedList;
    int _indexedCount = -1;

    /// <summary>The bubble of the list in cell (x, y) that still exists, or none.</summary>
    public Bubble? GetBubbleAtGrid(int x, int y)
    {
        SyncCellIndex();
        return _cells.TryGetValue(CellKey(x, y), out var b) && b._positionX == x && b._positionY == y && b.IsAlive() ? b : null;
    }

    static long CellKey(int x, int y) => ((long)y << 32) | (uint)x;

    void SyncCellIndex()
    {
        var list = _bubbleList;
        if (ReferenceEquals(list, _indexedList) && list.Count == _indexedCount) return;
        _cells.Clear();
        // From the end, so that the first bubble of the list holds its cell, as a scan would find it.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var b = list[i];
            if (b.IsAlive()) _cells[CellKey(b._positionX, b._positionY)] = b;
        }
        _indexedList = list;
        _indexedCount = list.Count;
    }

    // After a bubble joined the list at its cell.
    void Indexed(Bubble b)
    {
        _cells[CellKey(b._positionX, b._positionY)] = b;
        _indexedCount = _bubbleList.Count;
    }

    /// <summary>Takes a bubble off the board's list and out of the cell index.</summary>
    protected bool RemoveFromBoard(Bubble b)
    {
        SyncCellIndex();
        if (!_bubbleList.Remove(b)) return false;
        long key = CellKey(b._positionX, b._positionY);
        if (_cells.TryGetValue(key, out var at) && ReferenceEquals(at, b)) _cells.Remove(key);
        _indexedCount = _bubbleList.Count;
        return true;
    }
}
