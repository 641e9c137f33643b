/*
 * Launches the server DLL found beside the load tool as a child process and returns an owning
 * object once the readiness endpoint gives a success status. StartAsync uses its port only for
 * polling, so the caller must also pass that port, perhaps one from FreePort, in the server's
 * arguments. Disposing the object ends the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hazelpop.ServerLoad;

/// <summary>A server run as a process of its own beside the load tool, optionally held to some CPUs.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process) => _process = process;

    /// <summary>Starts the server with these settings and waits until it answers /health/ready.</summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args, int port, string? cpus)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Hazelpop.Server.dll");
        // taskset sets the mask before the runtime starts, so the server sizes its thread pool and hashing threads to it.
        var start = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cpus is not null)
        {
            // With cpus "0-3" the command is taskset -c 0-3 dotnet, then the DLL and args.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null && e.Data.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal)) Console.Error.WriteLine("server: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        // Both redirected pipes must be drained, or the server could block on a full buffer.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // An early exit fails at once instead of using up the 60 seconds.
            if (process.HasExited) throw new InvalidOperationException("the server stopped at start");
            try
            {
                using var response = await http.GetAsync("/health/ready");
                if (response.IsSuccessStatusCode) return new ServerProcess(process);
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException) { }
            // Refused connections, timed-out requests and non-success statuses all lead here for
            // another try.
            await Task.Delay(100);
        }
        process.Kill();
        throw new TimeoutException("the server did not come up");
    }

    public static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the listener closes on return so the server
        // can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end.
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
