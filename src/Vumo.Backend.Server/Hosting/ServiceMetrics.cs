using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Vumo.Backend.Diagnostics;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// The service's metrics: the framework's request meters (count and latency by route and status),
/// the backend's own (verification queue and times, database failures) and the PostgreSQL
/// driver's (connection pool, failed commands), kept by OpenTelemetry for the Prometheus
/// scrape on the management address and read in-process by the operators' dashboard.
/// </summary>
internal static class ServiceMetrics
{
    /// <summary>The PostgreSQL driver's meter: pool usage and limits, waits for a connection, command durations and failures.</summary>
    public const string NpgsqlMeter = "Npgsql";

    public static IServiceCollection AddServiceMetrics(this IServiceCollection services)
    {
        services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("vumo-backend")).WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddMeter(BackendTelemetry.MeterName, NpgsqlMeter, BackendServer.RankingMeterName)
            .AddPrometheusExporter());
        services.AddSingleton<DashboardMetrics>();
        services.AddHostedService<ManagementServer>();
        services.AddSingleton(sp => sp.GetServices<IHostedService>().OfType<ManagementServer>().Single());
        return services;
    }
}
