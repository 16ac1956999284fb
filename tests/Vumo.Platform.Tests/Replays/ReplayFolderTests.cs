/*
 * Runs ReplayFolder against a real temporary directory. Each test passes encoded replays to Keep,
 * awaits Written, and only then reads the files back, decoding their headers to tell by score
 * which game each holds. Failures are checked through the log sink that TempFolder shares with the
 * folder.
 */
using Vumo.Game.Replays;
using Vumo.Platform.Replays;

namespace Vumo.Platform.Tests.Replays;

public class ReplayFolderTests
{
    private static byte[] File(int score)
        => ReplayFormat.Encode(new Replay(1, "4F2B9", (ulong)score, score, [1f / 60f], []));

    [Fact]
    public async Task The_folder_keeps_the_last_twenty_games_and_the_best_one()
    {
        using var temp = new TempFolder();
        var folder = new ReplayFolder(temp.Path, temp.Log);
        // 25 games: the last twenty score 30 to 220, so 9000 has left the recent files and can
        // survive only as the best.
        int[] scores = [500, 9000, 1200, .. Enumerable.Range(1, 22).Select(i => i * 10)];

        foreach (var score in scores)
        {
            folder.Keep(File(score), score);
        }

        await folder.Written;

        var recent = folder.RecentFiles();
        Assert.Equal(ReplayFolder.RecentGames, recent.Count);
        // Also fixes the order: RecentFiles must list the oldest game first.
        Assert.Equal(scores[^20..], recent.Select(f => ReplayFormat.ReadHeader(System.IO.File.ReadAllBytes(f)).Score));
        Assert.Equal(9000, ReplayFormat.ReadHeader(System.IO.File.ReadAllBytes(folder.BestPath)).Score);
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_unreadable_best_file_is_replaced_and_a_folder_that_cannot_be_written_is_only_logged()
    {
        using var temp = new TempFolder();
        var folder = new ReplayFolder(temp.Path, temp.Log);
        // WriteAllTextAsync does not create directories, and nothing has been kept yet.
        Directory.CreateDirectory(folder.Path);
        await System.IO.File.WriteAllTextAsync(folder.BestPath, "not a replay");

        folder.Keep(File(10), 10);
        await folder.Written;
        Assert.Equal(10, ReplayFormat.ReadHeader(await System.IO.File.ReadAllBytesAsync(folder.BestPath)).Score);

        var blocked = new ReplayFolder(temp.File("plain-file"), temp.Log);
        // A plain file now occupies the path where a directory is needed.
        await System.IO.File.WriteAllTextAsync(temp.File("plain-file"), "");
        blocked.Keep(File(20), 20);
        await blocked.Written;
        Assert.Contains(temp.Sink.Entries, e => e.Message.Contains("could not be kept", StringComparison.Ordinal));
    }
}
