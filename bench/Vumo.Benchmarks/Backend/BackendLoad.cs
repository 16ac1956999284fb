using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Vumo.Backend;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Benchmarks.Backend;

/// <summary>
/// The backend under load through its HTTP server: a top-10 ranking read and an
/// "UpdatePlayerStats" call on a ranking of 100 000 players, beside GET /healthz of the same
/// server in the same run, on SQLite and (when a server is given) PostgreSQL.
/// <code>
/// dotnet run -c Release --project bench/Vumo.Benchmarks -- backend-load [--players N] [--workers N] [--seconds N] [--out FILE]
/// </code>
/// PostgreSQL runs when <c>VUMO_BENCH_POSTGRES</c> (or <c>VUMO_TEST_POSTGRES</c>) holds an Npgsql
/// connection string to a server where databases may be created.
/// </summary>
public static class BackendLoad
{
    private const string Title = BackendOptions.DefaultTitle;

    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var players = Option(args, "--players", 100_000);
        var workers = Option(args, "--workers", 32);
        var seconds = Option(args, "--seconds", 10);
        var output = args.SkipWhile(a => a != "--out").Skip(1).FirstOrDefault();
        var postgres = Environment.GetEnvironmentVariable("VUMO_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("VUMO_TEST_POSTGRES");

        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"{players:N0} players on the ranking, {workers} concurrent clients, {seconds} s measured per scenario after a 3 s warm-up, {Environment.ProcessorCount} cores.");
        report.AppendLine();
        report.AppendLine("| Engine | Scenario | Requests/s | Ratio to /healthz | p50 ms | p90 ms | p99 ms | max ms | Requests | Failures |");
        report.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|");

        await using (var sqlite = BenchmarkDatabase.Sqlite())
        {
            await RunProviderAsync(sqlite, players, workers, seconds, report);
        }

        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.WriteLine("PostgreSQL skipped: set VUMO_BENCH_POSTGRES to an Npgsql connection string.");
        }
        else
        {
            await using var pg = await BenchmarkDatabase.PostgresAsync(postgres);
            await RunProviderAsync(pg, players, workers, seconds, report);
        }

        Console.WriteLine();
        Console.WriteLine(report);
        if (output is not null)
        {
            await File.WriteAllTextAsync(output, report.ToString());
        }

        return 0;
    }

    private static async Task RunProviderAsync(BenchmarkDatabase database, int players, int workers, int seconds, StringBuilder report)
    {
        Console.WriteLine($"[{database.Provider}] seeding {players:N0} players...");
        var seeding = System.Diagnostics.Stopwatch.StartNew();
        await database.SeedAsync(players, sessions: 1_000, Title);
        Console.WriteLine($"[{database.Provider}] seeded in {seeding.Elapsed.TotalSeconds:0.0} s; starting the server");

        string[] serverArgs =
        [
            "--urls=http://127.0.0.1:0",
            $"--Backend:Provider={database.Provider}",
            $"--Backend:Database={database.ConnectionString}",
        ];

        // The request log lines are still formatted-for and checked, but go to no sink: a console
        // flooded with a million lines would measure the terminal.
        await using var app = await BackendServer.CreateAsync(serverArgs, builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        var baseUrl = app.Urls.Single().TrimEnd('/');
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };

        var sessions = database.Sessions;
        var top10 = $"{baseUrl}/api/v1/titles/{Title}/leaderboards/VUMOHighScore?start=0&max=10";
        var update = $"{baseUrl}/api/v1/titles/{Title}/functions/UpdatePlayerStats";
        var warmUp = TimeSpan.FromSeconds(3);
        var measure = TimeSpan.FromSeconds(seconds);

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

        var results = new List<LoadResult>
        {
            await LoadRun.RunAsync("GET /healthz", workers, warmUp, measure, (_, _) => Send(new HttpRequestMessage(HttpMethod.Get, baseUrl + "/healthz"))),
            await LoadRun.RunAsync("GET top-10 ranking", workers, warmUp, measure, (_, n) => Send(Authorized(HttpMethod.Get, top10, n))),
            await LoadRun.RunAsync("POST UpdatePlayerStats", workers, warmUp, measure, (_, n) =>
            {
                var request = Authorized(HttpMethod.Post, update, n);
                var score = (int)(n % 2_000_000);
                request.Content = new StringContent(
                    string.Create(CultureInfo.InvariantCulture, $"{{\"parameter\":{{\"vumohighscore\":{score},\"vumoplayedtimesall\":{n % 1000},\"vumolayedtimesseason\":{n % 100}}},\"recordEvent\":true}}"),
                    Encoding.UTF8,
                    "application/json");
                return Send(request);
            }),
        };

        var health = results[0].RequestsPerSecond;
        foreach (var result in results)
        {
            report.AppendLine(result.Row(database.Provider, health));
            Console.WriteLine(result.Row(database.Provider, health));
        }

        await app.StopAsync();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var value = args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
        return value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
    }
}
