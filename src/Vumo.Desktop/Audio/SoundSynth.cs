namespace Vumo.Desktop.Audio;

/// <summary>
/// The game's sound effects, made from oscillators and noise at 44 100 samples per second
/// (mono, -1 to 1), so the game ships no sound files.
/// </summary>
public static class SoundSynth
{
    /// <summary>Samples per second of every clip.</summary>
    public const int SampleRate = 44_100;

    /// <summary>The clip names the game plays.</summary>
    public static readonly IReadOnlyList<string> Names = ["hit", "gameover", "levelup", "shot", "click"];

    /// <summary>The samples of a clip; null for a name the game does not know.</summary>
    public static float[]? Render(string name) => name switch
    {
        "hit" => Hit(),
        "gameover" => GameOver(),
        "levelup" => LevelUp(),
        "shot" => Shot(),
        "click" => Click(),
        _ => null,
    };

    // A short bright tick: a high sine with a very fast decay and a breath of noise at the start.
    private static float[] Click()
    {
        var samples = new float[Samples(0.045)];
        var noise = new Noise(7);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            var tone = Math.Sin(2 * Math.PI * 1750 * t) * Math.Exp(-t * 110);
            var tap = noise.Next() * Math.Exp(-t * 600) * 0.4;
            samples[i] = (float)((tone + tap) * 0.6);
        }

        return Finish(samples);
    }

    // "Pew": a falling square-ish tone with a hiss, the sound of a meteor leaving its point.
    private static float[] Shot()
    {
        var samples = new float[Samples(0.3)];
        var noise = new Noise(11);
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            var frequency = 220 + (1300 * Math.Exp(-t * 14));
            phase += 2 * Math.PI * frequency / SampleRate;
            var tone = Math.Tanh(Math.Sin(phase) * 2.5) * 0.55;
            var hiss = noise.Next() * 0.25 * Math.Exp(-t * 25);
            samples[i] = (float)((tone + hiss) * Envelope(t, 0.004, 10));
        }

        return Finish(samples);
    }

    // A thump and a crunch: a low sine dropping in pitch under a burst of darkened noise.
    private static float[] Hit()
    {
        var samples = new float[Samples(0.5)];
        var noise = new Noise(23);
        var phase = 0.0;
        var low = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            var frequency = 45 + (140 * Math.Exp(-t * 18));
            phase += 2 * Math.PI * frequency / SampleRate;
            var thump = Math.Sin(phase) * Math.Exp(-t * 7);
            low += (noise.Next() - low) * 0.18;
            var crunch = low * 2.2 * Math.Exp(-t * 12);
            samples[i] = (float)Math.Tanh((thump * 0.9) + crunch);
        }

        return Finish(samples);
    }

    // Four rising notes of a major chord, the last one ringing.
    private static float[] LevelUp()
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        const double step = 0.1;
        var samples = new float[Samples((step * 3) + 0.45)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            var n = Math.Min((int)(t / step), notes.Length - 1);
            var local = t - (n * step);
            var decay = n == notes.Length - 1 ? 5.5 : 14;
            var vibrato = 1 + (0.004 * Math.Sin(2 * Math.PI * 6 * t));
            var f = notes[n] * vibrato;
            var tone = Triangle(f * t) * 0.6 + (Math.Sin(2 * Math.PI * f * 2 * t) * 0.15);
            samples[i] = (float)(tone * Envelope(local, 0.006, decay));
        }

        return Finish(samples);
    }

    // Three falling notes and a long sagging last one: the game is over.
    private static float[] GameOver()
    {
        double[] notes = [392.0, 369.99, 349.23, 329.63];
        double[] lengths = [0.28, 0.28, 0.28, 0.75];
        var total = lengths.Sum();
        var samples = new float[Samples(total)];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / SampleRate;
            var n = 0;
            var start = 0.0;
            while (n < notes.Length - 1 && t >= start + lengths[n])
            {
                start += lengths[n];
                n++;
            }

            var local = t - start;
            var f = notes[n];
            if (n == notes.Length - 1)
            {
                // The last note droops and wobbles.
                f *= 1 - (0.06 * Math.Min(local / lengths[n], 1)) + (0.012 * Math.Sin(2 * Math.PI * 5 * local));
            }

            phase += 2 * Math.PI * f / SampleRate;
            // A soft brassy tone: a few harmonics of a sawtooth.
            var tone = (Math.Sin(phase) * 0.6) + (Math.Sin(phase * 2) * 0.25) + (Math.Sin(phase * 3) * 0.12) + (Math.Sin(phase * 4) * 0.05);
            var envelope = n == notes.Length - 1 ? Envelope(local, 0.02, 2.2) : Envelope(local, 0.015, 4) * (local < lengths[n] - 0.02 ? 1 : 0.3);
            samples[i] = (float)(tone * envelope * 0.8);
        }

        return Finish(samples);
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Envelope(double t, double attack, double decay)
        => (t < attack ? t / attack : 1) * Math.Exp(-Math.Max(0, t - attack) * decay);

    private static double Triangle(double cycles)
    {
        var x = cycles - Math.Floor(cycles);
        return (4 * Math.Abs(x - 0.5)) - 1;
    }

    // Brings the peak to 0.9 and fades the last 10 ms, so no clip ends with a click.
    private static float[] Finish(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        var gain = peak > 0 ? 0.9f / peak : 0f;
        var fade = Math.Min(samples.Length, Samples(0.01));
        for (var i = 0; i < samples.Length; i++)
        {
            var tail = samples.Length - i;
            var f = tail < fade ? (float)tail / fade : 1f;
            samples[i] *= gain * f;
        }

        return samples;
    }

    // A small repeatable noise source, so every run sounds the same.
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (double)uint.MaxValue * 2) - 1;
        }
    }
}
