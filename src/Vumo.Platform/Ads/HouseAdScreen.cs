using Vumo.Engine.Visuals;

namespace Vumo.Platform.Ads;

/// <summary>One of Vumo's own ads: a headline, a line of text, a call to action and its colours.</summary>
/// <param name="Headline">The big line.</param>
/// <param name="Body">The line under it.</param>
/// <param name="CallToAction">The button text.</param>
/// <param name="Background">The background colour.</param>
/// <param name="Accent">The headline and button colour.</param>
public sealed record HouseCreative(string Headline, string Body, string CallToAction, Rgba Background, Rgba Accent)
{
    /// <summary>The creatives the network rotates through.</summary>
    public static IReadOnlyList<HouseCreative> All { get; } =
    [
        new("VUMO", "Dodge the meteors. Beat your best time!", "PLAY AGAIN", new Rgba(28, 16, 64), new Rgba(255, 204, 64)),
        new("27 LEVELS", "How far up the sky can you climb?", "TRY NOW", new Rgba(12, 40, 72), new Rgba(96, 210, 255)),
        new("WORLD RANKING", "Make an account and join the top ten.", "SIGN UP", new Rgba(60, 14, 44), new Rgba(255, 120, 180)),
    ];
}

/// <summary>Which kind of full-screen ad is shown.</summary>
public enum HouseAdKind
{
    /// <summary>An interstitial: closes at once.</summary>
    Interstitial,
    /// <summary>A rewarded ad: closes after its countdown, with the reward.</summary>
    Rewarded,
    /// <summary>A rewarded interstitial: like a rewarded ad, between screens.</summary>
    RewardedInterstitial,
}

/// <summary>The banner on screen.</summary>
/// <param name="Creative">What it shows.</param>
/// <param name="IsTest">True for an ad of a test unit (marked "Test ad").</param>
public sealed record HouseBannerOnScreen(HouseCreative Creative, bool IsTest);

/// <summary>The full-screen ad on screen.</summary>
/// <param name="Kind">Its kind.</param>
/// <param name="Creative">What it shows.</param>
/// <param name="IsTest">True for an ad of a test unit.</param>
/// <param name="SecondsLeft">Seconds until the reward (0 for an interstitial).</param>
/// <param name="CanClose">True once the close control works.</param>
public sealed record HouseFullScreenOnScreen(HouseAdKind Kind, HouseCreative Creative, bool IsTest, double SecondsLeft, bool CanClose);

/// <summary>What the house network shows right now, for the program to draw.</summary>
/// <param name="Banner">The banner along the bottom, or none.</param>
/// <param name="FullScreen">The full-screen ad over everything, or none.</param>
public sealed record HouseAdScreen(HouseBannerOnScreen? Banner, HouseFullScreenOnScreen? FullScreen)
{
    /// <summary>Nothing on screen.</summary>
    public static HouseAdScreen Empty { get; } = new(null, null);
}
