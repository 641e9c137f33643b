using System.Collections;
using Hazelpop.Game.App;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Start;

/// <summary>The start scene's panel switcher.</summary>
public class LoadScreen : Behaviour
{
    public GameObject? login, register;

    public override void Start() => StartCoroutine(ShowRegisterLater());

    IEnumerator ShowRegisterLater()
    {
        yield return new WaitForSeconds(2);
        register?.SetActive(true);
    }

    public void loadHome() => Engine.Scenes.LoadScene("HomeScene");
    public void loadLogin() { register?.SetActive(false); login?.SetActive(true); }
    public void loadRegister() { register?.SetActive(true); login?.SetActive(false); }
}

/// <summary>
/// The start scene's hand-over: 2 seconds after the scene begins, the stored player id is taken
/// (or 1 stored when there is none) and the home scene loads, in every case.
/// </summary>
public class StartUp : Behaviour
{
    public override void Start()
    {
        Engine.WindowTitle = "Hazelpop";
        StartCoroutine(HandOver());
    }

    public static IEnumerator HandOver()
    {
        yield return new WaitForSeconds(2);
        var prefs = Engine.Current.Prefs;
        // a record holding text reads as absent
        int id = ProgressRecords.ReadInt(ProgressRecords.UserID, fallback: int.MinValue);
        if (id != int.MinValue) GameData.Ensure().user_ID = id;
        else prefs.SetInt(ProgressRecords.UserID, 1);
        Engine.Current.Scenes.LoadScene("HomeScene");
    }
}
