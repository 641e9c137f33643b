/*
 * Drives real game windows with instant key taps and move-then-click input, and judges the result
 * from the game's log and from pixels of its pictures. Each test writes its own preferences
 * folder, starts the game on it, waits for a log line that shows the scene or level is up, and
 * only then sends input. Input goes in one step at a time, each confirmed before the next, so a
 * failure names the tap or click that was lost. A run must also end with exit code 0.
 */
using Hazelpop.Game.Art;
using Hazelpop.Game.Screens.Map;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>Input as a quick player or a tool gives it: keys tapped with no hold at all, clicks sent right
/// after a move. Each reaches the game, at the place it was made.</summary>
public sealed class InstantInputWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Makes a new folder under the temp path holding only prefs.json, so no run reads another's
    /// settings. The name ends in the first 10 of a GUID's 32 hex digits. The caller deletes the
    /// folder.
    /// </summary>
    static string DataDir(string prefs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-instant-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        return dir;
    }

    /// <summary>Snow-white pixels: the winter end of the map is on view.</summary>
    static int Snow(Png img) => img.CountInReference(0, 0, 480, 800, c => c.R > 235 && c.G > 238 && c.B > 240);

    [Fact]
    public void Zero_length_taps_of_Home_End_and_Escape_all_reach_the_map()
    {
        var dir = DataDir("""{"version":1,"ints":{},"strings":{}}""");
        using var game = window.StartGame(new[] { "--scene", "LevelSelect", "--data-dir", dir }, "instant-keys-map");
        // The finally below runs before the using disposes the game, also after a failed
        // assertion. An IOException from the delete, as when a file is still open, is swallowed so
        // that it does not replace the test's own result.
        try
        {
            Assert.True(game.WaitForLog("Scene \"LevelSelect\" loaded", Wait), game.Log);
            Thread.Sleep(1500);
            // The snow already on view is the baseline, so the limits below are relative to it:
            // with 1,000 pixels at the start, End must show more than 21,000 and Home fewer than
            // 6,000.
            int startSnow = Snow(game.Picture());
            // The two limits lie 15,000 pixels apart, so the picture left by one key cannot
            // satisfy the check for the other. Each round ends back at the low count, which makes
            // the next End prove itself again.
            for (int i = 0; i < 6; i++)
            {
                game.InstantKey("End");
                var top = game.PictureWhen(img => Snow(img) > startSnow + 20000, TimeSpan.FromSeconds(3));
                Assert.True(Snow(top) > startSnow + 20000, $"End tap {i + 1} lost (snow {Snow(top)})");
                game.InstantKey("Home");
                var bottom = game.PictureWhen(img => Snow(img) < startSnow + 5000, TimeSpan.FromSeconds(3));
                Assert.True(Snow(bottom) < startSnow + 5000, $"Home tap {i + 1} lost (snow {Snow(bottom)})");
            }
            output.WriteLine(game.LastPicture);
            game.InstantKey("Escape");
            Assert.True(game.WaitForLog("Scene \"HomeScene\" loaded", TimeSpan.FromSeconds(10)), "the Escape tap was lost\n" + game.Log);
            var run = game.Stop(TimeSpan.FromSeconds(30));
            Assert.Equal(0, run.ExitCode);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Zero_length_taps_of_Space_Tab_and_Escape_reach_a_level()
    {
        // a returning player: no teaching cards
        var dir = DataDir("""{"version":1,"ints":{"HintSeen-Goal-12":1,"HintSeen-Aim":1,"HintSeen-Swap":1},"strings":{}}""");
        var env = new Dictionary<string, string> { ["HAZELPOP_VERBOSE_LOG"] = "true" };
        using var game = window.StartGame(new[] { "--level", "12", "--seed", "3", "--data-dir", dir }, "instant-keys-level", env);
        try
        {
            Assert.True(game.WaitForLog("Play begins", Wait), game.Log);
            Thread.Sleep(500);
            for (int i = 1; i <= 3; i++)
            {
                game.InstantKey("space");
                // The count asked for rises with each tap, so the line of an earlier shot cannot
                // pass for this one.
                Assert.True(game.WaitForLog("Shot at ", i, TimeSpan.FromSeconds(5)), $"Space tap {i} lost\n{game.Log}");
                Thread.Sleep(1500); // the shot lands and the next bullet settles
            }
            game.InstantKey("Escape");
            Assert.True(game.WaitForLog("Level paused", 1, TimeSpan.FromSeconds(5)), "the Escape tap was lost\n" + game.Log);
            // The same key pauses and then resumes. Play has to be running again before Tab is
            // tried.
            game.InstantKey("Escape");
            Assert.True(game.WaitForLog("Level resumed", 1, TimeSpan.FromSeconds(5)), "the second Escape tap was lost\n" + game.Log);
            // Counted before the tap, so that swaps already in the log are not taken for this one:
            // from 0 the wait is for 1, from 2 it is for 3.
            int swaps = game.CountLog("Swapped");
            game.InstantKey("Tab");
            Assert.True(game.WaitForLog("Swapped", swaps + 1, TimeSpan.FromSeconds(5)), "the Tab tap was lost\n" + game.Log);
            var run = game.Stop(TimeSpan.FromSeconds(30));
            Assert.Equal(0, run.ExitCode);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_click_right_after_a_move_is_handled_where_it_was_made()
    {
        GameArt.EnsureLoaded();
        var dir = DataDir("""{"version":1,"ints":{"HintSeen-Goal-12":1,"HintSeen-Aim":1,"HintSeen-Swap":1},"strings":{}}""");
        var env = new Dictionary<string, string> { ["HAZELPOP_VERBOSE_LOG"] = "true" };
        // The block disposes this game before the second one starts on the same data folder.
        using (var game = window.StartGame(new[] { "--level", "12", "--seed", "3", "--data-dir", dir }, "instant-click-pause", env))
        {
            Assert.True(game.WaitForLog("Play begins", Wait), game.Log);
            Thread.Sleep(500);
            for (int i = 1; i <= 10; i++)
            {
                // the pointer rests over the field first, then moves onto the pause button and clicks at once
                game.MoveTo(240, 420);
                Thread.Sleep(300);
                game.MoveAndClick(442, 38);
                // Each round adds one pause and one resume, so round 3 waits for the third line of
                // each kind.
                Assert.True(game.WaitForLog("Level paused", i, TimeSpan.FromSeconds(5)), $"click {i} on the pause button was not a pause\n{game.Log}");
                game.Key("Escape");
                Assert.True(game.WaitForLog("Level resumed", i, TimeSpan.FromSeconds(5)), game.Log);
                Thread.Sleep(200);
            }
            // A click handled at the pointer's earlier place over the field would fire a shot, so
            // ten rounds must leave none in the log.
            Assert.Equal(0, game.CountLog("Shot at "));
            Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(30)).ExitCode);
        }

        using (var game = window.StartGame(new[] { "--scene", "LevelSelect", "--data-dir", dir }, "instant-click-map"))
        {
            Assert.True(game.WaitForLog("Scene \"LevelSelect\" loaded", Wait), game.Log);
            Thread.Sleep(1500);
            float s = LevelSelectController.CanvasScale(480, 800);
            // Level 1's place on the map becomes a point in the 480 by 800 picture: the centre is
            // (240, 400) and one map unit is 80 pixels, with x also multiplied by the canvas
            // scale. An x of -1 at scale 0.9 would give 240 - 72 = 168.
            float x1 = 240 + LevelSelectScene.LevelX(1) * s * 80, y1 = 400 + LevelSelectScene.LevelY(1) * 80;
            for (int i = 1; i <= 10; i++)
            {
                game.MoveTo(60, 560);
                Thread.Sleep(300);
                game.MoveAndClick(x1, y1);
                // One pixel tells whether the dialog is open: (230, 150, 60) matches, while white
                // fails on both green and blue.
                var dialog = game.PictureWhen(img => img.AtReference(160, 258) is { R: > 200, G: > 110 and < 210, B: < 130 }, TimeSpan.FromSeconds(3));
                Assert.True(dialog.AtReference(160, 258) is { R: > 200, G: > 110 and < 210, B: < 130 }, $"click {i} on level 1 opened no dialog");
                game.Key("Escape");
                // Waits for the dialog's colour to go, so the next round does not read this
                // round's dialog as its own.
                game.PictureWhen(img => img.AtReference(160, 258) is not { R: > 200, G: > 110 and < 210, B: < 130 }, TimeSpan.FromSeconds(3));
            }
            Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(30)).ExitCode);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
