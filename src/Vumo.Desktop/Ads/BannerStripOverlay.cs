using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>
/// The house network's banner: a strip of standard banner proportions along the bottom of the
/// canvas, in the stored language. A click on its button (press and release on it) is the
/// banner's click, which takes the player where the button says.
/// </summary>
/// <param name="network">The network whose banner is drawn.</param>
/// <param name="language">The stored language code, read each frame.</param>
public sealed class BannerStripOverlay(HouseAdNetwork network, Func<string> language) : IOverlay
{
    /// <summary>Where the strip sits.</summary>
    public static readonly RectF Strip = HouseAdLayout.Strip;

    private HouseBannerOnScreen? _banner;
    private bool _pressedOnButton;

    /// <inheritdoc />
    public bool IsVisible
    {
        get
        {
            _banner = network.Screen.Banner;
            if (_banner is null)
            {
                _pressedOnButton = false;
            }

            return _banner is not null;
        }
    }

    /// <summary>The strip takes presses on it: the game's widgets under it are covered.</summary>
    public bool HandlePointer(in OverlayPointer input)
    {
        var onStrip = Strip.Contains(input.Position);
        var onButton = HouseAdLayout.BannerButton.Contains(input.Position);
        if (input.Pressed)
        {
            _pressedOnButton = onButton;
        }

        if (input.Released)
        {
            if (_pressedOnButton && onButton)
            {
                network.ClickBanner();
            }

            _pressedOnButton = false;
        }

        return onStrip;
    }

    /// <inheritdoc />
    public void Draw(CanvasPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (_banner is not { } banner)
        {
            return;
        }

        var code = language();
        var c = banner.Creative;
        var words = c.In(code);
        painter.Fill(Strip, c.Background);
        painter.Fill(new RectF(Strip.X, Strip.Y, Strip.Width, 6f), c.Accent);
        AdBadge.Draw(painter, new RectF(18f, Strip.Y + 18f, 0f, 40f), banner.IsTest, c, code);
        Draw(painter, words.Headline, HouseAdLayout.BannerHeadline, c.Accent, TextAlign.Left);
        Draw(painter, words.Body, HouseAdLayout.BannerBody, Rgba.White, TextAlign.Left);
        var button = HouseAdLayout.BannerButton;
        painter.FillRounded(button, 0.5f, _pressedOnButton ? c.Accent.Shade(-0.25f) : c.Accent);
        Draw(painter, words.CallToAction, HouseAdLayout.BannerButtonText, c.Background, TextAlign.Center);
    }

    private static void Draw(CanvasPainter painter, string text, AdTextBox box, Rgba color, TextAlign align)
        => painter.Text(text, box.Box, box.Size, color, align, box.Wrap);
}
