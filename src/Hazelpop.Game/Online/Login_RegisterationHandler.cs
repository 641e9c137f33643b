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
        if (name.Length == 0 || mobile.Length == 0 || email.Length == 0 || confirm.Length == 0)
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
