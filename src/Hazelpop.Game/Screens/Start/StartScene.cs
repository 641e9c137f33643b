using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Game.Online;
using Hazelpop.Game.Screens.Home;
using Hazelpop.Game.Widgets;
using Hazelpop.Platform;
using static Hazelpop.Game.Widgets.UiKit;

namespace Hazelpop.Game.Screens.Start;

/// <summary>
/// The first scene of the app: the title over the forest clearing, the login and registration panels'
/// place, and the hand-over to "HomeScene" 2 seconds after it begins.
/// </summary>
public static class StartScene
{
    public const string Name = "StartScene";

    public static void Build(Engine engine)
    {
        GameArt.EnsureLoaded();
        if (BaseManager.GetInstance() == null) BaseManager.CreateSceneObject();
        GameData.Ensure();
        Camera(Color.FromHex(0x86CDEB));

        var canvas = Canvas("StartCanvas", 0);
        Image(FullScreen("Background", canvas.Transform), GameArt.HomeBackground, Color.White, raycast: false);
        GameTitle(canvas.Transform, 560);
        var spinner = Center("Spinner", canvas.Transform, new Vector2(0, -170), new Vector2(56, 56));
        Image(spinner, GameArt.Hazelnut, Color.White, raycast: false).PreserveAspect = true;
        spinner.AddComponent<Rotate>().AboutZ = true;
        var squirrel = Center("Squirrel", canvas.Transform, new Vector2(0, -290), new Vector2(150, 150));
        Image(squirrel, GameArt.PlayerSquirrel, Color.White, raycast: false).PreserveAspect = true;

        // The login and registration panels are built into these (by the online code); hidden until shown.
        var panels = Canvas("LoginCanvas", 20);
        var slot = FullScreen("LoginPanels", panels.Transform);
        var login = FullScreen("LoginPanel", slot.Transform);
        login.SetActive(false);
        var register = FullScreen("RegisterPanel", slot.Transform);
        register.SetActive(false);
        var screen = new GameObject("LoadScreen").AddComponent<LoadScreen>();
        screen.login = login;
        screen.register = register;
        // The forms: the login one shows first; the start-up below still hands over after 2 seconds.
        HttpRequestHandler.Ensure();
        var form = AccountPanels.BuildLoginPanelsInto(login, register, onStartScene: true);
        form.runsStartUp = false;
        screen.formInUse = () => form.IsAlive() && form.FormInUse;

        var startUp = new GameObject("StartUp").AddComponent<StartUp>();
        startUp.formInUse = screen.formInUse;
        startUp.formTouchedAt = () => form.IsAlive() ? form.LastActivityAt : 0;
        form.Skip = startUp.Skip;
        // A player still signed in from an earlier start has no use for the form: a welcome until the
        // hand-over instead, with a way to another account.
        // (the session is read now: the handler made above wakes only with the scene)
        AccountSession.Load(engine.Prefs);
        if (AccountSession.IsSignedIn) screen.welcome = Welcome(slot.Transform, login, form);
        // Straight on without an account.
        Button("SkipButton", panels.Transform, new Vector2(170, -350), new Vector2(120, 56), "SKIP", startUp.Skip, 26);
        Overlay(10);
    }

    static GameObject Welcome(Transform slot, GameObject login, Login_RegisterationHandler form)
    {
        login.SetActive(false);
        var welcome = FullScreen("WelcomePanel", slot);
        // under the game's title, above the turning hazelnut
        var card = Panel("WelcomeCard", welcome.Transform, new Vector2(0, -40), new Vector2(400, 200)).Transform;
        Label("WelcomeTitle", card, new Vector2(0, 58), new Vector2(360, 44), "WELCOME BACK", 32, Ink);
        var name = Label("WelcomeName", card, new Vector2(0, 12), new Vector2(360, 40), AccountSession.UserName, 28, Color.FromHex(0x7A5A3A));
        name.SingleLine = true; // a long name ends in "…"
        name.GameObject.SetActive(AccountSession.UserName.Length > 0);
        Button("NotYouButton", card, new Vector2(0, -54), new Vector2(280, 50), "NOT YOU? LOG IN", () =>
        {
            welcome.SetActive(false);
            login.SetActive(true);
            // the hand-over waits while a field has the focus
            if (form.userEmailInputField_Login is { } email) UISystem.Focus(email);
        }, 20);
        return welcome;
    }
}
