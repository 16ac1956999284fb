using Raylib_cs;
using Vumo.Desktop.Overlays;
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
    private BackdropCache.Key? _covered;

    /// <param name="font">The font.</param>
    /// <param name="texts">The widgets' laid-out texts.</param>
    /// <param name="cacheBackdrop">
    /// Draw the backdrop once into a texture and copy it onto each frame: the win where filling
    /// pixels is what costs (no multisampling; the texture itself is not multisampled).
    /// </param>
    public FrameRenderer(FontAtlas font, TextCache texts, bool cacheBackdrop)
    {
        _painter = new CanvasPainter(font);
        _widgets = new WidgetRenderer(texts);
        _scene = new SceneRenderer();
        _cache = cacheBackdrop ? new BackdropCache() : null;
    }

    /// <summary>The painter overlays draw with.</summary>
    public CanvasPainter Painter => _painter;

    /// <summary>Draws the whole frame.</summary>
    public void Draw(GameHost host, Letterbox letterbox, OverlayStack overlays, double time)
    {
        _painter.Letterbox = letterbox;
        _painter.Time = time;
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        var scene = host.ActiveScene;
        var backdrop = scene?.Backdrop ?? Backdrop.Default;
        var canvas = new RectF(0, 0, Canvas.Width, Canvas.Height);
        if (scene?.Camera is { } camera)
        {
            var key = new BackdropCache.Key(scene, camera.Position, camera.Target, camera.FieldOfViewDegrees, backdrop, letterbox, width, height);
            if (_covered != key)
            {
                // How much of each star the sun and hills let through, worked out once per backdrop.
                CoverStars(scene, camera);
                _covered = key;
            }

            if (_cache is not null && Cached(key, scene, camera, backdrop, letterbox, canvas, width, height))
            {
                _cache.Draw();
            }
            else
            {
                Raylib.ClearBackground(Color.Black);
                DrawBars(backdrop, letterbox, width, height);
                DrawBackdrop(scene, camera, backdrop, canvas);
            }

            // The stars go over the finished backdrop, each as much as shows of it, whether the
            // backdrop was copied or drawn: the same pixels both ways.
            DrawStars(canvas with { Height = SkyBottom(scene, camera) }, backdrop, time);
            _scene.Draw(host, scene, camera, letterbox, time);
        }
        else
        {
            Raylib.ClearBackground(Color.Black);
            DrawBars(backdrop, letterbox, width, height);
            _painter.Opaque(true);
            _painter.Gradient(canvas, backdrop.Top, backdrop.Bottom);
            _painter.Opaque(false);
        }

        _painter.BeginClip(canvas);
        _widgets.Draw(host, _painter);
        var items = overlays.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].IsVisible)
            {
                items[i].Draw(_painter);
            }
        }

        _painter.EndClip();
    }

    public void Dispose()
    {
        _cache?.Dispose();
        _scene.Dispose();
    }

    // The stars over the sky, only down to where the ground starts hiding them.
    private void DrawStars(RectF sky, Backdrop backdrop, double time)
    {
        _painter.BeginClip(sky);
        _sky.Draw(_painter, backdrop, time);
        _painter.EndClip();
    }

    // True when the cache holds this frame's backdrop, drawing it first when it is out of date.
    private bool Cached(in BackdropCache.Key key, Engine.Scenes.Scene scene, CameraView camera, Backdrop backdrop, Letterbox letterbox, RectF canvas, int width, int height)
    {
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
        DrawBackdrop(scene, camera, backdrop, canvas);
        _cache.End(key);
        return true;
    }

    // Its own method: a lambda's captured locals live in an object made on entry to the method
    // that declares them, and in Draw that would be every frame.
    private void CoverStars(Engine.Scenes.Scene scene, CameraView camera) => _sky.Cover(p => _horizon.StarShows(scene, camera, p));

    private static float SkyBottom(Engine.Scenes.Scene scene, CameraView camera)
        => HorizonRenderer.GroundCover(scene, camera) is { } cover ? MathF.Min(Canvas.Height, cover + 2f) : Canvas.Height;

    // The sky, sun and hills, down to where the ground starts hiding them; opaque fills without
    // blending.
    private void DrawBackdrop(Engine.Scenes.Scene scene, CameraView camera, Backdrop backdrop, RectF canvas)
    {
        var bottom = SkyBottom(scene, camera);
        var sky = canvas with { Height = bottom };
        _painter.Opaque(true);
        _painter.Gradient(sky, backdrop.Top, Colors.Lerp(backdrop.Top, backdrop.Bottom, bottom / Canvas.Height));
        _painter.Opaque(false);
        _painter.BeginClip(sky);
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
