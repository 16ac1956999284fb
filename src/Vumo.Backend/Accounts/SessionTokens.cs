using System.Security.Cryptography;
using System.Text;

namespace Vumo.Backend.Accounts;

/// <summary>
/// Session tokens: 256 random bits, handed to the client once and stored only as their SHA-256
/// hash, so a copy of the database lets nobody act as a player.
/// </summary>
public static class SessionTokens
{
    /// <summary>Longest token text accepted before hashing (a real token is 43 characters).</summary>
    public const int MaxTokenLength = 128;

    /// <summary>A fresh random token (URL-safe Base64, no padding).</summary>
    public static string Create()
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The stored form of a token.</summary>
    public static string HashOf(string token)
        => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
