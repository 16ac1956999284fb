/*
 * Checks the decisions behind multisampling as plain function calls, with no window opened. One
 * theory sorts renderer strings into software and GPU, one takes the renderer's name out of a log
 * line, and the last follows a stored setting through Parse into Wanted, for both kinds of
 * renderer.
 */
using Vumo.Desktop.Window;

namespace Vumo.Desktop.Tests;

public sealed class MultisamplingTests
{
    /// <summary>
    /// The Radeon row names LLVM just as the llvmpipe row does yet counts as a GPU, so a match on
    /// "LLVM" alone would fail here.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("virgl (ANGLE (Apple, Apple M1, OpenGL 4.1))", false)]
    public void The_renderer_string_tells_software_from_a_GPU(string renderer, bool software)
        => Assert.Equal(software, Multisampling.IsSoftware(renderer));

    /// <summary>
    /// Text before the marker and trailing spaces are dropped; a marker with nothing after it gives
    /// null, as does a line without one.
    /// </summary>
    [Theory]
    [InlineData("GL:     > Renderer: llvmpipe (LLVM 15.0.6, 256 bits)", "llvmpipe (LLVM 15.0.6, 256 bits)")]
    [InlineData("INFO: GL:     > Renderer: NVIDIA GeForce RTX 3060/PCIe/SSE2  ", "NVIDIA GeForce RTX 3060/PCIe/SSE2")]
    [InlineData("GL:     > Renderer: ", null)]
    [InlineData("GL:     > Vendor:   Mesa", null)]
    [InlineData("GL: OpenGL device information:", null)]
    public void The_renderer_is_read_from_the_line_raylib_logs_as_the_window_opens(string line, string? renderer)
        => Assert.Equal(renderer, RaylibLog.RendererIn(line));

    [Theory]
    [InlineData(null, MultisamplingChoice.Automatic)]
    [InlineData("", MultisamplingChoice.Automatic)]
    [InlineData("auto", MultisamplingChoice.Automatic)]
    [InlineData("4x?", MultisamplingChoice.Automatic)]
    [InlineData(" On ", MultisamplingChoice.On)]
    [InlineData("OFF", MultisamplingChoice.Off)]
    public void The_setting_reads_on_off_or_automatic_and_automatic_follows_the_renderer(string? stored, MultisamplingChoice choice)
    {
        // Null, empty and unknown text such as "4x?" fall back to Automatic; case and surrounding
        // spaces don't matter.
        Assert.Equal(choice, Multisampling.Parse(stored));
        // Without a GPU only On wants multisampling, with one only Off refuses it: Automatic gives
        // false here and true below.
        Assert.Equal(choice == MultisamplingChoice.On, Multisampling.Wanted(choice, gpu: false));
        Assert.Equal(choice != MultisamplingChoice.Off, Multisampling.Wanted(choice, gpu: true));
    }
}
