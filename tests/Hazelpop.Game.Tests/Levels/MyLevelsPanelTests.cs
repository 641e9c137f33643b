using System.Numerics;
using Hazelpop.Game.Levels;
using Hazelpop.Game.Screens.Home;
using Hazelpop.Game.Tests.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Levels;

[Collection("engine")]
public class MyLevelsPanelTests
{
    [Fact]
    public void CREATE_opens_the_players_levels_and_a_row_acts_on_its_level()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-mylevels-" + Guid.NewGuid().ToString("N"));
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(3, dir);
        Fixtures.Tables(host.Engine.Resources);
        var store = new MyLevelStore(dir);
        store.Save(CustomLevelTests.Sample());
        host.LoadScene("HomeScene");
        var home = host.Find<HomeScene>();
        Assert.True(host.StepUntil(() => home.UIs!.ActiveSelf, 60 * 10), "no menu");
        host.Click(new Vector2(256, 138));
        host.Step();
        var panel = home.MyLevels!;
        Assert.True(panel.Veil.ActiveSelf, "CREATE did not open MY LEVELS");
        Assert.Single(panel.Levels);
        panel.CopyChosen();
        Assert.Equal(2, panel.Levels.Count);
        host.PressBack();
        host.Step();
        Assert.False(panel.Veil.ActiveSelf, "Escape leaves the panel open");
    }
}
