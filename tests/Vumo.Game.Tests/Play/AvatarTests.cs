/*
 * Runs NewMovement in the real play scene and Movimiento in a scene holding a single figure, both
 * without a window. The avatar tests begin with Play, which loads the scene and runs one zero-time
 * frame, and cause a hit by placing a tagged meteor copy on the avatar and stepping once. The
 * contact writes the status text that the score behaviour reads in the next frame, so hit and game
 * over are one step apart. The Movimiento tests set the figure's rotation where it matters, call
 * HorizontalMove and then step.
 */
using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Audio;
using Vumo.Engine.Hosting;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Play;

/// <summary>The avatar in the real play scene.</summary>
public class AvatarTests
{
    /// <summary>
    /// Numbers passed here become the scripted random source, used in order; with none, TestGame
    /// gets null for its random source. The zero-time frame lets the scene begin without any
    /// movement or elapsed time.
    /// </summary>
    private static TestGame Play(params int[] draws)
    {
        var random = draws.Length == 0 ? null : new ScriptedRandomNumbers(draws);
        var game = new TestGame(random: random).Start(SceneNames.Game);
        game.Step(1, 0f);
        return game;
    }

    private static NewMovement Avatar(TestGame game) => game.Get<NewMovement>("Player");

    /// <summary>Drops a copy of a template onto the avatar, as a falling meteor would land.</summary>
    private static void DropOnAvatar(TestGame game, string template, string tag)
    {
        var source = game.Find(template);
        // The tag is set before copying so that the copy already has it at its first contact. The
        // template itself keeps the new tag for the rest of the test.
        source.Tag = tag;
        game.Headless.Host.Instantiate(source, Avatar(game).Owner.Transform.Position, 15f);
    }

    [Theory]
    [InlineData(1, "Caida01")]
    [InlineData(2, "Caida02")]
    [InlineData(3, "Caida03")]
    [InlineData(4, "Caida04")]
    [InlineData(5, "Caida05")]
    [InlineData(6, "Caida06")]
    [InlineData(7, "Caida07")]
    [InlineData(8, "Caida08")]
    public void A_meteor_contact_plays_the_drawn_fall_switches_the_collider_off_and_writes_the_hit(int draw, string fall)
    {
        // The scripted 1 is used up while the scene starts. Were it still queued when the meteor
        // lands, animRandom would read 1 in all eight cases instead of the draw under test.
        var game = Play(1);
        var avatar = Avatar(game);
        game.Find("generador1").SetActive(false); // so the avatar's draw is the only one left
        ((ScriptedRandomNumbers)game.Headless.Host.Random).Enqueue(draw);
        DropOnAvatar(game, "meteorito1", PlayStatus.MeteorTag);

        game.Step();

        Assert.Equal(draw, avatar.animRandom);
        Assert.Equal(fall, avatar.AnimPlayer.CurrentState);
        Assert.False(avatar.RobotCollider.Enabled);
        Assert.Equal(PlayStatus.Hit, avatar.txtGameOver.Text);
        // Only Play events are counted, so an event of another kind for the same clip does not
        // disturb the check for exactly one start of each sound.
        Assert.Equal(1, game.Headless.Audio.Events.Count(e => e is { Clip: "hit", Kind: AudioEventKind.Play }));
        Assert.Equal(1, game.Headless.Audio.Events.Count(e => e is { Clip: "gameover", Kind: AudioEventKind.Play }));

        game.Step(70); // a second later both sounds play again, and the disabled collider takes no second hit
        Assert.Equal(2, game.Headless.Audio.CountOf("hit"));
        Assert.Equal(2, game.Headless.Audio.CountOf("gameover"));
    }

    /// <summary>
    /// The Meteorito case pins that the tag comparison minds upper and lower case.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("Meteorito")]
    [InlineData("wall")]
    public void Touching_anything_that_is_not_tagged_meteorito_changes_nothing(string tag)
    {
        var game = Play();
        var avatar = Avatar(game);
        DropOnAvatar(game, "meteorito2", tag);
        game.Step();

        Assert.Equal(PlayStatus.Running, avatar.txtGameOver.Text);
        Assert.True(avatar.RobotCollider.Enabled);
        Assert.Equal(0, game.Headless.Audio.CountOf("hit"));
    }

    [Fact]
    public void At_the_hit_the_direction_buttons_disappear_and_game_over_follows_in_the_next_frame()
    {
        var game = Play();
        DropOnAvatar(game, "meteorito1", PlayStatus.MeteorTag);
        game.Step();
        var score = game.Get<GameBehaviour>("GameController");
        // The contact frame leaves the status at Hit; the panel and the Over status need one more
        // step.
        Assert.Equal(PlayStatus.Hit, score.txtGameOver.Text);

        game.Step();

        Assert.False(game.Find("btnDcha").ActiveSelf);
        Assert.False(game.Find("btnIzqda").ActiveSelf);
        Assert.Equal(PlayStatus.Over, score.txtGameOver.Text);
        Assert.True(score.panelGameOver.ActiveSelf);
    }

    [Theory]
    [InlineData("moveRight", 1f)]
    [InlineData("moveLeft", -1f)]
    [InlineData("Stop", 0f)]
    public void The_avatar_moves_at_its_speed_while_a_direction_is_held(string operation, float direction)
    {
        var game = Play();
        var avatar = Avatar(game);
        var start = avatar.Owner.Transform.Position;
        // The method is looked up by name, so renaming it breaks this test at run time, through a
        // null result, and not at compile time.
        typeof(NewMovement).GetMethod(operation)!.Invoke(avatar, null);
        game.Step(1, 0.2f);

        // Holding right for 0.2 s shifts X by 0.2 times movementSpeed, holding left by the same
        // amount the other way, and Stop leaves it at the start.
        Assert.Equal(start.X + (direction * 0.2f * avatar.movementSpeed), avatar.Owner.Transform.Position.X, 4);
    }

    [Fact]
    public void A_direction_held_through_the_hit_keeps_the_avatar_sliding_until_the_wall_stops_it()
    {
        var game = Play();
        var avatar = Avatar(game);
        // Pressed and not released, so the direction is still held when the meteor lands.
        game.Get<Button>("btnDcha").Press();
        DropOnAvatar(game, "meteorito1", PlayStatus.MeteorTag);
        game.Step();
        var atHit = avatar.Owner.Transform.Position.X;

        game.Step(10);
        Assert.True(avatar.Owner.Transform.Position.X > atHit);
        // The hit does not reset the state: it stays 1, running right, and that is what keeps the
        // avatar sliding.
        Assert.Equal(1, avatar.state);

        game.Step(240);
        var wall = game.Find("WallRight").Require<BoxCollider>().WorldBounds;
        var body = avatar.Owner.Require<BoxCollider>().Size.X / 2f;
        // The avatar's right edge, its centre plus half the collider's width, is compared with the
        // wall's left face. It may stop at most 0.01 short of the wall or sink up to 0.2 into it.
        Assert.InRange(avatar.Owner.Transform.Position.X + body, wall.Min.X - 0.01f, wall.Min.X + 0.2f);
    }

    [Fact]
    public void The_avatar_has_every_animation_state_it_plays()
    {
        var game = Play();
        var animator = game.Get<Animator>("Player");
        // The first argument is the required subset: each name in AnimationStates must exist in
        // the animator, which may have further states.
        Assert.Superset(new HashSet<string>(NewMovement.AnimationStates), new HashSet<string>(animator.States));
    }
}

public class MovimientoTests
{
    /// <summary>
    /// The inner Add runs first, so the Animator is on the figure and assigned to AnimPlayer before
    /// the Movimiento itself is added. The zero-time frame leaves the figure at X = 0, where the
    /// walk tests start measuring.
    /// </summary>
    private static (HeadlessHost Host, Movimiento Walker) Walker()
    {
        var host = new HeadlessHost(new SceneRegistry().Add("Walk", scene =>
        {
            var o = scene.CreateObject("Figure");
            o.Add(new Movimiento { AnimPlayer = o.Add(new Animator("Idle", [])) });
        })).Start("Walk");
        host.Step(1, 0f);
        return (host, host.Find("Figure").Require<Movimiento>());
    }

    [Theory]
    [InlineData(1, 1, false)]   // the way it already faces: no turn
    [InlineData(0, 1, false)]   // zero only starts the movement
    [InlineData(-1, -1, true)]  // against its facing: turned
    public void HorizontalMove_starts_the_walk_and_turns_only_against_the_facing(int direction, int facing, bool turned)
    {
        var (_, walker) = Walker();
        walker.Owner.Transform.Rotation = new Quaternion(0f, 1f, 0f, 0f); // the scene's starting orientation
        var before = walker.Owner.Transform.Rotation;

        walker.HorizontalMove(direction);

        Assert.True(walker.moving);
        Assert.Equal(facing, walker.currentDirection);
        Assert.Equal(turned, walker.Owner.Transform.Rotation != before);
    }

    [Fact]
    public void The_walk_follows_the_way_the_figure_faces()
    {
        var (host, walker) = Walker();
        walker.Owner.Transform.Rotation = new Quaternion(0f, 1f, 0f, 0f);
        walker.HorizontalMove(1);
        host.Step(1, 0.1f);
        // The rotation is a half turn about Y, so the figure's right points along -X. Walking for
        // 0.1 s therefore ends at -0.5, which is 5 units a second; after the turn another 0.1 s
        // adds 0.5 and brings it back to 0.
        Assert.Equal(-0.5f, walker.Owner.Transform.Position.X, 4);

        walker.HorizontalMove(-1);
        host.Step(1, 0.1f);
        Assert.Equal(0f, walker.Owner.Transform.Position.X, 4);
    }

    [Fact]
    public void Nothing_stops_the_walk_once_started()
    {
        var (host, walker) = Walker();
        walker.HorizontalMove(1);
        host.Step(100);
        Assert.True(walker.moving);
        // No rotation is set in this test, so the figure walks towards +X.
        Assert.True(walker.Owner.Transform.Position.X > 8f);
    }

    [Fact]
    public void The_two_facings_differ_by_a_half_turn()
    {
        var (_, walker) = Walker();
        walker.HorizontalMove(-1);
        var turned = walker.Owner.Transform.Right;
        walker.HorizontalMove(1);
        var back = walker.Owner.Transform.Right;

        // The figure starts unrotated with its right along +X, and turning to -1 leaves it there,
        // while turning to 1 gives -X. Each facing thus has its own fixed orientation; a turn does
        // not add a half turn to the present one.
        Assert.Equal(Vector3.UnitX, turned);
        Assert.Equal(-1f, back.X, 4);
    }
}
