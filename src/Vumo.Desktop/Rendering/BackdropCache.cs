using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vumo.Desktop.Window;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>
/// The backdrop of a 3D scene (the bars, the sky without its stars, the sun and the hills), drawn
/// once into one of raylib's render textures of the window's size and copied onto every frame
/// until the scene, its camera or backdrop, or the window changes. On a software rasteriser the
/// copy costs a small share of shading those pixels again.
/// </summary>
internal sealed partial class BackdropCache : IDisposable
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private RenderTexture2D _target;
    private Key? _key;
    private (int Width, int Height) _refused;

    /// <summary>What the cached picture was drawn from; a frame with a different key draws it again.</summary>
    public readonly record struct Key(Scene Scene, Vector3 Eye, Vector3 Target, float FieldOfView, Backdrop Backdrop, Letterbox Letterbox, int Width, int Height);

    /// <summary>True when the cached picture was drawn from <paramref name="key"/>.</summary>
    public bool Holds(in Key key) => _key is { } held && held == key;

    /// <summary>
    /// Starts drawing a new picture into the cache (until <see cref="End"/>); false, with nothing
    /// begun, when no texture of that size can be had (a minimised window, a driver that refuses):
    /// the frame is then drawn the ordinary way.
    /// </summary>
    public bool Begin(in Key key)
    {
        if (key.Width < 1 || key.Height < 1 || _refused == (key.Width, key.Height))
        {
            return false;
        }

        if (_target.Id == 0 || _target.Texture.Width != key.Width || _target.Texture.Height != key.Height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(key.Width, key.Height);
            if (_target.Id == 0 || _target.Texture.Id == 0)
            {
                // Not asked again for this size.
                _target = default;
                _refused = (key.Width, key.Height);
                return false;
            }
        }

        _key = null;
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>Ends the drawing begun by <see cref="Begin"/>; the picture now stands for <paramref name="key"/>.</summary>
    public void End(in Key key)
    {
        Raylib.EndTextureMode();
        _key = key;
    }

    /// <summary>Copies the cached picture onto the whole window and clears the window's depth for what is drawn over it.</summary>
    public void Draw()
    {
        // A framebuffer blit of the same size and orientation is a plain copy for the driver; a
        // textured quad costs a texture fetch per pixel (on a software rasteriser as much as
        // drawing the sky itself).
        Rlgl.DrawRenderBatchActive();
        var width = _target.Texture.Width;
        var height = _target.Texture.Height;
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        // The copy covers every pixel, so only the depth is cleared: with the colour masked a
        // clear leaves the colour (clearing it too cost 0.7 to 1.5 ms of CPU a frame here).
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Forgets the picture (the next frame draws it again).</summary>
    public void Invalidate() => _key = null;

    public void Dispose() => Release();

    // The binding's own declaration of this function lacks its parameters.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }

        _key = null;
    }
}
