/*
 * Turns a Replay into a file's bytes and back. Encode checks the replay, writes the header fields
 * at fixed offsets and appends the body PackBody compresses; Decode goes the other way through
 * ReadFixedHeader, Unpack, ReadFrames (version 1 only) and ReadChanges, and ends in the Replay
 * constructor that fits the version. BodyWriter and BodyReader must mirror each other token for
 * token, since the body holds no field names or separators. Input that breaks a rule of the format
 * ends in a ReplayFormatException, and each count is checked before memory is sized by it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vumo.Engine.Timing;

namespace Vumo.Game.Replays;

/// <summary>What a replay file's fixed header says, read without unpacking its body.</summary>
/// <param name="FormatVersion">The format version.</param>
/// <param name="RulesFingerprint">The play rules it was recorded under.</param>
/// <param name="TitleId">The backend title.</param>
/// <param name="Score">The score it claims.</param>
/// <param name="FrameCount">How many frames (steps) it holds.</param>
/// <param name="Seed">The seed of the play scene's random numbers.</param>
/// <param name="GameId">The service's id of the game ("" for none, and in version 1).</param>
public readonly record struct ReplayHeader(int FormatVersion, ulong RulesFingerprint, string TitleId, int Score, int FrameCount, ulong Seed, string GameId);

/// <summary>
/// The replay file format, little-endian throughout; <c>docs/replays.md</c> describes it byte by
/// byte. A fixed header (magic "VUMR", version, rules fingerprint, seed, score, step count, change
/// count, title, game id) is followed by a deflate-packed body: the direction changes, each a step
/// delta and a direction. Every step lasts <see cref="PlayRules.StepSeconds"/>, so a step's time is
/// not stored. Version 1 (older builds) stored the time of every frame instead, one token per frame
/// before the changes, and no game id; it is still read.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The format version written: whole steps, with the game id.</summary>
    public const int Version = 2;

    /// <summary>The older format version of recorded frame times, still read.</summary>
    public const int FrameTimesVersion = 1;

    /// <summary>The longest game id.</summary>
    public const int MaxGameIdLength = 64;

    /// <summary>The longest frame a version-1 replay may hold, in seconds (the desktop never ran a longer one).</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>The most frames any replay may hold; a service may allow fewer.</summary>
    public const int MaxFrames = 4_000_000;

    /// <summary>The longest title identifier.</summary>
    public const int MaxTitleLength = 32;

    private static ReadOnlySpan<byte> Magic => "VUMR"u8;

    // magic 4, version 2, fingerprint 8, seed 8, score 4, frames 4, changes 4, title length 1.
    private const int FixedHeaderLength = 35;

    /// <summary>
    /// These three values are stored in version-1 bodies, so changing one makes existing files read
    /// wrongly. This one says the frame lasts exactly as long as the one before it.
    /// </summary>
    private const uint RepeatToken = 0;
    /// <summary>
    /// Four raw bytes of the float follow this token, for a time the tick grid cannot express.
    /// </summary>
    private const uint ExactToken = 1;
    /// <summary>
    /// Tokens from here up carry the zigzagged change in ticks since the last tick-coded frame: 3
    /// ticks more is 2 + 6 = 8, 3 ticks fewer is 2 + 5 = 7.
    /// </summary>
    private const uint TickTokenBase = 2;

    /// <summary>The file's bytes.</summary>
    public static byte[] Encode(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var title = Encoding.ASCII.GetBytes(replay.TitleId);
        // The string itself is tested as well as the bytes, because the ASCII encoder turns a
        // foreign character into a question mark, which would pass as printable. The length limit
        // also lets the length fit its single header byte.
        if (title.Length is 0 or > MaxTitleLength || !IsPrintableAscii(replay.TitleId))
        {
            throw new ArgumentException($"The title must be 1 to {MaxTitleLength} printable ASCII characters.", nameof(replay));
        }

        // An empty id passes: it stands for a game played without a ticket, and is the only id a
        // version-1 replay can have.
        if (replay.GameId.Length > MaxGameIdLength || !IsPrintableAscii(replay.GameId))
        {
            throw new ArgumentException($"The game id must be at most {MaxGameIdLength} printable ASCII characters.", nameof(replay));
        }

        if (replay.FrameCount is < 1 or > MaxFrames)
        {
            throw new ArgumentException($"A replay holds 1 to {MaxFrames} frames.", nameof(replay));
        }

        using var output = new MemoryStream();
        Span<byte> header = stackalloc byte[FixedHeaderLength];
        Magic.CopyTo(header);
        // The offsets are the running sums of the field sizes (4, 6, 14, 22, 26, 30, 34) and must
        // match those in ReadFixedHeader.
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)replay.FormatVersion);
        BinaryPrimitives.WriteUInt64LittleEndian(header[6..], replay.RulesFingerprint);
        BinaryPrimitives.WriteUInt64LittleEndian(header[14..], replay.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(header[22..], replay.Score);
        BinaryPrimitives.WriteInt32LittleEndian(header[26..], replay.FrameCount);
        BinaryPrimitives.WriteInt32LittleEndian(header[30..], replay.DirectionChanges.Count);
        header[34] = (byte)title.Length;
        output.Write(header);
        output.Write(title);
        // Version 1 has no game id field, not even a zero length, so its body length follows the
        // title directly.
        if (replay.IsStepped)
        {
            output.WriteByte((byte)replay.GameId.Length);
            output.Write(Encoding.ASCII.GetBytes(replay.GameId));
        }

        // The body is packed before its length is written, as the compressed size is known only
        // then. The stored length lets Decode tell a file cut short from one with extra bytes.
        var body = PackBody(replay);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, body.Length);
        output.Write(length);
        output.Write(body);
        return output.ToArray();
    }

    /// <summary>Reads the fixed header only; throws <see cref="ReplayFormatException"/> when it is not one.</summary>
    public static ReplayHeader ReadHeader(ReadOnlySpan<byte> file)
    {
        // The body is neither unpacked nor checked, so a header that reads well does not prove
        // that Decode will accept the file.
        return ReadFixedHeader(file, out _, out _);
    }

    /// <summary>
    /// Reads a whole file; throws <see cref="ReplayFormatException"/> saying what is wrong when it is
    /// not a valid replay or holds more than <paramref name="maxFrames"/> frames.
    /// </summary>
    public static Replay Decode(ReadOnlySpan<byte> file, int maxFrames = MaxFrames)
    {
        var header = ReadFixedHeader(file, out var offset, out var changeCount);
        // Refused before anything is unpacked or allocated per frame. A limit above MaxFrames has
        // no effect, since the header reader already stops there.
        if (header.FrameCount > maxFrames)
        {
            throw new ReplayFormatException($"The replay holds {header.FrameCount} frames; at most {maxFrames} are taken.");
        }

        if (file.Length < offset + 4)
        {
            throw new ReplayFormatException("The replay file ends inside its header.");
        }

        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[offset..]);
        offset += 4;
        if (bodyLength < 0 || bodyLength != file.Length - offset)
        {
            throw new ReplayFormatException(bodyLength > file.Length - offset
                ? "The replay file is cut short."
                : "The replay file has bytes after its end.");
        }

        // Every frame token takes at most 5 bytes and every change at most 6, so the unpacked body
        // has a known ceiling: a small file cannot unpack into gigabytes.
        var stepped = header.FormatVersion == Version;
        // For example, 100 frames and 3 changes give 500 + 18 = 518 bytes in version 1, but only
        // 18 in version 2, where the frames take no room.
        var ceiling = (stepped ? 0L : header.FrameCount * 5L) + (changeCount * 6L);
        var body = Unpack(file[offset..].ToArray(), ceiling);
        var reader = new BodyReader(body);
        // The reader is a struct and goes by reference, so that ReadChanges carries on where
        // ReadFrames stopped; a copy would start again at the first byte.
        var frames = stepped ? null : ReadFrames(ref reader, header.FrameCount);
        var changes = ReadChanges(ref reader, changeCount, header.FrameCount);
        if (!reader.AtEnd)
        {
            throw new ReplayFormatException("The replay's body has bytes after its last direction change.");
        }

        // The constructor chosen sets the replay's format version, so a decoded version-1 file
        // stays version 1 when it is encoded again.
        return frames is null
            ? new Replay(header.RulesFingerprint, header.TitleId, header.Seed, header.GameId, header.Score, header.FrameCount, changes)
            : new Replay(header.RulesFingerprint, header.TitleId, header.Seed, header.Score, frames, changes);
    }

    /// <summary>
    /// Reads the part both versions share, then the game id of version 2. On return, end is the
    /// offset of the body length, and the file is known to reach at least that far.
    /// </summary>
    private static ReplayHeader ReadFixedHeader(ReadOnlySpan<byte> file, out int end, out int changeCount)
    {
        // The length is tested first, so the slice and the fixed offsets below stay inside the
        // file. A short file that does start with the magic gets the message about a truncated
        // header instead.
        if (file.Length < FixedHeaderLength || !file[..4].SequenceEqual(Magic))
        {
            throw new ReplayFormatException(file.Length >= 4 && file[..4].SequenceEqual(Magic)
                ? "The replay file ends inside its header."
                : "This is not a replay file (it does not start with \"VUMR\").");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version is not (Version or FrameTimesVersion))
        {
            throw new ReplayFormatException($"The replay file has format version {version}; this build reads versions {FrameTimesVersion} and {Version}.");
        }

        var fingerprint = BinaryPrimitives.ReadUInt64LittleEndian(file[6..]);
        var seed = BinaryPrimitives.ReadUInt64LittleEndian(file[14..]);
        var score = BinaryPrimitives.ReadInt32LittleEndian(file[22..]);
        var frameCount = BinaryPrimitives.ReadInt32LittleEndian(file[26..]);
        changeCount = BinaryPrimitives.ReadInt32LittleEndian(file[30..]);
        int titleLength = file[34];
        if (frameCount < 1 || frameCount > MaxFrames)
        {
            throw new ReplayFormatException($"The replay's frame count {frameCount} is not from 1 to {MaxFrames}.");
        }

        // A frame has at most one direction change, so there can be no more changes than frames.
        // This also bounds the array ReadChanges allocates.
        if (changeCount < 0 || changeCount > frameCount)
        {
            throw new ReplayFormatException($"The replay's count of direction changes {changeCount} is not from 0 to its {frameCount} frames.");
        }

        if (titleLength is 0 or > MaxTitleLength || file.Length < FixedHeaderLength + titleLength)
        {
            throw new ReplayFormatException(titleLength is 0 or > MaxTitleLength
                ? $"The replay's title length {titleLength} is not from 1 to {MaxTitleLength}."
                : "The replay file ends inside its header.");
        }

        var title = ReadAscii(file.Slice(FixedHeaderLength, titleLength), "title");
        end = FixedHeaderLength + titleLength;
        var gameId = "";
        if (version == Version)
        {
            // With a 4-character title, end is 39 and the id's length byte sits there; a
            // 10-character id then moves end to 39 + 1 + 10 = 50.
            if (file.Length < end + 1)
            {
                throw new ReplayFormatException("The replay file ends inside its header.");
            }

            int gameIdLength = file[end];
            if (gameIdLength > MaxGameIdLength || file.Length < end + 1 + gameIdLength)
            {
                throw new ReplayFormatException(gameIdLength > MaxGameIdLength
                    ? $"The replay's game id length {gameIdLength} is more than {MaxGameIdLength}."
                    : "The replay file ends inside its header.");
            }

            gameId = ReadAscii(file.Slice(end + 1, gameIdLength), "game id");
            end += 1 + gameIdLength;
        }

        return new ReplayHeader(version, fingerprint, title, score, frameCount, seed, gameId);
    }

    /// <summary>
    /// Checks the raw bytes before decoding, so bad text is refused rather than replaced. No bytes
    /// at all give an empty string.
    /// </summary>
    private static string ReadAscii(ReadOnlySpan<byte> bytes, string what)
    {
        foreach (var b in bytes)
        {
            if (b is < 0x20 or > 0x7E)
            {
                throw new ReplayFormatException($"The replay's {what} is not printable ASCII.");
            }
        }

        return Encoding.ASCII.GetString(bytes);
    }

    /// <summary>
    /// Builds the uncompressed body, then deflates it. Changes must come in rising frame order, at
    /// most one per frame, with directions 0 to 2; ReadChanges refuses anything else.
    /// </summary>
    private static byte[] PackBody(Replay replay)
    {
        // The capacity is only a first guess, taking one byte per frame token, or two per change
        // while deltas stay below 128; the buffer grows when more is needed.
        var raw = new BodyWriter(replay.IsStepped ? (replay.DirectionChanges.Count * 2) + 16 : replay.FrameCount + 16);
        var previous = float.NaN;
        var previousTicks = 0;
        // A stepped replay would list the same step time for every frame, so an empty array stands
        // in and nothing is written.
        foreach (var seconds in replay.IsStepped ? Array.Empty<float>() : replay.FrameSeconds)
        {
            // Comparing bits rather than values keeps 0 and -0 apart, so a repeat gives back the
            // exact float. It also covers a repeat of a frame stored with the exact token.
            if (BitConverter.SingleToInt32Bits(seconds) == BitConverter.SingleToInt32Bits(previous))
            {
                raw.VarUInt(RepeatToken);
            }
            else if (FrameTimeGrid.TryGetTicks(seconds, out var ticks))
            {
                raw.VarUInt(TickTokenBase + ZigZag(ticks - previousTicks));
                // Only a tick-coded frame moves this base; repeats and exact frames leave it
                // alone. ReadFrames must do the same, or the later deltas add up to other times.
                previousTicks = ticks;
            }
            else
            {
                raw.VarUInt(ExactToken);
                raw.Single(seconds);
            }

            previous = seconds;
        }

        var lastFrame = 0;
        foreach (var change in replay.DirectionChanges)
        {
            // Changes at frames 0, 5 and 12 are stored as the deltas 0, 5 and 7.
            raw.VarUInt((uint)(change.Frame - lastFrame));
            raw.Byte(change.Direction);
            lastFrame = change.Frame;
        }

        using var packed = new MemoryStream();
        // The deflate stream writes its last block when disposed, so this scope must close before
        // the packed bytes are taken; leaveOpen keeps the memory stream usable afterwards.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(raw.Written);
        }

        return packed.ToArray();
    }

    private static byte[] Unpack(byte[] packed, long ceiling)
    {
        try
        {
            using var input = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                // Tested before each chunk is kept, so the output never grows past the ceiling,
                // however much the stream would still unpack to.
                if (output.Length + read > ceiling)
                {
                    throw new ReplayFormatException("The replay's body unpacks to more than its frames can hold.");
                }

                output.Write(buffer, 0, read);
            }

            return output.ToArray();
        }
        catch (InvalidDataException bad)
        {
            throw new ReplayFormatException("The replay's body is not a valid deflate stream.", bad);
        }
    }

    private static float[] ReadFrames(ref BodyReader reader, int frameCount)
    {
        var frames = new float[frameCount];
        var previous = float.NaN;
        var previousTicks = 0;
        for (var i = 0; i < frameCount; i++)
        {
            var token = reader.VarUInt();
            float seconds;
            if (token == RepeatToken)
            {
                // A repeat needs an earlier frame, so it is refused at index 0.
                seconds = i > 0 ? previous : throw new ReplayFormatException("The first frame time repeats a frame that does not exist.");
            }
            else if (token == ExactToken)
            {
                seconds = reader.Single();
            }
            else
            {
                // Added as a long, so a huge stored delta cannot wrap round into the valid range;
                // the check below then makes the cast to int lossless.
                var ticks = (long)previousTicks + UnZigZag(token - TickTokenBase);
                if (ticks is < 0 or > 1 << 20)
                {
                    throw new ReplayFormatException($"Frame {i} has a time of {ticks} ticks.");
                }

                previousTicks = (int)ticks;
                seconds = FrameTimeGrid.FromTicks(previousTicks);
            }

            // Written as a negated range so that NaN, for which both comparisons are false, is
            // refused too. It covers all three kinds of token.
            if (!(seconds >= 0f && seconds <= MaxFrameSeconds))
            {
                throw new ReplayFormatException($"Frame {i} lasts {seconds} seconds; frames last from 0 to {MaxFrameSeconds} seconds.");
            }

            frames[i] = seconds;
            previous = seconds;
        }

        return frames;
    }

    private static DirectionChange[] ReadChanges(ref BodyReader reader, int changeCount, int frameCount)
    {
        var changes = new DirectionChange[changeCount];
        var frame = 0L;
        for (var i = 0; i < changeCount; i++)
        {
            var delta = reader.VarUInt();
            // Only the first delta may be 0, for a direction that starts at frame 0. After it
            // frames must strictly rise, so a frame has one direction.
            if (i > 0 && delta == 0)
            {
                throw new ReplayFormatException($"Direction change {i} is in the same frame as the one before it.");
            }

            // The sum is a long, so a delta near the top of uint lands beyond the last frame and
            // is refused instead of wrapping to a negative frame.
            frame += delta;
            var direction = reader.Byte();
            if (frame >= frameCount || direction > 2)
            {
                throw new ReplayFormatException(frame >= frameCount
                    ? $"Direction change {i} is at frame {frame}, after the last frame."
                    : $"Direction change {i} has the direction {direction}; directions are 0, 1 and 2.");
            }

            changes[i] = new DirectionChange((int)frame, direction);
        }

        return changes;
    }

    private static bool IsPrintableAscii(string text)
    {
        foreach (var c in text)
        {
            if (c is < ' ' or > '~')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Maps 0, -1, 1, -2 to 0, 1, 2, 3, so small steps either way stay small numbers. With the
    /// token base added, changes from -63 to 62 ticks fit in one byte.
    /// </summary>
    private static uint ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));

    /// <summary>
    /// Undoes ZigZag: the low bit is the sign and the rest the size. For 5 that is 2 ^ -1 = -3, and
    /// for 6 it is 3 ^ 0 = 3.
    /// </summary>
    private static long UnZigZag(uint value) => (long)(value >> 1) ^ -(long)(value & 1);

    private sealed class BodyWriter(int capacity)
    {
        /// <summary>
        /// The minimum of 16 keeps the array from being empty, which doubling could never enlarge.
        /// </summary>
        private byte[] _buffer = new byte[Math.Max(16, capacity)];
        private int _length;

        /// <summary>
        /// A view of the buffer, not a copy: take it after the last write, since growing replaces
        /// the array.
        /// </summary>
        public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

        /// <summary>
        /// Writes seven bits per byte, lowest first, with the high bit set on all but the last. 300
        /// becomes AC 02: its low seven bits, 2C, with the flag, then 300 &gt;&gt; 7 = 2.
        /// </summary>
        public void VarUInt(uint value)
        {
            while (value >= 0x80)
            {
                Byte((byte)(value | 0x80));
                value >>= 7;
            }

            Byte((byte)value);
        }

        public void Single(float value)
        {
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
            foreach (var b in bytes)
            {
                Byte(b);
            }
        }

        public void Byte(byte value)
        {
            if (_length == _buffer.Length)
            {
                Array.Resize(ref _buffer, _buffer.Length * 2);
            }

            _buffer[_length++] = value;
        }
    }

    /// <summary>
    /// Walks the unpacked body once, front to back. Each read checks what is left first, so a short
    /// body ends in a ReplayFormatException rather than an index error.
    /// </summary>
    private ref struct BodyReader(ReadOnlySpan<byte> body)
    {
        private readonly ReadOnlySpan<byte> _body = body;
        private int _position;

        public readonly bool AtEnd => _position == _body.Length;

        public uint VarUInt()
        {
            uint value = 0;
            // The shifts 0, 7, 14, 21 and 28 allow five bytes, enough for 32 bits. AC 02 gives 2C
            // + (2 << 7) = 44 + 256 = 300.
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }

            throw new ReplayFormatException("The replay's body holds a number longer than five bytes.");
        }

        public float Single()
        {
            if (_body.Length - _position < 4)
            {
                throw new ReplayFormatException("The replay's body ends inside a frame time.");
            }

            var value = BinaryPrimitives.ReadSingleLittleEndian(_body[_position..]);
            _position += 4;
            return value;
        }

        public byte Byte()
        {
            if (_position >= _body.Length)
            {
                throw new ReplayFormatException("The replay's body ends before all its frames and changes.");
            }

            return _body[_position++];
        }
    }
}
