/*
 * Checks how GameSender delivers finished games: statistics first, then the replay, with the game
 * kept in the store until both are done. The sender, the fake backend and the fake replay client
 * share one MainThreadQueue, so an answer or a due retry takes effect only once Answer drains it.
 * Time moves only through the manual clock. A typical test sends a game, answers the waiting call,
 * drains, advances the clock, drains again and then looks at the store and the recorded calls.
 */
using System.Text.Json.Nodes;
using Vumo.Engine.Logging;
using Vumo.Engine.Threading;
using Vumo.Game.Online.KeptGames;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Online.KeptGames;

/// <summary>The program's sender of finished games: kept when the service cannot take them, sent when it answers again, counted once.</summary>
public sealed class GameSenderTests
{
    private static readonly DateTimeOffset Noon = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// One queue for both fakes and the sender, so that a single drain delivers whatever is
    /// waiting.
    /// </summary>
    private readonly MainThreadQueue _mainThread = new();
    private readonly ManualClock _clock = new(Noon);
    private readonly InMemoryKeptGameStore _store = new();
    private readonly FakeBackendClient _backend;
    private readonly FakeReplayClient _replays;
    private readonly MemoryLogSink _logSink = new();

    public GameSenderTests()
    {
        // Logged in by default, so that a send goes straight to the statistics call; the login
        // tests switch this off first.
        _backend = new FakeBackendClient(_mainThread) { LoggedIn = true };
        _replays = new FakeReplayClient(_mainThread);
    }

    /// <summary>
    /// Without an account function the sender has no saved login to fall back on. Tests hold the
    /// sender in a using declaration so that it is disposed when they end.
    /// </summary>
    private GameSender Sender(Func<SavedAccount?>? account = null)
        => new(_backend, _store, _mainThread, new DebugLog(_logSink), _replays, account, _clock);

    /// <summary>
    /// The one score fills two parameters. Unless told otherwise, the game expires six hours after
    /// Noon, so the short clock steps in these tests do not reach its expiry.
    /// </summary>
    private static KeptGame Game(string id, string gameId = "9f3c", int score = 2500, DateTimeOffset? expires = null, byte[]? replay = null)
        => new(id, gameId, score, score, 4, 2, Noon, expires ?? Noon.AddHours(6), StatisticsSent: false, replay ?? [1, 2, 3]);

    private void Answer() => _mainThread.Drain();

    /// <summary>
    /// Looked up again on each use, so after a retry or a move to the next game it means the newest
    /// call, not the one answered before.
    /// </summary>
    private FakeBackendClient.PendingCall LastStatistics => _backend.CallsTo("ExecuteServerFunction")[^1];

    [Fact]
    public void A_game_the_busy_service_could_not_take_is_kept_and_goes_out_at_the_retry_statistics_then_replay()
    {
        using var sender = Sender();
        var reports = new List<GameSendOutcome>();
        sender.Send(Game("a"), r => reports.Add(r.Outcome));
        var first = (JsonObject)((ExecuteServerFunctionRequest)LastStatistics.Request).FunctionParameter!;
        Assert.Equal("9f3c", first["gameId"]!.GetValue<string>());

        LastStatistics.Fail(429, "verification_busy");
        Answer();
        Assert.Equal([GameSendOutcome.Kept], reports);
        Assert.Single(_store.LoadAll());

        // The retry is due after five seconds: at four there is still one call, at five there are
        // two.
        _clock.Advance(TimeSpan.FromSeconds(4));
        Answer();
        Assert.Single(_backend.CallsTo("ExecuteServerFunction"));
        _clock.Advance(TimeSpan.FromSeconds(1));
        Answer();
        Assert.Equal(2, _backend.CallsTo("ExecuteServerFunction").Count);

        LastStatistics.Succeed(new ExecuteServerFunctionResult("UpdatePlayerStats", new JsonObject()));
        Answer();
        // The kept entry is marked as soon as the statistics are accepted, so a later attempt
        // would send the replay alone and not count the game again.
        Assert.True(Assert.Single(_store.LoadAll()).StatisticsSent, "only the replay is left");
        Assert.Single(_replays.Uploads).Succeed(new UploadReplayResult(true, 2500));
        Answer();

        Assert.Empty(_store.LoadAll());
        Assert.Contains("Replay verified: 2500", _logSink.Messages);
        Assert.Equal([GameSendOutcome.Kept], reports); // heard once, at the first try
    }

    [Fact]
    public void A_busy_service_that_asks_for_a_longer_wait_gets_it()
    {
        using var sender = Sender();
        sender.Send(Game("a"));
        // The 40 seconds in the error replace the usual five: nothing goes out at 39, and the
        // second call comes at 40.
        LastStatistics.Fail(new BackendError("ExecuteServerFunction", 429, "verification_busy", "Busy.") { RetryAfter = TimeSpan.FromSeconds(40) });
        Answer();

        _clock.Advance(TimeSpan.FromSeconds(39));
        Answer();
        Assert.Single(_backend.CallsTo("ExecuteServerFunction"));
        _clock.Advance(TimeSpan.FromSeconds(1));
        Answer();
        Assert.Equal(2, _backend.CallsTo("ExecuteServerFunction").Count);
    }

    [Fact]
    public void A_game_sent_twice_is_taken_as_counted_and_its_replay_still_goes()
    {
        using var sender = Sender();
        sender.Send(Game("a"));

        // 409 means the service already has these statistics, so the sender treats it like a
        // success: it marks the game and moves on to the replay.
        LastStatistics.Fail(409, "game_already_counted");
        Answer();

        Assert.Single(_replays.Uploads);
        Assert.True(Assert.Single(_store.LoadAll()).StatisticsSent);
    }

    [Fact]
    public void A_refused_game_is_dropped_and_the_next_one_goes()
    {
        using var sender = Sender();
        var reports = new List<GameSendOutcome>();
        sender.Send(Game("a"), r => reports.Add(r.Outcome));
        sender.Send(Game("b", gameId: "7e21"), r => reports.Add(r.Outcome));
        Assert.Single(_backend.CallsTo("ExecuteServerFunction")); // one at a time

        // A 403 is final, unlike the 429 of a busy service: "a" leaves the store with no retry,
        // and the same drain starts "b". The report list holds one entry because "b" has no
        // outcome yet.
        LastStatistics.Fail(403, "not_your_game");
        Answer();

        Assert.Equal([GameSendOutcome.Refused], reports);
        Assert.Equal("7e21", ((JsonObject)((ExecuteServerFunctionRequest)LastStatistics.Request).FunctionParameter!)["gameId"]!.GetValue<string>());
        Assert.Equal(["b"], _store.LoadAll().Select(g => g.Id));
    }

    [Fact]
    public void Games_kept_by_an_earlier_run_go_out_when_the_service_answers_again_and_an_expired_one_is_dropped()
    {
        // Expired one minute before the clock's Noon, so SendKept drops it before any login or
        // upload.
        _store.Save(Game("old", expires: Noon.AddMinutes(-1)));
        _store.Save(Game("kept", gameId: "5d1c") with { StatisticsSent = true });

        // Offline at start: the sender logs in with the saved account first.
        _backend.LoggedIn = false;
        using var sender = Sender(() => new SavedAccount("ana@example.org", "secret"));
        sender.SendKept();
        Assert.Equal(["kept"], _store.LoadAll().Select(g => g.Id));
        // Status 0 stands for a lost connection here. It leaves the game in the store and the
        // retry timer running.
        Assert.Single(_backend.CallsTo("LoginWithEmail")).Fail(0, "network_error");
        Answer();
        Assert.Empty(_replays.Uploads);

        // The service is back at the next retry.
        _backend.LoggedIn = true;
        // The client now counts as logged in, so the retry goes straight to the upload.
        _clock.Advance(TimeSpan.FromSeconds(5));
        Answer();
        Assert.Single(_replays.Uploads).Succeed(new UploadReplayResult(true, 2500));
        Answer();

        Assert.Empty(_store.LoadAll());
        Assert.Empty(_backend.CallsTo("ExecuteServerFunction")); // its statistics had gone out before
    }

    [Fact]
    public void A_refused_saved_password_is_not_tried_again_in_the_background()
    {
        _backend.LoggedIn = false;
        using var sender = Sender(() => new SavedAccount("ana@example.org", "old-password"));
        sender.Send(Game("a"));
        // A 401 stops the background logins, where a network error would be retried after five
        // seconds. The half hour below is far beyond that delay.
        Assert.Single(_backend.CallsTo("LoginWithEmail")).Fail(401, "invalid_credentials");
        Answer();

        _clock.Advance(TimeSpan.FromMinutes(30));
        Answer();

        Assert.Single(_backend.CallsTo("LoginWithEmail"));
        Assert.Single(_store.LoadAll()); // still kept, for the next login
    }

    [Fact]
    public void A_game_without_a_ticket_sends_no_game_id()
    {
        using var sender = Sender();
        sender.Send(Game("a", gameId: ""));

        var parameter = (JsonObject)((ExecuteServerFunctionRequest)LastStatistics.Request).FunctionParameter!;
        // The whole key list is compared in order and exact spelling, which also proves that an
        // empty id leaves gameId out instead of sending it blank.
        Assert.Equal(["vumohighscore", "vumoplayedtimesall", "vumolayedtimesseason"], parameter.Select(p => p.Key));
    }

    /// <summary>
    /// Records uploads and leaves them unanswered until the test calls Succeed or Fail on the
    /// pending call, whose callback then goes through the shared queue.
    /// </summary>
    private sealed class FakeReplayClient(MainThreadQueue mainThread) : IReplayClient
    {
        public List<FakeBackendClient.PendingCall> Uploads { get; } = [];

        public void UploadReplay(UploadReplayRequest request, Action<UploadReplayResult> onSuccess, Action<BackendError> onFailure)
            => Uploads.Add(new FakeBackendClient.PendingCall("UploadReplay", request, r => onSuccess((UploadReplayResult)r), onFailure, mainThread));

        /// <summary>
        /// The sender has no need to read replays, so a call to either read method throws instead
        /// of passing unnoticed.
        /// </summary>
        public void GetLeaderboardReplay(GetLeaderboardReplayRequest request, Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure)
            => throw new NotSupportedException();

        public void GetPlayerBestReplay(Action<ReplayFileResult> onSuccess, Action<BackendError> onFailure)
            => throw new NotSupportedException();
    }
}
