/*
 * Drives a server at Debug level through registration, sign-in, profile calls and refusals,
 * collects its log in a LogSink, and checks which facts the lines hold and which secrets they
 * lack. The requests come before the lines are copied, since each may add a line.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

public class LogTests
{
    [Fact]
    public async Task Log_lines_carry_ids_and_reasons_but_never_passwords_tokens_or_addresses()
    {
        var sink = new LogSink();
        await using var server = await StartAsync(Backends.Sqlite, builder =>
        {
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
            builder.Services.AddSingleton<ILoggerProvider>(sink);
        }, "--Logging:LogLevel:Default=Debug");

        const string password = "Pa55-word!";
        var (id, token) = await server.RegisterAsync("Ann", password);
        var login = await server.PostAsync("/api/loginUser", Json(new { userName = "Ann@example.org", userPassword = password }));
        var second = login.Data.GetProperty("token").GetString()!;
        await server.PostAsync("/api/loginUser", Json(new { userName = "Ann@example.org", userPassword = password + "x" }));
        await server.PostAsync("/api/getProfile", Json(new { userId = id }), token);
        await server.PostAsync("/api/updateProfile", Json(new { userId = id, gameType = "endless", score = 5, level = 0 }), second);
        // The forged token contains the real one, so a line quoting it is caught by the search for
        // the token.
        await server.PostAsync("/api/getProfile", Json(new { userId = id }), token + "-forged");
        // The closing brace is missing, so parsing fails on a body that holds the password, and an
        // error message repeating its input would show up below.
        await server.PostAsync("/api/registration", "{\"userPassword\":\"" + password + "\"");

        var lines = sink.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains($"Account {id} registered"));
        Assert.Contains(lines, l => l.Contains($"Account {id} signed in"));
        Assert.Contains(lines, l => l.Contains("Login refused: unknown account or wrong password"));
        Assert.Contains(lines, l => l.Contains("Refused /api/getProfile with 401"));
        foreach (var secret in new[] { password, token, second, "Ann@example.org", "ann@example.org" })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}
