namespace Vumo.Backend.Tests.Support;

/// <summary>
/// The backend server of <see cref="BackendServerFixture"/> served in memory: the same settings,
/// services and pipeline, reached through <see cref="BackendServerFixture.Handler"/> with no port.
/// For the rules of what the service answers; a test of the transport (limits the web server
/// enforces, connections, client addresses, the management port) takes the fixture on a port.
/// </summary>
public class InMemoryBackendServer : BackendServerFixture
{
    protected override bool InMemory => true;
}
