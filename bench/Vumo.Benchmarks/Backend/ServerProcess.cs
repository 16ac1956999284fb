using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Vumo.Backend.Server.Hosting;

namespace Vumo.Benchmarks.Backend;

/// <summary>
/// The backend server measured in a process of its own (this same program, "backend-serve"), so
/// the load driver's work is not counted against it; with <c>cpus</c> set it is pinned to that
/// many cores and told it has no more, the size of a hosted game-server instance.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<ServerProcess> StartAsync(IReadOnlyList<string> serverArgs, int? cpus)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The benchmark cannot find its own executable.");
        var start = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        var command = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            command.Add(typeof(ServerProcess).Assembly.Location);
        }

        command.Add("backend-serve");
        command.AddRange(serverArgs);
        if (cpus is { } count)
        {
            var (server, driver) = SplitCores(count);
            start.FileName = "taskset";
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(string.Join(',', server));
            start.ArgumentList.Add(self);
            start.Environment["DOTNET_PROCESSOR_COUNT"] = count.ToString(CultureInfo.InvariantCulture);

            // The load driver keeps to the cores the server was not given, so its own work
            // never lands on the server's cores.
            if (driver.Count > 0 && OperatingSystem.IsLinux())
            {
                using var me = Process.GetCurrentProcess();
                me.ProcessorAffinity = (nint)driver.Aggregate(0L, (mask, core) => mask | (1L << core));
            }
        }
        else
        {
            start.FileName = self;
        }

        foreach (var argument in command)
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
        if (line is null || !line.StartsWith("listening ", StringComparison.Ordinal))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"The server process did not start: {line}");
        }

        return new ServerProcess(process, line["listening ".Length..].Trim().TrimEnd('/'));
    }

    /// <summary>
    /// The last <paramref name="count"/> cores this process may run on (its affinity mask, as
    /// taskset or a container set it) for the server, and the rest for the driver.
    /// </summary>
    public static (List<int> Server, List<int> Driver) SplitCores(int count)
    {
        var allowed = new List<int>();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            using var me = Process.GetCurrentProcess();
            var mask = (long)me.ProcessorAffinity;
            for (var core = 0; core < 64; core++)
            {
                if ((mask & (1L << core)) != 0)
                {
                    allowed.Add(core);
                }
            }
        }
        else
        {
            allowed.AddRange(Enumerable.Range(0, Environment.ProcessorCount));
        }

        if (count > allowed.Count)
        {
            throw new InvalidOperationException($"--cpus {count} asks for more cores than the {allowed.Count} this process may use ({string.Join(',', allowed)}).");
        }

        return ([.. allowed.Skip(allowed.Count - count)], [.. allowed.Take(allowed.Count - count)]);
    }

    /// <summary>The child's side: runs the server until its standard input closes.</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        // The request log lines are still formatted-for and checked, but go to no sink: a console
        // flooded with a million lines would measure the terminal.
        // The management address on a port of its own, so a run never meets a service already on its default.
        await using var app = await BackendServer.CreateAsync([.. args, "--Backend:Management:Urls=http://127.0.0.1:0"], builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        Console.WriteLine("listening " + app.Urls.Single());
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        using var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await _process.WaitForExitAsync(stopped.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }
}
