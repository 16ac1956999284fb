/*
 * Runs a real web application on a loopback port and answers each request from its settable
 * properties. xUnit awaits InitializeAsync before the tests that share the fixture and
 * DisposeAsync after them, so BaseUrl is filled by the time a test reads it. The handler reads the
 * properties when a request arrives, so a test sets them before it calls, and they keep their
 * values for the next test.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vumo.Backend.Tests.Http;

/// <summary>A loopback web server that answers every request with what the test sets.</summary>
public sealed class CannedServer : IAsyncLifetime
{
    private WebApplication? _app;

    public int Status { get; set; } = 200;

    public string Body { get; set; } = "";

    public string ContentType { get; set; } = "application/json";

    /// <summary>A Retry-After header to answer with, or none.</summary>
    public string? RetryAfter { get; set; }

    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(async context =>
        {
            context.Response.StatusCode = Status;
            if (Status is 301 or 302 or 307)
            {
                // A client that followed this redirect would leave the loopback server and not
                // report the 307 itself.
                context.Response.Headers.Location = "http://192.0.2.1/elsewhere";
            }

            if (RetryAfter is { } wait)
            {
                context.Response.Headers.RetryAfter = wait;
            }

            context.Response.ContentType = ContentType;
            await context.Response.WriteAsync(Body);
        });
        await _app.StartAsync();
        BaseUrl = _app.Urls.Single();
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}
