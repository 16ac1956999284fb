/*
 * Checks the console and the public pages as a browser would see them, through status codes,
 * headers and markup. The shared OperatorServer supplies players, operator tokens and an HTTP
 * client. Browser adds a second kind of client that carries the operator's token in the console
 * cookie, for the test that needs a signed-in operator.
 */
using System.Net;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Operators;

/// <summary>The console's forms over plain HTTP: none acts without its antiforgery token, and every page keeps to its own origin and frame.</summary>
public sealed class ConsoleFormTests(OperatorServer server) : IClassFixture<OperatorServer>
{
    /// <summary>
    /// The cookie is bound to the /console path and so goes out only with console requests.
    /// Redirects are not followed, so a redirect would show as its own status and not as the page
    /// it leads to.
    /// </summary>
    private HttpClient Browser(string operatorToken)
    {
        var cookies = new CookieContainer();
        cookies.Add(new Uri(server.BaseUrl), new Cookie("vumo_console", operatorToken, "/console"));
        return new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false });
    }

    [Fact]
    public async Task A_ban_posted_without_the_forms_token_is_refused_and_bans_nobody()
    {
        var (playerId, token, _) = await server.PlayerWithScoreAsync("Forged" + Guid.NewGuid().ToString("N")[..6], 100);
        using var browser = Browser(await server.OperatorTokenAsync(OperatorServer.ModeratorName));
        // Opening the page first proves that the cookie signs the operator in, so the 400 below
        // can't be blamed on a missing login.
        using var page = await browser.GetAsync($"{server.BaseUrl}/console/players/{playerId}");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);

        using var forged = await browser.PostAsync($"{server.BaseUrl}/console/players/{playerId}?handler=Ban", new FormUrlEncodedContent(new Dictionary<string, string> { ["reason"] = "forged" }));
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // A ban ends the player's sessions, so a token that still gets 200 shows that no ban was
        // made.
        using var still = await server.SendAsync(HttpMethod.Get, server.TitleUrl("/player/statistics"), null, token);
        Assert.Equal(HttpStatusCode.OK, still.StatusCode);
    }

    [Theory]
    [InlineData("/console/login")]
    [InlineData("/")]
    public async Task Pages_refuse_frames_scripts_and_other_origins(string path)
    {
        using var page = await server.Http.GetAsync(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
        // Single also fails when the header is sent twice.
        var policy = page.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("frame-ancestors 'none'", policy, StringComparison.Ordinal);
        Assert.Contains("default-src 'none'", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", await page.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_public_ranking_may_be_kept_by_caches_for_a_few_seconds_by_language()
    {
        using var page = await server.Http.GetAsync(server.BaseUrl + "/?board=season");
        Assert.Equal("public, max-age=5", page.Headers.CacheControl!.ToString());
        // The page depends on the language, so a shared cache must keep one copy for each
        // Accept-Language value.
        Assert.Contains("Accept-Language", page.Headers.Vary);
    }
}
