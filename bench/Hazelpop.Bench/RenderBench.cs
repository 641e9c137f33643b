using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hazelpop.Desktop;
using Hazelpop.DevScenes;
using Hazelpop.Game.Art;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Bench;

/// <summary>
/// One drawing pass of 1,000 sprites (ten bubble pictures, four sorting orders) and a few UI texts
/// through the desktop renderer, in a real window. Needs an X display: run it under xvfb-run.
/// Draw is the CPU time of sorting the sprites and issuing raylib's draw calls; Frame adds
/// EndDrawing (the last batch and the buffer swap; on Mesa's software GL that includes rasterising).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RenderBench
{
    HeadlessHost _host = null!;
    DesktopWindow _window = null!;
    ScreenMap _map;

    [GlobalSetup]
    public void Setup()
    {
        _window = new DesktopWindow(new WindowOptions
        {
            Audio = false,
            FontPath = Path.Combine(DataPaths.DefaultAssetsDirectory(), "fonts", "Quicksand-Bold.ttf"),
        });
        Raylib.ClearWindowState(ConfigFlags.VSyncHint); // measured frames must not wait for the display
        _host = new HeadlessHost(seed: 5);
        var engine = _host.Engine;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);

        var sprites = DemoScene.BubbleColours.Concat(DemoScene.BubbleColours)
            .Select((c, i) => Sprite.FromTexture(GlossyBubble.Paint("bench" + i, c, 64), 64 / 0.425f)).ToArray();
        var board = new GameObject("board");
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("bubble " + i);
            go.Transform.SetParent(board.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(engine.Random.Range(-2.2f, 2.2f), engine.Random.Range(-4f, 4f), engine.Random.Range(0f, 1f));
            go.Transform.LocalEulerAngles = new Vector3(0, 0, engine.Random.Range(0f, 360f));
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprites[i % sprites.Length];
            sr.SortingOrder = i % 4;
        }

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        for (int i = 0; i < 5; i++)
        {
            var t = new GameObject("text " + i);
            t.Transform.SetParent(canvas.Transform, false);
            var r = t.AddComponent<UIRect>().Anchor(0.5f, 0.1f + i * 0.18f);
            r.SizeDelta = new Vector2(400, 60);
            var text = t.AddComponent<UIText>();
            text.Text = i == 0 ? "Score 1234567" : $"Level {i * 37} of 300";
            text.FontSize = 20 + i * 8;
            text.OutlineWidth = i % 2 == 0 ? 2 : 0;
            text.OutlineColor = Hazelpop.Platform.Color.Black;
        }
        _host.Step(2);
        _map = _window.CurrentMap;
        // Warm the texture cache: uploads happen once, not per frame.
        Frame();
    }

    [IterationSetup(Target = nameof(Draw))]
    public void Begin() => Raylib.BeginDrawing();

    [Benchmark]
    public void Draw() => _window.Renderer.Draw(_host.Engine, _map, 1f, 0);

    [IterationCleanup(Target = nameof(Draw))]
    public void End() => Raylib.EndDrawing();

    [Benchmark]
    public void Frame()
    {
        Raylib.BeginDrawing();
        _window.Renderer.Draw(_host.Engine, _map, 1f, 0);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _window.Dispose();
    }
}
