using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vumo.Engine;
using Vumo.Engine.Hosting;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;

namespace Vumo.Benchmarks.Engine;

/// <summary>
/// Spawning a field of falling rocks, one frame of them, and destroying all of them in the next,
/// for fields of different sizes. Every part of that is linear when each destroy costs O(1), so
/// divided by the count the time per rock stays flat; a destroy that searched the engine's lists
/// made it grow with the field (2 000 rocks cost far more than 2 000 times one).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DestroyBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private HeadlessHost _headless = null!;
    private SceneObject _template = null!;
    private SceneObject[] _spawned = [];

    /// <summary>Rocks spawned and then destroyed together in one frame.</summary>
    [Params(20, 200, 2000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneRegistry().Add("Field", scene =>
        {
            var template = scene.CreateObject("Rock", active: false);
            template.Add(new SphereCollider { Radius = 0.4f });
            template.Add(new RigidBody { GravityScale = 0.6f });
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.Add(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
        });
        _headless = new HeadlessHost(scenes).Start("Field");
        _template = _headless.Find("Rock");
        _spawned = new SceneObject[Count];
        _headless.Step(1, FrameSeconds);
    }

    /// <summary>Spawn <see cref="Count"/> rocks, step a frame, destroy them all, step a frame.</summary>
    [Benchmark]
    public void SpawnStepDestroyStep()
    {
        var host = _headless.Host;
        for (var i = 0; i < _spawned.Length; i++)
        {
            _spawned[i] = host.Instantiate(_template, new Vector3(i % 40, 10f, i / 40 % 40));
            _spawned[i].SetActive(true);
        }

        host.RunFrame(FrameSeconds);
        for (var i = 0; i < _spawned.Length; i++)
        {
            host.Destroy(_spawned[i]);
        }

        host.RunFrame(FrameSeconds);
    }
}
