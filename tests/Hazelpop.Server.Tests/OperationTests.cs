/*
 * Checks the endpoints used to run the server: health, metrics and the OpenAPI description. The
 * tests cause real failures, by dropping a table or using up a rate limit, and then read what the
 * endpoints report. The OpenAPI test instead compares the published schema with the request
 * records by reflection, so the two can't drift apart unnoticed. Each server belongs to one test,
 * which is why tables can be dropped freely.
 */
using System.Net;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>What an operator watches: liveness, readiness and the metrics scrape.</summary>
public class OperationTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    /// <summary>
    /// Goes through SendAsync and not GetStringAsync, which throws on an error status; callers need
    /// the code and body of 404 and 503 replies too.
    /// </summary>
    private static async Task<Reply> GetAsync(ServerHost server, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        return await server.SendAsync(request);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Liveness_answers_while_readiness_follows_the_database(string backend)
    {
        await using var server = await StartAsync(backend);
        foreach (var path in new[] { "/health", "/health/ready" })
        {
            var reply = await GetAsync(server, path);
            Assert.Equal(HttpStatusCode.OK, reply.Code);
            // With three dollar signs only triple braces interpolate, so the closing double brace
            // of the JSON stays literal.
            Assert.Equal($$$"""{"status":true,"message":"ok","data":{"database":"{{{backend}}}"}}""", reply.Text);
        }

        // The database still accepts connections after this, so readiness has to query the schema
        // to notice. Liveness must stay 200, since it doesn't depend on that table.
        await server.ScalarAsync("DROP TABLE schema_version");
        var live = await GetAsync(server, "/health");
        Assert.Equal(HttpStatusCode.OK, live.Code);
        var ready = await GetAsync(server, "/health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Code);
        Assert.Equal($$$"""{"status":false,"message":"database unreachable","data":{"database":"{{{backend}}}"}}""", ready.Text);
    }

    [Fact]
    public async Task Metrics_count_requests_by_operation_and_status_with_latency_hashing_and_refusals()
    {
        // One registration per minute: Ann's uses it up, so Bob's below is refused with 429 and
        // feeds the refusal counter.
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, "--Limits:RegistrationPerMinute=1");
        var (id, token) = await server.RegisterAsync("Ann");
        Assert.True((await server.PostAsync("/api/getleaderBoard", null)).Status);
        // Makes the endless save fail inside the database, giving the 500 and the database error
        // that the metrics must show. It comes after the leaderboard call, which has to succeed
        // first.
        await server.ScalarAsync("DROP TABLE endless_scores");
        Assert.Equal(HttpStatusCode.InternalServerError, (await server.PostAsync("/api/updateProfile", Json(new { userId = id, gameType = "endless", score = 5 }), token)).Code);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.PostAsync("/api/registration", Json(new { userEmail = "b@x.org", userPassword = "secret-1", userName = "Bob" }))).Code);

        var text = await server.Http.GetStringAsync("/metrics");
        // The value must start with 1 to 9, so a counter that exists but is still 0 fails. The
        // pattern also needs the operation label to stand before the status label.
        Assert.Matches("hazelpop_requests_total\\{[^}]*operation=\"getleaderBoard\"[^}]*status=\"200\"[^}]*\\} [1-9]", text);
        Assert.Matches("hazelpop_requests_total\\{[^}]*operation=\"registration\"[^}]*status=\"429\"[^}]*\\} [1-9]", text);
        Assert.Matches("hazelpop_request_duration_seconds_bucket\\{[^}]*operation=\"registration\"", text);
        Assert.Contains("hazelpop_password_hashing_queue", text);
        // The label block is optional here, so the counter may be exported with or without labels.
        Assert.Matches("hazelpop_rate_limit_refusals_total(\\{[^}]*\\})? [1-9]", text);
        Assert.Matches("hazelpop_database_errors_total(\\{[^}]*\\})? [1-9]", text);
    }

    [Theory]
    [InlineData("registration", typeof(Api.RegistrationRequest))]
    [InlineData("loginUser", typeof(Api.LoginRequest))]
    [InlineData("getProfile", typeof(Api.ProfileRequest))]
    [InlineData("updateProfile", typeof(Api.UpdateProfileRequest))]
    [InlineData("changePassword", typeof(Api.ChangePasswordRequest))]
    [InlineData("deleteAccount", typeof(Api.DeleteAccountRequest))]
    [InlineData("analytics", typeof(Api.AnalyticsRequest))]
    public async Task The_openapi_description_of_a_body_is_the_record_its_handler_reads(string operation, Type record)
    {
        await using var server = await StartAsync(TestSupport.Backends.Sqlite);
        using var document = System.Text.Json.JsonDocument.Parse(await server.Http.GetStringAsync("/openapi/v1.json"));
        var root = document.RootElement;
        var schema = root.GetProperty("paths").GetProperty("/api/" + operation).GetProperty("post")
            .GetProperty("requestBody").GetProperty("content").GetProperty("application/json").GetProperty("schema");
        // The body schema is a reference such as "#/components/schemas/Name"; its last segment is
        // the key to look up among the components.
        var name = schema.GetProperty("$ref").GetString()!.Split('/').Last();
        var described = root.GetProperty("components").GetProperty("schemas").GetProperty(name).GetProperty("properties")
            .EnumerateObject().Select(p => p.Name).Order();
        // The names the handler reads, as RequestBody.Of<record> resolves them.
        var nameOf = typeof(Api.RequestBody).GetMethod(nameof(Api.RequestBody.NameOf))!.MakeGenericMethod(record);
        // NameOf is generic in the record, so it is closed over the record at run time and turns
        // each property into its JSON name. Both lists are sorted because the order of properties
        // doesn't matter.
        var read = record.GetProperties().Select(p => (string)nameOf.Invoke(null, [p.Name])!).Order();
        Assert.Equal(read, described);
    }

    [Fact]
    public async Task An_operator_can_move_or_turn_off_the_metrics()
    {
        // The block ends the first server before the second starts.
        await using (var moved = await StartAsync(TestSupport.Backends.Sqlite, "--Metrics:Path=/internal/scrape"))
        {
            // The Prometheus text format starts its help and type lines with "# ", so this tells a
            // scrape from some other reply.
            Assert.Contains("# ", await moved.Http.GetStringAsync("/internal/scrape"));
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(moved, "/metrics")).Code);
        }
        await using var off = await StartAsync(TestSupport.Backends.Sqlite, "--Metrics:Enabled=false");
        var reply = await GetAsync(off, "/metrics");
        Assert.Equal(HttpStatusCode.NotFound, reply.Code);
        Assert.False(reply.Status);
    }
}
