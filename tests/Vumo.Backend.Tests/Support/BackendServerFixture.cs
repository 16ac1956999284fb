using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Tests.Support;

/// <summary>
/// The real backend server on a free loopback port, on its own SQLite file, with every log line
/// kept for the test to read. Subclasses change the settings.
/// </summary>
public class BackendServerFixture : IAsyncLifetime
{
    public const string Title = "4F2B9";

    private readonly TempFolder _folder = new();
    private WebApplication? _app;

    public ConcurrentQueue<string> LogLines { get; } = new();

    /// <summary>The server's clock, moved by hand.</summary>
    public ManualTime Clock { get; } = new();

    public string DatabasePath => _folder.File("backend.db");

    public string BaseUrl { get; private set; } = "";

    /// <summary>A client of the server: over loopback, or through <see cref="Handler"/> when in memory.</summary>
    public HttpClient Http { get; private set; } = new();

    /// <summary>
    /// The in-memory server's request handler, for a client of its own (<see cref="InMemoryBackendServer"/>);
    /// none for a server on a port.
    /// </summary>
    public HttpMessageHandler? Handler { get; private set; }

    public string TitleUrl(string path) => $"{BaseUrl}/api/v1/titles/{Title}{path}";

    /// <summary>The management address (<c>/metrics</c>), on a port of its own.</summary>
    public string ManagementUrl => Services.GetRequiredService<ManagementServer>().Urls[0].TrimEnd('/');

    /// <summary>The running server's services.</summary>
    public IServiceProvider Services => _app!.Services;

    /// <summary>Every route the running server has mapped.</summary>
    public IReadOnlyList<RouteEndpoint> Endpoints => [.. _app!.Services.GetServices<EndpointDataSource>().SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()];

    /// <summary>A client whose connections come from another loopback address (127.0.0.0/8 is all this machine).</summary>
    public static HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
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
    });

    // Verified scores and game tickets off: the other endpoints' tests see the best score stored
    // as the embedded backend stores it (the replay and ticket tests turn them on).
    protected virtual IEnumerable<string> Settings =>
    [
        "--Backend:RateLimit:PermitLimit=1000000",
        "--Backend:RequireVerifiedScores=false",
        "--Backend:RequireGameTickets=false",

        // Dozens of test servers start: none spends its first seconds re-playing made-up games.
        "--Backend:Replays:WarmUpSeconds=0",
    ];

    /// <summary>
    /// True to serve through the framework's in-memory test server in place of a port: the same
    /// pipeline, with no socket under it, for tests of what the service answers rather than how it
    /// is carried. <see cref="BaseUrl"/> then names a host only <see cref="Handler"/> and
    /// <see cref="Http"/> reach.
    /// </summary>
    protected virtual bool InMemory => false;

    /// <summary>Changes the server's services after its own are added (a later registration wins).</summary>
    protected virtual void Configure(WebApplicationBuilder builder)
    {
    }

    public virtual async Task InitializeAsync()
    {
        string[] args =
        [
            "--urls=http://127.0.0.1:0",
            "--Backend:Management:Urls=http://127.0.0.1:0",
            "--Backend:Provider=sqlite",
            $"--Backend:Database=Data Source={DatabasePath}",
            .. Settings,
        ];
        _app = await BackendServer.CreateAsync(args, builder =>
        {
            builder.Logging.AddProvider(new CollectingLoggerProvider(LogLines));
            builder.Services.AddSingleton<TimeProvider>(Clock);
            if (InMemory)
            {
                builder.WebHost.UseTestServer();
            }

            Configure(builder);
        });
        await _app.StartAsync();
        if (InMemory)
        {
            var server = _app.GetTestServer();
            Handler = server.CreateHandler();
            Http.Dispose();
            Http = new HttpClient(Handler, disposeHandler: false) { BaseAddress = server.BaseAddress };
            BaseUrl = server.BaseAddress.ToString().TrimEnd('/');
        }
        else
        {
            BaseUrl = _app.Urls.Single().TrimEnd('/');
        }
    }

    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        Handler?.Dispose();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        _folder.Dispose();
    }

    /// <summary>Registers a fresh account straight over HTTP; returns its token.</summary>
    public async Task<string> RegisterAsync(string username, string email, string password = "secret-pass")
    {
        using var response = await Http.PostAsJsonAsync(TitleUrl("/players/register"), new { username, email, password });
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        return (string)body!["sessionToken"]!;
    }

    /// <summary>Sends a request with an optional bearer token and raw JSON body.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string url, string? body, string? token)
    {
        using var request = new HttpRequestMessage(method, url);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (body is not null)
        {
            request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        }

        return await Http.SendAsync(request);
    }

    private sealed class CollectingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Collector(categoryName, lines);

        public void Dispose()
        {
        }

        private sealed class Collector(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
                => lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
