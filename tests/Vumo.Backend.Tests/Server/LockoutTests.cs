/*
 * Fires 100 wrong logins at one account in parallel from one loopback address, then tries the
 * right password from that address and from another. Together the answers show that the attempt
 * count holds under concurrency and that the lock depends on the caller's address as well as the
 * account.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Vumo.Backend.Tests.Support;

namespace Vumo.Backend.Tests.Server;

/// <summary>The login lockout against the real server: parallel guesses, and a stranger on another address.</summary>
public sealed class LockoutTests(BackendServerFixture server) : IClassFixture<BackendServerFixture>
{
    [Fact]
    public async Task Of_100_parallel_wrong_guesses_at_most_5_are_checked_and_the_owner_elsewhere_still_logs_in()
    {
        // The random part keeps the account new in the shared server, so no earlier failure counts
        // against it.
        var email = "raced" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        await server.RegisterAsync("R" + email[..12], email, "the-right-pass");
        using var stranger = BackendServerFixture.ClientFrom("127.0.0.2");

        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
        {
            using var response = await stranger.PostAsJsonAsync(server.TitleUrl("/players/login"), new { email, password = "wrong-guess-" + i });
            return ((int)response.StatusCode, (string?)(await response.Content.ReadFromJsonAsync<JsonObject>())!["error"]);
        }));

        // A checked guess answers invalid_credentials; the rest were refused before any hash was computed.
        Assert.Equal(5, answers.Count(a => a == (401, "invalid_credentials")));
        Assert.Equal(95, answers.Count(a => a == (401, "account_locked")));

        // Even the right password gets 401 here, because this address has used up its guesses; the
        // 200 below shows that the account itself stays usable.
        using var strangerRight = await stranger.PostAsJsonAsync(server.TitleUrl("/players/login"), new { email, password = "the-right-pass" });
        Assert.Equal(401, (int)strangerRight.StatusCode);
        using var owner = BackendServerFixture.ClientFrom("127.0.0.3");
        using var ownerRight = await owner.PostAsJsonAsync(server.TitleUrl("/players/login"), new { email, password = "the-right-pass" });
        Assert.Equal(200, (int)ownerRight.StatusCode);
    }
}
