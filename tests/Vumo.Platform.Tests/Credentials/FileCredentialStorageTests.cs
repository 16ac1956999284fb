/*
 * Exercises FileCredentialStorage against real files in a temporary folder, with the entries in
 * one directory and the key in another. Open builds a new storage over the same paths, so a second
 * call acts as a later run that knows only what is on disk, and NextProcess repeats the reading
 * from a separate process. Several tests save an entry, damage or block a file, then open again
 * and check three things: what is read, what is logged and what is left on disk. All storages of a
 * test share one log sink, so message counts cover every opening since the sink was last cleared.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vumo.Engine.Logging;
using Vumo.Platform.Credentials;

namespace Vumo.Platform.Tests.Credentials;

/// <summary>
/// xUnit creates a new instance for each case, theory rows included, so no case sees another's
/// files, key or log.
/// </summary>
public sealed class FileCredentialStorageTests : IDisposable
{
    /// <summary>
    /// A constant because the InlineData attribute needs one. The ñ takes two bytes in UTF-8, so
    /// the text differs from its plain ASCII form in the files.
    /// </summary>
    private const string Password = "Contraseña-segura-42";

    private readonly TempFolder _root = new();

    public FileCredentialStorageTests()
    {
        // Neither folder is created here, so the storage has to make both itself.
        DataDir = Path.Combine(_root.Path, "data");
        KeyDir = Path.Combine(_root.Path, "config", "keys");
    }

    private string DataDir { get; }

    private string KeyDir { get; }

    private string EntriesPath => Path.Combine(DataDir, FileCredentialStorage.FileName);

    /// <summary>
    /// The key's file name is spelled out here, while the entries file takes its name from the
    /// storage's constant; a renamed key file must be changed here too.
    /// </summary>
    private string KeyPath => Path.Combine(KeyDir, "credentials.key");

    /// <summary>
    /// Runs after each case, so the check below applies to every test without being repeated in it.
    /// </summary>
    public void Dispose()
    {
        // Whatever happened in the test, no line of the log may carry the password.
        Assert.DoesNotContain(_root.Sink.Messages, m => m.Contains(Password, StringComparison.Ordinal));
        _root.Dispose();
    }

    /// <summary>
    /// Nothing held in memory passes from one instance to the next, only the files do.
    /// </summary>
    private FileCredentialStorage Open() => new(DataDir, _root.Log, KeyDir);

    [Theory]
    [InlineData(Password)]
    [InlineData("")]
    [InlineData("ñandú 😀 \"quoted\" \\")]
    [InlineData("a very long password that goes on and on and on and on and on and on and on and on and on and on")]
    public void A_secret_is_read_back_in_this_run_and_in_a_fresh_process(string secret)
    {
        var storage = Open();
        // Null means absent. The empty-string case depends on this: after the write it must come
        // back as "" and not as null.
        Assert.Null(storage.Read("MasterPass"));

        storage.Write("MasterPass", secret);

        Assert.Equal(secret, storage.Read("MasterPass"));
        Assert.Equal(secret, Open().Read("MasterPass"));
        // The whole output is compared, so the probe must print exactly one line, the key followed
        // by the secret as JSON text.
        Assert.Equal([NextProcess.Found("MasterPass", secret)], NextProcess.Read("credentials", DataDir, KeyDir, "MasterPass"));
        Assert.True(storage.IsPersistent);
        Assert.Empty(_root.Sink.At(LogLevel.Warning));
        Assert.Empty(_root.Sink.At(LogLevel.Error));
    }

    [Fact]
    public void Delete_lasts_into_the_next_process()
    {
        var storage = Open();
        storage.Write("MasterPass", Password);
        // Shows that the secret had reached the disk, so its absence further down is the work of
        // Delete.
        Assert.Equal([NextProcess.Found("MasterPass", Password)], NextProcess.Read("credentials", DataDir, KeyDir, "MasterPass"));
        storage.Delete("MasterPass");
        // Deleting a name that is already gone must not throw.
        storage.Delete("MasterPass");

        Assert.Null(storage.Read("MasterPass"));
        // For an absent key the probe prints the bare name, without "=".
        Assert.Equal(["MasterPass"], NextProcess.Read("credentials", DataDir, KeyDir, "MasterPass"));
    }

    [Fact]
    public void The_password_is_nowhere_in_the_files_and_the_key_is_owner_only()
    {
        var storage = Open();
        storage.Write("MasterPass", Password);
        // The second write replaces an existing file, so leftovers of a replacement are searched
        // as well.
        storage.Write("MasterPass", Password);

        var forbidden = new[]
        {
            Encoding.UTF8.GetBytes(Password),
            Encoding.Unicode.GetBytes(Password),
            Encoding.BigEndianUnicode.GetBytes(Password),
            Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(Password))),
        };
        // The search starts at the root and so takes in the key folder and any temporary file, not
        // just the entries.
        foreach (var file in Directory.GetFiles(_root.Path, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var needle in forbidden)
            {
                Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"{file} holds the password");
            }
        }

        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
        // The key must not lie beside the entries, or a copy of the data folder alone would be
        // enough to decrypt them.
        Assert.False(File.Exists(Path.Combine(DataDir, "credentials.key")));
        // File.GetUnixFileMode throws on Windows. Elsewhere the files must be 600 and the key
        // folder 700, as a folder needs the execute bit to be entered.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(KeyDir));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(EntriesPath));
        }
    }

    [Fact]
    public void Every_write_uses_a_fresh_nonce()
    {
        var storage = Open();
        storage.Write("MasterPass", Password);
        var first = Entry()["nonce"]!.GetValue<string>();
        // Same name, same secret and same key, so a nonce derived from any of these would repeat
        // and fail the test.
        storage.Write("MasterPass", Password);
        var second = Entry()["nonce"]!.GetValue<string>();

        Assert.NotEqual(first, second);
        Assert.Equal(12, Convert.FromBase64String(second).Length);
    }

    [Fact]
    public void The_key_in_use_is_named_in_the_log_once()
    {
        Open().Write("MasterPass", Password);
        // Compares the complete log, so even one extra message of any level fails.
        Assert.Equal([$"Credential key: file {KeyPath} (new key)"], _root.Sink.Messages);

        _root.Sink.Clear();
        _ = Open();
        // Opening alone, with no read or write, logs the key, now without "(new key)" because the
        // file was found.
        Assert.Equal([$"Credential key: file {KeyPath}"], _root.Sink.Messages);
    }

    /// <summary>
    /// Each name selects a case in Tamper. A name without a case there would leave the entry
    /// readable, and the test would fail at its first Assert.Null.
    /// </summary>
    public static TheoryData<string> Tamperings => new()
    {
        "ciphertext", "tag", "nonce", "renamed entry", "other key", "key file lost", "not JSON", "truncated", "bad base64",
        "entry twice", "field twice", "field missing", "unknown field",
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void An_altered_or_undecryptable_entry_reads_as_absent_with_one_warning(string tampering)
    {
        Open().Write("MasterPass", Password);
        Tamper(tampering);
        // Taken after the damage, so the set-aside copy is compared with the damaged bytes and not
        // with the good ones.
        var tampered = File.ReadAllBytes(EntriesPath);
        _root.Sink.Clear();

        var storage = Open();

        Assert.Null(storage.Read("MasterPass"));
        // In the "renamed entry" case the data sits under this name, so a secret must be tied to
        // the name it was saved under. The second read must also add no second warning.
        Assert.Null(storage.Read("Other"));
        var warning = Assert.Single(_root.Sink.At(LogLevel.Warning));
        Assert.Contains("set aside", warning, StringComparison.Ordinal);
        Assert.Empty(_root.Sink.At(LogLevel.Error));

        // The unreadable file is kept aside, as it was, and the storage works on.
        var aside = Assert.Single(Directory.GetFiles(DataDir, FileCredentialStorage.FileName + ".corrupt-*"));
        Assert.Equal(tampered, File.ReadAllBytes(aside));
        storage.Write("MasterPass", "new secret");
        Assert.Equal("new secret", Open().Read("MasterPass"));
    }

    [Fact]
    public void A_key_that_cannot_be_stored_keeps_secrets_for_this_run_and_leaves_the_old_file_alone()
    {
        Open().Write("MasterPass", Password);
        var saved = File.ReadAllBytes(EntriesPath);
        // The file has to go first, since a directory cannot be created where a file exists.
        File.Delete(KeyPath);

        // A folder where the key file belongs stops the key from being made, even for a superuser.
        Directory.CreateDirectory(KeyPath);
        _root.Sink.Clear();
        var storage = Open();
        storage.Write("MasterPass", "typed this run");

        Assert.Equal("typed this run", storage.Read("MasterPass"));
        Assert.False(storage.IsPersistent);
        var error = Assert.Single(_root.Sink.At(LogLevel.Error));
        Assert.StartsWith("Credential key: none", error, StringComparison.Ordinal);
        // The old entries stay byte for byte, so they can still be decrypted if their key comes
        // back.
        Assert.Equal(saved, File.ReadAllBytes(EntriesPath));
    }

    [Fact]
    public void A_damaged_key_file_is_set_aside_and_replaced()
    {
        // No storage has been opened yet, so the folder must be made by hand. Three bytes stand
        // where 32 are expected.
        Directory.CreateDirectory(KeyDir);
        File.WriteAllBytes(KeyPath, [1, 2, 3]);

        var storage = Open();
        storage.Write("MasterPass", Password);

        Assert.Equal(Password, Open().Read("MasterPass"));
        // One warning for both openings: the second finds the replacement key and has nothing to
        // report.
        Assert.Single(_root.Sink.At(LogLevel.Warning));
        Assert.Single(Directory.GetFiles(KeyDir, "credentials.key" + ".corrupt-*"));
        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_new_secret_for_this_run()
    {
        var storage = Open();
        storage.Write("MasterPass", Password);
        var saved = File.ReadAllBytes(EntriesPath);
        // The storage writes through this neighbouring path, so a directory there makes the save
        // fail while the entries file stays untouched.
        var obstacle = EntriesPath + ".tmp";
        Directory.CreateDirectory(obstacle);

        storage.Write("MasterPass", "changed");

        Assert.Equal("changed", storage.Read("MasterPass"));
        Assert.False(storage.IsPersistent);
        Assert.Single(_root.Sink.At(LogLevel.Error));
        Assert.Equal(saved, File.ReadAllBytes(EntriesPath));
        // A new instance sees the old password, which proves that "changed" lived only in the
        // first one's memory.
        Assert.Equal(Password, Open().Read("MasterPass"));

        Directory.Delete(obstacle);
        // The name does not exist, yet the call saves everything held in memory, which brings
        // "changed" to disk and makes the storage persistent again.
        storage.Delete("Nothing");
        Assert.True(storage.IsPersistent);
        Assert.Equal("changed", Open().Read("MasterPass"));
    }

    /// <summary>
    /// Reads the saved JSON directly, bypassing the storage, and throws if the entry is not there.
    /// </summary>
    private JsonObject Entry()
        => JsonNode.Parse(File.ReadAllText(EntriesPath))!["entries"]!["MasterPass"]!.AsObject();

    /// <summary>
    /// Needs a saved MasterPass entry. Cases that edit the parsed tree break and are written out at
    /// the end; cases that change a file themselves return, since that last write would undo damage
    /// done to the entries file.
    /// </summary>
    private void Tamper(string how)
    {
        var root = JsonNode.Parse(File.ReadAllText(EntriesPath))!.AsObject();
        var entries = root["entries"]!.AsObject();
        var entry = entries["MasterPass"]!.AsObject();
        switch (how)
        {
            case "ciphertext":
            case "tag":
            case "nonce":
                // The case name is also the field name. Flipping one bit, such as 0x41 to 0x40,
                // keeps the length and valid Base64, so only decryption can notice it.
                var bytes = Convert.FromBase64String(entry[how]!.GetValue<string>());
                bytes[0] ^= 0x01;
                entry[how] = Convert.ToBase64String(bytes);
                break;
            case "renamed entry":
                // A JSON node can have only one parent, so adding it under the new name before
                // removing it would throw.
                entries.Remove("MasterPass");
                entries["Other"] = entry;
                break;
            case "bad base64":
                // The exclamation mark is outside the Base64 alphabet, so decoding fails before
                // any decryption.
                entry["tag"] = "not base64!";
                break;
            case "other key":
                // The length is right, so the key file looks sound and only decryption reveals the
                // mismatch.
                File.WriteAllBytes(KeyPath, RandomNumberGenerator.GetBytes(32));
                return;
            case "key file lost":
                File.Delete(KeyPath);
                return;
            case "not JSON":
                File.WriteAllText(EntriesPath, "MasterPass=secret?");
                return;
            case "entry twice":
            case "field twice":
                // A JSON writer cannot write a name twice: splice the copy into the text.
                var text = root.ToJsonString();
                // The trailing comma lets the copy go in just before the first occurrence of the
                // name, giving {"tag":"x","tag":"x"}. Both values are equal, so only the
                // repetition is wrong.
                var copy = how == "entry twice" ? $"\"MasterPass\":{entry.ToJsonString()}," : $"\"tag\":{entry["tag"]!.ToJsonString()},";
                var at = how == "entry twice" ? text.IndexOf("\"MasterPass\"", StringComparison.Ordinal) : text.IndexOf("\"tag\"", StringComparison.Ordinal);
                File.WriteAllText(EntriesPath, text.Insert(at, copy));
                return;
            case "field missing":
                entry.Remove("nonce");
                break;
            case "unknown field":
                // All the real fields stay intact, so the entry is refused for the extra name
                // alone.
                entry["salt"] = "AAAA";
                break;
            case "truncated":
                var whole = File.ReadAllBytes(EntriesPath);
                // Half the file, 50 bytes of 100 for example, leaves the outer brace unclosed and
                // the JSON unparseable.
                File.WriteAllBytes(EntriesPath, whole[..(whole.Length / 2)]);
                return;
        }

        File.WriteAllText(EntriesPath, root.ToJsonString());
    }
}
