using System.Numerics;
using Raylib_cs;
using Vumo.Desktop.Window;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;

namespace Vumo.Desktop.Rendering;

/// <summary>
/// Each button's picture (its shadow, edge, face, gloss, icon and caption, layered) kept in a
/// texture of its own and drawn as one quad until the button's look changes. A translucent
/// button is four or five blended fills over the same pixels; on a software rasteriser, where
/// filling pixels is what a frame costs, one blended textured fill is a fraction of that.
/// </summary>
/// <remarks>
/// The layers are composited into the texture with premultiplied alpha (colour scaled by its
/// coverage, coverage accumulated), so the one quad drawn over the scene gives the same pixels
/// the layers drawn one by one would, to within rounding.
/// </remarks>
internal sealed class ButtonSprites : IDisposable
{
    // Room around the button for what is drawn outside its rectangle: the focus ring (10 units
    // out, 7 thick), the shadow (4 right, up to 14 down).
    public const float Margin = 24f;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int One = 1;
    private const int FuncAdd = 0x8006;
    private readonly Dictionary<Button, Sprite> _sprites = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <summary>Everything a button's picture is drawn from; a different look draws it again.</summary>
    private readonly record struct Look(RectF Rect, string Label, float FontSize, Rgba Color, Rgba TextColor, ButtonIcon Icon,
        bool Interactable, bool Pressed, bool Hovered, bool Focused, Letterbox Letterbox);

    private sealed class Sprite
    {
        public RenderTexture2D Target;
        public Look? Look;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int LastFrame;
    }

    /// <summary>
    /// Draws <paramref name="button"/> from its kept picture, first drawing the picture with
    /// <paramref name="draw"/> when the button looks different from when it was kept. False, with
    /// nothing drawn, when no texture can be had (the caller then draws the button itself).
    /// </summary>
    public bool Draw<TDrawer>(Button button, CanvasPainter painter, TDrawer draw)
        where TDrawer : IButtonDrawer
    {
        var look = new Look(button.Rect, button.Label, button.FontSize, button.Color, button.TextColor, button.Icon,
            button.Interactable, button.LooksPressed, button.IsHovered, button.IsFocused, painter.Letterbox);
        if (!_sprites.TryGetValue(button, out var sprite))
        {
            sprite = new Sprite();
            _sprites[button] = sprite;
        }

        sprite.LastFrame = _frame;
        if (sprite.Look != look && !Redraw(sprite, look, button, painter, draw))
        {
            return false;
        }

        var target = sprite.Target;
        // Kept upside down, as every texture drawn into is; the source rectangle is its top-left part.
        var source = new Rectangle(0, target.Texture.Height - sprite.Height, sprite.Width, -sprite.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(target.Texture, source, new Vector2(sprite.X, sprite.Y), Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    /// <summary>Keeps the picture of a button still on screen that is not drawn this frame (its pixels are kept).</summary>
    public void Keep(Button button)
    {
        if (_sprites.TryGetValue(button, out var sprite))
        {
            sprite.LastFrame = _frame;
        }
    }

    /// <summary>Lets go of the pictures of buttons not drawn since the last call (removed, hidden, another screen).</summary>
    public void EndFrame()
    {
        foreach (var (button, sprite) in _sprites)
        {
            if (sprite.LastFrame != _frame)
            {
                Release(sprite);
                _sprites.Remove(button);
            }
        }

        _frame++;
    }

    public void Dispose()
    {
        foreach (var sprite in _sprites.Values)
        {
            Release(sprite);
        }

        _sprites.Clear();
    }

    private static bool Redraw<TDrawer>(Sprite sprite, Look look, Button button, CanvasPainter painter, TDrawer draw)
        where TDrawer : IButtonDrawer
    {
        var rect = look.Rect;
        var bounds = look.Letterbox.ToWindow(new RectF(rect.X - Margin, rect.Y - Margin, rect.Width + (2 * Margin), rect.Height + (2 * Margin)));
        // Whole pixels, so the picture lands on the same pixels the layers would have covered.
        var x = (int)MathF.Floor(bounds.X);
        var y = (int)MathF.Floor(bounds.Y);
        var width = (int)MathF.Ceiling(bounds.X + bounds.Width) - x;
        var height = (int)MathF.Ceiling(bounds.Y + bounds.Height) - y;
        if (width < 1 || height < 1)
        {
            return false;
        }

        if (sprite.Target.Id == 0 || sprite.Target.Texture.Width < width || sprite.Target.Texture.Height < height)
        {
            Release(sprite);
            // Rounded up, so a button that grows a little while it animates keeps its texture.
            var target = Raylib.LoadRenderTexture((width + 31) & ~31, (height + 31) & ~31);
            if (target.Id == 0 || target.Texture.Id == 0)
            {
                return false;
            }

            sprite.Target = target;
        }

        // The painter knows whether it clips; asking the driver would tie this to one GL library.
        var clipped = painter.Clipping;
        Rlgl.DrawRenderBatchActive();
        if (clipped)
        {
            Rlgl.DisableScissorTest();
        }

        Raylib.BeginTextureMode(sprite.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as usual, coverage accumulated: the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-x, -y, 0f);
        draw.DrawButton(button, painter);
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (clipped)
        {
            Rlgl.EnableScissorTest();
        }

        sprite.Look = look;
        sprite.X = x;
        sprite.Y = y;
        sprite.Width = width;
        sprite.Height = height;
        return true;
    }

    private static void Release(Sprite sprite)
    {
        if (sprite.Target.Id != 0)
        {
            Raylib.UnloadRenderTexture(sprite.Target);
            sprite.Target = default;
        }

        sprite.Look = null;
    }
}

/// <summary>Draws a button's layers (the live way), for <see cref="ButtonSprites"/> to keep.</summary>
internal interface IButtonDrawer
{
    void DrawButton(Button button, CanvasPainter painter);
}
