/*
 * Compares the AvatarStates tables with the poses expected of them, then plays states on an
 * Animator that was given the same table.
 */
using Vumo.Engine.Animation;
using Vumo.Game.Play;

namespace Vumo.Game.Tests.Play;

/// <summary>The poses the avatar's states show, which is all the renderer knows of them.</summary>
public sealed class AvatarPoseTests
{
    [Fact]
    public void Every_state_has_its_pose_and_the_falls_are_numbered_in_order_keeping_the_facing()
    {
        // Both sides are sorted, so only membership counts: a state without a pose fails, and so
        // does a pose without a state.
        Assert.Equal(AvatarStates.All.Order(), AvatarStates.Poses.Keys.Order());
        Assert.Equal(new Pose(Motion.Standing, Facing.Right), AvatarStates.Poses[AvatarStates.StandingRight]);
        Assert.Equal(new Pose(Motion.Standing, Facing.Left), AvatarStates.Poses[AvatarStates.StandingLeft]);
        Assert.Equal(new Pose(Motion.Running, Facing.Right), AvatarStates.Poses[AvatarStates.RunRight]);
        Assert.Equal(new Pose(Motion.Running, Facing.Left), AvatarStates.Poses[AvatarStates.RunLeft]);
        // The order of Falls matters here: the entry at index 0 carries fall number 1, so Falls[2]
        // below shows fall 3.
        Assert.Equal(
            Enumerable.Range(1, 8).Select(n => new Pose(Motion.Falling, Facing.Kept, n)),
            AvatarStates.Falls.Select(f => AvatarStates.Poses[f]));
    }

    [Fact]
    public void The_animator_shows_the_pose_of_the_state_it_plays()
    {
        var animator = new Animator(AvatarStates.StandingRight, [.. AvatarStates.All, "Bailando"]) { Poses = AvatarStates.Poses };
        Assert.Equal(Motion.Standing, animator.CurrentPose.Motion);

        animator.Play(AvatarStates.Falls[2]);
        // Facing is left out, which equals the Facing.Kept that the table gives the falls.
        Assert.Equal(new Pose(Motion.Falling, Fall: 3), animator.CurrentPose);

        // A state the game gave no pose stands, facing as before.
        animator.Play("Bailando");
        Assert.Equal(default, animator.CurrentPose);
    }
}
