using Raylib_cs;
using Vumo.Engine.Logging;
using Vumo.Game.Online;
using Vumo.Game.Services;

namespace Vumo.Desktop.Window;

/// <summary>
/// Full screen on and off with F11 or Alt+Enter (the program's input reads the keys,
/// <see cref="Input.DesktopInput.FullscreenRequested"/>), kept in the preferences so the next run opens
/// the same way. Full screen is a borderless window the size of the monitor: the game keeps its
/// portrait canvas and letterboxes the rest.
/// </summary>
internal sealed class FullscreenToggle
{
    private readonly IPreferenceStore _prefs;
    private readonly DebugLog _log;

    public FullscreenToggle(IPreferenceStore prefs, DebugLog log)
    {
        _prefs = prefs;
        _log = log;
    }

    /// <summary>True while an Alt key is held (Enter then belongs to the window, not the game).</summary>
    public static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Opens full screen when the last run ended so.</summary>
    public void Restore()
    {
        if (_prefs.GetInt(PreferenceKeys.Fullscreen) == 1 && !IsOn)
        {
            Raylib.ToggleBorderlessWindowed();
            _log.Log("Full screen on");
        }
    }

    /// <summary>Switches between full screen and the window, and keeps the choice.</summary>
    public void Toggle()
    {
        Raylib.ToggleBorderlessWindowed();
        var on = IsOn;
        _prefs.SetInt(PreferenceKeys.Fullscreen, on ? 1 : 0);
        _log.Log(on ? "Full screen on" : "Full screen off");
    }

    private static bool IsOn => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
}
