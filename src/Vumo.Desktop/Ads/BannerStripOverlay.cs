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
public sealed class BannerStripOverlay(HouseAdNetwork network, Func<string> language)
    : HouseAdOverlay<HouseBannerOnScreen>(network, language, screen => screen.Banner, HouseAdLayout.BannerButton)
{
    /// <summary>Where the strip sits.</summary>
    public static readonly RectF Strip = HouseAdLayout.Strip;

    private const int ButtonControl = 0;

    /// <summary>The strip takes presses on it: the game's widgets under it are covered.</summary>
    public override bool HandlePointer(in OverlayPointer input)
    {
        if (FollowPointer(input) == ButtonControl)
        {
            Network.ClickBanner();
        }

        return Strip.Contains(input.Position);
    }

    /// <inheritdoc />
    protected override void Draw(CanvasPainter painter, HouseBannerOnScreen banner, string code)
    {
        var c = banner.Creative;
        var words = c.In(code);
        painter.Fill(Strip, c.Background);
        painter.Fill(new RectF(Strip.X, Strip.Y, Strip.Width, 6f), c.Accent);
        AdBadge.Draw(painter, new RectF(18f, Strip.Y + 18f, 0f, 40f), banner.IsTest, c, code);
        Text(painter, words.Headline, HouseAdLayout.BannerHeadline, c.Accent, TextAlign.Left);
        Text(painter, words.Body, HouseAdLayout.BannerBody, Rgba.White, TextAlign.Left);
        Button(painter, HouseAdLayout.BannerButton, HouseAdLayout.BannerButtonText, c, words.CallToAction, IsPressed(ButtonControl), TextAlign.Center);
    }
}
