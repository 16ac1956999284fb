using BenchmarkDotNet.Attributes;
using Vumo.Engine.Timing;
using Vumo.Game.Replays;
using Vumo.Testing;

namespace Vumo.Benchmarks.Replays;

/// <summary>
/// What verified scores cost: re-playing a game of at least 60 seconds recorded at about 144
/// frames per second (desktop-like jitter, on the tick grid), as the service does for every
/// upload; and recording one frame, as the play scene does in every frame of every game.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private const int SixtySecondsAt144 = 60 * 144;
    private const ulong KnownSeed = 2736;

    private byte[] _game = [];
    private float[] _frameTimes = [];
    private int[] _directions = [];
    private readonly ReplayRecorder _recorder = new();

    [GlobalSetup]
    public void Setup()
    {
        // The code player's games are pure functions of their seed: the first seed from KnownSeed
        // on whose game lasts a minute gives the same game on every run (KnownSeed did when written).
        for (var tried = 0UL; tried < 2000; tried++)
        {
            var seed = KnownSeed + tried;
            var game = PlayedGame.Play(seed, Jittery(seed));
            var replay = ReplayFormat.Decode(game.File);
            if (replay.PlayedSeconds >= 60f)
            {
                _game = game.File;
                Console.WriteLine($"// seed {seed}: {replay.PlayedSeconds:0.0} s, {replay.FrameCount} frames, {replay.DirectionChanges.Count} direction changes, {game.File.Length} bytes, score {game.Score}");
                break;
            }
        }

        if (_game.Length == 0 || !ReplayVerifier.Verify(_game).IsVerified)
        {
            throw new InvalidOperationException("No verifiable game of a minute was found.");
        }

        var grid = new FrameTimeGrid();
        _frameTimes = [.. Enumerable.Range(0, SixtySecondsAt144).Select(_ => grid.Next(1f / 144f))];
        _directions = [.. Enumerable.Range(0, SixtySecondsAt144).Select(i => i / 50 % 3)];
    }

    private static Func<int, float> Jittery(ulong seed)
    {
        var grid = new FrameTimeGrid();
        var jitter = new Random((int)seed);
        return _ => grid.Next((1f / 144f) + (float)((jitter.NextDouble() - 0.5) * 0.002));
    }

    /// <summary>Reading and re-playing the whole game in a fresh headless host, and checking its end.</summary>
    [Benchmark]
    public ReplayVerdict VerifyAMinuteAt144Fps() => ReplayVerifier.Verify(_game);

    /// <summary>One frame recorded: its time and the direction read (over a minute at 144 frames per second).</summary>
    [Benchmark(OperationsPerInvoke = SixtySecondsAt144)]
    public int RecordFrame()
    {
        _recorder.Reset();
        for (var i = 0; i < SixtySecondsAt144; i++)
        {
            _recorder.AddFrame(_frameTimes[i]);
            _recorder.SetDirection(_directions[i]);
        }

        return _recorder.FrameCount;
    }
}
