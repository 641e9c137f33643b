/*
 * Starts the server through a shell that lowers its open-files limit, opens half as many
 * connections again as that limit, and checks that the process survives and answers a new client.
 * The output handlers collect the server's text for failure messages and take the port from its
 * listening line, which the test awaits before it connects. KeepAliveSeconds=2 lets the idle
 * connections go, so the last request is retried until there is room.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Hazelpop.Server.Tests;

/// <summary>The server in a process of its own, under a low open-files limit, against a crowd of idle connections.</summary>
public class IdleConnectionTests
{
    private const int FileLimit = 1024;

    /// <summary>
    /// Takes the lock the output handlers take, as they append on other threads. ExitCode throws
    /// while the process runs, so 0 is shown then.
    /// </summary>
    private static string Text(StringBuilder output, Process server)
    {
        lock (output) return $"exit code {(server.HasExited ? server.ExitCode : 0)}\n{output}";
    }

    [Fact]
    public async Task Idle_connections_beyond_the_open_files_limit_neither_stop_the_server_nor_keep_it_from_answering()
    {
        Assert.True(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs a shell with ulimit");
        var folder = Directory.CreateTempSubdirectory("hazelpop-idle-").FullName;
        var dll = Path.Combine(AppContext.BaseDirectory, "Hazelpop.Server.dll");
        // The limit holds only for the shell and what it becomes: exec replaces the shell by
        // dotnet, so the Process object is the server itself. The two paths arrive as $0 and $1
        // and need no quoting in the script. Port 0 lets the system choose a free one.
        var start = new ProcessStartInfo("/bin/sh")
        {
            ArgumentList =
            {
                "-c", $"ulimit -n {FileLimit} && exec dotnet \"$0\" --urls=http://127.0.0.1:0 --DataDir=\"$1\" --Limits:KeepAliveSeconds=2",
                dll, folder,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var server = Process.Start(start)!;
        var output = new StringBuilder();
        // Keeps the rest of the test off the thread that delivers the server's output.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            var match = Regex.Match(e.Data, @"Now listening on: http://127\.0\.0\.1:(\d+)");
            if (match.Success) listening.TrySetResult(int.Parse(match.Groups[1].Value));
        };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        // Both streams must be drained, or a full pipe would block the server.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var idle = new List<Socket>();
        try
        {
            var port = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

            // One and a half times the file limit, each sending one health request and then idling.
            var request = Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
            // 1024 * 3 / 2 is 1536, which makes 24 batches of 64.
            for (var batch = 0; batch < FileLimit * 3 / 2; batch += 64)
            {
                var opened = await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
                {
                    Socket socket;
                    try { socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp); }
                    catch (SocketException) { return null; }  // the test's own file limit, not the server's
                    try
                    {
                        await socket.ConnectAsync("127.0.0.1", port);
                        await socket.SendAsync(request);
                        await socket.ReceiveAsync(new byte[1024], SocketFlags.None).WaitAsync(TimeSpan.FromSeconds(5));
                    }
                    catch (Exception error) when (error is SocketException or TimeoutException) { }
                    // A socket counts even when connecting or reading failed, which is to be
                    // expected beyond the server's limit.
                    return socket;
                }));
                idle.AddRange(opened.OfType<Socket>());
            }
            Assert.True(idle.Count >= FileLimit * 3 / 2, $"the test could open only {idle.Count} sockets itself");
            if (server.HasExited) await Task.Delay(500);
            Assert.False(server.HasExited, "the server stopped:\n" + Text(output, server));

            // A fresh client gets its answer once the idle connections have been let go.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var deadline = DateTime.UtcNow.AddSeconds(30);
            string? answer = null;
            // No new try starts after 30 seconds, and a single one lasts at most 5.
            while (answer is null && DateTime.UtcNow < deadline)
            {
                try { answer = await http.GetStringAsync($"http://127.0.0.1:{port}/health"); }
                catch (Exception error) when (error is HttpRequestException or TaskCanceledException) { await Task.Delay(250); }
            }
            Assert.False(server.HasExited, "the server stopped:\n" + Text(output, server));
            Assert.NotNull(answer);
            Assert.Contains("\"status\":true", answer);
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
