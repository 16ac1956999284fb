using Raylib_cs;
using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering.Changes;
using Vumo.Desktop.Rendering.Scene3D;
using Vumo.Desktop.Rendering.Text;
using Vumo.Desktop.Window;
using Vumo.Engine;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>
/// Draws one frame: the bars around the canvas, the scene's sky, its 3D objects, the widgets,
/// and the overlays on top.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly CanvasPainter _painter;
    private readonly WidgetRenderer _widgets;
    private readonly SceneRenderer _scene;
    private readonly SkyRenderer _sky = new();
    private readonly HorizonRenderer _horizon = new();
    private readonly BackdropCache? _cache;
    private readonly ChangeTracker? _changes;
    private readonly TextCache _texts;
    private readonly FontAtlas _font;

    /// <param name="font">The font.</param>
    /// <param name="texts">The widgets' laid-out texts.</param>
    /// <param name="cacheBackdrop">
    /// Draw what does not move once into a texture and copy it onto each frame, and keep each
    /// button's layered picture as one texture: the win where filling pixels is what costs (no
    /// multisampling; the textures themselves are not multisampled).
    /// </param>
    /// <param name="changes">
    /// Paint only what changed since the last frame where the window keeps its pixels (it finds
    /// that out itself); needs <paramref name="cacheBackdrop"/>, null for whole frames always.
    /// </param>
    public FrameRenderer(FontAtlas font, TextCache texts, bool cacheBackdrop, ChangeTracker? changes = null)
    {
        _font = font;
        _texts = texts;
        _changes = cacheBackdrop ? changes : null;
        _painter = new CanvasPainter(font);
        _widgets = new WidgetRenderer(texts, keepButtons: cacheBackdrop);
        _scene = new SceneRenderer();
        _cache = cacheBackdrop ? new BackdropCache() : null;
    }

    /// <summary>How many frames so far were painted only where they changed.</summary>
    public long ChangedOnlyFrames { get; private set; }

    /// <summary>The painter overlays draw with.</summary>
    public CanvasPainter Painter => _painter;

    /// <summary>The next frames are painted whole, whatever the window kept (a new scene, full screen switched).</summary>
    public void RedrawWhole() => _changes?.RedrawWhole();

    public void Draw(GameHost host, Letterbox letterbox, OverlayStack overlays, double time)
    {
        _painter.Letterbox = letterbox;
        _painter.Time = time;
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        _changes?.BeginFrame(width, height);
        var scene = host.ActiveScene;
        var backdrop = scene?.Backdrop ?? Backdrop.Default;
        var canvas = new RectF(0, 0, Canvas.Width, Canvas.Height);
        var onlyChanges = false;
        if (scene?.Camera is { } camera && _cache is not null && Cached(host, scene, camera, backdrop, letterbox, canvas, width, height, time, out var fresh))
        {
            var sky = canvas with { Height = SkyBottom(scene, camera) };
            if (_changes is not null
                && _changes.Track(host, overlays, _scene, _sky, camera, backdrop, letterbox, _texts, _font, time, fresh || AnyUnfollowed(overlays), out var moving))
            {
                onlyChanges = true;
                ChangedOnlyFrames++;
                DrawChanges(host, scene, camera, backdrop, letterbox, sky, moving, time);
            }
            else
            {
                // The copy covers every pixel of the window: only the depth needs clearing
                // (clearing the colour too cost 0.7 to 1.5 ms of CPU a frame here).
                GlPixels.ClearDepth();
                _cache.Draw();
                DrawKeptStars(sky, backdrop, time);
                _scene.Draw(host, scene, camera, letterbox, time, StillObjects.DepthOnly);
            }
        }
        else
        {
            _changes?.Untracked();
            Raylib.ClearBackground(Color.Black);
            DrawBars(backdrop, letterbox, width, height);
            if (scene?.Camera is { } liveCamera)
            {
                DrawBackdrop(scene, liveCamera, backdrop, canvas, time, stars: true);
                _scene.Draw(host, scene, liveCamera, letterbox, time);
            }
            else
            {
                _painter.Opaque(true);
                _painter.Gradient(canvas, backdrop.Top, backdrop.Bottom);
                _painter.Opaque(false);
            }
        }

        var masked = onlyChanges ? _changes!.Mask : null;
        masked?.BeginMasked();
        _painter.BeginClip(canvas);
        _widgets.Draw(host, _painter, onlyChanges ? _changes!.Widgets : null);
        var items = overlays.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var overlay = items[i];
            if (overlay.IsVisible && (!onlyChanges || _changes!.Widgets.ShouldDrawOverlay(i)))
            {
                overlay.Draw(_painter);
            }
        }

        _painter.EndClip();
        if (masked is not null)
        {
            RepaintMask.End();
        }

        _changes?.EndFrame();
    }

    public void Dispose()
    {
        _cache?.Dispose();
        _widgets.Dispose();
        _scene.Dispose();
    }

    // Only the changed rectangles: the kept backdrop copied back there, the stars (all of them
    // lie in the changed area: they twinkle), the moving objects over the still objects' depth
    // inside the rectangle that holds them. Every pixel the moving objects colour lies in the
    // changed area, so nothing outside it is touched, and the still objects' depth is needed
    // only there: the copy puts it back with the colour where it can.
    private void DrawChanges(GameHost host, Engine.Scenes.Scene scene, CameraView camera, Backdrop backdrop, Letterbox letterbox, RectF sky, PixelRect moving, double time)
    {
        var mask = _changes!.Mask;
        mask?.BeginMarking();
        _painter.Opaque(true);
        var depthKept = _cache!.Restore(_changes.Repaint());
        _painter.Opaque(false);
        if (mask is not null)
        {
            RepaintMask.End();
        }

        DrawKeptStars(sky, backdrop, time);
        if (moving.IsEmpty)
        {
            return;
        }

        Raylib.BeginScissorMode(moving.X, moving.Y, moving.Width, moving.Height);
        if (!depthKept)
        {
            GlPixels.ClearDepth();
        }

        _scene.Draw(host, scene, camera, letterbox, time, depthKept ? StillObjects.DepthKept : StillObjects.DepthOnly);
        Raylib.EndScissorMode();
    }

    // The stars over the kept sky picture, only down to where the ground starts hiding them.
    private void DrawKeptStars(RectF sky, Backdrop backdrop, double time)
    {
        _painter.BeginClip(sky);
        _sky.Draw(_painter, backdrop, time, covered: true);
        _painter.EndClip();
    }

    // An overlay on screen that cannot say what it shows is painted, with all under it, every frame.
    private static bool AnyUnfollowed(OverlayStack overlays)
    {
        var items = overlays.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].IsVisible && items[i].Look is null)
            {
                return true;
            }
        }

        return false;
    }

    // True when the cache holds this frame's still picture, drawing it first when it is out of
    // date (then <paramref name="fresh"/>).
    private bool Cached(GameHost host, Engine.Scenes.Scene scene, CameraView camera, Backdrop backdrop, Letterbox letterbox, RectF canvas, int width, int height, double time, out bool fresh)
    {
        var key = new BackdropCache.Key(scene, camera.Position, camera.Target, camera.FieldOfViewDegrees, backdrop, letterbox,
            width, height, SceneRenderer.StillSignature(host));
        fresh = false;
        if (_cache!.Holds(key))
        {
            return true;
        }

        if (!_cache.Begin(key))
        {
            return false;
        }

        Raylib.ClearBackground(Color.Black);
        DrawBars(backdrop, letterbox, width, height);
        DrawBackdrop(scene, camera, backdrop, canvas, time, stars: false);
        _scene.Draw(host, scene, camera, letterbox, time, StillObjects.Only);
        _cache.End(key);
        CoverStars(scene, camera);
        fresh = true;
        return true;
    }

    // Its own method: a lambda's captured locals live in an object made on entry to the method
    // that declares them, and in Draw that would be every frame.
    private void CoverStars(Engine.Scenes.Scene scene, CameraView camera) => _sky.Cover(p => _horizon.StarShows(scene, camera, p));

    private static float SkyBottom(Engine.Scenes.Scene scene, CameraView camera)
        => HorizonRenderer.GroundCover(scene, camera) is { } cover ? MathF.Min(Canvas.Height, cover + 2f) : Canvas.Height;

    // The sky, stars, sun and hills, down to where the ground starts hiding them; opaque fills
    // without blending.
    private void DrawBackdrop(Engine.Scenes.Scene scene, CameraView camera, Backdrop backdrop, RectF canvas, double time, bool stars)
    {
        var bottom = SkyBottom(scene, camera);
        var sky = canvas with { Height = bottom };
        _painter.Opaque(true);
        _painter.Gradient(sky, backdrop.Top, Colors.Lerp(backdrop.Top, backdrop.Bottom, bottom / Canvas.Height));
        _painter.Opaque(false);
        _painter.BeginClip(sky);
        if (stars)
        {
            _sky.Draw(_painter, backdrop, time);
        }

        HorizonRenderer.DrawSun(_painter, scene, camera);
        _painter.Opaque(true);
        _horizon.DrawHills(_painter, scene, camera, bottom);
        _painter.EndClip();
        _painter.Opaque(false);
    }

    // The window beyond the canvas shows the backdrop dimmed, so a wide window frames the game
    // instead of cutting it off with hard black.
    private static void DrawBars(Backdrop backdrop, Letterbox letterbox, int width, int height)
    {
        if (letterbox.OffsetX <= 0f && letterbox.OffsetY <= 0f && letterbox.PixelWidth >= width - 1 && letterbox.PixelHeight >= height - 1)
        {
            // The canvas covers the window: no bars to draw.
            return;
        }

        var top = backdrop.Top.Shade(-0.7f).ToRaylib();
        var bottom = backdrop.Bottom.Shade(-0.7f).ToRaylib();
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
        // A soft shadow along the canvas edges.
        var shadow = new Color(0, 0, 0, 110);
        var clear = new Color(0, 0, 0, 0);
        var r = new Rectangle(letterbox.OffsetX, letterbox.OffsetY, letterbox.PixelWidth, letterbox.PixelHeight);
        const int spread = 18;
        Raylib.DrawRectangleGradientH((int)r.X - spread, (int)r.Y, spread, (int)r.Height, clear, shadow);
        Raylib.DrawRectangleGradientH((int)(r.X + r.Width), (int)r.Y, spread, (int)r.Height, shadow, clear);
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y - spread, (int)r.Width, spread, clear, shadow);
        Raylib.DrawRectangleGradientV((int)r.X, (int)(r.Y + r.Height), (int)r.Width, spread, shadow, clear);
    }
}
