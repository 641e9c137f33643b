using System.Collections;
using System.Numerics;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>Wall test of a flying bubble: 0 nothing, 1 left wall, 2 right wall, 3 top, 4 below the bottom.</summary>
public delegate int MotionDetectionDelegate(Vector3 position, Bubble b);

/// <summary>One bubble: on a board, at the launcher, in flight, or bursting and falling.</summary>
public class Bubble : Behaviour
{
    public const float BUBBLE_RADIUS = 0.425f;
    public const float BUBBLE_COLLIDE_RADIUS = 0.25f;
    public const float POP_WAIT = 1.0f;

    public GameObject? TheBubble, TheChangingBubble, TheRingSquirrel, TheBlankBubble;
    public GameObject? ShowingPart;
    public GameObject? Frosty;
    public GameObject? FrostyTemplate;
    public Sprite[] BubbleSprites = Array.Empty<Sprite>();
    public Sprite[] BubbleRingSprites = Array.Empty<Sprite>();
    public Sprite[] ChangingBubbleSprites = Array.Empty<Sprite>();
    public Sprite[] BlankBubbleSprites = Array.Empty<Sprite>();
    public int ID;
    public int special;
    public int _positionX = -1, _positionY = -1;
    public int KillID;
    public bool isFreezed;
    public bool markedToKill;
    public List<Bubble> linkedBubbles = new();
    public GameplayController? gameplayController;
    public bool isMoving;
    public Vector2 velocity;
    MotionDetectionDelegate? motionDelegate;
    public Bubble? rootDelay;
    public int dieDelayCount;

    public MotionDetectionDelegate? MotionDelegate { get => motionDelegate; set => motionDelegate = value; }

    // Filled in by the board engine work.
    public virtual void SetBubbleColor(int id, bool animateTouch) { }
    public void SetPartVisible() { }
    public void UpdateMove() { }
    public void DisconnectBubble(bool isKilled) { }
    public void UnFreeze() { }
    public IEnumerator kill() { yield break; }
    public IEnumerator drop() { yield break; }
    public IEnumerator shootUp(int point) { yield break; }
    public void moveTo(Vector3 destination, float duration, Vector3 manipulate) { }
    public IEnumerator tweenTo(Vector3 destination, float duration, Vector3 manipulate) { yield break; }
}
