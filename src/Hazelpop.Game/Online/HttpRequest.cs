using System.Collections;
using Hazelpop.Platform;

namespace Hazelpop.Game.Online;

/// <summary>
/// The one runner that performs every transfer and hands each answer to <see cref="responce"/>.
/// Transfers do not wait for each other; each routine keeps its own URL, body and state.
/// </summary>
public partial class HttpRequest : Behaviour
{
    /// <summary>Whole-transfer limit, seconds (tests shorten it).</summary>
    public static float TimeoutSeconds = 15f;

    static HttpRequest() => Engine.ResettingStatics += () => TimeoutSeconds = 15f;
    public const string UnreachableMessage = "Cannot reach the server";

    public bool status;
    public HTTP_STATE state;
    HttpRequestCallback? imageCallback;

    public HttpRequestCallback? ImageCallback
    {
        get => imageCallback;
        set => imageCallback = value;
    }

    public void request(string url, HTTP_STATE state, JsonBuilder body, HttpRequestCallback? callback)
    {
        ImageCallback = callback;
        this.state = state;
        var text = body.ToString();
        StartCoroutine(apiRequest(text, url, state));
    }

    public void requestLeaderBoard(string url, HTTP_STATE state, HttpRequestCallback? callback)
    {
        ImageCallback = callback;
        this.state = state;
        StartCoroutine(apiRequestLeaderBoard(url, state));
    }

    static bool CarriesPassword(HTTP_STATE s) => s is HTTP_STATE.REGISTRATION_API or HTTP_STATE.LOGIN_API;

    public IEnumerator apiRequest(string jsonString, string url, HTTP_STATE state)
    {
        // The password is in the bodies of these two: the line leaves the body out.
        if (CarriesPassword(state) || CarriesPassword(this.state)) Engine.Log.Info(this.state + " " + "    " + url);
        else Engine.Log.Info(this.state + " " + jsonString + "    " + url);
        if (string.IsNullOrEmpty(jsonString)) yield break;
        if (!MaySend(url)) yield break;
        var www = WebRequest.Post(url, jsonString, "application/json");
        Engine.Log.Info("enter the docnjdngjdn");
        www.TimeoutSeconds = TimeoutSeconds;
        www.ReadsJson = true;
        bool withToken = AddToken(www, state);
        yield return www.Send();
        Finish(www, state, withToken);
    }

    public IEnumerator apiRequestLeaderBoard(string url, HTTP_STATE state)
    {
        if (!MaySend(url)) yield break;
        var www = WebRequest.Post(url);
        Engine.Log.Info("enter the docnjdngjdn");
        www.TimeoutSeconds = TimeoutSeconds;
        www.ReadsJson = true;
        yield return www.Send();
        Finish(www, state, false);
    }

    /// <summary>Ends a sign-in token on the server: POST with the token and no body; only logged.</summary>
    public IEnumerator apiLogout(string url, string token)
    {
        if (!MaySend(url)) yield break;
        var www = WebRequest.Post(url);
        www.TimeoutSeconds = TimeoutSeconds;
        www.SetRequestHeader("Authorization", "Bearer " + token);
        yield return www.Send();
        using (www)
        {
            if (www.IsNetworkError) Engine.Log.Info("Intenet error  :  " + www.Error);
            else Engine.Log.Info("Sign-out on the server: " + www.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// One of the account's own operations (change password, delete account): POST with the sign-in
    /// token. <paramref name="done"/> hears the answer's status and message, or the unreachable line.
    /// The body carries passwords, so only the operation and the address are logged.
    /// </summary>
    public IEnumerator apiAccountOperation(string url, string body, string token, Action<bool, string> done)
    {
        Engine.Log.Info(url[(url.LastIndexOf('/') + 1)..] + "    " + url);
        if (!MaySend(url)) { done(false, UnreachableMessage); yield break; }
        var www = WebRequest.Post(url, body, "application/json");
        www.TimeoutSeconds = TimeoutSeconds;
        www.SetRequestHeader("Authorization", "Bearer " + token);
        yield return www.Send();
        bool ok;
        string message;
        using (www)
        {
            if (www.IsNetworkError)
            {
                Engine.Log.Info("Intenet error  :  " + www.Error);
                done(false, UnreachableMessage);
                yield break;
            }
            try
            {
                var answer = JsonData.Parse(www.Text);
                ok = answer["status"].AsBool();
                message = answer.TryGet("message", out var m) && m!.Kind == JsonKind.String ? m.Text : "";
            }
            catch (JsonReadException e)
            {
                Engine.Log.Error($"Answer to {url} not handled: {e.Message}");
                ok = false;
                message = "The server's answer could not be read";
            }
            Engine.Log.Info($"{url[(url.LastIndexOf('/') + 1)..]}: {www.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)} {message}");
        }
        done(ok, message);
    }

    public const string ReplayGoneMessage = "This game is no longer on the server";
    public const string ReplayBrokenMessage = "This game could not be read";
    public const string ReplayBusyMessage = "Too many requests; try again in a moment";

    /// <summary>The words for a replay recorded by another version of the game, which plays differently.</summary>
    public static string OtherVersionMessage(string version) =>
        "This game was played on version " + ShownText.Cap(version, 16) + "; this is " + GameEntry.Version;

    /// <summary>
    /// Fetches a ranked game's replay (GET, through the same address rules as every request). <paramref name="done"/>
    /// hears the replay, or null and the words for the player.
    /// </summary>
    public IEnumerator apiFetchReplay(string url, Action<Replays.Replay?, string> done)
    {
        Engine.Log.Info("GET_REPLAY    " + url);
        if (!MaySend(url)) { done(null, UnreachableMessage); yield break; }
        var www = WebRequest.Get(url);
        www.TimeoutSeconds = TimeoutSeconds;
        yield return www.Send();
        Replays.Replay? replay = null;
        string problem = "";
        using (www)
        {
            if (www.IsNetworkError)
            {
                Engine.Log.Info("Intenet error  :  " + www.Error);
                problem = UnreachableMessage;
            }
            else if (www.ResponseCode == 404) problem = ReplayGoneMessage;
            else if (www.ResponseCode == 429) problem = ReplayBusyMessage;
            else if (www.ResponseCode != 200) problem = "The server could not send this game";
            else
            {
                try { replay = Replays.Replay.Parse(www.Bytes); }
                catch (Replays.ReplayFormatException e)
                {
                    Engine.Log.Warning("The replay from " + url + " is not readable: " + e.Message);
                    problem = ReplayBrokenMessage;
                }
                if (replay != null && replay.GameVersion != GameEntry.Version)
                {
                    problem = OtherVersionMessage(replay.GameVersion);
                    replay = null;
                }
            }
            Engine.Log.Info("GET_REPLAY: " + www.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + " "
                + (replay != null ? www.Bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes" : problem));
        }
        done(replay, problem);
    }

    /// <summary>
    /// Asks for a seed for the account's next endless game (POST with the sign-in token). <paramref name="done"/> hears
    /// the seed and how many seconds it stays good, or null when there is none to have.
    /// </summary>
    public IEnumerator apiEndlessSeed(string url, int userId, string token, Action<uint?, int> done)
    {
        Engine.Log.Info("ENDLESS_SEED    " + url);
        if (!MaySend(url)) { done(null, 0); yield break; }
        var www = WebRequest.Post(url, new JsonBuilder().Add(VantorelConstants.ATTRIBUTE_USER_ID, userId).ToString(), "application/json");
        www.TimeoutSeconds = TimeoutSeconds;
        www.SetRequestHeader("Authorization", "Bearer " + token);
        yield return www.Send();
        uint? seed = null;
        int seconds = 0;
        using (www)
        {
            if (www.IsNetworkError)
            {
                Engine.Log.Info("Intenet error  :  " + www.Error);
                done(null, 0);
                yield break;
            }
            ForgetRefusedToken(www);
            try
            {
                var answer = JsonData.Parse(www.Text);
                if (answer["status"].AsBool())
                {
                    long s = answer["data"]["seed"].AsLong();
                    int life = answer["data"]["expiresIn"].AsInt();
                    if (s >= 0 && s <= uint.MaxValue && life > 0) { seed = (uint)s; seconds = life; }
                }
            }
            catch (JsonReadException e) { Engine.Log.Error($"Answer to {url} not handled: {e.Message}"); }
            Engine.Log.Info("ENDLESS_SEED: " + www.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + (seed != null ? " seed" : " none"));
        }
        done(seed, seconds);
    }

    bool MaySend(string url)
    {
        if (AccountServerAddress.MaySend(url)) return true;
        Engine.Log.Error($"Refused to send to \"{url}\": plain http:// is only for this machine, use https://");
        return false;
    }

    /// <summary>The profile operations carry the sign-in token; the others need none.</summary>
    static bool AddToken(WebRequest www, HTTP_STATE state)
    {
        if (state is not (HTTP_STATE.GET_PROFILE_DATA or HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA or HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA)) return false;
        var token = AccountSession.Token;
        if (token == null) return false;
        www.SetRequestHeader("Authorization", "Bearer " + token);
        return true;
    }

    void Finish(WebRequest www, HTTP_STATE state, bool withToken)
    {
        using (www)
        {
            if (www.IsNetworkError)
            {
                Engine.Log.Info("Intenet error  :  " + www.Error);
                Engine.Log.Info("Check Your Internat Connection");
                ShowUnreachable(state);
                return;
            }
            if (withToken) ForgetRefusedToken(www);
            // Read as JSON on the transfer's worker already: a large answer does not hold up a frame.
            Handle(www.Text, state, www.Json, www.JsonProblem);
        }
    }

    // A refused token has expired or been withdrawn: this machine is signed out.
    void ForgetRefusedToken(WebRequest www)
    {
        if (www.ResponseCode != 401) return;
        Engine.Log.Warning("The account server refused the sign-in token; signed out on this machine");
        AccountSession.Forget(Engine.Prefs);
    }

    /// <summary>A player waiting on a form or a board hears that nothing came back.</summary>
    void ShowUnreachable(HTTP_STATE state)
    {
        switch (state)
        {
            case HTTP_STATE.LOGIN_API:
            case HTTP_STATE.REGISTRATION_API:
                var lr = Login_RegisterationHandler.instance;
                if (!lr.IsAlive()) return;
                StartCoroutine(state == HTTP_STATE.LOGIN_API ? lr!.ErrorMessageLoginShow(UnreachableMessage) : lr!.ErrorMessageRegisterShow(UnreachableMessage));
                break;
            case HTTP_STATE.GET_LEADERBOARD:
                var lb = LeaderBoardDataHandler.instance;
                if (lb.IsAlive()) lb!.ShowUnreachable();
                break;
        }
    }
}
