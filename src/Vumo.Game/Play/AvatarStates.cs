using Vumo.Engine.Animation;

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

    /// <summary>The pose each state shows: standing and running the way the state says, the falls by number keeping the facing.</summary>
    public static IReadOnlyDictionary<string, Pose> Poses { get; } = new Dictionary<string, Pose>(StringComparer.Ordinal)
    {
        [StandingRight] = new(Motion.Standing, Facing.Right),
        [StandingLeft] = new(Motion.Standing, Facing.Left),
        [RunRight] = new(Motion.Running, Facing.Right),
        [RunLeft] = new(Motion.Running, Facing.Left),
        [Falls[0]] = new(Motion.Falling, Fall: 1),
        [Falls[1]] = new(Motion.Falling, Fall: 2),
        [Falls[2]] = new(Motion.Falling, Fall: 3),
        [Falls[3]] = new(Motion.Falling, Fall: 4),
        [Falls[4]] = new(Motion.Falling, Fall: 5),
        [Falls[5]] = new(Motion.Falling, Fall: 6),
        [Falls[6]] = new(Motion.Falling, Fall: 7),
        [Falls[7]] = new(Motion.Falling, Fall: 8),
    };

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
