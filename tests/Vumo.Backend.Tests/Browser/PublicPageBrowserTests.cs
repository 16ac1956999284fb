/*
 * Seeds a server with a ranking whose order is known, then reads the public pages in a browser as
 * a visitor without a login. The fixture fills the ranking once, before the first test, and the
 * tests only read it, so they can expect exact places and names. The account named by an address
 * holds place 1, which moves PlayerNN to place NN + 1. Each test starts its own browser, with the
 * language or window size it needs.
 */
using OpenQA.Selenium;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Tests.Operators;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Browser;

/// <summary>Thirty ranked players, one of them with an e-mail address for user name, on their own server.</summary>
public sealed class RankedPlayersServer : OperatorServer
{
    /// <summary>
    /// Must stay well above 25, the length of a ranking page: the tests expect a second page that
    /// begins with Player25, Player26 and Player27.
    /// </summary>
    public const int Players = 30;

    /// <summary>The player whose best game's replay is stored.</summary>
    public const string Replayer = "Replayer";

    /// <summary>
    /// The base comes first, because the players are created through the running server.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Scores fall in steps of 10,000, from 30 × 10,000 = 300,000 for Player01 to 10,000 for
        // Player30, so there are no ties among them and their order is fixed.
        for (var i = 1; i <= Players; i++)
        {
            // Player01 has the best score, Player30 the lowest.
            await PlayerWithScoreAsync($"Player{i:00}", (Players + 1 - i) * 10_000);
        }

        // Player05's best game is stored, for his page to offer.
        var (_, replayer, _) = await PlayerWithScoreAsync("Replayer", 1);
        using (var request = new HttpRequestMessage(HttpMethod.Post, TitleUrl("/player/replays")))
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", replayer);
            request.Content = new ByteArrayContent(Replays.ReplayServer.GameA.File);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            using var stored = await Http.SendAsync(request);
            // A refused upload fails the setup here, before a test could look for the replay in
            // vain.
            stored.EnsureSuccessStatusCode();
        }

        // An older account whose user name is an address (no longer taken at registration) ranks first.
        var (id, _, _) = await PlayerWithScoreAsync("Addressed", 999_999);
        // RunSqlAsync is called on the SQL store's own type, so the cast throws if another store
        // is registered.
        var store = (Vumo.Backend.Storage.SqlBackendStore)Services.GetRequiredService<Vumo.Backend.Storage.IBackendStore>();
        // The tests search for this same address, so it must be changed in both places.
        await store.RunSqlAsync("UPDATE players SET username = 'someone@example.org' WHERE player_id = @p", ("@p", id));
    }
}

/// <summary>The public ranking page in headless Chromium: ranking, pages, name search, a player's page, language by the browser and by the switch, a phone's width.</summary>
public sealed class PublicPageBrowserTests(RankedPlayersServer server) : IClassFixture<RankedPlayersServer>
{
    /// <summary>
    /// Reads the names from the second column of the page now shown, top to bottom; the header row
    /// is left out because it is not in tbody.
    /// </summary>
    private static List<string> Names(HeadlessChromium browser)
        => [.. browser.Wait(By.Id("ranking")).FindElements(By.CssSelector("tbody tr td:nth-child(2)")).Select(td => td.Text)];

    [Fact]
    public void The_ranking_shows_pages_of_the_top_a_name_search_and_a_players_page_and_never_an_address()
    {
        using var browser = new HeadlessChromium(acceptLanguage: "en-GB,en");
        browser.Open(server.BaseUrl + "/");
        Assert.Equal("World ranking", browser.Wait(By.TagName("h1")).Text);
        var first = Names(browser);
        Assert.Equal(25, first.Count);
        // The name that is an address is masked, yet its entry keeps first place, so Player01
        // comes second.
        Assert.Equal("•••", first[0]);
        Assert.Equal("Player01", first[1]);
        // Searches the whole markup and not just the visible text, since an address could also
        // hide in a link or an attribute.
        Assert.DoesNotContain("someone@example.org", browser.Driver.PageSource, StringComparison.Ordinal);
        browser.Screenshot("public-ranking");

        browser.ClickAndWait(By.LinkText("2"));
        var second = Names(browser);
        // 30 players and the 2 extra accounts, less the 25 on the first page, leave 7.
        Assert.Equal(RankedPlayersServer.Players + 2 - 25, second.Count);
        Assert.Equal(["Player25", "Player26", "Player27"], second[..3]);

        browser.Type("q", "player27");
        browser.ClickAndWait(By.Id("find"));
        var own = browser.Wait(By.CssSelector("#ranking tr.me"));
        // Player27 stands at place 28, one lower for the masked account above him. His score of
        // 40,000 does not contain these digits.
        Assert.Contains("28", own.Text, StringComparison.Ordinal);
        Assert.Contains("Player27", own.Text, StringComparison.Ordinal);

        browser.ClickAndWait(By.LinkText("Player27"));
        Assert.Equal("Player27", browser.Wait(By.Id("player-name")).Text);
        Assert.Contains("#28", browser.Wait(By.Id("bests")).Text, StringComparison.Ordinal);

        // The account exists, but both the search and its direct page must answer as if it did
        // not, or a visitor could test whether an address is registered. %40 is the escaped @.
        browser.Open(server.BaseUrl + "/?q=someone%40example.org");
        Assert.NotNull(browser.Wait(By.Id("not-found")));
        browser.Open(server.BaseUrl + "/players/someone%40example.org");
        Assert.NotNull(browser.Wait(By.Id("not-found")));
        Assert.DoesNotContain("someone@example.org", browser.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_players_page_offers_his_best_games_replay_to_download()
    {
        using var browser = new HeadlessChromium(acceptLanguage: "en");
        browser.Open(server.BaseUrl + "/players/" + RankedPlayersServer.Replayer);
        browser.Wait(By.Id("replay")).Click();
        var file = Path.Combine(browser.DownloadFolder, "vumo-best.replay");
        // Waits for the full length, because a file still being written would fail the comparison
        // of bytes below.
        browser.WaitUntil(_ => File.Exists(file) && new FileInfo(file).Length == Replays.ReplayServer.GameA.File.Length);
        Assert.Equal(Replays.ReplayServer.GameA.File, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_spanish_browser_reads_it_in_spanish_and_the_switch_turns_it_to_english()
    {
        using var browser = new HeadlessChromium(acceptLanguage: "es-ES,es");
        browser.Open(server.BaseUrl + "/?board=season");
        Assert.Equal("Clasificación mundial", browser.Wait(By.TagName("h1")).Text);
        Assert.Equal("es", browser.Driver.FindElement(By.TagName("html")).GetAttribute("lang"));
        // Spanish groups thousands with a dot. Turning dots into commas lets 300.000 and 300,000
        // both pass, so the check is on the number and not on its separator.
        Assert.Contains("300,000 s", browser.Text.Replace(".", ",", StringComparison.Ordinal), StringComparison.Ordinal);
        browser.ClickAndWait(By.Id("language"));
        Assert.Equal("World ranking", browser.Wait(By.TagName("h1")).Text);
        // Switching the language must not lose the board that was chosen.
        Assert.Contains("board=season", browser.Driver.Url, StringComparison.Ordinal);
    }

    [Fact]
    public void On_a_phone_the_ranking_fits_the_screen()
    {
        using var browser = new HeadlessChromium(acceptLanguage: "en", width: 390, height: 844);
        browser.Open(server.BaseUrl + "/");
        // The table has to be there before measuring, as a page without it could seem to fit.
        browser.Wait(By.Id("ranking"));
        // scrollWidth includes content that sticks out of the window, so a value above innerWidth
        // means the page scrolls sideways.
        var pageWidth = Convert.ToInt64(browser.Driver.ExecuteScript("return document.documentElement.scrollWidth;"), System.Globalization.CultureInfo.InvariantCulture);
        var viewport = Convert.ToInt64(browser.Driver.ExecuteScript("return window.innerWidth;"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(pageWidth <= viewport, $"the page is {pageWidth} px wide on a {viewport} px screen");
        browser.Screenshot("public-ranking-phone");
    }
}
