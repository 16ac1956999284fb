/*
 * Saves, loads and removes kept games in a uniquely named temporary directory. Folder returns a
 * new KeptGameFolder at each call, so whatever a later one loads has come from disk, and Game
 * builds entries that differ only in id, time and replay. Damage is done by writing a bad file
 * beside a good entry.
 */
using Vumo.Engine.Logging;
using Vumo.Game.Services;
using Vumo.Platform.KeptGames;

namespace Vumo.Platform.Tests.KeptGames;

/// <summary>The kept-games folder on real files: what one run kept the next one finds, a damaged entry set aside.</summary>
public sealed class KeptGameFolderTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "vumo-kept-tests", Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The directory may never have been created, as when an id is refused, and deleting a missing
    /// one throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
    }

    private KeptGameFolder Folder() => new(_dataDirectory, new DebugLog(_log));

    /// <summary>
    /// The minutes are added to Noon and decide the order: 0 gives 12:00 and 5 gives 12:05.
    /// </summary>
    private static KeptGame Game(string id, int minutes, byte[]? replay) => new(id, "3f0c9a", 12_345, 20_000, 41, 7, Noon.AddMinutes(minutes), Noon.AddHours(6), StatisticsSent: false, replay);

    [Fact]
    public void What_one_run_keeps_the_next_finds_oldest_first_and_a_sent_game_is_gone()
    {
        var first = Folder();
        var later = Game("20270103T1205-b", 5, replay: null);
        var earlier = Game("20270103T1200-a", 0, replay: [0x56, 0x55, 0x4D, 0x52, 0, 255]);
        // The later game is saved first, so the order of saving cannot pass for oldest first.
        first.Save(later);
        first.Save(earlier);
        // Same id, so this replaces the entry: two games are found, not three.
        first.Save(earlier with { StatisticsSent = true });

        var found = Folder().LoadAll();

        Assert.Equal(["20270103T1200-a", "20270103T1205-b"], found.Select(g => g.Id));
        Assert.Equal(earlier.Replay, found[0].Replay);
        // Record equality compares arrays by reference, so the replay is checked by content above
        // and the loaded array is then put into the expected value.
        Assert.Equal(earlier with { StatisticsSent = true, Replay = found[0].Replay }, found[0]);
        Assert.Equal(later, found[1]);

        Folder().Remove(earlier.Id);
        Assert.Equal([later.Id], Folder().LoadAll().Select(g => g.Id));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dataDirectory, KeptGameFolder.FolderName), "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":9,\"gameId\":\"x\"}")]
    [InlineData("[1,2]")]
    public void A_damaged_entry_is_set_aside_with_a_warning_and_the_others_still_load(string damaged)
    {
        var folder = Folder();
        folder.Save(Game("good", 0, replay: [1]));
        var bad = Path.Combine(folder.Path, "bad.json");
        File.WriteAllText(bad, damaged);

        var found = Folder().LoadAll();

        Assert.Equal(["good"], found.Select(g => g.Id));
        Assert.False(File.Exists(bad));
        Assert.Single(Directory.GetFiles(folder.Path, "bad.json.corrupt-*"));
        Assert.Contains(_log.At(LogLevel.Warning), m => m.Contains("set aside", StringComparison.Ordinal));
    }

    /// <summary>
    /// A separator or ".." in a path could lead out of the folder, and an empty id names nothing.
    /// Assert.Throws wants exactly ArgumentException, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void An_id_that_is_not_a_plain_name_is_refused(string id)
        => Assert.Throws<ArgumentException>(() => Folder().Save(Game(id, 0, replay: null)));
}
