using System.Numerics;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Game.Play;

/// <summary>
/// Sets off a burst where a falling meteor meets the ground: the frame its underside crosses the
/// ground's top, one object of a small pool is placed there, takes the meteor's kind, size and
/// glow, plays for <see cref="BurstSeconds"/> and is switched off again. The meteor falls on as
/// before (the burst is only seen); the pool means a burst allocates nothing, and meteors need
/// no behaviour of their own (that would make every meteor a contact listener).
/// </summary>
public sealed class GroundBursts : VumoBehaviour
{
    /// <summary>How long a burst plays.</summary>
    public const float BurstSeconds = 0.6f;

    /// <summary>Bursts that can play at once; a further one takes the oldest.</summary>
    public const int PoolSize = 24;

    /// <summary>The burst's template: an inactive object with a <see cref="Visual"/> and a <see cref="GroundBurst"/>.</summary>
    public SceneObject Template = null!;

    /// <summary>Height of the ground's top surface.</summary>
    public float GroundTop;

    private readonly SceneObject[] _pool = new SceneObject[PoolSize];
    // Looked up once when the pool is made, not on every frame for every pooled object.
    private readonly GroundBurst?[] _states = new GroundBurst?[PoolSize];
    private readonly Visual?[] _looks = new Visual?[PoolSize];
    private int _next;

    /// <inheritdoc />
    protected override void OnStart()
    {
        for (var i = 0; i < _pool.Length; i++)
        {
            _pool[i] = Instantiate(Template, Vector3.Zero);
            _pool[i].SetActive(false);
            _states[i] = _pool[i].Get<GroundBurst>();
            _looks[i] = _pool[i].Get<Visual>();
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _pool.Length; i++)
        {
            var burst = _pool[i];
            if (burst is { ActiveSelf: true } && _states[i] is { } state)
            {
                state.Age += dt;
                _looks[i]?.Progress = state.Progress;
                if (state.Age >= state.Duration)
                {
                    burst.SetActive(false);
                }
            }
        }

        var objects = Host.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == PlayStatus.MeteorTag && o.ActiveInHierarchy && !o.IsDestroyed
                && o.Get<RigidBody>() is { Velocity.Y: < 0f } body && o.Get<Visual>() is { } visual
                && CrossedGround(o.Transform.Position.Y - (Radius(o, visual)), body.Velocity.Y * dt))
            {
                SetOff(o, visual);
            }
        }
    }

    // The underside reached the ground in the last step: it is at or below the top now and was
    // above it one step earlier.
    private bool CrossedGround(float underside, float fall) => underside <= GroundTop && underside - fall > GroundTop;

    private static float Radius(SceneObject o, Visual visual) => visual.Size.X * o.Transform.Scale.X / 2f;

    private void SetOff(SceneObject meteor, Visual visual)
    {
        var slot = _next;
        var burst = _pool[slot];
        _next = (_next + 1) % _pool.Length;
        if (burst is null || burst.IsDestroyed)
        {
            return;
        }

        var p = meteor.Transform.Position;
        burst.Transform.Position = new Vector3(p.X, GroundTop, p.Z);
        if (_looks[slot] is { } look)
        {
            look.Variant = visual.Variant;
            look.Size = visual.Size * meteor.Transform.Scale.X;
            look.Color = visual.Accent;
        }

        if (_states[slot] is { } state)
        {
            state.Age = 0f;
            _looks[slot]?.Progress = state.Progress;
        }

        burst.SetActive(true);
    }
}
