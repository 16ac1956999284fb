using System.Globalization;
using System.Numerics;
using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>
/// The house network's interstitial and rewarded ads, in the stored language: over the whole
/// canvas, taking every press while shown, closed by the close control in the top right corner
/// (a rewarded ad's control counts down first). A click on an interstitial's button takes the
/// player where it says.
/// </summary>
/// <param name="network">The network whose full-screen ad is drawn.</param>
/// <param name="language">The stored language code, read each frame.</param>
public sealed class FullScreenAdOverlay(HouseAdNetwork network, Func<string> language)
    : HouseAdOverlay<HouseFullScreenOnScreen>(network, language, screen => screen.FullScreen, CloseControl, HouseAdLayout.FullButton)
{
    /// <summary>The close control.</summary>
    public static readonly RectF CloseControl = new(920f, 40f, 130f, 130f);

    private const int CloseControlIndex = 0;
    private const int ButtonControl = 1;
    private static readonly Rgba Shade = new(0, 0, 0, 215);

    /// <summary>Takes every press; a click (press and release on it) on the close control closes the ad, on the button clicks it.</summary>
    public override bool HandlePointer(in OverlayPointer input)
    {
        switch (FollowPointer(input))
        {
            case CloseControlIndex:
                Network.CloseFullScreenAd();
                break;
            case ButtonControl:
                Network.ClickFullScreenAd();
                break;
        }

        return true;
    }

    /// <summary>Takes the keys while shown: Escape (or B) closes the ad as its close control does, Enter (or A) clicks its button.</summary>
    public override bool HandleKeys(in OverlayKeys keys)
    {
        if (keys.Back)
        {
            Network.CloseFullScreenAd();
        }
        else if (keys.Press)
        {
            Network.ClickFullScreenAd();
        }

        return true;
    }

    /// <inheritdoc />
    protected override void Draw(CanvasPainter painter, HouseFullScreenOnScreen ad, string code)
    {
        var c = ad.Creative;
        var words = c.In(code);
        var all = new RectF(0f, 0f, Canvas.Width, Canvas.Height);
        painter.Fill(all, Shade);
        painter.Gradient(HouseAdLayout.Card, c.Background, Darker(c.Background));
        painter.OutlineRounded(HouseAdLayout.Card, 0.04f, 6f, c.Accent);
        AdBadge.Draw(painter, new RectF(40f, 80f, 0f, 56f), ad.IsTest, c, code);

        Text(painter, words.Headline, HouseAdLayout.FullHeadline, c.Accent, TextAlign.Center);
        Text(painter, words.Body, HouseAdLayout.FullBody, Rgba.White, TextAlign.Center);
        var pressable = ad.Kind == HouseAdKind.Interstitial;
        Button(painter, HouseAdLayout.FullButton, HouseAdLayout.FullButtonText, c, words.CallToAction, pressable && IsPressed(ButtonControl), TextAlign.Center);
        if (ad.Kind != HouseAdKind.Interstitial)
        {
            var amount = Network.Options.RewardAmount.ToString(CultureInfo.InvariantCulture);
            Text(painter, HouseAdWords.Reward(ad.CanClose, amount, Network.Options.RewardType, code), HouseAdLayout.RewardLine, Rgba.White, TextAlign.Center);
        }

        DrawCloseControl(painter, ad);
    }

    private static void DrawCloseControl(CanvasPainter painter, HouseFullScreenOnScreen ad)
    {
        var centre = CloseControl.Center;
        painter.Circle(centre, 58f, ad.CanClose ? Rgba.White : new Rgba(255, 255, 255, 90));
        if (ad.CanClose)
        {
            // A cross of two thick strokes, drawn as triangles so no glyph is needed.
            Stroke(painter, centre + new Vector2(-24f, -24f), centre + new Vector2(24f, 24f), 8f, Rgba.Black);
            Stroke(painter, centre + new Vector2(-24f, 24f), centre + new Vector2(24f, -24f), 8f, Rgba.Black);
            return;
        }

        var seconds = ((int)Math.Ceiling(ad.SecondsLeft)).ToString(CultureInfo.InvariantCulture);
        painter.Text(seconds, CloseControl, 60f, Rgba.Black, TextAlign.Center, wrap: false);
    }

    private static void Stroke(CanvasPainter painter, Vector2 from, Vector2 to, float halfWidth, Rgba color)
    {
        var along = Vector2.Normalize(to - from);
        var side = new Vector2(-along.Y, along.X) * halfWidth;
        painter.Triangle(from + side, to + side, to - side, color);
        painter.Triangle(from + side, to - side, from - side, color);
    }

    private static Rgba Darker(Rgba c) => new((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2), c.A);
}
