using System.Security.Cryptography;
using Vumo.Engine.Logging;
using Vumo.Platform.Files;

namespace Vumo.Platform.Credentials;

/// <summary>The per-user key as loaded or made at start.</summary>
/// <param name="Bytes">The 256-bit key.</param>
/// <param name="Persisted">False when the key exists only in this process (its file could not be read or made).</param>
/// <param name="Created">True when the key was made in this run.</param>
internal sealed record CredentialKeyState(byte[] Bytes, bool Persisted, bool Created);

/// <summary>
/// The per-user key file: 32 random bytes, readable and writable by its owner only, in a folder
/// only its owner may enter. Made at the first start; never rewritten while it is readable.
/// </summary>
internal static class CredentialKey
{
    /// <summary>The key file's name in the key folder.</summary>
    public const string FileName = "credentials.key";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Loads the key at <paramref name="path"/>, or makes one when there is none. Logs which key is used, once.</summary>
    public static CredentialKeyState LoadOrCreate(string path, DebugLog log, DateTimeOffset now)
    {
        try
        {
            CreateFolder(Path.GetDirectoryName(path)!);

            // A temporary key from a crash while the key was being made never sealed anything.
            AtomicFile.RemoveLeftover(path);
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == SecretSeal.KeySize)
                {
                    RestrictToOwner(path, log);
                    log.Log($"Credential key: file {path}");
                    return new CredentialKeyState(bytes, Persisted: true, Created: false);
                }

                var aside = AtomicFile.MoveAside(path, now);
                log.LogWarning($"Credential key file {path} is damaged ({bytes.Length} bytes, not {SecretSeal.KeySize}); set aside as {aside}; a new key is made");
            }

            var key = RandomNumberGenerator.GetBytes(SecretSeal.KeySize);
            AtomicFile.Write(path, stream => stream.Write(key), OperatingSystem.IsWindows() ? null : OwnerOnlyFile);
            log.Log($"Credential key: file {path} (new key)");
            return new CredentialKeyState(key, Persisted: true, Created: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError($"Credential key: none, the key file {path} could not be read or made ({e.Message}); the saved password is kept in memory for this run only");
            return new CredentialKeyState(RandomNumberGenerator.GetBytes(SecretSeal.KeySize), Persisted: false, Created: true);
        }
    }

    private static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // The local application data folder is the user's own by its inherited access rules.
            Directory.CreateDirectory(folder);
        }
        else if (!Directory.Exists(folder))
        {
            // Only a folder made here is given owner-only rights; an existing one named by the user is left as it is.
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
    }

    private static void RestrictToOwner(string path, DebugLog log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnlyFile) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnlyFile);
            log.LogWarning($"Credential key file {path} was open to other users; it is now readable by its owner only");
        }
    }
}
