/*
 * Holds the moderation tests once, in an abstract class that the SQLite and PostgreSQL classes at
 * the end run against their own fixture. A typical test creates players with scores, gets an
 * operator token, acts through the operator API and then looks at the result from the player's
 * side: login, ranking, session and audit log. The server, its database and its clock are shared
 * by the tests of a class, so names carry a random suffix and times are taken from the server's
 * clock. Private helpers at the end of the class read the search, the dashboard and the audit log.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Operators;

/// <summary>
/// Moderation through the operator API against the real server: bans end sessions and keep a
/// player out of every ranking until lifted or ended, renames reach the player at his next
/// login, removals take one entry or replay, and every action is in the audit log.
/// </summary>
public abstract class ModerationContract(OperatorServer server)
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own suffix. Without it,
    /// players left by earlier tests could clash with new ones or satisfy a ranking check by
    /// accident.
    /// </summary>
    private readonly string _suffix = Guid.NewGuid().ToString("N")[..6];

    /// <summary>
    /// Follows one ban from start to lift. The second player is the witness: his token stays valid,
    /// so he can read the rankings while the banned player can't.
    /// </summary>
    [Fact]
    public async Task A_ban_ends_the_sessions_refuses_the_right_password_with_its_end_and_hides_every_entry_until_it_is_lifted()
    {
        var (cheaterId, cheaterToken, cheaterEmail) = await server.PlayerWithScoreAsync("Cheat" + _suffix, 900_000);
        var (_, witness, _) = await server.PlayerWithScoreAsync("Honest" + _suffix, 1_000);
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        // The name must be in the ranking beforehand, or its absence during the ban would prove
        // nothing.
        Assert.Contains("Cheat" + _suffix, await server.RankingNamesAsync(witness));

        // The server judges the end of a ban by its own clock, which another test moves forward,
        // so the machine's time would not do here.
        var until = server.Clock.GetUtcNow().AddDays(7);
        using (var ban = await server.SendAsync(HttpMethod.Post, server.OperatorUrl($"/players/{cheaterId}/ban"), $$"""{"until":"{{until:O}}","reason":"impossible score"}""", moderator))
        {
            Assert.Equal(200, (int)ban.StatusCode);
        }

        // The token was issued before the ban, so the 401 shows that the open session has been
        // ended and not just that new logins are barred.
        using (var call = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, cheaterToken))
        {
            Assert.Equal(401, (int)call.StatusCode);
        }

        var (status, refusal) = await server.LoginAsync(cheaterEmail);
        Assert.Equal(403, status);
        Assert.Equal("account_banned", (string?)refusal["error"]);
        Assert.Equal(until, DateTimeOffset.Parse((string)refusal["until"]!, System.Globalization.CultureInfo.InvariantCulture));
        // With a wrong password the answer is the ordinary 401. Only someone who knows the
        // password learns that the account is banned and until when.
        var (wrongStatus, wrong) = await server.LoginAsync(cheaterEmail, "not-the-password");
        Assert.Equal(401, wrongStatus);
        Assert.Equal("invalid_credentials", (string?)wrong["error"]);
        // An empty season asks for the all-time ranking and "current" for the running season. The
        // ban has to hide the player in both.
        foreach (var season in new[] { "", "current" })
        {
            Assert.DoesNotContain("Cheat" + _suffix, await server.RankingNamesAsync(witness, season));
        }

        // The reason travels in the query string of the DELETE, escaped, and must come back from
        // the audit log as "appeal upheld".
        using (var lift = await server.SendAsync(HttpMethod.Delete, server.OperatorUrl($"/players/{cheaterId}/ban?reason=appeal%20upheld"), null, moderator))
        {
            Assert.Equal(204, (int)lift.StatusCode);
        }

        // The entries return with the lift itself, without a new score being sent, so the ban hid
        // them and did not delete them.
        Assert.Contains("Cheat" + _suffix, await server.RankingNamesAsync(witness));
        Assert.Equal(200, (await server.LoginAsync(cheaterEmail)).Status);
        var audit = await AuditAsync(moderator);
        Assert.Contains(audit, a => (string?)a["action"] == "ban" && (string?)a["playerId"] == cheaterId && (string?)a["reason"] == "impossible score" && (string?)a["operatorName"] == OperatorServer.ModeratorName);
        Assert.Contains(audit, a => (string?)a["action"] == "unban" && (string?)a["playerId"] == cheaterId && (string?)a["reason"] == "appeal upheld");
    }

    /// <summary>
    /// Here nobody lifts the ban. The clock passes its end, and both the login and the ranking
    /// entries have to recover by themselves.
    /// </summary>
    [Fact]
    public async Task A_ban_that_runs_out_lets_the_player_in_and_brings_his_entries_back()
    {
        var (playerId, _, email) = await server.PlayerWithScoreAsync("Brief" + _suffix, 777_000);
        var (_, witness, _) = await server.PlayerWithScoreAsync("Watch" + _suffix, 1_000);
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        using (var ban = await server.SendAsync(HttpMethod.Post, server.OperatorUrl($"/players/{playerId}/ban"), $$"""{"until":"{{server.Clock.GetUtcNow().AddHours(1):O}}"}""", moderator))
        {
            Assert.Equal(200, (int)ban.StatusCode);
        }

        Assert.DoesNotContain("Brief" + _suffix, await server.RankingNamesAsync(witness));
        // The ban lasts one hour and the clock jumps two, so it is over by an hour. The clock is
        // shared and stays ahead for the tests that follow.
        server.Clock.Advance(TimeSpan.FromHours(2));
        // The login works at once, with no wait, unlike the ranking entries below.
        Assert.Equal(200, (await server.LoginAsync(email)).Status);

        // The entries come back within the second in which the lift runs.
        var back = false;
        // Polls in real time, up to 50 times with 100 milliseconds between, so it gives up after
        // about 5 seconds. Moving the server's clock does not shorten this wait.
        for (var i = 0; i < 50 && !back; i++)
        {
            back = (await server.RankingNamesAsync(witness)).Contains("Brief" + _suffix);
            if (!back)
            {
                await Task.Delay(100);
            }
        }

        Assert.True(back, "the entries did not come back once the ban had ended");
    }

    /// <summary>
    /// Guards the order ban, remove, lift: lifting restores what the ban hid, but must not restore
    /// an entry that a moderator removed in the meantime.
    /// </summary>
    [Fact]
    public async Task An_entry_removed_during_a_ban_stays_removed_when_the_ban_is_lifted()
    {
        var (playerId, _, _) = await server.PlayerWithScoreAsync("Gone" + _suffix, 444_000);
        var (_, witness, _) = await server.PlayerWithScoreAsync("See" + _suffix, 1_000);
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        // An empty object is a valid ban: neither the end nor the reason is required.
        using (var ban = await server.SendAsync(HttpMethod.Post, server.OperatorUrl($"/players/{playerId}/ban"), "{}", moderator))
        {
            Assert.Equal(200, (int)ban.StatusCode);
        }

        // The entry can be removed although the ban already hides it from the rankings, hence 204
        // and not 404.
        using (var remove = await server.SendAsync(HttpMethod.Delete, server.OperatorUrl($"/players/{playerId}/entries/VUMOHighScore"), null, moderator))
        {
            Assert.Equal(204, (int)remove.StatusCode);
        }

        using (var lift = await server.SendAsync(HttpMethod.Delete, server.OperatorUrl($"/players/{playerId}/ban"), null, moderator))
        {
            Assert.Equal(204, (int)lift.StatusCode);
        }

        Assert.DoesNotContain("Gone" + _suffix, await server.RankingNamesAsync(witness));
        // The removal took the all-time entry only, so the season entry must come back with the
        // lift. This also proves that the lift restored anything at all.
        Assert.Contains("Gone" + _suffix, await server.RankingNamesAsync(witness, "current"));
    }

    /// <summary>
    /// The player reads the ranking with his own token here, because a rename does not end his
    /// sessions.
    /// </summary>
    [Fact]
    public async Task A_rename_is_told_at_the_next_login_once_and_the_ranking_shows_the_new_name()
    {
        var (playerId, witness, email) = await server.PlayerWithScoreAsync("Rude" + _suffix, 55_000);
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        using (var rename = await server.SendAsync(HttpMethod.Put, server.OperatorUrl($"/players/{playerId}/display-name"), $$"""{"displayName":"Polite{{_suffix}}","reason":"offensive name"}""", moderator))
        {
            Assert.Equal(200, (int)rename.StatusCode);
        }

        // The first login carries a "renamed" object with the old and the new name. Delivering it
        // uses it up, so the second login has none.
        var (_, first) = await server.LoginAsync(email);
        Assert.Equal("Polite" + _suffix, (string?)first["displayName"]);
        Assert.Equal("Rude" + _suffix, (string?)first["renamed"]!["from"]);
        Assert.Equal("Polite" + _suffix, (string?)first["renamed"]!["to"]);
        var (_, second) = await server.LoginAsync(email);
        Assert.Null(second["renamed"]);
        var names = await server.RankingNamesAsync(witness);
        Assert.Contains("Polite" + _suffix, names);
        Assert.DoesNotContain("Rude" + _suffix, names);
        // The audit detail keeps both names in the form "old -> new", so the former name can still
        // be traced after the ranking has dropped it.
        Assert.Contains(await AuditAsync(moderator), a => (string?)a["action"] == "rename" && (string?)a["detail"] == $"Rude{_suffix} -> Polite{_suffix}");
    }

    /// <summary>
    /// One score puts the player in the all-time and the season ranking. The removal names no
    /// season and so takes the all-time entry alone.
    /// </summary>
    [Fact]
    public async Task Removing_an_entry_takes_that_ranking_only_and_is_recorded()
    {
        var (playerId, token, _) = await server.PlayerWithScoreAsync("Fluke" + _suffix, 650_000);
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        using (var remove = await server.SendAsync(HttpMethod.Delete, server.OperatorUrl($"/players/{playerId}/entries/VUMOHighScore?reason=glitch"), null, moderator))
        {
            Assert.Equal(204, (int)remove.StatusCode);
        }

        Assert.DoesNotContain("Fluke" + _suffix, await server.RankingNamesAsync(token));
        Assert.Contains("Fluke" + _suffix, await server.RankingNamesAsync(token, "current"));
        // Removing the same entry again gives 404, so a repeated request is told apart from one
        // that changed something.
        using (var again = await server.SendAsync(HttpMethod.Delete, server.OperatorUrl($"/players/{playerId}/entries/VUMOHighScore"), null, moderator))
        {
            Assert.Equal(404, (int)again.StatusCode);
        }

        Assert.Contains(await AuditAsync(moderator), a => (string?)a["action"] == "remove_entry" && (string?)a["playerId"] == playerId && (string?)a["detail"] == "VUMOHighScore all-time");
    }

    /// <summary>
    /// The same body is sent three times: a moderator is refused with 403, an admin gets 201, and
    /// the repeat meets a taken name with 409. The 201 also shows that the refused attempt had not
    /// created the operator.
    /// </summary>
    [Fact]
    public async Task Only_an_admin_creates_operators()
    {
        var body = $$"""{"name":"New{{_suffix}}","password":"new-operator-pass","role":"moderator"}""";
        using (var refused = await server.SendAsync(HttpMethod.Post, server.OperatorUrl("/operators"), body, await server.OperatorTokenAsync(OperatorServer.ModeratorName)))
        {
            Assert.Equal(403, (int)refused.StatusCode);
            Assert.Equal("forbidden", (string?)(await refused.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
        }

        var admin = await server.OperatorTokenAsync(OperatorServer.AdminName);
        using (var created = await server.SendAsync(HttpMethod.Post, server.OperatorUrl("/operators"), body, admin))
        {
            Assert.Equal(201, (int)created.StatusCode);
        }

        using (var taken = await server.SendAsync(HttpMethod.Post, server.OperatorUrl("/operators"), body, admin))
        {
            Assert.Equal(409, (int)taken.StatusCode);
        }

        Assert.Contains(await AuditAsync(admin), a => (string?)a["action"] == "create_operator" && (string?)a["target"] == "New" + _suffix);
    }

    /// <summary>
    /// Covers two separate rules: an operator's token is worthless on player endpoints, and
    /// repeated wrong passwords lock an operator's account.
    /// </summary>
    [Fact]
    public async Task An_operator_token_opens_no_player_endpoint_and_operator_logins_lock_out_like_players()
    {
        var admin = await server.OperatorTokenAsync(OperatorServer.AdminName);
        using (var asPlayer = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, admin))
        {
            Assert.Equal(401, (int)asPlayer.StatusCode);
        }

        var name = "Locked" + _suffix;
        // The test makes an operator of its own, because locking the shared moderator or admin
        // would break other tests that log in as them.
        await server.Services.GetRequiredService<Vumo.Backend.Operators.OperatorService>().CreateOperatorAsync(name, OperatorServer.OperatorPassword, Vumo.Backend.Operators.OperatorRole.Moderator);
        var codes = new List<string?>();
        // Six wrong attempts are needed to see the change: the first five answer
        // "invalid_credentials" and the sixth "account_locked".
        for (var i = 0; i < 6; i++)
        {
            using var attempt = await server.Http.PostAsJsonAsync(server.OperatorUrl("/login"), new { name, password = "wrong-pass" });
            codes.Add((string?)(await attempt.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
        }

        // The right password is tried while the lock holds and is refused as well, so guessing it
        // after the lock gains nothing.
        using var right = await server.Http.PostAsJsonAsync(server.OperatorUrl("/login"), new { name, password = OperatorServer.OperatorPassword });
        Assert.Equal(Enumerable.Repeat("invalid_credentials", 5).Append("account_locked"), codes);
        Assert.Equal(401, (int)right.StatusCode);
    }

    /// <summary>
    /// Each action is tried by the moderator first and then by the admin. The erasure comes last,
    /// because afterwards there is no account left to export or to log in to.
    /// </summary>
    [Fact]
    public async Task An_admin_exports_and_erases_an_account_on_the_players_request_and_a_moderator_may_not()
    {
        var (playerId, _, email) = await server.PlayerWithScoreAsync("Leaving" + _suffix, 4_321);
        var (_, witness, _) = await server.PlayerWithScoreAsync("Staying" + _suffix, 1_000);
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        var admin = await server.OperatorTokenAsync(OperatorServer.AdminName);
        using (var refused = await server.SendAsync(HttpMethod.Get, server.OperatorUrl($"/players/{playerId}/export"), null, moderator))
        {
            Assert.Equal(403, (int)refused.StatusCode);
        }

        using (var export = await server.SendAsync(HttpMethod.Get, server.OperatorUrl($"/players/{playerId}/export?reason=request%20by%20mail"), null, admin))
        {
            Assert.Equal(200, (int)export.StatusCode);
            var file = (await export.Content.ReadFromJsonAsync<JsonObject>())!;
            Assert.Equal(email, (string?)file["player"]!["email"]);
            Assert.Contains(((JsonArray)file["statistics"]!).Select(x => x!), x => (string?)x["name"] == "VUMOHighScore" && (int?)x["value"] == 4_321);
            // The export must not carry the stored password hash, which is recognised by its
            // scheme name.
            Assert.DoesNotContain("pbkdf2", file.ToJsonString(), StringComparison.Ordinal);
        }

        using (var refused = await server.SendAsync(HttpMethod.Delete, server.OperatorUrl($"/players/{playerId}"), null, moderator))
        {
            Assert.Equal(403, (int)refused.StatusCode);
        }

        using (var erased = await server.SendAsync(HttpMethod.Delete, server.OperatorUrl($"/players/{playerId}?reason=request%20by%20mail"), null, admin))
        {
            Assert.Equal(204, (int)erased.StatusCode);
        }

        // A login to an erased account gets 401, the same status as a wrong password.
        Assert.Equal(401, (await server.LoginAsync(email)).Status);
        Assert.DoesNotContain("Leaving" + _suffix, await server.RankingNamesAsync(witness));
        var audit = (await AuditAsync(admin)).Where(a => (string?)a["playerId"] == playerId).ToList();
        // The log lists the newest entry first, so the erasure precedes the export. The two
        // refused attempts of the moderator left no entry.
        Assert.Equal(["delete_account", "export"], audit.Select(a => (string?)a["action"]));
        // The audit entries outlive the account, but no longer hold a target. The player id, by
        // which they are found here, remains.
        Assert.All(audit, a => Assert.Null((string?)a["target"]));
    }

    [Theory]
    [InlineData("/players/{0}/ban", """{"until":"2000-01-01T00:00:00Z"}""", 400, "invalid_until")]
    [InlineData("/players/NOSUCHPLAYER/ban", "{}", 404, "not_found")]
    [InlineData("/players/{0}/ban", """{"reason":"\u0007bell"}""", 400, "invalid_reason")]
    public async Task A_ban_that_cannot_be_made_changes_nothing(string path, string body, int status, string error)
    {
        var (playerId, token, _) = await server.PlayerWithScoreAsync("Keep" + _suffix, 1_234);
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        // Only the path is formatted. The body keeps its braces as they are, and a path without
        // {0} ignores the player id.
        using var refused = await server.SendAsync(HttpMethod.Post, server.OperatorUrl(string.Format(System.Globalization.CultureInfo.InvariantCulture, path, playerId)), body, moderator);
        Assert.Equal(status, (int)refused.StatusCode);
        Assert.Equal(error, (string?)(await refused.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
        // In the unknown-player case this checks that a bystander is untouched; in the others,
        // that the player named in the path kept his session and his ranking entry.
        using var still = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token);
        Assert.Equal(200, (int)still.StatusCode);
        Assert.Contains("Keep" + _suffix, await server.RankingNamesAsync(token));
    }

    /// <summary>
    /// The counts are compared before and after, since other tests have already added players to
    /// the shared server. Tests of one class run one after another, so each difference must be
    /// exactly 1.
    /// </summary>
    [Fact]
    public async Task The_dashboard_counts_the_days_players_and_games_and_the_requests_served()
    {
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        var before = await DashboardAsync(moderator);
        var (_, token, _) = await server.PlayerWithScoreAsync("Counted" + _suffix, 10);
        // Asking for a game ticket is what raises gamesToday. The score sent when the player was
        // created must not count as a game, or the difference would be more than 1.
        using (var ticket = await server.SendAsync(HttpMethod.Post, server.TitleUrl("/player/games"), "{}", token))
        {
            Assert.Equal(200, (int)ticket.StatusCode);
        }

        var after = await DashboardAsync(moderator);
        Assert.Equal((long)before["counts"]!["players"]! + 1, (long)after["counts"]!["players"]!);
        Assert.Equal((long)before["counts"]!["playersToday"]! + 1, (long)after["counts"]!["playersToday"]!);
        Assert.Equal((long)before["counts"]!["gamesToday"]! + 1, (long)after["counts"]!["gamesToday"]!);
        Assert.True((bool)after["database"]!["answers"]!);
        var endpoints = ((JsonArray)after["meters"]!["endpoints"]!).Select(e => $"{e!["method"]} {e["route"]}");
        // Requests are metered under the route template and not the filled-in path, so all titles
        // share one line.
        Assert.Contains("POST /api/v1/titles/{titleId}/player/games", endpoints);
    }

    /// <summary>
    /// Changes the display name first, so that the player has two different names and both can be
    /// searched.
    /// </summary>
    [Fact]
    public async Task Search_finds_by_the_beginning_of_any_name_or_address_and_takes_wildcards_as_text()
    {
        var (playerId, token, email) = await server.PlayerWithScoreAsync("Seek" + _suffix, 3_000);
        using (var display = await server.SendAsync(HttpMethod.Put, server.TitleUrl("/player/display-name"), $$"""{"displayName":"Shown{{_suffix}}"}""", token))
        {
            display.EnsureSuccessStatusCode();
        }

        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        // Covers the first name in lower case, half of the suffix behind the display name in upper
        // case, the first 6 characters of the address and the whole player id.
        foreach (var query in new[] { "seek" + _suffix, "SHOWN" + _suffix[..3], email[..6], playerId })
        {
            Assert.Contains(playerId, await FoundAsync(moderator, query));
        }

        // As SQL patterns, "%" would match everyone and "_eek" would match "Seek". As plain text
        // neither begins a name of this player, and the quote must not end the query's string.
        foreach (var query in new[] { "%", "_eek" + _suffix, "seek" + _suffix + "'--" })
        {
            Assert.DoesNotContain(playerId, await FoundAsync(moderator, query));
        }

        using var detail = await server.SendAsync(HttpMethod.Get, server.OperatorUrl($"/players/{playerId}"), null, moderator);
        Assert.Equal(200, (int)detail.StatusCode);
        var body = (await detail.Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.Equal("Shown" + _suffix, (string?)body["player"]!["displayName"]);
        // The all-time value is the one whose season is null, which tells it from the season's
        // value under the same name.
        Assert.Contains(((JsonArray)body["statistics"]!).Select(x => x!), x => (string?)x["name"] == "VUMOHighScore" && x["season"] is null && (int?)x["value"] == 3_000);
        Assert.NotEmpty((JsonArray)body["sessions"]!);
        Assert.NotEmpty((JsonArray)body["logins"]!);
    }

    /// <summary>
    /// Returns the ids of the players found. The query is escaped, because a bare "%" would not
    /// survive in a URL.
    /// </summary>
    private async Task<List<string>> FoundAsync(string token, string query)
    {
        using var response = await server.SendAsync(HttpMethod.Get, server.OperatorUrl("/players?query=" + Uri.EscapeDataString(query)), null, token);
        response.EnsureSuccessStatusCode();
        return [.. ((JsonArray)(await response.Content.ReadFromJsonAsync<JsonObject>())!["players"]!).Select(p => (string)p!["playerId"]!)];
    }

    /// <summary>
    /// Returns a snapshot of the dashboard. The JSON is fully read before the response is disposed,
    /// so two snapshots can be compared later.
    /// </summary>
    private async Task<JsonObject> DashboardAsync(string token)
    {
        using var response = await server.SendAsync(HttpMethod.Get, server.OperatorUrl("/dashboard"), null, token);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    /// <summary>
    /// Returns up to 100 entries in the order the server gives them, which the erasure test relies
    /// on. The log is shared by the tests, so callers pick out their own entries by player id or by
    /// a suffixed name.
    /// </summary>
    private async Task<List<JsonObject>> AuditAsync(string token)
    {
        using var response = await server.SendAsync(HttpMethod.Get, server.OperatorUrl("/audit?max=100"), null, token);
        response.EnsureSuccessStatusCode();
        return [.. ((JsonArray)(await response.Content.ReadFromJsonAsync<JsonObject>())!["entries"]!).Select(e => (JsonObject)e!)];
    }
}

/// <summary>Moderation on SQLite, the server served in memory (the PostgreSQL run keeps a port).</summary>
public sealed class SqliteModerationTests(InMemoryOperatorServer server) : ModerationContract(server), IClassFixture<InMemoryOperatorServer>;

/// <summary>Moderation on PostgreSQL.</summary>
public sealed class PostgresModerationTests(PostgresOperatorServer server) : ModerationContract(server), IClassFixture<PostgresOperatorServer>;
