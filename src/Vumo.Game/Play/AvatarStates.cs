namespace Vumo.Game.Play;

/// <summary>The avatar's animation states: standing and running either way, and eight falls.</summary>
public static class AvatarStates
{
    /// <summary>Standing, facing right.</summary>
    public const string StandingRight = "StandingDcha";

    /// <summary>Standing, facing left.</summary>
    public const string StandingLeft = "StandingIzqda";

    /// <summary>Running right.</summary>
    public const string RunRight = "RunNinjaRight";

    /// <summary>Running left.</summary>
    public const string RunLeft = "RunNinjaLeft";

    /// <summary>The eight falls, "Caida01" to "Caida08"; a hit plays one at random.</summary>
    public static IReadOnlyList<string> Falls { get; } =
        ["Caida01", "Caida02", "Caida03", "Caida04", "Caida05", "Caida06", "Caida07", "Caida08"];

    /// <summary>Every state, standing and running first.</summary>
    public static IReadOnlyList<string> All { get; } = [StandingRight, StandingLeft, RunRight, RunLeft, .. Falls];

    /// <summary>The fall's number from 1 to 8, or 0 for a state that is no fall.</summary>
    public static int FallNumber(string state)
    {
        for (var i = 0; i < Falls.Count; i++)
        {
            if (string.Equals(Falls[i], state, StringComparison.Ordinal))
            {
                return i + 1;
            }
        }

        return 0;
    }
}
