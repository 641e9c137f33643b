using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>What the gameplay controller knows of a board; puzzle and endless boards replace these.</summary>
public abstract class IBubbleBoard : Behaviour
{
    public virtual bool isDoneLoading() => false;
    public virtual MapData? getMapData() => null;
    public virtual List<Bubble>? getBubbleList() => null;
    public virtual void InitBubbleBoard() { }
    public virtual void increaseBubbleType() { }
    public virtual void AddFlyingBubble(Bubble b) { }
    public virtual int GetRandomColor() => 0;
    public virtual void DropEveryThing() { }
    public virtual bool MeetAnyBubble(Vector3 pos) => false;
    /// <summary>Where a shot fired from a point with a velocity would settle on this board, if it lands.</summary>
    public virtual bool PredictLanding(Vector3 from, Vector2 velocity, out Vector3 landing) { landing = default; return false; }
}
