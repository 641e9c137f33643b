/*
 * Exercises the name rules of registration through the HTTP API, and the login that depends on
 * them. Refused names must give an exact message, while accepted names must block later ones that
 * are drawn alike. Where the API would refuse a row, the test writes it with SQL to see how login
 * treats it. Each test starts its own server and counts or reads accounts there.
 */
using System.Net;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>A name on the boards is what it looks like, and a login text opens one account only.</summary>
public class NameTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    /// <summary>
    /// Password and mobile are fixed and valid, so a refusal can only come from the name or the
    /// e-mail a test passes in.
    /// </summary>
    private static string Registration(string name, string email) =>
        Json(new { userEmail = email, userPassword = "secret-1", userName = name, userMobile = "" });

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_full_width_at_sign_cannot_make_a_user_name_that_shadows_an_email(string backend)
    {
        await using var server = await StartAsync(backend);
        var refused = await server.PostAsync("/api/registration", Registration("v\uFF20x.test", "attacker@example.org"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Code);
        Assert.Equal("The user name must be 1 to 32 characters, without @", refused.Message);
        var oddEmail = await server.PostAsync("/api/registration", Registration("Odd", "a\uFF20b@x.test"));
        Assert.Equal("Please enter a valid e-mail address", oddEmail.Message);

        // An account such a name made before keeps its row, but an e-mail login never reaches it.
        await server.ScalarAsync("""
            INSERT INTO accounts (email, email_key, user_name, user_name_key, mobile, password_hash, created_at)
            VALUES ('attacker@example.org', 'attacker@example.org', 'v＠x.test', 'v@x.test', '', 'x', 1)
            """);
        // Must succeed although the row above already holds this text as its user_name_key: an
        // e-mail is not compared with stored user names.
        var victim = await server.PostAsync("/api/registration", Registration("Victim", "v@x.test"));
        Assert.True(victim.Status, victim.Text);
        var id = victim.Data.GetProperty("userId").GetInt32();
        // Both accounts match the login text, one by name key and one by e-mail, so repeated
        // logins must keep opening the e-mail's owner.
        for (var i = 0; i < 10; i++)
        {
            var login = await server.PostAsync("/api/loginUser", Json(new { userName = "v@x.test", userPassword = "secret-1" }));
            Assert.True(login.Status, login.Text);
            Assert.Equal(id, login.Data.GetProperty("userId").GetInt32());
        }
    }

    [Theory]
    [InlineData("a\u200Bb", "The user name may not hold invisible or formatting characters")]
    [InlineData("a\u200Db", "The user name may not hold invisible or formatting characters")]
    [InlineData("a\u2060b", "The user name may not hold invisible or formatting characters")]
    [InlineData("a\u00ADb", "The user name may not hold invisible or formatting characters")]
    [InlineData("a\uFEFFb", "The user name may not hold invisible or formatting characters")]
    [InlineData("evil\u202Egnp", "The user name may not hold invisible or formatting characters")]
    [InlineData("a\u2028b", "The user name may not hold invisible or formatting characters")]
    [InlineData("a\u2029b", "The user name may not hold invisible or formatting characters")]
    [InlineData("\u200B", "The user name may not hold invisible or formatting characters")]
    [InlineData("\u3164", "The user name may not hold invisible or formatting characters")]
    [InlineData("\u2800", "The user name may not hold invisible or formatting characters")]
    [InlineData("\u200F", "The user name may not hold invisible or formatting characters")]
    [InlineData("a\u3164", "The user name may not hold invisible or formatting characters")]
    [InlineData("---", "The user name needs at least one visible letter or digit")]
    [InlineData("\u2605 \u2605", "The user name needs at least one visible letter or digit")]
    [InlineData("P\u0430ypal", "The user name may not mix Latin, Cyrillic and Greek letters")]
    [InlineData("\u0391nn", "The user name may not mix Latin, Cyrillic and Greek letters")]
    [InlineData("\u0410\u03B2", "The user name may not mix Latin, Cyrillic and Greek letters")]
    public async Task Names_that_hide_characters_show_nothing_or_mix_look_alike_scripts_are_refused(string name, string message)
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        var reply = await server.PostAsync("/api/registration", Registration(name, "a@example.org"));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Code);
        Assert.Equal(message, reply.Message);
        // A refusal must come before anything is stored, so the table stays empty.
        Assert.Equal(0L, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM accounts")));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Names_in_one_script_are_welcome_but_a_whole_script_look_alike_is_taken(string backend)
    {
        await using var server = await StartAsync(backend);
        // The last two are the Latin names that the look-alikes below collide with; the others
        // show that accents, spaces, digits, hyphens and non-Latin scripts pass.
        string[] welcome = ["Ann Lee", "Zoë", "Анна", "Ελένη", "山田 太郎", "R2-D2", "copx", "KOPH"];
        for (var i = 0; i < welcome.Length; i++)
            Assert.True((await server.PostAsync("/api/registration", Registration(welcome[i], $"p{i}@example.org"))).Status, welcome[i]);

        // Cyrillic "сорх" and Greek "ΚΟΡΗ" are drawn as the Latin names above.
        foreach (var lookAlike in new[] { "\u0441\u043E\u0440\u0445", "\u039A\u039F\u03A1\u0397", "ANN LEE" })
        {
            // A fresh e-mail for each try means the conflict can only come from the name. "ANN
            // LEE" differs from the first welcome name in case alone.
            var reply = await server.PostAsync("/api/registration", Registration(lookAlike, $"{Guid.NewGuid():N}@example.org"));
            Assert.Equal(HttpStatusCode.Conflict, reply.Code);
            Assert.Equal("This user name is already taken", reply.Message);
        }
        // The three refused names left no rows: 8 accepted, 8 stored.
        Assert.Equal((long)welcome.Length, Convert.ToInt64(await server.ScalarAsync("SELECT COUNT(*) FROM accounts")));
    }
}
