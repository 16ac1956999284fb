using Vumo.Engine.Visuals;
using Vumo.Game;
using Vumo.Game.Ads;

namespace Vumo.Platform.Ads;

/// <summary>The words of a house ad in one language.</summary>
/// <param name="Headline">The big line.</param>
/// <param name="Body">The line under it.</param>
/// <param name="CallToAction">The button text.</param>
public sealed record HouseCreativeText(string Headline, string Body, string CallToAction);

/// <summary>One of Vumo's own ads: its words in English and Spanish, where its button leads and its colours.</summary>
/// <param name="English">The English words.</param>
/// <param name="Spanish">The Spanish words.</param>
/// <param name="Link">Where the button leads (one of the game's <c>AdLinks</c>).</param>
/// <param name="Background">The background colour.</param>
/// <param name="Accent">The headline and button colour.</param>
public sealed record HouseCreative(HouseCreativeText English, HouseCreativeText Spanish, string Link, Rgba Background, Rgba Accent)
{
    /// <summary>The creatives the network rotates through.</summary>
    public static IReadOnlyList<HouseCreative> All { get; } =
    [
        new(new("VUMO", "Dodge the meteors. Beat your best time!", "PLAY"),
            new("VUMO", "Esquiva meteoritos y bate tu récord.", "JUGAR"),
            AdLinks.Play, new Rgba(28, 16, 64), new Rgba(255, 204, 64)),
        new(new("27 LEVELS", "How far up the sky can you climb?", "TRY NOW"),
            new("27 NIVELES", "¿Hasta dónde del cielo llegarás?", "PRUÉBALO"),
            AdLinks.Play, new Rgba(12, 40, 72), new Rgba(96, 210, 255)),
        new(new("WORLD RANKING", "Make an account and join the top ten.", "SIGN UP"),
            new("RANKING MUNDIAL", "Crea una cuenta y entra en el top diez.", "REGÍSTRATE"),
            AdLinks.SignUp, new Rgba(60, 14, 44), new Rgba(255, 120, 180)),
        new(new("MEET THE ROBOT", "Change its face and colours in the demo.", "OPEN DEMO"),
            new("CONOCE AL ROBOT", "Cambia su cara y sus colores en la demo.", "VER DEMO"),
            AdLinks.Demo, new Rgba(16, 52, 40), new Rgba(120, 230, 150)),
    ];

    /// <summary>The words for a language code: Spanish for "Spa", English for any other.</summary>
    public HouseCreativeText In(string languageCode) => languageCode == LanguageCodes.Spanish ? Spanish : English;
}

/// <summary>The words house ads share, in English and Spanish.</summary>
public static class HouseAdWords
{
    /// <summary>The mark of an ad.</summary>
    public static string Badge(bool isTest, string languageCode) => languageCode == LanguageCodes.Spanish
        ? (isTest ? "Prueba" : "Anuncio")
        : (isTest ? "Test ad" : "Ad");

    /// <summary>The line under a rewarded ad, before and after the reward of <paramref name="amount"/> <paramref name="type"/>.</summary>
    public static string Reward(bool earned, string amount, string type, string languageCode)
    {
        if (languageCode != LanguageCodes.Spanish)
        {
            return earned ? $"Reward earned: {amount} {type}" : $"Watch to earn {amount} {type}";
        }

        var spanishType = type == "coins" ? "monedas" : type;
        return earned ? $"Recompensa: {amount} {spanishType}" : $"Mira el anuncio y gana {amount} {spanishType}";
    }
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
