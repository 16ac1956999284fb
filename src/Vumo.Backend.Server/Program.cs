using Vumo.Backend.Server.Hosting;

namespace Vumo.Backend.Server;

/// <summary>The game-backend service's entry point.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = await BackendServer.CreateAsync(args);
        }
        catch (StartupFailureException failure)
        {
            // One line an operator can act on; no stack, since nothing in the code went wrong.
            await Console.Error.WriteLineAsync(failure.Message);
            return failure.ExitCode;
        }

        await app.RunAsync();
        return 0;
    }
}
