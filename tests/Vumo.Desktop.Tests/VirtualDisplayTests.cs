/*
 * Checks how the range of display numbers is parsed, and that the lock and socket files of a
 * display disappear with the game that used it. The two clean-up tests start a real game, note the
 * paths while it is still undisposed, and look for the files after disposal. One ends the game by
 * disposing it, the other lets it exit first.
 */
using Vumo.Desktop.Tests.Fixture;

namespace Vumo.Desktop.Tests;

/// <summary>The tests' own X servers: kept in their range and gone without a trace when a test ends.</summary>
[Collection(DesktopCollection.Name)]
public sealed class VirtualDisplayTests
{
    /// <summary>
    /// Spaces around the numbers are accepted and a range may hold a single display, as 7 to 7
    /// does; empty or null text gives no range instead of an error.
    /// </summary>
    [Theory]
    [InlineData("300-399", 300, 399)]
    [InlineData(" 7 - 7 ", 7, 7)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void A_display_range_reads_from_and_to(string? text, int? from, int? to)
        => Assert.Equal(from is null ? null : (from.Value, to!.Value), VirtualDisplay.ParseRange(text));

    /// <summary>
    /// A lone number, a reversed range, letters, a negative start and an end of 70000 must each
    /// throw, with the variable's name in the message.
    /// </summary>
    [Theory]
    [InlineData("300")]
    [InlineData("399-300")]
    [InlineData("a-b")]
    [InlineData("-5-10")]
    [InlineData("100-70000")]
    public void A_malformed_display_range_is_refused_naming_the_variable(string text)
        => Assert.Contains(VirtualDisplay.RangeVariable, Assert.Throws<FormatException>(() => VirtualDisplay.ParseRange(text)).Message);

    [Fact]
    public void A_game_killed_at_the_end_of_its_test_leaves_no_lock_or_socket_of_its_display()
    {
        // Declared outside the using block because the files are checked after it has disposed the
        // game.
        string lockPath, socketPath;
        using (var game = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_EXIT_AFTER"] = "60" }))
        {
            Assert.True(game.WaitForLog("First frame drawn", TimeSpan.FromSeconds(90)), game.StandardError);
            lockPath = game.Display.LockPath;
            socketPath = game.Display.SocketPath;
            // Without seeing both files now, their absence later would prove nothing.
            Assert.True(File.Exists(lockPath) && File.Exists(socketPath), "the display runs with its lock and socket");
        }

        // Disposed while the program still runs: the program is killed, the server is stopped and
        // has removed what marks a display as taken.
        Assert.False(File.Exists(lockPath), $"{lockPath} stayed behind");
        Assert.False(File.Exists(socketPath), $"{socketPath} stayed behind");
    }

    [Fact]
    public void A_game_that_quits_by_itself_leaves_no_lock_of_its_display()
    {
        string lockPath;
        using (var game = DesktopGame.Start(new Dictionary<string, string> { ["VUMO_EXIT_AFTER"] = "1" }))
        {
            // Waiting for exit code 0 makes sure the program ended by itself before disposal
            // begins.
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
            lockPath = game.Display.LockPath;
        }

        Assert.False(File.Exists(lockPath), $"{lockPath} stayed behind");
    }
}
