using Raylib_cs;
using Vumo.Engine.Audio;
using Vumo.Engine.Logging;

namespace Vumo.Desktop.Audio;

/// <summary>
/// Plays the game's sounds through the audio device. Each audio source has its own voice per
/// clip, which a new play restarts; one-shots take turns on a few voices of their own so that
/// they overlap. Without an audio device the output stays silent after one warning.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int OneShotVoices = 6;
    private readonly DebugLog _log;
    private float _masterVolume = 1f;
    private readonly Dictionary<string, Sound> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<(AudioSource Source, string Clip), Sound> _voices = [];
    private readonly Dictionary<string, (Sound[] Voices, int Next)> _oneShots = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    public RaylibAudioOutput(DebugLog log)
    {
        _log = log;
        AlsaQuiet.Apply();
        // The missing device is reported once, in the game's own log; the sound library's own
        // warning line would say it a second time on the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            log.LogWarning("No audio device could be opened; the game runs without sound.");
            return;
        }

        foreach (var name in SoundSynth.Names)
        {
            _clips[name] = Load(SoundSynth.Render(name)!);
        }
    }

    /// <summary>True when sounds are heard.</summary>
    public bool IsReady { get; }

    /// <inheritdoc />
    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        if (!IsReady || !TryClip(clip, out var sound))
        {
            return;
        }

        var key = (source, clip.Name);
        if (!_voices.TryGetValue(key, out var voice))
        {
            voice = Raylib.LoadSoundAlias(sound);
            _voices[key] = voice;
        }

        Raylib.StopSound(voice);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    /// <inheritdoc />
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!IsReady || !TryClip(clip, out var sound))
        {
            return;
        }

        if (!_oneShots.TryGetValue(clip.Name, out var pool))
        {
            var voices = new Sound[OneShotVoices];
            for (var i = 0; i < voices.Length; i++)
            {
                voices[i] = Raylib.LoadSoundAlias(sound);
            }

            pool = (voices, 0);
        }

        var voice = pool.Voices[pool.Next];
        _oneShots[clip.Name] = (pool.Voices, (pool.Next + 1) % pool.Voices.Length);
        Raylib.StopSound(voice);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    /// <summary>Sets the loudness of everything played, 0 to 1 (the game's master volume); only a change reaches the device.</summary>
    public void ApplyMasterVolume(float volume)
    {
        if (IsReady && volume != _masterVolume)
        {
            _masterVolume = volume;
            Raylib.SetMasterVolume(volume);
        }
    }

    /// <summary>Lets go of the voices of sources whose objects are gone (call after a scene change).</summary>
    public void Prune()
    {
        List<(AudioSource, string)>? dead = null;
        foreach (var key in _voices.Keys)
        {
            if (key.Source.Owner.IsDestroyed)
            {
                (dead ??= []).Add(key);
            }
        }

        foreach (var key in dead ?? [])
        {
            Raylib.UnloadSoundAlias(_voices[key]);
            _voices.Remove(key);
        }
    }

    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }

        foreach (var voice in _voices.Values)
        {
            Raylib.UnloadSoundAlias(voice);
        }

        foreach (var (voices, _) in _oneShots.Values)
        {
            foreach (var voice in voices)
            {
                Raylib.UnloadSoundAlias(voice);
            }
        }

        foreach (var clip in _clips.Values)
        {
            Raylib.UnloadSound(clip);
        }

        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private bool TryClip(AudioClip clip, out Sound sound)
    {
        if (_clips.TryGetValue(clip.Name, out sound))
        {
            return true;
        }

        if (_unknown.Add(clip.Name))
        {
            _log.LogWarning($"No sound is made for the clip '{clip.Name}'.");
        }

        return false;
    }

    private static Sound Load(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(samples[i] * short.MaxValue, short.MinValue, short.MaxValue);
        }

        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
