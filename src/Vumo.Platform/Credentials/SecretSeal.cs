using System.Security.Cryptography;
using System.Text;

namespace Vumo.Platform.Credentials;

/// <summary>One secret as it is kept at rest: AES-256-GCM with its own random nonce.</summary>
/// <param name="Nonce">12 random bytes, new for every write.</param>
/// <param name="Ciphertext">The encrypted UTF-8 text.</param>
/// <param name="Tag">The 16-byte authentication tag.</param>
internal sealed record SealedSecret(byte[] Nonce, byte[] Ciphertext, byte[] Tag);

/// <summary>Encrypts and decrypts secrets with the per-user key.</summary>
internal static class SecretSeal
{
    /// <summary>Bytes in a key (AES-256).</summary>
    public const int KeySize = 32;

    /// <summary>Bytes in a nonce (the size AES-GCM is built for).</summary>
    public const int NonceSize = 12;

    /// <summary>Bytes in an authentication tag (the full tag, never a shortened one).</summary>
    public const int TagSize = 16;

    /// <summary>Encrypts <paramref name="secret"/>, bound to the entry's name.</summary>
    public static SealedSecret Seal(byte[] key, string name, string secret)
    {
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var plain = Encoding.UTF8.GetBytes(secret);
        var cipher = new byte[plain.Length];
        var tag = new byte[TagSize];
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Encrypt(nonce, plain, cipher, tag, AssociatedData(name));
        }

        CryptographicOperations.ZeroMemory(plain);
        return new SealedSecret(nonce, cipher, tag);
    }

    /// <summary>The secret, or null when the entry was altered, belongs to another name or another key.</summary>
    public static string? Open(byte[] key, string name, SealedSecret sealedSecret)
    {
        if (sealedSecret.Nonce.Length != NonceSize || sealedSecret.Tag.Length != TagSize)
        {
            return null;
        }

        var plain = new byte[sealedSecret.Ciphertext.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedSecret.Nonce, sealedSecret.Ciphertext, sealedSecret.Tag, plain, AssociatedData(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    // The entry's name is authenticated with it, so an entry copied under another name does not open.
    private static byte[] AssociatedData(string name) => Encoding.UTF8.GetBytes("vumo credential " + name);
}
