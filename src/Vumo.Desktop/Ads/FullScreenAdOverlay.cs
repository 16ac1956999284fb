using System.Globalization;
using System.Numerics;
using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>
/// The house network's interstitial and rewarded ads: over the whole canvas, taking every press
/// while shown, closed by the close control in the top right corner (a rewarded ad's control
/// counts down first).
/// </summary>
/// <param name="network">The network whose full-screen ad is drawn.</param>
public sealed class FullScreenAdOverlay(HouseAdNetwork network) : IOverlay
{
    /// <summary>The close control.</summary>
    public static readonly RectF CloseControl = new(920f, 40f, 130f, 130f);

    private static readonly Rgba Shade = new(0, 0, 0, 215);
    private HouseFullScreenOnScreen? _ad;
    private bool _pressedOnClose;

    /// <inheritdoc />
    public bool IsVisible
    {
        get
        {
            _ad = network.Screen.FullScreen;
            if (_ad is null)
            {
                _pressedOnClose = false;
            }

            return _ad is not null;
        }
    }

    /// <summary>Takes every press; a click on the close control (press and release on it) closes the ad.</summary>
    public bool HandlePointer(in OverlayPointer input)
    {
        var onClose = CloseControl.Contains(input.Position);
        if (input.Pressed)
        {
            _pressedOnClose = onClose;
        }

        if (input.Released)
        {
            if (_pressedOnClose && onClose)
            {
                network.CloseFullScreenAd();
            }

            _pressedOnClose = false;
        }

        return true;
    }

    /// <inheritdoc />
    public void Draw(CanvasPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (_ad is not { } ad)
        {
            return;
        }

        var c = ad.Creative;
        var all = new RectF(0f, 0f, Canvas.Width, Canvas.Height);
        painter.Fill(all, Shade);
        painter.Gradient(new RectF(40f, 220f, 1000f, 1480f), c.Background, Darker(c.Background));
        painter.OutlineRounded(new RectF(40f, 220f, 1000f, 1480f), 0.04f, 6f, c.Accent);
        AdBadge.Draw(painter, new RectF(40f, 80f, ad.IsTest ? 190f : 90f, 56f), ad.IsTest, c);

        painter.Text(c.Headline, new RectF(80f, 520f, 920f, 260f), 150f, c.Accent);
        painter.Text(c.Body, new RectF(120f, 820f, 840f, 220f), 60f, Rgba.White);
        var cta = new RectF(240f, 1160f, 600f, 170f);
        painter.FillRounded(cta, 0.5f, c.Accent);
        painter.Text(c.CallToAction, cta, 64f, c.Background);
        if (ad.Kind != HouseAdKind.Interstitial)
        {
            var reward = $"{network.Options.RewardAmount.ToString(CultureInfo.InvariantCulture)} {network.Options.RewardType}";
            var line = ad.CanClose ? $"Reward earned: {reward}" : $"Watch to earn {reward}";
            painter.Text(line, new RectF(80f, 1400f, 920f, 100f), 52f, Rgba.White);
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
