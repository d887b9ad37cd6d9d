/*
 * Runs the real server inside this process on a free loopback port with a throwaway data folder,
 * signs the players in, and then offers the mix twice: a warm-up whose timings are dropped, and
 * the measured window. The main loop starts OneAsync for each number n, from which player and kind
 * follow; it sends over HTTP or hands over to DirectAsync. Both add their time to the shared
 * latencies under one lock, and the loop reads those lists only once the phase's tasks have
 * finished. Per-player counters run on from warm-up into measurement.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// The game services under an open-loop load: requests the game waits for (score reports, player-centred
// pages, achievement steps and lists) offered at a fixed rate against the real server on SQLite, each timed
// from send to answer. Usage: dotnet run -c Release --project bench/LadderQuiz.ServicesBench -- [rate/s] [seconds] [players] [direct]
var rate = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
// The first three positions are parsed as integers, so "direct" belongs in the fourth, as in "1000
// 30 500 direct".
var players = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 500;

// "direct": the same mix called on the services in the process, without HTTP, to see the storage's own share.
var direct = args.Contains("direct");

var folder = Path.Combine(Path.GetTempPath(), "lq-services-bench-" + Guid.NewGuid().ToString("N")[..8]);
int port;
// Port 0 lets the system pick a free port; leaving the block releases it for the server to bind.
using (var probe = new TcpListener(IPAddress.Loopback, 0))
{
    probe.Start();
    port = ((IPEndPoint)probe.LocalEndpoint).Port;
}

var address = $"http://127.0.0.1:{port}";
var app = ServerHost.Build([], builder =>
{
    builder.WebHost.UseUrls(address);
    builder.Logging.ClearProviders();
    builder.Configuration["GameServices:DataFolder"] = folder;
    builder.Configuration["GameServices:SignInsPerAddressPerMinute"] = "100000";
});
await app.StartAsync();

// Requests beyond 256 at once queue for a connection, and that wait is part of their measured
// time.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = new Uri(address),
    Timeout = TimeSpan.FromSeconds(30),
};

Console.WriteLine($"Signing in {players} players ...");
var tokens = new string[players];
await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
{
    // 32 random bytes give 44 Base64 characters, the last one padding, so the URL-safe credential
    // has 43.
    var credential = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    using var reply = await http.PostAsJsonAsync(GameServicesProtocol.SignInPath, new SignInRequest($"Player {i}", credential));
    tokens[i] = (await reply.Content.ReadFromJsonAsync<SignInReply>())!.Token;
});

// The mix a game makes: after a game a report and a load; duels add steps; screens list.
string[] kinds = ["report-single", "page-single", "page-duels", "increment", "achievements", "report-online"];
// All keys exist from the start, so later only the lists change, never the dictionary.
var latencies = kinds.ToDictionary(k => k, _ => new List<double>());
var failures = 0;
var games = new int[players];
var totals = new long[players];
var online = new long[players];

var accountService = app.Services.GetRequiredService<LadderQuiz.Server.Accounts.AccountService>();
var boards = app.Services.GetRequiredService<LadderQuiz.Server.Leaderboards.LeaderboardService>();
var achievementService = app.Services.GetRequiredService<LadderQuiz.Server.Achievements.AchievementService>();
var accounts = new LadderQuiz.Server.Accounts.Account[players];
for (var i = 0; i < players; i++)
{
    accounts[i] = (await accountService.ResolveAsync(tokens[i]))!;
}

PlayerSummary Summary(LadderQuiz.Server.Accounts.Account a) => new(a.Id, a.DisplayName, a.Tag, "");

async Task DirectAsync(int n)
{
    var player = n % players;
    // Six kinds against the player count: with 500 players, player 0 gets n = 0, 500, 1000 and so
    // kinds 0, 2, 4. Only a count sharing no factor with 6 takes each player through the whole
    // mix.
    var kind = kinds[n % kinds.Length];
    var started = Stopwatch.GetTimestamp();
    // Yielding hands control back to the sending loop, so synchronous work in a service cannot
    // delay the schedule. The clock already runs, so queueing for a pool thread counts.
    await Task.Yield();
    var account = await accountService.ResolveAsync(tokens[player]);
    switch (kind)
    {
        case "report-single":
            // Requests of one player can overlap, hence the atomic adds: the totals go 1000, 2000,
            // 3000 while the games go 1, 2, 3.
            await boards.ReportAsync(account!, "leaderboard_single", new ScoreReport(Interlocked.Add(ref totals[player], 1000), Interlocked.Increment(ref games[player])));
            break;
        case "report-online":
            await boards.ReportAsync(account!, "leaderboard_online", new ScoreReport(Interlocked.Add(ref online[player], 37)));
            break;
        case "page-single":
            await boards.PlayerPageAsync(account!, "leaderboard_single", Summary);
            break;
        case "page-duels":
            await boards.PlayerPageAsync(account!, "leaderboard_duels_win", Summary);
            break;
        case "increment":
            await achievementService.IncrementAsync(account!, "onlie_winner_100", 1);
            break;
        default:
            await achievementService.ListAsync(account!);
            break;
    }

    var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    // The time is taken before the lock, so waiting for other writers is not counted.
    lock (latencies)
    {
        latencies[kind].Add(ms);
    }
}

async Task OneAsync(int n)
{
    if (direct)
    {
        await DirectAsync(n);
        return;
    }

    var player = n % players;
    var kind = kinds[n % kinds.Length];
    using var request = kind switch
    {
        "report-single" => Json(HttpMethod.Post, $"{GameServicesProtocol.LeaderboardsPath}/leaderboard_single/scores",
            new ScoreReport(Interlocked.Add(ref totals[player], 1000), Interlocked.Increment(ref games[player]))),
        "report-online" => Json(HttpMethod.Post, $"{GameServicesProtocol.LeaderboardsPath}/leaderboard_online/scores", new ScoreReport(Interlocked.Add(ref online[player], 37))),
        "page-single" => new HttpRequestMessage(HttpMethod.Get, $"{GameServicesProtocol.LeaderboardsPath}/leaderboard_single/me"),
        "page-duels" => new HttpRequestMessage(HttpMethod.Get, $"{GameServicesProtocol.LeaderboardsPath}/leaderboard_duels_win/me"),
        "increment" => Json(HttpMethod.Post, $"{GameServicesProtocol.AchievementsPath}/onlie_winner_100/increment", new IncrementRequest(1)),
        _ => new HttpRequestMessage(HttpMethod.Get, GameServicesProtocol.AchievementsPath),
    };
    request.Headers.Authorization = new("Bearer", tokens[player]);
    // Building the request is left out of the time; reading the whole body is included.
    var started = Stopwatch.GetTimestamp();
    try
    {
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // An error status counts as a failure and still leaves a latency sample; an
        // HttpRequestException counts as a failure only.
        if (!response.IsSuccessStatusCode)
        {
            Interlocked.Increment(ref failures);
        }

        lock (latencies)
        {
            latencies[kind].Add(ms);
        }
    }
    catch (HttpRequestException)
    {
        Interlocked.Increment(ref failures);
    }
}

static HttpRequestMessage Json(HttpMethod method, string path, object body) => new(method, path) { Content = JsonContent.Create(body, body.GetType()) };

// Warm-up, then the measured window: requests leave on schedule whether or not earlier ones answered.
Console.WriteLine($"Offering {rate} requests/s for {seconds} s (after a 3 s warm-up){(direct ? ", straight to the services" : " over HTTP")} ...");
for (var phase = 0; phase < 2; phase++)
{
    var duration = phase == 0 ? 3 : seconds;
    if (phase == 1)
    {
        // The warm-up's tasks have all completed, so nothing else touches the lists here.
        foreach (var list in latencies.Values)
        {
            list.Clear();
        }

        failures = 0;
    }

    var pending = new List<Task>();
    var clock = Stopwatch.StartNew();
    var total = rate * duration;
    for (var n = 0; n < total; n++)
    {
        // Due times count from the phase's start, so delays do not add up: at 1000/s, n = 1500 is
        // due at 1.5 s, and a late loop sends at once until it catches up.
        var due = TimeSpan.FromSeconds(n / (double)rate);
        var wait = due - clock.Elapsed;
        if (wait > TimeSpan.FromMilliseconds(1))
        {
            await Task.Delay(wait);
        }

        pending.Add(OneAsync(n));
    }

    // Taken before the wait for answers, so the offered rate covers sending alone.
    var offeredFor = clock.Elapsed.TotalSeconds;
    await Task.WhenAll(pending);
    if (phase == 1)
    {
        var all = latencies.Values.SelectMany(l => l).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"offered {total} in {offeredFor:0.00} s ({total / offeredFor:0} /s); answered {all.Length} in {clock.Elapsed.TotalSeconds:0.00} s; failures {failures}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"call",-16}{"n",8}{"p50 ms",10}{"p95 ms",10}{"p99 ms",10}{"max ms",10}"));
        foreach (var (kind, list) in latencies.Append(new("all", [.. all])))
        {
            var sorted = list.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind,-16}{sorted.Length,8}{Pct(sorted, 50),10:0.00}{Pct(sorted, 95),10:0.00}{Pct(sorted, 99),10:0.00}{(sorted.Length == 0 ? 0 : sorted[^1]),10:0.00}"));
        }
    }
}

await app.StopAsync();
// Pooled connections keep the database files open after the server stops; they must close before
// the folder can be deleted on Windows.
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(folder, recursive: true);
return 0;

// Nearest rank on an ascending array: for 30 samples p95 is ceil(28.5) = 29, index 28. An empty
// array gives 0.
static double Pct(double[] sorted, int p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1)];
