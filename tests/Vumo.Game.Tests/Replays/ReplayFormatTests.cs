/*
 * Checks that replays survive encoding and decoding in both format versions, stay small, and are
 * refused with a telling reason when damaged. The Replay constructor used decides the version: a
 * step count gives version 2, an array of frame times gives version 1. Sample and FrameTimesSample
 * build one of each around the same kind of direction changes. The damage tests encode a good
 * replay first and then alter its bytes, so they depend on fixed header offsets and on the
 * sample's title length.
 */
using System.Buffers.Binary;
using Vumo.Engine.Timing;
using Vumo.Game.Replays;

namespace Vumo.Game.Tests.Replays;

public class ReplayFormatTests
{
    /// <summary>
    /// Covers the edges: a change on the first frame, two on neighbouring frames and one on the
    /// last. For 50 frames they fall on 0, 10, 11 and 49; frames must be above 12 to keep them in
    /// rising order.
    /// </summary>
    private static DirectionChange[] Changes(int frames) => [new(0, 1), new(10, 2), new(11, 0), new(frames - 1, 1)];

    private static Replay Sample(int steps = 50, string gameId = "g-7Hq2xK")
        => new(0x1122334455667788, "4F2B9", 0xFEDCBA9876543210, gameId, 12345, steps, Changes(steps));

    // A game recorded by an older build: the time of every frame.
    private static Replay FrameTimesSample(int frames = 50, Func<int, float>? frameTime = null)
    {
        // Without a function every frame lasts a sixtieth of a second; with one, a test can put an
        // odd value on a chosen frame.
        var times = Enumerable.Range(0, frames).Select(i => frameTime?.Invoke(i) ?? (1f / 60f)).ToArray();
        return new Replay(0x1122334455667788, "4F2B9", 42, 12345, times, Changes(frames));
    }

    [Theory]
    [InlineData("g-7Hq2xK")]
    [InlineData("")]
    public void A_replay_of_steps_reads_back_with_its_seed_and_game_id(string gameId)
    {
        var replay = Sample(300, gameId);

        var file = ReplayFormat.Encode(replay);
        var back = ReplayFormat.Decode(file);

        // The format version is the 16-bit number at offset 4, the same place the damage cases
        // patch.
        Assert.Equal(2, BitConverter.ToUInt16(file, 4));
        Assert.Equal((2, replay.RulesFingerprint, replay.TitleId, replay.Seed, gameId, replay.Score, 300), (back.FormatVersion, back.RulesFingerprint, back.TitleId, back.Seed, back.GameId, back.Score, back.FrameCount));
        Assert.True(back.IsStepped);
        Assert.All(back.FrameSeconds, s => Assert.Equal(1f / 60f, s));
        Assert.Equal(replay.DirectionChanges, back.DirectionChanges);
        Assert.Equal(new ReplayHeader(2, replay.RulesFingerprint, "4F2B9", 12345, 300, replay.Seed, gameId), ReplayFormat.ReadHeader(file));
    }

    [Fact]
    public void Half_an_hour_of_steps_with_a_change_every_two_thirds_of_a_second_packs_into_a_few_KiB()
    {
        // 108,000 steps with a change every 40 make 2,700 changes, so the 8 KiB limit leaves about
        // three bytes for each. The directions cycle through 0, 1 and 2, so no change repeats the
        // one before.
        var steps = 30 * 60 * 60;
        var changes = Enumerable.Range(0, steps / 40).Select(i => new DirectionChange(i * 40, (byte)(i % 3))).ToArray();

        var file = ReplayFormat.Encode(new Replay(1, "4F2B9", 7, "g", 1_800_000, steps, changes));

        Assert.True(file.Length < 8 * 1024, $"{file.Length} bytes");
    }

    [Fact]
    public void A_version_1_replay_of_frame_times_still_reads_back_as_it_was_written()
    {
        var grid = new FrameTimeGrid();
        // Mixes three kinds of time: every third frame comes from the grid, other multiples of
        // five last 0, and the rest a sixtieth. Frame 15 is a multiple of both and takes the grid.
        var replay = FrameTimesSample(300, i => i % 3 == 0 ? grid.Next(0.0071f) : i % 5 == 0 ? 0f : 1f / 60f);

        var file = ReplayFormat.Encode(replay);
        var back = ReplayFormat.Decode(file);

        Assert.Equal(1, BitConverter.ToUInt16(file, 4));
        Assert.Equal((1, false, ""), (back.FormatVersion, back.IsStepped, back.GameId));
        Assert.Equal((replay.RulesFingerprint, replay.TitleId, replay.Seed, replay.Score), (back.RulesFingerprint, back.TitleId, back.Seed, back.Score));
        // Compares the bits of each float, so even the smallest rounding in the file would show.
        Assert.Equal(replay.FrameSeconds.Select(BitConverter.SingleToInt32Bits), back.FrameSeconds.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(replay.DirectionChanges, back.DirectionChanges);
    }

    [Fact]
    public void Five_minutes_at_144_frames_a_second_pack_well_under_64_KiB()
    {
        var grid = new FrameTimeGrid();
        var jitter = new Random(1);
        var frames = 5 * 60 * 144;
        // The jitter is at most 1.5 ms either way around 6.9 ms, from a fixed seed so that the
        // size is the same on each run. 43,200 frames in under 32 KiB means less than one byte a
        // frame.
        var times = Enumerable.Range(0, frames).Select(_ => grid.Next((1f / 144f) + (float)((jitter.NextDouble() - 0.5) * 0.003))).ToArray();
        var changes = Enumerable.Range(0, frames / 40).Select(i => new DirectionChange(i * 40, (byte)(i % 3))).ToArray();

        var file = ReplayFormat.Encode(new Replay(1, "4F2B9", 7, 300_000, times, changes));

        Assert.True(file.Length < 32 * 1024, $"{file.Length} bytes");
    }

    /// <summary>
    /// Overwrites bytes in a copy and keeps the length; CopyTo throws if they would run past the
    /// end.
    /// </summary>
    private static byte[] Patch(byte[] file, int offset, params byte[] bytes)
    {
        var copy = file.ToArray();
        bytes.CopyTo(copy, offset);
        return copy;
    }

    /// <summary>
    /// Header numbers are little-endian; the cases below use offset 26 for the frame count and 30
    /// for the count of changes.
    /// </summary>
    private static byte[] WithInt32(byte[] file, int offset, int value)
    {
        var copy = file.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    // The sample's title is 5 characters: its game id's length is at 40, the id from 41.
    public static TheoryData<string, Func<byte[], byte[]>, string> Malformed => new()
    {
        { "empty", _ => [], "not a replay file" },
        { "another magic", f => Patch(f, 0, (byte)'X'), "not a replay file" },
        { "another version", f => Patch(f, 4, 3, 0), "format version 3" },
        { "a game id that is not printable", f => Patch(f, 42, 0x0A), "game id is not printable" },
        { "a game id too long", f => Patch(f, 40, 65), "game id length 65" },
        { "a game id longer than the file", f => Patch(f, 40, 60), "ends inside its header" },
        { "cut inside the header", f => f[..20], "ends inside its header" },
        { "cut inside the body", f => f[..^3], "cut short" },
        { "a byte after the end", f => [.. f, 0], "bytes after its end" },
        { "no frames", f => WithInt32(f, 26, 0), "frame count 0" },
        { "more changes than frames", f => WithInt32(f, 30, 51), "count of direction changes" },
        { "a body that is not deflate", f => Patch(f, f.Length - 8, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF), "" },
        { "a title that is not printable", f => Patch(f, 35, 0x07), "not printable" },
    };

    /// <summary>
    /// Each case needs a file that is sound before the damage, so the reason in the message belongs
    /// to that damage alone. An id length of 65 is refused as too long, while 60 is allowed as a
    /// length but runs past the end of this short file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_with_its_reason(string damage, Func<byte[], byte[]> damageIt, string reason)
    {
        var file = damageIt(ReplayFormat.Encode(Sample()));

        var refusal = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Decode(file));

        Assert.True(refusal.Message.Contains(reason, StringComparison.Ordinal), $"{damage}: {refusal.Message}");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.001f)]
    [InlineData(0.25f)]
    public void A_frame_time_outside_0_to_a_tenth_of_a_second_is_refused(float seconds)
    {
        // Encode writes such a time without complaint; the refusal comes from Decode and names the
        // frame. NaN needs its own case because it is neither below nor above any limit when
        // compared.
        var file = ReplayFormat.Encode(FrameTimesSample(frameTime: i => i == 7 ? seconds : 1f / 60f));

        var refusal = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Decode(file));

        Assert.Contains("Frame 7", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_over_the_frame_limit_is_refused_before_its_body_is_unpacked()
    {
        var file = ReplayFormat.Encode(Sample(steps: 50));

        // The limit is one frame below the file's 50. ReadHeader takes no limit and still reports
        // the count.
        Assert.Throws<ReplayFormatException>(() => ReplayFormat.Decode(file, maxFrames: 49));
        Assert.Equal(50, ReplayFormat.ReadHeader(file).FrameCount);
    }
}
