/*
 * Builds three standalone scenes in code, for looking at the account screens without playing
 * through the game. Each public method takes the engine, has the shared helper set up a camera,
 * backdrop and canvas, then hangs its own panels under the transform it gets back. Environment
 * variables set to "1" switch the login and leaderboard scenes to their second view. The
 * leaderboard is fed made-up rows through the shared game data.
 */
using System.Numerics;
using Hazelpop.Game;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.DevScenes;

/// <summary>Developer scenes that show the account screens alone: the login panels, the Account overlay, a filled leaderboard.</summary>
public static class AccountDemoScenes
{
    static Transform Canvas(Engine engine)
    {
        GameArt.EnsureLoaded();
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().Background = Color.FromHex(0x7FC8F8);
        var bg = new GameObject("Background");
        bg.Transform.SetParent(camGo.Transform, false);
        bg.Transform.LocalPosition = new Vector3(0, 0, 30);
        var ws = GameArt.HomeBackground.WorldSize;
        // Dividing by the sprite's own world size makes the backdrop 6.2 by 10.2 units whatever
        // the art measures; the two axes scale separately, so other proportions are stretched.
        bg.Transform.LocalScale = new Vector3(6.2f / ws.X, 10.2f / ws.Y, 1);
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.HomeBackground;
        sr.SortingOrder = -100;
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UIRect>().Stretch();
        // Both run before the transform is returned, so they come ahead of any panel a scene
        // builds on it.
        GameData.Ensure();
        HttpRequestHandler.Ensure();
        return canvasGo.Transform;
    }

    public static void Login(Engine engine)
    {
        var lr = AccountPanels.BuildLoginPanels(Canvas(engine), onStartScene: false);
        if (Environment.GetEnvironmentVariable("HAZELPOP_DEMO_REGISTER") == "1") lr.Load_RegisterPanel();
    }

    public static void Account(Engine engine)
    {
        var canvas = Canvas(engine);
        var ab = AccountPanels.BuildAccountButtons(canvas, canvas, new Vector2(0, 40), new Vector2(0.5f, 0));
        ab.OpenAccount();
    }

    public static void Leaderboard(Engine engine)
    {
        var canvas = Canvas(engine);
        var panel = new GameObject("leaderBoardPanel");
        panel.Transform.SetParent(canvas, false);
        var r = panel.AddComponent<UIRect>();
        r.SizeDelta = new Vector2(440, 620);
        panel.AddComponent<UIImage>().Sprite = GameArt.Panel;
        panel.GetComponent<UIImage>()!.Type = ImageType.Sliced;
        var rows = new GameObject("Rows");
        rows.Transform.SetParent(panel.Transform, false);
        var rr = rows.AddComponent<UIRect>();
        rr.Stretch();
        rr.SizeDelta = new Vector2(-30, -40);
        var loading = new GameObject("Loading");
        loading.Transform.SetParent(panel.Transform, false);
        loading.AddComponent<UIRect>().SizeDelta = new Vector2(300, 60);
        var t = loading.AddComponent<UIText>();
        t.Text = "Loading…"; t.FontSize = 26; t.Color = Color.FromHex(0x3B2A1A);
        var lb = AccountPanels.BuildLeaderboard(rows.Transform, loading);
        var gd = GameData.Ensure();
        string[] names = { "Hazel", "Nutkin", "Acorn Ann", "Bramble", "Pip", "Conker", "Juniper", "Moss" };
        // Scores fall by 73,310 a row, from 912,000 to 398,830, so list order agrees with rank.
        // Ranks 3 and 6 get replayId 0, the rows without a game.
        for (int i = 0; i < names.Length; i++)
        {
            // Most rows have a verified game to watch; a few do not.
            gd.endlessLeaderBoardPlayerDatas.Add(new EndlessLeaderBoardPlayerData { rank = i + 1, playerName = names[i], score = 912_000 - i * 73_310, replayId = i % 3 == 2 ? 0 : i + 1 });
            // Names are shifted by three so the two boards differ: Bramble leads here, and Hazel
            // comes sixth. Ranks 4 and 8 have no replay.
            gd.puzzleLeaderBoardPlayerDatas.Add(new PuzzleLeaderBoardPlayerData { rank = i + 1, playerName = names[(i + 3) % names.Length], level = 300 - i * 31, replayId = i % 4 == 3 ? 0 : 100 + i });
        }
        // Called only once both lists are filled, since it takes no rows as arguments.
        lb.AssignServerPlayerValue();
        if (Environment.GetEnvironmentVariable("HAZELPOP_DEMO_PUZZLE") == "1") lb.ActiveLeaderBoard(1);
    }
}
