/*
 * Runs a server with a very small login budget and checks what surrounds the operations: the
 * health check, the rate limit and the log. The tests share that server, its budget per address
 * and its log lines. Only the rate limit test registers or logs in, so its count starts from zero,
 * and the text searched for in the log has to be unique to one test.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>A server whose login and registration allow 3 attempts per address per minute.</summary>
public sealed class TightlyLimitedServer : BackendServerFixture
{
    /// <summary>
    /// Given as command-line settings, so the limit is the one the service reads from its own
    /// configuration.
    /// </summary>
    protected override IEnumerable<string> Settings => ["--Backend:RateLimit:PermitLimit=3", "--Backend:RateLimit:WindowSeconds=60"];
}

/// <summary>What the service does around the operations: health, rate limits, logging.</summary>
public sealed class ServerBehaviourTests(TightlyLimitedServer server) : IClassFixture<TightlyLimitedServer>
{
    [Fact]
    public async Task Healthz_answers_200()
    {
        using var response = await server.Http.GetAsync(server.BaseUrl + "/healthz");
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task Logins_over_the_limit_get_429_with_Retry_After_and_the_log_holds_no_secret()
    {
        const string Password = "Very-Secret-Pass-1";
        var email = "limit" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        using var registered = await server.Http.PostAsJsonAsync(server.TitleUrl("/players/register"), new { username = "L" + email[..10], email, password = Password });
        var token = (string)(await registered.Content.ReadFromJsonAsync<JsonObject>())!["sessionToken"]!;
        // Sends the token with a request that is not limited: it takes nothing from the budget,
        // but gives the log a chance to leak the token.
        using var display = await server.SendAsync(HttpMethod.Put, server.TitleUrl("/player/display-name"), "{\"displayName\":\"Limited\"}", token);

        var statuses = new List<int>();
        HttpResponseMessage? last = null;
        // The registration above has already used one of the 3 permits. Two logins take the rest,
        // and the third, being the fourth attempt, is refused: 200, 200, 429.
        for (var i = 0; i < 3; i++)
        {
            // Only the final response is needed after the loop, so each earlier one is released
            // before it is replaced.
            last?.Dispose();
            last = await server.Http.PostAsJsonAsync(server.TitleUrl("/players/login"), new { email, password = Password });
            statuses.Add((int)last.StatusCode);
        }

        Assert.Equal([200, 200, 429], statuses);
        // The wait cannot exceed the 60-second window, and zero would invite an immediate retry.
        Assert.True(last!.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 and <= 60 });
        Assert.Equal("rate_limited", (string)(await last.Content.ReadFromJsonAsync<JsonObject>())!["error"]!);
        last.Dispose();

        // Another address has its own budget.
        using (var elsewhere = BackendServerFixture.ClientFrom("127.0.0.4"))
        using (var fromElsewhere = await elsewhere.PostAsJsonAsync(server.TitleUrl("/players/login"), new { email, password = Password }))
        {
            Assert.Equal(200, (int)fromElsewhere.StatusCode);
        }

        // Other operations are not limited.
        using var stats = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token);
        Assert.Equal(200, (int)stats.StatusCode);

        // Copied once, so that all the checks below look at the same lines.
        var lines = server.LogLines.ToArray();
        Assert.Contains(lines, l => l.Contains("POST /api/v1/titles/4F2B9/players/login 429", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("GET /api/v1/titles/4F2B9/player/statistics 200", StringComparison.Ordinal));
        // Covers the whole log so far, including the registration, where password, new token and
        // password hash are all handled.
        Assert.All(lines, l =>
        {
            Assert.DoesNotContain(Password, l, StringComparison.Ordinal);
            Assert.DoesNotContain(token, l, StringComparison.Ordinal);
            Assert.DoesNotContain("pbkdf2", l, StringComparison.Ordinal);
        });
    }

    [Fact]
    public async Task Control_characters_from_the_request_are_escaped_in_the_log()
    {
        // Decodes to ESC[2J, ESC[H, the word "fake", a carriage return and U+202E, the
        // right-to-left override. Written raw, these could clear a terminal, move the cursor or
        // reverse the text.
        using var response = await server.Http.GetAsync(server.BaseUrl + "/%1B%5B2J%1B%5BHfake%0D%E2%80%AE");

        Assert.Equal(404, (int)response.StatusCode);
        // Exactly one entry may contain the word.
        var line = Assert.Single(server.LogLines, l => l.Contains("fake", StringComparison.Ordinal));
        Assert.Contains(@"GET /\u001B[2J\u001B[Hfake\u000D\u202E 404", line, StringComparison.Ordinal);
        // TrimEnd drops the entry's own line ending, which would count as a control character.
        // U+202E is a format character that char.IsControl does not report, so it is checked
        // separately.
        Assert.DoesNotContain(line.TrimEnd(), c => char.IsControl(c) || c == '\u202E');
    }
}
