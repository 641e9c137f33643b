using System.Diagnostics;
using System.Numerics;
using Hazelpop.Game;
using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.EndToEnd.Tests;

/// <summary>
/// The real game client in a headless host with a data folder of its own, pointed at a live server,
/// driven through its panels with the pointer and typed text.
/// </summary>
public sealed class GameClient : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Prefs Prefs => Engine.Prefs;

    /// <summary>Starts the game in a scene: "StartScene" as a player does, or "HomeScene".</summary>
    public GameClient(LiveAccountServer server, string dataDirectory, string scene) : this(server.BaseUrl, dataDirectory, scene) { }

    /// <summary>The same, for a server at this base URL.</summary>
    public GameClient(string baseUrl, string dataDirectory, string scene)
    {
        GameEntry.RegisterScenes();
        Host = new HeadlessHost(7, dataDirectory);
        GameEntry.Settings = new GameSettings { AccountServerUrl = baseUrl, ProbeHost = "127.0.0.1" };
        Host.LoadScene(scene);
        Host.Step();
    }

    /// <summary>Steps until the home scene's menu is on view.</summary>
    public void WaitForHomeMenu()
    {
        Assert.True(StepUntil(() => Engine.Scenes.ActiveScene == "HomeScene" && Host.TryFind<AccountButtons>() != null), "the home menu never showed");
    }

    public HttpRequestHandler Handler => HttpRequestHandler.Instance!;
    public Login_RegisterationHandler Panels => Login_RegisterationHandler.instance!;
    public AccountButtons Buttons => Host.Find<AccountButtons>();

    /// <summary>Steps ticks while real time passes for the transfers, up to a bound.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 20) => Host.StepUntilReal(condition, seconds);

    static Vector2 Centre(Component c) => c.GetComponent<UIRect>()!.ScaledArea.Center;

    public void Click(Component c) => Host.Click(Centre(c));

    public void Click(string buttonName) => Click(FindButton(buttonName));

    UIButton FindButton(string name) =>
        Engine.FindObjectsOfType<UIButton>().FirstOrDefault(b => b.Name == name && b.IsActiveAndEnabled)
        ?? throw new InvalidOperationException($"No button \"{name}\" on view.");

    public void TypeInto(UIInputField? field, string text)
    {
        Click(field!);
        Engine.Input.Type(text);
        Host.Step();
    }

    /// <summary>On the home scene the forms are behind "Account"; on the start scene they are on view.</summary>
    public void OpenAccount()
    {
        if (Panels.IsAlive() && (Panels.login_Panel!.ActiveInHierarchy || Panels.register_Panel!.ActiveInHierarchy)) return;
        Click("AccountButton");
        // Signed in, ACCOUNT shows the profile; the forms stay behind it, and these tests use them there.
        if (Host.TryFind<ProfilePanel>() is { } profile && profile.IsActiveAndEnabled)
        {
            profile.Close();
            Panels.Load_LoginPanel();
            Host.Step();
        }
    }

    public void Register(string name, string mobile, string email, string password)
    {
        OpenAccount();
        Click("ToRegisterButton");
        var p = Panels;
        TypeInto(p.userNameInputField_Registration, name);
        TypeInto(p.userMobileInputField_Registration, mobile);
        TypeInto(p.userEmailInputField_Registration, email);
        TypeInto(p.userPasswordInputField_Registration, password);
        TypeInto(p.userCPasswordInputField_Registration, password);
        Click("RegisterButton");
    }

    public void Login(string email, string password)
    {
        OpenAccount();
        var p = Panels;
        TypeInto(p.userEmailInputField_Login, email);
        TypeInto(p.userPasswordInputField_Login, password);
        Click("LoginButton");
    }

    /// <summary>Signed in and the account's profile answer handled.</summary>
    public bool SignedInAndSynced() => AccountSession.IsSignedIn && Host.LogLines.Any(l => l.Text.EndsWith(" : GET_PROFILE_DATA"));

    public bool Logged(string text) => Host.Log.Contains(text);
    public IEnumerable<string> Lines => Host.LogLines.Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        GameEntry.Settings = new GameSettings();
    }
}
