namespace Vumo.Backend.Tests.Storage;

/// <summary>A statement the store sends again and again (on SQLite, kept prepared on its one writer).</summary>
public abstract partial class StorageContract
{
    [Theory]
    [InlineData(5, 5000)]
    [InlineData(5000, 5)]
    public async Task A_statement_sent_again_stores_each_value_whole_whatever_the_length_of_the_one_before(int first, int second)
    {
        var player = await SeedPlayerAsync("kept");
        foreach (var length in new[] { first, second, first, second })
        {
            var email = new string('e', length) + "@example.org";
            await Store.SetContactEmailAsync(player.PlayerId, email);
            Assert.Equal(email, (await Store.GetProfileAsync(Title, player.PlayerId))?.ContactEmail);
        }
    }
}
