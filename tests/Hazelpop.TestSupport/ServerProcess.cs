using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Hazelpop.TestSupport;

/// <summary>
/// The real account server in a process of its own (the Hazelpop.Server.dll built beside the tests) on a fresh
/// database, listening on a loopback port. Unlike <see cref="LiveAccountServer"/> it checks replays as a
/// deployed server does: its checks run the game's rules, whose class-wide state would collide with game
/// clients in the test's own process.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly TestDatabase _database;
    readonly StringBuilder _output;

    public string Backend => _database.Backend;
    /// <summary>Such as "http://127.0.0.1:41234".</summary>
    public string Address { get; }
    /// <summary>The game's base URL for this server, ending with "/api/".</summary>
    public string BaseUrl => Address + "/api/";
    /// <summary>What the server has written so far (its JSON log lines).</summary>
    public string Output { get { lock (_output) return _output.ToString(); } }

    ServerProcess(Process process, TestDatabase database, StringBuilder output, string address)
    {
        _process = process; _database = database; _output = output; Address = address;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>Starts it with replays required for the boards, plus any further settings ("--Name=value").</summary>
    public static async Task<ServerProcess> StartAsync(string backend, params string[] settings)
    {
        var database = await TestDatabase.CreateAsync(backend, "hazelpop-server-process-");
        var dll = Path.Combine(AppContext.BaseDirectory, "Hazelpop.Server.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in new[] { "--urls=http://127.0.0.1:0", "--Leaderboards:RequireVerifiedReplay=true", "--Logging:LogLevel:Default=Information" }
                     .Concat(database.ServerArguments).Concat(settings))
            start.ArgumentList.Add(a);
        var output = new StringBuilder();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start };
        void Line(string? text)
        {
            if (text is null) return;
            lock (output) output.AppendLine(text);
            if (Listening().Match(text) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server stopped at start:\n" + output));
        process.EnableRaisingEvents = true;
        try
        {
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(90));
            return new ServerProcess(process, database, output, address);
        }
        catch
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.Dispose();
            await database.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        await _process.WaitForExitAsync();
        _process.Dispose();
        await _database.DisposeAsync();
    }
}
