using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.KeptGames;

/// <summary>Which failures of an upload are worth trying again later, and which end it for good.</summary>
public static class SendFailures
{
    /// <summary>
    /// True when the service could not take the upload now but may later: no answer (no network,
    /// a timeout, no backend reachable), busy (429, with or without Retry-After), its own trouble
    /// (5xx), or a session that must be renewed (401). A refusal of the upload itself is final.
    /// </summary>
    public static bool IsRetryable(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.HttpStatus is 0 or 401 or 408 or 429 or >= 500;
    }

    /// <summary>
    /// True when the service did not answer or could not take the call now (no network, a timeout,
    /// 408, 429, 5xx): nothing was refused. A login failing so is tried again later; one refused
    /// (401) is not, so a wrong saved password never runs into the service's lockout.
    /// </summary>
    public static bool IsUnreachable(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.HttpStatus is 0 or 408 or 429 or >= 500;
    }

    /// <summary>True when the service answers that it counted this game already (a game sent twice).</summary>
    public static bool IsAlreadyCounted(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.ErrorCode == "game_already_counted";
    }
}
