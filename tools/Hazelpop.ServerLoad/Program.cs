// Load test of the account server on loopback: N clients for S seconds mixing logins, profile
// reads and profile updates, then a check that the database holds every client's best.
// A client sends its next request as soon as the last one is answered (a throughput test: the
// latency is then clients / throughput), or with --pace MS like a player, one request about every
// MS milliseconds (0.5-1.5 MS at random; one that a slow answer made overdue is timed from when it
// was due, so the server's queue counts in full).
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Hazelpop.Server;
using Hazelpop.Server.Security;
using Hazelpop.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

var backend = "sqlite";
var clients = 200;
var seconds = 60;
var loginPercent = 10;
var instances = 1;
var crashes = 0;
var fill = 0;
var boardPercent = 0;
var pace = 0;
var warmup = 0;
var settings = new List<string>();
var keep = false;
string? serverCpus = null;
var separate = false;
string? reuse = null;
string? postgres = Environment.GetEnvironmentVariable("HAZELPOP_TEST_POSTGRES");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--backend": backend = args[++i]; break;
        case "--clients": clients = int.Parse(args[++i]); break;
        case "--seconds": seconds = int.Parse(args[++i]); break;
        case "--postgres": postgres = args[++i]; break;
        case "--logins": loginPercent = int.Parse(args[++i]); break;
        case "--instances": instances = int.Parse(args[++i]); break;
        case "--crash": crashes = int.Parse(args[++i]); break;
        case "--fill": fill = int.Parse(args[++i]); break;
        case "--boards": boardPercent = int.Parse(args[++i]); break;
        case "--schema": reuse = args[++i]; break;
        case "--pace": pace = int.Parse(args[++i]); break;
        case "--warmup": warmup = int.Parse(args[++i]); break;
        case "--set": settings.Add("--" + args[++i]); break;
        case "--keep": keep = true; break;
        case "--separate": separate = true; break;
        case "--server-cpus": serverCpus = args[++i]; separate = true; break;
        default:
            Console.Error.WriteLine("usage: Hazelpop.ServerLoad [--backend sqlite|postgres] [--clients N] [--seconds S] [--logins PERCENT] [--instances N] [--crash KILLS] [--fill ACCOUNTS] [--boards PERCENT] [--schema NAME] [--postgres CONNECTION] [--pace MS] [--warmup S] [--separate] [--server-cpus LIST] [--set Server:Setting=VALUE]... [--keep]");
            return 2;
    }
}
if (clients is < 1 or > 1000 || seconds is < 1 or > 600 || loginPercent is < 0 || boardPercent is < 0 || loginPercent + boardPercent > 100
    || instances is < 1 or > 4 || fill is < 0 or > 10_000_000 || pace is < 0 or > 600_000 || warmup is < 0 or > 600
    || serverCpus is not null && !System.Text.RegularExpressions.Regex.IsMatch(serverCpus, "^[0-9]+(-[0-9]+)?(,[0-9]+(-[0-9]+)?)*$"))
{
    Console.Error.WriteLine("clients 1-1000, seconds 1-600, logins 0-100 %, instances 1-4, pace 0-600000 ms, server CPUs as taskset takes them (0-3,8)");
    return 2;
}
if (instances > 1 && backend != "postgres")
{
    Console.Error.WriteLine("several instances share one PostgreSQL: use --backend postgres");
    return 2;
}
// Logins, then board reads, then the rest of the mix keeps profile reads, puzzle updates and endless updates at 4 : 3 : 2.
var boardsUpTo = loginPercent + boardPercent;
var rest = 100 - boardsUpTo;
var readsUpTo = boardsUpTo + rest * 4 / 9;
var puzzleUpTo = readsUpTo + rest * 3 / 9;

const int Levels = 20;
var folder = Path.Combine(Path.GetTempPath(), "hazelpop-load-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var serverArgs = new List<string>
{
    "--urls=http://127.0.0.1:0", $"--DataDir={folder}", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
    "--Limits:LoginPerMinute=1000000", "--Limits:RegistrationPerMinute=1000000",
};
// Server settings of the run's own (--set Leaderboards:RequireVerifiedReplay=false), after the tool's.
serverArgs.AddRange(settings);
string? schema = null;
if (backend == "postgres")
{
    if (string.IsNullOrEmpty(postgres)) { Console.Error.WriteLine("--postgres or HAZELPOP_TEST_POSTGRES is needed"); return 2; }
    if (reuse is not null && !System.Text.RegularExpressions.Regex.IsMatch(reuse, "^load[0-9a-f]{32}$"))
    {
        Console.Error.WriteLine("--schema names a schema this tool made (load + 32 hex digits)");
        return 2;
    }
    schema = reuse ?? "load" + Guid.NewGuid().ToString("N");
    if (reuse is null)
    {
        await using var admin = new NpgsqlConnection(postgres);
        await admin.OpenAsync();
        await new NpgsqlCommand($"CREATE SCHEMA {schema}", admin).ExecuteNonQueryAsync();
    }
    else Console.WriteLine($"reusing schema {schema}; it is kept afterwards");
    // A filled schema takes minutes to make: --keep leaves it for later runs with --schema.
    if (keep && reuse is null) Console.WriteLine($"schema {schema} is kept afterwards (--schema {schema})");
    if (keep) reuse ??= schema;
    serverArgs.Add("--ConnectionStrings:Postgres=" + new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 });
}
else if (backend != "sqlite") { Console.Error.WriteLine("backend: sqlite or postgres"); return 2; }

if (fill > 0)
{
    if (schema is null) { Console.Error.WriteLine("--fill needs --backend postgres"); return 2; }
    await Hazelpop.ServerLoad.Fill.RunAsync(new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, CommandTimeout = 0 }.ToString(), fill);
}

if (crashes > 0)
{
    var code = await Hazelpop.ServerLoad.CrashRun.RunAsync(backend, postgres, schema, folder, clients, crashes);
    if (schema is not null && reuse is null)
    {
        await using var admin = new NpgsqlConnection(postgres);
        await admin.OpenAsync();
        await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin).ExecuteNonQueryAsync();
    }
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
    return code;
}

// Each instance is a whole server of its own (its own Kestrel, pools, limits and caches) on the one database:
// in this process, or (--separate) in a process of its own, which --server-cpus pins to those cores with taskset.
async Task<(IAsyncDisposable Server, HttpClient Http)> StartInstanceAsync(IEnumerable<string> extra)
{
    IAsyncDisposable server;
    Uri at;
    if (separate)
    {
        var port = Hazelpop.ServerLoad.ServerProcess.FreePort();
        var process = await Hazelpop.ServerLoad.ServerProcess.StartAsync(
            serverArgs.Concat(extra).Select(a => a.StartsWith("--urls=", StringComparison.Ordinal) ? $"--urls=http://127.0.0.1:{port}" : a), port, serverCpus);
        (server, at) = (process, new Uri($"http://127.0.0.1:{port}"));
    }
    else
    {
        var started = ServerApp.Build(serverArgs.Concat(extra).ToArray());
        await started.StartAsync();
        (server, at) = (started, new Uri(started.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()));
    }
    if (!at.IsLoopback) throw new InvalidOperationException("the load tool only talks to loopback");
    return (server, new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = at,
        Timeout = TimeSpan.FromSeconds(15),
    });
}
var servers = new List<(IAsyncDisposable Server, HttpClient Http)>();
for (var i = 0; i < instances; i++) servers.Add(await StartInstanceAsync([]));
// The read-back and the idle hash check go through the server's own classes, in this process.
IGameStore store;
Passwords passwords;
if (servers[0].Server is Microsoft.AspNetCore.Builder.WebApplication app)
{
    store = app.Services.GetRequiredService<IGameStore>();
    passwords = app.Services.GetRequiredService<Passwords>();
}
else
{
    store = new SqlGameStore(schema is not null
        ? new PostgresDialect(new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString())
        : new SqliteDialect(Path.Combine(folder, "hazelpop.db")));
    passwords = new Passwords(Hazelpop.Server.ServerOptions.MinimumPasswordIterations);
}
Console.WriteLine($"{instances} server instance(s) on {backend}{(separate ? $", each a process of its own{(serverCpus is null ? "" : " on CPUs " + serverCpus)}" : ", in this process")}: {string.Join(", ", servers.Select(s => s.Http.BaseAddress))}");

Task<(bool Ok, JsonElement Data)> Post(string path, string body, string? token = null) => PostTo(servers[0].Http, path, body, token);

async Task<(bool Ok, JsonElement Data)> PostTo(HttpClient http, string path, string body, string? token = null)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var response = await http.SendAsync(request);
    using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    var ok = response.IsSuccessStatusCode && json.RootElement.GetProperty("status").GetBoolean();
    return (ok, json.RootElement.GetProperty("data").Clone());
}

// Names of this run's own, so that a reused schema takes them too.
var tag = Guid.NewGuid().ToString("N")[..6];
// Accounts first, outside the measured minute, with time for all their password hashes to queue.
using var patient = new HttpClient { BaseAddress = servers[0].Http.BaseAddress, Timeout = TimeSpan.FromMinutes(5) };
var players = new Player[clients];
var setup = Stopwatch.StartNew();
await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
{
    var name = $"load{tag}x{i}";
    var (ok, data) = await PostTo(patient, "/api/registration", JsonSerializer.Serialize(new { userEmail = $"{name}@example.org", userPassword = "load-pass-" + i, userName = name, userMobile = "" }));
    if (!ok) throw new InvalidOperationException("registration failed for " + name);
    players[i] = new Player(i, name, data.GetProperty("userId").GetInt32(), data.GetProperty("token").GetString()!, Levels);
});
Console.WriteLine($"{clients} accounts registered in {setup.Elapsed.TotalSeconds:F1} s");

var kinds = new[] { "login", "getProfile", "updateProfile puzzle", "updateProfile endless", "getleaderBoard" };
// The first --warmup seconds run the same load unmeasured: a fresh process still compiles its code and
// opens its database connections then. Errors and updates count all the same.
var measuredFrom = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
var deadline = measuredFrom + (long)(seconds * Stopwatch.Frequency);
var wall = Stopwatch.StartNew();
await Task.WhenAll(players.Select(p => Task.Run(async () =>
{
    var random = new Random(p.Index * 7919 + 1);
    var http = servers[p.Index % servers.Count].Http;
    Task<(bool Ok, JsonElement Data)> Post(string path, string body, string? token = null) => PostTo(http, path, body, token);
    long Interval(double share) => (long)(pace * share * Stopwatch.Frequency / 1000);
    // Paced clients start spread over one interval, as players would not all press at once.
    var due = Stopwatch.GetTimestamp() + Interval(random.NextDouble());
    while ((pace > 0 ? due : Stopwatch.GetTimestamp()) < deadline)
    {
        var roll = random.Next(100);
        var kind = roll < loginPercent ? 0 : roll < boardsUpTo ? 4 : roll < readsUpTo ? 1 : roll < puzzleUpTo ? 2 : 3;
        // A paced request that is overdue because the last answer came late counts from when it was due, so a
        // slow server cannot hide its queue by holding the clients up; one on time counts from when it is sent
        // (the tool's own timer waking late is not the server's doing).
        var overdue = pace > 0 && Stopwatch.GetTimestamp() > due;
        if (pace > 0 && !overdue)
        {
            var early = due - Stopwatch.GetTimestamp();
            if (early > 0) await Task.Delay(TimeSpan.FromTicks(early * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        var started = overdue ? due : Stopwatch.GetTimestamp();
        due += Interval(0.5 + random.NextDouble());
        bool ok;
        try
        {
            switch (kind)
            {
                case 0:
                {
                    var (good, data) = await Post("/api/loginUser", JsonSerializer.Serialize(new { userName = p.Name + "@example.org", userPassword = "load-pass-" + p.Index }));
                    ok = good;
                    if (good) p.Token = data.GetProperty("token").GetString()!;
                    break;
                }
                case 1:
                    ok = (await Post("/api/getProfile", JsonSerializer.Serialize(new { userId = p.Id }), p.Token)).Ok;
                    break;
                case 4:
                    ok = (await Post("/api/getleaderBoard", "{}")).Ok;
                    break;
                case 2:
                {
                    // The game sends every level from 1 each time; values go up and down, the server keeps the best.
                    var sent = Enumerable.Range(1, Levels).Select(level => (level, stars: random.Next(0, 4), score: random.Next(0, 50_000))).ToArray();
                    var body = JsonSerializer.Serialize(new
                    {
                        userId = p.Id, gameType = "puzzle", level = 0, score = 0, noOfStar = 0, time = 0,
                        levelData = sent.Select(s => new { level = s.level, score = s.score, noOfStar = s.stars, time = 0 }),
                    });
                    ok = (await Post("/api/updateProfile", body, p.Token)).Ok;
                    if (ok) foreach (var s in sent) p.Raise(s.level, s.stars, s.score);
                    break;
                }
                default:
                {
                    var score = random.Next(1, 10_000_000);
                    ok = (await Post("/api/updateProfile", JsonSerializer.Serialize(new { userId = p.Id, gameType = "endless", score, level = 0 }), p.Token)).Ok;
                    if (ok) p.Endless = Math.Max(p.Endless, score);
                    break;
                }
            }
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException or JsonException)
        {
            ok = false;
        }
        p.Record(kind, Stopwatch.GetTimestamp() - started, ok, measured: started >= measuredFrom);
    }
}))).ConfigureAwait(false);
wall.Stop();
var measuredSeconds = wall.Elapsed.TotalSeconds - warmup;

// Every client's best must be in the database, read back through the one data-access layer.
var lost = 0;
foreach (var p in players)
{
    var profile = await store.GetProfileAsync(p.Id, CancellationToken.None) ?? throw new InvalidOperationException($"account {p.Id} is gone");
    if ((profile.EndlessBest ?? 0) != p.Endless) lost++;
    for (var level = 1; level <= Levels; level++)
    {
        var held = profile.Levels.FirstOrDefault(l => l.Level == level);
        var (stars, score) = p.Best[level - 1];
        if ((held?.Stars ?? 0) != stars || (held?.Score ?? 0) != score) lost++;
    }
}

double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
double Percentile(List<long> sorted, double q) => sorted.Count == 0 ? 0 : Ms(sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)]);
var all = players.SelectMany(p => p.Latencies.SelectMany(l => l)).OrderBy(t => t).ToList();
var errors = players.Sum(p => p.Errors);
Console.WriteLine($"backend {backend}, {clients} clients {(pace > 0 ? $"each sending about every {pace} ms" : "sending back to back")}, {loginPercent} % logins, {boardPercent} % boards, "
    + $"{measuredSeconds:F1} s measured{(warmup > 0 ? $" after {warmup} s of warm-up" : "")}, load tool on {Environment.ProcessorCount} cores");
Console.WriteLine($"requests {all.Count}, errors {errors}, lost updates {lost}, {all.Count / measuredSeconds:F0} requests/s, p50 {Percentile(all, 0.50):F1} ms, p99 {Percentile(all, 0.99):F1} ms, max {Ms(all[^1]):F0} ms");
for (var k = 0; k < kinds.Length; k++)
{
    var list = players.SelectMany(p => p.Latencies[k]).OrderBy(t => t).ToList();
    Console.WriteLine($"  {kinds[k],-22} {list.Count,8} requests  p50 {Percentile(list, 0.5),7:F1} ms  p99 {Percentile(list, 0.99),7:F1} ms");
}

// One login on an idle server against the hashing it does.
var sample = (await store.FindAccountAsync($"load{tag}x0@example.org", byEmail: true, CancellationToken.None))!;
var hashTimes = new List<double>();
var loginTimes = new List<double>();
for (var i = 0; i < 41; i++)
{
    var t = Stopwatch.GetTimestamp();
    passwords.VerifyNow(sample.PasswordHash, "load-pass-0");
    hashTimes.Add(Ms(Stopwatch.GetTimestamp() - t));
    t = Stopwatch.GetTimestamp();
    var (ok, _) = await Post("/api/loginUser", JsonSerializer.Serialize(new { userName = $"load{tag}x0@example.org", userPassword = "load-pass-0" }));
    loginTimes.Add(Ms(Stopwatch.GetTimestamp() - t));
    if (!ok) errors++;
}
double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
Console.WriteLine($"idle login {Median(loginTimes):F1} ms, its hash check {Median(hashTimes):F1} ms ({passwords.Iterations} iterations): ratio {Median(loginTimes) / Median(hashTimes):F2}");

// What the first instance measured itself, from its Prometheus histogram (warm-up and the idle logins included):
// the share of each operation answered within 5 and 10 ms, against what the clients saw, so the time spent in
// the server can be told from the time spent getting to it and back.
try
{
    var scrape = await servers[0].Http.GetStringAsync("/metrics");
    foreach (var operation in new[] { "getProfile", "updateProfile", "getleaderBoard" })
    {
        double Bucket(string le) => scrape.Split('\n')
            .Where(l => l.StartsWith("hazelpop_request_duration_seconds_bucket{", StringComparison.Ordinal) && l.Contains($"operation=\"{operation}\"") && l.Contains($"le=\"{le}\""))
            .Select(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).Sum();
        var total = Bucket("+Inf");
        if (total > 0) Console.WriteLine($"  server's own timing of {operation,-15} within 5 ms {100 * Bucket("0.005") / total,6:F2} %, within 10 ms {100 * Bucket("0.01") / total,6:F2} % of {total:F0}");
    }
}
catch (HttpRequestException) { }

// Two more instances with a low login limit: what one uses up, the other refuses.
var limitShared = true;
if (instances > 1)
{
    var a = await StartInstanceAsync(["--Limits:LoginPerMinute=3"]);
    var b = await StartInstanceAsync(["--Limits:LoginPerMinute=3"]);
    for (var i = 0; i < 3; i++) await PostTo(a.Http, "/api/loginUser", JsonSerializer.Serialize(new { userName = $"load{tag}x0", userPassword = "load-pass-0" }));
    using (var request = new HttpRequestMessage(HttpMethod.Post, "/api/loginUser") { Content = new StringContent(JsonSerializer.Serialize(new { userName = $"load{tag}x0", userPassword = "load-pass-0" }), Encoding.UTF8, "application/json") })
    using (var response = await b.Http.SendAsync(request))
        limitShared = (int)response.StatusCode == 429;
    Console.WriteLine($"login refused on instance B after the limit was used up on instance A: {(limitShared ? "yes" : "NO")}");
    servers.Add(a);
    servers.Add(b);
}

foreach (var (instance, client) in servers)
{
    client.Dispose();
    if (instance is Microsoft.AspNetCore.Builder.WebApplication web) await web.StopAsync();
    await instance.DisposeAsync();
}
if (separate)
{
    passwords.Dispose();
    if (store is IAsyncDisposable own) await own.DisposeAsync();
}
if (schema is not null && reuse is null)
{
    await using var admin = new NpgsqlConnection(postgres);
    await admin.OpenAsync();
    await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin).ExecuteNonQueryAsync();
}
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(folder, recursive: true);
return errors == 0 && lost == 0 && limitShared ? 0 : 1;

sealed class Player(int index, string name, int id, string token, int levels)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public int Id { get; } = id;
    public string Token { get; set; } = token;
    public int Endless { get; set; }
    public (int Stars, int Score)[] Best { get; } = new (int, int)[levels];
    public List<long>[] Latencies { get; } = [[], [], [], [], []];
    public int Errors { get; private set; }

    public void Raise(int level, int stars, int score)
    {
        var (s, c) = Best[level - 1];
        Best[level - 1] = (Math.Max(s, stars), Math.Max(c, score));
    }

    public void Record(int kind, long ticks, bool ok, bool measured)
    {
        if (measured) Latencies[kind].Add(ticks);
        if (!ok) Errors++;
    }
}
