using System.Numerics;
using Vumo.Desktop.Rendering.Figure;
using Vumo.Engine.Animation;
using Vumo.Game.Play;

namespace Vumo.Desktop.Tests;

/// <summary>The avatar's states as the renderer poses them, through the poses the game gives them.</summary>
public sealed class FigurePoseTests
{
    public static TheoryData<string> Falls => [.. AvatarStates.Falls];

    // What the avatar's animator shows in that state (a state without a pose stands).
    private static Pose PoseOf(string state) => AvatarStates.Poses.GetValueOrDefault(state);

    // Where each solid piece sits (the headband's tails flutter and are left out).
    private static Vector3[] Joints(string state, float seconds, bool facingRight = true)
    {
        var parts = new List<FigurePart>();
        FigureRig.Build(FigurePoser.Pose(PoseOf(state), seconds, facingRight), parts);
        return [.. parts.Where(p => p.Paint != PartPaint.Accent).Select(p => Vector3.Transform(Vector3.Zero, p.Transform))];
    }

    /// <summary>
    /// Pieces are paired by index, so both figures must list them in the same order. The result is
    /// a sum, so the thresholds depend on how many pieces there are.
    /// </summary>
    private static float Spread(Vector3[] a, Vector3[] b) => a.Zip(b, Vector3.Distance).Sum();

    [Fact]
    public void A_standing_figure_is_about_one_tall_with_its_feet_on_the_ground()
    {
        var joints = Joints("StandingDcha", 0f);

        Assert.InRange(joints.Max(j => j.Y), 0.8f, 1.0f);
        Assert.InRange(joints.Min(j => j.Y), -0.01f, 0.06f);
    }

    [Theory]
    [MemberData(nameof(Falls))]
    public void Every_fall_ends_lying_or_kneeling_on_the_ground_and_then_holds_still(string fall)
    {
        var end = Joints(fall, FigurePoser.FallSeconds + 0.2f);

        Assert.True(end.Max(j => j.Y) < 0.62f, $"{fall}: highest piece at {end.Max(j => j.Y)}");
        Assert.True(end.Min(j => j.Y) > -0.06f, $"{fall}: a piece sinks to {end.Min(j => j.Y)}");
        Assert.True(Spread(end, Joints(fall, FigurePoser.FallSeconds + 3f)) < 0.01f, $"{fall} still moves after it ended");
        Assert.True(Spread(Joints(fall, 0f), end) > 0.5f, $"{fall} barely moves");
    }

    [Fact]
    public void The_eight_falls_look_different_from_one_another_along_the_way()
    {
        var falls = AvatarStates.Falls.ToArray();
        Assert.Equal(8, falls.Length);
        foreach (var a in falls)
        {
            foreach (var b in falls.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                var apart = new[] { 0.3f, 0.6f, FigurePoser.FallSeconds + 0.2f }.Sum(t => Spread(Joints(a, t), Joints(b, t)));
                Assert.True(apart > 1.5f, $"{a} and {b} look alike ({apart})");
            }
        }
    }

    [Fact]
    public void Running_moves_the_legs_in_turn_and_the_two_facings_mirror_each_other()
    {
        var start = FigurePoser.Pose(PoseOf("RunNinjaRight"), 0.1f);
        var half = FigurePoser.Pose(PoseOf("RunNinjaRight"), 0.1f + (0.5f / 1.55f));

        Assert.Equal(start.LegLeft.Swing, half.LegRight.Swing, 3);
        Assert.True(MathF.Abs(start.LegLeft.Swing - start.LegRight.Swing) > 0.3f);
        Assert.Equal(-FigurePoser.Pose(PoseOf("RunNinjaLeft"), 0.1f).Yaw, start.Yaw, 3);
    }

    // The space the figure's solid pieces take: a breath swells the chest, so this rises and falls with it.
    private static float Volume(string state, float seconds)
    {
        var parts = new List<FigurePart>();
        FigureRig.Build(FigurePoser.Pose(PoseOf(state), seconds, facingRight: true), parts);
        return parts.Where(p => p.Paint != PartPaint.Accent).Sum(p => MathF.Abs(p.Transform.GetDeterminant()));
    }

    [Theory]
    [InlineData("StandingIzqda")]
    [InlineData("StandingDcha")]
    public void Standing_breathes_slowly_and_smoothly_a_few_percent_of_the_figure(string state)
    {
        const float Frame = 1f / 60f;
        var volumes = Enumerable.Range(0, (int)(4.8f / Frame)).Select(i => Volume(state, i * Frame)).ToArray();

        // One breath takes 2.4 s: the figure is back where it was after one, and visibly elsewhere half-way.
        var breath = (int)MathF.Round(2.4f / Frame);
        Assert.Equal(volumes[10], volumes[10 + breath], 4);
        var swing = volumes.Max() / volumes.Min();
        Assert.InRange(swing, 1.01f, 1.10f);
        Assert.True(Math.Abs(volumes[breath / 4] - volumes[3 * breath / 4]) > (swing - 1f) * volumes.Min() / 2f, "the chest does not rise and fall");

        // No frame jumps: from one frame to the next it moves a small part of its whole swing.
        var largestStep = volumes.Zip(volumes.Skip(1), (a, b) => MathF.Abs(a - b)).Max();
        Assert.True(largestStep < (volumes.Max() - volumes.Min()) / 10f, $"the breath jumps by {largestStep} in one frame");
    }

    [Fact]
    public void A_fall_keeps_the_facing_it_had_and_an_unknown_state_stands()
    {
        Assert.Equal(FigurePoser.Pose(PoseOf("StandingDcha"), 1f), FigurePoser.Pose(new Pose(Motion.Falling), 1f));
        Assert.NotEqual(FigurePoser.Pose(PoseOf("Caida02"), 0.5f, facingRight: true).Yaw, FigurePoser.Pose(PoseOf("Caida02"), 0.5f, facingRight: false).Yaw);
        Assert.Equal(FigurePoser.Pose(PoseOf("StandingDcha"), 1f), FigurePoser.Pose(PoseOf("Bailando"), 1f));
    }
}
