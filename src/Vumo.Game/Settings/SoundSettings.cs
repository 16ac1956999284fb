using Vumo.Engine;
using Vumo.Engine.Input;
using Vumo.Engine.UI;
using Vumo.Game.Online;
using Vumo.Game.Services;

namespace Vumo.Game.Settings;

/// <summary>
/// The player's sound settings, kept on the device: a volume (the pause panel's slider) and a
/// mute switch (the M key). Both act on the game's master volume at once.
/// </summary>
public static class SoundSettings
{
    /// <summary>The volume, 0 to 1, as stored; 1 when none is stored.</summary>
    public static float StoredVolume(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.HasKey(PreferenceKeys.SoundVolume) ? Math.Clamp(prefs.GetInt(PreferenceKeys.SoundVolume), 0, 100) / 100f : 1f;
    }

    /// <summary>True while the sound is muted.</summary>
    public static bool IsMuted(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(PreferenceKeys.SoundMuted) != 0;
    }

    /// <summary>Sets the game's mute and master volume from what is stored (at start, and after every change).</summary>
    public static void Restore(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var prefs = game.Services.Get<IPreferenceStore>();
        game.Muted = IsMuted(prefs);
        game.MasterVolume = StoredVolume(prefs);
    }

    /// <summary>Mutes, or brings the sound back at its stored volume; the choice is kept. Returns true when now muted.</summary>
    public static bool ToggleMute(GameContext game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var prefs = game.Services.Get<IPreferenceStore>();
        var muted = !IsMuted(prefs);
        prefs.SetInt(PreferenceKeys.SoundMuted, muted ? 1 : 0);
        Restore(game);
        game.Log.Log(muted ? "Sound muted" : "Sound on");
        return muted;
    }

    /// <summary>
    /// Plays at <paramref name="volume"/> from now on without keeping it yet (a slider being
    /// moved). Moving the volume brings a muted sound back, and that is kept at once.
    /// </summary>
    public static void Preview(GameContext game, float volume)
    {
        ArgumentNullException.ThrowIfNull(game);
        var prefs = game.Services.Get<IPreferenceStore>();
        if (IsMuted(prefs))
        {
            prefs.SetInt(PreferenceKeys.SoundMuted, 0);
            game.Log.Log("Sound on");
        }

        game.Muted = false;
        game.MasterVolume = volume;
    }

    /// <summary>Keeps <paramref name="volume"/> (0 to 1) as the player's volume; a mute chosen since stays.</summary>
    public static void Store(GameContext game, float volume)
    {
        ArgumentNullException.ThrowIfNull(game);
        var prefs = game.Services.Get<IPreferenceStore>();
        prefs.SetInt(PreferenceKeys.SoundVolume, (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f));
        Restore(game);
    }
}
