/*
 * Checks that migrating an older database replaces a user name that is an e-mail address, by
 * building the old schema, filling it with raw SQL, migrating on and reading the ranking.
 */
using Vumo.Backend.Storage;

namespace Vumo.Backend.Tests.Storage;

/// <summary>Accounts of an older database: user names that were e-mail addresses never reach a ranking.</summary>
public abstract partial class StorageContract
{
    [Fact]
    public async Task A_user_name_that_was_an_e_mail_address_is_replaced_and_the_ranking_shows_no_address()
    {
        var (old, owner) = await OpenEmptyDatabaseAsync();
        // Disposal runs from the inside out: the store closes before the owner of its database
        // goes.
        await using (owner)
        await using (old)
        {
            // Stops at schema version 11, so the rows below exist before the later migrations run.
            // Carol's ordinary name is the control and must survive.
            await old.MigrateAsync(11);
            await old.RunSqlAsync(
                "INSERT INTO players (player_id, username, username_key, email, email_key, password_hash, created_at) VALUES ('AB12', 'bob@example.org', 'BOB@EXAMPLE.ORG', 'bob@example.org', 'BOB@EXAMPLE.ORG', 'h', 0), ('CD34', 'carol', 'CAROL', 'c@example.org', 'C@EXAMPLE.ORG', 'h', 0)");

            await old.MigrateAsync();

            var backend = new BackendService(old, new BackendOptions(), _time);
            await backend.ExecuteFunctionAsync(new PlayerSession("AB12", Title), "UpdatePlayerStats", Vumo(900, 0, 0), false);
            await backend.ExecuteFunctionAsync(new PlayerSession("CD34", Title), "UpdatePlayerStats", Vumo(800, 0, 0), false);
            // Score changes reach the ranking through a drain, so it is forced before the read.
            await old.DrainRankingChangesAsync();
            Assert.Equal(["Player AB12", "carol"], (await backend.GetLeaderboardAsync(new PlayerSession("CD34", Title), "VUMOHighScore", 0, 10)).Select(r => r.DisplayName));
            Assert.Equal("PLAYER AB12", await old.RunSqlAsync("SELECT username_key FROM players WHERE player_id = 'AB12'"));
            Assert.Equal("bob@example.org", await old.RunSqlAsync("SELECT email FROM players WHERE player_id = 'AB12'"));
        }
    }
}
