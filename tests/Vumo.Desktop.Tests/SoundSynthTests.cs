/*
 * Checks the synthesised clips on their raw samples, by length, range, peak, last sample and
 * sameness between two renders.
 */
using Vumo.Desktop.Audio;

namespace Vumo.Desktop.Tests;

public sealed class SoundSynthTests
{
    [Theory]
    [InlineData("click", 0.02, 0.1)]
    [InlineData("shot", 0.15, 0.5)]
    [InlineData("hit", 0.3, 0.8)]
    [InlineData("levelup", 0.4, 1.0)]
    [InlineData("gameover", 1.0, 2.0)]
    public void Each_clip_is_audible_unclipped_and_ends_quietly(string name, double minSeconds, double maxSeconds)
    {
        var samples = SoundSynth.Render(name)!;

        Assert.InRange(samples.Length / (double)SoundSynth.SampleRate, minSeconds, maxSeconds);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // Max and samples[^1] both throw on an empty clip; the length check above has already
        // ruled that out, as each minimum is over zero.
        Assert.True(samples.Max(MathF.Abs) > 0.5f, "too quiet");
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, "ends with a click");
        Assert.Equal(samples, SoundSynth.Render(name)); // the same every run
    }

    [Fact]
    public void The_clips_differ_and_an_unknown_name_has_none()
    {
        var lengths = SoundSynth.Names.Select(n => SoundSynth.Render(n)!.Length).ToArray();

        // Length stands for content here, so two clips of equal length fail even if their samples
        // differ.
        Assert.Equal(lengths.Length, lengths.Distinct().Count());
        Assert.Null(SoundSynth.Render("trumpet"));
    }
}
