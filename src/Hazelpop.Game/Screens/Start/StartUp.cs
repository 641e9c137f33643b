using System.Collections;
using Hazelpop.Game.App;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Start;

/// <summary>The start scene's panel switcher.</summary>
public class LoadScreen : Behaviour
{
    public GameObject? login, register;
    /// <summary>The welcome a player still signed in sees instead of the forms; the registration form does not come up over it.</summary>
    public GameObject? welcome;
    /// <summary>Whether the player is using the form; the panels are not switched under them.</summary>
    public Func<bool>? formInUse;

    public override void Start() => StartCoroutine(ShowRegisterLater());

    IEnumerator ShowRegisterLater()
    {
        yield return new WaitForSeconds(2);
        if (formInUse?.Invoke() == true || welcome.IsAlive() && welcome!.ActiveSelf) yield break;
        register?.SetActive(true);
    }

    public void loadHome() => Engine.Scenes.LoadScene("HomeScene");
    public void loadLogin() { register?.SetActive(false); login?.SetActive(true); }
    public void loadRegister() { register?.SetActive(true); login?.SetActive(false); }
}

/// <summary>
/// The start scene's hand-over: once the player has left the login form alone for 2 seconds (from the
/// start, or from the last time they typed or moved between fields), the stored player id is taken (or
/// 1 stored when there is none) and the home scene loads. It waits while a field has the focus or holds
/// text, so nothing typed is dropped; SKIP goes on at once.
/// </summary>
public class StartUp : Behaviour
{
    public const float IdleSeconds = 2f;

    /// <summary>Whether the form is in use, and when it was last touched (engine seconds); absent means never.</summary>
    public Func<bool>? formInUse;
    public Func<float>? formTouchedAt;
    bool _skip, _done;

    public override void Start()
    {
        Engine.WindowTitle = "Hazelpop";
        StartCoroutine(HandOver());
    }

    /// <summary>SKIP: on to the home screen now.</summary>
    public void Skip() => _skip = true;

    public IEnumerator HandOver()
    {
        float started = Engine.Time.TimeSinceStart;
        while (!_skip)
        {
            float now = Engine.Time.TimeSinceStart;
            float touched = Math.Max(started, formTouchedAt?.Invoke() ?? started);
            if (formInUse?.Invoke() != true && now - touched >= IdleSeconds - 1e-4f) break;
            yield return null;
        }
        if (_done) yield break;
        _done = true;
        var prefs = Engine.Current.Prefs;
        // a record holding text reads as absent
        int id = ProgressRecords.ReadInt(ProgressRecords.UserID, fallback: int.MinValue);
        if (id != int.MinValue) GameData.Ensure().user_ID = id;
        else prefs.SetInt(ProgressRecords.UserID, 1);
        Engine.Current.Scenes.LoadScene("HomeScene");
    }
}
