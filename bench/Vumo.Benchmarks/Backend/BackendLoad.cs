using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Vumo.Backend;

namespace Vumo.Benchmarks.Backend;

/// <summary>
/// The backend under load through its HTTP server, in a process of its own, on a ranking of
/// 100 000 players: GET /healthz, a top-10 ranking read, an "UpdatePlayerStats" call and a login,
/// interleaved in short slices so their ratios come from the same moments; on SQLite also the
/// disk's one-writer sync rate in the same run. SQLite always, PostgreSQL when a server is given.
/// <code>
/// dotnet run -c Release --project bench/Vumo.Benchmarks -- backend-load [--players N] [--workers N] [--extra-workers N] [--seconds N] [--slice-ms N] [--cpus N] [--engines sqlite,postgres] [--out FILE]
/// </code>
/// <c>--extra-workers N</c> adds <c>/healthz</c> and the upload once more with N clients, as rows of
/// their own in the same interleaved run (the upload's ratio is to <c>/healthz</c> at N clients):
/// what grouping commits does when more uploads wait. The headline stays at <c>--workers</c>.
/// PostgreSQL runs when <c>VUMO_BENCH_POSTGRES</c> (or <c>VUMO_TEST_POSTGRES</c>) holds an Npgsql
/// connection string to a server where databases may be created.
/// </summary>
public static class BackendLoad
{
    private const string Title = BackendOptions.DefaultTitle;

    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var players = Option(args, "--players") ?? 100_000;
        var workers = Option(args, "--workers") ?? 32;
        var extraWorkers = Option(args, "--extra-workers");
        var seconds = Option(args, "--seconds") ?? 10;
        var slice = TimeSpan.FromMilliseconds(Option(args, "--slice-ms") ?? 500);
        var cpus = Option(args, "--cpus");
        var output = Text(args, "--out");
        var engines = (Text(args, "--engines") ?? "sqlite,postgres").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var postgres = Environment.GetEnvironmentVariable("VUMO_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("VUMO_TEST_POSTGRES");

        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"{players:N0} players on the ranking, {workers} concurrent clients, scenarios interleaved in {slice.TotalMilliseconds:0} ms slices, {seconds} s measured per scenario after a 2 s warm-up each; server {(cpus is { } n ? $"pinned to {n} core(s)" : $"on all {Environment.ProcessorCount} cores")}; load average {LoadAverage()} at the start.");
        report.AppendLine();
        report.AppendLine("| Engine | Scenario | Requests/s | Ratio to /healthz | p50 ms | p90 ms | p99 ms | max ms | Requests | Failures |");
        report.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        var notes = new StringBuilder();

        if (engines.Contains("sqlite"))
        {
            await using var sqlite = BenchmarkDatabase.Sqlite();
            await RunEngineAsync(sqlite, new LoadShape(players, workers, extraWorkers, seconds, slice, cpus), report, notes);
        }

        if (engines.Contains("postgres") && string.IsNullOrWhiteSpace(postgres))
        {
            Console.WriteLine("PostgreSQL skipped: set VUMO_BENCH_POSTGRES to an Npgsql connection string.");
        }
        else if (engines.Contains("postgres"))
        {
            await using var pg = await BenchmarkDatabase.PostgresAsync(postgres!);
            await RunEngineAsync(pg, new LoadShape(players, workers, extraWorkers, seconds, slice, cpus), report, notes);
        }

        report.AppendLine();
        report.Append(notes);
        Console.WriteLine();
        Console.WriteLine(report);
        if (output is not null)
        {
            await File.WriteAllTextAsync(output, report.ToString());
        }

        return 0;
    }

    private static async Task RunEngineAsync(BenchmarkDatabase database, LoadShape shape, StringBuilder report, StringBuilder notes)
    {
        Console.WriteLine($"[{database.Provider}] seeding {shape.Players:N0} players...");
        var seeding = System.Diagnostics.Stopwatch.StartNew();
        await database.SeedAsync(shape.Players, sessions: 1_000, Title);
        Console.WriteLine($"[{database.Provider}] seeded in {seeding.Elapsed.TotalSeconds:0.0} s; starting the server");

        string[] serverArgs =
        [
            "--urls=http://127.0.0.1:0",
            $"--Backend:Provider={database.Provider}",
            $"--Backend:Database={database.ConnectionString}",
            "--Backend:RateLimit:PermitLimit=1000000000",

            // Uploads raise the best score themselves, as they did before replays were verified, so the
            // figures stay comparable and the ranking cache sees the bests rise.
            "--Backend:RequireVerifiedScores=false",
            "--Backend:RequireGameTickets=false",
        ];
        await using var server = await ServerProcess.StartAsync(serverArgs, shape.Cpus);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(shape.Workers, shape.ExtraWorkers ?? 0), PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(60),
        };

        var baseUrl = server.BaseUrl;
        var sessions = database.Sessions;
        var top10 = $"{baseUrl}/api/v1/titles/{Title}/leaderboards/VUMOHighScore?start=0&max=10";
        var update = $"{baseUrl}/api/v1/titles/{Title}/functions/UpdatePlayerStats";
        var login = $"{baseUrl}/api/v1/titles/{Title}/players/login";

        async Task<bool> Send(HttpRequestMessage request)
        {
            using (request)
            using (var response = await http.SendAsync(request))
            {
                await response.Content.ReadAsByteArrayAsync();
                return response.IsSuccessStatusCode;
            }
        }

        HttpRequestMessage Authorized(HttpMethod method, string url, long n)
        {
            var request = new HttpRequestMessage(method, url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessions[(int)(n % sessions.Count)].Token);
            return request;
        }

        HttpRequestMessage Json(HttpRequestMessage request, string body)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            return request;
        }

        // Scores spread as the seeded ones are, so an upload reaches the top of the ranking
        // about as rarely as a real game does.
        Task<bool> Upload(long n) => Send(Json(
            Authorized(HttpMethod.Post, update, n),
            string.Create(CultureInfo.InvariantCulture, $"{{\"parameter\":{{\"vumohighscore\":{Random.Shared.Next(0, 1_000_000)},\"vumoplayedtimesall\":{n % 1000},\"vumolayedtimesseason\":{n % 100}}},\"recordEvent\":true}}")));

        var scenarios = new List<Scenario>
        {
            new("GET /healthz", shape.Workers, (_, _) => Send(new HttpRequestMessage(HttpMethod.Get, baseUrl + "/healthz"))),
            new("GET top-10 ranking", shape.Workers, (_, n) => Send(Authorized(HttpMethod.Get, top10, n))),

            new("POST UpdatePlayerStats", shape.Workers, (_, n) => Upload(n)),
            // A login is a password hash by design (most of its cost), so a few at a time keep
            // every core the server has busy; more would only queue, and stretch each slice.
            new("POST login", Math.Min(shape.Workers, 2 * (shape.Cpus ?? Environment.ProcessorCount)), (_, n) => Send(Json(
                new HttpRequestMessage(HttpMethod.Post, login),
                string.Create(CultureInfo.InvariantCulture, $"{{\"email\":\"{BenchmarkDatabase.EmailOf((int)(n % sessions.Count))}\",\"password\":\"{BenchmarkDatabase.Password}\"}}")))),
        };

        using var disk = database.Folder is { } folder ? new DiskSync(folder) : null;
        if (disk is not null)
        {
            scenarios.Add(new("disk sync, one writer", 1, (_, _) => disk.WriteAndSyncAsync()));
        }

        var extra = scenarios.Count;
        if (shape.ExtraWorkers is { } more)
        {
            scenarios.Add(new($"GET /healthz, {more} clients", more, (_, _) => Send(new HttpRequestMessage(HttpMethod.Get, baseUrl + "/healthz"))));
            scenarios.Add(new($"POST UpdatePlayerStats, {more} clients", more, (_, n) => Upload(n)));
        }

        var results = await InterleavedLoad.RunAsync(scenarios, shape.Slice, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(shape.Seconds));
        var health = results[0].RequestsPerSecond;
        for (var i = 0; i < results.Count; i++)
        {
            var row = results[i].Row(database.Provider, i < 4 ? health : i >= extra ? results[extra].RequestsPerSecond : null);
            report.AppendLine(row);
            Console.WriteLine(row);
        }

        if (disk is not null)
        {
            var updates = results[2].RequestsPerSecond;
            var syncs = results[extra - 1].RequestsPerSecond;
            notes.AppendLine(CultureInfo.InvariantCulture, $"{database.Provider}: UpdatePlayerStats at {updates:N0}/s is {updates / syncs:0.0}x the disk's one-writer sync rate of {syncs:N0}/s in the same run.");
            if (shape.ExtraWorkers is { } clients)
            {
                var moreUpdates = results[extra + 1].RequestsPerSecond;
                notes.AppendLine(CultureInfo.InvariantCulture, $"{database.Provider}: with {clients} clients, UpdatePlayerStats at {moreUpdates:N0}/s is {moreUpdates / syncs:0.0}x that sync rate.");
            }
        }
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static string? Text(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    private static int? Option(string[] args, string name)
        => Text(args, name) is { } value && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    private sealed record LoadShape(int Players, int Workers, int? ExtraWorkers, int Seconds, TimeSpan Slice, int? Cpus);
}
