using Vumo.Engine.UI;
using Vumo.Game.Services.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>One text of a house ad: where it goes, how big and whether it may wrap.</summary>
/// <param name="Box">Its box on the canvas.</param>
/// <param name="Size">Its font size.</param>
/// <param name="Wrap">Whether it may take more than one line.</param>
public readonly record struct AdTextBox(RectF Box, float Size, bool Wrap);

/// <summary>Where the house ads' texts and buttons sit, for drawing them and for checking that every creative's words fit.</summary>
public static class HouseAdLayout
{
    /// <summary>The banner strip: the full canvas width, at the standard banner's 320 : 50 proportions.</summary>
    public static readonly RectF Strip = StripFor(AdSize.Banner);

    /// <summary>The banner's headline.</summary>
    public static readonly AdTextBox BannerHeadline = new(new RectF(190f, Strip.Y + 12f, 580f, 84f), 58f, Wrap: false);

    /// <summary>The banner's line under the headline.</summary>
    public static readonly AdTextBox BannerBody = new(new RectF(190f, Strip.Y + 92f, 600f, 60f), 30f, Wrap: false);

    /// <summary>The banner's button.</summary>
    public static readonly RectF BannerButton = new(800f, Strip.Y + 39f, 256f, 96f);

    /// <summary>The banner button's words (inside the button, clear of its rounded ends).</summary>
    public static readonly AdTextBox BannerButtonText = new(Inset(BannerButton, 16f), 34f, Wrap: false);

    /// <summary>The full-screen ad's card.</summary>
    public static readonly RectF Card = new(40f, 220f, 1000f, 1480f);

    /// <summary>The full-screen ad's headline.</summary>
    public static readonly AdTextBox FullHeadline = new(new RectF(80f, 490f, 920f, 290f), 120f, Wrap: true);

    /// <summary>The full-screen ad's line under the headline.</summary>
    public static readonly AdTextBox FullBody = new(new RectF(120f, 820f, 840f, 220f), 60f, Wrap: true);

    /// <summary>The full-screen ad's button.</summary>
    public static readonly RectF FullButton = new(240f, 1160f, 600f, 170f);

    /// <summary>The full-screen button's words.</summary>
    public static readonly AdTextBox FullButtonText = new(Inset(FullButton, 30f), 64f, Wrap: false);

    /// <summary>The rewarded ad's line under the button.</summary>
    public static readonly AdTextBox RewardLine = new(new RectF(80f, 1400f, 920f, 100f), 52f, Wrap: false);

    private static RectF StripFor(AdSize size)
    {
        var height = MathF.Floor(Canvas.Width * size.Height / size.Width);
        return new RectF(0f, Canvas.Height - height, Canvas.Width, height);
    }

    private static RectF Inset(RectF rect, float by) => new(rect.X + by, rect.Y, rect.Width - (2 * by), rect.Height);
}
