/*
 * Checks that meteors reaching the ground set off bursts drawn from a fixed pool, without loading
 * the real play scene. Field builds a small headless scene holding an inactive template, the pool
 * and the given meteors. The tests then step it at a sixtieth of a second and look through Playing
 * for bursts that are active at that moment. One test follows two meteors from landing to the end
 * of their bursts, the other lands more meteors than the pool holds.
 */
using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;
using Vumo.Game.Play;

namespace Vumo.Game.Tests.Play;

/// <summary>The burst where a meteor meets the ground, on a bare fixture: the bursts' pool and falling meteors.</summary>
public sealed class GroundBurstTests
{
    private const float Frame = 1f / 60f;

    private static HeadlessHost Field(params (float X, float Height, int Variant)[] meteors)
    {
        void Build(Scene scene)
        {
            // The template stays inactive, so Playing, which filters on ActiveSelf, does not count
            // it as a burst.
            var template = scene.CreateObject("GroundBurst", active: false);
            template.Add(new Visual { Kind = VisualKind.GroundBurst });
            template.Add(new GroundBurst());
            // The ground lies at height 0, which is the Y the first test expects of each burst.
            scene.CreateObject("GroundBursts").Add(new GroundBursts { Template = template, GroundTop = 0f });
            var n = 0;
            foreach (var (x, height, variant) in meteors)
            {
                var meteor = scene.CreateObject($"meteor{n++}");
                meteor.Tag = PlayStatus.MeteorTag;
                meteor.Transform.Position = new Vector3(x, height, 0f);
                meteor.Add(new Visual { Kind = VisualKind.Meteor, Variant = variant, Size = new Vector3(0.6f), Accent = new Rgba(255, 140, 40) });
                meteor.Add(new RigidBody());
            }
        }

        return new HeadlessHost(new SceneRegistry().Add("Field", Build)).Start("Field");
    }

    private static List<SceneObject> Playing(HeadlessHost field)
        => [.. field.Host.Objects.Where(o => o.Get<GroundBurst>() is not null && o.ActiveSelf)];

    [Fact]
    public void A_falling_meteor_sets_off_one_burst_where_it_meets_the_ground_and_the_burst_ends_after_its_time()
    {
        var field = Field((1.5f, 3f, 2), (-2f, 6f, 3));
        // Keyed by the burst's X, which has to equal its meteor's X exactly. TryAdd keeps the
        // first sighting, so Frame is the landing frame, while Shown is the live visual and is
        // read only after the loop.
        var started = new Dictionary<float, (int Frame, Vector3 At, Visual Shown)>();
        for (var frame = 0; frame < 150; frame++)
        {
            field.Step(1, Frame);
            foreach (var burst in Playing(field))
            {
                var x = burst.Transform.Position.X;
                started.TryAdd(x, (frame, burst.Transform.Position, burst.Require<Visual>()));
                // The renderer draws the burst as far played as its visual says.
                Assert.Equal(burst.Require<GroundBurst>().Progress, burst.Require<Visual>().Progress);
            }
        }

        // Each meteor once, where it came down, with its kind, size and glow; none is left playing.
        Assert.Equal([-2f, 1.5f], started.Keys.Order());
        Assert.All(started.Values, s => Assert.Equal(0f, s.At.Y));
        Assert.Equal(2, started[1.5f].Shown.Variant);
        Assert.Equal(3, started[-2f].Shown.Variant);
        Assert.Equal(new Vector3(0.6f), started[1.5f].Shown.Size);
        // The burst's main colour is the meteor's accent, set in Field.
        Assert.Equal(new Rgba(255, 140, 40), started[1.5f].Shown.Color);
        Assert.True(started[1.5f].Frame < started[-2f].Frame, "the lower meteor lands first");
        Assert.Empty(Playing(field));
    }

    [Fact]
    public void A_burst_plays_for_its_time_and_a_full_pool_hands_the_oldest_on()
    {
        // Four meteors more than the pool has bursts, all starting at height 1.
        var meteors = Enumerable.Range(0, GroundBursts.PoolSize + 4).Select(i => (i * 0.1f, 1f, 1)).ToArray();
        var field = Field(meteors);

        field.Step(30, Frame);
        var playing = Playing(field);
        Assert.Equal(GroundBursts.PoolSize, playing.Count);
        Assert.All(playing, b => Assert.InRange(b.Require<GroundBurst>().Progress, 0f, 1f));
        // The bursts handed on start over on screen too.
        Assert.All(playing, b => Assert.Equal(b.Require<GroundBurst>().Progress, b.Require<Visual>().Progress));

        // The cast drops any fraction of a frame; the two added frames make up for it and leave a
        // margin.
        field.Step((int)(GroundBursts.BurstSeconds / Frame) + 2, Frame);
        Assert.Empty(Playing(field));
    }
}
