/*
 * Sends broken, oversized and misdirected requests and checks the status code and the form or
 * message of each answer. xUnit creates an instance per test case, so InitializeAsync gives each
 * one its own server with Ann as the registered account, and DisposeAsync stops it. Bodies lists
 * whole bodies with the message they must get, while BadTextCases combines each template in
 * TextSlots with each text in BadTexts. ID in a body stands for Ann's id, which is known only once
 * the server runs.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>Whatever arrives, the answer is the JSON form with a reason, never a stack trace.</summary>
public class MalformedTests : IAsyncLifetime
{
    /// <summary>
    /// Unset until InitializeAsync has run, which xUnit awaits before it calls the test method.
    /// </summary>
    private ServerHost _server = null!;
    private string _token = "";
    private int _id;
    private readonly LogSink _log = new();

    public async Task InitializeAsync()
    {
        // The level is set because one test counts the lines a refusal leaves, and a higher
        // threshold could hide them.
        _server = await StartAsync(Backends.Sqlite, builder => builder.Services.AddSingleton<ILoggerProvider>(_log), "--Logging:LogLevel:Default=Information");
        (_id, _token) = await _server.RegisterAsync("Ann");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// 1e99999 and the five thousand nines are valid JSON, so they must be refused for their type
    /// or range and not as broken JSON. The 200 nested arrays are well formed too and fail only on
    /// the depth limit.
    /// </summary>
    public static TheoryData<string, string, string> Bodies => new()
    {
        { "loginUser", "not json", "The request body is not valid JSON (or nests deeper than 8 levels)" },
        { "loginUser", "{\"userName\":\"a\",", "The request body is not valid JSON (or nests deeper than 8 levels)" },
        { "registration", "[1,2,3]", "The request body must be a JSON object" },
        { "registration", "", "The request body is empty; a JSON object is expected" },
        { "loginUser", "{\"userName\":" + new string('[', 200) + new string(']', 200) + "}", "The request body is not valid JSON (or nests deeper than 8 levels)" },
        { "loginUser", "{\"userName\":[\"a\"],\"userPassword\":\"b\"}", "\"userName\" must be a text" },
        { "loginUser", "{\"userName\":1e99999,\"userPassword\":\"b\"}", "\"userName\" must be a text" },
        { "getProfile", "{\"userId\":1e99999}", "\"userId\" must be a whole number from 1 to 2147483647" },
        { "getProfile", "{\"userId\":" + new string('9', 5000) + "}", "\"userId\" must be a whole number from 1 to 2147483647" },
        { "getProfile", "{\"userId\":true}", "\"userId\" must be a whole number" },
        { "updateProfile", "{\"userId\":ID,\"gameType\":\"chess\"}", "\"gameType\" must be \"puzzle\" or \"endless\"" },
        { "updateProfile", "{\"userId\":ID,\"gameType\":\"puzzle\",\"levelData\":{\"level\":1}}", "\"levelData\" must be an array" },
        { "updateProfile", "{\"userId\":ID,\"gameType\":\"endless\",\"score\":\"lots\"}", "\"score\" must be a whole number from 0 to 2147483647" },
        { "analytics", "{\"events\":\"all\"}", "\"events\" must be an array" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Malformed_bodies_are_answered_with_a_reason(string operation, string body, string message)
    {
        // The token is always sent, so a refusal is about the body and not about a missing
        // sign-in. Replace is case-sensitive and leaves "userId" alone.
        var reply = await _server.PostAsync("/api/" + operation, body.Replace("ID", _id.ToString()), _token);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Code);
        Assert.False(reply.Status);
        Assert.Equal(message, reply.Message);
        // A line of a .NET stack trace starts with these spaces and "at".
        Assert.DoesNotContain("   at ", reply.Text);
        Assert.DoesNotContain("Exception", reply.Text);
    }

    // Each operation with a body, the bad text going where that operation reads a text (getProfile reads none).
    private static readonly (string Operation, string Body, string Member)[] TextSlots =
    [
        ("registration", "{\"userEmail\":\"b@x.org\",\"userPassword\":\"secret-1\",\"userName\":X,\"userMobile\":\"\"}", "\"userName\""),
        ("loginUser", "{\"userName\":X,\"userPassword\":\"secret-1\"}", "\"userName\""),
        ("getProfile", "{\"userId\":ID,\"note\":X}", "\"note\""),
        ("updateProfile", "{\"userId\":ID,\"gameType\":X,\"score\":5}", "\"gameType\""),
        ("analytics", "{\"events\":[{\"time\":\"2026-12-24T10:00:00Z\",\"event\":X}]}", "events[0].event"),
        ("changePassword", "{\"userId\":ID,\"oldPassword\":X,\"newPassword\":\"secret-2\"}", "\"oldPassword\""),
        ("deleteAccount", "{\"userId\":ID,\"userPassword\":X}", "\"userPassword\""),
    ];

    // The bad text as bytes of the body: JSON escapes that decode to nothing storable, and bytes that are not UTF-8.
    private static readonly (string Name, byte[] Text, string Reason)[] BadTexts =
    [
        ("lone surrogate", Encoding.ASCII.GetBytes("\"a\\ud800b\""), "{0} holds a broken character (an unpaired UTF-16 surrogate)"),
        ("lone low surrogate", Encoding.ASCII.GetBytes("\"\\udc00\""), "{0} holds a broken character (an unpaired UTF-16 surrogate)"),
        ("NUL", Encoding.ASCII.GetBytes("\"a\\u0000b\""), "{0} holds a NUL character"),
        ("bytes ff fe", [(byte)'"', 0xFF, 0xFE, (byte)'"'], "The request body is not valid UTF-8 text"),
        ("overlong slash", [(byte)'"', 0xC0, 0xAF, (byte)'"'], "The request body is not valid UTF-8 text"),
        ("encoded surrogate", [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"'], "The request body is not valid UTF-8 text"),
    ];

    /// <summary>
    /// Seven operations and six texts make 42 cases. Only names are passed on, and the test looks
    /// the rows up again with Single, which throws on a duplicate, so names must stay unique in
    /// both tables.
    /// </summary>
    public static TheoryData<string, string> BadTextCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var slot in TextSlots)
            foreach (var bad in BadTexts) data.Add(slot.Operation, bad.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadTextCases))]
    public async Task Text_that_cannot_be_decoded_or_stored_gets_400_and_one_log_line(string operation, string badName)
    {
        var (_, template, member) = TextSlots.Single(s => s.Operation == operation);
        var (_, text, reason) = BadTexts.Single(b => b.Name == badName);
        // Splits the template at the slot: for loginUser into {"userName": and
        // ,"userPassword":"secret-1"}. Only the first two parts are used, so a template may hold
        // just one capital X.
        var parts = template.Replace("ID", _id.ToString()).Split('X');
        // Joined as bytes, because a string encoded as UTF-8 could not produce the invalid
        // sequences.
        var body = Encoding.UTF8.GetBytes(parts[0]).Concat(text).Concat(Encoding.UTF8.GetBytes(parts[1])).ToArray();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/" + operation) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.Authorization = new("Bearer", _token);
        // Start-up and Ann's registration have already logged, so the queue is emptied to leave
        // only the lines of this request.
        while (_log.Lines.TryDequeue(out _)) { }

        var reply = await _server.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Code);
        Assert.False(reply.Status);
        // {0} takes the member as the slot writes it, such as events[0].event. The UTF-8 reason
        // has no placeholder and comes out unchanged, as it speaks of the whole body.
        Assert.Equal(string.Format(reason, member), reply.Message);
        var lines = _log.Lines.ToArray();
        Assert.Single(lines, l => l.Contains("/api/" + operation));
        Assert.DoesNotContain(lines, l => l.Contains("Exception"));
        // Ann's account is still the only one: a refused registration added none and a refused
        // deleteAccount removed none.
        Assert.Equal(1L, Convert.ToInt64(await _server.ScalarAsync("SELECT COUNT(*) FROM accounts")));
    }

    /// <summary>
    /// With announced the Content-Length header tells the size in advance; without it the server
    /// learns the size only while reading. Both ways must end in the same answer.
    /// </summary>
    [Theory]
    [InlineData("registration", true)]
    [InlineData("updateProfile", true)]
    [InlineData("analytics", false)]
    public async Task Bodies_over_64_KB_are_refused_with_413(string operation, bool announced)
    {
        // Each letter is one byte in UTF-8, so 70,000 of them exceed the limit of 65536 even
        // without the JSON around them.
        var body = "{\"userName\":\"" + new string('a', 70_000) + "\"}";
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/" + operation);
        request.Headers.Authorization = new("Bearer", _token);
        request.Content = announced
            ? new StringContent(body, Encoding.UTF8, "application/json")
            : new StreamContent(new ChunkedStream(Encoding.UTF8.GetBytes(body))) { Headers = { ContentType = new("application/json") } };
        var reply = await _server.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Code);
        Assert.False(reply.Status);
        Assert.Equal("The request body is larger than 65536 bytes", reply.Message);
    }

    [Fact]
    public async Task Wrong_content_type_unknown_operation_and_wrong_method_get_the_json_form()
    {
        var form = await _server.PostAsync("/api/loginUser", "userName=a&userPassword=b", contentType: "application/x-www-form-urlencoded");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, form.Code);
        Assert.Equal("The body must be sent as application/json", form.Message);

        var unknown = await _server.PostAsync("/api/deleteEverything", "{}");
        Assert.Equal(HttpStatusCode.NotFound, unknown.Code);
        Assert.Equal("No such operation", unknown.Message);

        // The path exists but takes no GET, so the answer is 405 and not the 404 of an unknown
        // operation.
        using var get = new HttpRequestMessage(HttpMethod.Get, "/api/loginUser");
        var wrongMethod = await _server.SendAsync(get);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrongMethod.Code);
        Assert.False(wrongMethod.Status);
    }

    [Fact]
    public async Task A_failing_database_gives_500_in_the_json_form_without_details()
    {
        // The body sent next is valid, so the failure arises in the save itself and not in a check
        // of the input. The server belongs to this test alone, so no other test misses the table.
        await _server.ScalarAsync("DROP TABLE endless_scores");
        var reply = await _server.PostAsync("/api/updateProfile", Json(new { userId = _id, gameType = "endless", score = 5, level = 0 }), _token);
        Assert.Equal(HttpStatusCode.InternalServerError, reply.Code);
        Assert.False(reply.Status);
        Assert.Equal("The server could not handle this request", reply.Message);
        // The database's own error would name the missing table, so this shows that its text does
        // not reach the client.
        Assert.DoesNotContain("endless_scores", reply.Text);
        Assert.DoesNotContain("   at ", reply.Text);
    }

    /// <summary>A body of unknown length, so that only reading it shows its size.</summary>
    private sealed class ChunkedStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent can state a length only for a seekable stream; without one HttpClient
        /// sends the body in chunks.
        /// </summary>
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }
}
