using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>
/// Bubbles that have finished their burst or fall, kept switched off under their board and handed out again
/// for new rows, so a row costs no copies of the bubble template.
/// </summary>
public sealed class BubblePool
{
    readonly Transform _home;
    readonly Stack<Bubble> _free = new();

    public BubblePool(Transform home) => _home = home;

    /// <summary>Bubbles waiting to be used again.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Takes a bubble back; with its board gone it is destroyed instead.</summary>
    internal void Return(Bubble b)
    {
        if (!b.IsAlive()) return;
        if (!_home.IsAlive()) { GameObject.Destroy(b.GameObject); return; }
        b.GameObject.SetActive(false);
        b.Transform.SetParent(_home, false);
        _free.Push(b);
    }

    /// <summary>A bubble made ready for a new cell under the board, or null when none is free.</summary>
    internal Bubble? Take()
    {
        while (_free.Count > 0)
        {
            var b = _free.Pop();
            if (!b.IsAlive()) continue;
            b.PrepareForReuse(_home);
            return b;
        }
        return null;
    }
}
