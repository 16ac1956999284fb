using Vumo.Engine.UI;

namespace Vumo.Game.Navigation;

/// <summary>Writing a text a player reads on a label, in the player's language.</summary>
public static class BilingualLabel
{
    /// <summary>
    /// Writes the text for <paramref name="languageCode"/> on the label; for a code with no text
    /// the label keeps what it shows.
    /// </summary>
    public static void ShowIn(this TextLabel label, Bilingual text, string languageCode)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (text.In(languageCode) is { } chosen)
        {
            label.Text = chosen;
        }
    }
}
