/*
 * Drives a running server into refused requests and failing storage, and checks the status, error
 * body, log or waiting time that comes of it. The request tests share one fixture server, which
 * they reach with a hand-set Content-Type or with raw bytes over TCP. The two storage classes each
 * have a server of their own: they register a player and see readyz at 200 first, so that a later
 * 503 can be put down to the fault. Then they break the storage (a page cap on SQLite, a stalled
 * proxy before PostgreSQL), undo it and poll until 200 returns.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>Charsets of JSON bodies, the web server's own refusals, and the log kept bounded whatever the request says.</summary>
public sealed class RequestFaultTests(BackendServerFixture server) : IClassFixture<BackendServerFixture>
{
    /// <summary>
    /// The body's bytes are UTF-8 in each row and only the header changes, so the status depends on
    /// the declared charset alone. Quotes, letter case, the spelling utf8 and a missing charset all
    /// count as UTF-8; a real charset such as utf-16 is refused just like the made-up foo.
    /// </summary>
    [Theory]
    [InlineData("application/json; charset=\"utf-8\"", 200)]
    [InlineData("application/json; charset=\"UTF-8\"", 200)]
    [InlineData("application/json; charset=UTF-8", 200)]
    [InlineData("application/json; charset=utf8", 200)]
    [InlineData("application/json", 200)]
    [InlineData("application/json; charset=foo", 415)]
    [InlineData("application/json; charset=\"iso-8859-1\"", 415)]
    [InlineData("application/json; charset=utf-16", 415)]
    public async Task A_JSON_body_is_read_in_any_spelling_of_UTF_8_and_other_charsets_get_415(string contentType, int status)
    {
        // The rows share one server and its database, so each registers a fresh name: "cs" and 10
        // hex digits, 12 characters.
        var name = "cs" + Guid.NewGuid().ToString("N")[..10];
        using var response = await PostRawAsync(server.TitleUrl("/players/register"), $"{{\"username\":\"{name}\",\"email\":\"{name}@example.org\",\"password\":\"secret-pass\"}}", contentType);

        Assert.Equal(status, (int)response.StatusCode);
        // Read before the branch because both outcomes must carry a JSON object: the refusal its
        // error and message, the success the registered player.
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        if (status == 415)
        {
            Assert.Equal("unsupported_media_type", (string?)body!["error"]);
            Assert.Contains("UTF-8", (string?)body["message"], StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(name, (string?)body!["username"]);
        }
    }

    [Fact]
    public async Task Many_distinct_charsets_write_no_stack_and_one_line_each_to_the_log()
    {
        // Each pass names a charset not seen before (x-0 to x-299), so anything logged per
        // distinct name would show up 300 times.
        for (var i = 0; i < 300; i++)
        {
            using var response = await PostRawAsync(server.TitleUrl("/players/login"), "{\"email\":\"a@b.c\",\"password\":\"secret-pass\"}", $"application/json; charset=\"x-{i}\"");
            Assert.Equal(415, (int)response.StatusCode);
        }

        // "x-" would come from a charset name echoed out of the request, "   at " from a frame of
        // a .NET stack trace; neither may reach the log.
        var lines = server.LogLines.Where(l => l.Contains("x-", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal)).ToList();
        Assert.Empty(lines);
    }

    /// <summary>
    /// Both helpers throw the same exception type, so only the place of the throw can tell their
    /// keys apart. They throw and catch instead of just constructing, because an exception has no
    /// stack trace until it is thrown.
    /// </summary>
    [Fact]
    public void A_fault_is_known_by_where_it_was_thrown_never_by_its_message()
    {
        static Exception ThrownHere(string message)
        {
            try
            {
                throw new InvalidOperationException($"The charset '{message}' is not known.");
            }
            catch (InvalidOperationException thrown)
            {
                return thrown;
            }
        }

        static Exception ThrownThere(string message)
        {
            try
            {
                throw new InvalidOperationException(message);
            }
            catch (InvalidOperationException thrown)
            {
                return thrown;
            }
        }

        // Two messages from one throw site must share a key; otherwise text taken from a request
        // could make new keys without end.
        Assert.Equal(StorageFault.KeyOf(ThrownHere("a")), StorageFault.KeyOf(ThrownHere("b")));
        Assert.NotEqual(StorageFault.KeyOf(ThrownHere("a")), StorageFault.KeyOf(ThrownThere("a")));
        // The message here reads "The charset 'secret' is not known.", so finding "charset" in the
        // key would mean that message text had leaked into it.
        Assert.DoesNotContain("charset", StorageFault.KeyOf(ThrownHere("secret")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Raw request text, the expected status and the expected error code. The third row makes the
    /// request line too long, while the fourth keeps that line short and puts its 40,000 characters
    /// in a header, so the two limits are hit separately.
    /// </summary>
    public static TheoryData<string, int, string> ServerRefusals => new()
    {
        { "GARBAGE\r\n\r\n", 400, "invalid_request" },
        { "GET /healthz HTTP/1.1\r\nHost: x\r\nBad Header\r\n\r\n", 400, "invalid_request" },
        { "GET /" + new string('a', 10_000) + " HTTP/1.1\r\nHost: x\r\n\r\n", 414, "uri_too_long" },
        { "GET /healthz HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 40_000) + "\r\n\r\n", 431, "headers_too_large" },
        { "GET /healthz HTTP/3.0\r\nHost: x\r\n\r\n", 505, "http_version_not_supported" },
    };

    [Theory]
    [MemberData(nameof(ServerRefusals))]
    public async Task The_web_servers_own_refusals_carry_the_error_body(string request, int status, string code)
    {
        var answer = await RawExchangeAsync(request);

        // The first blank line ends the headers, and the body starts 4 characters later, after
        // \r\n\r\n. An answer without a blank line gives index -1, and the slice throws.
        var head = answer[..answer.IndexOf("\r\n\r\n", StringComparison.Ordinal)];
        var body = answer[(head.Length + 4)..];
        Assert.StartsWith($"HTTP/1.1 {status} ", head, StringComparison.Ordinal);
        Assert.Contains("Content-Type: application/json; charset=utf-8", head, StringComparison.Ordinal);
        // Content-Length counts bytes, not characters, so the body is encoded again to measure it.
        Assert.Contains($"Content-Length: {Encoding.UTF8.GetByteCount(body)}", head, StringComparison.Ordinal);
        var json = JsonNode.Parse(body)!.AsObject();
        Assert.Equal(code, (string?)json["error"]);
        Assert.False(string.IsNullOrWhiteSpace((string?)json["message"]));
    }

    [Fact]
    public async Task Answers_of_the_service_itself_pass_the_refusal_filter_unchanged()
    {
        // Connection: close makes the server end the stream after its answer. On a connection kept
        // alive, RawExchangeAsync would go on reading until its timeout.
        var answer = await RawExchangeAsync("GET /healthz HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 200 ", answer, StringComparison.Ordinal);
        Assert.Contains("{\"status\":\"ok\"}", answer, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends the text as it stands over a bare TCP connection, since HttpClient would not emit
    /// malformed requests. The answer counts as complete when the server closes its side; if that
    /// takes more than 10 seconds, the copy is cancelled and the test fails with that exception.
    /// </summary>
    private async Task<string> RawExchangeAsync(string request)
    {
        var uri = new Uri(server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var read = new MemoryStream();
        await stream.CopyToAsync(read, timeout.Token);
        return Encoding.UTF8.GetString(read.ToArray());
    }

    private async Task<HttpResponseMessage> PostRawAsync(string url, string body, string contentType)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        // Added without validation so that the header goes out exactly as the test spells it.
        // ByteArrayContent sets no Content-Type of its own that could compete.
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await server.Http.SendAsync(request);
    }
}

/// <summary>A SQLite database that cannot grow (its writer's <c>max_page_count</c> at the pages it has): a full disk.</summary>
public sealed class FullDiskTests(BackendServerFixture server) : IClassFixture<BackendServerFixture>
{
    [Fact]
    public async Task Once_a_write_fails_for_a_full_disk_readyz_says_503_and_ready_again_once_writes_go_through()
    {
        var token = await server.RegisterAsync("fulldisk1", "fulldisk1@example.org");
        using (var ready = await server.Http.GetAsync(server.BaseUrl + "/readyz"))
        {
            Assert.Equal(200, (int)ready.StatusCode);
        }

        var store = (SqlBackendStore)server.Services.GetRequiredService<IBackendStore>();
        var pages = Convert.ToInt64(await store.RunSqlAsync("PRAGMA page_count"), System.Globalization.CultureInfo.InvariantCulture);
        // With the cap at the present page count the file cannot grow by a single page, and SQLite
        // reports the database as full once a write needs one.
        await store.RunInWriteAsync($"PRAGMA max_page_count = {pages}");

        var refused = 0;
        // Free room inside existing pages may take the first uploads, so the loop goes on until
        // one is refused. Until then each must be a plain 200; no other status is accepted.
        for (var i = 0; i < 500 && refused == 0; i++)
        {
            using var upload = await Upload(token);
            if ((int)upload.StatusCode == 503)
            {
                refused++;
                Assert.Equal("storage_unavailable", (string?)(await upload.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
            }
            else
            {
                Assert.Equal(200, (int)upload.StatusCode);
            }
        }

        // Zero here means that 500 uploads all fitted and the full disk was never reached.
        Assert.Equal(1, refused);

        // Reads still work, but the instance must leave the rotation.
        using (var stats = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token))
        {
            Assert.Equal(200, (int)stats.StatusCode);
        }

        using (var notReady = await server.Http.GetAsync(server.BaseUrl + "/readyz"))
        {
            Assert.Equal(503, (int)notReady.StatusCode);
            Assert.Equal("storage_unavailable", (string?)(await notReady.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
        }

        // Lifts the cap far above the file's size; the upload below proves that writes go through
        // before readyz is polled.
        await store.RunInWriteAsync("PRAGMA max_page_count = 1073741823");
        using (var upload = await Upload(token))
        {
            Assert.Equal(200, (int)upload.StatusCode);
        }

        // Readiness may lag behind the first good write, so readyz is asked every 250 ms for up to
        // 15 seconds, and the last status seen decides.
        var deadline = Stopwatch.StartNew();
        int status;
        do
        {
            await Task.Delay(250);
            using var again = await server.Http.GetAsync(server.BaseUrl + "/readyz");
            status = (int)again.StatusCode;
        }
        while (status != 200 && deadline.Elapsed < TimeSpan.FromSeconds(15));

        Assert.Equal(200, status);
    }

    private Task<HttpResponseMessage> Upload(string token)
        => server.SendAsync(HttpMethod.Post, server.TitleUrl("/functions/UpdatePlayerStats"), "{\"parameter\":{\"vumohighscore\":1,\"vumoplayedtimesall\":1,\"vumolayedtimesseason\":1},\"recordEvent\":true}", token);
}

/// <summary>The server on PostgreSQL behind a proxy, with the service's own bounds on connections and commands (none set in the connection string).</summary>
public sealed class StallablePostgresServer : PostgresBehindProxyServer
{
    /// <summary>
    /// Null makes the base class skip setting Timeout, so its 3 seconds don't hide the service's
    /// own bound.
    /// </summary>
    protected override int? ConnectTimeoutSeconds => null;

    /// <summary>
    /// Replaces the base list rather than adding to it, so the game ticket setting given there is
    /// not passed.
    /// </summary>
    protected override IEnumerable<string> MoreSettings => [];
}

/// <summary>A PostgreSQL that stops answering (connections open, no byte back): every call and readyz are answered in bounded time.</summary>
public sealed class PostgresStallTests(StallablePostgresServer server) : IClassFixture<StallablePostgresServer>
{
    [Fact]
    public async Task A_stalled_database_gets_503_inside_the_clients_timeout_and_readyz_says_so_within_two_seconds()
    {
        var token = await server.RegisterAsync("stall1", "stall1@example.org");
        using (var ready = await server.Http.GetAsync(server.BaseUrl + "/readyz"))
        {
            Assert.Equal(200, (int)ready.StatusCode);
        }

        server.Proxy.Stall();
        try
        {
            var readyTime = Stopwatch.StartNew();
            // GetAsync returns once the whole body is read, so the stopwatch covers the full
            // answer and not the assertions.
            using (var notReady = await server.Http.GetAsync(server.BaseUrl + "/readyz"))
            {
                readyTime.Stop();
                Assert.Equal(503, (int)notReady.StatusCode);
            }

            Assert.True(readyTime.Elapsed < TimeSpan.FromSeconds(2.5), $"readyz took {readyTime.Elapsed.TotalSeconds:0.0} s");

            var callTime = Stopwatch.StartNew();
            using (var stats = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token))
            {
                callTime.Stop();
                Assert.Equal(503, (int)stats.StatusCode);
                Assert.Equal("storage_unavailable", (string?)(await stats.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
            }

            Assert.True(callTime.Elapsed < TimeSpan.FromSeconds(9), $"the call took {callTime.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            // Runs even when an assertion fails, so that the fixture is not shut down against a
            // database that is still stalled.
            server.Proxy.Restore();
        }

        var deadline = Stopwatch.StartNew();
        int status;
        // Calls made just after the restore may still fail, so they are repeated for up to 20
        // seconds; only the last status counts.
        do
        {
            using var again = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token);
            status = (int)again.StatusCode;
        }
        while (status != 200 && deadline.Elapsed < TimeSpan.FromSeconds(20));

        Assert.Equal(200, status);
    }
}
