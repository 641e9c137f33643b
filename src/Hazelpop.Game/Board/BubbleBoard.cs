using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>
/// The puzzle board: the level's bubbles on a hexagonal grid, the landing of shots, bursts, falls and the
/// win and loss test. Every bubble on it is a child of the board, so moving the board scrolls the field.
/// </summary>
public partial class BubbleBoard : IBubbleBoard
{
    const float R = Bubble.BUBBLE_RADIUS;

    public bool needUpdateBoard = true;
    public bool needUpdateMoving = true;
    public GameObject? BubbleTemplate;
    public GameplayController? _gameplayController;
    public MapData? mapData;
    public bool didFinishLoading;
    public int bubbleCreatePerFrame = 9999;
    public int currentLoadState;
    public List<Bubble> _bubbleList = new();
    public float lowestBubblePos;
    public float lowestBubbleY;
    public List<Bubble> _nextProcessList = new();
    public List<Bubble> _connectedList = new();
    public Bubble? _lastFlyingBubble;
    public float movingspeed = 0.03f;

    // A layout that cannot be built stops loading for good.
    bool _loadingFailed;

    // Scratch of the per-shot passes, kept to spare allocations; sets mirror the search containers.
    readonly List<Bubble> _processCopy = new();
    readonly List<Bubble> _scratchList = new();
    readonly List<Bubble> _hanging = new();
    readonly List<Bubble> _falling = new();
    HashSet<Bubble> _handledThisStep = new();

    public override void Awake()
    {
        // Copies made from a template must not share these with it.
        _handledThisStep = new HashSet<Bubble>();
        _cells = new Dictionary<long, Bubble>();
        _indexedList = null;
        _indexedCount = -1;
    }

    /// <summary>
    /// Sizes the searches' lists and sets for a field of this many bubbles, so the first burst or fall in play
    /// does not grow them (growing them for 200 bubbles cost 12 KB in the first processing step).
    /// </summary>
    protected void ReserveScratch(int bubbles)
    {
        _handledThisStep.EnsureCapacity(bubbles);
        _hanging.EnsureCapacity(bubbles);
        _falling.EnsureCapacity(bubbles);
        _processCopy.EnsureCapacity(bubbles);
        _connectedList.EnsureCapacity(bubbles);
        _nextProcessList.EnsureCapacity(bubbles);
        _bubbleList.EnsureCapacity(bubbles);
    }

    public override void Start()
    {
        needUpdateBoard = true;
        needUpdateMoving = true;
        _gameplayController = FindController();
    }

    GameplayController? FindController() =>
        Engine.FindObjectOfType<GameplayController>() ?? Engine.FindObjectOfType<GameplayController>(includeInactive: true);

    protected GameplayController? Controller => _gameplayController.IsAlive() ? _gameplayController : _gameplayController = FindController();

    /// <summary>Where this board's burst and fallen bubbles go to be used again; none on a puzzle board.</summary>
    protected virtual BubblePool? Pool => null;

    // ---- IBubbleBoard ----

    public override bool isDoneLoading() => didFinishLoading;
    public override MapData? getMapData() => mapData;
    public override List<Bubble>? getBubbleList() => _bubbleList;

    /// <summary>Loads the current level's layout, places the board and the camera at its top.</summary>
    public override void InitBubbleBoard()
    {
        didFinishLoading = false;
        _loadingFailed = false;
        mapData = null;
        var map = new MapData();
        // a level file that cannot be built throws here and nothing loads
        if (GlobalData.CustomLayout is { } custom) map.LoadTable(custom.Table, custom.Name);
        else map.LoadData(GlobalData.Level);
        mapData = map;

        float h = GameplayController.BotLimit + R * (mapData.MapSizeY - 1);
        if (h < GameplayController.TopLimit) h = GameplayController.TopLimit;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + GetMapDisplacement(), h, p.Z);

        var cam = Engine.MainCamera;
        if (cam != null)
        {
            var cp = cam.Transform.Position;
            float cy = h - GameplayController.TopLimit;
            cam.Transform.Position = new Vector3(cp.X, cy > 0 ? cy : 0, cp.Z);
        }
        currentLoadState = 0;
    }

    // ---- what the endless board does differently ----

    /// <summary>The highest grid row; a shot caught above it belongs to it.</summary>
    protected virtual int TopRow => 0;
    /// <summary>World height of the ceiling: a shot above it attaches to the top row.</summary>
    protected virtual float CeilingY => Transform.Position.Y;
    /// <summary>The rows whose bubbles hold the field up.</summary>
    protected virtual bool IsRootRow(int y) => y == 0;
    /// <summary>The combo after a plain shot that bursts a group.</summary>
    protected virtual int NextCombo(int combo) => combo + 1;

    // ---- grid ----

    bool StartWithLeft => mapData != null && mapData.isStartWithLeft;

    /// <summary>Row y holds eleven cells from the left edge (else ten, half a cell to the right).</summary>
    public bool IsFullRow(int y) => ((y & 1) == 0) == StartWithLeft;

    /// <summary>Centre of cell (x, y) relative to the board.</summary>
    public Vector3 CellCentre(int x, int y) => new(R * x + (IsFullRow(y) ? 0 : R / 2), R * y, -0.5f);

    /// <summary>The six neighbour cells of (x, y), in link order.</summary>
    public void GetNeighbourCell(int x, int y, int order, out int nx, out int ny)
    {
        int q = (y & 1) ^ (StartWithLeft ? 1 : 0);
        switch (order)
        {
            case 0: nx = x - 1; ny = y; break;
            case 1: nx = x - q; ny = y + 1; break;
            case 2: nx = x + (q ^ 1); ny = y + 1; break;
            case 3: nx = x + 1; ny = y; break;
            case 4: nx = x - q; ny = y - 1; break;
            default: nx = x + (q ^ 1); ny = y - 1; break;
        }
    }

    /// <summary>Horizontal offset of the board that centres the level's layout.</summary>
    public virtual float GetMapDisplacement() => MapData.Displacement(mapData!.isStartWithLeft, mapData.BubbleData);

    /// <summary>Creates the next bubbles of the layout (the whole level in one frame by default).</summary>
    public void UpdateLoadingMap()
    {
        if (mapData == null || _loadingFailed) return;
        var data = mapData.BubbleData;
        if (data.Count == 0) { didFinishLoading = true; return; }
        var rand = Engine.Random;
        int s = currentLoadState;
        for (int i = 0; i < bubbleCreatePerFrame; i++)
        {
            int k = s + i;
            var e = data[k];
            int code = e[2];
            if (code == MapData.RANDOM_COLOR_CODE)
            {
                // A layout read from a file holds a plain bubble (checked then); one built by hand may not.
                if (!HasPlainCode(data))
                {
                    _loadingFailed = true;
                    throw new InvalidOperationException("The layout uses code 18 (random colour) and holds no plain bubble (codes 1 to 10).");
                }
                do code = data[rand.Range(0, data.Count)][2];
                while (!BubbleCodes.IsPlain(code));
            }
            try { CreateBubbleAt(e[0], e[1], code); }
            catch
            {
                // Said once: trying again every frame would only repeat the error.
                _loadingFailed = true;
                throw;
            }
            currentLoadState = k + 1;
            if (k + 1 == data.Count)
            {
                didFinishLoading = true;
                ReserveScratch(_bubbleList.Count);
                break;
            }
        }
    }

    static bool HasPlainCode(List<int[]> data)
    {
        for (int i = 0; i < data.Count; i++)
            if (BubbleCodes.IsPlain(data[i][2])) return true;
        return false;
    }

    public Bubble CreateBubbleAt(int x, int y, int color)
    {
        if (BubbleTemplate == null) throw new InvalidOperationException("The board has no bubble template.");
        var pool = Pool;
        var b = pool?.Take();
        if (b == null)
        {
            b = GameObject.Instantiate(BubbleTemplate, Transform).RequireComponent<Bubble>();
            b.Pool = pool;
            // A bubble that will come back is made with what its bursts and falls need, so they allocate nothing.
            if (pool != null) b.PrepareLeaving(Controller);
        }
        // Room for all six neighbours, so linking never grows the list in play.
        b.linkedBubbles.EnsureCapacity(6);
        var go = b.GameObject;
        go.Transform.LocalPosition = CellCentre(x, y);
        try { b.SetBubbleColor(color, false); }
        catch
        {
            // A code with no picture leaves no half-made bubble on the board.
            if (pool != null) pool.Return(b);
            else GameObject.Destroy(go);
            throw;
        }
        b._positionX = x;
        b._positionY = y;
        SyncCellIndex();
        _bubbleList.Add(b);
        Indexed(b);
        SetBubbleLinks(b);
        return b;
    }

    /// <summary>Links a bubble both ways with the bubbles in its neighbour cells, in neighbour order.</summary>
    public void SetBubbleLinks(Bubble bubble)
    {
        for (int o = 0; o < 6; o++)
        {
            GetNeighbourCell(bubble._positionX, bubble._positionY, o, out int nx, out int ny);
            var n = GetBubbleAtGrid(nx, ny);
            if (n == null) continue;
            bubble.linkedBubbles.Add(n);
            if (!n.linkedBubbles.Contains(bubble)) n.linkedBubbles.Add(bubble);
        }
    }

    /// <summary>A plain colour (1 to 10) drawn among the board's bubbles, never the last of the list; -1 when none.</summary>
    public override int GetRandomColor()
    {
        int n = _bubbleList.Count;
        if (n == 0) return -1;
        int drawable = n == 1 ? 1 : n - 1;
        bool any = false;
        for (int i = 0; i < drawable && !any; i++) any = IsPlainDrawable(_bubbleList[i]);
        if (!any) return -1;
        var rand = Engine.Random;
        while (true)
        {
            var b = _bubbleList[rand.Range(0, n - 1)];
            if (IsPlainDrawable(b)) return b.ID;
        }
    }

    static bool IsPlainDrawable(Bubble b) => BubbleCodes.IsPlain(b.ID) && b.IsAlive();

    public virtual void UpdateBoardedBubbles() => lowestBubblePos = LowestBubble(out lowestBubbleY);

    /// <summary>World y of the lowest bubble and its row (the board's own y and row 0 when it has none); changes nothing.</summary>
    protected virtual float LowestBubble(out float row)
    {
        bool plain = PlainBoard(out var origin);
        float lowest = origin.Y;
        row = 0;
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsAlive()) continue;
            float y = WorldOf(b, plain, origin).Y;
            if (y < lowest)
            {
                lowest = y;
                row = b._positionY;
            }
        }
        return lowest;
    }

    /// <summary>One scroll step towards the height at which the lowest row rests.</summary>
    public virtual void UpdateMoving()
    {
        float depth = -lowestBubbleY * R;
        float target = GameplayController.TopLimit - GameplayController.BotLimit <= depth
            ? GameplayController.BotLimit + depth
            : GameplayController.TopLimit;
        var p = Transform.Position;
        if (MathF.Abs(p.Y - target) <= movingspeed)
        {
            p.Y = target;
            needUpdateMoving = false;
        }
        else p.Y += p.Y > target ? -movingspeed : movingspeed;
        Transform.Position = p;
    }

    // ---- frame step ----

    public override void Update()
    {
        var ctrl = Controller;
        if (ctrl != null && ctrl.gameStarted && !ctrl.gameEnded)
        {
            if (needUpdateBoard)
            {
                needUpdateBoard = false;
                needUpdateMoving = true;
                UpdateProcessList();
                UpdateWinLose();
            }
            if (ctrl._flyingBubbles.Count > 0 || needUpdateMoving)
            {
                UpdateBoardedBubbles();
                if (needUpdateMoving)
                {
                    UpdateMoving();
                    ctrl.needUpdateArrowPosition = true;
                }
            }
            if (ctrl._flyingBubbles.Count > 0)
            {
                UpdateBoardedBubbles();
                UpdateFlyingBubble();
            }
        }
        if (!didFinishLoading) UpdateLoadingMap();
    }

    /// <summary>Drops every bubble of the board, with no squirrel counted and no reward.</summary>
    public override void DropEveryThing()
    {
        var ctrl = Controller;
        var copy = new List<Bubble>(_bubbleList);
        _bubbleList.Clear();
        _cells.Clear();
        _indexedCount = 0;
        _indexedList = _bubbleList;
        for (int i = 0; i < copy.Count; i++)
        {
            var d = copy[i];
            if (!d.IsAlive()) continue;
            d.DisconnectBubble(false);
            ctrl?.AddBubbleToDropList(d);
        }
    }

    /// <summary>An empty board wins; a board with bubbles and no shot left loses.</summary>
    public virtual void UpdateWinLose()
    {
        var ctrl = Controller;
        if (ctrl == null) return;
        if (_bubbleList.Count == 0) ctrl.AnnounceVictory();
        else if (!ctrl.HasAnyChance()) ctrl.AnnounceDefeated();
    }
}
