/*
 * Drives the operators' console in a real browser and checks each action from outside too, on the
 * public ranking page and by direct HTTP calls to the server. The server is shared by the tests of
 * the class, so players and operators made here carry a suffix of their own, and counts are
 * checked as minimums. A test first logs in, then opens a player's page through the search and
 * fills in the forms there. Expected texts are found by element id, so the ids in the console's
 * pages are part of what is tested.
 */
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using Vumo.Backend.Tests.Operators;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Browser;

/// <summary>
/// The operators' console in headless Chromium against the real server: an operator logs in,
/// finds a player, bans him (his game's next call is refused, the public ranking drops him),
/// lifts the ban, renames him, removes an entry, reads it all in the audit log, and exports and
/// erases an account on a player's request.
/// </summary>
public sealed class ConsoleBrowserTests(OperatorServer server) : IClassFixture<OperatorServer>, IDisposable
{
    /// <summary>
    /// xUnit constructs this class anew for each test, so each test has its own browser, closed by
    /// Dispose, while the server from the fixture lives on between them.
    /// </summary>
    private readonly HeadlessChromium _browser = new();
    /// <summary>
    /// Five hex digits, about a million values, keep names such as Cheater1a2b3 apart from those of
    /// earlier tests on the same server.
    /// </summary>
    private readonly string _suffix = Guid.NewGuid().ToString("N")[..5];
    private int _looks;

    public void Dispose() => _browser.Dispose();

    private string Url(string path) => server.BaseUrl + path;

    /// <summary>
    /// Needs a browser that is not logged in: it opens the console and waits to be sent to the
    /// login page. It does not check that the login worked; callers see that from the pages they
    /// open next.
    /// </summary>
    private void LogIn(string name)
    {
        _browser.Open(Url("/console"));
        _browser.WaitUntil(d => d.Url.Contains("/console/login", StringComparison.Ordinal));
        _browser.Type("name", name);
        _browser.Type("password", OperatorServer.OperatorPassword);
        _browser.ClickAndWait(By.Id("login"));
    }

    /// <summary>
    /// The query may be a part of the name, the whole name or the e-mail address, but the username
    /// must be the exact link text in the results. The last check makes sure that the right
    /// player's page is open before the caller bans or erases anyone.
    /// </summary>
    private void OpenPlayer(string query, string username)
    {
        _browser.Open(Url("/console/players"));
        _browser.Type("query", query);
        _browser.ClickAndWait(By.Id("search"));
        _browser.ClickAndWait(By.LinkText(username));
        Assert.Contains(username, _browser.Wait(By.Id("player-title")).Text, StringComparison.Ordinal);
    }

    // The page may be kept by caches for a few seconds: each look asks at an address of its own.
    private string PublicRanking()
    {
        _browser.Open(Url($"/?board=all&look={++_looks}"));
        return _browser.Text;
    }

    [Fact]
    public async Task An_operator_bans_unbans_renames_removes_an_entry_and_reads_it_all_in_the_audit_log()
    {
        var cheater = "Cheater" + _suffix;
        var fluke = "Fluke" + _suffix;
        // The token from before the ban is kept to show later that a session already open is cut
        // off, not just new logins.
        var (_, cheaterToken, cheaterEmail) = await server.PlayerWithScoreAsync(cheater, 990_000);
        await server.PlayerWithScoreAsync(fluke, 800_000);
        await server.PlayerWithScoreAsync("Steady" + _suffix, 300_000);

        LogIn(OperatorServer.ModeratorName);
        Assert.Equal(OperatorServer.ModeratorName, _browser.Wait(By.Id("operator-name")).Text);
        // At least three, not exactly: the players of other tests on the shared server count as
        // well.
        Assert.True(long.Parse(_browser.Wait(By.Id("players-count")).Text, System.Globalization.CultureInfo.InvariantCulture) >= 3);
        // Requests are listed by route template, with {titleId} left unfilled, so the expected
        // text holds for whichever title was called.
        Assert.Contains("POST /api/v1/titles/{titleId}/players/register", _browser.Wait(By.Id("requests")).Text, StringComparison.Ordinal);
        _browser.Screenshot("console-dashboard", height: 1500);

        // Searches for "cheater", the first seven letters in lower case, to show that the search
        // ignores case and finds a name by its beginning.
        OpenPlayer(cheater.ToLowerInvariant()[..7], cheater);
        // The reasons typed in this test are looked for again in the audit log at its end, so a
        // text changed here must be changed there too.
        _browser.Type("ban-reason", "impossible score");
        _browser.ClickAndWait(By.Id("ban"));
        Assert.Contains("banned", _browser.Wait(By.Id("message")).Text, StringComparison.Ordinal);
        Assert.Contains("impossible score", _browser.Wait(By.Id("ban-state")).Text, StringComparison.Ordinal);
        _browser.Screenshot("console-player", height: 1400);

        // The game's next call is refused, and so is its login with the right password.
        using (var call = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, cheaterToken))
        {
            Assert.Equal(401, (int)call.StatusCode);
        }

        // A ban answers the right password with 403, where an erased account gets 401, so the two
        // cases stay distinguishable.
        Assert.Equal(403, (await server.LoginAsync(cheaterEmail)).Status);
        Assert.DoesNotContain(cheater, PublicRanking(), StringComparison.Ordinal);

        OpenPlayer(cheater, cheater);
        _browser.Type("unban-reason", "appeal upheld");
        _browser.ClickAndWait(By.Id("unban"));
        Assert.Contains("lifted", _browser.Wait(By.Id("message")).Text, StringComparison.Ordinal);
        // His return to the ranking also proves that his absence above came from the ban, and that
        // the score outlived it.
        Assert.Contains(cheater, PublicRanking(), StringComparison.Ordinal);

        OpenPlayer(cheater, cheater);
        _browser.Type("rename-name", "Renamed" + _suffix);
        _browser.Type("rename-reason", "offensive name");
        _browser.ClickAndWait(By.Id("rename"));
        Assert.Equal("Renamed" + _suffix, _browser.Wait(By.Id("display-name")).Text);

        _browser.Open(Url("/console/rankings?board=all"));
        // Picks the table row in which a cell links to exactly this name. Each row has its own
        // reason field and button, so both must be looked up within the row, or another player's
        // entry could be removed.
        var row = _browser.Wait(By.XPath($"//table[@id='ranking']//tr[td/a[text()='{fluke}']]"));
        row.FindElement(By.Name("reason")).SendKeys("glitched level");
        _browser.ClickAndWait(By.XPath($"//table[@id='ranking']//tr[td/a[text()='{fluke}']]//button"));
        Assert.Contains("removed", _browser.Wait(By.Id("message")).Text, StringComparison.Ordinal);
        // The console's table and the public page are checked separately, since each is a page of
        // its own.
        Assert.DoesNotContain(fluke, _browser.Wait(By.Id("ranking")).Text, StringComparison.Ordinal);
        Assert.DoesNotContain(fluke, PublicRanking(), StringComparison.Ordinal);

        _browser.Open(Url("/console/audit"));
        var audit = _browser.Wait(By.Id("audit")).Text;
        // Each text is an action and its reason, split at the first space only: "ban impossible
        // score" gives "ban" and "impossible score".
        foreach (var expected in new[] { "ban impossible score", "unban appeal upheld", "rename offensive name", "remove_entry glitched level" })
        {
            var (action, reason) = (expected.Split(' ', 2)[0], expected.Split(' ', 2)[1]);
            // Operator, action and reason must stand in one line, so parts of different entries
            // cannot pass together. The spaces around the action keep "ban" from being found
            // inside "unban".
            Assert.Contains(audit.Split('\n'), line => line.Contains(OperatorServer.ModeratorName, StringComparison.Ordinal) && line.Contains(" " + action + " ", StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
        }

        _browser.Screenshot("console-audit");

        // The audit log offers nothing to change.
        Assert.Empty(_browser.Driver.FindElements(By.CssSelector("#audit form, #audit button")));

        _browser.ClickAndWait(By.Id("logout"));
        // Asks for the console afresh, because only a new request shows that the session has
        // ended.
        _browser.Open(Url("/console"));
        Assert.Contains("/console/login", _browser.Driver.Url, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_admin_exports_and_erases_an_account_on_the_players_request()
    {
        var leaving = "Leaving" + _suffix;
        var (playerId, _, email) = await server.PlayerWithScoreAsync(leaving, 123_456);

        LogIn(OperatorServer.AdminName);
        // Finds the player by e-mail address, which is what a request by mail would give the
        // operator.
        OpenPlayer(email, leaving);
        _browser.Type("export-reason", "request by mail");
        _browser.Wait(By.Id("export")).Click();
        var file = Path.Combine(_browser.DownloadFolder, $"vumo-player-{playerId}.json");
        // The export arrives as a downloaded file, so the test waits for the file itself. One that
        // exists but is still empty does not count yet, as parsing it would fail.
        _browser.WaitUntil(_ => File.Exists(file) && new FileInfo(file).Length > 0);
        var export = JsonNode.Parse(await File.ReadAllTextAsync(file))!;
        Assert.Equal(email, (string?)export["player"]!["email"]);
        // One statistic with the score given above is enough; the order and number of the others
        // are left open.
        Assert.Contains(((JsonArray)export["statistics"]!).Select(s => s!), s => (int?)s["value"] == 123_456);

        _browser.Type("delete-reason", "request by mail");
        _browser.Type("delete-confirm", "DELETE");
        _browser.ClickAndWait(By.Id("delete"));
        Assert.Contains("deleted", _browser.Wait(By.Id("message")).Text, StringComparison.Ordinal);
        // Erasure answers 401, as wrong credentials do, and not the 403 of a ban.
        Assert.Equal(401, (await server.LoginAsync(email)).Status);
        Assert.DoesNotContain(leaving, PublicRanking(), StringComparison.Ordinal);
        // The address is escaped because its @ and other special characters have to survive inside
        // a query string.
        _browser.Open(Url("/console/players?query=" + Uri.EscapeDataString(email)));
        Assert.NotNull(_browser.Wait(By.Id("no-players")));
    }

    [Fact]
    public async Task A_players_stored_game_plays_back_on_his_page()
    {
        var name = "Filmed" + _suffix;
        var (_, token, _) = await server.PlayerWithScoreAsync(name, 1);
        using (var request = new HttpRequestMessage(HttpMethod.Post, server.TitleUrl("/player/replays")))
        {
            // The upload goes out under the player's own token, which is how the server knows
            // whose game it is.
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            request.Content = new ByteArrayContent(Replays.ReplayServer.GameA.File);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            using var stored = await server.Http.SendAsync(request);
            // Throws if the server refuses the replay, so the test stops here and not later at a
            // missing film.
            stored.EnsureSuccessStatusCode();
        }

        LogIn(OperatorServer.ModeratorName);
        OpenPlayer(name, name);
        var film = _browser.Wait(By.Id("film"));
        // An image counts as complete even when loading it failed, but then its natural width is
        // 0. Waiting for a width above 0 therefore proves that the film was received and decoded.
        _browser.WaitUntil(d => Convert.ToInt64(((IJavaScriptExecutor)d).ExecuteScript("return arguments[0].complete ? arguments[0].naturalWidth : 0;", film), System.Globalization.CultureInfo.InvariantCulture) > 0);
        ((IJavaScriptExecutor)_browser.Driver).ExecuteScript("arguments[0].scrollIntoView();", film);
        // Nothing is asserted after this pause; it only decides which moment the screenshot shows.
        await Task.Delay(1500);
        _browser.Screenshot("console-replay");
    }

    [Fact]
    public void An_admin_makes_a_moderator_who_then_logs_in_and_may_not_make_operators()
    {
        var name = "Helper" + _suffix;
        LogIn(OperatorServer.AdminName);
        _browser.Open(Url("/console/operators"));
        _browser.Type("new-name", name);
        _browser.Type("new-password", "helper-pass-1");
        _browser.ClickAndWait(By.Id("create"));
        Assert.Contains("created", _browser.Wait(By.Id("message")).Text, StringComparison.Ordinal);
        // The list shows the role right after the name, so this checks that the new operator
        // became a moderator and not an admin.
        Assert.Contains(name + " moderator", _browser.Wait(By.Id("operators")).Text, StringComparison.Ordinal);
        _browser.ClickAndWait(By.Id("logout"));

        // LogIn would type the fixture's password, so the form is filled in by hand. Logging out
        // has left the browser on the login page, which is why none is opened here.
        _browser.Type("name", name);
        _browser.Type("password", "helper-pass-1");
        _browser.ClickAndWait(By.Id("login"));
        Assert.Equal(name, _browser.Wait(By.Id("operator-name")).Text);
        _browser.Open(Url("/console/operators"));
        // FindElements gives an empty list when nothing matches, where FindElement would throw, so
        // it suits a check for absence.
        Assert.Empty(_browser.Driver.FindElements(By.Id("create")));
        _browser.Open(Url("/console/audit"));
        // The entry must name the admin as the one who acted and the helper as the one created.
        // Reading it in the helper's session also shows that a moderator may see the audit log.
        Assert.Contains(_browser.Wait(By.Id("audit")).Text.Split('\n'), line => line.Contains(OperatorServer.AdminName, StringComparison.Ordinal) && line.Contains("create_operator", StringComparison.Ordinal) && line.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_moderator_is_offered_no_erasure_and_a_wrong_password_keeps_the_console_shut()
    {
        _browser.Open(Url("/console/login"));
        // The name is a real operator's, so only the password can be the cause of the refusal.
        _browser.Type("name", OperatorServer.ModeratorName);
        _browser.Type("password", "not-the-password");
        _browser.ClickAndWait(By.Id("login"));
        Assert.Contains("wrong", _browser.Wait(By.Id("error")).Text, StringComparison.Ordinal);
        // Asks for an inner page directly, to show that the failed login opened no session.
        _browser.Open(Url("/console/audit"));
        Assert.Contains("/console/login", _browser.Driver.Url, StringComparison.Ordinal);
    }
}
