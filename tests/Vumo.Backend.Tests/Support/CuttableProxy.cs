/*
 * Relays bytes both ways between clients of a loopback port and one fixed target. The constructor
 * starts an accept loop, which hands each connection to its own forwarding task. Those tasks and
 * Cut share the list of sockets under its lock, while the loop checks the cut flag.
 */
using System.Net;
using System.Net.Sockets;

namespace Vumo.Backend.Tests.Support;

/// <summary>
/// A TCP forwarder on loopback in front of a database server that the test can cut (every open
/// connection dropped, new ones refused) and restore: a database outage on demand.
/// </summary>
public sealed class CuttableProxy : IAsyncDisposable
{
    private readonly IPEndPoint _target;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Finished pairs stay listed until the next cut; disposing a TcpClient twice does nothing.
    /// </summary>
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private volatile bool _cut;

    public CuttableProxy(string host, int port)
    {
        _target = new IPEndPoint(Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork), port);
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Cut()
    {
        // Set before the sockets are dropped, so a client that reconnects at once is turned away.
        _cut = true;
        lock (_open)
        {
            _open.ForEach(c => c.Dispose());
            _open.Clear();
        }
    }

    public void Restore() => _cut = false;

    public async ValueTask DisposeAsync()
    {
        // Cancelled first, so the accept loop takes whatever its pending accept throws as the end.
        await _stop.CancelAsync();
        _listener.Stop();
        Cut();
        try
        {
            await _accepting;
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }

            if (_cut)
            {
                // The listener runs on during a cut, keeping its port: a new client connects, then
                // is closed.
                client.Dispose();
                continue;
            }

            _ = ForwardAsync(client);
        }
    }

    private async Task ForwardAsync(TcpClient client)
    {
        var server = new TcpClient();
        // Both are listed before connecting, so a cut during the connect closes them too.
        lock (_open)
        {
            _open.Add(client);
            _open.Add(server);
        }

        try
        {
            await server.ConnectAsync(_target);
            var up = client.GetStream().CopyToAsync(server.GetStream());
            var down = server.GetStream().CopyToAsync(client.GetStream());
            // Either direction ending ends the pair: disposing both sockets below stops the other
            // copy.
            await Task.WhenAny(up, down);
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException)
        {
            // A cut connection ends here.
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }
}
