/*
 * Checks that the service, not the sender, decides what a player's record says: it keeps the best
 * score, counts games itself, and starts the season's count again when the month turns. Statistics
 * tests upload through UpdateStats and read back with StatsOf or the rankings. Session tests
 * advance Clock and use RegisterWithSavedAccount, whose read counter shows whether the client
 * tried to log in again. The remaining tests cover who may hold which name and what a player sees
 * of the ranking.
 */
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;
using Vumo.Game.Services.Backend;
using Vumo.Platform.Backend;

namespace Vumo.Backend.Tests.Contract;

/// <summary>The service owns the player's record: best scores, game counts, seasons, sessions, names and places.</summary>
public abstract partial class BackendClientContract
{
    /// <summary>
    /// A shape other than "vumo" gives the wendix keys. The same number is sent for both counters.
    /// </summary>
    private static JsonObject Upload(string shape, int high, int played)
        => shape == "vumo"
            ? VumoStats(high, played, played)
            : new JsonObject { ["wendixhighscore"] = high, ["wendixplayedtimesall"] = played, ["wendixplayedtimesseason"] = played };

    private Dictionary<string, int> StatsOf(IBackendClient client)
        => Statistics(client).Ok.Statistics.ToDictionary(s => s.StatisticName!, s => s.Value);

    // The counters a game sends when its statistics read was late, lost or never made (1), and
    // values no honest client sends.
    public static TheoryData<string, int> CountersSent => new()
    {
        { "vumo", 1 },
        { "vumo", 2_000_000_000 },
        { "vumo", 0 },
        { "vumo", -7 },
        { "wendix", 1 },
        { "wendix", 2_000_000_000 },
    };

    /// <summary>
    /// Builds a record of three games, then sends a lower score with each set of counters. Neither
    /// the lower score nor the counters may alter what the service holds, beyond one more game.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountersSent))]
    public void A_veterans_record_survives_any_upload_the_best_never_drops_and_each_upload_counts_one_game(string shape, int counters)
    {
        var (client, _, _) = RegisterNew();
        var prefix = shape == "vumo" ? "VUMO" : "Wendix";
        for (var game = 1; game <= 3; game++)
        {
            UpdateStats(client, Upload(shape, 900_000, game)).Ok.ToString();
        }

        var answer = UpdateStats(client, Upload(shape, 7_117, counters)).Ok;

        // Three uploads and this one make 4, whether the counters said 0, -7 or 2,000,000,000; the
        // 7,117 does not replace 900,000.
        var expected = new Dictionary<string, int> { [prefix + "HighScore"] = 900_000, [prefix + "PlayedTimesAll"] = 4, [prefix + "PlayedTimesSeason"] = 4 };
        Assert.Equal(expected, StatsOf(client));
        Assert.Equal($"Statistics updated: {prefix}HighScore = 900000, {prefix}PlayedTimesAll = 4, {prefix}PlayedTimesSeason = 4", answer.FunctionResult!["messageValue"]!.GetValue<string>());
        Assert.Equal(900_000, answer.FunctionResult!["statistics"]![prefix + "HighScore"]!.GetValue<int>());

        // The best is not frozen either: a higher score still raises it.
        UpdateStats(client, Upload(shape, 1_000_000, counters)).Ok.ToString();
        Assert.Equal(1_000_000, StatsOf(client)[prefix + "HighScore"]);
    }

    /// <summary>
    /// Stands one hour before the turn of the month, plays, then moves to one hour after it. Two
    /// hours in all keep the session alive, so no new login is involved.
    /// </summary>
    [Fact]
    public void A_new_season_counts_its_games_from_0_and_the_last_seasons_ranking_stays_readable()
    {
        var boundary = Clock.NextMonth();
        Clock.AdvanceTo(boundary - TimeSpan.FromHours(1));
        var (client, _, _) = RegisterNew();
        var name = Unique("S");
        SetDisplayName(client, name).Ok.ToString();
        UpdateStats(client, VumoStats(500, 1, 1)).Ok.ToString();
        UpdateStats(client, VumoStats(300, 2, 2)).Ok.ToString();
        // The season's ranking holds its best score, 500, and not the later 300.
        Assert.Contains(Leaderboard(client, "VUMOHighScore", 100, "current").Ok.Leaderboard, e => e.DisplayName == name && e.StatValue == 500);

        Clock.AdvanceTo(boundary + TimeSpan.FromHours(1));

        // The season counter reads 0 before anything is uploaded in the new month, while the best
        // score and the overall count carry over.
        Assert.Equal(new Dictionary<string, int> { ["VUMOHighScore"] = 500, ["VUMOPlayedTimesAll"] = 2, ["VUMOPlayedTimesSeason"] = 0 }, StatsOf(client));
        Assert.DoesNotContain(Leaderboard(client, "VUMOHighScore", 100, "current").Ok.Leaderboard, e => e.DisplayName == name);
        Assert.Contains(Leaderboard(client, "VUMOHighScore", 100, "previous").Ok.Leaderboard, e => e.DisplayName == name && e.StatValue == 500);

        var answer = UpdateStats(client, VumoStats(120, 3, 1)).Ok;
        Assert.EndsWith("VUMOPlayedTimesAll = 3, VUMOPlayedTimesSeason = 1", answer.FunctionResult!["messageValue"]!.GetValue<string>(), StringComparison.Ordinal);
        // The new season ranks 120 although the overall best is 500; the ranking without a season,
        // read next, still shows 500.
        Assert.Contains(Leaderboard(client, "VUMOHighScore", 100, "current").Ok.Leaderboard, e => e.DisplayName == name && e.StatValue == 120);
        Assert.Contains(Leaderboard(client, "VUMOHighScore", 100).Ok.Leaderboard, e => e.DisplayName == name && e.StatValue == 500);
        Assert.Contains(Leaderboard(client, "VUMOPlayedTimesSeason", 100).Ok.Leaderboard, e => e.DisplayName == name && e.StatValue == 1);

        var bad = Leaderboard(client, "VUMOHighScore", 10, "next").Failed;
        Assert.Equal((400, "invalid_season"), (bad.HttpStatus, bad.ErrorCode));
    }

    /// <summary>
    /// Returns a logged-in client with a source of saved credentials, and a function that tells how
    /// often the client asked for them. Without an argument the credentials are the right ones; a
    /// given function receives the player's address and may return null for no saved account. The
    /// cast requires that clients under this contract derive from BackendClientBase.
    /// </summary>
    private (BackendClientBase Client, string Email, Func<int> Reads) RegisterWithSavedAccount(Func<string, SavedAccount?>? saved = null)
    {
        var (client, email, _) = RegisterNew();
        var reads = 0;
        var titled = (BackendClientBase)client;
        titled.SavedAccount = () =>
        {
            // Counted before the answer is chosen, so a read that yields null or wrong credentials
            // counts too.
            reads++;
            return saved is null ? new SavedAccount(email, "secret-pass") : saved(email);
        };
        return (titled, email, () => reads);
    }

    [Fact]
    public void A_session_used_through_36_hours_of_play_stays_valid_without_logging_in_again()
    {
        var (client, _, reads) = RegisterWithSavedAccount();
        // Runs for hours 0, 4, up to 32, which is nine uploads over 36 hours. Each use extends the
        // session: it outlives the 25 idle hours that end one in the next test.
        for (var hour = 0; hour < 36; hour += 4)
        {
            Clock.Advance(TimeSpan.FromHours(4));
            UpdateStats(client, VumoStats(hour, 1, 1)).Ok.ToString();
        }

        Assert.Equal(9, StatsOf(client)["VUMOPlayedTimesAll"]);
        Assert.Equal(0, reads());
    }

    /// <summary>
    /// Five calls meet the ended session together. They must share one renewal and each still get
    /// its result, so the caller notices nothing.
    /// </summary>
    [Fact]
    public void An_ended_session_is_renewed_once_with_the_saved_account_for_all_calls_that_meet_it()
    {
        var (client, _, reads) = RegisterWithSavedAccount();
        Clock.Advance(TimeSpan.FromHours(25));

        var outcomes = CallbackPump.CallAll<GetPlayerStatisticsResult>(Queue, [.. Enumerable.Range(0, 5).Select(_ => (Action<Action<GetPlayerStatisticsResult>, Action<BackendError>>)((ok, fail) => client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail)))]);

        Assert.All(outcomes, o => Assert.NotNull(o.Value));
        Assert.Equal(1, reads());
        Assert.True(client.IsLoggedIn);
        // One more call without a further read shows that the renewed session was kept for later
        // use.
        UpdateStats(client, VumoStats(5, 1, 1)).Ok.ToString();
        Assert.Equal(1, reads());
    }

    /// <summary>
    /// "another account" is handled by the default arm below. Its credentials are valid, but they
    /// belong to a different player, and the client must not carry on as that one.
    /// </summary>
    public static TheoryData<string> FailedRenewals => ["wrong password", "no saved account", "another account"];

    [Theory]
    [MemberData(nameof(FailedRenewals))]
    public void When_the_renewal_fails_the_caller_gets_the_refusal_and_it_is_not_tried_again(string why)
    {
        var (other, otherEmail, _) = RegisterNew();
        other.ToString();
        var (client, _, reads) = RegisterWithSavedAccount(email => why switch
        {
            "wrong password" => new SavedAccount(email, "not-the-password"),
            "no saved account" => null,
            _ => new SavedAccount(otherEmail, "secret-pass"),
        });
        Clock.Advance(TimeSpan.FromHours(25));

        var first = UpdateStats(client, VumoStats(1, 1, 1)).Failed;
        // Fails as well, and the read count stays at 1: after a failed renewal the client does not
        // ask for the credentials again.
        var second = Statistics(client).Failed;

        // The error names the call that the game made, not the login attempted on its behalf.
        Assert.Equal((401, "invalid_session", "ExecuteServerFunction"), (first.HttpStatus, first.ErrorCode, first.Operation));
        Assert.Equal("invalid_session", second.ErrorCode);
        Assert.Equal(1, reads());
    }

    [Fact]
    public void A_logout_ends_the_session_and_the_client_is_no_longer_logged_in()
    {
        var (client, email, _) = RegisterNew();

        CallbackPump.Call<LogoutResult>(Queue, (ok, fail) => client.Logout(new LogoutRequest(), ok, fail)).Ok.ToString();

        Assert.False(client.IsLoggedIn);
        Assert.Equal((401, "invalid_session"), (Statistics(client).Failed.HttpStatus, Statistics(client).Failed.ErrorCode));
        // The same client can open a new session after logging out.
        Login(client, email).Ok.ToString();
        Assert.True(client.IsLoggedIn);
    }

    /// <summary>
    /// User names and display names share one set of names, compared without regard to case, so
    /// nobody can appear under a name another player holds.
    /// </summary>
    [Fact]
    public void A_user_name_may_not_be_another_players_display_name_nor_the_other_way_round()
    {
        // Ana renames herself Zed; Bruno then tries to register as Zed.
        var (ana, _, anaUser) = RegisterNew();
        var zed = Unique("Zed");
        SetDisplayName(ana, zed).Ok.ToString();

        var bruno = NewTitledClient();
        var refused = CallbackPump.Call<RegisterUserResult>(Queue, (ok, fail) => bruno.RegisterUser(new RegisterUserRequest { Username = zed.ToLowerInvariant(), Email = Unique("bruno") + "@example.org", Password = "secret-pass" }, ok, fail)).Failed;
        Assert.Equal((409, "username_taken"), (refused.HttpStatus, refused.ErrorCode));
        Assert.Contains("already taken", refused.GenerateErrorReport(), StringComparison.Ordinal);
        Assert.False(bruno.IsLoggedIn);

        var (carl, _, _) = RegisterNew();
        // Ana now shows another name, but her user name stays reserved for her.
        var taken = SetDisplayName(carl, anaUser.ToUpperInvariant()).Failed;
        Assert.Equal((409, "display_name_taken"), (taken.HttpStatus, taken.ErrorCode));

        // A player may take his own user name as display name.
        var (dora, _, doraUser) = RegisterNew();
        Assert.Equal(doraUser, SetDisplayName(dora, doraUser).Ok.DisplayName);
    }

    [Fact]
    public void A_ranking_row_without_a_display_name_shows_the_user_name_and_a_login_answers_the_held_names()
    {
        var (client, email, username) = RegisterNew();
        UpdateStats(client, VumoStats(int.MaxValue - 1, 1, 1)).Ok.ToString();
        Assert.Contains(Leaderboard(client, "VUMOHighScore", 100).Ok.Leaderboard, e => e.DisplayName == username);

        // A new client logs in, so the names must come from the service and not from what the
        // first client remembers. Names that were never set come back as null.
        var bare = Login(NewTitledClient(), email).Ok;
        Assert.Equal((username, null, null), (bare.Username, bare.DisplayName, bare.ContactEmail));

        var display = Unique("Shown");
        SetDisplayName(client, display).Ok.ToString();
        CallbackPump.Call<AddOrUpdateContactEmailResult>(Queue, (ok, fail) => client.AddOrUpdateContactEmail(new AddOrUpdateContactEmailRequest { EmailAddress = "c-" + email }, ok, fail)).Ok.ToString();
        var named = Login(NewTitledClient(), email.ToUpperInvariant()).Ok;
        Assert.Equal((username, display, "c-" + email), (named.Username, named.DisplayName, named.ContactEmail));
    }

    /// <summary>
    /// A player without a score gets a successful answer with no row, not an error.
    /// </summary>
    [Fact]
    public void Around_me_answers_the_players_own_place_among_its_neighbours_and_nothing_for_an_unranked_player()
    {
        var (unranked, _, _) = RegisterNew();
        var none = AroundMe(unranked, "VUMOHighScore", 5).Ok;
        Assert.Null(none.Player);
        Assert.Empty(none.Leaderboard);

        var (client, _, username) = RegisterNew();
        // A negative first score still ranks, and one this low puts the player near the end, where
        // the window has few or no rows below.
        UpdateStats(client, VumoStats(-1_000_000_000, 1, 1)).Ok.ToString();
        var around = AroundMe(client, "VUMOHighScore", 5).Ok;

        Assert.NotNull(around.Player);
        Assert.Equal(username, around.Player.DisplayName);
        Assert.Contains(around.Player, around.Leaderboard);
        Assert.InRange(around.Leaderboard.Count, 1, 5);
        // The window need not start at 0, but its positions must be consecutive: four rows
        // starting at 3 carry 3, 4, 5 and 6.
        Assert.Equal(Enumerable.Range(around.Leaderboard[0].Position, around.Leaderboard.Count), around.Leaderboard.Select(e => e.Position));
        Assert.Equal((400, "invalid_range"), (AroundMe(client, "VUMOHighScore", 0).Failed.HttpStatus, AroundMe(client, "VUMOHighScore", 0).Failed.ErrorCode));
    }
}
