using Vumo.Desktop.Tests.Fixture;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Desktop.Tests;

/// <summary>
/// The profile's account actions in the real window on the embedded backend: a registered
/// player opens his profile, saves a copy of his data, finds it in the data folder, and erases
/// his account.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ProfileAccountDesktopTests
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_player_saves_a_copy_of_his_data_in_the_data_folder_and_then_erases_his_account()
    {
        using var game = DesktopGame.Start();
        SavesACopyAndErases(game);
    }

    /// <summary>
    /// The whole account round on the embedded backend, in whichever build <paramref name="game"/>
    /// runs: registered, a copy of the data saved, the account erased (every part of the store a
    /// player's account touches: its writes, the reads of the copy, the erasure).
    /// </summary>
    internal static void SavesACopyAndErases(DesktopGame game)
    {
        PointerRegistration.Register(game, "DataOwner", "owner@example.com", "secret77");
        game.Click(Rect(SceneNames.Register, "btnMenuNow"));
        Assert.True(game.WaitForScene(SceneNames.MenuInicio, Short, count: 2), game.ReadLog());
        // The menu of a logged-in player (its DAILY row moves the buttons below PLAY).
        var account = new Dictionary<string, string> { ["MasterEmail"] = "owner@example.com", ["ContactUser"] = "DataOwner" };
        game.Click(HeadlessScenes.LoggedInMenuRect("btnProfileEng", "Eng", account));
        Assert.True(game.WaitForScene(SceneNames.Profile, Short), game.ReadLog());
        game.Click(Rect(SceneNames.Profile, "GOInputPass"));
        game.Type("secret77", delayMs: 12);
        game.Click(Rect(SceneNames.Profile, "btnValidarPass"));

        game.Click(Rect(SceneNames.Profile, "btnExport"));
        Assert.True(game.WaitForLog("The player's data is saved in", Short), game.ReadLog());
        var saved = Assert.Single(Directory.GetFiles(game.DataDirectory, "vumo-player-data-*.json"));
        var copy = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(saved))!;
        Assert.Equal(("DataOwner", "owner@example.com"), ((string?)copy["player"]!["username"], (string?)copy["player"]!["email"]));
        Assert.Contains(saved, game.ReadLog(), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(saved));
        }

        game.Screenshot("profile-export");

        game.Click(Rect(SceneNames.Profile, "btnDelete"));
        game.Click(Rect(SceneNames.Profile, "inputAccountPass"));
        game.Type("secret77", delayMs: 12);
        game.Click(Rect(SceneNames.Profile, "btnAccountConfirm"));
        game.Screenshot("profile-delete");
        game.Click(Rect(SceneNames.Profile, "btnAccountConfirm"));
        Assert.True(game.WaitFor(() => !File.ReadAllText(Path.Combine(game.DataDirectory, "preferences.json")).Contains("MasterEmail", StringComparison.Ordinal), Short), game.ReadLog());
        Assert.DoesNotContain("[ERROR]", game.ReadLog());
    }

    private static RectF Rect(string scene, string widget, string? language = "Eng") => HeadlessScenes.WidgetRect(scene, widget, language);
}
