using Raylib_cs;
using Vumo.Desktop.Window;

namespace Vumo.Desktop.Rendering.Changes;

/// <summary>
/// Finds out whether the window's back buffer still holds a frame's pixels when drawing of a later
/// frame begins, which the window system does not promise (some keep one buffer, some swap two,
/// some hand out new memory). Over the first frames of a window size it leaves a marker colour in
/// one corner pixel at the end of three whole frames and reads that pixel back when the next frame
/// begins: the marker of the frame just shown means one kept buffer, the marker of the frame
/// before it two buffers taking turns, anything else no promise (every frame is then drawn whole).
/// One pixel is read back per probing frame, never afterwards.
/// </summary>
internal sealed class KeptPixelsProbe
{
    private static readonly (byte R, byte G, byte B)[] Markers = [(13, 201, 77), (201, 77, 13), (77, 13, 201)];
    private readonly (byte R, byte G, byte B)[] _seen = new (byte, byte, byte)[Markers.Length];
    private int _width = -1;
    private int _height = -1;
    private int _step;

    /// <summary>
    /// How many frames back the back buffer's pixels are from when a frame begins: 1 (the frame
    /// just shown), 2 (the one before it), or 0 while unknown or not kept.
    /// </summary>
    public int Age { get; private set; }

    // True once the probe for the current window size is over.
    private bool Settled => _step > Markers.Length;

    /// <summary>
    /// Call as a frame's drawing begins, before anything is drawn: starts again for a window of
    /// a new size, and reads back the marker a probing frame left. True when <see cref="Age"/>
    /// was just settled (the caller may log it).
    /// </summary>
    public bool BeginFrame(int width, int height)
    {
        if (width != _width || height != _height)
        {
            _width = width;
            _height = height;
            _step = 0;
            Age = 0;
        }

        if (_step == 0 || Settled)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        _seen[_step - 1] = GlPixels.Read(0, 0);
        if (_step < Markers.Length)
        {
            return false;
        }

        _step++;
        Age = Decide();
        return true;
    }

    /// <summary>Call once a frame is drawn in full, before it is shown: leaves the marker of a probing frame.</summary>
    public void EndFrame()
    {
        if (_step >= Markers.Length || _width <= 0 || _height <= 0)
        {
            return;
        }

        var (r, g, b) = Markers[_step];
        GlPixels.Paint(0, 0, r, g, b);
        _step++;
    }

    private int Decide()
    {
        // _seen[i] is read at the start of frame i + 1; marker i was left at the end of frame i.
        var kept = true;
        for (var i = 0; i < Markers.Length; i++)
        {
            kept &= _seen[i] == Markers[i];
        }

        if (kept)
        {
            return 1;
        }

        var alternating = true;
        for (var i = 1; i < Markers.Length; i++)
        {
            alternating &= _seen[i] == Markers[i - 1];
        }

        return alternating ? 2 : 0;
    }
}
