namespace Vumo.Engine;

/// <summary>
/// The settings the game changes and the frame loop reads: whether the world stands still and
/// how loud it plays. The host and the game's context share one, so neither holds the other.
/// </summary>
internal sealed class GameSwitches
{
    private float _masterVolume = 1f;

    /// <summary>True while the world stands still (see <see cref="GameHost.Paused"/>).</summary>
    public bool Paused { get; set; }

    /// <summary>True while the game plays silent, whatever <see cref="MasterVolume"/> holds.</summary>
    public bool Muted { get; set; }

    /// <summary>What the audio output plays at: none while muted, else <see cref="MasterVolume"/>.</summary>
    public float AudibleVolume => Muted ? 0f : MasterVolume;

    /// <summary>From 0 (silent) to 1; anything else is clamped, and a value that is not a number silences.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
