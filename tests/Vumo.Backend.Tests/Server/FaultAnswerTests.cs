/*
 * Makes the server's clock throw and checks what callers and the log get from it. The test flips
 * Failing on the FaultingClock that FaultingClockServer registered in the server's container,
 * sends three registrations, and turns the clock back before it asserts. Each answer must be the
 * same plain 500 without the exception's text, while the log holds one stack for all three and a
 * request line for each.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>A server whose clock can be made to throw, a fault in the service's own code.</summary>
public sealed class FaultingClockServer : BackendServerFixture
{
    public FaultingClock FaultingClock { get; } = new();

    /// <summary>
    /// Registers the very instance the test holds, so setting its flag reaches the running server.
    /// </summary>
    protected override void Configure(WebApplicationBuilder builder) => builder.Services.AddSingleton<TimeProvider>(FaultingClock);
}

/// <summary>Throws from <see cref="GetUtcNow"/> while <see cref="Failing"/>, with a new message each time.</summary>
public sealed class FaultingClock : TimeProvider
{
    /// <summary>
    /// Counted with Interlocked because requests may fail at the same time. The number makes every
    /// message differ, so logging once cannot rest on equal messages.
    /// </summary>
    private int _faults;
    /// <summary>
    /// Volatile because the test's thread sets it while request threads read it.
    /// </summary>
    private volatile bool _failing;

    public bool Failing
    {
        get => _failing;
        set => _failing = value;
    }

    public override DateTimeOffset GetUtcNow()
        => Failing ? throw new InvalidOperationException($"clock fault number {Interlocked.Increment(ref _faults)}") : base.GetUtcNow();
}

/// <summary>How a fault in the service's own code is answered and logged.</summary>
public sealed class FaultAnswerTests(FaultingClockServer server) : IClassFixture<FaultingClockServer>
{
    [Fact]
    public async Task A_fault_is_answered_500_internal_error_and_its_stack_logged_once_by_the_service_alone()
    {
        server.FaultingClock.Failing = true;
        var answers = new List<(int Status, string Body)>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var name = "fault" + Guid.NewGuid().ToString("N")[..8];
                using var response = await server.Http.PostAsJsonAsync(server.TitleUrl("/players/register"), new { username = name, email = name + "@example.org", password = "secret-pass" });
                answers.Add(((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
            }
        }
        finally
        {
            // Reset even when a request throws: the health check below and the shared server need
            // a working clock.
            server.FaultingClock.Failing = false;
        }

        Assert.All(answers, a =>
        {
            Assert.Equal(500, a.Status);
            Assert.Equal("{\"error\":\"internal_error\",\"message\":\"The game backend failed to handle the request.\"}", a.Body);
        });
        // One copy serves all the checks below, so lines the server adds meanwhile cannot make
        // them disagree.
        var lines = server.LogLines.ToArray();
        var faults = lines.Where(l => l.Contains("Unhandled fault in POST /api/v1/titles/4F2B9/players/register (logged once)", StringComparison.Ordinal)).ToList();
        var fault = Assert.Single(faults);
        Assert.Contains("clock fault number", fault, StringComparison.Ordinal);
        Assert.Contains("   at ", fault, StringComparison.Ordinal);
        // Searched over all lines, not just the service's own, so a second stack written by the
        // framework would fail here.
        Assert.Single(lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
        Assert.Equal(3, lines.Count(l => l.Contains("POST /api/v1/titles/4F2B9/players/register 500", StringComparison.Ordinal)));

        using var healthy = await server.Http.GetAsync(server.BaseUrl + "/healthz");
        Assert.Equal(200, (int)healthy.StatusCode);
    }
}
