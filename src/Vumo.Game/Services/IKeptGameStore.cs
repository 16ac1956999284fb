namespace Vumo.Game.Services;

/// <summary>
/// A finished game waiting to reach the service: its statistics (the values of the upload, and the
/// ticket's game id that makes the service count it once) and its replay.
/// </summary>
/// <param name="Id">The entry's own name on the device (unique, file-name safe).</param>
/// <param name="GameId">The service's id of the game (its ticket), or "" for a game played without one.</param>
/// <param name="Score">The game's final score, in thousandths of a second.</param>
/// <param name="Best">The best score to send (the player's best as known when the game ended, or this game).</param>
/// <param name="PlayedAll">Games played, all time, to send (this game counted).</param>
/// <param name="PlayedSeason">Games played this season, to send (this game counted).</param>
/// <param name="FinishedAt">When the game ended.</param>
/// <param name="ExpiresAt">The last moment the service takes it (the ticket's lifetime).</param>
/// <param name="StatisticsSent">True once the statistics reached the service (only the replay is left).</param>
/// <param name="Replay">The replay file, or none.</param>
public sealed record KeptGame(
    string Id,
    string GameId,
    int Score,
    int Best,
    int PlayedAll,
    int PlayedSeason,
    DateTimeOffset FinishedAt,
    DateTimeOffset ExpiresAt,
    bool StatisticsSent,
    byte[]? Replay)
{
    /// <summary>True for a game the service issued a ticket for.</summary>
    public bool IsTicketed => GameId.Length > 0;
}

/// <summary>Where the device keeps the finished games that have not reached the service yet.</summary>
public interface IKeptGameStore
{
    /// <summary>Every game kept, oldest first.</summary>
    IReadOnlyList<KeptGame> LoadAll();

    /// <summary>Keeps <paramref name="game"/>, replacing the entry of the same <see cref="KeptGame.Id"/>.</summary>
    void Save(KeptGame game);

    /// <summary>Forgets the entry <paramref name="id"/> (the game reached the service, or can never).</summary>
    void Remove(string id);
}

/// <summary>Kept games in memory only: a game without a data folder (tests, tools).</summary>
public sealed class InMemoryKeptGameStore : IKeptGameStore
{
    private readonly List<KeptGame> _games = [];

    /// <inheritdoc />
    public IReadOnlyList<KeptGame> LoadAll() => [.. _games];

    /// <inheritdoc />
    public void Save(KeptGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var at = _games.FindIndex(g => g.Id == game.Id);
        if (at >= 0)
        {
            _games[at] = game;
        }
        else
        {
            _games.Add(game);
        }
    }

    /// <inheritdoc />
    public void Remove(string id) => _games.RemoveAll(g => g.Id == id);
}
