using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vumo.Desktop.Tests.Fixture;

/// <summary>
/// A stand-in for the hosted game service on loopback (VUMO_BACKEND_URL): each request is answered
/// by the test's own handler, on a thread of its own, so a handler may hold its answer back;
/// a request the handler does not take is refused at once with 503, as a service that cannot
/// serve it would.
/// </summary>
public sealed class StandInService : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerRequest, Answer?> _handler;
    private readonly Task _serving;

    /// <summary>Starts listening on a free loopback port.</summary>
    public StandInService(Func<HttpListenerRequest, Answer?> handler)
    {
        _handler = handler;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        }

        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _serving = Task.Run(Serve);
    }

    /// <summary>The value for VUMO_BACKEND_URL.</summary>
    public string Url { get; }

    /// <summary>An answer: status, media type and body.</summary>
    public sealed record Answer(int Status, string ContentType, byte[] Body)
    {
        /// <summary>A JSON answer.</summary>
        public static Answer Json(string json, int status = 200) => new(status, "application/json", Encoding.UTF8.GetBytes(json));
    }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _serving.Wait(5000);
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Respond(context));
        }
    }

    private void Respond(HttpListenerContext context)
    {
        var answer = _handler(context.Request) ?? Answer.Json("""{"error":"unavailable","message":"Not served by this stand-in."}""", 503);
        try
        {
            using var response = context.Response;
            response.StatusCode = answer.Status;
            response.ContentType = answer.ContentType;
            response.OutputStream.Write(answer.Body);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // The program went before the answer did.
        }
    }
}
