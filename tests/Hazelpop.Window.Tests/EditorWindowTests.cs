/*
 * Drives the level editor in a real window with keys, clicks and drags, and judges the outcome
 * from the game's log and from colours counted in screenshots. Input can be lost on a busy
 * machine, so presses and strokes are repeated until the log or a picture shows their effect.
 * Pictures are taken with F12 and picked up from the data folder, so the tests give the game a
 * fresh folder of their own. The longer test starts the game twice on one folder to show that the
 * level outlives the process.
 */
using Hazelpop.Game.Art;
using Hazelpop.Game.Levels;
using Hazelpop.Game.Screens.Editor;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>The level editor in the real window: a level made with real clicks, tried, won, saved, checked and found again after a restart.</summary>
public sealed class EditorWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static int Count(string log, string text)
    {
        int n = 0;
        // The search resumes one character after the last hit, so overlapping matches would count
        // too.
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// The count is over the whole log since the start, not since this call: text logged earlier
    /// satisfies it at once, so waiting for a repeat needs a higher count.
    /// </summary>
    static void WaitFor(RunningGame game, string text, int count = 1, int seconds = 60)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (Count(game.Log, text) < count && sw.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(50);
        Assert.True(Count(game.Log, text) >= count, $"never saw \"{text}\" {count}×\n{game.Log}");
    }

    Png Shot(RunningGame game, string dataDir, string name)
    {
        // The count before the key press is the baseline; one more line means that a new picture
        // has been written. F12 is pressed again after 1.5 seconds without one, up to ten times.
        int before = Count(game.Log, "Screenshot written to");
        for (int tries = 0; tries < 10 && Count(game.Log, "Screenshot written to") == before; tries++)
        {
            game.Key("F12");
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (Count(game.Log, "Screenshot written to") == before && wait.Elapsed < TimeSpan.FromSeconds(1.5)) Thread.Sleep(50);
        }
        // Taking the last path as the newest picture relies on screenshot names that sort by time.
        var file = Directory.GetFiles(Path.Combine(dataDir, "screenshots")).OrderBy(f => f).Last();
        // The copy outlives the data folder, which a test may delete; taking the same name again
        // replaces the earlier copy.
        var keep = Path.Combine(window.ShotDirectory, "editor-" + name + ".png");
        File.Copy(file, keep, overwrite: true);
        output.WriteLine($"{name}: {keep}");
        return Png.Load(keep);
    }

    /// <summary>A click that rests on its point first, as a person's does.</summary>
    static void Press(RunningGame game, float x, float y)
    {
        game.Hover(x, y);
        Thread.Sleep(400);
        game.Click(x, y);
    }

    /// <summary>Presses until what the press should bring about is seen (a click can still be lost under load).</summary>
    static void PressUntil(RunningGame game, float x, float y, Func<bool> done, int tries = 4)
    {
        // The condition is tested before each press, so nothing is pressed once it holds, which
        // matters for buttons that would do something else on a second press. The condition may
        // itself take a screenshot, so a round can last longer than its three seconds.
        for (int i = 0; i < tries && !done(); i++)
        {
            Press(game, x, y);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && sw.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(100);
        }
        Assert.True(done(), $"pressing ({x}, {y}) did nothing\n{game.Log}");
    }

    /// <summary>
    /// Each call takes a new screenshot. The area is 240 x 60, or 14400 pixels at reference size,
    /// so more than half of it must have the panel's colour.
    /// </summary>
    bool CardShown(RunningGame game, string dataDir, string name) =>
        Shot(game, dataDir, name).CountInReference(120, 380, 360, 440, c => Near(c, Centre(GameArt.Panel), 25)) > 8000;

    static (float x, float y) CellPoint(int row, int x, bool full)
    {
        var p = LevelEditorScene.CellCentre(row, x, full);
        return (p.X, p.Y);
    }

    /// <summary>
    /// Reads the middle pixel of the sprite's part of its texture, stored row by row at four bytes
    /// a pixel. In a texture 256 wide, a 20 x 20 part at (40, 0) has its middle at (50, 10), so its
    /// red is at (10 * 256 + 50) * 4 = 10440. The art must be loaded first.
    /// </summary>
    static (byte R, byte G, byte B) Centre(Hazelpop.Platform.Sprite s)
    {
        var t = s.Texture;
        int x = s.Rect.X + s.Rect.Width / 2, y = s.Rect.Y + s.Rect.Height / 2;
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>
    /// The tolerance holds for each channel separately and includes its limit.
    /// </summary>
    static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tol) =>
        Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    [Fact]
    public void A_flick_across_a_row_paints_the_cell_it_was_pressed_on_and_every_cell_after()
    {
        // The test runs in another process than the game and needs the art itself, to know which
        // colours to look for.
        GameArt.EnsureLoaded();
        var dataDir = Path.Combine(Path.GetTempPath(), "hazelpop-editor-" + Guid.NewGuid().ToString("N"));
        using var game = window.StartGame(new[] { "--scene", LevelEditorScene.Name, "--data-dir", dataDir }, "editor-flick");
        try
        {
            WaitFor(game, "Scene \"LevelEditor\" loaded");
            Thread.Sleep(800);
            // Sprites count from 0 and the colour keys from 1, so sprite 5 goes with key 6, and
            // sprite 3 below with key 4.
            var blue = Centre(GameArt.BubbleSprites[5]);
            // row 5 of a new level is empty: eleven cells, full
            var cells = Enumerable.Range(0, 11).Select(x => CellPoint(5, x, full: true)).ToArray();
            // A cell counts as painted when over 150 of the 400 reference pixels round its centre
            // are blue; the result has the same indexes as cells.
            bool[] Painted(Png img) => cells.Select(c => img.CountInReference(c.x - 10, c.y - 10, c.x + 10, c.y + 10, p => Near(p, blue, 40)) > 150).ToArray();
            Png shot = null!;
            // A lost stroke may be repeated because painting the same cells blue again changes
            // nothing.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                game.Key("6");
                // The pointer rests on cell 1, where the press must land. The drag names just
                // cells 2, 4, 6 and 9, so cells 3, 5, 7 and 8 are painted only if the editor fills
                // the path between points.
                game.Hover(cells[1].x, cells[1].y);
                Thread.Sleep(500);
                game.QuickDrag(cells[2], cells[4], cells[6], cells[9]);
                Thread.Sleep(500);
                shot = Shot(game, dataDir, "flick");
                if (Painted(shot).Skip(1).Take(9).All(p => p)) break;
            }
            var painted = Painted(shot);
            Assert.True(painted[1], "the cell the flick was pressed on stayed empty");
            Assert.All(Enumerable.Range(2, 8), x => Assert.True(painted[x], $"cell {x} on the way stayed empty"));
            Assert.False(painted[0] || painted[10], "cells beyond the flick were painted");

            // a click where the flick let go, without moving: there, not where the pointer rested before it
            var green = Centre(GameArt.BubbleSprites[3]);
            bool Green(Png img, int x) => img.CountInReference(cells[x].x - 10, cells[x].y - 10, cells[x].x + 10, cells[x].y + 10, p => Near(p, green, 40)) > 150;
            // Cell 9 is blue from the flick, so green there can come only from this click.
            // ClickInPlace is given no point, which leaves the pointer where the drag ended.
            for (int attempt = 0; attempt < 3 && !Green(shot, 9); attempt++)
            {
                game.Key("4");
                Thread.Sleep(300);
                game.ClickInPlace();
                Thread.Sleep(500);
                shot = Shot(game, dataDir, "flick-then-click");
            }
            Assert.True(Green(shot, 9), "the click after the flick did not land where the pointer was");
            Assert.False(Green(shot, 1), "the click after the flick landed where the pointer rested before it");
        }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_level_made_with_clicks_is_tried_won_saved_checked_and_listed_after_a_restart()
    {
        GameArt.EnsureLoaded();
        // Both starts of the game and the store check between them use this folder, which carries
        // the level across the restart.
        var dataDir = Path.Combine(Path.GetTempPath(), "hazelpop-editor-" + Guid.NewGuid().ToString("N"));
        using (var game = window.StartGame(new[] { "--scene", "HomeScene", "--autoplay", "--seed", "5", "--data-dir", dataDir }, "editor-1"))
        {
            WaitFor(game, "Scene \"HomeScene\" loaded");
            WaitFor(game, "Home menu shown");
            PressUntil(game, 256, 138, () => CardShown(game, dataDir, "1-my-levels-empty"));   // CREATE
            PressUntil(game, 140, 122, () => Count(game.Log, "Scene \"LevelEditor\" loaded") > 0);   // NEW LEVEL
            Thread.Sleep(600);

            // A row of blue (colour 6) painted with a drag across row 5, and one green bubble clicked in
            // (tried again when the machine is so busy that a press was lost: painting twice changes nothing).
            var (ax, ay) = CellPoint(5, 2, full: false);
            var (bx, by) = CellPoint(5, 8, full: false);
            var (gx, gy) = CellPoint(4, 3, full: true);
            var blue = Centre(GameArt.BubbleSprites[5]);
            var green = Centre(GameArt.BubbleSprites[3]);
            int painted = 0, dot = 0;
            // Both counts start at 0, so the first round always runs; the stroke and the dot are
            // then redone together until both are seen.
            for (int attempt = 0; attempt < 4 && (painted <= 600 || dot <= 80); attempt++)
            {
                // The colour by its key (a lost palette click here would paint the row in the last colour).
                game.Key("6");
                game.Hover(ax, ay);
                Thread.Sleep(400);
                game.Drag(ax, ay, bx, by);
                game.Key("4");
                Press(game, gx, gy);
                Thread.Sleep(400);
                var edited = Shot(game, dataDir, "2-edited");
                painted = edited.CountInReference(ax - 10, ay - 10, bx + 10, by + 10, c => Near(c, blue, 40));
                dot = edited.CountInReference(gx - 15, gy - 15, gx + 15, gy + 15, c => Near(c, green, 40));
            }
            Assert.True(painted > 600, $"blue pixels along the painted row: {painted}");
            Assert.True(dot > 80, $"green pixels of the clicked bubble: {dot}");

            // The action buttons stand 115 apart round x = 240: TRY at 182.5, CHECK at 297.5 and
            // SAVE at 412.5.
            PressUntil(game, 240 + (3 - 1.5f) * 115, LevelEditorScene.ActionsY, () => Count(game.Log, "Own level \"My level\" saved as L0001") > 0);   // SAVE
            PressUntil(game, 240 + (1 - 1.5f) * 115, LevelEditorScene.ActionsY, () => Count(game.Log, "Playing own level \"My level\"") > 0);   // TRY
            // The test fires no shot itself: the game was started with --autoplay and has two
            // minutes to win.
            WaitFor(game, "Own level \"My level\" won", seconds: 120);
            Thread.Sleep(4000);
            // NEW LEVEL already logged one load of the editor, so the return from the win is the
            // second.
            PressUntil(game, 335, 245, () => Count(game.Log, "Scene \"LevelEditor\" loaded") > 1);   // DONE on the win panel
            Thread.Sleep(600);
            var back = Shot(game, dataDir, "3-back-in-editor");
            Assert.True(back.CountInReference(ax - 10, ay - 10, bx + 10, by + 10, c => Near(c, blue, 40)) > 600, "the layout came back changed");

            PressUntil(game, 240 + (2 - 1.5f) * 115, LevelEditorScene.ActionsY, () => CardShown(game, dataDir, "4-checking"));   // CHECK
            WaitFor(game, "Level check:", seconds: 60);
            Thread.Sleep(400);
            var check = Shot(game, dataDir, "4-check");
            Assert.True(check.CountInReference(30, 150, 450, 650, c => Near(c, Centre(GameArt.Panel), 25)) > 20000, "no CHECK card");
        }

        var store = new MyLevelStore(dataDir);
        var saved = Assert.Single(store.List());
        Assert.Equal("My level", saved.Name);
        // SAVE came before TRY, so these stars and the score show that the win was recorded in the
        // level already saved.
        Assert.Equal(3, saved.Stars);
        Assert.True(saved.BestScore > 0 && saved.Proven, $"{saved}");
        // A new level is not without bubbles, so the saved one must hold more than an untouched
        // one.
        Assert.True(store.Load(saved.Id).Bubbles().Count() > EditorSession.NewLevel().Bubbles().Count(), "the painted bubbles were not saved");

        using (var game = window.StartGame(new[] { "--scene", "HomeScene", "--data-dir", dataDir }, "editor-2"))
        {
            WaitFor(game, "Scene \"HomeScene\" loaded");
            WaitFor(game, "Home menu shown");
            PressUntil(game, 256, 138, () => CardShown(game, dataDir, "5-my-levels-after-restart"));
            var list = Shot(game, dataDir, "5-my-levels-after-restart");
            // The first row is the chosen one: gold over the card.
            int gold = list.CountInReference(50, 622, 430, 670, c => c.R > 200 && c.G > 150 && c.B < 150);
            Assert.True(gold > 4000, $"no chosen row: {gold} gold pixels");
            // Three gold stars for the win in TRY (the row's own gold is paler).
            int starPixels = list.CountInReference(330, 622, 430, 670, c => c.R > 200 && c.G > 140 && c.B < 90);
            Assert.True(starPixels > 120, $"the win's stars are not shown: {starPixels}");
        }
    }
}
