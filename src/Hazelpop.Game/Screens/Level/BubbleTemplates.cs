using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>The bubble and board templates of the game scene, set up as the editor would.</summary>
public static class BubbleTemplates
{
    /// <summary>Bubbles draw above the backgrounds; the frost above its bubble.</summary>
    public const int BubbleSortingOrder = GameAnimations.BubbleSortingOrder;
    public const int FrostSortingOrder = GameAnimations.FrostSortingOrder;

    // A fall gets (±50, 180) force for one physics step. With this mass that is up to ±1.4 units/s
    // sideways and 5 units/s up, so a falling group hops, spreads over about three cells either way
    // and has dropped some 2.4 units when it pops after a second: it tumbles apart on screen instead
    // of sliding off as one block.
    public const float FallMass = 0.6f;
    public const float FallGravityScale = 1.5f;

    public static GameObject CreateBubbleTemplate()
    {
        GameArt.EnsureLoaded();
        var root = GameObject.CreateTemplate("Bubble");
        var bubble = root.AddComponent<Bubble>();
        // The changing part shimmers at rest, so the player can tell it will change colour.
        (bubble.TheBubble, bubble.TheChangingBubble, bubble.TheRingSquirrel, bubble.TheBlankBubble, bubble.FrostyTemplate) =
            GameAnimations.CreateBubblePartTemplates();
        // Slightly nearer than the bubble picture, so it also wins on depth.
        bubble.FrostyTemplate.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        bubble.BubbleSprites = GameArt.BubbleSprites;
        bubble.BubbleRingSprites = GameArt.BubbleRingSprites;
        bubble.ChangingBubbleSprites = GameArt.ChangingBubbleSprites;
        bubble.BlankBubbleSprites = GameArt.BlankBubbleSprites;
        bubble.KillID = 0;

        var col = root.AddComponent<CircleCollider2D>();
        col.Radius = Bubble.BUBBLE_RADIUS / 2;
        col.Enabled = false;

        var rb = root.AddComponent<Rigidbody2D>();
        rb.BodyType = BodyType.Kinematic;
        rb.Mass = FallMass;
        rb.GravityScale = FallGravityScale;
        return root;
    }

    /// <summary>The puzzle board, with its x at the left wall so a level's cells line up with the walls.</summary>
    public static GameObject CreatePuzzleBoardTemplate(GameObject bubbleTemplate)
    {
        var go = GameObject.CreateTemplate("BubbleBoard");
        go.Transform.LocalPosition = new Vector3(GameplayController.LeftWall, 0, 0);
        var board = go.AddComponent<BubbleBoard>();
        board.BubbleTemplate = bubbleTemplate;
        board.movingspeed = 0.03f;
        return go;
    }

    /// <summary>The endless board, from the same place as the puzzle board (it moves half a cell right as it starts).</summary>
    public static GameObject CreateEndlessBoardTemplate(GameObject bubbleTemplate)
    {
        var go = GameObject.CreateTemplate("BubbleBoardEndless");
        go.Transform.LocalPosition = new Vector3(GameplayController.LeftWall, 0, 0);
        var board = go.AddComponent<BubbleBoardEndless>();
        board.BubbleTemplate = bubbleTemplate;
        board.bubbleTypes = 4;
        board.pullDownTime = 0;
        board.moveBackTime = 0;
        board.onWarning = false;
        return go;
    }
}
