using System.Numerics;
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
    // Shots come back apart: rows take only the field's own bubbles, as before shots were kept, so the copies rows
    // make (and the ids everything after them gets) stay as they were.
    readonly Stack<Bubble> _shots = new();

    public BubblePool(Transform home) => _home = home;

    /// <summary>Bubbles waiting to be used again in rows.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Shots waiting to be used again.</summary>
    public int FreeShots => _shots.Count;

    /// <summary>Takes a bubble back; with its board gone it is destroyed instead.</summary>
    internal void Return(Bubble b)
    {
        if (!b.IsAlive()) return;
        if (!_home.IsAlive()) { GameObject.Destroy(b.GameObject); return; }
        b.GameObject.SetActive(false);
        b.Transform.SetParent(_home, false);
        (b.ShotMade ? _shots : _free).Push(b);
    }

    // Parts a bubble taken again no longer shows, by kind (plain, changing, ring, blank), for the next bubble that shows that kind.
    readonly Stack<GameObject>[] _parts = [new(), new(), new(), new()];

    /// <summary>Spare parts waiting, of every kind.</summary>
    public int FreeParts => _parts.Sum(s => s.Count);

    /// <summary>Keeps a part switched off under the board; false when there is no room for it (it is removed then).</summary>
    internal bool KeepPart(GameObject part, int kind)
    {
        if (!_home.IsAlive() || kind < 0 || kind >= _parts.Length || _parts[kind].Count >= MaxPartsEach) return false;
        part.SetActive(false);
        part.Transform.SetParent(_home, false);
        _parts[kind].Push(part);
        return true;
    }

    /// <summary>The parts kept of each kind: a field holds few specials at once.</summary>
    public const int MaxPartsEach = 32;

    internal GameObject? TakePart(int kind, GameObject template)
    {
        if (kind < 0 || kind >= _parts.Length) return null;
        var s = _parts[kind];
        while (s.Count > 0)
        {
            var p = s.Pop();
            if (p.IsAlive() && Bubble.CanReusePart(p, template)) return p;
            if (p.IsAlive()) GameObject.Destroy(p);
        }
        return null;
    }

    /// <summary>A bubble made ready for a new cell under the board, or null when none is free.</summary>
    internal Bubble? Take() => Take(null);

    /// <summary>A bubble made ready as a new shot at a world point, or null when none is free.</summary>
    public Bubble? TakeForShot(Vector3 at) => Take(at);

    Bubble? Take(Vector3? shot)
    {
        var from = shot != null ? _shots : _free;
        while (from.Count > 0)
        {
            var b = from.Pop();
            if (!b.IsAlive()) continue;
            b.PrepareForReuse(_home, shot);
            return b;
        }
        return null;
    }

    /// <summary>A shot made anew from the template: it comes back here when it bursts or falls, as the field's bubbles do.</summary>
    public void Adopt(Bubble shot, Behaviour? runner)
    {
        shot.Pool = this;
        shot.ShotMade = true;
        shot.PrepareLeaving(runner);
        shot.linkedBubbles.EnsureCapacity(6);
    }
}
