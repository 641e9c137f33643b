/*
 * Walks from the home scene to the player's own levels, into the level editor and back, with
 * clicks, the back key and direct calls on the panel. Each test saves one sample level in a fresh
 * folder before HomeScene loads, and gives the host the same folder, so the panel lists that
 * level.
 */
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
        // The sample is the only row, so it is the one copied, and the list must grow at once,
        // with no step between.
        panel.CopyChosen();
        Assert.Equal(2, panel.Levels.Count);
        host.PressBack();
        host.Step();
        Assert.False(panel.Veil.ActiveSelf, "Escape leaves the panel open");
    }

    [Theory]
    [InlineData(true)]    // NEW LEVEL
    [InlineData(false)]   // EDIT on a row
    public void The_editor_s_BACK_comes_back_to_the_players_levels_with_the_level_saved_there(bool fresh)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-mylevels-" + Guid.NewGuid().ToString("N"));
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(3, dir);
        Fixtures.Tables(host.Engine.Resources);
        new MyLevelStore(dir).Save(CustomLevelTests.Sample());
        host.LoadScene("HomeScene");
        var home = host.Find<HomeScene>();
        Assert.True(host.StepUntil(() => home.UIs!.ActiveSelf, 60 * 10), "no menu");
        host.Click(new Vector2(256, 138));
        host.Step();
        if (fresh) home.MyLevels!.NewLevel(); else home.MyLevels!.EditChosen();
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene == Hazelpop.Game.Screens.Editor.LevelEditorScene.Name, 60));
        host.Step(2);
        // Only the new level is painted before saving; the edited one is saved as it was.
        if (fresh) Hazelpop.Game.Screens.Editor.EditorSession.Current.Paint(5, 3, 6);
        // x works out as 240 + 1.5 * 115 = 412.5. The save has to come before BACK, since the
        // count at the end rests on it.
        host.Click(new Vector2(240 + (3 - 1.5f) * 115, Hazelpop.Game.Screens.Editor.LevelEditorScene.ActionsY));   // SAVE
        host.PressBack();
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene == "HomeScene", 60), "BACK did not leave the editor");
        // Coming back loads HomeScene again, so the scene's component is looked up anew instead of
        // used through the earlier reference.
        home = host.Find<HomeScene>();
        Assert.True(host.StepUntil(() => home.UIs!.ActiveSelf, 60 * 10), "no menu");
        host.Step();
        Assert.True(home.MyLevels!.Veil.ActiveSelf, "home came back without the player's levels");
        // A new level joins the sample and makes two; an edited one replaces itself, so one
        // remains.
        Assert.Equal(fresh ? 2 : 1, home.MyLevels.Levels.Count);
    }
}
