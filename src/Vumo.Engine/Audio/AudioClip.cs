namespace Vumo.Engine.Audio;

/// <summary>A sound by name. The audio output decides what the name sounds like.</summary>
/// <param name="Name">The clip's name.</param>
public sealed record AudioClip(string Name);

/// <summary>What happened to a sound, as reported to the audio output.</summary>
public enum AudioEventKind
{
    /// <summary>The source (re)started its clip.</summary>
    Play,
    /// <summary>A clip was played over whatever the source plays.</summary>
    OneShot,
}

/// <summary>Plays sounds. The desktop program synthesises them; tests record them.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a source's clip from the beginning, stopping that source's earlier play.</summary>
    void Play(AudioSource source, AudioClip clip, float volume);

    /// <summary>Plays a clip on top of whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
}

/// <summary>An audio output that plays nothing (no audio device).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <inheritdoc />
    public void Play(AudioSource source, AudioClip clip, float volume)
    {
    }

    /// <inheritdoc />
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
    }
}

/// <summary>One sound as a recording output saw it.</summary>
/// <param name="Clip">The clip's name.</param>
/// <param name="Kind">Play or one-shot.</param>
/// <param name="Frame">The frame in which it sounded.</param>
/// <param name="Source">The source's object name.</param>
public readonly record struct AudioEvent(string Clip, AudioEventKind Kind, long Frame, string Source);

/// <summary>An audio output that remembers every sound, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioEvent> _events = [];

    /// <summary>The frame counter to stamp events with.</summary>
    public Func<long> FrameNumber { get; set; } = () => 0;

    /// <summary>Every sound so far.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>How many times a clip sounded (plays and one-shots).</summary>
    public int CountOf(string clip) => _events.Count(e => e.Clip == clip);

    /// <inheritdoc />
    public void Play(AudioSource source, AudioClip clip, float volume)
        => _events.Add(new AudioEvent(clip.Name, AudioEventKind.Play, FrameNumber(), source.Owner.Name));

    /// <inheritdoc />
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
        => _events.Add(new AudioEvent(clip.Name, AudioEventKind.OneShot, FrameNumber(), source.Owner.Name));

    /// <summary>Forgets every event.</summary>
    public void Clear() => _events.Clear();
}
