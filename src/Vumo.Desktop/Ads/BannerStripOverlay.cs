using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Platform.Ads;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>The house network's banner: a strip of standard banner proportions along the bottom of the canvas.</summary>
/// <param name="network">The network whose banner is drawn.</param>
public sealed class BannerStripOverlay(HouseAdNetwork network) : IOverlay
{
    /// <summary>Where the strip sits: the full canvas width, at the standard banner's 320 : 50 proportions.</summary>
    public static readonly RectF Strip = StripFor(AdSize.Banner);

    private HouseBannerOnScreen? _banner;

    /// <inheritdoc />
    public bool IsVisible
    {
        get
        {
            _banner = network.Screen.Banner;
            return _banner is not null;
        }
    }

    /// <summary>The strip takes presses on it: the game's widgets under it are covered.</summary>
    public bool HandlePointer(in OverlayPointer input) => Strip.Contains(input.Position);

    /// <inheritdoc />
    public void Draw(CanvasPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (_banner is not { } banner)
        {
            return;
        }

        var c = banner.Creative;
        painter.Fill(Strip, c.Background);
        painter.Fill(new RectF(Strip.X, Strip.Y, Strip.Width, 6f), c.Accent);
        AdBadge.Draw(painter, new RectF(18f, Strip.Y + 18f, banner.IsTest ? 150f : 70f, 40f), banner.IsTest, c);
        painter.Text(c.Headline, new RectF(190f, Strip.Y + 12f, 580f, 84f), 58f, c.Accent, TextAlign.Left, wrap: false);
        painter.Text(c.Body, new RectF(190f, Strip.Y + 92f, 600f, 60f), 30f, Rgba.White, TextAlign.Left, wrap: false);
        var cta = new RectF(800f, Strip.Y + 39f, 256f, 96f);
        painter.FillRounded(cta, 0.5f, c.Accent);
        painter.Text(c.CallToAction, cta, 34f, c.Background, TextAlign.Center, wrap: false);
    }

    private static RectF StripFor(AdSize size)
    {
        var height = MathF.Floor(Canvas.Width * size.Height / size.Width);
        return new RectF(0f, Canvas.Height - height, Canvas.Width, height);
    }
}
