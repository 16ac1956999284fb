using Vumo.Backend.Server.Hosting;
using Vumo.Backend.Server.Operators;
using Vumo.Backend.Server.Replays;

namespace Vumo.Backend.Server;

/// <summary>The game-backend service's entry point; <c>verify-replay FILE</c> re-plays one replay file instead.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Vumo.Verification.VerifyReplayCommand.Name)
        {
            return NativeVerifyReplay.Run(args[1..], Console.Out);
        }

        if (args.Length > 0 && args[0] == CreateOperatorCommand.Name)
        {
            // Typed at a terminal, the password is read without echo; piped in, as one line.
            TextReader input = Console.In;
            if (!Console.IsInputRedirected)
            {
                await Console.Out.WriteAsync("Password: ");
                input = new StringReader(CreateOperatorCommand.ReadHiddenLine());
                await Console.Out.WriteLineAsync();
            }

            return await CreateOperatorCommand.RunAsync(args[1..], input, Console.Out, Console.Error);
        }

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

        try
        {
            await app.RunAsync();
        }
        catch (StartupFailureException failure)
        {
            // A setting only met while starting to listen (the management address taken, say).
            await Console.Error.WriteLineAsync(failure.Message);
            return failure.ExitCode;
        }

        return 0;
    }
}
