using Vumo.Backend.Replays;
using Vumo.Game.Replays;

namespace Vumo.Verification;

/// <summary>The game's replay header, read for the backend core's checks before a re-play.</summary>
public sealed class GameReplayClaims : IReplayClaims
{
    /// <inheritdoc />
    public ReplayClaims? Read(byte[] replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        try
        {
            var header = ReplayFormat.ReadHeader(replay);
            return new ReplayClaims(header.FormatVersion, header.Seed, header.GameId, header.Score);
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }
}
