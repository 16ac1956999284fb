namespace Vumo.Backend.Tickets;

/// <summary>What a game ticket is for.</summary>
public enum GameMode
{
    /// <summary>An ordinary game on a seed of its own.</summary>
    Normal,

    /// <summary>The daily challenge: the day's seed, the same for every player.</summary>
    Daily,
}

/// <summary>Reading the mode a ticket request names.</summary>
public static class GameModes
{
    /// <summary>The mode named by <paramref name="mode"/>: absent or "normal", or "daily"; 400 <c>invalid_mode</c> otherwise.</summary>
    public static GameMode Parse(string? mode) => mode switch
    {
        null or "" or "normal" => GameMode.Normal,
        "daily" => GameMode.Daily,
        _ => throw BackendRefusalException.Invalid("invalid_mode", "The mode must be \"normal\" or \"daily\"."),
    };
}
