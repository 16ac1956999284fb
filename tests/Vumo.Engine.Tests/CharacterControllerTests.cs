/*
 * Pins how CharacterController.Move resolves a displacement against box colliders and an optional
 * ground height. World builds a scene with one character, and each test then calls Move directly
 * and reads IsGrounded or the owner's position. No frame is stepped, so only Move shifts the
 * character. Positions are box centres: the feet are 1 below the Y that the tests read.
 */
using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;

namespace Vumo.Engine.Tests;

public class CharacterControllerTests
{
    // A 1 x 2 x 1 character standing with its feet at y = 0 on a floor box whose top is y = 0,
    // and a wall whose near face is at x = 2.
    private static CharacterController World(Action<Scene>? more = null, float? groundHeight = null, bool floor = true)
    {
        // Start runs the builder below, which fills this in before World returns.
        CharacterController controller = null!;
        new HeadlessHost(new SceneRegistry().Add("W", scene =>
        {
            if (floor)
            {
                var ground = scene.CreateObject("floor");
                ground.Transform.Position = new Vector3(0, -0.1f, 0);
                ground.Add(new BoxCollider { Size = new Vector3(20, 0.2f, 20) });
            }

            var wall = scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(2.5f, 1, 0);
            wall.Add(new BoxCollider { Size = new Vector3(1, 2, 4) });
            more?.Invoke(scene);

            var character = scene.CreateObject("character");
            character.Transform.Position = new Vector3(0, 1, 0);
            controller = character.Add(new CharacterController { Size = new Vector3(1, 2, 1), GroundHeight = groundHeight });
        })).Start("W");
        return controller;
    }

    [Theory]
    [InlineData(-0.5f, true, 1f)]   // pressed into the floor: stopped on its top
    [InlineData(-50f, true, 1f)]    // a fall far deeper than the floor is thick still stops on it
    [InlineData(0.3f, false, 1.3f)] // going up: nothing below stops it
    public void A_vertical_move_stops_on_the_floor_and_says_so(float dy, bool grounded, float y)
    {
        var controller = World();
        // A move of -50 would end with the centre at -49, far below a floor 0.2 thick, so a check
        // for overlap at the end position alone would miss the floor.
        controller.Move(new Vector3(0, dy, 0));
        Assert.Equal(grounded, controller.IsGrounded);
        Assert.Equal(y, controller.Owner.Transform.Position.Y, 4);
    }

    [Fact]
    public void Walking_on_the_floor_is_not_a_stop_from_below_and_the_next_downward_move_is()
    {
        var controller = World();
        controller.Move(new Vector3(0, -0.1f, 0));
        Assert.True(controller.IsGrounded);

        controller.Move(new Vector3(0.5f, 0, 0));
        // IsGrounded tells about the last move only: a purely sideways one clears it, even with
        // the feet still touching the floor.
        Assert.False(controller.IsGrounded);
        Assert.Equal(new Vector3(0.5f, 1, 0), controller.Owner.Transform.Position);

        controller.Move(new Vector3(0, -0.01f, 0));
        Assert.True(controller.IsGrounded);
    }

    [Fact]
    public void A_wall_stops_a_sideways_move_at_its_face()
    {
        var controller = World();
        controller.Move(new Vector3(3, 0, 0));
        // The wall's face at x = 2 less the character's half width of 0.5 gives 1.5, short of the
        // 3 asked for.
        Assert.Equal(1.5f, controller.Owner.Transform.Position.X, 4);
        Assert.False(controller.IsGrounded);
    }

    [Fact]
    public void Without_colliders_below_it_falls_freely_until_the_ground_height()
    {
        var controller = World(floor: false, groundHeight: -3f);
        controller.Move(new Vector3(0, -1, 0));
        // The feet are at -1 now, still 2 above the ground height.
        Assert.False(controller.IsGrounded);
        Assert.Equal(0f, controller.Owner.Transform.Position.Y, 4);

        controller.Move(new Vector3(0, -10, 0));
        Assert.True(controller.IsGrounded);
        // The feet would reach -11 but stop at -3, which puts the centre at -2. The ground height
        // grounds the character just as a collider does.
        Assert.Equal(-2f, controller.Owner.Transform.Position.Y, 4);
    }

    [Fact]
    public void Triggers_and_bodies_do_not_stop_it_and_a_ceiling_does()
    {
        var controller = World(scene =>
        {
            var trigger = scene.CreateObject("trigger");
            trigger.Transform.Position = new Vector3(-2, 1, 0);
            trigger.Add(new BoxCollider { Size = new Vector3(1, 2, 1), IsTrigger = true });
            var crate = scene.CreateObject("crate");
            crate.Transform.Position = new Vector3(-2, 1, 2);
            crate.Add(new BoxCollider());
            crate.Add(new RigidBody { UseGravity = false });
            var ceiling = scene.CreateObject("ceiling");
            ceiling.Transform.Position = new Vector3(0, 3.5f, 0);
            ceiling.Add(new BoxCollider());
        });

        // This ends exactly inside the trigger, and the next move ends inside the crate, whose
        // RigidBody sets it apart from the plain floor and wall.
        controller.Move(new Vector3(-2, 0, 0));
        Assert.Equal(-2f, controller.Owner.Transform.Position.X, 4);
        controller.Move(new Vector3(0, 0, 2));
        Assert.Equal(2f, controller.Owner.Transform.Position.Z, 4);

        // Back to the origin first, since the ceiling hangs over x = 0, z = 0. Its underside is at
        // y = 3, so the head stops there and the centre at 2, not 6.
        controller.Move(new Vector3(2, 0, -2));
        controller.Move(new Vector3(0, 5, 0));
        Assert.Equal(2f, controller.Owner.Transform.Position.Y, 4);
    }
}
