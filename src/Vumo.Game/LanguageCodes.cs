namespace Vumo.Game;

/// <summary>The language codes the game stores under <see cref="Online.PreferenceKeys.Language"/> and every screen reads.</summary>
public static class LanguageCodes
{
    /// <summary>English.</summary>
    public const string English = "Eng";

    /// <summary>Spanish.</summary>
    public const string Spanish = "Spa";
}
