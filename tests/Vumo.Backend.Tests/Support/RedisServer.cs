using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vumo.Backend.Tests.Support;

/// <summary>
/// A Redis for the rank-index tests: the suite's own (<c>VUMO_TEST_REDIS</c>, "host:port", started
/// by scripts/test.sh), or a private <c>redis-server</c> a test starts, stops and starts again on
/// the same port (no persistence: a restart comes back empty, as a lost cache does).
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    public const string Variable = "VUMO_TEST_REDIS";

    private Process? _process;

    private RedisServer(int port) => Port = port;

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>The suite's Redis; without it the tests fail and say so, rather than passing without having run.</summary>
    public static string Shared()
    {
        var shared = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrWhiteSpace(shared)
            ? throw new InvalidOperationException($"{Variable} is not set, so the Redis rank-index tests cannot run. Run ./scripts/test.sh (it starts a private redis-server and sets it), or set {Variable} to host:port of a Redis server.")
            : shared;
    }

    /// <summary>Starts a private redis-server on a free loopback port.</summary>
    public static async Task<RedisServer> StartPrivateAsync()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var server = new RedisServer(port);
        await server.StartAsync();
        return server;
    }

    /// <summary>Starts the server (again) on its port.</summary>
    public async Task StartAsync()
    {
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
        {
            start.ArgumentList.Add(argument);
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start.");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        for (var attempt = 0; attempt < 100; attempt++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        throw new InvalidOperationException($"redis-server did not listen on port {Port}.");
    }

    /// <summary>Kills the server at once, as a crash or a lost host would.</summary>
    public async Task StopAsync()
    {
        if (_process is { } process)
        {
            process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
            _process = null;
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
