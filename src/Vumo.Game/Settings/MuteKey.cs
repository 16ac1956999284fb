using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;

namespace Vumo.Game.Settings;

/// <summary>
/// The M key, on every screen and while paused: mutes or brings the sound back (the choice is
/// kept), unless a text field takes the typing, where M is a letter. Every scene carries one.
/// </summary>
public sealed class MuteKey : Behaviour
{
    /// <summary>The name of the object that carries it.</summary>
    public const string ObjectName = "MuteKey";

    /// <inheritdoc />
    protected override bool RunsWhilePaused => true;

    /// <summary>Adds the key to <paramref name="scene"/>, after what the scene's own builder made.</summary>
    public static void AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.CreateObject(ObjectName).Add(new MuteKey());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Host.Input.WasKeyPressed(Key.M) && Host.FocusedWidget is not InputField)
        {
            SoundSettings.ToggleMute(Host);
        }
    }
}
