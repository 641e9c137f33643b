using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>
/// The puzzle board: the level's bubbles on a hexagonal grid, the landing of shots, bursts, falls and the
/// win and loss test. Every bubble on it is a child of the board, so moving the board scrolls the field.
/// </summary>
public class BubbleBoard : IBubbleBoard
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
    HashSet<Bubble> _containerSet = new();
    HashSet<Bubble> _hangingSet = new();
    HashSet<Bubble> _handledThisStep = new();

    // Cell index: the bubble of _bubbleList in each cell, so that a lookup need not scan the list. The board's
    // own operations keep it in step; a list changed from outside (another count) is indexed again on the
    // next lookup.
    Dictionary<long, Bubble> _cells = new();
    List<Bubble>? _indexedList;
    int _indexedCount = -1;

    public override void Awake()
    {
        // Copies made from a template must not share these with it.
        _containerSet = new HashSet<Bubble>();
        _hangingSet = new HashSet<Bubble>();
        _handledThisStep = new HashSet<Bubble>();
        _cells = new Dictionary<long, Bubble>();
        _indexedList = null;
        _indexedCount = -1;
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
        map.LoadData(GlobalData.Level); // a level file that cannot be built throws here and nothing loads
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
    /// <summary>Whether a shot above the board's own height attaches (the puzzle ceiling).</summary>
    protected virtual bool AttachesAboveBoard => true;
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
        var go = GameObject.Instantiate(BubbleTemplate, Transform);
        go.Transform.LocalPosition = CellCentre(x, y);
        var b = go.RequireComponent<Bubble>();
        try { b.SetBubbleColor(color, false); }
        catch
        {
            // A code with no picture leaves no half-made bubble on the board.
            GameObject.Destroy(go);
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

    // World position of a board bubble without a matrix per bubble when the board is plain.
    bool PlainBoard(out Vector3 origin)
    {
        var t = Transform;
        origin = t.Position;
        return t.LocalRotation == Quaternion.Identity && t.LocalScale == Vector3.One && t.Parent == null;
    }

    Vector3 WorldOf(Bubble b, bool plain, Vector3 origin)
    {
        var bt = b.Transform;
        return plain && bt.Parent == Transform ? origin + bt.LocalPosition : bt.Position;
    }

    /// <summary>Contact test: a bubble with fewer than six links whose centre is within the contact box.</summary>
    public override bool MeetAnyBubble(Vector3 pos)
    {
        bool plain = PlainBoard(out var origin);
        const float C = Bubble.BUBBLE_COLLIDE_RADIUS;
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.linkedBubbles.Count > 5 || !b.IsAlive()) continue;
            var w = WorldOf(b, plain, origin);
            if (MathF.Abs(w.X - pos.X) < C && MathF.Abs(w.Y - pos.Y) < C) return true;
        }
        return false;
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

    public virtual void UpdateBoardedBubbles()
    {
        bool plain = PlainBoard(out var origin);
        lowestBubblePos = origin.Y;
        lowestBubbleY = 0;
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsAlive()) continue;
            float y = WorldOf(b, plain, origin).Y;
            if (y < lowestBubblePos)
            {
                lowestBubblePos = y;
                lowestBubbleY = b._positionY;
            }
        }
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

    /// <summary>Attaches the first flying bubble that reached the field this frame, if any.</summary>
    public void UpdateFlyingBubble()
    {
        var ctrl = Controller;
        if (ctrl == null) return;
        var flying = ctrl._flyingBubbles;
        for (int i = 0; i < flying.Count; i++)
        {
            var f = flying[i];
            if (!f.IsAlive()) continue;
            if (TouchesField(f.Transform.Position))
            {
                AddFlyingBubble(f);
                return;
            }
        }
    }

    (int col, int row) CellAt(Vector3 world)
    {
        Matrix4x4.Invert(Transform.WorldMatrix, out var inv);
        var local = Vector3.Transform(world, inv);
        int row = (int)MathF.Round(local.Y / R, MidpointRounding.ToEven);
        // A shot caught just above the ceiling belongs to the top row, not to a row over it.
        if (row > TopRow) row = TopRow;
        float off = IsFullRow(row) ? 0 : R / 2;
        int col = (int)MathF.Round((local.X - off) / R, MidpointRounding.ToEven);
        ColumnsBetweenWalls(row, out int first, out int last);
        return (Math.Clamp(col, first, last), row);
    }

    /// <summary>
    /// The cells of row y that a shot may take: cells of the row (0 to 10, or 0 to 9 in a shifted row) whose
    /// centre lies between the walls, where the rounding of a bubble that bounced off them can put it.
    /// </summary>
    public void ColumnsBetweenWalls(int y, out int first, out int last)
    {
        float off = Transform.Position.X + (IsFullRow(y) ? 0 : R / 2);
        int top = IsFullRow(y) ? 10 : 9;
        first = Math.Max(0, (int)MathF.Ceiling((GameplayController.LeftWall - WallSlack - off) / R));
        last = Math.Min(top, (int)MathF.Floor((GameplayController.RightWall + WallSlack - off) / R));
        // A board moved away from the walls still lands on its own row.
        if (first > last) { first = 0; last = top; }
    }

    /// <summary>How far past a wall line a cell centre may lie and still count as between the walls.</summary>
    public const float WallSlack = 1e-3f;

    // Mirrors a point beyond the side walls back into the field, as a bounce there would have.
    static bool FoldIntoWalls(ref float x)
    {
        float left = GameplayController.LeftWall + R / 2, right = GameplayController.RightWall - R / 2;
        bool flipped = false;
        for (int i = 0; i < 8 && (x < left || x > right); i++)
        {
            x = x < left ? 2 * left - x : 2 * right - x;
            flipped = !flipped;
        }
        x = Math.Clamp(x, left, right);
        return flipped;
    }

    /// <summary>
    /// The free cell a shot touching the field at this world point settles into: it steps back along
    /// its path, bouncing off the side walls, until the cell under it is free.
    /// </summary>
    public (int col, int row) LandingCell(Vector3 world, ref Vector2 velocity)
    {
        // A shot that came from beyond a side wall bounces there first, so no cell is chosen outside.
        if (FoldIntoWalls(ref world.X)) velocity.X = -velocity.X;
        var step = new Vector3(velocity.X, velocity.Y, 0) / 10f;
        if (step == Vector3.Zero) step = new Vector3(0, R / 10f, 0);
        float left = GameplayController.LeftWall + R / 2, right = GameplayController.RightWall - R / 2;
        var p = world;
        var (col, row) = CellAt(p);
        int guard = 0;
        while (GetBubbleAtGrid(col, row) != null)
        {
            // A path with no downward part could bounce along a full row for ever: step straight down then.
            if (++guard == 400 && step.Y <= 0) step = new Vector3(0, R / 10f, 0);
            p -= step;
            if (p.X <= left) { p.X = left; step.X = -step.X; }
            else if (p.X >= right) { p.X = right; step.X = -step.X; }
            (col, row) = CellAt(p);
        }
        return (col, row);
    }

    /// <summary>The board's landing test for a flying bubble at this world point.</summary>
    public bool TouchesField(Vector3 p) => p.Y >= lowestBubblePos - R && ((AttachesAboveBoard && p.Y > Transform.Position.Y) || MeetAnyBubble(p));

    /// <summary>
    /// Where a shot from this point with this velocity would settle, flown step by step as a real shot
    /// and attached by the same rules; false when it would leave the field at the bottom.
    /// </summary>
    public override bool PredictLanding(Vector3 from, Vector2 velocity, out Vector3 landing)
    {
        landing = default;
        if (velocity == Vector2.Zero) return false;
        UpdateBoardedBubbles();
        var p = from;
        var v = velocity;
        for (int i = 0; i < 4000; i++)
        {
            if (Bubble.FlightStep(ref p, ref v, GameplayController.WallTest)) return false;
            if (TouchesField(p))
            {
                var (col, row) = LandingCell(p, ref v);
                landing = Vector3.Transform(CellCentre(col, row), Transform.WorldMatrix);
                return true;
            }
        }
        return false;
    }

    /// <summary>Snaps a landed shot into a free cell, links it, ripples the touch and fires thunder and plasma.</summary>
    public override void AddFlyingBubble(Bubble b)
    {
        var ctrl = Controller;
        ctrl?._flyingBubbles.Remove(b);
        AudioHelper.CreatePlayAudioObject(BaseManager.GetInstance()?.sfxTouched, 1);

        b.isMoving = false;
        b.GameObject.Tag = "bubble";
        b.Transform.SetParent(Transform, true);

        var (col, row) = LandingCell(b.Transform.Position, ref b.velocity);
        b.Transform.LocalPosition = CellCentre(col, row);
        b._positionX = col;
        b._positionY = row;
        SetBubbleLinks(b);
        SyncCellIndex();
        _bubbleList.Insert(0, b);
        Indexed(b);

        var anim = b.PartAnimator();
        if (anim != null)
        {
            anim.Enabled = true;
            anim.SetTrigger("Touch");
            anim.Play(Bubble.TouchedState(b.ID));
        }

        // Touch ripple two links out; the shot itself is found again through its neighbours.
        var found = _scratchList;
        found.Clear();
        GetConnectedBubble(b, found, 2, 1, 0);
        for (int i = 0; i < found.Count; i++)
        {
            var n = found[i];
            if (n.IsAlive()) n.PlayTouch();
        }

        found.Clear();
        GetConnectedBubble(b, found, 1, 1, 0);
        for (int i = 0; i < found.Count; i++)
        {
            var n = found[i];
            if (!n.IsAlive()) continue;
            if (n.ID == BubbleCodes.Thunder) ActiveThunderEffect(n);
            if (n.ID == BubbleCodes.Plasma)
            {
                ActivePlasmaEffect(b.ID);
                _nextProcessList.Add(n);
            }
        }
        found.Clear();

        _lastFlyingBubble = b;
        needUpdateBoard = true;
    }

    // ---- searches and effects ----

    /// <summary>
    /// Depth-first search over links from bubble into container: times is the depth (-1 no limit), condition 0
    /// same ID and not frozen, 1 any bubble. Each found bubble's burst delay is its grid distance from the root.
    /// </summary>
    public void GetConnectedBubble(Bubble bubble, List<Bubble> container, int times, int condition, int counter)
    {
        var set = _containerSet;
        set.Clear();
        for (int i = 0; i < container.Count; i++) set.Add(container[i]);
        Search(bubble, container, set, times, condition, counter);
        set.Clear();
    }

    static void Search(Bubble bubble, List<Bubble> container, HashSet<Bubble> set, int times, int condition, int counter)
    {
        if (times == 0) return;
        var links = bubble.linkedBubbles;
        for (int i = 0; i < links.Count; i++)
        {
            var n = links[i];
            if (!n.IsAlive()) continue;
            if (condition == 0 && (n.ID != bubble.ID || n.isFreezed)) continue;
            if (!set.Add(n)) continue;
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
            Search(n, container, set, times - 1, condition, counter + 1);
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
        var hangingSet = _hangingSet;
        hanging.Clear();
        hangingSet.Clear();
        var list = _bubbleList;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsAlive() || r.ID == BubbleCodes.Iron || (!IsRootRow(r._positionY) && r.ID != BubbleCodes.Anchor)) continue;
            // A frozen bubble that bursts this step stays listed until now; it holds nothing up.
            if (handled.Contains(r)) continue;
            if (!hangingSet.Add(r)) continue;
            hanging.Add(r);
            Search(r, hanging, hangingSet, -1, 1, 0);
        }
        var falling = _falling;
        falling.Clear();
        for (int i = 0; i < list.Count; i++)
            if (!hangingSet.Contains(list[i])) falling.Add(list[i]);
        hanging.Clear();
        hangingSet.Clear();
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
            if (!b.IsAlive() || !b.ShowsChangingPart || b.markedToKill || _nextProcessList.Contains(b)) continue;
            int c = GetRandomColor();
            // No plain colour left: the bubble keeps its own.
            if (c == -1) continue;
            b.SetBubbleColor(BubbleCodes.Changing(c), true);
        }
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
