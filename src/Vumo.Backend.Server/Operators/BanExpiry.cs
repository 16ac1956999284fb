namespace Vumo.Backend.Server.Operators;

/// <summary>
/// Brings a player's ranking entries back once his ban has run out. Every instance runs it; the
/// lift is one transaction that finds nothing left to do on the others. (His login is allowed
/// from the ban's end whether this has run or not.)
/// </summary>
internal sealed class BanExpiry(BackendService backend, ILogger<BanExpiry> log) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        var failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    var freed = await backend.LiftEndedBansAsync(stoppingToken);
                    if (freed.Count > 0 && log.IsEnabled(LogLevel.Information))
                    {
                        log.LogInformation("Bans ended for {Count} players; their entries are back in the rankings", freed.Count);
                    }

                    failing = false;
                }
                catch (Exception fault) when (fault is not OperationCanceledException)
                {
                    // The requests meeting the same outage answer 503; one line here is enough.
                    if (!failing)
                    {
                        log.LogWarning("Ended bans cannot be lifted right now ({Fault}); trying again every second", Hosting.LogText.Escape(fault.Message));
                    }

                    failing = true;
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
