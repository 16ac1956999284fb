namespace Vumo.Game.Play;

/// <summary>The texts of the play scene's status label, which is how its behaviours meet.</summary>
public static class PlayStatus
{
    /// <summary>The game runs.</summary>
    public const string Running = "0";

    /// <summary>The avatar has been hit; the game-over panel is not shown yet.</summary>
    public const string Hit = "1";

    /// <summary>The game-over panel is shown.</summary>
    public const string Over = "2";

    /// <summary>The tag that marks meteors.</summary>
    public const string MeteorTag = "meteorito";

    /// <summary>The delay of the repeated sounds, in samples (one second).</summary>
    public const ulong RepeatDelaySamples = 44_100;
}
