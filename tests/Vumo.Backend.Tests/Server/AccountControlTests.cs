/*
 * Drives a running server over HTTP as a player would and checks changing the password, exporting
 * the data, deleting the account and refusing e-mail addresses as names. The abstract generic
 * class holds the tests, and two sealed subclasses run them on SQLite and on PostgreSQL, each with
 * one server shared by its tests. A test registers its own players, sends requests with the
 * session token it got, and looks into the store directly where HTTP shows too little. The
 * database and the clock outlive a single test, so names carry a random suffix and time only moves
 * forward.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Accounts;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>A player's control of his account over HTTP: the password, a copy of his data, erasure; and no e-mail address as a name.</summary>
public abstract class AccountControlTests<TServer>(TServer server)
    where TServer : BackendServerFixture
{
    /// <summary>
    /// Given to each player registered here. The export test also searches the whole export for
    /// this text, so it must not occur in any name, address or other value stored there.
    /// </summary>
    private const string Password = "first-pass";

    /// <summary>
    /// Eight hex digits, new for each test case because xUnit builds a new instance per case. They
    /// keep names and addresses from clashing in the shared database.
    /// </summary>
    private readonly string _suffix = Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Opens two sessions, tries three refused changes, then a good one. The good one still gives
    /// the first password as the old one, so it also proves that the refusals changed nothing.
    /// </summary>
    [Fact]
    public async Task A_password_change_ends_every_other_session_and_only_the_new_password_logs_in()
    {
        var (token, email) = await RegisterAsync("pw");
        var other = await LoginAsync(email, Password);
        Assert.NotNull(other);

        using (var wrong = await Send(HttpMethod.Put, "/player/password", new { oldPassword = "not-the-pass", newPassword = "second-pass" }, token))
        {
            await AssertRefusedAsync(wrong, 401, "invalid_credentials");
        }

        // The old password is right here, so the five characters of the new one are the only
        // reason for refusal.
        using (var tooShort = await Send(HttpMethod.Put, "/player/password", new { oldPassword = Password, newPassword = "five5" }, token))
        {
            await AssertRefusedAsync(tooShort, 400, "invalid_password");
        }

        using (var missing = await Send(HttpMethod.Put, "/player/password", new { newPassword = "second-pass" }, token))
        {
            await AssertRefusedAsync(missing, 400, "missing_field");
        }

        using (var changed = await Send(HttpMethod.Put, "/player/password", new { oldPassword = Password, newPassword = "second-pass" }, token))
        {
            Assert.Equal(204, (int)changed.StatusCode);
        }

        // This session was opened by the second login and did not make the change, so it must be
        // gone, while the session that made it goes on below.
        using (var ended = await Send(HttpMethod.Get, "/player/statistics", null, other))
        {
            await AssertRefusedAsync(ended, 401, "invalid_session");
        }

        using (var kept = await Send(HttpMethod.Get, "/player/statistics", null, token))
        {
            Assert.Equal(200, (int)kept.StatusCode);
        }

        Assert.Null(await LoginAsync(email, Password));
        Assert.NotNull(await LoginAsync(email, "second-pass"));
    }

    [Fact]
    public async Task Wrong_passwords_given_again_lock_the_account_like_wrong_logins()
    {
        var (token, _) = await RegisterAsync("lock");
        // Five wrong guesses, guess-0 to guess-4, each still answer invalid_credentials. The sixth
        // try below has the right password and is refused all the same, so the lock outranks a
        // correct password.
        for (var i = 0; i < 5; i++)
        {
            using var wrong = await Send(HttpMethod.Delete, "/player", new { password = "guess-" + i }, token);
            await AssertRefusedAsync(wrong, 401, "invalid_credentials");
        }

        using var locked = await Send(HttpMethod.Delete, "/player", new { password = Password }, token);
        await AssertRefusedAsync(locked, 401, "account_locked");
    }

    /// <summary>
    /// Creates a row of each kind first (names, statistics, event, game, failed login, replay),
    /// then compares the export with them field by field, and last searches its raw text for
    /// secrets.
    /// </summary>
    [Fact]
    public async Task The_export_holds_every_row_of_the_player_and_no_secret()
    {
        var (token, email) = await RegisterAsync("ex");
        // The key vumolayedtimesseason has to be spelled like this, as the server refuses unknown
        // keys. recordEvent is what produces the single event expected below.
        using (var display = await Send(HttpMethod.Put, "/player/display-name", new { displayName = "Shown" + _suffix }, token))
        using (var contact = await Send(HttpMethod.Put, "/player/contact-email", new { email = $"contact{_suffix}@example.org" }, token))
        using (var stats = await Send(HttpMethod.Post, "/functions/UpdatePlayerStats", new { parameter = new { vumohighscore = 4321, vumoplayedtimesall = 1, vumolayedtimesseason = 1 }, recordEvent = true }, token))
        {
            display.EnsureSuccessStatusCode();
            contact.EnsureSuccessStatusCode();
            stats.EnsureSuccessStatusCode();
        }

        using (var ticket = await Send(HttpMethod.Post, "/player/games", new { mode = "daily" }, token))
        {
            ticket.EnsureSuccessStatusCode();
        }

        // Leaves a failed entry in the login list without opening a session, so the export must
        // still show exactly one session.
        Assert.Null(await LoginAsync(email, "wrong-pass"));
        var playerId = await PlayerIdAsync(email);
        var store = Store;
        // The value 250 makes this binary rather than text. The export carries it as Base64, here
        // AQID+g==, and the comparison uses the parsed JSON, so an escaped plus sign does no harm.
        byte[] replay = [1, 2, 3, 250];
        await store.StoreVerifiedReplayAsync(BackendServerFixture.Title, playerId, [], 4321, replay, server.Clock.GetUtcNow().ToUnixTimeMilliseconds());

        using var response = await Send(HttpMethod.Get, "/player/export", null, token);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Contains("attachment", response.Content.Headers.ContentDisposition?.DispositionType ?? "", StringComparison.Ordinal);
        Assert.True(response.Headers.CacheControl?.NoStore);
        var text = await response.Content.ReadAsStringAsync();
        var export = JsonNode.Parse(text)!.AsObject();

        Assert.Equal("vumo-player-data/1", (string?)export["format"]);
        Assert.Equal(playerId, (string?)export["player"]!["playerId"]);
        Assert.Equal("ex" + _suffix, (string?)export["player"]!["username"]);
        Assert.Equal(email, (string?)export["player"]!["email"]);
        Assert.Equal($"contact{_suffix}@example.org", (string?)export["player"]!["contactEmail"]);
        Assert.Equal("Shown" + _suffix, (string?)export["titles"]![0]!["displayName"]);
        var statistics = export["statistics"]!.AsArray();
        // An all-time statistic has a null season and a seasonal one names its season, so the two
        // checks tell the kinds of row apart.
        Assert.Contains(statistics, s => (string?)s!["name"] == "VUMOHighScore" && s["season"] is null && (int)s["value"]! == 4321);
        Assert.Contains(statistics, s => (string?)s!["name"] == "VUMOPlayedTimesSeason" && s["season"] is not null && (int)s["value"]! == 1);
        Assert.Equal(Convert.ToBase64String(replay), (string?)export["replays"]![0]!["file"]);
        var session = Assert.Single(export["sessions"]!.AsArray());
        Assert.Equal("127.0.0.1", (string?)session!["address"]);
        Assert.NotNull(session["startedAt"]);
        var logins = export["logins"]!.AsArray();
        // No login has succeeded in this test, so the successful entry can only come from the
        // registration itself.
        Assert.Contains(logins, l => (bool)l!["succeeded"]! && (string?)l["address"] == "127.0.0.1");
        Assert.Contains(logins, l => !(bool)l!["succeeded"]!);
        Assert.Contains("4321", (string?)Assert.Single(export["events"]!.AsArray())!["body"], StringComparison.Ordinal);
        Assert.NotNull(Assert.Single(export["games"]!.AsArray())!["gameId"]);

        // The search covers the raw text, not chosen fields, so a secret is found under whatever
        // name it slips out: the token, its stored hash, the password hash by its scheme name, or
        // the password.
        Assert.DoesNotContain(token, text, StringComparison.Ordinal);
        Assert.DoesNotContain(SessionTokens.HashOf(token), text, StringComparison.Ordinal);
        Assert.DoesNotContain("pbkdf2", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Password, text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_deletion_leaves_no_row_ends_every_session_leaves_the_rankings_and_holds_the_names_for_a_while()
    {
        var (token, email) = await RegisterAsync("del");
        var name = "Gone" + _suffix;
        // Two billion still fits a 32-bit integer (at most 2,147,483,647) and is high enough to
        // put the player on the first ranking page, where the name is looked for before and after
        // the deletion.
        using (var display = await Send(HttpMethod.Put, "/player/display-name", new { displayName = name }, token))
        using (var stats = await Send(HttpMethod.Post, "/functions/UpdatePlayerStats", new { parameter = new { vumohighscore = 2_000_000_000, vumoplayedtimesall = 1, vumolayedtimesseason = 1 }, recordEvent = true }, token))
        {
            display.EnsureSuccessStatusCode();
            stats.EnsureSuccessStatusCode();
        }

        using (var ticket = await Send(HttpMethod.Post, "/player/games", new { mode = "daily" }, token))
        {
            ticket.EnsureSuccessStatusCode();
        }

        var playerId = await PlayerIdAsync(email);
        var other = await LoginAsync(email, Password);
        await Store.StoreVerifiedReplayAsync(BackendServerFixture.Title, playerId, [], 5, [9, 9], server.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        Assert.Contains(await TopNamesAsync(token), n => n == name);

        using (var wrong = await Send(HttpMethod.Delete, "/player", new { password = "not-the-pass" }, token))
        {
            await AssertRefusedAsync(wrong, 401, "invalid_credentials");
        }

        // Shows that the refused deletion kept the rows, and that the count finds some at all.
        // Without this, the zero expected below could come from a broken query.
        Assert.NotEqual(0, await RowsOfAsync(playerId));
        using (var deleted = await Send(HttpMethod.Delete, "/player", new { password = Password }, token))
        {
            Assert.Equal(204, (int)deleted.StatusCode);
        }

        Assert.Equal(0, await RowsOfAsync(playerId));
        foreach (var ended in new[] { token, other })
        {
            using var refused = await Send(HttpMethod.Get, "/player/statistics", null, ended);
            await AssertRefusedAsync(refused, 401, "invalid_session");
        }

        Assert.Null(await LoginAsync(email, Password));
        // Reading the rankings needs a live session and the deleted player has none left, so a new
        // player looks instead.
        var watcher = (await RegisterAsync("watch")).Token;
        Assert.DoesNotContain(await TopNamesAsync(watcher), n => n == name);

        // The names are held; the address is free at once.
        using (var sameName = await PostAsync("/players/register", new { username = "del" + _suffix, email = $"again{_suffix}@example.org", password = Password }))
        {
            await AssertRefusedAsync(sameName, 409, "username_taken");
        }

        // Sent in capitals, so the hold on a display name must ignore case, as the check against
        // living players does.
        using (var sameDisplay = await Send(HttpMethod.Put, "/player/display-name", new { displayName = name.ToUpperInvariant() }, watcher))
        {
            await AssertRefusedAsync(sameDisplay, 409, "display_name_taken");
        }

        using (var sameAddress = await PostAsync("/players/register", new { username = "fresh" + _suffix, email, password = Password }))
        {
            Assert.Equal(200, (int)sameAddress.StatusCode);
        }

        // By now the hold on the username must be over; its exact length is not tested. The clock
        // belongs to the shared server and is not set back, so later tests in the class run at the
        // moved time.
        server.Clock.Advance(TimeSpan.FromDays(31));
        using (var later = await PostAsync("/players/register", new { username = "del" + _suffix, email = $"later{_suffix}@example.org", password = Password }))
        {
            Assert.Equal(200, (int)later.StatusCode);
        }
    }

    /// <summary>
    /// The second name has the full-width at sign U+FF20, which compatibility normalisation turns
    /// into a plain one. The third shows that a dot is not needed for a name to count as an
    /// address.
    /// </summary>
    [Theory]
    [InlineData("bob@example.org")]
    [InlineData("bob＠example.org")]
    [InlineData("a@b")]
    public async Task A_name_that_is_an_e_mail_address_is_refused(string name)
    {
        using (var register = await PostAsync("/players/register", new { username = name, email = $"n{_suffix}@example.org", password = Password }))
        {
            await AssertRefusedAsync(register, 400, "invalid_username");
        }

        var (token, _) = await RegisterAsync("mail");
        using var display = await Send(HttpMethod.Put, "/player/display-name", new { displayName = name }, token);
        await AssertRefusedAsync(display, 400, "invalid_display_name");
    }

    /// <summary>
    /// The server's own store from its service container, so direct reads and writes reach the
    /// database behind the HTTP calls. The cast throws if another kind of store is registered.
    /// </summary>
    private SqlBackendStore Store => (SqlBackendStore)server.Services.GetRequiredService<IBackendStore>();

    // Rows of the player in every table that holds any.
    private async Task<long> RowsOfAsync(string playerId)
    {
        long total = 0;
        // Table names cannot be SQL parameters, so they are put into the text from this fixed
        // list, while the player id is bound. A new table with a player_id must be added here, or
        // rows left in it go unnoticed.
        foreach (var table in new[] { "players", "title_players", "sessions", "statistics", "server_events", "replays", "login_history", "game_tickets", "hidden_players", "daily_replays", "player_bans", "rename_notices" })
        {
            total += Convert.ToInt64(await Store.RunSqlAsync($"SELECT COUNT(*) FROM {table} WHERE player_id = @p", ("@p", playerId)), System.Globalization.CultureInfo.InvariantCulture);
        }

        return total;
    }

    private async Task<string> PlayerIdAsync(string email)
        => (string)(await Store.RunSqlAsync("SELECT player_id FROM players WHERE email = @e", ("@e", email)))!;

    private async Task<List<string>> TopNamesAsync(string token)
    {
        // 100 is the largest page the server allows; 101 is refused as invalid_range.
        using var page = await Send(HttpMethod.Get, "/leaderboards/VUMOHighScore?start=0&max=100", null, token);
        page.EnsureSuccessStatusCode();
        return [.. (await page.Content.ReadFromJsonAsync<JsonObject>())!["entries"]!.AsArray().Select(e => (string)e!["displayName"]!)];
    }

    /// <summary>
    /// Registration answers with a session token, so the player is logged in at once. Within one
    /// test each prefix may be used once, since name and address are built from it.
    /// </summary>
    private async Task<(string Token, string Email)> RegisterAsync(string prefix)
    {
        var email = $"{prefix}{_suffix}@example.org";
        using var response = await PostAsync("/players/register", new { username = prefix + _suffix, email, password = Password });
        response.EnsureSuccessStatusCode();
        return ((string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["sessionToken"]!, email);
    }

    /// <summary>
    /// Gives null for any refusal, whatever its reason. Each success opens one more session, which
    /// matters where sessions are counted.
    /// </summary>
    private async Task<string?> LoginAsync(string email, string password)
    {
        using var response = await PostAsync("/players/login", new { email, password });
        return response.IsSuccessStatusCode ? (string?)(await response.Content.ReadFromJsonAsync<JsonObject>())!["sessionToken"] : null;
    }

    private Task<HttpResponseMessage> PostAsync(string path, object body) => server.Http.PostAsJsonAsync(server.TitleUrl(path), body);

    /// <summary>
    /// A null body sends none at all instead of the JSON text null. Property names of the anonymous
    /// objects go out as written, so they are the names the server reads.
    /// </summary>
    private Task<HttpResponseMessage> Send(HttpMethod method, string path, object? body, string? token)
        => server.SendAsync(method, server.TitleUrl(path), body is null ? null : System.Text.Json.JsonSerializer.Serialize(body), token);

    /// <summary>
    /// Reads the body before checking the status, so that a failure can show what the server really
    /// answered.
    /// </summary>
    private static async Task AssertRefusedAsync(HttpResponseMessage response, int status, string code)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(status == (int)response.StatusCode, $"expected {status} {code}, answered {(int)response.StatusCode}: {text}");
        Assert.Equal(code, (string?)JsonNode.Parse(text)!["error"]);
    }
}

public sealed class SqliteAccountControlTests(BackendServerFixture server) : AccountControlTests<BackendServerFixture>(server), IClassFixture<BackendServerFixture>;

/// <summary>The server on PostgreSQL, storing uploaded best scores as they are sent (as the SQLite fixture does).</summary>
public sealed class UnverifiedPostgresServer : PostgresBehindProxyServer
{
    /// <summary>
    /// Added after the base settings. The tests send scores without a verified game and expect to
    /// find them in statistics and rankings, which needs this switch off.
    /// </summary>
    protected override IEnumerable<string> Settings => [.. base.Settings, "--Backend:RequireVerifiedScores=false"];
}

public sealed class PostgresAccountControlTests(UnverifiedPostgresServer server) : AccountControlTests<UnverifiedPostgresServer>(server), IClassFixture<UnverifiedPostgresServer>;
