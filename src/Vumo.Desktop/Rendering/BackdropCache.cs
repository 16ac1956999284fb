using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vumo.Desktop.Window;
using Vumo.Engine.Scenes;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>
/// The part of a 3D scene's frame that does not move during play (the bars, the sky without
/// its stars, the sun, the hills and the still objects: ground, walls, path), drawn once into a
/// texture of the window's size and copied onto every frame until something it shows changes.
/// On a software rasteriser the copy costs a small share of shading those pixels again. Its
/// depth is kept in a texture beside the picture, so a copy onto part of the window can put the
/// still objects' depth back with their colour, for the moving objects drawn over them.
/// </summary>
internal sealed partial class BackdropCache : IDisposable
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    // Only the texel, for the quads that copy the picture back.
    private const string CopySource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    // The texel and its depth.
    private const string CopyWithDepthSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
            gl_FragDepth = texture(depthTexture, fragTexCoord).r;
        }
        """;

    private RenderTexture2D _target;
    private Shader _copy;
    private bool _copyRefused;
    private Shader _copyWithDepth;
    private int _depthSampler = -1;
    private bool _copyWithDepthRefused;
    // The depth texture of the target, 0 when the driver gave it a depth buffer that cannot be read.
    private uint _depth;
    private Key? _key;
    private (int Width, int Height) _refused;

    /// <summary>What the cached picture was drawn from; a frame with a different key draws it again.</summary>
    public readonly record struct Key(Scene Scene, Vector3 Eye, Vector3 Target, float FieldOfView, Backdrop Backdrop, Letterbox Letterbox, int Width, int Height, int Still);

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
            (_target, _depth) = LoadWithDepthTexture(key.Width, key.Height) is { } withDepth
                ? (withDepth.Target, withDepth.Depth)
                : (Raylib.LoadRenderTexture(key.Width, key.Height), 0u);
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

    /// <summary>Copies the cached picture onto the whole window.</summary>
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
    }

    /// <summary>
    /// Copies the cached picture onto the given rectangles of the window only, as textured quads
    /// in one draw call (blending is to be off), and with it the still objects' depth where it
    /// can: true when the depth buffer there now holds the still objects' depth (and nothing
    /// else), false when only the colour was copied. A blit per rectangle would set the pipeline
    /// up once for each.
    /// </summary>
    public bool Restore(ReadOnlySpan<Changes.PixelRect> rects)
    {
        // The default program multiplies every texel by the vertex colour and a tint; a program
        // that only fetches the texel gives the same pixels, and a software rasteriser runs it
        // for every pixel restored (in interleaved runs 1 to 1.7 ms less CPU a frame).
        var program = CopyProgram(withDepth: _depth != 0);
        var withDepth = _depth != 0 && program.Id == _copyWithDepth.Id && program.Id != 0;
        if (program.Id != 0)
        {
            Raylib.BeginShaderMode(program);
        }

        if (withDepth)
        {
            // Writing the depth a pass over these pixels reads anyway costs far less than clearing
            // it and drawing the still objects' depth again (0.18 ms a frame less on the play scene).
            Rlgl.DrawRenderBatchActive();
            Changes.GlPixels.DepthWriteAlways();
        }

        var texture = _target.Texture;
        var depth = texture with { Id = _depth };
        var height = texture.Height;
        for (var i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            // Kept upside down, as every texture drawn into is.
            var source = new Rectangle(r.X, height - r.Y - r.Height, r.Width, -r.Height);
            Raylib.DrawTexturePro(texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, Color.White);
            if (withDepth)
            {
                // raylib forgets the extra textures each time it sends a batch, which may happen
                // inside the call above, so the depth texture is named again after every quad.
                Raylib.SetShaderValueTexture(program, _depthSampler, depth);
            }
        }

        Rlgl.DrawRenderBatchActive();
        if (withDepth)
        {
            Changes.GlPixels.DepthTestOff();
        }

        if (program.Id != 0)
        {
            Raylib.EndShaderMode();
        }

        return withDepth;
    }

    /// <summary>Forgets the picture (the next frame draws it again).</summary>
    public void Invalidate() => _key = null;

    public void Dispose()
    {
        Release();
        if (_copy.Id != 0 && !_copyRefused)
        {
            Raylib.UnloadShader(_copy);
        }

        if (_copyWithDepth.Id != 0 && !_copyWithDepthRefused)
        {
            Raylib.UnloadShader(_copyWithDepth);
        }

        _copy = default;
        _copyWithDepth = default;
    }

    // The program for the copy back: with the depth when asked and it compiles, else the one that
    // only fetches the texel; Id 0 for raylib's default program when neither compiles.
    private Shader CopyProgram(bool withDepth)
    {
        if (withDepth && _copyWithDepth.Id == 0 && !_copyWithDepthRefused)
        {
            _copyWithDepth = Raylib.LoadShaderFromMemory(null, CopyWithDepthSource);
            var compiled = _copyWithDepth.Id != 0 && _copyWithDepth.Id != Rlgl.GetShaderIdDefault();
            _depthSampler = compiled ? Raylib.GetShaderLocation(_copyWithDepth, "depthTexture") : -1;
            _copyWithDepthRefused = _depthSampler < 0;
            if (compiled && _copyWithDepthRefused)
            {
                // Compiled without the sampler it needs: of no use, so not kept.
                Raylib.UnloadShader(_copyWithDepth);
                _copyWithDepth = default;
            }
        }

        if (withDepth && !_copyWithDepthRefused)
        {
            return _copyWithDepth;
        }

        if (_copy.Id == 0 && !_copyRefused)
        {
            _copy = Raylib.LoadShaderFromMemory(null, CopySource);
            _copyRefused = _copy.Id == 0 || _copy.Id == Rlgl.GetShaderIdDefault();
        }

        return _copyRefused ? default : _copy;
    }

    // A render target whose depth is a texture the copy can read; null when the driver will not
    // make one complete (the caller falls back to raylib's, with a depth buffer only).
    private static unsafe (RenderTexture2D Target, uint Depth)? LoadWithDepthTexture(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return null;
        }

        Rlgl.EnableFramebuffer(framebuffer);
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Changes.GlPixels.FloatDepthTexture(width, height);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = color != 0 && depth != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (!complete)
        {
            // Unloading the framebuffer also deletes the depth texture attached to it.
            Raylib.UnloadRenderTexture(target);
            return null;
        }

        return (target, depth);
    }

    // The binding's own declaration of this function lacks its parameters.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
            _depth = 0;
        }

        _key = null;
    }
}
