using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OpenTelemetry.Metrics;
using Vumo.Backend.Server.Contracts;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// The management address (<c>Backend:Management:Urls</c>): a web server of its own beside the
/// players' one, serving <c>GET /metrics</c> in the Prometheus text format and nothing else. The
/// players' addresses never answer <c>/metrics</c>, so a reverse proxy that passes the game's
/// traffic through cannot expose it. It starts and stops with the service.
/// </summary>
public sealed class ManagementServer(BackendServerSettings settings, MeterProvider meters, ILoggerFactory loggers) : IHostedService, IAsyncDisposable
{
    /// <summary>The path of the Prometheus scrape.</summary>
    public const string MetricsPath = "/metrics";

    private WebApplication? _app;

    /// <summary>The addresses the management server listens on, once started (with the ports given when 0 was asked for).</summary>
    public IReadOnlyList<string> Urls { get; private set; } = [];

    /// <inheritdoc />
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(loggers);
        builder.WebHost.UseUrls([.. settings.ManagementUrls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 0;
            kestrel.ConfigureEndpointDefaults(listen => ServerRefusalBodies.Use(listen));
        });
        var app = builder.Build();
        app.UseOpenTelemetryPrometheusScrapingEndpoint(meters, context => context.Request.Path == MetricsPath && HttpMethods.IsGet(context.Request.Method), MetricsPath, null, null);
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return context.Response.WriteAsJsonAsync(new ErrorResponse("not_found", "The management address serves GET /metrics only."));
        });

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception unusable) when (unusable is IOException or InvalidOperationException)
        {
            await app.DisposeAsync();
            throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:Management:Urls cannot be listened on ({LogText.Escape(unusable.Message)}).");
        }

        _app = app;
        Urls = [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []];
    }

    /// <inheritdoc />
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app is not null)
        {
            await _app.StopAsync(cancellationToken);
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
            _app = null;
        }
    }
}
