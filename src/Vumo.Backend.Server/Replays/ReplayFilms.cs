using Vumo.Verification;

namespace Vumo.Backend.Server.Replays;

/// <summary>
/// Draws replay films off the request threads, at most two at once, so operators watching games
/// take a bounded share of the machine from the players (a film re-plays the whole game).
/// </summary>
public sealed class ReplayFilms : IDisposable
{
    private readonly SemaphoreSlim _drawing = new(2, 2);

    /// <summary>The film of a replay file, or none when it is no replay of these rules.</summary>
    public async Task<string?> DrawAsync(byte[] file, CancellationToken cancellationToken)
    {
        await _drawing.WaitAsync(cancellationToken);
        try
        {
            return await Task.Run(() => Vumo.Verification.ReplayFilm.Draw(file, cancellationToken), cancellationToken);
        }
        finally
        {
            _drawing.Release();
        }
    }

    /// <inheritdoc />
    public void Dispose() => _drawing.Dispose();
}
