using System.Globalization;
using System.Text;

namespace Vumo.Game.Online;

/// <summary>
/// What the game service accepts as a user or display name, checked on the device before it is
/// sent: 3 to 25 characters (counted as the service counts them, so a letter outside the basic
/// plane is one), no invisible characters, not only blanks.
/// </summary>
public static class NameRules
{
    /// <summary>Fewest characters.</summary>
    public const int MinLength = 3;

    /// <summary>Most characters; name fields are capped at this many text units as well.</summary>
    public const int MaxLength = 25;

    /// <summary>The name's length in characters.</summary>
    public static int Length(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var count = 0;
        foreach (var _ in name.EnumerateRunes())
        {
            count++;
        }

        return count;
    }

    /// <summary>True when the name holds a character that shows nothing (control and format characters, line breaks, non-characters).</summary>
    public static bool HasInvisible(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            var nonCharacter = rune.Value is >= 0xFDD0 and <= 0xFDEF || (rune.Value & 0xFFFE) == 0xFFFE;
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || nonCharacter || rune == Rune.ReplacementChar)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the name holds nothing but blanks (and is not empty).</summary>
    public static bool OnlyBlanks(string name) => name.Length > 0 && string.IsNullOrWhiteSpace(name);
}
