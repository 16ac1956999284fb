/*
 * Checks the store's ranking against ExpectedRanking, a small in-memory model that replays the
 * same writes. Tests change the store and the model in step, mostly through SeedRankedPlayerAsync
 * and ReachAsync, then call AssertRankingIsAsync to compare pages and neighbour windows. Writes
 * queue rows in ranking_changes and a drain folds them into the counts in ranking_bands, so the
 * comparison is made both before and after DrainRankingChangesAsync. A step applied to only one
 * side shows up as a mismatch in the next comparison.
 */
using Vumo.Backend.Accounts;
using Vumo.Backend.Storage;

namespace Vumo.Backend.Tests.Storage;

/// <summary>
/// The ranking write path and the reads that seek: every change (uploads, bans, unbans, removals,
/// deletions) reaches the kept counts, drained or not, and every place agrees with a ranking
/// worked out here from what was written.
/// </summary>
public abstract partial class StorageContract
{
    private const string Best = "VUMOHighScore";

    // Values on both sides of every band edge, the 32-bit extremes, and ties.
    private static readonly int[] EdgeValues =
        [int.MinValue, -4097, -4096, -17, -16, -1, 0, 0, 15, 16, 17, 4095, 4096, 4096, 1_048_575, 1_048_576, 268_435_455, 268_435_456, int.MaxValue - 1, int.MaxValue, int.MaxValue];

    /// <summary>What the ranking must be: each player's value and the sequence number of the write that reached it.</summary>
    private sealed class ExpectedRanking
    {
        /// <summary>
        /// Keyed by player id. Reached holds the write number that set the current value, which is
        /// what breaks ties.
        /// </summary>
        private readonly Dictionary<string, (string Name, int Value, int Reached, bool Hidden)> _entries = [];
        /// <summary>
        /// Goes up on every upload, even one that does not raise the value. Only the order of the
        /// numbers matters, so gaps do no harm.
        /// </summary>
        private int _writes;

        public void Reach(string playerId, string name, int value)
        {
            _writes++;
            // Strictly greater, so repeating a best keeps the earlier place. For an unknown
            // player, entry is the default tuple, so the new entry starts out visible.
            if (!_entries.TryGetValue(playerId, out var entry) || value > entry.Value)
            {
                // Hidden is carried over, so a better score sent during a ban does not bring the
                // player back into view.
                _entries[playerId] = (name, value, _writes, entry.Hidden);
            }
        }

        public void Hide(string playerId, bool hidden)
        {
            if (_entries.TryGetValue(playerId, out var entry))
            {
                _entries[playerId] = entry with { Hidden = hidden };
            }
        }

        /// <summary>
        /// Drops the value along with the place, unlike Hide, after which the entry can come back
        /// unchanged.
        /// </summary>
        public void Remove(string playerId) => _entries.Remove(playerId);

        /// <summary>
        /// Write numbers are unique, so the order has no ties left: 500 reached at write 3 stands
        /// before 500 reached at write 4.
        /// </summary>
        public List<(string PlayerId, string Name, int Value)> InOrder()
            => [.. _entries.Where(e => !e.Value.Hidden).OrderByDescending(e => e.Value.Value).ThenBy(e => e.Value.Reached).Select(e => (e.Key, e.Value.Name, e.Value.Value))];
    }

    /// <summary>
    /// Inserts the player, then uploads through ReachAsync so that the store and the model both see
    /// the write. No display name is set, and the rankings then show the username, which is why the
    /// model can compare by name.
    /// </summary>
    private async Task<(string Id, string Name)> SeedRankedPlayerAsync(ExpectedRanking expected, string name, int value)
    {
        var id = Guid.NewGuid().ToString("N")[..16];
        await Store.InsertPlayerAsync(new PlayerRow(id, name, name + "@example.org", "unusable"), AccountRules.ComparisonKey(name), AccountRules.ComparisonKey(name + "@example.org"), Title, 0);
        await ReachAsync(expected, id, name, value);
        return (id, name);
    }

    /// <summary>
    /// Tests await these calls one after another, so the model's write numbers follow the store's
    /// own order of arrival.
    /// </summary>
    private async Task ReachAsync(ExpectedRanking expected, string id, string name, int value)
    {
        await Store.ApplyStatisticsAsync(Title, id, [new StatisticUpdate(Best, value, StatisticRule.Best)], null, 0);
        expected.Reach(id, name, value);
    }

    // The whole ranking page by page, and every player's own place with its neighbours, match.
    private async Task AssertRankingIsAsync(ExpectedRanking expected, string because)
    {
        var order = expected.InOrder();
        // Asks for 100 rows, so a ranking checked here must not hold more than that or the
        // sequences would differ in length.
        var page = await Store.GetLeaderboardAsync(Title, Best, null, 0, 100);
        Assert.True(order.Select((e, i) => (i, e.Name, e.Value)).SequenceEqual(page.Select(r => (r.Position, r.DisplayName, r.Value))), because + ": the first page");
        for (var place = 0; place < order.Count; place++)
        {
            var around = await Store.GetAroundPlayerAsync(Title, Best, null, order[place].PlayerId, 5);
            Assert.True(around is not null, because + $": place {place} is found");
            // The window of five keeps two rows above the player and is pushed back inside the
            // ranking at both ends. With 21 entries, place 0 starts at 0, place 10 at 8 and place
            // 20 at 16. Fewer than five entries give a negative number, which becomes 0.
            var start = Math.Max(0, Math.Min(place - 2, order.Count - 5));
            Assert.Equal((place, order.Count), (around.Value.Rank.Position, around.Value.Rank.Total));
            Assert.True(
                order.Skip(start).Take(5).Select((e, i) => (start + i, e.Name, e.Value)).SequenceEqual(around.Value.Rows.Select(r => (r.Position, r.DisplayName, r.Value))),
                because + $": the window around place {place}");
        }
    }

    /// <summary>
    /// Counts the changes not yet drained. The scalar goes through Convert because its numeric type
    /// is the database driver's choice.
    /// </summary>
    private async Task<long> PendingRankingChangesAsync()
        => Convert.ToInt64(await Store.RunSqlAsync("SELECT COUNT(*) FROM ranking_changes"), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task Places_at_every_band_edge_and_the_extremes_match_the_ranking_drained_or_not()
    {
        var expected = new ExpectedRanking();
        for (var i = 0; i < EdgeValues.Length; i++)
        {
            await SeedRankedPlayerAsync(expected, $"edge{i:D2}", EdgeValues[i]);
        }

        // Nothing has been drained explicitly yet, so places must come out right even while
        // changes are still queued.
        await AssertRankingIsAsync(expected, "as written");
        await Store.DrainRankingChangesAsync();
        Assert.Equal(0, await PendingRankingChangesAsync());
        await AssertRankingIsAsync(expected, "drained");
    }

    [Fact]
    public async Task A_ban_hides_a_players_entries_an_unban_puts_them_back_and_removals_and_deletions_drop_them()
    {
        var expected = new ExpectedRanking();
        var players = new List<(string Id, string Name)>();
        for (var i = 0; i < 12; i++)
        {
            // Values cycle through 0, 5000, 10000 and 15000, so three players tie on each one and
            // the order of arrival matters.
            players.Add(await SeedRankedPlayerAsync(expected, $"mod{i:D2}", (i % 4) * 5000));
        }

        var (banned, bannedName) = players[5];
        await Backend.HidePlayerEntriesAsync(Title, banned);
        expected.Hide(banned, true);
        // A hidden player has no place, so the lookup gives null rather than a position.
        Assert.Null(await Store.GetAroundPlayerAsync(Title, Best, null, banned, 5));
        await AssertRankingIsAsync(expected, "banned");

        // A best reached while banned is kept, and stays out of sight with the rest.
        await ReachAsync(expected, banned, bannedName, 1_000_000);
        // Draining during the ban makes sure that a change to a hidden entry does not add it to
        // the visible counts.
        await Store.DrainRankingChangesAsync();
        await AssertRankingIsAsync(expected, "an upload while banned");

        await Backend.ShowPlayerEntriesAsync(Title, banned);
        expected.Hide(banned, false);
        await AssertRankingIsAsync(expected, "unbanned");
        Assert.Equal(1_000_000, Assert.Single(await Store.GetStatisticsAsync(Title, banned)).Value);

        Assert.True(await Backend.RemoveRankingEntryAsync(Title, Best, null, players[0].Id));
        // The second removal finds nothing left to remove and reports false.
        Assert.False(await Backend.RemoveRankingEntryAsync(Title, Best, null, players[0].Id));
        expected.Remove(players[0].Id);
        await AssertRankingIsAsync(expected, "one entry removed");

        await Backend.RemovePlayerEntriesAsync(Title, players[7].Id);
        expected.Remove(players[7].Id);
        await Store.DrainRankingChangesAsync();
        await AssertRankingIsAsync(expected, "a player removed");
        Assert.Empty(await Store.GetStatisticsAsync(Title, players[7].Id));
    }

    [Fact]
    public async Task Changes_committed_but_never_drained_are_applied_by_the_next_instance_that_starts()
    {
        var expected = new ExpectedRanking();
        // This store shares the database, and its own background drain could empty the queue that
        // the test wants to find full.
        await Store.StopBackgroundDrainAsync();
        await using (var crashed = await OpenSameDatabaseAsync())
        {
            // An instance that stops between its commits and any drain.
            crashed.DrainsInBackground = false;
            await crashed.MigrateAsync();
            for (var i = 0; i < 30; i++)
            {
                var id = Guid.NewGuid().ToString("N")[..16];
                await crashed.InsertPlayerAsync(new PlayerRow(id, $"lost{i:D2}", $"lost{i}@example.org", "unusable"), $"lost{i:D2}", $"lost{i}@example.org", Title, 0);
                // 7919 and 100,000 share no factor, so the 30 values all differ: i = 13 gives
                // 102,947 and so 2,947.
                await crashed.ApplyStatisticsAsync(Title, id, [new StatisticUpdate(Best, i * 7919 % 100_000, StatisticRule.Best)], null, 0);
                expected.Reach(id, $"lost{i:D2}", i * 7919 % 100_000);
            }

            await crashed.HidePlayerEntriesAsync(expected.InOrder()[3].PlayerId);
            // The argument is worked out before the hiding takes effect, so index 3 still names
            // the player hidden in the store just above.
            expected.Hide(expected.InOrder()[3].PlayerId, true);
        }

        // Thirty uploads and one hiding make at least 31 queued changes.
        Assert.True(await PendingRankingChangesAsync() >= 31);
        await AssertRankingIsAsync(expected, "before any drain");

        // The next instance drains at its start; the explicit drain waits for that one.
        await using var next = await OpenSameDatabaseAsync();
        await next.MigrateAsync();
        await next.DrainRankingChangesAsync();
        Assert.Equal(0, await PendingRankingChangesAsync());
        await AssertRankingIsAsync(expected, "after the drain");
        for (var level = 0; level < SqlBackendStore.BandShifts.Length; level++)
        {
            var kept = await Store.RunSqlAsync($"SELECT SUM(entries) FROM ranking_bands WHERE level = {level}");
            // Every level counts the whole visible ranking once: 30 entries less the hidden one.
            Assert.Equal(29L, Convert.ToInt64(kept, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public async Task Two_instances_uploading_and_draining_at_once_count_every_entry_once()
    {
        await using var other = await OpenSameDatabaseAsync();
        await other.MigrateAsync();
        var ids = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            var id = Guid.NewGuid().ToString("N")[..16];
            await Store.InsertPlayerAsync(new PlayerRow(id, $"both{i:D2}", $"both{i}@example.org", "unusable"), $"both{i:D2}", $"both{i}@example.org", Title, 0);
            ids.Add(id);
        }

        await Task.WhenAll(ids.Select((id, i) => Task.Run(async () =>
        {
            var store = i % 2 == 0 ? Store : other;
            for (var round = 1; round <= 5; round++)
            {
                // The value rises by 37 each round, so every upload replaces an entry already
                // counted. A change drained twice or lost would leave a total other than 40.
                await store.ApplyStatisticsAsync(Title, id, [new StatisticUpdate(Best, (i * 1000) + (round * 37), StatisticRule.Best)], null, 0);
                await store.DrainRankingChangesAsync();
            }
        })));
        await other.DrainRankingChangesAsync();
        await Store.DrainRankingChangesAsync();

        Assert.Equal(0, await PendingRankingChangesAsync());
        for (var level = 0; level < SqlBackendStore.BandShifts.Length; level++)
        {
            Assert.Equal(40L, Convert.ToInt64(await Store.RunSqlAsync($"SELECT SUM(entries) FROM ranking_bands WHERE level = {level}"), System.Globalization.CultureInfo.InvariantCulture));
        }

        var last = await Store.GetAroundPlayerAsync(Title, Best, null, ids[0], 1);
        // Player 0 ends on 5 * 37 = 185 while player 1 ends on 1,185, so player 0 is last of 40.
        Assert.Equal((39, 40), (last!.Value.Rank.Position, last.Value.Rank.Total));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(BackendService.MaxLeaderboardStart + 1)]
    public async Task A_page_start_out_of_range_is_refused(int start)
    {
        var player = await SeedPlayerAsync("deep");
        var refusal = await Assert.ThrowsAsync<BackendRefusalException>(() => Backend.GetLeaderboardAsync(player, Best, start, 10));
        Assert.Equal("invalid_range", refusal.Code);
        // The largest permitted start is accepted and gives an empty page, so the limit itself is
        // inside the range.
        Assert.Empty(await Backend.GetLeaderboardAsync(player, Best, BackendService.MaxLeaderboardStart, 10));
    }
}
