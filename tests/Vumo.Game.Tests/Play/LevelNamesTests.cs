/*
 * Checks that the level names follow the stored language while the play rules keep their own
 * labels and fingerprint. PlayIn writes the language preference, starts the play scene and steps
 * it. The tests then set the meteor field's counter, step again and read the labels. Two further
 * tests compare the name table and the fingerprint directly, with no game running.
 */
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Play;
using Vumo.Game.Replays;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Play;

/// <summary>A Spanish player reads the level names in Spanish; the rules and English players keep theirs.</summary>
public sealed class LevelNamesTests
{
    [Theory]
    [InlineData(LanguageCodes.Spanish, 3f, "NIVEL: ABURRIDO")]
    [InlineData(LanguageCodes.Spanish, 225f, "NIVEL: INCREÍBLE")]
    [InlineData(LanguageCodes.Spanish, 400f, "NIVEL: ¿¡PERO QUÉ!?!!")]
    [InlineData(LanguageCodes.English, 3f, "LEVEL: BORING")]
    [InlineData(LanguageCodes.English, 225f, "LEVEL: UNBELIEVABLE")]
    [InlineData("", 225f, "LEVEL: UNBELIEVABLE")] // a code that is neither: the rules' own label
    public void The_level_label_speaks_the_players_language(string code, float seconds, string expected)
    {
        var game = PlayIn(code);
        // The level follows from this counter, so setting it reaches a level without playing up to
        // it.
        game.Get<generadorMeteoritos>("MeteorField").contador = seconds;
        game.Step();

        Assert.Equal(expected, game.Get<RichTextLabel>("txtLevel").Text);
    }

    [Fact]
    public void Every_level_has_a_spanish_name_of_its_own_and_the_english_ones_are_the_rules_labels()
    {
        // Compares whole sequences, so both tables need the same rows in the same order.
        Assert.Equal(LevelTable.Rows.Select(r => r.Label), LevelNames.Rows.Select(n => n.Eng));
        Assert.All(LevelNames.Rows, n => Assert.StartsWith("NIVEL: ", n.Spa, StringComparison.Ordinal));
        Assert.Equal(LevelNames.Rows.Count, LevelNames.Rows.Select(n => n.Spa).Distinct().Count());
    }

    [Fact]
    public void The_spanish_names_leave_the_play_rules_fingerprint_as_it_was()
        => Assert.Equal(0x337F650E9BFF5D20UL, PlayRules.Fingerprint);

    [Fact]
    public void A_spanish_game_over_panel_names_the_spanish_level_reached()
    {
        var game = PlayIn(LanguageCodes.Spanish);
        // At 45 the level is the novice one; the step lets the game take it up before the hit ends
        // play.
        game.Get<generadorMeteoritos>("MeteorField").contador = 45f;
        game.Step();
        // The full name is needed because a bare Game here means the namespace Vumo.Game.
        game.Get<Vumo.Game.Play.Game>("GameController").txtGameOver.Text = PlayStatus.Hit;
        game.Step(3);

        Assert.Equal("NIVEL: NOVATO", game.Get<TextLabel>("txtLevelReached").Text);
    }

    private static TestGame PlayIn(string code)
    {
        var game = new TestGame();
        // Stored before the scene starts, so the language is there from its first frame.
        game.Prefs.SetString(PreferenceKeys.Language, code);
        game.Start(SceneNames.Game);
        game.Step(2);
        return game;
    }
}
