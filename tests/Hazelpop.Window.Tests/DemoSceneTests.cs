/*
 * Checks the Demo scene without a window, by stepping a HeadlessHost, and the ScreenMap arithmetic
 * that fits the 480 x 800 game area into a window. The scene tests register the scenes, load Demo
 * by name, click at reference points and read the DemoController's state.
 */
using System.Numerics;
using Hazelpop.Desktop;
using Hazelpop.DevScenes;
using Hazelpop.Game;
using Hazelpop.Platform;

namespace Hazelpop.Window.Tests;

/// <summary>The Demo scene's behaviour, run headless.</summary>
[Collection("engine")]
public sealed class DemoSceneTests
{
    [Fact]
    public void The_button_starts_the_routine_that_pops_every_bubble_and_brings_them_back()
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(seed: 1).LoadScene(DemoScene.Name);
        host.Step(5);
        var demo = host.Find<DemoController>();
        var button = host.FindObject(DemoScene.PopButtonName)!.GetComponent<UIButton>()!;

        host.Click(DemoScene.ButtonCentre);
        Assert.True(demo.Running);
        Assert.False(button.Interactable); // a second press while popping does nothing
        // Had this press started a second routine, the count and the number of sounds below would
        // exceed five.
        host.Click(DemoScene.ButtonCentre);

        // The wait is bounded at 600 steps, ten seconds at 60 a second.
        Assert.True(host.StepUntil(() => !demo.Running, 60 * 10));
        Assert.Equal(5, demo.Popped);
        Assert.Equal("Popped: 5", demo.CountText!.Text);
        Assert.True(button.Interactable);
        Assert.Equal(5, host.Engine.Audio.PlayedClips.Count(c => c == "demoPop"));
        foreach (var b in demo.Bubbles) Assert.Equal(1f, b.GetComponent<SpriteRenderer>()!.Color.A);
    }

    [Fact]
    public void A_click_beside_the_button_does_nothing()
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(seed: 1).LoadScene(DemoScene.Name);
        host.Step(2);
        // One full button height from the centre is half a height outside the button's edge.
        host.Click(DemoScene.ButtonCentre + new Vector2(0, DemoScene.ButtonSize.Y));
        host.Step(30);
        Assert.Equal(0, host.Find<DemoController>().Popped);
    }

    [Theory]
    [InlineData(480, 800, 1f, 0f, 0f)]
    [InlineData(720, 900, 1.125f, 90f, 0f)]
    [InlineData(960, 800, 1f, 240f, 0f)]
    [InlineData(480, 1000, 1f, 0f, 100f)]
    public void The_game_area_fits_and_centres_in_the_window(float w, float h, float scale, float ox, float oy)
    {
        // The smaller ratio wins: 720 x 900 gives 1.5 across and 1.125 down, so the game is 540
        // wide and the 180 left over makes bars of 90.
        var map = new ScreenMap(w, h);
        Assert.Equal(scale, map.Scale, 3);
        Assert.Equal(ox, map.OffsetX, 3);
        Assert.Equal(oy, map.OffsetY, 3);
        // Window top-left of the game is reference (0, 800); a round trip returns the point.
        Assert.Equal(new Vector2(ox, oy), map.ToWindow(new Vector2(0, 800)));
        var p = new Vector2(123.5f, 456.25f);
        var back = map.ToReference(map.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }
}
