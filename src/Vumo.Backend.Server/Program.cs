using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server;

/// <summary>The game-backend service's entry point.</summary>
internal static class Program
{
    private static async Task Main(string[] args)
    {
        var app = await BackendServer.CreateAsync(args);
        await app.RunAsync();
    }
}
