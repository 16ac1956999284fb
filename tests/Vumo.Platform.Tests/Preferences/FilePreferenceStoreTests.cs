/*
 * Checks FilePreferenceStore, which keeps texts and integers in one JSON file, through real files
 * in a temporary folder. Values written by one store are read back by that store, by a second one
 * opened on the same path and, through NextProcess, by a separate process. Other tests put a
 * leftover temporary file, a corrupt file or an obstacle in place first, then check which values
 * survive, which files remain and what was logged. A fixed clock makes the names of set-aside
 * files predictable where two of them must collide.
 */
using System.Text;
using Vumo.Engine.Logging;
using Vumo.Platform.Files;
using Vumo.Platform.Preferences;

namespace Vumo.Platform.Tests.Preferences;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File(FilePreferenceStore.FileName);

    /// <summary>
    /// Each call loads the file afresh, so a second store knows only what the first one managed to
    /// save.
    /// </summary>
    private FilePreferenceStore Open() => new(PrefsPath, _dir.Log);

    /// <summary>
    /// The runtime type of the value picks the setter. The empty text and the 0 equal what an
    /// absent key reads as, so only HasKey can show that they were stored.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "Language", "Eng" },
        { "ContactUser", "Ñandú \"quoted\" \\ 😀\n" },
        { "MasterEmail", "" },
        { "PlayerHighScore", 0 },
        { "contaInterstitial", 9 },
        { "Max", int.MaxValue },
        { "Min", int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_keeps_its_type_in_this_run_and_in_a_fresh_process(string key, object value)
    {
        var store = Open();
        if (value is string text)
        {
            store.SetString(key, text);
        }
        else
        {
            store.SetInt(key, (int)value);
        }

        // The probe prints text and number for each key, and the type that was not stored reads as
        // its default: Language="Eng"|0 for a text, Max=""|2147483647 for an integer.
        var expectedInNextProcess = value is string stored ? NextProcess.Found(key, stored, 0) : NextProcess.Found(key, "", (int)value);
        Assert.Equal([expectedInNextProcess], NextProcess.Read("preferences", PrefsPath, key));
        // The store that wrote the value and a newly opened one must answer alike, so memory and
        // file cannot drift apart.
        foreach (var reader in new[] { store, Open() })
        {
            Assert.True(reader.HasKey(key));
            if (value is string expected)
            {
                Assert.Equal(expected, reader.GetString(key));
                Assert.Equal(0, reader.GetInt(key));
            }
            else
            {
                Assert.Equal((int)value, reader.GetInt(key));
                Assert.Equal("", reader.GetString(key));
            }
        }

        Assert.Empty(_dir.Sink.Entries);
    }

    [Fact]
    public void A_fresh_install_reads_empty_values_and_writes_nothing()
    {
        var store = Open();

        Assert.Equal("", store.GetString("Language"));
        Assert.Equal(0, store.GetInt("PlayerHighScore"));
        Assert.False(store.HasKey("Language"));
        Assert.False(store.HasKey("MasterEmail"));
        // Opening and reading must not create the file; only a write does.
        Assert.Empty(_dir.FileNames());
        Assert.Empty(_dir.Sink.Entries);
    }

    [Fact]
    public void Rewriting_a_key_with_the_other_type_changes_its_type_for_good()
    {
        var store = Open();
        store.SetString("k", "text");
        // The integer has to push the text out of the other section. A key left in both would make
        // the file count as corrupt at the next opening, as one of the cases in CorruptFiles
        // shows.
        store.SetInt("k", 7);

        var reopened = Open();
        Assert.Equal(7, reopened.GetInt("k"));
        Assert.Equal("", reopened.GetString("k"));
    }

    [Fact]
    public void Deleting_one_key_or_all_keys_lasts_into_the_next_process()
    {
        var store = Open();
        store.SetString("Language", "Spa");
        store.SetString("MasterEmail", "a@b.c");
        store.SetInt("contaInterstitial", 3);

        store.DeleteKey("MasterEmail");
        // The deleted key comes back as a bare name while its neighbours keep their values, each
        // with the default for the other type.
        Assert.Equal(["MasterEmail", NextProcess.Found("Language", "Spa", 0), NextProcess.Found("contaInterstitial", "", 3)],
            NextProcess.Read("preferences", PrefsPath, "MasterEmail", "Language", "contaInterstitial"));

        store.DeleteAll();
        Assert.Equal(["Language", "contaInterstitial"], NextProcess.Read("preferences", PrefsPath, "Language", "contaInterstitial"));
        // DeleteAll empties the file but leaves it in place, with no temporary file beside it.
        Assert.Equal([FilePreferenceStore.FileName], _dir.FileNames());
    }

    /// <summary>
    /// Contents for the temporary file. The complete one holds other values, Spa and 5 against the
    /// saved Eng and 4, so a store that adopted it would be caught.
    /// </summary>
    public static TheoryData<string> UnfinishedWrites => new()
    {
        // The crash came after the temporary file was complete but before the rename.
        "{\"texts\":{\"Language\":\"Spa\"},\"integers\":{\"contaInterstitial\":5}}",
        // The crash came while the temporary file was being written.
        "{\"texts\":{\"Language\":\"Sp",
        "",
    };

    [Theory]
    [MemberData(nameof(UnfinishedWrites))]
    public void A_write_cut_off_before_its_rename_loses_nothing_written_before(string tempContents)
    {
        var before = Open();
        before.SetString("Language", "Eng");
        before.SetInt("contaInterstitial", 4);
        // Comes after both writes, because a write uses this same path and would replace the
        // planted contents.
        File.WriteAllText(AtomicFile.TempPathFor(PrefsPath), tempContents);

        var after = Open();

        Assert.Equal("Eng", after.GetString("Language"));
        Assert.Equal(4, after.GetInt("contaInterstitial"));
        // Opening also removes the leftover, and does so without a warning: an interrupted write
        // is no damage to the saved file.
        Assert.Equal([FilePreferenceStore.FileName], _dir.FileNames());
        Assert.Empty(_dir.Sink.At(LogLevel.Warning));
        Assert.Empty(_dir.Sink.At(LogLevel.Error));
    }

    /// <summary>
    /// The first item only labels the case in failure messages. A single bad value condemns the
    /// whole file: 3000000000 exceeds the int limit of 2147483647, and a key found twice or in both
    /// sections leaves its value or type undecided.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "Language=Eng"u8.ToArray() },
        { "empty", [] },
        { "truncated", "{\n  \"texts\": {\n    \"Language\": \"Eng\",\n    \"MasterEmail\": \"a@"u8.ToArray() },
        { "binary", [0x00, 0xFF, 0xFE, 0x7B, 0x01] },
        { "not an object", "[\"Eng\"]"u8.ToArray() },
        { "text where an integer belongs", "{\"integers\":{\"PlayerHighScore\":\"12\"}}"u8.ToArray() },
        { "integer where a text belongs", "{\"texts\":{\"Language\":5}}"u8.ToArray() },
        { "fraction", "{\"integers\":{\"PlayerHighScore\":1.5}}"u8.ToArray() },
        { "beyond 32 bits", "{\"integers\":{\"PlayerHighScore\":3000000000}}"u8.ToArray() },
        { "null value", "{\"texts\":{\"Language\":null}}"u8.ToArray() },
        { "key in both sections", "{\"texts\":{\"k\":\"a\"},\"integers\":{\"k\":1}}"u8.ToArray() },
        { "key twice", "{\"texts\":{\"k\":\"a\",\"k\":\"b\"}}"u8.ToArray() },
        { "unknown section", "{\"texts\":{},\"floats\":{\"k\":1.5}}"u8.ToArray() },
        { "section twice", "{\"texts\":{\"k\":\"a\"},\"texts\":{\"j\":\"b\"}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void An_unreadable_file_is_set_aside_and_the_store_starts_empty(string what, byte[] contents)
    {
        File.WriteAllBytes(PrefsPath, contents);

        var store = Open();

        // Several cases contain a readable Language or high score, yet nothing may be salvaged
        // from them.
        Assert.False(store.HasKey("Language"), what);
        Assert.False(store.HasKey("PlayerHighScore"), what);
        var warning = Assert.Single(_dir.Sink.At(LogLevel.Warning));
        Assert.Contains("set aside", warning, StringComparison.Ordinal);
        Assert.Empty(_dir.Sink.At(LogLevel.Error));
        // The sole file left is the set-aside one, so the original was moved and no empty
        // replacement was written.
        var aside = Assert.Single(_dir.FileNames());
        // The stamp is eight digits of date, T, six of time and Z. No counter follows, since no
        // other file took the name.
        Assert.Matches(@"^preferences\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(contents, File.ReadAllBytes(_dir.File(aside)));

        // The game goes on normally, and the set-aside copy stays.
        store.SetString("Language", "Eng");
        Assert.Equal("Eng", Open().GetString("Language"));
        Assert.Contains(aside, _dir.FileNames());
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_are_both_kept()
    {
        // Both files must get the same stamp, which the real clock could not promise.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 5, 46, 18, TimeSpan.Zero));
        File.WriteAllText(PrefsPath, "first");
        // The constructor alone loads the file and sets it aside, so the store itself is not
        // needed.
        _ = new FilePreferenceStore(PrefsPath, _dir.Log, clock);
        File.WriteAllText(PrefsPath, "second");
        _ = new FilePreferenceStore(PrefsPath, _dir.Log, clock);

        Assert.Equal(["preferences.json.corrupt-20261223T054618Z", "preferences.json.corrupt-20261223T054618Z-1"], _dir.FileNames());
        // The second file got the suffix "-1" instead of overwriting the first, whose contents are
        // still there.
        Assert.Equal("first", File.ReadAllText(_dir.File("preferences.json.corrupt-20261223T054618Z")));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_new_value_for_this_run()
    {
        var store = Open();
        store.SetString("Language", "Eng");
        // The last good state, with which the file is compared after the failed writes.
        var saved = File.ReadAllBytes(PrefsPath);

        // Something in the temporary file's place makes every write fail, even for a superuser.
        var obstacle = AtomicFile.TempPathFor(PrefsPath);
        Directory.CreateDirectory(obstacle);
        store.SetString("Language", "Spa");
        store.SetInt("contaInterstitial", 2);

        Assert.Equal("Spa", store.GetString("Language"));
        Assert.Equal(2, store.GetInt("contaInterstitial"));
        Assert.Equal(saved, File.ReadAllBytes(PrefsPath));
        // Two writes failed but one error is logged, so a disk that stays full does not fill the
        // log.
        var error = Assert.Single(_dir.Sink.At(LogLevel.Error));
        Assert.Contains("could not be saved", error, StringComparison.Ordinal);

        // Once the disk takes writes again, the next write saves everything kept in memory.
        Directory.Delete(obstacle);
        store.SetString("MasterEmail", "a@b.c");
        var reopened = Open();
        Assert.Equal("Spa", reopened.GetString("Language"));
        Assert.Equal(2, reopened.GetInt("contaInterstitial"));
        Assert.Equal("a@b.c", reopened.GetString("MasterEmail"));
    }

    [Fact]
    public void A_missing_data_folder_is_created_at_the_first_write()
    {
        // Two levels are missing, so the store has to create the parents as well as the last
        // folder.
        var path = Path.Combine(_dir.Path, "deeper", "still", FilePreferenceStore.FileName);
        var store = new FilePreferenceStore(path, _dir.Log);
        store.SetString("Language", "Eng");

        Assert.Equal("Eng", new FilePreferenceStore(path, _dir.Log).GetString("Language"));
    }

    [Fact]
    public void The_file_is_plain_indented_json_with_typed_sections()
    {
        var store = Open();
        store.SetString("Language", "Eng");
        store.SetInt("PlayerHighScore", 1234);

        // Decoded from the raw bytes because File.ReadAllText would drop a byte order mark; this
        // way one would stay in the text and fail the comparison.
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(PrefsPath));
        // Fixes the two-space indent, texts before integers and no newline at the end. Only line
        // endings are normalised, so they may differ by platform.
        Assert.Equal(
            "{\n  \"texts\": {\n    \"Language\": \"Eng\"\n  },\n  \"integers\": {\n    \"PlayerHighScore\": 1234\n  }\n}",
            text.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Returns the same moment at every call, so time never advances between two stores that share
    /// it.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
