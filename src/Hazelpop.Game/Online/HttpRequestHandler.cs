using System.Collections;
using Hazelpop.Game.App;
using Hazelpop.Game.Screens.Home;
using Hazelpop.Platform;

namespace Hazelpop.Game.Online;

/// <summary>
/// Knows the account server's endpoints, builds each request body and hands it to the one runner.
/// Lives across scenes. Requests are started and forgotten: no queue, no retry.
/// </summary>
public class HttpRequestHandler : Singleton<HttpRequestHandler>
{
    public HttpRequest? requestList;
    public GameObject? httpRequestObj;
    public string BaseURL = AccountServerAddress.Default;
    public static Dictionary<HTTP_STATE, string> SERVICE_MAP = new();
    public JsonBuilder? jc;

    /// <summary>Set at activation when <see cref="BaseURL"/> breaks the address rule: nothing is sent then.</summary>
    public string? BaseURLProblem { get; private set; }

    static HttpRequestHandler() => Engine.ResettingStatics += () => SERVICE_MAP = new();

    public override void OnEnable()
    {
        if (!this.IsAlive()) return;
        DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject);
        if (httpRequestObj != null)
        {
            var runner = GameObject.Instantiate(httpRequestObj, Transform);
            runner.SetActive(true);
            requestList = runner.GetComponent<HttpRequest>();
        }
        SERVICE_MAP.Clear();
        SERVICE_MAP[HTTP_STATE.REGISTRATION_API] = BaseURL + "registration";
        SERVICE_MAP[HTTP_STATE.LOGIN_API] = BaseURL + "loginUser";
        SERVICE_MAP[HTTP_STATE.GET_PROFILE_DATA] = BaseURL + "getProfile";
        SERVICE_MAP[HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA] = BaseURL + "updateProfile";
        SERVICE_MAP[HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA] = BaseURL + "updateProfile";
        SERVICE_MAP[HTTP_STATE.GET_LEADERBOARD] = BaseURL + "getleaderBoard";
        BaseURLProblem = AccountServerAddress.Problem(BaseURL);
        if (BaseURLProblem != null) Engine.Log.Error($"Account server refused: {BaseURLProblem}; nothing will be sent");
        AccountSession.Load(Engine.Prefs);
        EndlessSeeds.Attach();
        AccountSession.Changed += EndlessSeeds.AccountChanged;
        ProgressEvents.PuzzleRecordsStored += OnPuzzleRecordsStored;
        ProgressEvents.EndlessBestStored += OnEndlessBestStored;
        HomeScene.LeaderboardRequested += OnLeaderboardRequested;
        Engine.Log.Info("Sync point of the user data with server   CALL ");
    }

    /// <summary>A player still signed in from an earlier start gets the account's progress once, as a sign-in would.</summary>
    public override void Start()
    {
        if (!AccountSession.IsSignedIn || AccountSession.UserId <= 0) return;
        GameData.Ensure().user_ID = AccountSession.UserId;
        addHttpRequest(HTTP_STATE.GET_PROFILE_DATA);
        EndlessSeeds.Fetch();
    }

    public override void OnDisable()
    {
        AccountSession.Changed -= EndlessSeeds.AccountChanged;
        ProgressEvents.PuzzleRecordsStored -= OnPuzzleRecordsStored;
        ProgressEvents.EndlessBestStored -= OnEndlessBestStored;
        HomeScene.LeaderboardRequested -= OnLeaderboardRequested;
    }

    // The home scene's leaderboard button.
    void OnLeaderboardRequested()
    {
        if (this.IsAlive()) StartCoroutine(addHttpRequestRoutine(HTTP_STATE.GET_LEADERBOARD, null));
    }

    public string getUrl(HTTP_STATE state) => SERVICE_MAP[state];

    /// <summary>Starts one request; its body is built from GameData and the records before this returns.</summary>
    public void addHttpRequest(HTTP_STATE state, HttpRequestCallback? callback = null) =>
        StartCoroutine(addHttpRequestRoutine(state, callback));

    public IEnumerator addHttpRequestRoutine(HTTP_STATE state, HttpRequestCallback? callback = null)
    {
        var url = getUrl(state);
        var gd = GameData.Ensure();
        if (state != HTTP_STATE.GET_LEADERBOARD)
        {
            jc = new JsonBuilder();
            BuildBody(jc, state, gd);
        }
        try
        {
            var runner = requestList ?? throw new InvalidOperationException("the request runner is missing");
            if (state == HTTP_STATE.GET_LEADERBOARD)
            {
                runner.state = HTTP_STATE.GET_LEADERBOARD;
                runner.ImageCallback = callback;
                runner.StartCoroutine(runner.apiRequestLeaderBoard(url, HTTP_STATE.GET_LEADERBOARD));
            }
            else
            {
                runner.request(url, state, jc!, callback);
            }
            runner.Transform.SetParent(Transform, false);
        }
        catch (Exception e)
        {
            Engine.Log.Error("Exception " + e.Message);
        }
        yield return null;
    }

    /// <summary>The body of each operation, member by member, in the order the server's readers expect.</summary>
    public static void BuildBody(JsonBuilder jc, HTTP_STATE state, GameData gd)
    {
        switch (state)
        {
            case HTTP_STATE.REGISTRATION_API:
                jc.Add(VantorelConstants.ATTRIBUTE_USER_EMAIL, gd.user_Email);
                jc.Add(VantorelConstants.ATTRIBUTE_PASSWORD, gd.user_Password);
                jc.Add(VantorelConstants.ATTRIBUTE_USER_NAME, gd.user_Name);
                jc.Add(VantorelConstants.ATTRIBUTE_USER_MOBILE, gd.user_Mobile);
                break;
            case HTTP_STATE.LOGIN_API:
                // The e-mail typed on the login form goes out under "userName".
                jc.Add(VantorelConstants.ATTRIBUTE_USER_NAME, gd.user_Email);
                jc.Add(VantorelConstants.ATTRIBUTE_PASSWORD, gd.user_Password);
                break;
            case HTTP_STATE.GET_PROFILE_DATA:
                jc.Add(VantorelConstants.ATTRIBUTE_USER_ID, gd.user_ID);
                break;
            case HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA:
                jc.Add(VantorelConstants.ATTRIBUTE_USER_ID, gd.user_ID);
                jc.Add(VantorelConstants.ATTRIBUTE_GAME_TYPE, VantorelConstants.VALUE_PUZZLE_TYPE);
                jc.Add(VantorelConstants.ATTRIBUTE_LEVEL, 0);
                jc.Add(VantorelConstants.ATTRIBUTE_SCORE, 0);
                jc.Add(VantorelConstants.ATTRIBUTE_NO_OF_STAR, 0);
                jc.Add(VantorelConstants.ATTRIBUTE_TIME, 0);
                if (gd.puzzleGameDatas.Count > 0)
                {
                    var levels = new JsonArrayBuilder();
                    foreach (var p in gd.puzzleGameDatas)
                        levels.Add(new JsonBuilder()
                            .Add(VantorelConstants.ATTRIBUTE_LEVEL, p.currentLevel)
                            .Add(VantorelConstants.ATTRIBUTE_SCORE, p.currentLevelScore)
                            .Add(VantorelConstants.ATTRIBUTE_NO_OF_STAR, p.currentNoofStar)
                            .Add(VantorelConstants.ATTRIBUTE_TIME, p.currentTime));
                    jc.Add("levelData", levels);
                    // The game that made the record goes with it, so the server can prove it before it ranks.
                    if (Replays.GameRecording.LastStored is { Mode: Replays.ReplayMode.Puzzle, Result.Won: true } r
                        && gd.puzzleGameDatas.Exists(p => p.currentLevel == r.Level && p.currentLevelScore == r.Result.Score && p.currentNoofStar == r.Result.Stars))
                        AddReplay(jc, r);
                }
                break;
            case HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA:
                jc.Add(VantorelConstants.ATTRIBUTE_USER_ID, gd.user_ID);
                jc.Add(VantorelConstants.ATTRIBUTE_GAME_TYPE, VantorelConstants.VALUE_ENDLESS_TYPE);
                jc.Add(VantorelConstants.ATTRIBUTE_SCORE, ProgressRecords.EndlessBest());
                jc.Add(VantorelConstants.ATTRIBUTE_LEVEL, 0);
                if (Replays.GameRecording.LastStored is { Mode: Replays.ReplayMode.Endless } e && e.Result.Score == ProgressRecords.EndlessBest())
                    AddReplay(jc, e);
                break;
        }
    }

    /// <summary>Largest replay sent (as base64 it must leave the body within the server's 64 KB).</summary>
    public const int MaxUploadedReplay = 40 * 1024;

    static void AddReplay(JsonBuilder jc, Replays.Replay replay)
    {
        var bytes = replay.ToBytes();
        if (bytes.Length <= MaxUploadedReplay) jc.Add("replay", Convert.ToBase64String(bytes));
    }

    /// <summary>Fetches the verified game of a leaderboard row; <paramref name="done"/> hears it or why not.</summary>
    public void FetchReplay(long replayId, Action<Replays.Replay?, string> done)
    {
        if (!requestList.IsAlive()) { done(null, HttpRequest.UnreachableMessage); return; }
        var url = BaseURL + "replay/" + replayId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        requestList!.StartCoroutine(requestList.apiFetchReplay(url, done));
    }

    /// <summary>Reports once: true when an echo from the probe host came back within a second.</summary>
    public IEnumerator checkInternetConnection(Action<bool> action)
    {
        if (!EchoProbe.NetworkAvailable)
        {
            action(false);
            yield break;
        }
        var probe = EchoProbe.Start(GameEntry.Settings.ProbeHost);
        float elapsed = 0;
        while (!probe.IsDone)
        {
            elapsed += Engine.Time.DeltaTime;
            if (elapsed > 1.0f)
            {
                action(false);
                yield break;
            }
            yield return null;
        }
        action(probe.Time >= 0);
    }

    /// <summary>
    /// Sign out: the token leaves this machine at once, and the server is asked to end it too (started
    /// and forgotten, like every request; the local sign-out does not wait for it).
    /// </summary>
    public void SignOut()
    {
        var token = AccountSession.Token;
        AccountSession.Forget(Engine.Prefs);
        Engine.Log.Info("Signed out");
        if (token != null && BaseURLProblem == null && requestList.IsAlive()) requestList!.StartCoroutine(requestList.apiLogout(BaseURL + "logout", token));
    }

    /// <summary>Changes the signed-in account's password; this machine stays signed in, other sessions end.</summary>
    public void ChangePassword(string oldPassword, string newPassword, Action<bool, string> done)
    {
        var token = AccountSession.Token;
        if (token == null || !requestList.IsAlive()) { done(false, "Sign in first"); return; }
        var body = new JsonBuilder()
            .Add(VantorelConstants.ATTRIBUTE_USER_ID, AccountSession.UserId)
            .Add("oldPassword", oldPassword)
            .Add("newPassword", newPassword)
            .ToString();
        requestList!.StartCoroutine(requestList.apiAccountOperation(BaseURL + "changePassword", body, token, done));
    }

    /// <summary>
    /// Deletes the signed-in account and everything the server holds for it; on success this machine
    /// signs out. The progress on this device is kept.
    /// </summary>
    public void DeleteAccount(string password, Action<bool, string> done)
    {
        var token = AccountSession.Token;
        if (token == null || !requestList.IsAlive()) { done(false, "Sign in first"); return; }
        var body = new JsonBuilder()
            .Add(VantorelConstants.ATTRIBUTE_USER_ID, AccountSession.UserId)
            .Add(VantorelConstants.ATTRIBUTE_PASSWORD, password)
            .ToString();
        requestList!.StartCoroutine(requestList.apiAccountOperation(BaseURL + "deleteAccount", body, token, (ok, message) =>
        {
            if (ok)
            {
                AccountSession.Forget(Engine.Prefs);
                Engine.Log.Info("Account deleted; signed out on this machine");
            }
            done(ok, message);
        }));
    }

    // While signed in, a result reaches the account as soon as it is stored.
    void OnPuzzleRecordsStored(int level, int score, int stars)
    {
        if (!AccountSession.IsSignedIn || !this.IsAlive() || requestList == null) return;
        requestList.UpdateServerValue();
    }

    void OnEndlessBestStored(int score)
    {
        if (!AccountSession.IsSignedIn || !this.IsAlive()) return;
        addHttpRequest(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA);
    }

    /// <summary>Makes the handler with its runner template, taking the address from the settings.</summary>
    public static HttpRequestHandler Ensure()
    {
        var existing = Instance;
        if (existing != null) return existing;
        var template = GameObject.CreateTemplate("HttpRequest");
        template.AddComponent<HttpRequest>();
        var go = new GameObject("HttpRequestHandler");
        go.SetActive(false);
        var h = go.AddComponent<HttpRequestHandler>();
        h.httpRequestObj = template;
        h.BaseURL = GameEntry.Settings.AccountServerUrl;
        go.SetActive(true);
        return h;
    }
}
