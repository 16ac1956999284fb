using Raylib_cs;

namespace Vumo.Desktop.Rendering.Changes;

/// <summary>
/// Keeps the widgets of a frame painted in part to the pixels the frame painted again, through
/// the window's stencil buffer: the quads that copy the backdrop back write this frame's number
/// there, and the widgets are drawn where it holds that number. A translucent widget is then
/// blended once over fresh pixels and never over its own kept ones, so a widget that a change
/// only touches is drawn there alone instead of being painted again whole.
/// </summary>
/// <remarks>
/// The numbers run from 1 to 255 and the stencil is cleared when they run out (or the window
/// changed: its stencil then holds nothing known), so no older pixel holds this frame's number.
/// </remarks>
internal sealed class RepaintMask
{
    private byte _number;
    private bool? _available;

    /// <summary>True when the window has a stencil buffer to mask with (asked once).</summary>
    public bool Available => _available ??= GlPixels.StencilBits() >= 8;

    /// <summary>What the stencil holds is not known any more (a new window size, full screen switched).</summary>
    public void Forget() => _number = 0;

    /// <summary>From here, what is drawn writes this frame's number into the stencil (the copy of the backdrop).</summary>
    public void BeginMarking()
    {
        Rlgl.DrawRenderBatchActive();
        if (_number == byte.MaxValue || _number == 0)
        {
            GlPixels.ClearStencil();
            _number = 0;
        }

        _number++;
        GlPixels.StencilWrite(_number);
    }

    /// <summary>From here, only pixels holding this frame's number are drawn (the widgets and overlays).</summary>
    public void BeginMasked()
    {
        Rlgl.DrawRenderBatchActive();
        GlPixels.StencilEqual(_number);
    }

    /// <summary>Draws unmasked again.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        GlPixels.StencilOff();
    }
}
