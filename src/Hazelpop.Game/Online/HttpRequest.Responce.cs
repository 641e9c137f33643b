using System.Globalization;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Online;

/// <summary>Where the account server's answers take effect: sign-in, the profile merge, uploads, leaderboards.</summary>
public partial class HttpRequest
{
    /// <summary>The server takes names of up to 32 characters; a longer one is cut before it is shown or kept.</summary>
    public const int MaxShownName = 32;
    /// <summary>A refusal is shown on one line of its panel; past this many characters it could never fit.</summary>
    public const int MaxShownMessage = 80;
    const int MaxLoggedAnswer = 4000;

    public void responce(string text, HTTP_STATE state) => Handle(text, state, null, null);

    /// <summary>An answer, already read as JSON (or found not to be JSON) when the transfer's worker did it.</summary>
    internal void Handle(string text, HTTP_STATE state, JsonData? read, string? notJson)
    {
        if (!CarriesPassword(state)) Engine.Log.Info(ShownText.Cap(text, MaxLoggedAnswer) + " : " + state);
        try
        {
            var answer = read ?? (notJson != null ? throw new JsonReadException(notJson) : JsonData.Parse(text));
            status = answer["status"].AsBool();
            if (!status) Refused(answer, state);
            else Accepted(answer, state);
        }
        catch (JsonReadException e)
        {
            // A broken answer stops its own handling only.
            Engine.Log.Error($"Answer to {state} not handled: {e.Message}");
        }
    }

    void Refused(JsonData answer, HTTP_STATE state)
    {
        switch (state)
        {
            case HTTP_STATE.REGISTRATION_API:
                {
                    var message = ShownText.Cap(answer["message"].Text, MaxShownMessage);
                    Engine.Log.Info(message);
                    var lr = Login_RegisterationHandler.instance;
                    if (lr.IsAlive()) StartCoroutine(lr!.ErrorMessageRegisterShow(message));
                    break;
                }
            case HTTP_STATE.LOGIN_API:
                {
                    var message = ShownText.Cap(answer["message"].Text, MaxShownMessage);
                    Engine.Log.Info(message);
                    var lr = Login_RegisterationHandler.instance;
                    if (lr.IsAlive()) StartCoroutine(lr!.ErrorMessageLoginShow(message));
                    break;
                }
            case HTTP_STATE.GET_PROFILE_DATA: Engine.Log.Info("Error Get In GET_PROFILE_DATA"); break;
            case HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA: Engine.Log.Info("Error Get In UPDATE_PROFILE_PUZZLE_DATA"); break;
            case HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA: Engine.Log.Info("Error Get In UPDATE_PROFILE_ENDLESS_DATA"); break;
            case HTTP_STATE.GET_LEADERBOARD: break;
        }
    }

    void Accepted(JsonData answer, HTTP_STATE state)
    {
        switch (state)
        {
            case HTTP_STATE.REGISTRATION_API:
            case HTTP_STATE.LOGIN_API: SignIn(answer["data"], state); break;
            case HTTP_STATE.GET_PROFILE_DATA: ProfileMerge(answer["data"]); break;
            case HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA:
                Engine.Log.Info("UPDATE_PROFILE_PUZZLE_DATA  " + answer["message"].Text);
                if (AccountSession.IsSignedIn) AccountSession.NoteSynced(Engine.Prefs);
                break;
            case HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA:
                Engine.Log.Info("UPDATE_PROFILE_ENDLESS_DATA  " + answer["message"].Text);
                if (AccountSession.IsSignedIn) AccountSession.NoteSynced(Engine.Prefs);
                break;
            case HTTP_STATE.GET_LEADERBOARD: LeaderBoardLists(answer["data"]); break;
        }
    }

    static HttpRequestHandler Handler => HttpRequestHandler.Instance ?? throw new InvalidOperationException("there is no HttpRequestHandler");

    void SignIn(JsonData data, HTTP_STATE state)
    {
        var gd = GameData.Ensure();
        gd.user_ID = data["userId"].AsInt();
        gd.user_Email = data["userEmail"].Text;
        gd.user_Mobile = data["userMobile"].Text;
        gd.user_Name = ShownText.Cap(data["userName"].Text, MaxShownName);
        if (state == HTTP_STATE.REGISTRATION_API) gd.user_Password = data["userPassword"].Text;

        // The token stands in for the password from now on; an answer without one leaves no old token behind.
        if (data.TryGet("token", out var token) && token!.Kind == JsonKind.String && token.Text.Length > 0)
            AccountSession.SignIn(Engine.Prefs, token.Text, gd.user_ID, gd.user_Name, ReadExpiry(data));
        else
            AccountSession.Forget(Engine.Prefs);

        var lr = Login_RegisterationHandler.instance;
        if (lr.IsAlive()) lr!.Load_HomeScreen();
        var handler = Handler;
        handler.StartCoroutine(handler.addHttpRequestRoutine(HTTP_STATE.GET_PROFILE_DATA, null));
    }

    static DateTimeOffset? ReadExpiry(JsonData data)
    {
        // The first of the three names that holds a readable date wins; an unreadable one falls
        // through to the next. A time without an offset counts as UTC, so 12:00 means 12:00 UTC.
        // The null at the end makes the session count as unexpired for as long as the token is
        // held.
        foreach (var name in new[] { "tokenExpiresAt", "tokenExpires", "expiresAt" })
            if (data.TryGet(name, out var v) && v!.Kind == JsonKind.String
                && DateTimeOffset.TryParse(v.Text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                return at;
        return null;
    }

    // ---- the profile merge ----

    readonly record struct Entry(int Position, int Level, int Stars, int Score);

    /// <summary>
    /// The account wins level by level while it is not behind the device; at the first level where the
    /// device is ahead, the device's whole progress goes up instead. The answer is checked whole first:
    /// entries that are not levels 1-300 with 0-3 stars and a score of at least 0 are skipped.
    /// </summary>
    void ProfileMerge(JsonData data)
    {
        var endless = data["endLessData"];
        var puzzle = data["puzzleData"];
        if (!puzzle.IsArray) throw new JsonReadException("\"puzzleData\" is not an array");
        if (!endless.IsNull && !endless.IsObject) throw new JsonReadException("\"endLessData\" is neither an object nor null");

        int? accountEndless = null;
        bool endlessValid = true;
        if (endless.IsObject)
        {
            if (TryReadInt(endless, "score", 0, int.MaxValue, out var s, out var why)) accountEndless = s;
            else { endlessValid = false; Engine.Log.Warning($"Profile: the endless record skipped ({why})"); }
        }

        int n = puzzle.Count;
        var entries = new List<Entry>(n);
        for (int i = 0; i < n; i++)
        {
            if (TryReadEntry(puzzle[i], i, out var entry, out var why)) entries.Add(entry);
            else Engine.Log.Warning($"Profile: puzzle entry {i + 1} skipped ({why})");
        }

        NoteProfile(data, entries, accountEndless);

        // Endless part first.
        int stored = ProgressRecords.EndlessBest();
        if (endless.IsNull)
        {
            // No endless record on the account: the device's best stays and goes up.
            if (stored > 0) StartOnHandler(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA);
        }
        else if (endlessValid)
        {
            int score = accountEndless!.Value;
            if (score >= stored) Engine.Prefs.SetInt(ProgressRecords.EndlessHighScore, score);
            else StartOnHandler(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA);
        }

        // Puzzle part.
        int top = DeviceProgressTop();
        if (n == 0)
        {
            // An empty account takes the device's progress; the map is left where it is.
            if (top > 0) { UpdateServerValue(); return; }
            Unlock(1);
            MoveMapTo(1);
            return;
        }
        if (n < top)
        {
            UpdateServerValue();
            return;
        }
        foreach (var e in entries)
        {
            int k = e.Position + 1;
            Unlock(e.Level);
            if (e.Stars < ProgressRecords.Stars(k)) { UpdateServerValue(); return; }
            Engine.Prefs.SetInt(ProgressRecords.StarKey(k), e.Stars);
            if (e.Score < ProgressRecords.HighScore(k)) { UpdateServerValue(); return; }
            Engine.Prefs.SetInt(ProgressRecords.HighScoreKey(k), e.Score);
        }
        if (n + 1 <= GlobalData.LAST_LEVEL)
        {
            Unlock(n + 1);
            MoveMapTo(n + 1);
        }
    }

    /// <summary>What the account holds, for the profile panel: the answer's name and e-mail when it gives them.</summary>
    static void NoteProfile(JsonData data, List<Entry> entries, int? endless)
    {
        if (!AccountSession.IsSignedIn) return;
        var gd = GameData.Ensure();
        string Text(string member, string fallback) => data.TryGet(member, out var v) && v!.Kind == JsonKind.String ? v.Text : fallback;
        var before = AccountSession.Profile;
        var name = Text("userName", AccountSession.UserName);
        var email = Text("userEmail", before?.Email ?? "");
        if (name.Length > 0) gd.user_Name = name;
        if (email.Length > 0) gd.user_Email = email;
        int stars = 0, levels = 0;
        foreach (var e in entries) { stars += e.Stars; if (e.Stars > 0) levels++; }
        AccountSession.NoteProfile(Engine.Prefs, new AccountSession.ProfileSummary(name, email, levels, stars, endless));
    }

    static bool TryReadEntry(JsonData item, int position, out Entry entry, out string why)
    {
        entry = default;
        if (!item.IsObject) { why = "not an object"; return false; }
        // The position is bounded as well as the level member, because ProfileMerge builds the
        // star and score keys from it.
        if (position + 1 > GlobalData.LAST_LEVEL) { why = $"position {position + 1} is past level {GlobalData.LAST_LEVEL}"; return false; }
        if (!TryReadInt(item, "level", 1, GlobalData.LAST_LEVEL, out var level, out why)) return false;
        if (!TryReadInt(item, "NoofStar", 0, 3, out var stars, out why)) return false;
        if (!TryReadInt(item, "score", 0, int.MaxValue, out var score, out why)) return false;
        entry = new Entry(position, level, stars, score);
        return true;
    }

    /// <summary>An integer member given as a JSON number or a text of digits, within bounds.</summary>
    static bool TryReadInt(JsonData obj, string name, int min, int max, out int value, out string why)
    {
        value = 0;
        if (!obj.TryGet(name, out var v)) { why = $"no \"{name}\""; return false; }
        // The text "7" gives 7, while "7.0", " 7" and "3000000000" fail to parse. "-1" does parse,
        // and the range check below turns it away. On a false return value may hold that rejected
        // number, so callers must not use it.
        if (v!.Kind is not (JsonKind.Number or JsonKind.String)
            || !int.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            why = $"\"{name}\" is not a 32-bit integer: {Shorten(v.Text)}";
            return false;
        }
        if (value < min || value > max) { why = $"\"{name}\" {value} is outside {min}..{max}"; return false; }
        why = "";
        return true;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    static void Unlock(int level) => Engine.Current.Prefs.SetString(ProgressRecords.UnlockedKey(level), "true");

    /// <summary>Tells the level map where to move the squirrel icon.</summary>
    static void MoveMapTo(int level)
    {
        MapMarks.NewUnlockedLevel = level;
        MapMarks.MoveSquirrelIcon = true;
    }

    void StartOnHandler(HTTP_STATE state)
    {
        // The transfer is started and not awaited, so the merge goes on with its own writes
        // meanwhile.
        var handler = Handler;
        handler.StartCoroutine(handler.addHttpRequestRoutine(state, null));
    }

    /// <summary>
    /// How far the device's progress reaches: the last level won, or the highest level with a star
    /// when an earlier level was replayed after it.
    /// </summary>
    public static int DeviceProgressTop()
    {
        int top = ProgressRecords.Completed();
        // Searches downward and stops above the last level won, since nothing below could raise
        // the result. With level 4 won last and stars on level 9 the answer is 9; without stars
        // above 4 it is 4.
        for (int k = GlobalData.LAST_LEVEL; k > top; k--)
            if (ProgressRecords.Stars(k) > 0) return k;
        return top;
    }

    /// <summary>Uploads the device's puzzle progress, level 1 up to how far it reaches.</summary>
    public void UpdateServerValue()
    {
        var gd = GameData.Ensure();
        // The list is shared and outlives the call, so without the clearing a second upload would
        // repeat the levels of the first.
        gd.puzzleGameDatas.Clear();
        int top = DeviceProgressTop();
        for (int k = 1; k <= top; k++)
            gd.puzzleGameDatas.Add(new PuzzleGameData
            {
                currentLevel = k,
                currentLevelScore = ProgressRecords.HighScore(k),
                currentNoofStar = ProgressRecords.Stars(k),
                currentTime = 0,
            });
        // Started last, so that the list is complete before the routine can run.
        StartOnHandler(HTTP_STATE.UPDATE_PROFILE_PUZZLE_DATA);
    }

    // ---- leaderboards ----

    void LeaderBoardLists(JsonData data)
    {
        var endless = data["endless_json"];
        var puzzle = data["puzzle_json"];
        if (!endless.IsArray || !puzzle.IsArray) throw new JsonReadException("a leaderboard is not an array");
        // Read whole before anything is replaced, so a broken answer leaves the last lists shown.
        var e = new List<EndlessLeaderBoardPlayerData>(endless.Count);
        foreach (var item in endless.Items)
            e.Add(new EndlessLeaderBoardPlayerData { rank = item["Rank"].AsInt(), playerName = ShownText.Cap(item["UserName"].Text, MaxShownName), score = item["Score"].AsInt(), replayId = ReplayIdOf(item) });
        var p = new List<PuzzleLeaderBoardPlayerData>(puzzle.Count);
        foreach (var item in puzzle.Items)
            p.Add(new PuzzleLeaderBoardPlayerData { rank = item["Rank"].AsInt(), playerName = ShownText.Cap(item["UserName"].Text, MaxShownName), level = item["Level"].AsInt(), replayId = ReplayIdOf(item) });

        var gd = GameData.Ensure();
        gd.endlessLeaderBoardPlayerDatas.Clear();
        gd.endlessLeaderBoardPlayerDatas.AddRange(e);
        gd.puzzleLeaderBoardPlayerDatas.Clear();
        gd.puzzleLeaderBoardPlayerDatas.AddRange(p);
        var panel = LeaderBoardDataHandler.instance;
        if (panel.IsAlive()) panel!.AssignServerPlayerValue();
    }

    /// <summary>A row's verified game: a positive whole number, or 0 when the row has none (or a broken one).</summary>
    static long ReplayIdOf(JsonData row) =>
        row.TryGet("ReplayId", out var v) && v!.Kind == JsonKind.Number
        && long.TryParse(v.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : 0;
}
