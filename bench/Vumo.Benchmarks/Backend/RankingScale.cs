/*
 * Measures how the cost of ranking requests changes with the number of players and prints the
 * result as a Markdown table. RunAsync checks its options, seeds a database, starts the server on
 * it and then sends one request at a time, giving each kind of request a short slice per round.
 * Warm-up rounds are thrown away; the later ones fill one latency list per scenario, whose
 * percentiles are divided by those of the top-10 read. MeasureVerificationAsync then times replay
 * verification in separate processes, after the request load has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Vumo.Backend;

namespace Vumo.Benchmarks.Backend;

/// <summary>
/// What rankings cost as they grow: N players seeded in bulk, the server in a process of its own
/// (the first-page cache off, so every top-10 read reaches the database), and interleaved slices
/// of top-10, around-me at the first, middle and last place, a page of 100 by key, an upload that
/// moves a player's rank, and <c>/healthz</c> while four clients read around-me; then the first
/// and steady verification of a one-minute game in a fresh process of the service.
/// <code>
/// dotnet run -c Release --project bench/Vumo.Benchmarks -- ranking-scale --players N --engine sqlite|postgres|redis [--cpus N] [--seconds N] [--slice-ms N] [--out FILE]
/// </code>
/// PostgreSQL (and the redis engine, PostgreSQL with the Redis rank index) needs
/// <c>VUMO_BENCH_POSTGRES</c> (or <c>VUMO_TEST_POSTGRES</c>); the redis engine starts a private
/// <c>redis-server</c>, or uses <c>VUMO_BENCH_REDIS</c> (host:port).
/// </summary>
public static class RankingScale
{
    private const string Title = BackendOptions.DefaultTitle;
    /// <summary>
    /// These take turns uploading, so one player's score rises once in every 200 uploads.
    /// </summary>
    private const int Uploaders = 200;
    private const int Readers = 64;

    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var players = Option(args, "--players") ?? 100_000;
        var engine = Text(args, "--engine") ?? "sqlite";
        var cpus = Option(args, "--cpus");
        var seconds = Option(args, "--seconds") ?? 6;
        var slice = TimeSpan.FromMilliseconds(Option(args, "--slice-ms") ?? 250);
        var output = Text(args, "--out");
        // Bad options end the run with exit code 2 here and below, before a database or process
        // has been created.
        if (engine is not ("sqlite" or "postgres" or "redis"))
        {
            Console.Error.WriteLine("--engine must be sqlite, postgres or redis");
            return 2;
        }

        var postgres = Environment.GetEnvironmentVariable("VUMO_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("VUMO_TEST_POSTGRES");
        if (engine != "sqlite" && string.IsNullOrWhiteSpace(postgres))
        {
            Console.Error.WriteLine("set VUMO_BENCH_POSTGRES to an Npgsql connection string of a server where databases may be created");
            return 2;
        }

        // Disposal runs in reverse order of declaration: the HTTP client and the server go first,
        // then Redis, then the database they were using.
        await using var database = engine == "sqlite" ? BenchmarkDatabase.Sqlite() : await BenchmarkDatabase.PostgresAsync(postgres!);
        // A private Redis starts only when the engine is redis and VUMO_BENCH_REDIS is unset,
        // which is exactly when the next line reads its address.
        await using var redis = engine == "redis" && Environment.GetEnvironmentVariable("VUMO_BENCH_REDIS") is null ? await PrivateRedis.StartAsync() : null;
        var redisAddress = engine == "redis" ? Environment.GetEnvironmentVariable("VUMO_BENCH_REDIS") ?? redis!.Address : null;

        // The players whose places are asked: the first, the middle and the last of the ranking
        // (by their values), readers spread over it, and uploaders whose best keeps rising.
        long first = RankingSeed.PlayerAt(players - 1, players), middle = RankingSeed.PlayerAt(players / 2, players), last = RankingSeed.PlayerAt(0, players);
        // Evenly spaced positions without the two ends: for 100,000 players 1,538, 3,076 and so on
        // up to 98,461. The cast to long matters because players times k can exceed an int.
        var readers = Enumerable.Range(1, Readers).Select(k => RankingSeed.PlayerAt((long)players * k / (Readers + 1), players)).ToList();
        // Positions in the lower half by value, leaving room to climb: for 100,000 players 0, 250,
        // 500 up to 49,750. From 400 players on they are all different, as the keys of the bests
        // dictionary must be.
        var uploaders = Enumerable.Range(0, Uploaders).Select(k => RankingSeed.PlayerAt((long)players * k / (Uploaders * 2), players)).ToList();
        // Every request with a bearer token looks its player up in the tokens seeded for this set,
        // so a player used by a new scenario has to be added here. The set also merges players
        // picked twice.
        var sessioned = new HashSet<long>([first, middle, last, .. readers, .. uploaders]);

        var (game, gameSeconds) = ALongGame();
        Console.WriteLine($"[{engine}] seeding {players:N0} players...");
        var seeding = Stopwatch.StartNew();
        var tokens = await RankingSeed.SeedAsync(database.Provider, database.ConnectionString, players, Title, sessioned);
        var seeded = seeding.Elapsed;
        Console.WriteLine($"[{engine}] seeded in {seeded.TotalSeconds:0.0} s; starting the server");

        // Port 0 lets the system choose a free port, so the address must be read from the server
        // after it starts. The huge permit limit keeps rate limiting from turning the load into
        // failures.
        List<string> serverArgs =
        [
            "--urls=http://127.0.0.1:0",
            $"--Backend:Provider={database.Provider}",
            $"--Backend:Database={database.ConnectionString}",
            "--Backend:RateLimit:PermitLimit=1000000000",
            "--Backend:RequireVerifiedScores=false",
            "--Backend:RequireGameTickets=false",
            "--Backend:RankingCacheMilliseconds=0",
        ];
        if (redisAddress is not null)
        {
            // The random key prefix keeps this run's keys apart from others when VUMO_BENCH_REDIS
            // points to a shared server.
            serverArgs.AddRange(["--Backend:RankIndex=redis", $"--Backend:Redis={redisAddress}", $"--Backend:RedisPrefix=bench{Guid.NewGuid():N}:"]);
        }

        await using var server = await ServerProcess.StartAsync(serverArgs, cpus);
        // At most five requests are in flight, one measured and four from the background readers,
        // so 16 connections mean that none waits in the client.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { Timeout = TimeSpan.FromMinutes(2) };
        var baseUrl = server.BaseUrl;
        if (redisAddress is not null)
        {
            var built = Stopwatch.StartNew();
            // Measuring waits until the server reports Redis as its rank index, or the figures
            // could describe reads made without it. An error status from /readyz throws and ends
            // the run.
            while (!(await http.GetStringAsync(baseUrl + "/readyz")).Contains("\"rankIndex\":\"redis\"", StringComparison.Ordinal))
            {
                await Task.Delay(200);
            }

            Console.WriteLine($"[{engine}] Redis index built from the database in {built.Elapsed.TotalSeconds:0.0} s");
        }

        var leaderboard = $"{baseUrl}/api/v1/titles/{Title}/leaderboards/VUMOHighScore";
        // An error status counts as a failure, while a connection error or timeout throws and ends
        // the whole run. Reading the body makes the measured time cover the full answer.
        async Task<bool> Get(string url, long player)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[player]);
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        }

        // Mirrors each uploader's best score, starting from the seeded one. It needs no lock
        // because uploads come only from the measuring loop, one after another.
        var bests = uploaders.ToDictionary(u => u, u => RankingSeed.ScoreOf(u, players));
        long uploads = 0;
        async Task<bool> Upload()
        {
            var n = Interlocked.Increment(ref uploads);
            var player = uploaders[(int)(n % uploaders.Count)];
            // Adding 997 makes each upload a new best, so the server has a rank to move, until the
            // cap just below int.MaxValue is reached. The score advances even if the request then
            // fails.
            var score = bests[player] = Math.Min(int.MaxValue - 1, bests[player] + 997);
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{baseUrl}/api/v1/titles/{Title}/functions/UpdatePlayerStats");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[player]);
            request.Content = new StringContent(string.Create(CultureInfo.InvariantCulture, $"{{\"parameter\":{{\"vumohighscore\":{score},\"vumoplayedtimesall\":1,\"vumolayedtimesseason\":1}}}}"), Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        }

        async Task<bool> Health()
        {
            using var response = await http.GetAsync(baseUrl + "/healthz");
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        }

        // Order matters: entry 0 is the baseline of both ratio columns, and the summary line reads
        // entries 2 and 6 by index.
        var scenarios = new List<(string Name, Func<Task<bool>> Send, bool UnderLoad)>
        {
            ("top-10, cache expired", () => Get(leaderboard + "?start=0&max=10", middle), false),
            ("around-me, first place", () => Get(leaderboard + "/around-me?max=10", first), false),
            ("around-me, middle place", () => Get(leaderboard + "/around-me?max=10", middle), false),
            ("around-me, last place", () => Get(leaderboard + "/around-me?max=10", last), false),
            ("page of 100 by key (around-me max=100, middle)", () => Get(leaderboard + "/around-me?max=100", middle), false),
            ("upload that moves rank", Upload, false),
            ("/healthz while 4 clients read around-me", Health, true),
        };

        // The four readers of the last scenario, each looping on around-me of players spread over the ranking.
        long read = 0;
        // The token is checked only between requests, so one already sent runs to its end. Results
        // are ignored: this traffic adds neither latencies nor failures to the table. The four
        // loops share the counter, hence the interlocked increment.
        async Task ReadAroundMe(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                await Get(leaderboard + "/around-me?max=10", readers[(int)(Interlocked.Increment(ref read) % readers.Count)]);
            }
        }

        var latencies = scenarios.Select(_ => new List<double>()).ToArray();
        var failures = new long[scenarios.Count];
        // Each round gives every scenario one slice in turn, so a disturbance on the machine is
        // spread over all of them. With keep false the same requests run and nothing is recorded.
        async Task RunRoundsAsync(int rounds, bool keep)
        {
            for (var round = 0; round < rounds; round++)
            {
                for (var s = 0; s < scenarios.Count; s++)
                {
                    using var stop = new CancellationTokenSource();
                    // Readers start just before the clock of an UnderLoad scenario. For the others
                    // the array is empty, and the cancel and wait below have nothing to do.
                    var load = scenarios[s].UnderLoad ? Enumerable.Range(0, 4).Select(_ => Task.Run(() => ReadAroundMe(stop.Token))).ToArray() : [];
                    var clock = Stopwatch.StartNew();
                    // Time is checked only before a request, so a 300 ms answer in a 250 ms slice
                    // still completes and counts, and the slice runs over.
                    while (clock.Elapsed < slice)
                    {
                        var started = Stopwatch.GetTimestamp();
                        var ok = await scenarios[s].Send();
                        if (keep && ok)
                        {
                            latencies[s].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        }
                        else if (keep)
                        {
                            failures[s]++;
                        }
                    }

                    // Cancelling must come before the wait, since the readers loop until then.
                    // Waiting keeps their last requests out of the next scenario's slice.
                    await stop.CancelAsync();
                    await Task.WhenAll(load);
                }
            }
        }

        // With 250 ms slices this is 8 warm-up rounds, then 24 measured ones for the default 6 s.
        // The division rounds down, and a slice longer than the total still gives one round.
        await RunRoundsAsync(Math.Max(1, (int)(TimeSpan.FromSeconds(2) / slice)), keep: false);
        await RunRoundsAsync(Math.Max(1, (int)(TimeSpan.FromSeconds(seconds) / slice)), keep: true);

        // Runs after the last round so that publishing and re-playing do not compete with the
        // measured requests for the processor.
        var (verifyFirst, verifySteady, coldFirst, coldSteady) = await MeasureVerificationAsync(game);

        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"ranking-scale, {engine}, {players:N0} players (four statistic rows each, seeded in {seeded.TotalSeconds:0} s); server {(cpus is { } n ? $"pinned to {n} core(s), the driver off them" : $"on all {Environment.ProcessorCount} cores")}; one client per request kind, {slice.TotalMilliseconds:0} ms slices interleaved, {seconds} s each after 2 s of warm-up; load average {LoadAverage()} at the end.");
        report.AppendLine();
        report.AppendLine("| Request | median ms | p99 ms | median / top-10 | p99 / top-10 | requests | failures |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
        // A scenario without a successful request yields NaN here, which then shows in its row;
        // for the top-10 read it spreads to every ratio.
        var medians = latencies.Select(l => Percentile(l, 0.50)).ToArray();
        var p99s = latencies.Select(l => Percentile(l, 0.99)).ToArray();
        for (var s = 0; s < scenarios.Count; s++)
        {
            report.AppendLine(CultureInfo.InvariantCulture, $"| {scenarios[s].Name} | {medians[s]:0.00} | {p99s[s]:0.00} | {medians[s] / medians[0]:0.00} | {p99s[s] / p99s[0]:0.00} | {latencies[s].Count:N0} | {failures[s]} |");
        }

        report.AppendLine(CultureInfo.InvariantCulture, $"| verification of a {gameSeconds:0} s game, published service warmed at its start: first / steady (median of the next 20) | {verifyFirst:0.0} / {verifySteady:0.0} | | | | | |");
        report.AppendLine(CultureInfo.InvariantCulture, $"| the same, one-shot verify-replay in a fresh process (handed to the native vumo-verify-replay), no warm-up: first / steady | {coldFirst:0.0} / {coldSteady:0.0} | | | | | |");
        report.AppendLine();
        report.AppendLine(CultureInfo.InvariantCulture, $"{engine} {players} players: around-me middle/top-10 = {medians[2] / medians[0]:0.00}, healthz p99 while reading = {p99s[6]:0.00} ms, first/steady verification = {verifyFirst / verifySteady:0.00}");
        Console.WriteLine();
        Console.WriteLine(report);
        if (output is not null)
        {
            // Appends, so runs with different player counts or engines collect in one file.
            await File.AppendAllTextAsync(output, report + Environment.NewLine);
        }

        return 0;
    }

    // The service's own verify-replay command, in a process of its own as the service starts
    // one: its first re-play of a one-minute game against the ones after it.
    private static async Task<(double First, double Steady, double ColdFirst, double ColdSteady)> MeasureVerificationAsync(byte[] game)
    {
        var file = Path.Combine(Path.GetTempPath(), $"vumo-bench-{Guid.NewGuid():N}.vrp");
        try
        {
            await File.WriteAllBytesAsync(file, game);
            // VUMO_BENCH_SERVER_DLL names a server that is already built and skips the publish
            // step.
            var server = Environment.GetEnvironmentVariable("VUMO_BENCH_SERVER_DLL") ?? await PublishServerAsync();
            if (Environment.GetEnvironmentVariable("VUMO_BENCH_KEEP_GAME") is { } keep)
            {
                File.Copy(file, keep, overwrite: true);
            }

            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            // 21 re-plays give one first time and the 20 whose median is reported as steady.
            foreach (var argument in new[] { server, "verify-replay", file, "--times", "21" })
            {
                start.ArgumentList.Add(argument);
            }

            // Both calls share one start info, and the warm one adds its argument for good, so the
            // cold run has to come first.
            async Task<(double First, double Steady)> TimesAsync(bool warm)
            {
                if (warm)
                {
                    start.ArgumentList.Add("--warm-up");
                }

                using var process = Process.Start(start)!;
                // Output is read to its end before waiting for the exit; the other way round, a
                // full pipe could block the child forever.
                var text = await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                // Takes the number between ": " and " ms", so a line such as "verification 1: 12.5
                // ms" gives 12.5. Other lines are skipped.
                var times = text.Split('\n').Where(l => l.StartsWith("verification ", StringComparison.Ordinal))
                    .Select(l => double.Parse(l.Split(": ")[1].Replace(" ms", "", StringComparison.Ordinal), CultureInfo.InvariantCulture)).ToList();
                // A first and a steady time need at least two lines; a command that failed or
                // printed less gives NaN instead of stopping the benchmark.
                return times.Count < 2 ? (double.NaN, double.NaN) : (times[0], Percentile([.. times.Skip(1)], 0.5));
            }

            // The command as an operator runs it (the native program), then as the service runs
            // it: in its own process, warmed at its start.
            var cold = await TimesAsync(warm: false);
            var warmed = await TimesAsync(warm: true);
            // A server path under the temporary folder is taken to be the copy published for this
            // run, and its whole folder is removed.
            if (server.StartsWith(Path.GetTempPath(), StringComparison.Ordinal))
            {
                Directory.Delete(Path.GetDirectoryName(server)!, recursive: true);
            }

            return (warmed.First, warmed.Steady, cold.First, cold.Steady);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The service as it is deployed: published for this system, compiled ahead of time.
    private static async Task<string> PublishServerAsync()
    {
        // Climbs from the benchmark's own folder until a parent holds Vumo.slnx. Without one there
        // is no source to publish, and the server DLL beside the benchmark is used.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Vumo.slnx")))
        {
            root = root.Parent;
        }

        if (root is null)
        {
            return Path.Combine(AppContext.BaseDirectory, "Vumo.Backend.Server.dll");
        }

        var folder = Path.Combine(Path.GetTempPath(), $"vumo-bench-server-{Guid.NewGuid():N}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // The output stays dependent on the installed runtime, because the caller starts the DLL
        // through the dotnet command.
        foreach (var argument in new[] { "publish", Path.Combine(root.FullName, "src", "Vumo.Backend.Server"), "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", folder })
        {
            start.ArgumentList.Add(argument);
        }

        using var publish = Process.Start(start)!;
        await publish.StandardOutput.ReadToEndAsync();
        await publish.WaitForExitAsync();
        // A failed publish falls back to the DLL beside the benchmark, so verification is still
        // timed, though on a different build.
        return publish.ExitCode == 0 ? Path.Combine(folder, "Vumo.Backend.Server.dll") : Path.Combine(AppContext.BaseDirectory, "Vumo.Backend.Server.dll");
    }

    // The longest of the code player's games over a few hundred seeds (each a pure function of its seed).
    private static (byte[] File, float Seconds) ALongGame()
    {
        (byte[] File, float Seconds) longest = ([], 0f);
        // Stops at the first game of 60 s or more; if none of the 300 seeds reaches that, the
        // longest one found is used, and the earlier seed wins a tie.
        for (var seed = 2736UL; seed < 2736UL + 300 && longest.Seconds < 60f; seed++)
        {
            var file = Vumo.Testing.PlayedGame.Play(seed, _ => 1f / 144f).File;
            var seconds = Vumo.Game.Replays.ReplayFormat.Decode(file).PlayedSeconds;
            if (seconds > longest.Seconds)
            {
                longest = (file, seconds);
            }
        }

        return longest;
    }

    /// <summary>
    /// Nearest-rank percentile, always a measured value: for 200 values q = 0.99 picks the 198th
    /// smallest, and for 20 values q = 0.5 the 10th. It sorts a copy, so the caller's list keeps
    /// its order.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the averages over 1, 5 and 15 minutes. The file is
            // Linux's own; where it is missing, the exception is an IOException and the report
            // says "unknown".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Gives the argument after the first match of the name, whatever it is, or null when the name
    /// is absent or comes last.
    /// </summary>
    private static string? Text(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    /// <summary>
    /// Only plain digits above zero count. "0", "-5", "1,000" or a number too large for an int
    /// gives null, and the caller uses its default without a message.
    /// </summary>
    private static int? Option(string[] args, string name)
        => Text(args, name) is { } value && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    /// <summary>A redis-server of the benchmark's own on a free loopback port, without persistence.</summary>
    private sealed class PrivateRedis : IAsyncDisposable
    {
        private readonly Process _process;

        private PrivateRedis(Process process, string address)
        {
            _process = process;
            Address = address;
        }

        public string Address { get; }

        public static async Task<PrivateRedis> StartAsync()
        {
            // Binding to port 0 makes the system pick a free port; the probe lets go of it at once
            // so that redis-server can bind it.
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var argument in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            {
                start.ArgumentList.Add(argument);
            }

            var process = Process.Start(start)!;
            // The redirected output has to be drained, or a full pipe would in time block
            // redis-server; the empty handler throws the text away.
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            // Gives the process a moment to start listening before its address is handed out.
            await Task.Delay(300);
            return new PrivateRedis(process, $"127.0.0.1:{port}");
        }

        public async ValueTask DisposeAsync()
        {
            // Killing loses nothing, as the data exists only for this run. The wait ensures that
            // the process is gone before its handle is released.
            _process.Kill();
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
    }
}
