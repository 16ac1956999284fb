/*
 * Takes one player through a rename and then a ban, made through the operator API, and reads the
 * outcome with the game's own HttpBackendClient. The server is shared and served in memory, so the
 * client gets the server's handler. The order matters: the first login uses up the rename notice,
 * and the ban comes last because it stops further logins.
 */
using Vumo.Backend.Tests.Support;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Backend;
using Vumo.Platform.Backend.Http;

namespace Vumo.Backend.Tests.Operators;

/// <summary>What the game's own HTTP client makes of moderation: a rename flagged once at login, a ban refused with its code.</summary>
public sealed class GameClientModerationTests(InMemoryOperatorServer server) : IClassFixture<InMemoryOperatorServer>
{
    private readonly MainThreadQueue _queue = new();
    /// <summary>
    /// Six random hex digits keep the names apart from others on the shared server.
    /// </summary>
    private readonly string _suffix = Guid.NewGuid().ToString("N")[..6];

    /// <summary>
    /// Returns the outcome without judging it, so that the caller can ask for Ok or Failed.
    /// </summary>
    private static Outcome<LoginResult> Login(HttpBackendClient client, MainThreadQueue queue, string email)
        => CallbackPump.Call<LoginResult>(queue, (ok, fail) => client.LoginWithEmail(new LoginWithEmailRequest { Email = email, Password = "secret-pass" }, ok, fail));

    [Fact]
    public async Task The_game_learns_of_a_moderators_rename_once_and_of_a_ban_by_its_code()
    {
        var (playerId, _, email) = await server.PlayerWithScoreAsync("Loud" + _suffix, 100);
        var moderator = await server.OperatorTokenAsync(OperatorServer.ModeratorName);
        using (var rename = await server.SendAsync(HttpMethod.Put, server.OperatorUrl($"/players/{playerId}/display-name"), $$"""{"displayName":"Quiet{{_suffix}}"}""", moderator))
        {
            rename.EnsureSuccessStatusCode();
        }

        using var client = new HttpBackendClient(server.BaseUrl, _queue, server.Handler!) { TitleId = BackendTitle.Configured };
        var first = Login(client, _queue, email).Ok;
        Assert.True(first.RenamedByModerator);
        Assert.Equal("Quiet" + _suffix, first.DisplayName);
        // The login above has already delivered the notice, so this one must not repeat it.
        Assert.False(Login(client, _queue, email).Ok.RenamedByModerator);

        // The end is taken from the server's clock and sent in the round-trip format "O", which
        // keeps every tick, so it can be compared exactly with the Until that the client reports.
        var until = server.Clock.GetUtcNow().AddDays(3);
        using (var ban = await server.SendAsync(HttpMethod.Post, server.OperatorUrl($"/players/{playerId}/ban"), $$"""{"until":"{{until:O}}"}""", moderator))
        {
            ban.EnsureSuccessStatusCode();
        }

        var refused = Login(client, _queue, email).Failed;
        Assert.Equal((403, "account_banned", until), (refused.HttpStatus, refused.ErrorCode, refused.Until));
    }
}
