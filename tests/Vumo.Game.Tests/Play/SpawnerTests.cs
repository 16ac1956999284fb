/*
 * Runs the two meteor spawners and the click sound on small scenes with scripted random numbers,
 * so that every draw is known in advance. Fixture builds the status label and three inactive
 * templates and hands them to a callback that adds the object under test; PointSpawner uses it for
 * a single generadorGeneradores. The tests then step the host in chosen frame lengths and count
 * copies, draws, sounds and lifetimes. A running frame either adds to the point's timer or spawns
 * and resets it, and the expected frame counts rest on that.
 */
using System.Numerics;
using Vumo.Engine.Audio;
using Vumo.Engine.Hosting;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Play;

namespace Vumo.Game.Tests.Play;

/// <summary>The two spawners on a bare fixture: templates, a status label and one spawner point.</summary>
public class SpawnerTests
{
    private static readonly Vector3 PointPosition = new(1.5f, 8f, 0f);

    private static HeadlessHost Fixture(Action<Scene, SceneObject[], TextLabel> addSpawner, IRandomNumbers random)
    {
        void Build(Scene scene)
        {
            var status = scene.CreateObject("txtGameOver").Add(new TextLabel { Text = "" });
            var templates = Enumerable.Range(1, 3).Select(n =>
            {
                // Inactive, so the templates neither fall nor count as meteors; the copies are
                // told apart from them by being active under the same name.
                var t = scene.CreateObject($"meteorito{n}", active: false);
                t.Tag = PlayStatus.MeteorTag;
                t.Add(new SphereCollider());
                t.Add(new RigidBody());
                return t;
            }).ToArray();
            addSpawner(scene, templates, status);
        }

        return new HeadlessHost(new SceneRegistry().Add("Spawn", Build), random).Start("Spawn");
    }

    /// <summary>
    /// A point with pointActive false has not started yet, and its start is what writes the running
    /// status and drops the first meteor.
    /// </summary>
    private static HeadlessHost PointSpawner(float tiempoMax, IRandomNumbers random, bool pointActive = true)
        => Fixture((scene, t, status) =>
        {
            var point = scene.CreateObject("generador", active: pointActive);
            point.Transform.Position = PointPosition;
            var spawner = point.Add(new generadorGeneradores { tiempoMax = tiempoMax, meteorito1 = t[0], meteorito2 = t[1], meteorito3 = t[2], txtGameOver = status });
            spawner.Shot = point.Add(new AudioSource { Clip = new AudioClip("shot") });
        }, random);

    private static int Copies(HeadlessHost host, string template)
        => host.Host.Objects.Count(o => o.Name == template && o.ActiveSelf && !o.IsDestroyed);

    private static generadorGeneradores Spawner(HeadlessHost host) => host.Find("generador").Require<generadorGeneradores>();

    [Fact]
    public void Starting_writes_running_and_drops_one_first_meteor_that_lives_seven_seconds()
    {
        // An interval of 100 seconds keeps timed spawns out of the test, leaving only the meteor
        // from the start.
        var host = PointSpawner(100f, new ScriptedRandomNumbers(1));
        host.Step(1, 0f);

        Assert.Equal(PlayStatus.Running, Spawner(host).txtGameOver.Text);
        var first = host.Host.Objects.Single(o => o.Name == "meteorito1" && o.ActiveSelf);
        Assert.Equal(PointPosition, first.Transform.Position);

        // 69 steps make 6.9 seconds, just short of the seven; two more make 7.1. The margin on
        // each side absorbs rounding in the summed tenths.
        host.Step(69, 0.1f);
        Assert.False(first.IsDestroyed);
        host.Step(2, 0.1f);
        Assert.True(first.IsDestroyed);
    }

    [Theory]
    [InlineData(1, "meteorito1", 1)]
    [InlineData(2, "meteorito2", 2)]
    [InlineData(3, "meteorito3", 1)]
    public void A_spawn_copies_the_template_drawn_in_that_frame_at_the_point_and_fires(int draw, string template, int copies)
    {
        // The first frame draws 1 and the second draws the number under test, so a spawner that
        // used the earlier draw would copy the wrong template.
        var host = PointSpawner(0.05f, new ScriptedRandomNumbers(1, draw));
        host.Step(1, 0.1f); // starts, draws 1 and counts time
        Assert.Equal(0, host.Audio.CountOf("shot"));

        host.Step(1, 0.1f); // draws the template number, spawns with it

        var spawned = host.Host.Objects.Where(o => o.Name == template && o.ActiveSelf).ToList();
        var firstMeteor = template == "meteorito1" ? 1 : 0; // the point's start drops one meteorito1
        // Template 2 comes in pairs and the others singly. For draw 1 the expected total is 2, the
        // spawned copy and the one from the start.
        Assert.Equal(copies + firstMeteor, spawned.Count);
        Assert.All(spawned.TakeLast(copies), o => Assert.True(Vector3.Distance(PointPosition, o.Transform.Position) < 0.2f)); // one physics step of fall
        Assert.Equal(1, host.Audio.CountOf("shot"));
        // The spawning frame resets the timer and adds no time of its own.
        Assert.Equal(0f, Spawner(host).tiempoInicial);
    }

    [Fact]
    public void Spawned_meteors_live_fifteen_seconds()
    {
        var host = PointSpawner(0.05f, new ScriptedRandomNumbers(3));
        // The first frame counts, the second spawns and the third counts again, so exactly one
        // timed meteor exists, already one frame old.
        host.Step(3, 0.1f);
        // Raised so that no second meteorito3 appears, which would make Single throw.
        Spawner(host).tiempoMax = 1000f;
        var meteor = host.Host.Objects.Single(o => o.Name == "meteorito3" && o.ActiveSelf);

        // With the frame already lived this makes 14.6 seconds, and the next five steps bring it
        // to 15.1.
        host.Step(145, 0.1f);
        Assert.False(meteor.IsDestroyed);
        host.Step(5, 0.1f);
        Assert.True(meteor.IsDestroyed);
    }

    [Fact]
    public void With_an_interval_of_zero_a_point_spawns_every_second_frame()
    {
        var host = PointSpawner(0f, new ScriptedRandomNumbers(3));
        // The starting frame only counts time, so the frames measured below begin with a spawn.
        host.Step(1);
        var spawns = new List<int>();
        for (var frame = 0; frame < 8; frame++)
        {
            var before = Copies(host, "meteorito3");
            host.Step();
            spawns.Add(Copies(host, "meteorito3") - before);
        }

        // After a spawn the timer is 0, which is not past an interval of 0, so the next frame
        // counts instead of spawning.
        Assert.Equal([1, 0, 1, 0, 1, 0, 1, 0], spawns);
    }

    [Theory]
    [InlineData(PlayStatus.Hit)]
    [InlineData(PlayStatus.Over)]
    [InlineData("anything else")]
    public void Without_status_running_a_point_neither_draws_nor_counts_nor_spawns(string status)
    {
        var random = new ScriptedRandomNumbers(1);
        var host = PointSpawner(0.5f, random);
        host.Step(10);
        var spawner = Spawner(host);
        // Taken after ten running frames, so that each value would change if the point went on
        // working under the new status.
        var (draws, timer, meteors) = (random.Draws, spawner.tiempoInicial, host.Host.Objects.Count);

        spawner.txtGameOver.Text = status;
        host.Step(120);

        Assert.Equal((draws, timer, meteors), (random.Draws, spawner.tiempoInicial, host.Host.Objects.Count));
        Assert.Equal(0, host.Audio.CountOf("shot"));
    }

    [Fact]
    public void The_template_number_is_drawn_in_every_running_frame()
    {
        var random = new ScriptedRandomNumbers(2);
        var host = PointSpawner(1000f, random);
        host.Step(25);

        // The interval is never reached, so the draws don't depend on spawning: 25 frames, 25
        // draws, and none extra from the start.
        Assert.Equal(25, random.Draws);
    }

    [Fact]
    public void A_point_switched_on_after_a_hit_keeps_the_hit_recorded()
    {
        var host = PointSpawner(1f, new ScriptedRandomNumbers(1), pointActive: false);
        host.Step();
        // The hit is written before the point starts. Its start writes the running status over an
        // empty label, but must leave a hit in place.
        host.Find("txtGameOver").Require<TextLabel>().Text = PlayStatus.Hit;
        host.Find("generador").SetActive(true);
        host.Step();

        Assert.Equal(PlayStatus.Hit, host.Find("txtGameOver").Require<TextLabel>().Text);
    }

    [Fact]
    public void The_accelerating_spawner_shrinks_its_interval_each_second_until_just_below_fifteen_hundredths()
    {
        var random = new ScriptedRandomNumbers(2);
        var host = Fixture((scene, t, status) =>
        {
            var o = scene.CreateObject("troncos");
            o.Add(new generadordetroncos { tiempoMax = 1f, meteorito1 = t[0], meteorito2 = t[1], meteorito3 = t[2], Marcador = scene.CreateObject("m").Add(new RichTextLabel()) });
        }, random);
        var spawner = host.Find("troncos").Require<generadordetroncos>();

        // 40 steps of half a second are 20 seconds, which gives the 20 counted in number and shown
        // in Marcador.
        host.Step(40, 0.5f);

        // The interval shrinks by SumaVelocidad until it is below 0.15. The last cut begins no
        // lower than 0.15, so the result can't end more than one cut beneath it.
        Assert.InRange(spawner.tiempoMax, 0.15f - spawner.SumaVelocidad, 0.1499f);
        Assert.Equal(20, spawner.number);
        Assert.Contains("IntRandom 2", host.LogSink.Messages);
        Assert.Equal("20", spawner.Marcador.Text);
        Assert.Equal("", host.Find("txtGameOver").Require<TextLabel>().Text); // it never touches the play state
    }

    [Fact]
    public void The_click_sound_overlaps_itself_when_pressed_rapidly()
    {
        var host = Fixture((scene, _, _) =>
        {
            var o = scene.CreateObject("clicks");
            var clicks = o.Add(new BtnSoundOK { ClickFx = new AudioClip("click") });
            // The source holds a different clip, so the events counted below can only come from
            // ClickFx.
            clicks.soundBoton = o.Add(new AudioSource { Clip = new AudioClip("music") });
        }, new ScriptedRandomNumbers(1));
        var clicks = host.Find("clicks").Require<BtnSoundOK>();

        clicks.sonidoBoton();
        clicks.sonidoBoton();
        clicks.sonidoBoton();

        // One-shot events are counted because each press adds its own playback, where a plain Play
        // would restart the source's clip.
        Assert.Equal(3, host.Audio.Events.Count(e => e is { Clip: "click", Kind: AudioEventKind.OneShot }));
    }
}
