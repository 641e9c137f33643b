/*
 * Runs the server as a child process and tests whether saved progress outlives sudden kills.
 * RunAsync registers the clients once, then in each round lets them post updates, kills the
 * process in the middle of that load, restarts it through StartAsync and reads the profiles
 * straight from the database. The players array is the ledger shared by the load tasks and the
 * check, and it carries over from round to round. A round must therefore end all its load tasks
 * before the comparison starts. PostAsync decides what counts as acknowledged, so the whole
 * verdict rests on it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Hazelpop.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Hazelpop.ServerLoad;

/// <summary>
/// Kills the server with SIGKILL again and again while clients save progress, restarting it each
/// time, and checks after every kill that the database is whole and holds every update that was
/// answered with success (the ledger: each client's best acknowledged values).
/// </summary>
public static class CrashRun
{
    /// <summary>
    /// Each puzzle update sends all of these levels, and the check reads as many back, so a
    /// vanished account costs 20 levels + 1 endless record = 21 lost values.
    /// </summary>
    private const int Levels = 20;

    /// <summary>
    /// Returns 0 if nothing was lost or damaged and 1 otherwise, which the caller uses as its exit
    /// code. The connection string and schema matter for the postgres backend alone; with SQLite
    /// the database is a file in the folder.
    /// </summary>
    public static async Task<int> RunAsync(string backend, string? postgres, string? schema, string folder, int clients, int rounds)
    {
        // Picked once and kept for all restarts, because the HttpClient below has its base address
        // fixed to it.
        var port = FreePort();
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Hazelpop.Server.dll");
        var serverArgs = new List<string>
        {
            serverDll, $"--urls=http://127.0.0.1:{port}", $"--DataDir={folder}", "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
            "--Limits:LoginPerMinute=1000000", "--Limits:RegistrationPerMinute=1000000",
        };
        SqlDialect inspect;
        if (backend == "postgres")
        {
            // The server and the later check get the same search path, so both work on the run's
            // own schema.
            var own = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
            serverArgs.Add("--ConnectionStrings:Postgres=" + own);
            inspect = new PostgresDialect(own);
        }
        else
        {
            inspect = new SqliteDialect(Path.Combine(folder, "hazelpop.db"));
        }
        // One connection per client lets all of them have a request under way at the moment of the
        // kill. A request over 15 s ends as a TaskCanceledException, which the load loop and
        // StartAsync both catch.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(15) };

        var server = await StartAsync(serverArgs, http);
        // The elements are value tuples: a local copy keeps its own Endless but shares the Best
        // array. New values must be written through players[i], or the ledger misses them.
        var players = new (int Id, string Token, int Endless, (int Stars, int Score)[] Best)[clients];
        // The token from registration is used in all rounds, across the restarts; no client signs
        // in again.
        await Parallel.ForAsync(0, clients, async (i, _) =>
        {
            var (status, data) = await PostAsync(http, "/api/registration", JsonSerializer.Serialize(new { userEmail = $"crash{i}@example.org", userPassword = "crash-pass-" + i, userName = $"crash{i}" }), null);
            if (status != HttpStatusCode.OK) throw new InvalidOperationException("registration failed");
            players[i] = (data.GetProperty("userId").GetInt32(), data.GetProperty("token").GetString()!, 0, new (int, int)[Levels]);
        });

        var random = new Random(11);
        long acknowledged = 0, failedInFlight = 0, lost = 0;
        var damaged = 0;
        var wall = Stopwatch.StartNew();
        for (var round = 1; round <= rounds; round++)
        {
            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                // Seeded by round and client (round 2, client 5 gives 2005), so clients draw
                // different values and a repeated run draws the same sequences, although the
                // timing of answers still varies.
                var rng = new Random(round * 1000 + i);
                while (!stop.IsCancellationRequested)
                {
                    var p = players[i];
                    try
                    {
                        if (rng.Next(2) == 0)
                        {
                            var sent = Enumerable.Range(1, Levels).Select(l => (Level: l, Stars: rng.Next(0, 4), Score: rng.Next(0, 50_000))).ToArray();
                            var body = JsonSerializer.Serialize(new { userId = p.Id, gameType = "puzzle", levelData = sent.Select(s => new { level = s.Level, score = s.Score, noOfStar = s.Stars }) });
                            // A refused update leaves the ledger and both counters untouched.
                            if ((await PostAsync(http, "/api/updateProfile", body, p.Token)).Status != HttpStatusCode.OK) continue;
                            lock (players)
                            {
                                // Stars and score are kept as separate bests: (2, 900) followed by
                                // (3, 400) gives (3, 900), which no single update has to have
                                // sent.
                                foreach (var s in sent)
                                    players[i].Best[s.Level - 1] = (Math.Max(players[i].Best[s.Level - 1].Stars, s.Stars), Math.Max(players[i].Best[s.Level - 1].Score, s.Score));
                            }
                        }
                        else
                        {
                            var score = rng.Next(1, 10_000_000);
                            if ((await PostAsync(http, "/api/updateProfile", JsonSerializer.Serialize(new { userId = p.Id, gameType = "endless", score }), p.Token)).Status != HttpStatusCode.OK) continue;
                            lock (players) players[i].Endless = Math.Max(players[i].Endless, score);
                        }
                        Interlocked.Increment(ref acknowledged);
                    }
                    catch (Exception error) when (error is HttpRequestException or TaskCanceledException or JsonException or IOException)
                    {
                        // Cut off by the kill: never acknowledged, so not in the ledger.
                        Interlocked.Increment(ref failedInFlight);
                        // With the server down, connections fail at once; the pause keeps the
                        // clients from spinning until the round is stopped.
                        await Task.Delay(50);
                    }
                }
            })).ToArray();

            // The kill comes 1.5 to 4 s into the load. The clients are told to stop after it, not
            // before, so that it hits requests still in progress.
            await Task.Delay(random.Next(1500, 4000));
            server.Kill();                    // SIGKILL: no shutdown of any kind
            await server.WaitForExitAsync();
            await Task.Delay(300);
            stop.Cancel();
            // From here on nobody writes to the ledger, so the check below can read it without the
            // lock.
            await Task.WhenAll(load);

            // Checks the file as the kill left it, before a new server opens it. Pooling is off so
            // that the handle is closed at the end of this block. A sound database answers with
            // the single row "ok"; otherwise the first row describes a problem.
            if (backend == "sqlite")
            {
                await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "hazelpop.db")};Pooling=False");
                await connection.OpenAsync();
                await using var check = connection.CreateCommand();
                check.CommandText = "PRAGMA integrity_check";
                if (Convert.ToString(await check.ExecuteScalarAsync()) != "ok") damaged++;
            }
            server = await StartAsync(serverArgs, http);
            var store = new SqlGameStore(inspect);
            foreach (var p in players)
            {
                var profile = await store.GetProfileAsync(p.Id, CancellationToken.None);
                if (profile is null) { lost += Levels + 1; continue; }
                // Less than, not unequal: an update may have been committed although its answer
                // was cut off. With 500 in the ledger, 900 in the database is fine and 400 is a
                // loss.
                if ((profile.EndlessBest ?? 0) < p.Endless) lost++;
                for (var level = 1; level <= Levels; level++)
                {
                    var held = profile.Levels.FirstOrDefault(l => l.Level == level);
                    // A level without a row counts as 0 stars and 0 points. It adds one loss even
                    // if both values fall short.
                    if ((held?.Stars ?? 0) < p.Best[level - 1].Stars || (held?.Score ?? 0) < p.Best[level - 1].Score) lost++;
                }
            }
            // The totals run over all rounds, and the whole ledger is compared again each time, so
            // a value that stays missing is counted once per round.
            Console.WriteLine($"kill {round}: {acknowledged} updates acknowledged so far, {failedInFlight} cut off, lost {lost}, damaged {damaged}");
        }
        server.Kill();
        await server.WaitForExitAsync();
        Console.WriteLine($"backend {backend}, {clients} clients, {rounds} kills -9 in {wall.Elapsed.TotalSeconds:F0} s: {acknowledged} acknowledged updates, "
            + $"{failedInFlight} requests cut off by a kill, {lost} acknowledged values missing afterwards, "
            + (backend == "sqlite" ? $"integrity_check ok {rounds - damaged} of {rounds}" : "PostgreSQL itself kept running"));
        return lost == 0 && damaged == 0 ? 0 : 1;
    }

    /// <summary>
    /// Starts the server and returns once its readiness address answers with success, asking again
    /// 100 ms after a failed try. Throws if the process exits first or the 60 s run out.
    /// </summary>
    private static async Task<Process> StartAsync(List<string> args, HttpClient http)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        // Both redirected streams have to be drained, or a full pipe would block the server on its
        // next write. Standard output is dropped, errors are passed on.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException("the server stopped at start");
            try
            {
                using var response = await http.GetAsync("/health/ready");
                if (response.IsSuccessStatusCode) return process;
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not come up");
    }

    /// <summary>
    /// Folds the HTTP status and the "status" flag of the JSON body into one result: OK needs both.
    /// A 200 whose flag is false comes back as 500, while a 401 stays 401. A body that is not JSON
    /// throws JsonException.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Data)> PostAsync(HttpClient http, string path, string body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var ok = response.IsSuccessStatusCode && json.RootElement.GetProperty("status").GetBoolean();
        // The clone keeps the data usable after the JsonDocument is disposed on return.
        return (ok ? HttpStatusCode.OK : response.StatusCode == HttpStatusCode.OK ? HttpStatusCode.InternalServerError : response.StatusCode, json.RootElement.GetProperty("data").Clone());
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener closes on return so that the server
    /// can bind to it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
