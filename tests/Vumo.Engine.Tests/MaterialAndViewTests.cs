/*
 * Checks material copying between renderers, component collection down an object tree, look
 * rotations, camera axes and the horizontal input axis. The material, tree and input tests run on
 * a headless host, while the rotation and camera tests call the maths directly. Computed
 * directions are compared within a small tolerance because of float rounding, whereas degenerate
 * inputs are expected to give an exact zero or null.
 */
using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Materials;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Engine.Tests;

public class MaterialAndViewTests
{
    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy_once()
    {
        var shared = new Material("skin");
        shared.SetTexture("_MainTex", new Texture("atlas", Rgba.White));
        Renderer a = null!;
        Renderer b = null!;
        SceneObject copy = null!;
        var host = new HeadlessHost(new SceneRegistry().Add("W", scene =>
        {
            a = scene.CreateObject("a").Add(new Renderer(shared));
            b = scene.CreateObject("b").Add(new Renderer(shared));
        })).Start("W");

        // The first read replaces this renderer's shared material with a copy, so the changes
        // below reach neither the original nor renderer b. Later reads, through either property,
        // return that same copy.
        var own = a.Material;
        own.SetTextureOffset("_MainTex", new Vector2(0.33f, 0.66f));
        own.SetColor("_EmissionColor", new ColorF(1, 0, 0));

        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Null(shared.GetColor("_EmissionColor"));
        Assert.Equal("atlas", own.GetTexture("_MainTex")!.Name);

        // Here the source already owns its material. The new renderer must make another copy when
        // its material is read, or the offset of one set below would show up in the source's.
        copy = host.Host.Instantiate(a.Owner, Vector3.Zero);
        var copied = copy.Require<Renderer>();
        copied.Material.SetTextureOffset("_MainTex", Vector2.One);
        Assert.Equal(new Vector2(0.33f, 0.66f), own.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void Components_are_collected_from_an_object_and_all_its_descendants_in_depth_order()
    {
        List<Renderer> found = null!;
        new HeadlessHost(new SceneRegistry().Add("W", scene =>
        {
            var m = new Material("m");
            var root = scene.CreateObject("root");
            root.Add(new Renderer(m));
            var arm = scene.CreateObject("arm", root);
            // Inactive objects are collected as well. This one precedes "head" because the whole
            // arm branch is walked before the next child of root; the arm has no renderer and adds
            // nothing.
            scene.CreateObject("hand", arm, active: false).Add(new Renderer(m));
            scene.CreateObject("head", root).Add(new Renderer(m));
            scene.CreateObject("other").Add(new Renderer(m));
            found = root.GetInChildren<Renderer>();
        })).Start("W");

        Assert.Equal(["root", "hand", "head"], found.Select(r => r.Owner.Name));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0.3f, 0.8f, -0.2f)]
    public void A_look_rotation_turns_the_forward_axis_along_the_direction_with_a_level_right_axis(float x, float y, float z)
    {
        // Not all the cases have unit length, for example (-1, 0, -1), so the direction is
        // normalised before it is compared.
        var direction = new Vector3(x, y, z);
        var rotation = Transform.LookRotation(direction, Vector3.UnitY)!.Value;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Distance(Vector3.Normalize(direction), forward) < 1e-4f, $"forward {forward}");
        // Matching the forward axis alone would allow any roll around it; a right axis with no
        // height rules that out.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, rotation).Y, 4);
    }

    [Fact]
    public void A_zero_direction_or_straight_up_has_a_sane_answer()
    {
        Assert.Null(Transform.LookRotation(Vector3.Zero, Vector3.UnitY));
        // Direction and up are parallel here, so their cross product is zero and gives no right
        // axis. Only the forward axis is checked, which leaves the roll open.
        var up = Transform.LookRotation(Vector3.UnitY, Vector3.UnitY)!.Value;
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, up)) < 1e-4f);
    }

    [Fact]
    public void The_camera_looks_from_its_eye_to_its_target_with_its_right_level()
    {
        var view = new CameraView(new Vector3(0, 4, 10), new Vector3(0, 0, 0));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -4, -10)), view.Forward) < 1e-5f);
        // Forward (0, -4, -10) crossed with up (0, 1, 0) gives (10, 0, 0), which normalises to the
        // positive X axis.
        Assert.True(Vector3.Distance(Vector3.UnitX, view.Right) < 1e-5f);

        var overhead = new CameraView(new Vector3(0, 10, 0), Vector3.Zero);
        // Looking straight down leaves no level right axis, and an eye placed on its target leaves
        // no forward. Both must be plain zero vectors, not the NaN that normalising a zero vector
        // gives.
        Assert.Equal(Vector3.Zero, overhead.Right);
        Assert.Equal(Vector3.Zero, new CameraView(Vector3.One, Vector3.One).Forward);
    }
}

public class AxisTests
{
    /// <summary>
    /// With no key held, 0.3 passes through, -2 is limited to -1 and NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, false, 0.3f)]
    [InlineData(-2f, false, false, -1f)]
    [InlineData(float.NaN, false, false, 0f)]
    [InlineData(0.3f, true, false, 1f)]   // a key held wins over the stick
    [InlineData(0.3f, true, true, 0f)]    // both directions held cancel, still over the stick
    public void The_horizontal_axis_takes_keys_first_then_the_analog_position(float stick, bool right, bool left, float expected)
    {
        using var host = new Hosting.HeadlessHost(new Scenes.SceneRegistry().Add("S", _ => { })).Start("S");
        var input = host.Host.Input;
        input.SetAxis(Input.InputAxis.Horizontal, stick);
        input.SetKey(Input.Key.Right, right);
        input.SetKey(Input.Key.Left, left);
        // Both keys are set before the first step, so the case that holds both needs the second
        // frame before they cancel to 0.
        host.Step(2); // one press a frame
        Assert.Equal(expected, input.GetAxis(Input.InputAxis.Horizontal));
        Assert.Equal(0f, input.GetAxis(Input.InputAxis.Vertical));
    }
}
