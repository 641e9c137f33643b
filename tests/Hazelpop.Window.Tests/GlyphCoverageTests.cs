/*
 * Loads each listed scene in a headless host, lets it run three steps, then checks the characters
 * of its texts against the font set's code points. Mode and level are global state, so they are
 * set before the load.
 */
using Hazelpop.Desktop;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Window.Tests;

/// <summary>Every word the screens build is made of characters the window's font set carries: one it lacks is drawn as "?".</summary>
[Collection("engine")]
public sealed class GlyphCoverageTests
{
    [Theory]
    [InlineData("StartScene")]
    [InlineData("HomeScene")]
    [InlineData("LevelSelect")]
    [InlineData("GameScene")]
    [InlineData("LevelEditor")]
    public void Every_text_a_screen_builds_has_its_glyphs_in_the_font_set(string scene)
    {
        GameEntry.RegisterScenes();
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 1;
        using var host = new HeadlessHost(seed: 1).LoadScene(scene);
        host.Step(3);
        var drawable = FontSet.Codepoints.ToHashSet();
        var missing = new List<string>();
        // Inactive children are searched too, so hidden text counts. Walking runes keeps a
        // character above U+FFFF whole, and values under 32, such as a line break (10), are
        // skipped.
        foreach (var canvas in host.Engine.FindObjectsOfType<Canvas>())
            foreach (var t in canvas.GameObject.GetComponentsInChildren<UIText>(includeInactive: true))
                foreach (var rune in t.Text.EnumerateRunes())
                    if (rune.Value >= 32 && !drawable.Contains(rune.Value))
                        missing.Add($"{t.GameObject.Name}: \"{t.Text}\" U+{rune.Value:X4}");
        Assert.Empty(missing);
    }
}
