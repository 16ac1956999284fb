using System.Buffers;
using System.Globalization;
using System.Text;

namespace Vumo.Backend.Accounts;

/// <summary>
/// The rules for user names, display names, e-mail addresses and passwords, and the keys under
/// which names and addresses are compared (case-insensitively).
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

        if (HasControlCharacter(value))
        {
            throw BackendRefusalException.Invalid(code, $"The {Describe(field)} must not contain control characters.");
        }

        if (string.IsNullOrWhiteSpace(value))
        {
            throw BackendRefusalException.Invalid(code, $"The {Describe(field)} must not be all blanks.");
        }

        return value;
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
            && !HasControlCharacter(value);
        if (!valid)
        {
            throw BackendRefusalException.Invalid("invalid_email", $"The {Describe(field)} must be an address of at most {MaxEmailLength} characters with one @ and text on both sides.");
        }

        return value;
    }

    /// <summary>Checks a password's length (6 to 128 characters).</summary>
    public static string CheckPassword(string? value)
    {
        if (value is null)
        {
            throw BackendRefusalException.Missing("password");
        }

        var length = CountCharacters(value);
        if (length < MinPasswordLength || length > MaxPasswordLength || HasInvalidUtf16(value))
        {
            throw BackendRefusalException.Invalid("invalid_password", $"The password must be {MinPasswordLength} to {MaxPasswordLength} characters long.");
        }

        return value;
    }

    /// <summary>The key two names or addresses share when they differ only in case.</summary>
    public static string ComparisonKey(string value)
        => value.Normalize(NormalizationForm.FormC).ToUpperInvariant();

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

    /// <summary>Control and format-breaking characters, and lone surrogates (which no text can hold).</summary>
    private static bool HasControlCharacter(string value)
    {
        if (HasInvalidUtf16(value))
        {
            return true;
        }

        foreach (var rune in value.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return true;
            }
        }

        return false;
    }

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
