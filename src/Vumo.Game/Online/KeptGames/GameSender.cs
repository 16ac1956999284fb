using System.Globalization;
using System.Text.Json.Nodes;
using Vumo.Engine;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.KeptGames;

/// <summary>How the first try of a finished game's statistics came out.</summary>
public enum GameSendOutcome
{
    /// <summary>The service took the statistics (the replay follows).</summary>
    Sent,

    /// <summary>The service could not be reached or was busy: the game is kept and sent later.</summary>
    Kept,

    /// <summary>The service refused the game for good; it is not kept.</summary>
    Refused,
}

/// <summary>What the first try of a finished game's statistics came to.</summary>
/// <param name="Outcome">The outcome.</param>
/// <param name="Stored">The server function's answer, when sent.</param>
/// <param name="Error">Why it was not sent, when kept or refused.</param>
public sealed record GameSendReport(GameSendOutcome Outcome, JsonNode? Stored, BackendError? Error);

/// <summary>
/// Sends every finished game of a registered player to the service: its statistics, then its
/// replay. It belongs to the program, not to a screen: a game handed over keeps going out after its
/// scene is gone. Each game is kept on the device (<see cref="IKeptGameStore"/>) until the service
/// has it, so a game that could not be sent (no network, a busy or failing service) is sent when the
/// service answers again: when the menu logs in, at the next game over, or at a retry in the
/// background (after 5 s, doubling up to 5 minutes), within its ticket's lifetime. The ticket's game
/// id makes the service count a game sent twice once. Games go out one at a time, oldest first.
/// Everything runs on the main thread.
/// </summary>
public sealed class GameSender : IDisposable
{
    /// <summary>How long a game played without a ticket is kept for a service that takes it.</summary>
    public static readonly TimeSpan UnticketedLifetime = TimeSpan.FromDays(7);

    /// <summary>The most games kept; past it the oldest is dropped.</summary>
    public const int MaxKept = 200;

    private const string UpdatePlayerStatsFunction = "UpdatePlayerStats";
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(5);

    // A service that asks for a longer wait (Retry-After) gets it, up to this.
    private static readonly TimeSpan LongestAskedWait = TimeSpan.FromMinutes(30);

    private readonly IBackendClient _backend;
    private readonly IReplayClient? _replays;
    private readonly IKeptGameStore _store;
    private readonly MainThreadQueue _mainThread;
    private readonly DebugLog _log;
    private readonly TimeProvider _time;
    private readonly Func<SavedAccount?>? _account;
    private readonly List<KeptGame> _kept;
    private readonly Dictionary<string, Action<GameSendReport>> _waiting = [];
    private ITimer? _retry;
    private TimeSpan _nextRetry = FirstRetry;
    private bool _busy;
    private bool _disposed;

    /// <summary>A sender over <paramref name="store"/>, picking up the games it kept before.</summary>
    public GameSender(IBackendClient backend, IKeptGameStore store, MainThreadQueue mainThread, DebugLog log, IReplayClient? replays = null, Func<SavedAccount?>? account = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(log);
        _backend = backend;
        _store = store;
        _mainThread = mainThread;
        _log = log;
        _replays = replays;
        _account = account;
        _time = time ?? TimeProvider.System;
        _kept = [.. store.LoadAll().OrderBy(g => g.FinishedAt)];
    }

    /// <summary>
    /// The game's sender: the program's, or, in a game built without one (tests, tools), one made
    /// on first use over the game's own backend, kept in memory.
    /// </summary>
    public static GameSender For(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Services.TryGet<GameSender>() is { } sender)
        {
            return sender;
        }

        var services = context.Services;
        sender = new GameSender(
            services.Get<IBackendClient>(),
            new InMemoryKeptGameStore(),
            context.MainThread,
            context.Log,
            services.TryGet<IReplayClient>(),
            () => services.TryGet<IPreferenceStore>() is { } prefs && services.TryGet<ICredentialStorage>() is { } credentials ? SavedAccountReader.Read(prefs, credentials) : null);
        services.Add(sender);
        return sender;
    }

    /// <summary>The games not yet wholly sent.</summary>
    public IReadOnlyList<KeptGame> Kept => _kept;

    /// <summary>A name for a new kept game, unique on this device.</summary>
    public string NewId() => string.Create(CultureInfo.InvariantCulture, $"{_time.GetUtcNow():yyyyMMdd'T'HHmmssfff}-{Guid.NewGuid():N}");

    /// <summary>
    /// Keeps <paramref name="game"/> and sends it (after any game kept before it).
    /// <paramref name="report"/> hears once how its statistics' first try came out.
    /// </summary>
    public void Send(KeptGame game, Action<GameSendReport>? report = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (_disposed)
        {
            return;
        }

        while (_kept.Count >= MaxKept)
        {
            _log.LogWarning($"Too many games kept to send; the oldest ({_kept[0].Id}) is dropped.");
            Forget(_kept[0]);
        }

        _kept.Add(game);
        Save(game);
        if (report is not null)
        {
            _waiting[game.Id] = report;
        }

        SendKept();
    }

    /// <summary>Sends what is kept, now: the service may answer again (the menu logged in, a game ended, a retry).</summary>
    public void SendKept()
    {
        if (_disposed)
        {
            return;
        }

        // One game at a time: the rest follow once the one under way has its answer.
        if (_busy)
        {
            return;
        }

        DropExpired();
        if (_kept.Count == 0)
        {
            _nextRetry = FirstRetry;
            return;
        }

        if (!_backend.IsLoggedIn)
        {
            LogInThenSend();
            return;
        }

        var game = _kept[0];
        _busy = true;
        if (game.StatisticsSent)
        {
            SendReplay(game);
        }
        else
        {
            SendStatistics(game);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _retry?.Dispose();
        (_store as IDisposable)?.Dispose();
    }

    private void SendStatistics(KeptGame game)
    {
        var parameter = new JsonObject
        {
            ["vumohighscore"] = game.Best,
            ["vumoplayedtimesall"] = game.PlayedAll,
            ["vumolayedtimesseason"] = game.PlayedSeason,
        };
        if (game.IsTicketed)
        {
            parameter["gameId"] = game.GameId;
        }

        var request = new ExecuteServerFunctionRequest
        {
            FunctionName = UpdatePlayerStatsFunction,
            FunctionParameter = parameter,
            GeneratePlayStreamEvent = true,
        };
        _backend.ExecuteServerFunction(
            request,
            result =>
            {
                if (!game.IsTicketed && result.FunctionResult?["counted"] is JsonValue counted && counted.GetValueKind() == System.Text.Json.JsonValueKind.False)
                {
                    CountOnTicket(game);
                    return;
                }

                Report(game, new GameSendReport(GameSendOutcome.Sent, result.FunctionResult, null));
                var sent = game with { StatisticsSent = true };
                Replace(game, sent);
                SendReplay(sent);
            },
            error =>
            {
                if (SendFailures.IsAlreadyCounted(error))
                {
                    // Sent before, its answer lost: the service has it.
                    Report(game, new GameSendReport(GameSendOutcome.Sent, null, null));
                    var sent = game with { StatisticsSent = true };
                    Replace(game, sent);
                    SendReplay(sent);
                }
                else if (SendFailures.IsRetryable(error))
                {
                    Report(game, new GameSendReport(GameSendOutcome.Kept, null, error));
                    RetryLater(error);
                }
                else
                {
                    _log.LogWarning($"A kept game was refused and is dropped: {error.GenerateErrorReport()}");
                    Report(game, new GameSendReport(GameSendOutcome.Refused, null, error));
                    Done(game);
                }
            });
    }

    // A service that counts ticketed games only took a game played without a ticket (started
    // offline) and counted nothing. A ticket drawn now makes it count once, as the player was told
    // ("unranked"); its replay was played on another seed and can never rank, so it is not sent.
    private void CountOnTicket(KeptGame game)
    {
        _backend.RequestGameTicket(
            new RequestGameTicketRequest { Mode = GameTicketMode.Normal },
            ticket =>
            {
                var ticketed = game with { GameId = ticket.GameId, Replay = null };
                Replace(game, ticketed);
                SendStatistics(ticketed);
            },
            error =>
            {
                if (SendFailures.IsRetryable(error))
                {
                    Report(game, new GameSendReport(GameSendOutcome.Kept, null, error));
                    RetryLater(error);
                    return;
                }

                _log.LogWarning($"A game played offline could not be counted and is dropped: {error.GenerateErrorReport()}");
                Report(game, new GameSendReport(GameSendOutcome.Refused, null, error));
                Done(game);
            });
    }

    private void SendReplay(KeptGame game)
    {
        if (game.Replay is not { } file || _replays is null)
        {
            Done(game);
            return;
        }

        _replays.UploadReplay(
            new UploadReplayRequest { Replay = file },
            result =>
            {
                _log.Log(string.Create(CultureInfo.InvariantCulture, $"Replay verified: {result.Score}"));
                Done(game);
            },
            error =>
            {
                if (SendFailures.IsRetryable(error))
                {
                    RetryLater(error);
                    return;
                }

                _log.LogWarning(error.GenerateErrorReport());
                Done(game);
            });
    }

    // The game reached the service (or never can): forgotten, and the next one goes.
    private void Done(KeptGame game)
    {
        Forget(game);
        _busy = false;
        _nextRetry = FirstRetry;
        SendKept();
    }

    private void LogInThenSend()
    {
        if (_account?.Invoke() is not { } account)
        {
            // A guest, or an account signed out: the games wait for a login.
            foreach (var game in _kept)
            {
                Report(game, new GameSendReport(GameSendOutcome.Kept, null, null));
            }

            return;
        }

        _busy = true;
        _backend.LoginWithEmail(
            new LoginWithEmailRequest { Email = account.Email, Password = account.Password },
            _ =>
            {
                _busy = false;
                SendKept();
            },
            error =>
            {
                foreach (var game in _kept)
                {
                    Report(game, new GameSendReport(GameSendOutcome.Kept, null, error));
                }

                if (SendFailures.IsUnreachable(error))
                {
                    RetryLater(error);
                }
                else
                {
                    // The saved password is refused: nothing more until the player logs in again.
                    _busy = false;
                }
            });
    }

    // After 5 s, doubling up to 5 minutes; or as long as the service asked, when that is longer.
    private void RetryLater(BackendError? error)
    {
        _busy = false;
        foreach (var game in _kept)
        {
            Report(game, new GameSendReport(GameSendOutcome.Kept, null, null));
        }

        if (_disposed)
        {
            // The program is closing: what is kept goes out at the next start.
            return;
        }

        var delay = error?.RetryAfter is { } asked && asked > _nextRetry ? (asked < LongestAskedWait ? asked : LongestAskedWait) : _nextRetry;
        _nextRetry = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, _nextRetry.Ticks * 2));
        _retry?.Dispose();
        _retry = _time.CreateTimer(_ => _mainThread.Enqueue(SendKept), null, delay, Timeout.InfiniteTimeSpan);
    }

    private void DropExpired()
    {
        var now = _time.GetUtcNow();
        foreach (var game in _kept.Where(g => g.ExpiresAt < now).ToList())
        {
            _log.LogWarning($"A kept game could not be sent before {game.ExpiresAt:u} and is dropped.");
            Report(game, new GameSendReport(GameSendOutcome.Refused, null, null));
            Forget(game);
        }
    }

    private void Report(KeptGame game, GameSendReport report)
    {
        if (_waiting.Remove(game.Id, out var listener))
        {
            listener(report);
        }
    }

    private void Replace(KeptGame old, KeptGame updated)
    {
        var at = _kept.IndexOf(old);
        if (at >= 0)
        {
            _kept[at] = updated;
        }

        Save(updated);
    }

    private void Forget(KeptGame game)
    {
        _kept.Remove(game);
        _waiting.Remove(game.Id);
        try
        {
            _store.Remove(game.Id);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"A sent game could not be removed from the device: {fault.Message}");
        }
    }

    private void Save(KeptGame game)
    {
        try
        {
            _store.Save(game);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"A finished game could not be kept on the device: {fault.Message}");
        }
    }
}
