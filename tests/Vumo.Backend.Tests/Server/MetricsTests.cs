/*
 * Sends requests to the players' address and looks for them in two places: the text scraped from
 * the management address and the snapshot DashboardMetrics gives in process. Two more tests check
 * the split between the addresses, each answering 404 for what belongs to the other. All tests
 * share one server whose counts only add up, so the request figures are checked as minimums, not
 * exact numbers.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Server.Hosting;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>The Prometheus scrape on the management address (never on the players' one), and the dashboard's in-process figures from the same meters.</summary>
public sealed class MetricsTests(BackendServerFixture server) : IClassFixture<BackendServerFixture>
{
    /// <summary>
    /// The route's template, with its placeholder unfilled: the metrics are grouped by it, not by
    /// the address a player called.
    /// </summary>
    private const string StatisticsRoute = "/api/v1/titles/{titleId}/player/statistics";

    [Fact]
    public async Task The_scrape_holds_request_counts_and_latency_histograms_by_route_and_status()
    {
        var token = await server.RegisterAsync("metrics1", "metrics1@example.org");
        for (var i = 0; i < 3; i++)
        {
            using var stats = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token);
            stats.EnsureSuccessStatusCode();
        }

        // Sent last on purpose: the loop below waits for its 401 to show up, and by then the three
        // successes before it should be counted too.
        using (var refused = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, "not-a-token"))
        {
            Assert.Equal(401, (int)refused.StatusCode);
        }

        var text = "";
        // Up to 50 tries, each after 100 ms, so at least five seconds pass before giving up. The
        // assertions below then fail on the last text read.
        for (var attempt = 0; attempt < 50 && !text.Contains("http_response_status_code=\"401\"", StringComparison.Ordinal); attempt++)
        {
            // The exporter serves one scrape for a short while; a later one sees the later requests.
            await Task.Delay(100);
            using var scrape = await server.Http.GetAsync(server.ManagementUrl + "/metrics");
            Assert.Equal(200, (int)scrape.StatusCode);
            Assert.StartsWith("text/plain", scrape.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
            text = await scrape.Content.ReadAsStringAsync();
        }

        var lines = text.Split('\n');
        // The value is what follows the line's last space, so a line ending in "} 3" gives 3. More
        // than 3 is fine, since another test calls the same route on this server.
        Assert.Contains(lines, l => l.StartsWith("http_server_request_duration_seconds_count{", StringComparison.Ordinal)
            && l.Contains($"http_route=\"{StatisticsRoute}\"", StringComparison.Ordinal)
            && l.Contains("http_response_status_code=\"200\"", StringComparison.Ordinal)
            && double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture) >= 3);
        Assert.Contains(lines, l => l.StartsWith("http_server_request_duration_seconds_bucket{", StringComparison.Ordinal)
            && l.Contains($"http_route=\"{StatisticsRoute}\"", StringComparison.Ordinal) && l.Contains("le=\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"http_route=\"{StatisticsRoute}\"", StringComparison.Ordinal) && l.Contains("http_response_status_code=\"401\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("vumo_replays_queue_length", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("vumo_storage_writes_waiting", StringComparison.Ordinal));
        // The session token must not leak into the scrape, for example as a label.
        Assert.DoesNotContain(token, text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/metrics")]
    [InlineData("/metrics?x=1")]
    public async Task The_players_address_never_serves_metrics(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + path);

        // Not even when the request claims to be for the management address.
        request.Headers.Host = new Uri(server.ManagementUrl).Authority;
        using var response = await server.Http.SendAsync(request);

        // The same JSON error as for an unknown path, so the answer does not give away that
        // metrics exist elsewhere.
        Assert.Equal(404, (int)response.StatusCode);
        Assert.Equal("not_found", (string?)(await response.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
    }

    [Fact]
    public async Task The_management_address_serves_nothing_but_metrics()
    {
        using var other = await server.Http.GetAsync(server.ManagementUrl + "/api/v1/titles/4F2B9/player/statistics");
        Assert.Equal(404, (int)other.StatusCode);
        Assert.Equal("not_found", (string?)(await other.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
    }

    [Fact]
    public async Task The_dashboard_reads_the_same_figures_in_process()
    {
        var token = await server.RegisterAsync("metrics2", "metrics2@example.org");
        using (var stats = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token))
        {
            stats.EnsureSuccessStatusCode();
        }

        // A max of 0 is refused with 400, which gives the ranking's route the client error looked
        // for below.
        using (var missing = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/leaderboards/VUMOHighScore?start=0&max=0"), null, token))
        {
            Assert.Equal(400, (int)missing.StatusCode);
        }

        // Resolved from the running server's own container, so it has seen the requests just sent,
        // without a scrape.
        var snapshot = server.Services.GetRequiredService<DashboardMetrics>().Read();

        // Single also proves that the calls are gathered in one entry for the route and method,
        // not one for each status.
        var statistics = Assert.Single(snapshot.Endpoints, e => e.Route == StatisticsRoute && e.Method == "GET");
        Assert.True(statistics.Requests >= 1);
        // A median above zero shows that real durations were recorded; the 99th percentile can
        // equal it when there are few requests.
        Assert.True(statistics.P99Milliseconds >= statistics.P50Milliseconds && statistics.P50Milliseconds > 0);
        Assert.True(statistics.RequestsPerSecond > 0);
        var ranking = Assert.Single(snapshot.Endpoints, e => e.Route == "/api/v1/titles/{titleId}/leaderboards/{statisticName}");
        Assert.True(ranking.ClientErrors >= 1);
        // No test here uploads a replay, so nothing may be waiting.
        Assert.Equal(0, snapshot.Replays.Waiting);
    }
}
