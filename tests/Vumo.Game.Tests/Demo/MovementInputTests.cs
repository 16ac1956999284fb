/*
 * Drives the character of a headless demo game through its movement code and checks position,
 * rotation and animation blend. Each test builds its own DemoGame, so no state passes between
 * tests. Input is set on the game's input object and takes effect only when Step runs frames; the
 * results are then read from the transform, the movement component and the animator. Apart from
 * the fall test, which starts in mid-air, the tests run one frame before reading a starting pose
 * or giving input.
 */
using System.Numerics;
using Vumo.Engine.Input;

namespace Vumo.Game.Tests.Demo;

public class MovementInputTests
{
    /// <summary>
    /// Must equal the time one Step advances, since the expected distances and damping below are
    /// worked out from it.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void Without_input_blend_is_damped_to_zero_with_the_stop_time_and_nothing_moves_or_turns()
    {
        var demo = new DemoGame();
        demo.Step();
        var start = demo.Character.Transform.Position;
        var facing = demo.Character.Transform.Rotation;
        demo.Animator.SetFloat("Blend", 1f);

        demo.Step();

        Assert.Equal(0f, demo.Movement.Speed);
        // The blend decays exponentially: after StopAnimTime seconds the factor is exp(-4.6),
        // about 0.01, so one percent is left. Here only one frame of that decay has passed.
        Assert.Equal(MathF.Exp(-Frame * 4.6f / demo.Movement.StopAnimTime), demo.Animator.GetFloat("Blend"), 5);
        demo.Step(120);
        Assert.Equal(0f, demo.Animator.GetFloat("Blend"), 3);
        Assert.Equal(start, demo.Character.Transform.Position);
        Assert.Equal(facing, demo.Character.Transform.Rotation);
    }

    /// <summary>
    /// Speed is the squared length of the input: 0.3 and 0.3 give 0.09 + 0.09 = 0.18, which moves,
    /// while 0.3 alone gives 0.09, which does not. The threshold therefore lies between those two.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 0.18f, true)]
    [InlineData(0.3f, 0f, 0.09f, false)]
    [InlineData(-1f, 0f, 1f, true)]
    [InlineData(-0.5f, -0.5f, 0.5f, true)]
    public void Input_moves_and_turns_the_character_only_above_the_threshold(float x, float z, float speed, bool moves)
    {
        var demo = new DemoGame();
        demo.Step();
        var start = demo.Character.Transform.Position;
        var facing = demo.Character.Transform.Rotation;
        demo.Input.SetAxis(InputAxis.Horizontal, x);
        demo.Input.SetAxis(InputAxis.Vertical, z);

        demo.Step();

        Assert.Equal(speed, demo.Movement.Speed, 5);
        var moved = demo.Character.Transform.Position - start;
        if (!moves)
        {
            Assert.Equal(Vector3.Zero, moved);
            Assert.Equal(facing, demo.Character.Transform.Rotation);
            return;
        }

        // The camera looks down the lawn towards -z: "Vertical" walks away from it, "Horizontal" to its right.
        var expected = new Vector3(x, 0f, -z) * Frame * demo.Movement.Velocity;
        // The input is not normalised, so a half-pressed axis gives a proportionally shorter move.
        Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"moved {moved}, expected {expected}");
        Assert.Equal(expected, demo.Movement.desiredMoveDirection * Frame * demo.Movement.Velocity);
        Assert.NotEqual(facing, demo.Character.Transform.Rotation);
        Assert.True(demo.Animator.GetFloat("Blend") > 0f);
    }

    [Fact]
    public void Held_input_turns_the_character_to_face_its_way_and_the_lawn_fences_stop_it()
    {
        var demo = new DemoGame();
        demo.Step();
        demo.Input.SetKey(Key.Right, true);
        // Five seconds of frames, enough to finish the turn and reach the fence.
        demo.Step(300);

        var forward = Vector3.Transform(Vector3.UnitZ, demo.Character.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f, $"facing {forward}");
        // The position is the character's centre, which stops 0.3 short of the lawn's edge and
        // stays at its standing height of 0.9.
        Assert.Equal(Scenes.PantallaScene.HalfWidth - 0.3f, demo.Character.Transform.Position.X, 3);
        Assert.Equal(0.9f, demo.Character.Transform.Position.Y, 3);
    }

    [Fact]
    public void Standing_still_after_walking_away_the_character_turns_round_to_face_the_camera()
    {
        var demo = new DemoGame();
        demo.Step();
        var camera = demo.Game.Headless.Scene.Camera!;
        // The height is dropped before normalising, so that the dot products below compare
        // headings only and the camera's tilt does not count.
        var toCamera = Vector3.Normalize(new Vector3(-camera.Forward.X, 0f, -camera.Forward.Z));
        Vector3 Facing() => Vector3.Transform(Vector3.UnitZ, demo.Character.Transform.Rotation);

        // Away from the camera: the back is to the player.
        demo.Input.SetAxis(InputAxis.Vertical, 1f);
        demo.Step(90);
        // A dot product below -0.9 means more than about 154 degrees away from the camera; above
        // 0.99, further down, means within about 8 degrees of it.
        Assert.True(Vector3.Dot(Facing(), toCamera) < -0.9f, $"facing {Facing()}");

        demo.Input.SetAxis(InputAxis.Vertical, 0f);
        // A third of a second at rest must not start a visible turn; the two further seconds below
        // must complete it.
        demo.Step(20);
        Assert.True(Vector3.Dot(Facing(), toCamera) < -0.9f, "it turns only after a moment's rest");
        demo.Step(120);
        Assert.True(Vector3.Dot(Facing(), toCamera) > 0.99f, $"facing {Facing()}");
    }

    [Fact]
    public void Blocked_rotation_neither_turns_nor_moves()
    {
        var demo = new DemoGame();
        demo.Step();
        demo.Movement.blockRotationPlayer = true;
        var start = demo.Character.Transform.Position;
        demo.Input.SetKey(Key.Up, true);
        demo.Step(10);
        Assert.Equal(start, demo.Character.Transform.Position);
        Assert.Equal(Quaternion.Identity, demo.Character.Transform.Rotation);
    }

    [Fact]
    public void In_the_air_the_fall_speeds_up_by_one_each_frame_and_keeps_its_value_after_landing()
    {
        var demo = new DemoGame();
        demo.Character.Transform.Position = new Vector3(0f, 4f, 0f);
        var heights = new List<float> { 4f };
        // No settling frame comes first, because the first frame already counts as falling: the
        // velocity is -1 after it and -5 after the fifth.
        for (var frame = 1; frame <= 5; frame++)
        {
            demo.Step();
            Assert.Equal(-frame, demo.Movement.verticalVel);
            Assert.False(demo.Movement.isGrounded);
            heights.Add(demo.Character.Transform.Position.Y);
        }

        for (var i = 1; i < heights.Count; i++)
        {
            // Each frame drops velocity * 0.2 * Frame, so the first falls 1/300 and the fifth
            // 5/300. Together that is 0.05, which leaves the character well above the ground.
            Assert.Equal(i * 0.2f * Frame, heights[i - 1] - heights[i], 4);
        }

        Assert.True(demo.Game.Headless.RunUntil(() => demo.Movement.isGrounded, 200));
        var landed = demo.Movement.verticalVel;
        Assert.True(landed < -5f);
        demo.Step(30);
        // Standing neither resets the fall velocity nor adds to it, so a later fall would start
        // from this value.
        Assert.Equal(landed, demo.Movement.verticalVel);
        Assert.Equal(0.9f, demo.Character.Transform.Position.Y, 4);
    }

    [Fact]
    public void Look_at_and_rotate_to_camera_turn_by_the_rotation_speed()
    {
        var demo = new DemoGame();
        demo.Step();
        var movement = demo.Movement;
        // At speed 1 a single call covers the whole turn, which is why the facing is checked
        // without running a frame in between.
        movement.desiredRotationSpeed = 1f;
        movement.LookAt(new Vector3(-5f, 0f, 0f));
        var forward = Vector3.Transform(Vector3.UnitZ, demo.Character.Transform.Rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitX, forward) < 1e-4f);

        var target = demo.Game.Find("Eyes");
        movement.RotateToCamera(target);
        var camera = demo.Game.Headless.Scene.Camera!.Forward;
        // The camera's direction is taken whole, tilt included, and it is the object passed in
        // that turns, not the character.
        Assert.Equal(camera, movement.desiredMoveDirection);
        Assert.True(Vector3.Distance(camera, Vector3.Transform(Vector3.UnitZ, target.Transform.Rotation)) < 1e-4f);
    }
}
