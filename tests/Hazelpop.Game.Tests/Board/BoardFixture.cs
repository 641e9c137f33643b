using System.Numerics;
using System.Text;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

/// <summary>Level files written the way a designer sees the field: grid rows top first, cells left to right.</summary>
internal static class Levels
{
    /// <summary>
    /// Each row is space-separated codes ("." for an empty cell): 11 cells for a full row, 10 for a shifted row.
    /// The file gets the lowest row first and column 20 as the left edge.
    /// </summary>
    public static string Hex(params string[] rowsTopFirst)
    {
        var sb = new StringBuilder();
        for (int r = rowsTopFirst.Length - 1; r >= 0; r--)
        {
            var cells = rowsTopFirst[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool full = cells.Length == 11;
            if (!full && cells.Length != 10) throw new ArgumentException($"Row {r} has {cells.Length} cells; give 11 or 10.");
            bool topFull0 = rowsTopFirst[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length == 11;
            if (full != (topFull0 == (r % 2 == 0))) throw new ArgumentException($"Row {r} breaks the alternation of full and shifted rows.");
            var file = new string[21];
            Array.Fill(file, "0");
            for (int x = 0; x < cells.Length; x++)
                file[full ? 20 - 2 * x : 19 - 2 * x] = cells[x] == "." ? "0" : cells[x];
            sb.Append(string.Join('\t', file)).Append('\n');
        }
        var text = sb.ToString();
        // The parity comes from the file's first row; make sure it agrees with the rows as drawn.
        var map = new MapData();
        map.LoadTable(MyUtilities.ParseText(text, 21, null), "fixture");
        bool topFull = rowsTopFirst[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length == 11;
        if (map.isStartWithLeft != topFull) throw new ArgumentException("The lowest row does not give the parity the rows are drawn with.");
        return text;
    }

    /// <summary>A row of 21 tab-separated fields from (column, value) pairs; others 0.</summary>
    public static string Row(params (int column, int value)[] cells)
    {
        var f = new int[21];
        foreach (var (c, v) in cells) f[c] = v;
        return string.Join('\t', f);
    }
}

/// <summary>
/// A small game scene for board tests: a camera, a gameplay controller that does not run its own start or
/// frame step (the test sets its flags), and a puzzle board made from the game's templates.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public const int FixtureLevel = 900;
    const float R = Bubble.BUBBLE_RADIUS;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public GameplayController Ctrl { get; }
    public BubbleBoard Board { get; }
    public GameObject BubbleTemplate { get; }
    public Camera Camera { get; }

    public BoardFixture(string levelText, int seed = 1, bool load = true)
    {
        Host = new HeadlessHost(seed);
        Engine.Resources.Override(MapData.LevelPath(FixtureLevel), levelText);
        GlobalData.Level = FixtureLevel;
        var cam = new GameObject("Main Camera");
        Camera = cam.AddComponent<Camera>();
        var cgo = new GameObject("GameplayController");
        Ctrl = cgo.AddComponent<GameplayController>();
        Ctrl.Enabled = false;
        BubbleTemplate = BubbleTemplates.CreateBubbleTemplate();
        var boardGo = GameObject.Instantiate(BubbleTemplates.CreatePuzzleBoardTemplate(BubbleTemplate));
        Board = boardGo.RequireComponent<BubbleBoard>();
        Ctrl._bubbleBoard = Board;
        if (!load) return;
        Board.InitBubbleBoard();
        Host.Step(); // the board starts and creates the level
        // Play opens with nothing to process, as after the start-up pan, and a bullet waits at the launcher
        // so that a board with bubbles left is not a lost level.
        Board.needUpdateBoard = false;
        Ctrl._waitingBubble = MakeBubble(1, new Vector3(0, -4.5f, 0));
        Ctrl.gameStarted = true;
    }

    public List<Bubble> List => Board._bubbleList;

    public Bubble At(int x, int y) => Board.GetBubbleAtGrid(x, y) ?? throw new InvalidOperationException($"No bubble at ({x}, {y})");

    public Vector3 WorldCell(int x, int y) => Board.Transform.Position + Board.CellCentre(x, y);

    public Bubble MakeBubble(int code, Vector3 world)
    {
        var go = GameObject.Instantiate(BubbleTemplate);
        go.Transform.Position = world;
        var b = go.RequireComponent<Bubble>();
        b.SetBubbleColor(code, false);
        return b;
    }

    /// <summary>A shot of the code placed at a world point, moving with the velocity, in the flying list.</summary>
    public Bubble Shot(int code, Vector3 world, Vector2 velocity)
    {
        var b = MakeBubble(code, world);
        b.velocity = velocity;
        b.isMoving = true;
        Ctrl._flyingBubbles.Add(b);
        return b;
    }

    /// <summary>
    /// A shot coming straight up, a little above the centre of free cell (x, y): close enough to the bubbles
    /// above to touch them (or above the top row), near enough to the centre to snap into that cell.
    /// </summary>
    public Bubble ShotInto(int code, int x, int y) => Shot(code, WorldCell(x, y) + new Vector3(0, 0.2f, 0), new Vector2(0, 0.25f));

    public void Dispose() => Host.Dispose();
}
