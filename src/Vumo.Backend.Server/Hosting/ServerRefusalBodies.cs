using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Vumo.Backend.Server.Contracts;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// The web server refuses some requests itself, before any of the service's code sees them: a
/// malformed request line (400), an address too long (414), headers too large (431), an HTTP
/// version it does not speak (505). It answers those with no body and closes the connection. This
/// connection filter gives each such answer the service's <c>{"error","message"}</c> body, so a
/// client reads every refusal the same way.
/// </summary>
internal static class ServerRefusalBodies
{
    /// <summary>Adds the filter to every address the server listens on.</summary>
    public static void Use(IConnectionBuilder connection)
        => connection.Use(next => context =>
        {
            context.Transport = new Pipe(context.Transport.Input, new RefusalWriter(context.Transport.Output));
            return next(context);
        });

    /// <summary>The code and message given to each status the server refuses with by itself.</summary>
    public static ErrorResponse? BodyOf(int status) => status switch
    {
        400 => new("invalid_request", "The request is malformed (its request line or headers cannot be read)."),
        414 => new("uri_too_long", "The request address is longer than the service accepts."),
        431 => new("headers_too_large", "The request headers are larger than the service accepts."),
        505 => new("http_version_not_supported", "The service speaks HTTP/1.0 and HTTP/1.1."),
        _ => null,
    };

    // The server's own refusal is one short head: status line, "Content-Length: 0", "Connection:
    // close", its date, written in one piece. The service's own answers always carry a body.
    internal static byte[]? Rewrite(ReadOnlySpan<byte> written)
    {
        if (written.Length is < 40 or > 512 || !written.StartsWith("HTTP/1.1 "u8) || !written.EndsWith("\r\n\r\n"u8)
            || written.IndexOf("\r\nContent-Length: 0\r\n"u8) < 0 || written.IndexOf("\r\nConnection: close\r\n"u8) < 0)
        {
            return null;
        }

        var head = Encoding.ASCII.GetString(written);
        if (!int.TryParse(head.AsSpan(9, 3), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var status) || BodyOf(status) is not { } error)
        {
            return null;
        }

        var body = JsonSerializer.SerializeToUtf8Bytes(error, JsonSerializerOptions.Web);
        var rewritten = head.Replace("\r\nContent-Length: 0\r\n", $"\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n", StringComparison.Ordinal);
        return [.. Encoding.ASCII.GetBytes(rewritten), .. body];
    }

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>Passes every write straight on, except a head of the server's own refusal, which it replaces.</summary>
    private sealed class RefusalWriter(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> _lent;

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _lent = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => (_lent = inner.GetMemory(sizeHint)).Span;

        public override void Advance(int bytes)
        {
            if (bytes is >= 40 and <= 512 && bytes <= _lent.Length && _lent.Span[0] == (byte)'H' && Rewrite(_lent.Span[..bytes]) is { } replaced)
            {
                inner.Advance(0);
                inner.Write(replaced);
                return;
            }

            inner.Advance(bytes);
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);
    }
}
