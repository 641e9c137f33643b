using System.Numerics;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>
/// The endless board: rows of random bubbles made at the top while the field sinks; a bubble below the danger
/// line for five seconds ends the game, and a stage ends when the score reaches its target. Grid, landing,
/// searches and effects are the puzzle board's.
/// </summary>
public class BubbleBoardEndless : BubbleBoard
{
    const float R = Bubble.BUBBLE_RADIUS;

    public const float BottomLimit = -1.0f;
    public const float DANGER_TIME = 5.0f;
    public const float PULL_DOWN_TIME = 0.2f;
    public const int MaxCombo = 15;
    /// <summary>Below this world y the field sinks at the slower near-line speed.</summary>
    public const float NearLine = 1f;

    public int _currentRowCount;
    public int _bubbleEachRow = 10;
    public int bubbleTypes = 4;
    public int loadingRowsPerFrame = 1;
    public int initBubbleRow = 10;
    public float highestBubblePos;
    public float pullDownTime;
    public float moveBackTime;
    public bool onWarning;
    public float dangerTimer = DANGER_TIME;
    public int THUNDER_RATE = 300, PLASMA_RATE = 500, CHANGING_RATE = 100, IRON_RATE = 100, SQUIRREL_RATE = 200;

    // The last row made is the ceiling: a shot through a gap in it stops there instead of flying on for ever.
    protected override int TopRow => _currentRowCount - 1;
    protected override float CeilingY => Transform.Position.Y + R * (_currentRowCount - 1);
    protected override bool IsRootRow(int y) => y == _currentRowCount - 1;
    protected override int NextCombo(int combo) => combo < MaxCombo ? combo + 1 : MaxCombo;

    BubblePool? _pool;

    /// <summary>Made rows reuse the bubbles that burst or fell.</summary>
    protected override BubblePool? Pool => _pool;

    public BubblePool? BubblePool => _pool;

    public override void Awake()
    {
        base.Awake();
        // Each board its own pool, not its template's.
        _pool = new BubblePool(Transform);
        ReserveScratch(FieldReserve);
    }

    /// <summary>Bubbles the searches are sized for at the start: a field of 30 rows and more, which play seldom passes.</summary>
    public const int FieldReserve = 320;

    public override void Start()
    {
        base.Start();
        dangerTimer = DANGER_TIME;
    }

    public override void increaseBubbleType() => bubbleTypes = Math.Min(bubbleTypes + 1, 9);

    public override float GetMapDisplacement() => R / 2;

    public override void InitBubbleBoard()
    {
        didFinishLoading = false;
        var map = new MapData();
        map.LoadEndlessMapData();
        mapData = map;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + GetMapDisplacement(), 3, p.Z);
        currentLoadState = 0;
        _currentRowCount = 0;
    }

    /// <summary>One row of ten at the next row up; specials come only after loading.</summary>
    public void CreateBubbleRow()
    {
        var rand = Engine.Random;
        // Later stages bring specials more often.
        float more = MathF.Max(1f, EndlessPressure.For(GlobalData.Level).Specials);
        for (int x = 0; x < _bubbleEachRow; x++)
        {
            int c = rand.Range(0, bubbleTypes);
            int code = c + 1;
            if (didFinishLoading)
            {
                if (rand.Range(0, Rate(THUNDER_RATE, more)) == 0) code = BubbleCodes.Thunder;
                else if (rand.Range(0, Rate(PLASMA_RATE, more)) == 0) code = BubbleCodes.Plasma;
                else if (rand.Range(0, Rate(CHANGING_RATE, more)) == 0) code = BubbleCodes.Changing(c + 1);
                else if (rand.Range(0, Rate(IRON_RATE, more)) == 0) code = BubbleCodes.Iron;
                else if (rand.Range(0, Rate(SQUIRREL_RATE, more)) == 0) code = BubbleCodes.Ring(c + 1);
            }
            CreateBubbleAt(x, _currentRowCount, code);
        }
        _currentRowCount += 1;
    }

    static int Rate(int n, float more) => Math.Max(2, (int)MathF.Round(n / more));

    public override void Update()
    {
        var ctrl = Controller;
        if (ctrl != null && ctrl.gameStarted && !ctrl.gameEnded && !ctrl.gamePaused)
        {
            if (needUpdateBoard)
            {
                needUpdateBoard = false;
                UpdateProcessList();
                UpdateWinLose();
            }
            UpdateBoardedBubbles();
            UpdateMoving();
            ctrl.needUpdateArrowPosition = true;
            if (ctrl._flyingBubbles.Count > 0) UpdateFlyingBubble();
        }
        if (!didFinishLoading)
        {
            for (int i = 0; i < loadingRowsPerFrame && !didFinishLoading; i++)
            {
                CreateBubbleRow();
                currentLoadState += 1;
                if (currentLoadState >= initBubbleRow) didFinishLoading = true;
            }
        }
    }

    /// <summary>Lowest and highest bubble in world y; a new row whenever the top has sunk below 4.</summary>
    public override void UpdateBoardedBubbles()
    {
        lowestBubblePos = Measure(out highestBubblePos);
        if (highestBubblePos < 4) CreateBubbleRow();
    }

    protected override float LowestBubble(out float row)
    {
        row = lowestBubbleY;
        return Measure(out _);
    }

    /// <summary>Lowest (at most 4) and highest bubble in world y; changes nothing.</summary>
    float Measure(out float highest)
    {
        float lowest = 4;
        highest = GameplayController.BotWall;
        var origin = Transform.Position;
        bool plain = Transform.Parent == null && Transform.LocalRotation == Quaternion.Identity && Transform.LocalScale == Vector3.One;
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsAlive()) continue;
            var bt = b.Transform;
            float y = plain && bt.Parent == Transform ? origin.Y + bt.LocalPosition.Y : bt.Position.Y;
            if (y < lowest) lowest = y;
            if (y > highest) highest = y;
        }
        return lowest;
    }

    /// <summary>
    /// Sinks the field at the stage's speed, slower near the danger line; below the line it stops and the
    /// countdown runs. Speeds are per second, so a person's pace and the field's are measured alike.
    /// </summary>
    public override void UpdateMoving()
    {
        var ctrl = Controller;
        float low = lowestBubblePos;
        var p = Transform.Position;
        float dt = Engine.Time.DeltaTime;
        var pressure = EndlessPressure.For(GlobalData.Level);
        float move = 0;
        if (moveBackTime > 0)
        {
            move = 0.6f * dt;
            moveBackTime -= dt;
            ClearWarning();
        }
        else if (pullDownTime > 0)
        {
            pullDownTime -= dt;
            move = -pressure.PullDown * dt;
        }
        else if (low < BottomLimit)
        {
            dangerTimer -= dt;
            ctrl?.DisplayTime(dangerTimer);
            if (dangerTimer <= 0) ctrl?.AnnounceDefeated();
            onWarning = true;
        }
        else
        {
            if (low > GameplayController.TopLimit) pullDownTime = PULL_DOWN_TIME;
            move = -(low < NearLine ? pressure.NearSink : pressure.Sink) * dt;
            ClearWarning();
        }
        // The field moves in whole steps of a reference pixel: sinking a few pixels a second, it is drawn
        // again only when it has moved, not on every frame. What is left over is kept for the next frames.
        _moveCarry += move;
        float steps = MathF.Truncate(_moveCarry / MoveStep);
        if (steps != 0)
        {
            _moveCarry -= steps * MoveStep;
            p.Y += steps * MoveStep;
            Transform.Position = p;
        }
    }

    /// <summary>The field's smallest move: one pixel of the 480 × 800 reference screen (80 pixels a unit).</summary>
    public const float MoveStep = 1f / 80f;

    float _moveCarry;

    void ClearWarning()
    {
        if (!onWarning) return;
        onWarning = false;
        dangerTimer = DANGER_TIME;
    }

    /// <summary>A stage ends at its score target; an empty field is no victory here, rows fill it again.</summary>
    public override void UpdateWinLose()
    {
        var ctrl = Controller;
        if (ctrl == null) return;
        if (ctrl.CurrentScore >= ctrl.EndlessTargetScore) ctrl.AnnounceVictory();
        else if (!ctrl.HasAnyChance()) ctrl.AnnounceDefeated();
    }
}
