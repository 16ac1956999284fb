using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Vumo.Backend;
using Vumo.Game.Services.Backend;
using Vumo.Game.Replays;
using Vumo.Testing;

namespace Vumo.Benchmarks.Backend;

/// <summary>
/// Replay verification while one account floods it: the server in a process of its own, with the
/// ranking's defaults (verified scores and game tickets required). The flooding account sends, on
/// many connections at once, the costliest replays a ticket lets through (its own tickets' games
/// padded to the most steps allowed), without pause; meanwhile honest players, each on an address
/// of their own, send one real game each, spread over the run. The goal: every honest upload is
/// answered verified within the game's 10-second wait. Run once with the service's limits (per
/// player and per address, short queue) and once without them, for comparison.
/// <code>
/// dotnet run -c Release --project bench/Vumo.Benchmarks -- verification-flood [--seconds N] [--flood-connections N] [--honest N] [--cpus N] [--out FILE]
/// </code>
/// </summary>
public static class VerificationFlood
{
    private const string Title = BackendOptions.DefaultTitle;
    private static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(10);

    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var seconds = Option(args, "--seconds") ?? 30;
        var floodConnections = Option(args, "--flood-connections") ?? 80;
        var honest = Option(args, "--honest") ?? 47;
        var cpus = Option(args, "--cpus");
        var output = Text(args, "--out");

        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"One account floods on {floodConnections} connections for {seconds} s; {honest} honest players send one game each, spread over the run, each from an address of its own. Server {(cpus is { } n ? $"pinned to {n} core(s)" : $"on all {Environment.ProcessorCount} cores")}.");
        report.AppendLine();
        report.AppendLine("| Service | Honest verified | within 10 s | Honest refused | p50 ms | p90 ms | max ms | Flood requests | Flood answers |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---|");
        await RunScenarioAsync("limits (defaults)", [], new Shape(seconds, floodConnections, honest, cpus), report);
        await RunScenarioAsync("no limits (queue 64)", ["--Backend:Replays:PerPlayer=100000", "--Backend:Replays:PerAddress=100000", "--Backend:Replays:QueueLength=64"], new Shape(seconds, floodConnections, honest, cpus), report);

        Console.WriteLine();
        Console.WriteLine(report);
        if (output is not null)
        {
            await File.WriteAllTextAsync(output, report.ToString());
        }

        return 0;
    }

    private sealed record Shape(int Seconds, int FloodConnections, int Honest, int? Cpus);

    private static async Task RunScenarioAsync(string name, string[] extra, Shape shape, StringBuilder report)
    {
        var folder = Directory.CreateTempSubdirectory("vumo-flood-");
        try
        {
            string[] serverArgs =
            [
                "--urls=http://127.0.0.1:0",
                "--Backend:Provider=sqlite",
                $"--Backend:Database=Data Source={Path.Combine(folder.FullName, "flood.db")}",
                "--Backend:RateLimit:PermitLimit=1000000000",
                .. extra,
            ];
            await using var server = await ServerProcess.StartAsync(serverArgs, shape.Cpus);
            Console.WriteLine($"[{name}] server at {server.BaseUrl}; preparing the games");
            using var local = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = shape.FloodConnections + 8 }) { Timeout = TimeSpan.FromSeconds(120) };
            var api = $"{server.BaseUrl}/api/v1/titles/{Title}";

            // The flooder's games: his own tickets, each played by the dodging bot, the longest
            // kept, its claimed score raised by one. Such a replay passes every check its header
            // allows, costs a whole re-play and is refused at its very end, so its ticket stays
            // open and it can be sent again and again: the costliest flood a ticket lets through.
            // (Padding a replay with steps costs nothing now: the re-play ends at the game's hit.)
            var flooder = await RegisterAsync(local, api, "flooder");
            var floodGames = new List<PlayedGame>();
            for (var i = 0; i < 32; i++)
            {
                floodGames.Add(PlayedGame.Play(ticket: await TicketAsync(local, api, flooder)));
            }

            var floodReplays = floodGames.OrderByDescending(g => g.Score).Take(8)
                .Select(g => ReplayFormat.Encode(ReplayFormat.Decode(g.File).WithScore(g.Score + 1))).ToList();
            Console.WriteLine($"[{name}] flood games of {string.Join(", ", floodGames.OrderByDescending(g => g.Score).Take(8).Select(g => (g.Score / 1000.0).ToString("0.0", CultureInfo.InvariantCulture)))} s");

            // The honest games: one ticket and one real game per player, each on its own address.
            var players = new List<(HttpClient Client, string Token, byte[] Replay, int Score)>();
            for (var i = 0; i < shape.Honest; i++)
            {
                var client = ClientFrom($"127.0.6.{i + 1}");
                var token = await RegisterAsync(client, api, "honest" + i.ToString(CultureInfo.InvariantCulture));
                var ticket = await TicketAsync(client, api, token);
                var game = PlayedGame.Play(ticket: ticket);
                players.Add((client, token, game.File, game.Score));
            }

            // A game cannot be uploaded sooner after its ticket than it lasted.
            var longest = TimeSpan.FromMilliseconds(Math.Max(players.Max(p => p.Score), floodGames.Max(g => g.Score)) + 1000);
            Console.WriteLine($"[{name}] waiting {longest.TotalSeconds:0.0} s for the games' time to pass, then flooding for {shape.Seconds} s");
            await Task.Delay(longest);

            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(shape.Seconds));
            var floodAnswers = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            var floodRequests = 0;
            var flood = Enumerable.Range(0, shape.FloodConnections).Select(c => Task.Run(async () =>
            {
                var next = c;
                while (!stop.IsCancellationRequested)
                {
                    var answer = await UploadAsync(local, api, flooder, floodReplays[next++ % floodReplays.Count], CancellationToken.None);
                    Interlocked.Increment(ref floodRequests);
                    floodAnswers.AddOrUpdate(answer.Code, 1, (_, n) => n + 1);
                }
            })).ToList();

            // Honest uploads spread evenly over the flood, after it has had a second to fill up.
            await Task.Delay(TimeSpan.FromSeconds(1));
            var spacing = TimeSpan.FromSeconds(Math.Max(1, shape.Seconds - 2) / (double)Math.Max(1, players.Count));
            var honestRuns = new List<Task<(string Code, TimeSpan Took)>>();
            foreach (var player in players)
            {
                honestRuns.Add(Task.Run(async () =>
                {
                    var clock = Stopwatch.StartNew();
                    var answer = await UploadAsync(player.Client, api, player.Token, player.Replay, CancellationToken.None);
                    return (answer.Code, clock.Elapsed);
                }));
                await Task.Delay(spacing);
            }

            var results = await Task.WhenAll(honestRuns);
            await Task.WhenAll(flood);
            foreach (var player in players)
            {
                player.Client.Dispose();
            }

            var verified = results.Where(r => r.Code == "200").Select(r => r.Took.TotalMilliseconds).Order().ToArray();
            var within = results.Count(r => r.Code == "200" && r.Took <= GameTimeout);
            var refused = results.Length - verified.Length;
            var answers = string.Join(", ", floodAnswers.OrderByDescending(a => a.Value).Select(a => $"{a.Key} × {a.Value}"));
            report.AppendLine(CultureInfo.InvariantCulture, $"| {name} | {verified.Length}/{results.Length} | {within} | {refused} ({string.Join(", ", results.Where(r => r.Code != "200").GroupBy(r => r.Code).Select(g => $"{g.Key} × {g.Count()}"))}) | {Percentile(verified, 0.5):0} | {Percentile(verified, 0.9):0} | {(verified.Length == 0 ? 0 : verified[^1]):0} | {floodRequests} | {answers} |");
            Console.WriteLine($"[{name}] honest verified {verified.Length}/{results.Length}, {within} within 10 s; flood {floodRequests} requests: {answers}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static async Task<string> RegisterAsync(HttpClient client, string api, string name)
    {
        var unique = name + Guid.NewGuid().ToString("N")[..6];
        using var response = await client.PostAsJsonAsync(api + "/players/register", new { username = unique, email = unique + "@example.org", password = "secret-pass" });
        response.EnsureSuccessStatusCode();
        return (string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["sessionToken"]!;
    }

    private static async Task<GameTicket> TicketAsync(HttpClient client, string api, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, api + "/player/games") { Content = JsonContent.Create(new { mode = "normal" }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var body = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        return new GameTicket((string)body["gameId"]!, (ulong)body["seed"]!, DateTimeOffset.Parse((string)body["issuedAt"]!, CultureInfo.InvariantCulture), DateTimeOffset.Parse((string)body["expiresAt"]!, CultureInfo.InvariantCulture));
    }

    // The answer's status, with the error code of a refusal ("429 verification_busy").
    private static async Task<(string Code, int Status)> UploadAsync(HttpClient client, string api, string token, byte[] replay, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, api + "/player/replays") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await client.SendAsync(request, cancellationToken);
            var status = (int)response.StatusCode;
            if (status == 200)
            {
                return ("200", status);
            }

            var text = await response.Content.ReadAsStringAsync(cancellationToken);
            var code = text.Length > 0 && JsonNode.Parse(text) is JsonObject o ? (string?)o["error"] : null;
            return ($"{status} {code}", status);
        }
        catch (Exception failure) when (failure is HttpRequestException or TaskCanceledException)
        {
            return ("no answer", 0);
        }
    }

    private static HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        Timeout = TimeSpan.FromSeconds(120),
    };

    private static double Percentile(double[] sorted, double p)
        => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static int? Option(string[] args, string name)
        => Text(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : null;

    private static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
