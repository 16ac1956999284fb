namespace Vumo.Desktop.Window;

/// <summary>What the multisampling setting asks for.</summary>
public enum MultisamplingChoice
{
    /// <summary>On where the GL renderer is a GPU, off under software rendering.</summary>
    Automatic,
    /// <summary>Always 4x multisampling.</summary>
    On,
    /// <summary>Never.</summary>
    Off,
}

/// <summary>
/// The multisampling setting and the renderer test behind its automatic choice. Under software
/// rendering 4x multisampling fills four samples a pixel on the CPU: it cost an empty window
/// three and a half times its frame, for edges that matter far less than the frame rate.
/// </summary>
public static class Multisampling
{
    /// <summary>The preference that holds the setting: "on", "off", or absent (automatic).</summary>
    public const string PreferenceKey = "Multisampling";

    /// <summary>The preference that remembers whether the last renderer was a GPU, so the window opens right the first time.</summary>
    public const string GpuHintKey = "RendererIsGpu";

    // Names the software rasterisers give in GL_RENDERER.
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "lavapipe", "basic render"];

    /// <summary>The setting from its stored text; anything but "on" and "off" is automatic.</summary>
    public static MultisamplingChoice Parse(string? text) => text?.Trim().ToUpperInvariant() switch
    {
        "ON" or "1" or "TRUE" => MultisamplingChoice.On,
        "OFF" or "0" or "FALSE" => MultisamplingChoice.Off,
        _ => MultisamplingChoice.Automatic,
    };

    /// <summary>True when the GL renderer string names a software rasteriser.</summary>
    public static bool IsSoftware(string renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        foreach (var name in SoftwareRenderers)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether to multisample with this setting on this renderer.</summary>
    public static bool Wanted(MultisamplingChoice choice, bool gpu) => choice switch
    {
        MultisamplingChoice.On => true,
        MultisamplingChoice.Off => false,
        _ => gpu,
    };
}
