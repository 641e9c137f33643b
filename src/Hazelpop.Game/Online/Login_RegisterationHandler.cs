using System.Collections;
using Hazelpop.Game.App;
using Hazelpop.Game.Services;
using Hazelpop.Platform;

namespace Hazelpop.Game.Online;

/// <summary>
/// The login and registration panels: checks the typed fields, copies them into GameData and sends
/// the request. On the start scene it also hands over to the home scene after 2 seconds; on the home
/// scene (the Account panel) a sign-in closes the panel instead of loading a scene.
/// </summary>
public class Login_RegisterationHandler : Behaviour
{
    public const string HomeSceneName = "HomeScene";
    public const string FieldsMissingMessage = "Please Enter All Fields";

    public GameObject? login_Panel;
    public GameObject? register_Panel;
    public UIInputField? userEmailInputField_Login;
    public UIInputField? userPasswordInputField_Login;
    public UIInputField? userNameInputField_Registration;
    public UIInputField? userMobileInputField_Registration;
    public UIInputField? userEmailInputField_Registration;
    public UIInputField? userPasswordInputField_Registration;
    public UIInputField? userCPasswordInputField_Registration;
    public GameObject? ErrorText_LoginObject;
    public GameObject? ErrorText_RegisterObject;
    string errorMessage = "Password & Confirm Password not Match!";

    /// <summary>On the start scene: runs the 2-second hand-over and loads "HomeScene" on a sign-in.</summary>
    public bool onStartScene = true;
    /// <summary>Whether this handler runs the 2-second start-up routine (the scene may have its own).</summary>
    public bool runsStartUp = true;
    /// <summary>Elsewhere: what a sign-in closes (the Account panel).</summary>
    public GameObject? accountPanel;

    public static Login_RegisterationHandler? instance;

    static Login_RegisterationHandler() => Engine.ResettingStatics += () => instance = null;

    public override void Awake() => instance = this;

    IEnumerable<UIInputField?> LoginFields => [userEmailInputField_Login, userPasswordInputField_Login];
    IEnumerable<UIInputField?> RegisterFields =>
        [userNameInputField_Registration, userMobileInputField_Registration, userEmailInputField_Registration, userPasswordInputField_Registration, userCPasswordInputField_Registration];
    IEnumerable<UIInputField?> AllFields => LoginFields.Concat(RegisterFields);

    /// <summary>A field of the forms has the focus or holds text: the player is using them.</summary>
    public bool FormInUse => AllFields.Any(f => f.IsAlive() && (f!.IsFocused || f.Text.Length > 0));

    /// <summary>When the player last typed, or moved into or out of a field (engine seconds).</summary>
    public float LastActivityAt { get; private set; }
    int _activityMark;

    public override void Update()
    {
        var input = Engine.Input;
        // Any change of focus or text counts as the player touching the form.
        int mark = 17;
        foreach (var f in AllFields)
            mark = mark * 31 + (f.IsAlive() ? (f!.IsFocused ? 7 : 1) * 131 + f.Text.Length : 0);
        if (mark != _activityMark) { _activityMark = mark; LastActivityAt = Engine.Time.TimeSinceStart; }

        var submitted = UISystem.Submitted;
        if (submitted != null)
        {
            if (LoginFields.Contains(submitted) && login_Panel.IsAlive() && login_Panel!.ActiveInHierarchy) Button_Login();
            else if (RegisterFields.Contains(submitted) && register_Panel.IsAlive() && register_Panel!.ActiveInHierarchy) Button_Register();
            return;
        }
        // Tab with no field in use enters the form on view at its first field.
        if (input.KeyDown(Key.Tab) && UISystem.Focused == null)
        {
            var first = (register_Panel.IsAlive() && register_Panel!.ActiveInHierarchy ? RegisterFields : LoginFields).FirstOrDefault(f => f.IsAlive() && f!.IsActiveAndEnabled);
            if (first != null) UISystem.Focus(first);
        }
        if (onStartScene && input.BackKeyDown)
        {
            // Back: from registration to the login form, from there on to the game.
            if (register_Panel.IsAlive() && register_Panel!.ActiveSelf) Load_LoginPanel();
            else Skip?.Invoke();
        }
    }

    /// <summary>On the start scene: goes on to the home screen without signing in.</summary>
    public Action? Skip;

    /// <summary>A password is never shown filled once the player is in.</summary>
    public void ClearPasswords()
    {
        foreach (var f in new[] { userPasswordInputField_Login, userPasswordInputField_Registration, userCPasswordInputField_Registration })
            if (f.IsAlive()) f!.Text = "";
    }

    public override void Start()
    {
        if (onStartScene && runsStartUp) StartCoroutine(actieObj());
    }

    public IEnumerator actieObj()
    {
        yield return new WaitForSeconds(2f);
        var prefs = Engine.Prefs;
        if (prefs.HasKey(ProgressRecords.UserID)) GameData.Ensure().user_ID = prefs.GetInt(ProgressRecords.UserID);
        else prefs.SetInt(ProgressRecords.UserID, 1);
        Load_HomeScreen();
    }

    public void Button_Login()
    {
        var email = userEmailInputField_Login?.Text ?? "";
        var password = userPasswordInputField_Login?.Text ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            StartCoroutine(ErrorMessageLoginShow(FieldsMissingMessage));
            return;
        }
        var gd = GameData.Ensure();
        gd.user_Email = email;
        gd.user_Password = password;
        HttpRequestHandler.Ensure().addHttpRequest(HTTP_STATE.LOGIN_API, null);
        AnalyticsEventManager.AnalyticsCallEvent(EventName.Login, ParameterName.login, "");
    }

    public void Button_Register()
    {
        var name = userNameInputField_Registration?.Text ?? "";
        var mobile = userMobileInputField_Registration?.Text ?? "";
        var email = userEmailInputField_Registration?.Text ?? "";
        var password = userPasswordInputField_Registration?.Text ?? "";
        var confirm = userCPasswordInputField_Registration?.Text ?? "";
        // The mobile number is optional: the game does not need it.
        if (name.Length == 0 || email.Length == 0 || confirm.Length == 0)
        {
            StartCoroutine(ErrorMessageRegisterShow(FieldsMissingMessage));
            return;
        }
        var gd = GameData.Ensure();
        gd.user_Name = name;
        gd.user_Mobile = mobile;
        gd.user_Email = email;
        if (!string.Equals(password, confirm, StringComparison.Ordinal))
        {
            StartCoroutine(ErrorMessageRegisterShow(errorMessage));
            return;
        }
        gd.user_Password = confirm;
        HttpRequestHandler.Ensure().addHttpRequest(HTTP_STATE.REGISTRATION_API, null);
        AnalyticsEventManager.AnalyticsCallEvent(EventName.Register, ParameterName.register, "");
    }

    public void Load_LoginPanel()
    {
        register_Panel?.SetActive(false);
        login_Panel?.SetActive(true);
    }

    public void Load_RegisterPanel()
    {
        register_Panel?.SetActive(true);
        login_Panel?.SetActive(false);
    }

    /// <summary>
    /// After a sign-in: from the start scene, on to "HomeScene"; anywhere else the player stays where
    /// they are (a late answer must not pull them out of a level) and the Account panel closes.
    /// </summary>
    public void Load_HomeScreen()
    {
        if (!this.IsAlive()) return;
        ClearPasswords();
        if (onStartScene) Engine.Scenes.LoadScene(HomeSceneName);
        else if (accountPanel.IsAlive()) accountPanel!.SetActive(false);
    }

    public IEnumerator ErrorMessageLoginShow(string text) => ShowFor2Seconds(ErrorText_LoginObject, text);

    public IEnumerator ErrorMessageRegisterShow(string text)
    {
        Engine.Log.Info("enter the Condition");
        return ShowFor2Seconds(ErrorText_RegisterObject, text);
    }

    static IEnumerator ShowFor2Seconds(GameObject? line, string text)
    {
        if (!line.IsAlive()) yield break;
        var t = line!.GetComponentInChildren<UIText>(includeInactive: true);
        // One line of the panel: a longer message ends in an ellipsis rather than running over the fields.
        if (t != null) { t.SingleLine = true; t.Text = text; }
        line.SetActive(true);
        yield return new WaitForSeconds(2f);
        if (line.IsAlive()) line.SetActive(false);
    }
}
