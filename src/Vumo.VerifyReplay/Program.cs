using Vumo.Verification;

namespace Vumo.VerifyReplay;

/// <summary><c>vumo-verify-replay FILE [--times N] [--warm-up]</c>: the service's <c>verify-replay</c>, natively compiled.</summary>
internal static class Program
{
    private static int Main(string[] args) => VerifyReplayCommand.Run(args, Console.Out);
}
