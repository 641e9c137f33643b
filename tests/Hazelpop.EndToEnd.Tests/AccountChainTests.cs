/*
 * Runs whole account flows through the game client, the HTTP server and the database: register,
 * win and sync, change password, delete, sign out, and the refusals on the way. Each test starts a
 * server for the given backend, drives a GameClient by clicks and typed text, and waits with
 * StepUntil, which steps the host while real time passes for the transfers. Session, progress and
 * GameData are static, so asserts read the state of the current client, and clients standing for
 * different machines must follow one another, not overlap. Post asks the server directly where a
 * test needs a second session.
 */
using Hazelpop.AutoPlay;
using Hazelpop.Game.App;
using Hazelpop.Game.Online;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Platform;

namespace Hazelpop.EndToEnd.Tests;

/// <summary>
/// The game client in the headless host, the real account server over loopback HTTP, and a real
/// database (a SQLite file, and PostgreSQL where one is given; in CI always both).
/// </summary>
public sealed class AccountChainTests : IDisposable
{
    /// <summary>
    /// Filled by NewDataFolder and cleared from disk by Dispose. xUnit makes a new instance for
    /// each test case, so the list holds one case's folders.
    /// </summary>
    readonly List<string> _folders = new();

    /// <summary>
    /// A new, empty folder on each call, so a GameClient given one starts like a machine that has
    /// no saved progress or session.
    /// </summary>
    string NewDataFolder()
    {
        var d = Directory.CreateTempSubdirectory("hazelpop-e2e-player-").FullName;
        _folders.Add(d);
        return d;
    }

    /// <summary>
    /// Runs after the test method has ended and its clients are disposed. The catch sits inside the
    /// loop, so a folder that is still in use neither fails the test nor keeps the later ones from
    /// being deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _folders) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_player_registers_wins_a_level_finds_its_stars_on_a_second_machine_and_both_players_are_on_the_boards(string backend)
    {
        await using var server = await LiveAccountServer.StartAsync(backend);

        // Machine 1: Hazel registers from the home scene's Account panel and wins level 1; the result
        // goes up as soon as it is stored.
        int stars, best;
        // The block disposes this client before the next one starts, as only one engine may live
        // at a time.
        using (var first = new GameClient(server, NewDataFolder(), "HomeScene"))
        {
            first.WaitForHomeMenu();
            // The quotes in the name must come through JSON, the database and the UI text
            // unchanged; the name is compared again on machine 2 and on the board.
            first.Register("Hazel \"Nut\"", "0700123", "hazel@example.test", "acorn-Pass-1");
            Assert.True(first.StepUntil(first.SignedInAndSynced), string.Join("\n", first.Lines));
            Assert.False(first.Panels.accountPanel!.ActiveSelf); // a sign-in closes the Account panel
            var win = GamePlayer.PlayIn(first.Host, 1, seed: 3);
            Assert.True(win.Won, win.Note);
            Assert.True(first.StepUntil(() => first.Host.Find<GameplayController>().ResultsStored));
            // Read only once the results are stored, and kept in locals because the static records
            // belong to the next client after this block. Machine 2 must show the same two
            // numbers.
            stars = ProgressRecords.Stars(1);
            best = ProgressRecords.HighScore(1);
            Assert.InRange(stars, 1, 3);
            // The upload has to be confirmed before the block disposes the client, or machine 2
            // could find nothing on the server.
            Assert.True(first.StepUntil(() => first.Logged("UPDATE_PROFILE_PUZZLE_DATA  Puzzle progress saved")), string.Join("\n", first.Lines));
        }

        // Machine 3: Bramble registers and wins level 1 too.
        using (var other = new GameClient(server, NewDataFolder(), "HomeScene"))
        {
            other.WaitForHomeMenu();
            other.Register("Bramble", "0700999", "bramble@example.test", "bramble-Pass-2");
            Assert.True(other.StepUntil(other.SignedInAndSynced));
            Assert.True(GamePlayer.PlayIn(other.Host, 1, seed: 5).Won);
            Assert.True(other.StepUntil(() => other.Host.Find<GameplayController>().ResultsStored));
            // Bramble's result is saved after Hazel's, and the board's order at the end rests on
            // that: both have one level, so the earlier one ranks first.
            Assert.True(other.StepUntil(() => other.Logged("UPDATE_PROFILE_PUZZLE_DATA  Puzzle progress saved")));
        }

        // Machine 2, a fresh data folder: Hazel signs in on the start screen and finds level 1's stars, and level 2 open.
        using var second = new GameClient(server, NewDataFolder(), "StartScene");
        // Shows that nothing is left over from the earlier clients, so the stars found after the
        // login can only have come from the server.
        Assert.Equal(0, ProgressRecords.Stars(1));
        second.Login("hazel@example.test", "acorn-Pass-1");
        Assert.True(second.StepUntil(second.SignedInAndSynced), string.Join("\n", second.Lines));
        // The login was made on the start scene; this waits until the game has moved on to the
        // home scene, where the SCORES button is.
        second.WaitForHomeMenu();
        Assert.Equal(stars, ProgressRecords.Stars(1));
        Assert.Equal(best, ProgressRecords.HighScore(1));
        Assert.True(ProgressRecords.IsUnlocked(2));
        Assert.Equal(2, LevelSelectController.NewUnlockedLevel);
        Assert.Equal("Hazel \"Nut\"", GameData.Instance!.user_Name);

        // Both players are on the puzzle board, opened with the home scene's SCORES button.
        second.Click("LeaderboardButton");
        var board = second.Host.Find<LeaderBoardDataHandler>();
        // The board is fetched over HTTP, so the rows are read only after the loading panel has
        // gone.
        Assert.True(second.StepUntil(() => !board.loadingLeaderboardPanel!.ActiveSelf));
        second.Click("PuzzleTab");
        // The array also holds rows that are not in use; only active ones count, so two players
        // must give exactly two entries.
        var names = board.puzzlePlayerDataArray.Where(r => r.ActiveSelf)
            .Select(r => r.GetComponent<LeaderBoardPlayerDataAssigner>()!).Select(a => (a.playerNameText!.Text, a.scoreText!.Text, a.rankText!.Text)).ToArray();
        Assert.Equal(new[] { ("Hazel \"Nut\"", "Levels : 1", "1"), ("Bramble", "Levels : 1", "2") }, names); // ties: who got there first
        Assert.All(second.Lines, l => Assert.DoesNotContain("acorn-Pass-1", l));
    }

    /// <summary>
    /// Sends JSON to the server without the game client and returns the status instead of throwing
    /// on a refusal, so that a 401 can be asserted. With a null token no Authorization header is
    /// sent. The path is simply appended, so BaseUrl has to end with the slash.
    /// </summary>
    static async Task<(int Status, string Body)> Post(LiveAccountServer server, string path, string body, string? token = null)
    {
        using var http = new System.Net.Http.HttpClient();
        using var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, server.BaseUrl + path)
        {
            Content = new System.Net.Http.StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        if (token != null) req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes data.token out of a loginUser answer; an answer without these properties throws and so
    /// fails the test.
    /// </summary>
    static string TokenOf(string answer) => System.Text.Json.JsonDocument.Parse(answer).RootElement.GetProperty("data").GetProperty("token").GetString()!;

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_profile_shows_the_account_changes_its_password_ending_other_sessions_and_deletes_it_keeping_the_devices_progress(string backend)
    {
        await using var server = await LiveAccountServer.StartAsync(backend);
        using var c = new GameClient(server, NewDataFolder(), "HomeScene");
        c.WaitForHomeMenu();
        // no mobile number: the game does not need one
        c.Register("Wren", "", "wren@example.test", "wren-Pass-1");
        Assert.True(c.StepUntil(c.SignedInAndSynced), string.Join("\n", c.Lines));
        // Kept while signed in, for the getProfile bodies that are posted further down.
        int id = GameData.Instance!.user_ID;
        Assert.True(GamePlayer.PlayIn(c.Host, 1, seed: 3).Won);
        Assert.True(c.StepUntil(() => c.Host.Find<GameplayController>().ResultsStored));
        Assert.True(c.StepUntil(() => c.Logged("UPDATE_PROFILE_PUZZLE_DATA  Puzzle progress saved")), string.Join("\n", c.Lines));
        int stars = ProgressRecords.Stars(1);
        // Playing left the client in the game scene; the ACCOUNT button is on the home scene.
        c.Engine.Scenes.LoadScene("HomeScene");
        c.WaitForHomeMenu();

        // Another machine signed in to the same account.
        var other = await Post(server, "loginUser", """{"userName":"wren@example.test","userPassword":"wren-Pass-1"}""");
        Assert.Equal(200, other.Status);
        // This second session is made before the password change, so that the change has another
        // session to end.
        var otherToken = TokenOf(other.Body);

        // ACCOUNT, signed in: the profile as the server has it.
        c.Click("AccountButton");
        var profile = c.Host.Find<ProfilePanel>();
        Assert.True(profile.profileCard!.ActiveInHierarchy);
        // The level count shows that the server's profile has arrived. One star reads "1 level, 1
        // star", three read "1 level, 3 stars".
        Assert.True(c.StepUntil(() => profile.levelsText!.Text == $"1 level, {stars} star" + (stars == 1 ? "" : "s")), profile.levelsText!.Text);
        Assert.Equal(("Wren", "wren@example.test", "none yet", "just now"), (profile.nameText!.Text, profile.emailText!.Text, profile.endlessText!.Text, profile.syncedText!.Text));

        // CHANGE PASSWORD: a wrong old one is refused; the right one changes it and ends the other session only.
        c.Click("ChangePasswordButton");
        c.TypeInto(profile.oldPasswordField, "not-the-Pass-9");
        c.TypeInto(profile.newPasswordField, "wren-Pass-2");
        c.TypeInto(profile.repeatPasswordField, "wren-Pass-2");
        c.Click("ChangePasswordSubmit");
        Assert.True(c.StepUntil(() => profile.changeError!.ActiveSelf));
        Assert.Equal("Wrong password", profile.changeError!.GetComponentInChildren<UIText>()!.Text);
        // TypeInto does not clear a field, so the wrong password is removed first. The new and
        // repeated passwords are still in place from the refused try.
        profile.oldPasswordField!.Text = "";
        c.TypeInto(profile.oldPasswordField, "wren-Pass-1");
        c.Click("ChangePasswordSubmit");
        Assert.True(c.StepUntil(() => profile.profileCard.ActiveSelf), string.Join("\n", c.Lines));
        Assert.Equal("Password changed", c.Host.FindObject("ProfileMessage")!.GetComponent<UIText>()!.Text);
        Assert.True(AccountSession.IsSignedIn);
        // Same request, two tokens: the other machine's is refused, while the one this client
        // holds after the change still works.
        Assert.Equal(401, (await Post(server, "getProfile", $$"""{"userId":{{id}}}""", otherToken)).Status);
        Assert.Equal(200, (await Post(server, "getProfile", $$"""{"userId":{{id}}}""", AccountSession.Token)).Status);
        // The old password must no longer log in and the new one must. The refusal is checked only
        // as "not 200", whatever status the server picks.
        Assert.NotEqual(200, (await Post(server, "loginUser", """{"userName":"wren@example.test","userPassword":"wren-Pass-1"}""")).Status);
        Assert.Equal(200, (await Post(server, "loginUser", """{"userName":"wren@example.test","userPassword":"wren-Pass-2"}""")).Status);

        // DELETE ACCOUNT: confirmed by typing the password; the account goes, this machine signs out, its progress stays.
        c.Click("DeleteAccountButton");
        // This was the right password until the change above, so its refusal shows that deletion
        // checks the current one.
        c.TypeInto(profile.deletePasswordField, "wren-Pass-1");
        c.Click("DeleteAccountSubmit");
        Assert.True(c.StepUntil(() => profile.deleteError!.ActiveSelf));
        Assert.Equal("Wrong password", profile.deleteError!.GetComponentInChildren<UIText>()!.Text);
        Assert.True(AccountSession.IsSignedIn);
        profile.deletePasswordField!.Text = "";
        c.TypeInto(profile.deletePasswordField, "wren-Pass-2");
        c.Click("DeleteAccountSubmit");
        // The sign-out comes with the server's answer, so it is waited for; the stars and the
        // unlocked level are then read from this machine's own records.
        Assert.True(c.StepUntil(() => !AccountSession.IsSignedIn), string.Join("\n", c.Lines));
        Assert.Equal(stars, ProgressRecords.Stars(1));
        Assert.True(ProgressRecords.IsUnlocked(2));
        // The password is the current one, so a refused login here means that the account itself
        // is gone.
        Assert.NotEqual(200, (await Post(server, "loginUser", """{"userName":"wren@example.test","userPassword":"wren-Pass-2"}""")).Status);
        // The shared beginning covers both wren-Pass-1 and wren-Pass-2 in one check of the
        // client's log.
        Assert.All(c.Lines, l => Assert.DoesNotContain("wren-Pass-", l));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Refusals_reach_the_player_and_a_token_works_only_for_its_own_account(string backend)
    {
        await using var server = await LiveAccountServer.StartAsync(backend);
        using var c = new GameClient(server, NewDataFolder(), "HomeScene");
        c.WaitForHomeMenu();
        c.Register("Pip", "0700", "pip@example.test", "pip-Pass-123");
        Assert.True(c.StepUntil(c.SignedInAndSynced));
        int pip = GameData.Instance!.user_ID;
        // The saved token is tied to the id of the account it was issued for.
        Assert.Equal(pip, c.Prefs.GetInt(AccountSession.TokenUserKey));

        // The same e-mail again: the server's refusal is on the registration line.
        c.Register("Pip2", "0701", "pip@example.test", "pip-Pass-123");
        // Name and mobile number differ from the first registration, so the e-mail is what
        // clashes. The text need only be non-blank, and the session must stay with the first
        // account.
        Assert.True(c.StepUntil(() => c.Panels.ErrorText_RegisterObject!.ActiveSelf));
        var refusal = c.Panels.ErrorText_RegisterObject!.GetComponent<UIText>()!.Text;
        Assert.False(string.IsNullOrWhiteSpace(refusal));
        Assert.Equal(pip, GameData.Instance!.user_ID);

        // A wrong password: the login line says what the server said.
        c.Click("ToLoginButton");
        c.Login("pip@example.test", "wrong-Pass-0");
        Assert.True(c.StepUntil(() => c.Panels.ErrorText_LoginObject!.ActiveSelf));
        Assert.True(AccountSession.IsSignedIn); // still signed in as before

        // Pip's token does not open someone else's profile: 401, and this machine signs out.
        GameData.Instance!.user_ID = pip + 1000;
        c.Handler.addHttpRequest(HTTP_STATE.GET_PROFILE_DATA);
        Assert.True(c.StepUntil(() => c.Logged("Error Get In GET_PROFILE_DATA")));
        Assert.False(AccountSession.IsSignedIn);
        // The token must leave the saved preferences too, not just the running session.
        Assert.False(c.Prefs.HasKey(AccountSession.TokenKey));
        // And without a token nothing is stored.
        c.Handler.addHttpRequest(HTTP_STATE.UPDATE_PROFILE_ENDLESS_DATA);
        // The request's name is part of the log text, so the GET_PROFILE_DATA error above cannot
        // satisfy this wait.
        Assert.True(c.StepUntil(() => c.Logged("Error Get In UPDATE_PROFILE_ENDLESS_DATA")));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Sign_out_ends_the_token_on_the_server_too(string backend)
    {
        await using var server = await LiveAccountServer.StartAsync(backend);
        using var c = new GameClient(server, NewDataFolder(), "HomeScene");
        c.WaitForHomeMenu();
        c.Register("Moss", "0702", "moss@example.test", "moss-Pass-77");
        Assert.True(c.StepUntil(c.SignedInAndSynced));
        // Token and id are copied before the click, because signing out clears the session and the
        // token is tried again below.
        var token = AccountSession.Token!;
        int id = GameData.Instance!.user_ID;
        c.Click("SignOutButton");
        // Checked without stepping further: the machine signs out at the click, and the server's
        // answer is waited for afterwards.
        Assert.False(AccountSession.IsSignedIn);
        Assert.True(c.StepUntil(() => c.Logged("Sign-out on the server: 200")), string.Join("\n", c.Lines));

        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // The relative path is resolved against BaseAddress, which must end with a slash or its
        // last segment would be dropped.
        using var request = new HttpRequestMessage(HttpMethod.Post, "getProfile")
        {
            Content = new StringContent($$"""{"userId":{{id}}}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(request);
        // The token was good a moment ago, so 401 shows that the server ended it and that the
        // client did not merely forget it.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, answer.StatusCode);
    }
}
