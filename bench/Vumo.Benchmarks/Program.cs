/*
 * Hands the remaining arguments to a backend tool when the first argument names it exactly,
 * returning that tool's result; any other command line goes to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args is ["backend-load", ..])
{
    return await Vumo.Benchmarks.Backend.BackendLoad.RunAsync(args[1..]);
}

if (args is ["ranking-scale", ..])
{
    return await Vumo.Benchmarks.Backend.RankingScale.RunAsync(args[1..]);
}

if (args is ["verification-flood", ..])
{
    return await Vumo.Benchmarks.Backend.VerificationFlood.RunAsync(args[1..]);
}

if (args is ["backend-serve", ..])
{
    return await Vumo.Benchmarks.Backend.ServerProcess.ServeAsync(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
