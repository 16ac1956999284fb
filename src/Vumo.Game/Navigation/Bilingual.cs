namespace Vumo.Game.Navigation;

/// <summary>A text a player reads, in English and in Spanish.</summary>
/// <param name="Eng">The English text.</param>
/// <param name="Spa">The Spanish text.</param>
public readonly record struct Bilingual(string Eng, string Spa)
{
    /// <summary>The text for a language code: English for "Eng", Spanish for "Spa", none for any other code.</summary>
    public string? In(string languageCode) => languageCode switch
    {
        LanguageCodes.English => Eng,
        LanguageCodes.Spanish => Spa,
        _ => null,
    };
}
