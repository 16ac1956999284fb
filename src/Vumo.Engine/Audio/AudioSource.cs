using Vumo.Engine.Scenes;

namespace Vumo.Engine.Audio;

/// <summary>Plays its clip now, after a delay in samples, or a clip one-shot on top.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Samples per second that delays are counted in.</summary>
    public const int SampleRate = 44_100;

    /// <summary>The source's clip.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip is not null)
        {
            Owner.Host.AudioOutput.Play(this, Clip, Volume);
        }
    }

    /// <summary>Plays the clip from its start after <paramref name="delaySamples"/> samples at <see cref="SampleRate"/>.</summary>
    public void Play(ulong delaySamples)
    {
        if (delaySamples == 0)
        {
            Play();
            return;
        }

        Owner.Host.PlayLater(this, (float)((double)delaySamples / SampleRate));
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Owner.Host.AudioOutput.PlayOneShot(this, clip, Volume * volumeScale);
    }
}
