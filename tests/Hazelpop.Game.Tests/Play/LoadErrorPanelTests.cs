using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Game.Tests.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>A level or table that cannot be loaded: one log line, a panel that says so, and a way back.</summary>
[Collection("engine")]
public class LoadErrorPanelTests
{
    static Vector2 CentreOf(HeadlessHost host, string name) => host.FindObject(name)!.GetComponent<UIRect>()!.ScaledArea.Center;

    public static TheoryData<int, string?, string?, string> BrokenData => new()
    {
        // A level half a cell past the left wall.
        { 37, "MapData/config_level_data_37", Tests.Board.Levels.Row((18, 1)) + "\n" + Tests.Board.Levels.Row((17, 3)) + "\n" + Tests.Board.Levels.Row((20, 1), (2, 3)), "beyond the left wall" },
        // Score rules short of the fifteen rows the scoring reads.
        { 37, "MapData/ScoreRulesData", "0\t0\t0\n1\t50\t20\n", "at least 15" },
        // A level in the tables with no level file.
        { 301, null, null, "config_level_data_301" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void A_level_that_cannot_load_shows_the_panel_logs_once_and_goes_back(int level, string? resource, string? text, string words)
    {
        using var p = new PlayHost(level, beforeLoad: h =>
        {
            if (resource != null) h.Engine.Resources.Override(resource, text!);
            else Fixtures.Tables(h.Engine.Resources, levels: level);
        });
        p.Host.Step(30);

        var errors = p.Host.LogLines.Where(l => l.Level != LogLevel.Info).ToList();
        var line = Assert.Single(errors);
        Assert.StartsWith($"Level {level} could not be loaded: ", line.Text);
        Assert.Contains(words, line.Text);

        var panel = p.Host.Find<LevelLoadErrorPanel>();
        Assert.Equal($"Level {level} could not be loaded", panel.txtTitle!.Text);
        Assert.Contains(words.Replace("MapData/", ""), panel.txtReason!.Text);
        Assert.DoesNotContain('\n', panel.txtReason.Text);
        Assert.InRange(panel.txtReason.Text.Length * panel.txtReason.FontSize * LevelLoadErrorPanel.CharWidth, 1, LevelLoadErrorPanel.ReasonWidth + 0.5f); // one line in the panel
        // Nothing of play began: no board, no bullet, no pan.
        Assert.Null(p.Gc._bubbleBoard);
        Assert.False(p.Gc.gameStarted);
        Assert.False(p.Gc._loadedBubble.IsAlive() || p.Gc._waitingBubble.IsAlive());

        // A press on the field does nothing; BACK leaves for the map, the home screen or level 1.
        p.Host.Click(new Vector2(240, 500));
        Assert.Same(p.Gc, p.Host.Find<GameplayController>());
        p.Host.Click(CentreOf(p.Host, "BackButton"));
        p.Host.Step();
        string expected = LevelLoadErrorPanel.BackScenes.FirstOrDefault(SceneManager.IsRegistered) ?? "GameScene";
        Assert.Equal(expected, p.Engine.Scenes.ActiveScene);
        if (expected == "GameScene")
        {
            Assert.Equal(1, GlobalData.Level);
            Assert.NotSame(p.Gc, p.Host.Find<GameplayController>());
            p.Host.Step(2);
            // Level 1 plays, unless the fault was in a table every level reads.
            Assert.Equal(resource == "MapData/ScoreRulesData", p.Host.TryFind<LevelLoadErrorPanel>() != null);
        }
        Assert.Single(p.Host.LogLines, l => l.Level != LogLevel.Info && l.Text.StartsWith($"Level {level}", StringComparison.Ordinal));
    }
}
