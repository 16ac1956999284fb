using System.Text.Json.Nodes;
using Vumo.Backend;
using Vumo.Backend.Storage;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;

namespace Vumo.Platform.Backend.Embedded;

/// <summary>
/// The default backend client: the backend core runs inside the game against a SQLite file in
/// the data directory, on a worker thread; no port is opened. It serves the game's configured
/// title, and answers with the same refusals (status, code, message) as the hosted service.
/// </summary>
public sealed partial class EmbeddedBackendClient : BackendClientBase, IDisposable
{
    /// <summary>The database file's name in the data directory.</summary>
    public const string DatabaseFileName = "vumo-backend.db";

    private readonly JobQueue _worker = new();
    private readonly string _databasePath;
    private readonly BackendOptions _options;
    private readonly TimeProvider _time;
    private bool _unusableLogged;
    private SqlBackendStore? _store;
    private BackendService? _service;

    /// <summary>
    /// A client on the SQLite file <paramref name="databasePath"/> (created and migrated on first use).
    /// A file that cannot be used (corrupt, truncated, not a database) is left as it is and named
    /// once in <paramref name="log"/>; every call then fails with <c>storage_unavailable</c>. Other
    /// faults inside the backend go to the log too.
    /// </summary>
    public EmbeddedBackendClient(string databasePath, MainThreadQueue mainThread, TimeProvider? time = null, DebugLog? log = null)
        : base(mainThread, log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        _databasePath = Path.GetFullPath(databasePath);
        _options = new BackendOptions { Titles = [BackendTitle.Configured] };
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The database file.</summary>
    public string DatabasePath => _databasePath;

    /// <summary>Takes no more calls and gives the queued ones <see cref="BackendClientBase.ExitDrainTime"/> to finish before the database closes.</summary>
    public void Dispose()
    {
        if (!_worker.Stop(ExitDrainTime))
        {
            // The worker still holds the store; closing it under a running write would lose more.
            Log.LogWarning($"The local backend did not finish its pending work within {ExitDrainTime.TotalSeconds:0} s; it is left to the process exit.");
            return;
        }

        _service?.Dispose();
        _store?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _verification?.Dispose();
    }

    internal override bool Schedule(Func<Task> job) => _worker.TryPost(job);

    internal override Task<SessionGrant> LoginAsync(CallContext call, string email, string password, CancellationToken cancellationToken)
        => Run(backend => backend.LoginAsync(call.TitleId, email, password, cancellationToken));

    internal override Task<SessionGrant> RegisterAsync(CallContext call, string username, string email, string password, CancellationToken cancellationToken)
        => Run(backend => backend.RegisterAsync(call.TitleId, username, email, password, cancellationToken));

    internal override Task<string> UpdateDisplayNameAsync(CallContext call, string displayName, CancellationToken cancellationToken)
        => Run(async backend => await backend.UpdateDisplayNameAsync(await Authenticate(backend, call, cancellationToken), displayName, cancellationToken));

    internal override Task SetContactEmailAsync(CallContext call, string email, CancellationToken cancellationToken)
        => Run(async backend =>
        {
            await backend.SetContactEmailAsync(await Authenticate(backend, call, cancellationToken), email, cancellationToken);
            return true;
        });

    internal override Task<IReadOnlyList<StatisticValue>> GetStatisticsAsync(CallContext call, CancellationToken cancellationToken)
        => Run<IReadOnlyList<StatisticValue>>(async backend =>
        {
            var rows = await backend.GetStatisticsAsync(await Authenticate(backend, call, cancellationToken), cancellationToken);
            return [.. rows.Select(r => new StatisticValue(r.Name, r.Value))];
        });

    internal override Task<JsonNode?> ExecuteFunctionAsync(CallContext call, string functionName, JsonObject? parameter, bool recordEvent, CancellationToken cancellationToken)
        => Run<JsonNode?>(async backend => await backend.ExecuteFunctionAsync(await Authenticate(backend, call, cancellationToken), functionName, parameter, recordEvent, cancellationToken));

    internal override Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(CallContext call, string statisticName, int start, int max, string? season, CancellationToken cancellationToken)
        => Run<IReadOnlyList<LeaderboardEntry>>(async backend =>
        {
            var rows = await backend.GetLeaderboardAsync(await Authenticate(backend, call, cancellationToken), statisticName, season, start, max, cancellationToken);
            return [.. rows.Select(Entry)];
        });

    internal override Task<GetLeaderboardAroundPlayerResult> GetAroundPlayerAsync(CallContext call, string statisticName, int max, string? season, CancellationToken cancellationToken)
        => Run(async backend =>
        {
            var around = await backend.GetLeaderboardAroundPlayerAsync(await Authenticate(backend, call, cancellationToken), statisticName, max, season, cancellationToken);
            return new GetLeaderboardAroundPlayerResult(around.Player is { } own ? Entry(own) : null, [.. around.Entries.Select(Entry)]);
        });

    internal override Task LogoutAsync(CallContext call, CancellationToken cancellationToken)
        => Run(async backend =>
        {
            await backend.LogoutAsync(call.TitleId, call.SessionToken, cancellationToken);
            return true;
        });

    private static LeaderboardEntry Entry(LeaderboardRow row) => new(row.Position, row.DisplayName, row.Value);

    private static Task<PlayerSession> Authenticate(BackendService backend, CallContext call, CancellationToken cancellationToken)
        => backend.AuthenticateAsync(call.TitleId, call.SessionToken, cancellationToken);

    /// <summary>Runs one operation on the worker thread, opening the database first if needed, and maps refusals and faults.</summary>
    private async Task<T> Run<T>(Func<BackendService, Task<T>> operation)
    {
        BackendService backend;
        try
        {
            backend = await OpenAsync();
        }
        catch (Exception fault) when (fault is not BackendCallFailure)
        {
            var message = $"The game's local backend database ({_databasePath}) cannot be used: {fault.Message}";
            if (!_unusableLogged)
            {
                // Once per run: every later call meets the same file. The file is kept for repair.
                _unusableLogged = true;
                Log.LogError(message + " The file is kept as it is; accounts, statistics and the ranking are unavailable until it is repaired or removed.");
            }

            throw new BackendCallFailure(503, "storage_unavailable", message);
        }

        try
        {
            return await operation(backend);
        }
        catch (BackendRefusalException refusal)
        {
            throw new BackendCallFailure(refusal.Status, refusal.Code, refusal.Message) { Until = refusal.Until, RetryAfter = refusal.RetryAfter };
        }
        catch (Exception fault) when (fault is not BackendCallFailure && StorageFault.IsUnavailable(fault))
        {
            Log.LogError($"The game's local backend database cannot be used right now: {fault}");
            throw new BackendCallFailure(503, "storage_unavailable", "The game's local backend database cannot be used right now: " + fault.Message);
        }
        catch (Exception fault) when (fault is not BackendCallFailure)
        {
            Log.LogError($"The game's local backend failed: {fault}");
            throw new BackendCallFailure(500, "internal_error", "The game's local backend failed: " + fault.Message);
        }
    }

    // Only the worker thread gets here, so the lazily opened store needs no lock. A failed open is
    // tried again by the next call (the folder may have become writable).
    private async Task<BackendService> OpenAsync()
    {
        if (_service is not null)
        {
            return _service;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(_databasePath)!);
        var store = SqlBackendStore.SqliteFile(_databasePath);
        try
        {
            await store.MigrateAsync();
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }

        _store = store;
        _service = new BackendService(store, _options, _time) { Verification = Verification, Claims = new Vumo.Verification.GameReplayClaims() };
        return _service;
    }
}
