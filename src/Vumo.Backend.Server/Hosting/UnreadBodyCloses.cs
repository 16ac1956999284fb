namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// A request refused before its body was read leaves the rest of the body on the connection. The
/// server discards up to its body limit of it; past that it must drop the connection, and a client
/// that reuses the connection for its next call would see that call fail. So an answer that starts
/// while more than the limit is still unread says <c>Connection: close</c>, and the client opens a
/// fresh connection instead.
/// </summary>
internal sealed class UnreadBodyCloses(RequestDelegate next)
{
    public Task InvokeAsync(HttpContext context)
    {
        if (context.Request.ContentLength is not { } length || length <= BackendServer.MaxRequestBodyBytes)
        {
            return next(context);
        }

        var body = new CountingStream(context.Request.Body);
        context.Request.Body = body;
        context.Response.OnStarting(() =>
        {
            if (length - body.BytesRead > BackendServer.MaxRequestBodyBytes)
            {
                context.Response.Headers.Connection = "close";
            }

            return Task.CompletedTask;
        });
        return next(context);
    }

    /// <summary>The request body, counting what was read of it.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long BytesRead { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => BytesRead;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            => Count(await inner.ReadAsync(buffer, cancellationToken));

        public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => Count(await inner.ReadAsync(buffer.AsMemory(offset, count), cancellationToken));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private int Count(int read)
        {
            BytesRead += read;
            return read;
        }
    }
}
