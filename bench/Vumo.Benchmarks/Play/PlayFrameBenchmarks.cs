using BenchmarkDotNet.Attributes;

namespace Vumo.Benchmarks.Play;

/// <summary>One frame of behaviours, physics and contacts of the play scene at "LEVEL: FEAT", stepped headless at 60 frames per second.</summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private PlaySceneAtFeat _spawning = null!;
    private PlaySceneAtFeat _quiet = null!;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupSpawning()
    {
        _spawning = new PlaySceneAtFeat();
        Console.WriteLine($"// live meteors at FEAT: {_spawning.LiveMeteors}");
    }

    /// <summary>A steady-state frame, spawns included (meteors are born and die at the same rate).</summary>
    [Benchmark]
    public void Frame() => _spawning.Frame();

    // A fresh field for every iteration: the meteors of a quiet field would die out after fifteen
    // seconds, and an iteration is three seconds of frames.
    [IterationSetup(Target = nameof(FrameThatSpawnsNothing))]
    public void SetupQuiet()
    {
        _quiet = new PlaySceneAtFeat();
        _quiet.StopSpawning();
    }

    /// <summary>A frame with the same hundred meteors falling but no spawn: it must not allocate.</summary>
    [Benchmark(OperationsPerInvoke = 180)]
    [InvocationCount(1, 1)]
    public void FrameThatSpawnsNothing()
    {
        for (var i = 0; i < 180; i++)
        {
            _quiet.Frame();
        }
    }
}
