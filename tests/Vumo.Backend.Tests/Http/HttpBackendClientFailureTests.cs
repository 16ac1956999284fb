/*
 * Drives HttpBackendClient into failures and checks the status, code and report text that reach
 * the failure callback. Nearly all tests go through LoginFails, which sends one login and returns
 * its error. The failures come from refused addresses, from TcpListener sockets that are closed or
 * silent, and from the shared CannedServer, whose answer is set before the call. A status of 0
 * means that no HTTP answer was received.
 */
using System.Net;
using System.Net.Sockets;
using Vumo.Backend.Tests.Support;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;
using Vumo.Platform.Backend.Http;

namespace Vumo.Backend.Tests.Http;

/// <summary>
/// The HTTP client when the service is wrong, absent or silent: every such call still ends in
/// exactly one failure callback with a report that says what happened.
/// </summary>
public sealed class HttpBackendClientFailureTests(CannedServer canned) : IClassFixture<CannedServer>
{
    /// <summary>
    /// The client and CallbackPump must be given the same queue, since the callbacks travel through
    /// it. xUnit builds a new instance of the class for each test case, so no callback carries
    /// over.
    /// </summary>
    private readonly MainThreadQueue _queue = new();

    /// <summary>
    /// Sends one login and returns the error given to the failure callback. On the way it checks
    /// two rules for every failure: the client is not left logged in, and the password does not
    /// appear in the report. With a null timeout the client is left to its own default.
    /// </summary>
    private BackendError LoginFails(string baseUrl, TimeSpan? timeout = null)
    {
        using var client = new HttpBackendClient(baseUrl, _queue, timeout) { TitleId = BackendTitle.Configured };
        var error = CallbackPump.Call<LoginResult>(_queue, (ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest { Email = "a@b.c", Password = "hidden-pass" }, ok, fail)).Failed;
        Assert.False(client.IsLoggedIn);
        Assert.DoesNotContain("hidden-pass", error.GenerateErrorReport(), StringComparison.Ordinal);
        return error;
    }

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("http://192.168.1.20:5080")]
    [InlineData("http://10.0.0.1")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("not a url")]
    [InlineData("127.0.0.1:5080")]
    public void Plain_http_to_another_machine_and_other_odd_addresses_are_refused_without_sending(string url)
    {
        // The reason from the parser is kept and compared with the client's message below, so the
        // client has to pass it on unchanged. Status 0 with "address_refused" marks a refusal made
        // before any answer.
        Assert.False(BackendUrl.TryParse(url, out _, out var reason));
        var error = LoginFails(url);
        Assert.Equal((0, "address_refused", reason), (error.HttpStatus, error.ErrorCode, error.ErrorMessage));
    }

    /// <summary>
    /// Plain http passes only for the loopback host, written here as a name, in IPv4 and in IPv6.
    /// Https passes for another host, with or without a path.
    /// </summary>
    [Theory]
    [InlineData("https://backend.example.com")]
    [InlineData("https://backend.example.com/vumo/")]
    [InlineData("http://localhost:5080")]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://[::1]:5080")]
    public void Https_anywhere_and_plain_http_to_this_machine_are_taken(string url)
        => Assert.True(BackendUrl.TryParse(url, out _, out _));

    [Fact]
    public void A_refused_connection_is_a_network_failure()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Binding to port 0 and stopping at once yields a port number on which nothing listens any
        // more, so the connection is refused rather than left waiting.
        listener.Stop();

        var error = LoginFails($"http://127.0.0.1:{port}");

        Assert.Equal((0, "network_error"), (error.HttpStatus, error.ErrorCode));
        Assert.Contains("could not be reached", error.GenerateErrorReport(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_that_does_not_resolve_is_a_failure()
    {
        // ".invalid" never resolves; without a resolver at hand the short timeout answers instead.
        var error = LoginFails("https://vumo-backend.invalid", TimeSpan.FromSeconds(5));
        Assert.Contains(error.ErrorCode, new[] { "network_error", "timeout" });
    }

    [Fact]
    public void A_server_that_never_answers_runs_the_failure_callback_at_the_timeout()
    {
        // The listener is started but never accepts. The system still completes the connection
        // from its backlog, so the request goes out and only the timeout can end the call.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var error = LoginFails($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}", TimeSpan.FromMilliseconds(300));
            Assert.Equal((0, "timeout"), (error.HttpStatus, error.ErrorCode));
            // The 300 milliseconds passed in appear in the report as 0.3 seconds.
            Assert.Contains("did not answer within 0.3 seconds", error.GenerateErrorReport(), StringComparison.Ordinal);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void The_default_timeout_is_ten_seconds() => Assert.Equal(TimeSpan.FromSeconds(10), HttpBackendClient.DefaultTimeout);

    /// <summary>
    /// An error code in the body wins over the general one: 503 with "maintenance" keeps that code,
    /// while 500 and 502 with unreadable bodies become "server_error". A 2xx answer is a failure
    /// too unless it holds both a session token and a player id of the right type, so 201 with only
    /// a token is "bad_response". The 307 must surface as "http_error", which shows that the
    /// redirect is not followed.
    /// </summary>
    [Theory]
    [InlineData(500, "oops", "server_error")]
    [InlineData(502, "<html>bad gateway</html>", "server_error")]
    [InlineData(503, "{\"error\":\"maintenance\",\"message\":\"Back soon.\"}", "maintenance")]
    [InlineData(200, "not json at all", "bad_response")]
    [InlineData(200, "[]", "bad_response")]
    [InlineData(200, "{\"sessionToken\":5,\"playerId\":\"P\"}", "bad_response")]
    [InlineData(200, "{\"playerId\":\"P\"}", "bad_response")]
    [InlineData(200, "", "bad_response")]
    [InlineData(204, "", "bad_response")]
    [InlineData(201, "{\"sessionToken\":\"T\"}", "bad_response")]
    [InlineData(307, "", "http_error")]
    [InlineData(418, "", "http_error")]
    public void Answers_that_are_not_the_contract_become_failures(int status, string body, string code)
    {
        canned.Status = status;
        canned.Body = body;

        var error = LoginFails(canned.BaseUrl);

        Assert.Equal(code, error.ErrorCode);
        Assert.Equal(status, error.HttpStatus);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), error.GenerateErrorReport(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The -1 stands for no delay, because an attribute argument can't be a TimeSpan. "7" is read
    /// as seconds and must arrive as a TimeSpan of 7 seconds.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData(null, -1)]
    public void A_busy_services_retry_after_reaches_the_caller(string? header, int seconds)
    {
        canned.Status = 429;
        canned.Body = "{\"error\":\"verification_busy\",\"message\":\"Busy.\"}";
        canned.RetryAfter = header;
        try
        {
            var error = LoginFails(canned.BaseUrl);

            Assert.Equal("verification_busy", error.ErrorCode);
            Assert.Equal(seconds < 0 ? null : TimeSpan.FromSeconds(seconds), error.RetryAfter);
        }
        finally
        {
            // The server is shared by the tests of this class, so the header would otherwise stay
            // on later answers. Status and Body need no reset, because each test that uses the
            // server sets both first.
            canned.RetryAfter = null;
        }
    }
}
