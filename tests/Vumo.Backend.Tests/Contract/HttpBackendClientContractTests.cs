using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vumo.Backend.Storage;
using Vumo.Backend.Tests.Support;
using Vumo.Game.Services.Backend;
using Vumo.Platform.Backend.Http;

namespace Vumo.Backend.Tests.Contract;

/// <summary>
/// The contract through the HTTP client against the real server's pipeline, served in memory: the
/// client's requests and answer reading are its own, only the socket under them is left out
/// (how the client meets a broken transport is in <c>Http/</c>).
/// </summary>
public sealed class HttpBackendClientContractTests(InMemoryBackendServer server) : BackendClientContract, IClassFixture<InMemoryBackendServer>, IDisposable
{
    private readonly List<HttpBackendClient> _clients = [];

    protected override ManualTime Clock => server.Clock;

    protected override IBackendClient CreateClient()
    {
        var client = new HttpBackendClient(server.BaseUrl, Queue, server.Handler!);
        _clients.Add(client);
        return client;
    }

    public void Dispose() => _clients.ForEach(c => c.Dispose());

    [Fact]
    public async Task A_copy_of_the_data_larger_than_any_other_answer_comes_through_whole()
    {
        var client = (HttpBackendClient)CreateClient();
        client.TitleId = BackendTitle.Configured;
        var name = "big" + Guid.NewGuid().ToString("N")[..8];
        var registered = CallbackPump.Call<RegisterUserResult>(Queue, (ok, fail) => client.RegisterUser(new RegisterUserRequest { Username = name, Email = name + "@example.org", Password = "secret-pass" }, ok, fail)).Ok;
        var replay = new byte[2 * 1024 * 1024];
        new Random(7).NextBytes(replay);
        var store = server.Services.GetRequiredService<IBackendStore>();
        await store.StoreVerifiedReplayAsync(BackendTitle.Configured, registered.PlayerId, [], 1, replay, server.Clock.GetUtcNow().ToUnixTimeMilliseconds());

        var json = CallbackPump.Call<PlayerDataResult>(Queue, client.ExportPlayerData).Ok.Json;

        Assert.True(json.Length > 2 * 1024 * 1024);
        Assert.Equal(Convert.ToBase64String(replay), (string?)JsonNode.Parse(json)!["replays"]![0]!["file"]);
    }
}
