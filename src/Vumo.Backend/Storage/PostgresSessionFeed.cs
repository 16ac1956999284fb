using Npgsql;

namespace Vumo.Backend.Storage;

/// <summary>
/// Listens on one connection of its own for the notices every instance sends when it ends a
/// session, and hands each on (the token hash). While the link is down no notice can arrive, so
/// every reconnection is handed on as "anything may have ended" (null).
/// </summary>
internal sealed class PostgresSessionFeed : IAsyncDisposable
{
    /// <summary>The notification channel; the payload is the ended session's token hash.</summary>
    public const string Channel = "vumo_session_ended";

    private static readonly TimeSpan Ping = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);

    private readonly string _connectionString;
    private readonly Action<string?> _ended;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _loop;

    public PostgresSessionFeed(string connectionString, Action<string?> ended)
    {
        _connectionString = connectionString;
        _ended = ended;
        _loop = Task.Run(ListenAsync);
    }

    /// <summary>Completes once the first connection listens (so a notice sent after it is heard).</summary>
    public Task Listening => _listening.Task;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }

    private async Task ListenAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(_connectionString);
                await connection.OpenAsync(token);
                connection.Notification += (_, notice) => _ended(notice.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(token);
                }

                _ended(null);
                _listening.TrySetResult();
                while (!token.IsCancellationRequested)
                {
                    // A quiet link is asked a question now and then, so one that died unnoticed
                    // fails here and is replaced.
                    if (!await connection.WaitAsync(Ping, token))
                    {
                        await using var ping = new NpgsqlCommand("SELECT 1", connection);
                        await ping.ExecuteScalarAsync(token);
                    }
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception exception) when (exception is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                _ended(null);
                try
                {
                    await Task.Delay(Retry, token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}
