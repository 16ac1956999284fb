/*
 * Holds the shared tests and helpers that a derived class runs against its own client by supplying
 * CreateClient and Clock. The helpers wrap a callback-style call in CallbackPump.Call, which works
 * on Queue and returns an outcome, read as Ok where success is expected and as Failed where a
 * refusal is. A client needs a TitleId before its calls can work, and a session before the
 * operations on a player's data, so tests usually start from NewTitledClient or RegisterNew.
 * Clients of one test reach the same backend, so names are made unique and rankings are searched
 * for the test's own row.
 */
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;

namespace Vumo.Backend.Tests.Contract;

/// <summary>
/// What the game relies on from a backend client, run against each implementation: one callback
/// per call on the main thread, the login state, the operations' results and their refusals.
/// </summary>
public abstract partial class BackendClientContract
{
    /// <summary>
    /// The derived classes hand this queue to the clients they create, and the helpers pass the
    /// same one to CallbackPump. A client built on another queue would deliver its callbacks where
    /// the helpers do not look.
    /// </summary>
    protected MainThreadQueue Queue { get; } = new();

    /// <summary>A new client on the same backend as every other client of this test class.</summary>
    protected abstract IBackendClient CreateClient();

    /// <summary>The backend's clock.</summary>
    protected abstract ManualTime Clock { get; }

    /// <summary>
    /// Sets the title at once, because a call without one fails with title_not_set.
    /// </summary>
    private IBackendClient NewTitledClient()
    {
        var client = CreateClient();
        client.TitleId = BackendTitle.Configured;
        return client;
    }

    /// <summary>
    /// Appends the first 8 hex digits of a new GUID, so the prefix "u" gives a name of 9
    /// characters. Tests meet each other's players in the rankings, where a fixed name would be
    /// taken or matched twice.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Returns a client that is already logged in, since registering opens a session. The address
    /// is built from the name, so both are unique together. The default password is the one Login
    /// also defaults to.
    /// </summary>
    private (IBackendClient Client, string Email, string Name) RegisterNew(string password = "secret-pass")
    {
        var client = NewTitledClient();
        var name = Unique("u");
        var email = $"{name}@example.org";
        // Calling ToString on Ok makes a failed registration stop the test here and not at some
        // later check.
        CallbackPump.Call<RegisterUserResult>(Queue, (ok, fail) => client.RegisterUser(new RegisterUserRequest { Username = name, Email = email, Password = password }, ok, fail)).Ok.ToString();
        return (client, email, name);
    }

    /// <summary>
    /// The third key is spelled vumolayedtimesseason, and the service takes the body in this form;
    /// one with vumoplayedtimesseason is among the refused calls below. Changing the key here would
    /// turn the uploads into 400 answers.
    /// </summary>
    private static JsonObject VumoStats(int high, int all, int season)
        => new() { ["vumohighscore"] = high, ["vumoplayedtimesall"] = all, ["vumolayedtimesseason"] = season };

    /// <summary>
    /// Passes the caller's object on without copying it, and returns the outcome unread so that
    /// refusals can be tested too.
    /// </summary>
    private Outcome<ExecuteServerFunctionResult> UpdateStats(IBackendClient client, JsonObject parameter)
        => CallbackPump.Call<ExecuteServerFunctionResult>(Queue, (ok, fail) => client.ExecuteServerFunction(
            new ExecuteServerFunctionRequest { FunctionName = "UpdatePlayerStats", FunctionParameter = parameter, GeneratePlayStreamEvent = true }, ok, fail));

    private Outcome<GetPlayerStatisticsResult> Statistics(IBackendClient client)
        => CallbackPump.Call<GetPlayerStatisticsResult>(Queue, (ok, fail) => client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));

    /// <summary>
    /// Reads from the top of the ranking. Without a season the rows hold the overall best, not that
    /// of one season.
    /// </summary>
    private Outcome<GetLeaderboardResult> Leaderboard(IBackendClient client, string statistic, int max, string? season = null)
        => CallbackPump.Call<GetLeaderboardResult>(Queue, (ok, fail) => client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = statistic, StartPosition = 0, MaxResultsCount = max, Season = season }, ok, fail));

    /// <summary>
    /// The request names no player: the service finds the place of whoever owns the client's
    /// session.
    /// </summary>
    private Outcome<GetLeaderboardAroundPlayerResult> AroundMe(IBackendClient client, string statistic, int max, string? season = null)
        => CallbackPump.Call<GetLeaderboardAroundPlayerResult>(Queue, (ok, fail) => client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = statistic, MaxResultsCount = max, Season = season }, ok, fail));

    private Outcome<UpdateDisplayNameResult> SetDisplayName(IBackendClient client, string name)
        => CallbackPump.Call<UpdateDisplayNameResult>(Queue, (ok, fail) => client.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = name }, ok, fail));

    private Outcome<LoginResult> Login(IBackendClient client, string email, string password = "secret-pass")
        => CallbackPump.Call<LoginResult>(Queue, (ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest { Email = email, Password = password }, ok, fail));

    /// <summary>
    /// Walks one player through the whole flow on one client. The order matters: the empty
    /// statistics are checked before the first upload, and the display name is set before the
    /// ranking is searched for it.
    /// </summary>
    [Fact]
    public void A_registered_player_sets_names_sends_statistics_and_appears_in_the_ranking()
    {
        var client = NewTitledClient();
        Assert.False(client.IsLoggedIn);
        var name = Unique("p");

        var registered = CallbackPump.Call<RegisterUserResult>(Queue, (ok, fail) => client.RegisterUser(new RegisterUserRequest { Username = name, Email = name + "@example.org", Password = "secret-pass" }, ok, fail)).Ok;
        Assert.True(client.IsLoggedIn);
        Assert.Equal(name, registered.Username);
        Assert.False(string.IsNullOrEmpty(registered.PlayerId));

        var display = CallbackPump.Call<UpdateDisplayNameResult>(Queue, (ok, fail) => client.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = "D" + name }, ok, fail)).Ok;
        Assert.Equal("D" + name, display.DisplayName);
        CallbackPump.Call<AddOrUpdateContactEmailResult>(Queue, (ok, fail) => client.AddOrUpdateContactEmail(new AddOrUpdateContactEmailRequest { EmailAddress = "contact-" + name + "@example.org" }, ok, fail)).Ok.ToString();
        // Registering and setting names create no statistics; the entries appear with the first
        // upload.
        Assert.Empty(Statistics(client).Ok.Statistics);

        // The score lies just under the int limit of 2,147,483,647, so that the row reaches the
        // top ten even when other players are in the ranking.
        var sent = UpdateStats(client, VumoStats(2_000_000_000, 1, 1)).Ok;
        Assert.Equal("UpdatePlayerStats", sent.FunctionName);
        var message = sent.FunctionResult!["messageValue"]!.GetValue<string>();
        Assert.Contains("VUMOHighScore", message, StringComparison.Ordinal);
        Assert.Contains("messageValue", client.SerializeJson(sent.FunctionResult), StringComparison.Ordinal);

        // ToDictionary throws on a repeated key, so this also checks that each statistic is listed
        // once.
        var stats = Statistics(client).Ok.Statistics.ToDictionary(s => s.StatisticName!, s => s.Value);
        Assert.Equal(new Dictionary<string, int> { ["VUMOHighScore"] = 2_000_000_000, ["VUMOPlayedTimesAll"] = 1, ["VUMOPlayedTimesSeason"] = 1 }, stats);

        var top = Leaderboard(client, "VUMOHighScore", 10).Ok.Leaderboard;
        var mine = Assert.Single(top, e => e.DisplayName == "D" + name);
        Assert.Equal(2_000_000_000, mine.StatValue);
        // Positions count from 0 without gaps: three rows must carry 0, 1 and 2.
        Assert.Equal(Enumerable.Range(0, top.Count), top.Select(e => e.Position));
        // Compares the values alone, so players with equal scores may stand in either order.
        Assert.Equal(top.OrderByDescending(e => e.StatValue).Select(e => e.StatValue), top.Select(e => e.StatValue));
    }

    /// <summary>
    /// Guards against a ranking served from an outdated copy: it is read before and after each
    /// write, and the write must show in the very next read.
    /// </summary>
    [Fact]
    public void A_ranking_read_again_shows_a_new_best_and_a_new_name_at_once()
    {
        var (client, _, name) = RegisterNew();
        SetDisplayName(client, "A" + name).Ok.ToString();
        UpdateStats(client, VumoStats(1_900_000_001, 1, 1)).Ok.ToString();
        var first = Leaderboard(client, "VUMOHighScore", 10).Ok.Leaderboard;
        Assert.Equal(first.Select(e => (e.Position, e.DisplayName, e.StatValue)), Leaderboard(client, "VUMOHighScore", 10).Ok.Leaderboard.Select(e => (e.Position, e.DisplayName, e.StatValue)));

        // Still fits an int and beats 1,900,000,001, so the best must change. A lower score would
        // leave the row as it was.
        UpdateStats(client, VumoStats(2_100_000_001, 2, 2)).Ok.ToString();
        Assert.Contains(Leaderboard(client, "VUMOHighScore", 10).Ok.Leaderboard, e => e.DisplayName == "A" + name && e.StatValue == 2_100_000_001);

        SetDisplayName(client, "B" + name).Ok.ToString();
        var renamed = Leaderboard(client, "VUMOHighScore", 10).Ok.Leaderboard;
        Assert.Contains(renamed, e => e.DisplayName == "B" + name && e.StatValue == 2_100_000_001);
        // The old name must be gone as well, or the player would be listed twice after renaming.
        Assert.DoesNotContain(renamed, e => e.DisplayName == "A" + name);
    }

    /// <summary>
    /// Uses two clients for one account: what the first one sent must be visible in the second
    /// one's session, although the address is typed in capitals.
    /// </summary>
    [Fact]
    public void Login_takes_the_address_in_any_case_and_sees_the_same_statistics()
    {
        var (first, email, _) = RegisterNew();
        UpdateStats(first, VumoStats(42, 1, 1)).Ok.ToString();

        var second = NewTitledClient();
        var login = CallbackPump.Call<LoginResult>(Queue, (ok, fail) => second.LoginWithEmail(new LoginWithEmailRequest { Email = email.ToUpperInvariant(), Password = "secret-pass" }, ok, fail)).Ok;
        Assert.True(second.IsLoggedIn);
        Assert.False(string.IsNullOrEmpty(login.PlayerId));
        Assert.Contains(Statistics(second).Ok.Statistics, s => s.StatisticName == "VUMOHighScore" && s.Value == 42);
    }

    /// <summary>
    /// The password is an unusual string, so finding it anywhere in the error texts could only mean
    /// that the request leaked into them.
    /// </summary>
    [Fact]
    public void A_wrong_password_fails_with_401_and_the_report_never_holds_the_password()
    {
        var (_, email, _) = RegisterNew();
        var client = NewTitledClient();
        const string Wrong = "Wrong-Password-777";

        var error = CallbackPump.Call<LoginResult>(Queue, (ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest { Email = email, Password = Wrong }, ok, fail)).Failed;

        Assert.Equal(401, error.HttpStatus);
        Assert.Equal("invalid_credentials", error.ErrorCode);
        Assert.False(client.IsLoggedIn);
        Assert.DoesNotContain(Wrong, error.GenerateErrorReport(), StringComparison.Ordinal);
        Assert.DoesNotContain(Wrong, error.ToString(), StringComparison.Ordinal);
        // The report must still name the operation, so leaving out the password cannot be achieved
        // by an empty report.
        Assert.Contains("LoginWithEmail", error.GenerateErrorReport(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each string both selects a call in the test below and is the operation name expected in its
    /// error.
    /// </summary>
    public static TheoryData<string> SessionOperations => ["UpdateDisplayName", "AddOrUpdateContactEmail", "GetPlayerStatistics", "ExecuteServerFunction", "GetLeaderboard", "GetLeaderboardAroundPlayer", "Logout"];

    [Theory]
    [MemberData(nameof(SessionOperations))]
    public void Calls_that_need_a_session_fail_with_401_before_any_login(string operation)
    {
        var client = NewTitledClient();
        // Logout runs in the default arm. A name added to SessionOperations without an arm of its
        // own would also call Logout and then fail the check of error.Operation.
        BackendError error = operation switch
        {
            "UpdateDisplayName" => CallbackPump.Call<UpdateDisplayNameResult>(Queue, (ok, fail) => client.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = "Nobody" }, ok, fail)).Failed,
            "AddOrUpdateContactEmail" => CallbackPump.Call<AddOrUpdateContactEmailResult>(Queue, (ok, fail) => client.AddOrUpdateContactEmail(new AddOrUpdateContactEmailRequest { EmailAddress = "a@b.c" }, ok, fail)).Failed,
            "GetPlayerStatistics" => Statistics(client).Failed,
            "ExecuteServerFunction" => UpdateStats(client, VumoStats(1, 1, 1)).Failed,
            "GetLeaderboard" => Leaderboard(client, "VUMOHighScore", 10).Failed,
            "GetLeaderboardAroundPlayer" => AroundMe(client, "VUMOHighScore", 3).Failed,
            _ => CallbackPump.Call<LogoutResult>(Queue, (ok, fail) => client.Logout(new LogoutRequest(), ok, fail)).Failed,
        };

        Assert.Equal((401, "invalid_session", operation), (error.HttpStatus, error.ErrorCode, error.Operation));
    }

    /// <summary>
    /// Names and addresses are compared without regard to case, but the holder's own entry does not
    /// count as a clash.
    /// </summary>
    [Fact]
    public void Taken_addresses_and_names_fail_with_409_and_a_player_may_keep_his_own_name()
    {
        var (first, email, username) = RegisterNew();
        var display = Unique("Name");
        CallbackPump.Call<UpdateDisplayNameResult>(Queue, (ok, fail) => first.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = display }, ok, fail)).Ok.ToString();
        // The same player changes only the case, for example Name1a2b3c4d to NAME1A2B3C4D, and the
        // new spelling is what comes back.
        var again = CallbackPump.Call<UpdateDisplayNameResult>(Queue, (ok, fail) => first.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = display.ToUpperInvariant() }, ok, fail)).Ok;
        Assert.Equal(display.ToUpperInvariant(), again.DisplayName);

        var other = NewTitledClient();
        // Each of these two attempts repeats one taken value and makes the other unique, so the
        // error code can come only from the repeated one.
        var sameEmail = CallbackPump.Call<RegisterUserResult>(Queue, (ok, fail) => other.RegisterUser(new RegisterUserRequest { Username = Unique("u"), Email = email.ToUpperInvariant(), Password = "secret-pass" }, ok, fail)).Failed;
        var sameUser = CallbackPump.Call<RegisterUserResult>(Queue, (ok, fail) => other.RegisterUser(new RegisterUserRequest { Username = username.ToUpperInvariant(), Email = Unique("e") + "@example.org", Password = "secret-pass" }, ok, fail)).Failed;
        Assert.Equal((409, "email_taken"), (sameEmail.HttpStatus, sameEmail.ErrorCode));
        Assert.Equal((409, "username_taken"), (sameUser.HttpStatus, sameUser.ErrorCode));
        // A refused registration must not leave the client with a session.
        Assert.False(other.IsLoggedIn);

        var (third, _, _) = RegisterNew();
        var sameDisplay = CallbackPump.Call<UpdateDisplayNameResult>(Queue, (ok, fail) => third.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = display.ToLowerInvariant() }, ok, fail)).Failed;
        Assert.Equal((409, "display_name_taken"), (sameDisplay.HttpStatus, sameDisplay.ErrorCode));
    }

    /// <summary>
    /// Checks that the keys starting with wendix fill their own three statistics and leave no VUMO
    /// entries behind.
    /// </summary>
    [Fact]
    public void The_sibling_payload_fills_the_Wendix_statistics_and_its_ranking()
    {
        var (client, _, _) = RegisterNew();
        var display = Unique("W");
        CallbackPump.Call<UpdateDisplayNameResult>(Queue, (ok, fail) => client.UpdateDisplayName(new UpdateDisplayNameRequest { DisplayName = display }, ok, fail)).Ok.ToString();

        // The counts sent are extremes, 0 and int.MinValue, yet both counters end at 1: the
        // service counts the upload itself and does not store the numbers.
        UpdateStats(client, new JsonObject { ["wendixhighscore"] = int.MaxValue, ["wendixplayedtimesall"] = 0, ["wendixplayedtimesseason"] = int.MinValue }).Ok.ToString();

        var stats = Statistics(client).Ok.Statistics.ToDictionary(s => s.StatisticName!, s => s.Value);
        Assert.Equal(new Dictionary<string, int> { ["WendixHighScore"] = int.MaxValue, ["WendixPlayedTimesAll"] = 1, ["WendixPlayedTimesSeason"] = 1 }, stats);
        var top = Leaderboard(client, "WendixHighScore", 7).Ok.Leaderboard;
        // The upper bound is the requested row count; the lower one holds because this player has
        // just been ranked.
        Assert.InRange(top.Count, 1, 7);
        Assert.Contains(top, e => e.DisplayName == display && e.StatValue == int.MaxValue);
    }

    /// <summary>
    /// Each body differs from an accepted one in one respect: a missing season key, another
    /// spelling of it, a key of the other family, 2147483648 (one above the int limit), a string,
    /// and a fraction. The last row has a valid body, so its 404 comes from the function name
    /// alone.
    /// </summary>
    public static TheoryData<string, string, int, string> RefusedFunctionCalls => new()
    {
        { "UpdatePlayerStats", """{"vumohighscore":1,"vumoplayedtimesall":2}""", 400, "invalid_parameter" },
        { "UpdatePlayerStats", """{"vumohighscore":1,"vumoplayedtimesall":2,"vumoplayedtimesseason":3}""", 400, "invalid_parameter" },
        { "UpdatePlayerStats", """{"vumohighscore":1,"vumoplayedtimesall":2,"wendixplayedtimesseason":3}""", 400, "invalid_parameter" },
        { "UpdatePlayerStats", """{"vumohighscore":2147483648,"vumoplayedtimesall":2,"vumolayedtimesseason":3}""", 400, "invalid_parameter" },
        { "UpdatePlayerStats", """{"vumohighscore":"5","vumoplayedtimesall":2,"vumolayedtimesseason":3}""", 400, "invalid_parameter" },
        { "UpdatePlayerStats", """{"vumohighscore":1.5,"vumoplayedtimesall":2,"vumolayedtimesseason":3}""", 400, "invalid_parameter" },
        { "DeleteEverything", """{"vumohighscore":1,"vumoplayedtimesall":2,"vumolayedtimesseason":3}""", 404, "unknown_function" },
    };

    /// <summary>
    /// Uploads a known record first, so that a refused call which still wrote something would show
    /// as a changed value.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedFunctionCalls))]
    public void A_refused_server_function_call_changes_no_statistic(string function, string parameter, int status, string code)
    {
        var (client, _, _) = RegisterNew();
        UpdateStats(client, VumoStats(10, 20, 30)).Ok.ToString();

        var error = CallbackPump.Call<ExecuteServerFunctionResult>(Queue, (ok, fail) => client.ExecuteServerFunction(
            new ExecuteServerFunctionRequest { FunctionName = function, FunctionParameter = JsonNode.Parse(parameter)!.AsObject(), GeneratePlayStreamEvent = true }, ok, fail)).Failed;

        Assert.Equal((status, code), (error.HttpStatus, error.ErrorCode));
        // Ordinal order puts VUMOHighScore before VUMOPlayedTimesAll and VUMOPlayedTimesSeason.
        // The 20 and 30 sent earlier read as 1 and 1, because one upload counts as one game.
        Assert.Equal([10, 1, 1], Statistics(client).Ok.Statistics.OrderBy(s => s.StatisticName, StringComparer.Ordinal).Select(s => s.Value));
    }

    /// <summary>
    /// Covers two different failures: no title at all, and a title the backend does not know. The
    /// second reuses the same client, so a title can be set after a failed call.
    /// </summary>
    [Fact]
    public void Without_a_title_or_with_an_unknown_one_calls_fail()
    {
        var untitled = CreateClient();
        Assert.Equal("", untitled.TitleId);
        var noTitle = CallbackPump.Call<LoginResult>(Queue, (ok, fail) => untitled.LoginWithEmail(new LoginWithEmailRequest { Email = "a@b.c", Password = "secret-pass" }, ok, fail)).Failed;
        Assert.Equal("title_not_set", noTitle.ErrorCode);

        untitled.TitleId = "ZZZZZ";
        var unknown = CallbackPump.Call<LoginResult>(Queue, (ok, fail) => untitled.LoginWithEmail(new LoginWithEmailRequest { Email = "a@b.c", Password = "secret-pass" }, ok, fail)).Failed;
        Assert.Equal((404, "unknown_title"), (unknown.HttpStatus, unknown.ErrorCode));
    }

    [Fact]
    public void Many_calls_under_way_at_once_each_get_exactly_one_callback()
    {
        var (client, _, _) = RegisterNew();
        // Every third call, from 0 to 21, names an unknown function. That makes 8 failures and 16
        // successes out of 24, and a lost, doubled or swapped callback would upset those counts.
        var calls = Enumerable.Range(0, 24)
            .Select(i => (Action<Action<ExecuteServerFunctionResult>, Action<BackendError>>)((ok, fail) => client.ExecuteServerFunction(
                new ExecuteServerFunctionRequest { FunctionName = i % 3 == 0 ? "Nope" : "UpdatePlayerStats", FunctionParameter = VumoStats(i, i, i), GeneratePlayStreamEvent = false }, ok, fail)))
            .ToList();

        var outcomes = CallbackPump.CallAll(Queue, calls);

        Assert.Equal(8, outcomes.Count(o => o.Error is { ErrorCode: "unknown_function" }));
        Assert.Equal(16, outcomes.Count(o => o.Value is not null));
    }

    /// <summary>
    /// The caller may reuse its object as soon as the call returns, even though the answer has not
    /// arrived yet.
    /// </summary>
    [Fact]
    public void The_function_parameter_is_copied_when_the_call_is_made()
    {
        var (client, _, _) = RegisterNew();
        var parameter = VumoStats(5, 5, 5);

        CallbackPump.Call<ExecuteServerFunctionResult>(Queue, (ok, fail) =>
        {
            client.ExecuteServerFunction(new ExecuteServerFunctionRequest { FunctionName = "UpdatePlayerStats", FunctionParameter = parameter, GeneratePlayStreamEvent = false }, ok, fail);
            // Runs right after the call returns and before its outcome is waited for. If the
            // client kept a reference and read it later, 999 could be stored and not 5.
            parameter["vumohighscore"] = 999;
        }).Ok.ToString();

        Assert.Contains(Statistics(client).Ok.Statistics, s => s.StatisticName == "VUMOHighScore" && s.Value == 5);
    }
}
