using System.Buffers;
using System.Globalization;
using System.Text;

namespace Vumo.Backend.Accounts;

/// <summary>
/// The rules for user names, display names, e-mail addresses and passwords, and the keys under
/// which names and addresses are compared: after compatibility normalisation and case folding, so
/// that look-alikes ("Ａlice" and "alice") are one name.
/// </summary>
public static class AccountRules
{
    /// <summary>Shortest user or display name, in characters.</summary>
    public const int MinNameLength = 3;

    /// <summary>Longest user or display name, in characters.</summary>
    public const int MaxNameLength = 25;

    /// <summary>Longest e-mail address, in characters.</summary>
    public const int MaxEmailLength = 254;

    /// <summary>Shortest password, in characters.</summary>
    public const int MinPasswordLength = 6;

    /// <summary>Longest password, in characters.</summary>
    public const int MaxPasswordLength = 128;

    /// <summary>Checks a user name or display name; <paramref name="field"/> names it in the refusal.</summary>
    public static string CheckName(string? value, string field, string code)
    {
        if (value is null)
        {
            throw BackendRefusalException.Missing(field);
        }

        var length = CountCharacters(value);
        if (length < MinNameLength || length > MaxNameLength)
        {
            throw BackendRefusalException.Invalid(code, $"The {Describe(field)} must be {MinNameLength} to {MaxNameLength} characters long.");
        }

        if (!HasOnlyUsableCharacters(value))
        {
            throw BackendRefusalException.Invalid(code, $"The {Describe(field)} must not contain control, format or non-characters.");
        }

        if (string.IsNullOrWhiteSpace(value))
        {
            throw BackendRefusalException.Invalid(code, $"The {Describe(field)} must not be all blanks.");
        }

        // A ranking shows the user name of a player without a display name: an address there
        // would be published to every player.
        if (LooksLikeEmail(value))
        {
            throw BackendRefusalException.Invalid(code, $"The {Describe(field)} must not be an e-mail address: names are shown in public rankings.");
        }

        return value;
    }

    /// <summary>True when a name reads as an e-mail address: an at sign (in any compatibility form, such as "＠") with text on both sides.</summary>
    public static bool LooksLikeEmail(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var plain = TryComparisonKey(name, out var key) ? key : name;
        var at = plain.IndexOf('@', StringComparison.Ordinal);
        return at > 0 && !string.IsNullOrWhiteSpace(plain[..at]) && !string.IsNullOrWhiteSpace(plain[(at + 1)..]);
    }

    /// <summary>Checks an e-mail address: at most 254 characters, one at sign with text on both sides.</summary>
    public static string CheckEmail(string? value, string field)
    {
        if (value is null)
        {
            throw BackendRefusalException.Missing(field);
        }

        var length = CountCharacters(value);
        var at = value.IndexOf('@', StringComparison.Ordinal);
        var valid = length is > 0 and <= MaxEmailLength
            && at >= 0
            && value.IndexOf('@', at + 1) < 0
            && !string.IsNullOrWhiteSpace(value[..at])
            && !string.IsNullOrWhiteSpace(value[(at + 1)..])
            && HasOnlyUsableCharacters(value);
        if (!valid)
        {
            throw BackendRefusalException.Invalid("invalid_email", $"The {Describe(field)} must be an address of at most {MaxEmailLength} characters with one @ and text on both sides.");
        }

        return value;
    }

    /// <summary>Checks a password's length (6 to 128 characters).</summary>
    public static string CheckPassword(string? value) => CheckPassword(value, "password");

    /// <summary>Checks a password's length (6 to 128 characters); <paramref name="field"/> names it when it is missing.</summary>
    public static string CheckPassword(string? value, string field)
    {
        if (value is null)
        {
            throw BackendRefusalException.Missing(field);
        }

        var length = CountCharacters(value);
        if (length < MinPasswordLength || length > MaxPasswordLength || HasInvalidUtf16(value))
        {
            throw BackendRefusalException.Invalid("invalid_password", $"The password must be {MinPasswordLength} to {MaxPasswordLength} characters long.");
        }

        return value;
    }

    /// <summary>
    /// The key two names or addresses share when they differ only in case or in compatibility
    /// forms (full-width letters, ligatures). Upper case, so plain ASCII keys are what they always were.
    /// Throws <see cref="ArgumentException"/> for text that cannot be normalised; checked values never are.
    /// </summary>
    public static string ComparisonKey(string value)
        => TryComparisonKey(value, out var key) ? key : throw new ArgumentException("The text holds characters that cannot be normalised.", nameof(value));

    /// <summary>The comparison key, or false for text that cannot be normalised (non-characters such as U+FFFE, lone surrogates).</summary>
    public static bool TryComparisonKey(string value, out string key)
    {
        ArgumentNullException.ThrowIfNull(value);
        key = "";
        if (HasInvalidUtf16(value))
        {
            return false;
        }

        try
        {
            // Lower then upper folds the case pairs that upper case alone leaves apart; the second
            // normalisation keeps the key stable when folding produced a decomposable letter.
            key = value.Normalize(NormalizationForm.FormKC).ToLowerInvariant().ToUpperInvariant().Normalize(NormalizationForm.FormKC);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when the text holds only characters a checked name or address may hold: no control,
    /// format or non-characters, and nothing that cannot be normalised.
    /// </summary>
    public static bool HasOnlyUsableCharacters(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return !HasControlCharacter(value) && TryComparisonKey(value, out _);
    }

    /// <summary>Characters as the player counts them: Unicode scalar values, not UTF-16 units.</summary>
    private static int CountCharacters(string value)
    {
        var count = 0;
        var span = value.AsSpan();
        while (!span.IsEmpty)
        {
            Rune.DecodeFromUtf16(span, out _, out var consumed);
            span = span[consumed..];
            count++;
        }

        return count;
    }

    /// <summary>
    /// Control, format (invisible: zero-width spaces, direction overrides) and separator characters,
    /// non-characters, and lone surrogates (which no text can hold).
    /// </summary>
    private static bool HasControlCharacter(string value)
    {
        if (HasInvalidUtf16(value))
        {
            return true;
        }

        foreach (var rune in value.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || IsNonCharacter(rune.Value))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsNonCharacter(int scalar) => scalar is >= 0xFDD0 and <= 0xFDEF || (scalar & 0xFFFE) == 0xFFFE;

    private static bool HasInvalidUtf16(string value)
    {
        var span = value.AsSpan();
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out _, out var consumed) != OperationStatus.Done)
            {
                return true;
            }

            span = span[consumed..];
        }

        return false;
    }

    private static string Describe(string field) => field switch
    {
        "username" => "user name",
        "displayName" => "display name",
        "email" => "e-mail address",
        _ => field,
    };
}
