using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering.Scene3D;
using Vumo.Desktop.Rendering.Text;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.Logging;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering.Changes;

/// <summary>
/// Decides, frame by frame, whether the window needs painting whole or only where something
/// changed, and works out where: on a software rasteriser every pixel painted costs, and a play
/// frame changes a small part of the window (the figure, the meteors and their glow, the
/// twinkling stars, the score). This only works where the back buffer keeps its pixels from one
/// frame to the next, which <see cref="KeptPixelsProbe"/> finds out at run time.
/// </summary>
/// <remarks>
/// The pixels that differ between two frames lie where the moving objects were and are, where
/// the stars are, and where a widget's picture changed (old and new place). With a buffer that
/// holds the frame before the last (two buffers taking turns), the changes of the last two
/// frames are painted. Anything the tracking does not follow (a new backdrop picture, widgets
/// added or removed, an overlay, a frame drawn without tracking, a new window size) makes the
/// next frames whole, as many as the buffers hold stale pictures.
/// </remarks>
internal sealed class ChangeTracker
{
    // Painting this share of the window in pieces costs about what painting it whole does.
    private const float MostOfTheWindow = 0.9f;
    private readonly KeptPixelsProbe _probe = new();
    private readonly WidgetChanges _widgets = new();
    private readonly RepaintMask _mask = new();
    private bool _masked;
    private readonly DebugLog _log;
    private ChangedArea _moving = new();
    private ChangedArea _lastMoving = new();
    private ChangedArea _changes = new();
    private ChangedArea _lastChanges = new();
    private readonly ChangedArea _repaint = new();
    private int _wholeFramesLeft;
    private bool _trackedLastFrame;
    private bool _untrackedEvent = true;
    private int _loggedAge = -1;
    private int _width;
    private int _height;

    public ChangeTracker(DebugLog log)
    {
        _log = log;
    }

    /// <summary>Which widgets and overlays a frame painted only where it changed draws (a whole frame draws them all).</summary>
    public WidgetChanges Widgets => _widgets;

    /// <summary>
    /// The stencil that keeps this frame's widgets to the pixels painted again, after a
    /// <see cref="Track"/> that returned true; null when the widgets touching a change are
    /// drawn whole instead (no stencil buffer, or two buffers taking turns).
    /// </summary>
    public RepaintMask? Mask => _masked ? _mask : null;

    /// <summary>Call as a frame's drawing begins, before anything is drawn.</summary>
    public void BeginFrame(int width, int height)
    {
        if (width != _width || height != _height)
        {
            _mask.Forget();
        }

        _width = width;
        _height = height;
        if (_probe.BeginFrame(width, height))
        {
            _untrackedEvent = true;
            if (_probe.Age != _loggedAge)
            {
                _loggedAge = _probe.Age;
                _log.Log(_probe.Age switch
                {
                    1 => "Redrawing only what changed (the window keeps its pixels between frames)",
                    2 => "Redrawing only what changed (the window keeps its pixels in two buffers that take turns)",
                    _ => "Redrawing whole frames (the window does not keep its pixels between frames)",
                });
            }
        }
    }

    /// <summary>Call once the frame is drawn, before it is shown.</summary>
    public void EndFrame() => _probe.EndFrame();

    /// <summary>The frame is drawn whole without tracking (no 3D scene, no kept backdrop): the frames after it are whole too.</summary>
    public void Untracked()
    {
        _trackedLastFrame = false;
        _untrackedEvent = true;
    }

    /// <summary>Whatever was on screen, paint the next frames whole (a new scene, full screen switched).</summary>
    public void RedrawWhole()
    {
        _untrackedEvent = true;
        _mask.Forget();
    }

    /// <summary>
    /// Works out this frame's changes. True when only <see cref="Repaint"/> needs painting, with
    /// <paramref name="moving"/> the rectangle holding every moving 3D object (the 3D pass is
    /// clipped to it); false when the frame is to be painted whole, every widget and overlay with
    /// it. <paramref name="whole"/>: the caller already knows the frame must be whole (a new
    /// backdrop picture, a visible overlay without a <see cref="IOverlay.Look"/>).
    /// </summary>
    public bool Track(GameHost host, OverlayStack overlays, SceneRenderer scene, SkyRenderer sky, CameraView camera, Backdrop backdrop, Letterbox letterbox,
        TextCache texts, FontAtlas font, double time, bool whole, out PixelRect moving)
    {
        _moving.Reset(_width, _height);
        moving = scene.MarkMoving(host, camera, letterbox, time, _moving);
        _changes.CopyFrom(_moving);
        if (_trackedLastFrame)
        {
            _changes.Add(_lastMoving);
        }

        sky.Mark(_changes, letterbox, backdrop);
        var sameWidgets = _widgets.Update(host.Widgets, overlays.Items, letterbox, texts, font, time, _changes);

        var age = Math.Max(_probe.Age, 1);
        if (whole || !sameWidgets || !_trackedLastFrame || _untrackedEvent)
        {
            // The frames whose pictures the buffers may still hold, this one included.
            _wholeFramesLeft = Math.Max(_wholeFramesLeft, age + 1);
            _untrackedEvent = false;
        }

        var partial = _probe.Age > 0 && _wholeFramesLeft == 0;
        if (_wholeFramesLeft > 0)
        {
            _wholeFramesLeft--;
        }

        if (partial)
        {
            _repaint.CopyFrom(_changes);
            if (_probe.Age == 2)
            {
                _repaint.Add(_lastChanges);
            }

            // One kept buffer and a stencil: each widget is drawn only where the frame is painted
            // again. Otherwise one that a change touches is drawn whole, its reach painted first.
            _masked = _probe.Age == 1 && _mask.Available;
            if (_masked)
            {
                _widgets.Touching(_repaint);
            }
            else
            {
                _widgets.Close(_repaint);
            }

            partial = _repaint.Share < MostOfTheWindow;
        }

        (_moving, _lastMoving) = (_lastMoving, _moving);
        (_changes, _lastChanges) = (_lastChanges, _changes);
        _trackedLastFrame = true;
        return partial;
    }

    /// <summary>The rectangles to paint this frame, after a <see cref="Track"/> that returned true.</summary>
    public ReadOnlySpan<PixelRect> Repaint() => _repaint.Rectangles();
}
