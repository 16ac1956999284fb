namespace Vumo.Game;

/// <summary>
/// The names the game's scenes give to how things look and move, which the desktop renderer
/// draws by: a look on a <see cref="Vumo.Engine.Visuals.Visual"/>, a tag, an animator value.
/// </summary>
public static class Looks
{
    /// <summary>A jointed figure posed by the object's animator (head, body, limbs); its states are <see cref="Play.AvatarStates"/>.</summary>
    public const string Figure = "Figure";

    /// <summary>A rock with a glowing tail; the visual's variant picks its kind.</summary>
    public const string Meteor = "Meteor";

    /// <summary>A flash and a spray of embers where a meteor met the ground; its <see cref="Play.GroundBurst"/> says how far it has played.</summary>
    public const string Burst = "Burst";

    /// <summary>The tag of a figure's child that carries the eyes' material.</summary>
    public const string EyesTag = "PlayerEyes";

    /// <summary>The animator value from 0 (standing) to 1 (running) a figure is posed by.</summary>
    public const string Blend = "Blend";
}
