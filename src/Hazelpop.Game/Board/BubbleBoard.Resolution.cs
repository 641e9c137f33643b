using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>What a landed shot sets off: colour groups, thunder, plasma, rainbow, bursts and falls.</summary>
public partial class BubbleBoard
{
    // ---- searches and effects ----

    /// <summary>
    /// Depth-first search over links from bubble into container: times is the depth (-1 no limit), condition 0
    /// same ID and not frozen, 1 any bubble. Each found bubble's burst delay is its grid distance from the root.
    /// </summary>
    public void GetConnectedBubble(Bubble bubble, List<Bubble> container, int times, int condition, int counter)
    {
        int stamp = NewSearchStamp();
        for (int i = 0; i < container.Count; i++) container[i].SearchStamp = stamp;
        Search(bubble, container, stamp, times, condition, counter);
    }

    // Each search marks the bubbles it has found with a number no search had before, instead of keeping a set:
    // the same visits in the same order, without hashing (the search over a whole field was most of a burst's cost).
    static int _searchStamps;

    static int NewSearchStamp() => Interlocked.Increment(ref _searchStamps);

    static void Search(Bubble bubble, List<Bubble> container, int stamp, int times, int condition, int counter)
    {
        if (times == 0) return;
        var links = bubble.linkedBubbles;
        for (int i = 0; i < links.Count; i++)
        {
            var n = links[i];
            // Found already (only a live bubble is marked): the cheap test first, the bubble's object untouched.
            if (n.SearchStamp == stamp) continue;
            if (condition == 0 && (n.ID != bubble.ID || n.isFreezed)) continue;
            if (!n.IsAlive()) continue;
            n.SearchStamp = stamp;
            var root = bubble.rootDelay;
            if (root == null)
            {
                n.dieDelayCount = 0;
                n.rootDelay = n;
            }
            else
            {
                n.dieDelayCount = Math.Abs(root._positionX - n._positionX) + Math.Abs(root._positionY - n._positionY);
                n.rootDelay = root;
            }
            container.Add(n);
            Search(n, container, stamp, times - 1, condition, counter + 1);
        }
    }

    /// <summary>Queues the whole row of root to burst, outwards from root.</summary>
    public void ActiveThunderEffect(Bubble root)
    {
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b._positionY != root._positionY || !b.IsAlive()) continue;
            b.dieDelayCount = Math.Abs(b._positionX - root._positionX);
            if (!_nextProcessList.Contains(b)) _nextProcessList.Add(b);
        }
    }

    /// <summary>Queues every bubble of the colour to burst, one after the other.</summary>
    public void ActivePlasmaEffect(int color)
    {
        int k = 1;
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.ID != color || !b.IsAlive()) continue;
            b.dieDelayCount = k++;
            if (!_nextProcessList.Contains(b)) _nextProcessList.Add(b);
        }
    }

    void AppendUnlessQueued(List<Bubble> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (!_nextProcessList.Contains(list[i])) _nextProcessList.Add(list[i]);
    }

    /// <summary>The processing step after a landing: the shot's group, bursts, then what no longer hangs falls.</summary>
    public void UpdateProcessList()
    {
        var ctrl = Controller;
        if (ctrl == null) return;

        var b = _lastFlyingBubble;
        // A shot already gone (burst by a thunder row beside it) has nothing left to resolve.
        if (b != null && !b.IsAlive()) _lastFlyingBubble = null;
        if (b.IsAlive())
        {
            if (BubbleCodes.IsPlain(b!.ID))
            {
                _connectedList.Clear();
                b.dieDelayCount = 0;
                b.rootDelay = b;
                _connectedList.Add(b);
                GetConnectedBubble(b, _connectedList, -1, 0, 0);
                if (_connectedList.Count < 3) ctrl.SetComboCount(0);
                else
                {
                    ctrl.SetComboCount(NextCombo(ctrl.ComboCount));
                    ctrl.GiveComboReward(false, 1);
                    AppendUnlessQueued(_connectedList);
                }
                _connectedList.Clear();
                _lastFlyingBubble = null;
            }
            else if (b.ID == BubbleCodes.Bomb)
            {
                _connectedList.Clear();
                b.dieDelayCount = 0;
                b.rootDelay = b;
                _connectedList.Add(b);
                GetConnectedBubble(b, _connectedList, 2, 1, 0);
                ctrl.SetComboCount(ctrl.ComboCount + 1);
                ctrl.GiveComboReward(false, 1);
                _nextProcessList.AddRange(_connectedList);
                _connectedList.Clear();
                _lastFlyingBubble = null;
            }
            else if (b.ID == BubbleCodes.Rainbow)
            {
                ResolveRainbow(b);
            }
            UpdateChangingBubbles();
        }

        // Bursting.
        if (_nextProcessList.Count == 0) return;
        var copy = _processCopy;
        copy.Clear();
        copy.AddRange(_nextProcessList);
        _nextProcessList.Clear();
        var handled = _handledThisStep;
        handled.Clear();
        for (int i = 0; i < copy.Count; i++)
        {
            var c = copy[i];
            if (!c.IsAlive() || c.KillID != 0) continue;
            // A bubble queued twice (bomb over thunder, a plasma bubble) bursts, and frees its squirrel, once.
            if (!handled.Add(c)) continue;
            if (!c.isFreezed) RemoveFromBoard(c);
            if (c.special == BubbleSpecial.Ring) ctrl.IncreaseSquirrel();
            _nextProcessList.Remove(c);
            c.DisconnectBubble(true);
            ctrl.AddBubbleToKillList(c);
        }
        copy.Clear();
        needUpdateBoard = true;

        // Falling: whatever no root holds up.
        var hanging = _hanging;
        hanging.Clear();
        int held = NewSearchStamp();
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.ID == BubbleCodes.Iron || (!IsRootRow(r._positionY) && r.ID != BubbleCodes.Anchor) || !r.IsAlive()) continue;
            // A frozen bubble that bursts this step stays listed until now; it holds nothing up.
            if (handled.Contains(r)) continue;
            if (r.SearchStamp == held) continue;
            r.SearchStamp = held;
            hanging.Add(r);
            Search(r, hanging, held, -1, 1, 0);
        }
        var falling = _falling;
        falling.Clear();
        for (int i = 0; i < list.Count; i++)
            if (list[i].SearchStamp != held) falling.Add(list[i]);
        hanging.Clear();
        handled.Clear();

        if (falling.Count > 0)
        {
            ctrl.GiveComboReward(true, falling.Count);
            for (int i = 0; i < falling.Count; i++)
            {
                var d = falling[i];
                RemoveFromBoard(d);
                if (!d.IsAlive()) continue;
                if (d.special == BubbleSpecial.Ring) ctrl.IncreaseSquirrel();
                d.DisconnectBubble(false);
                ctrl.AddBubbleToDropList(d);
            }
            falling.Clear();
        }
        ctrl.needUpdateBullet = true;
    }

    // A rainbow takes the colour of a neighbouring group of two or more and bursts with it next frame;
    // otherwise it becomes the last plain neighbour's colour, or one still on the board.
    void ResolveRainbow(Bubble b)
    {
        int last = -1;
        var links = b.linkedBubbles;
        for (int i = 0; i < links.Count; i++)
        {
            var n = links[i];
            if (!n.IsAlive() || !BubbleCodes.IsPlain(n.ID)) continue;
            _connectedList.Clear();
            GetConnectedBubble(n, _connectedList, -1, 0, 0);
            last = n.ID;
            if (_connectedList.Count >= 2)
            {
                b.ID = n.ID;
                _connectedList.Clear();
                break;
            }
        }
        _connectedList.Clear();
        if (b.ID == BubbleCodes.Rainbow)
        {
            if (last == -1) last = GetRandomColor();
            // With no plain colour anywhere the rainbow stays a rainbow, in no group.
            if (last != -1)
            {
                b.ID = last;
                b.SetBubbleColor(last, true);
            }
            _lastFlyingBubble = null;
        }
        needUpdateBoard = true;
    }

    /// <summary>Gives every changing bubble not about to burst a colour drawn from the board anew.</summary>
    public void UpdateChangingBubbles()
    {
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.ShowsChangingPart || !b.IsAlive() || b.markedToKill || _nextProcessList.Contains(b)) continue;
            int c = GetRandomColor();
            // No plain colour left: the bubble keeps its own.
            if (c == -1) continue;
            b.SetBubbleColor(BubbleCodes.Changing(c), true);
        }
    }
}
