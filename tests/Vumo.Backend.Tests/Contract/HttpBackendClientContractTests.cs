/*
 * Runs the inherited contract over HTTP against one server that xUnit shares among all tests of
 * the class, so accounts, scores and clock changes carry over between them. Dispose ends only the
 * clients, since the fixture belongs to xUnit.
 */
using Vumo.Backend.Tests.Support;
using Vumo.Game.Platform.Backend;
using Vumo.Platform.Backend.Http;

namespace Vumo.Backend.Tests.Contract;

/// <summary>The contract through the HTTP client against the real server on loopback.</summary>
public sealed class HttpBackendClientContractTests(BackendServerFixture server) : BackendClientContract, IClassFixture<BackendServerFixture>, IDisposable
{
    private readonly List<HttpBackendClient> _clients = [];

    protected override ManualTime Clock => server.Clock;

    protected override IBackendClient CreateClient()
    {
        var client = new HttpBackendClient(server.BaseUrl, Queue);
        _clients.Add(client);
        return client;
    }

    public void Dispose() => _clients.ForEach(c => c.Dispose());
}
