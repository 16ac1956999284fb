/*
 * Drives the real play scene through pausing, resuming, leaving for the menu and muting, using
 * simulated keys, gamepad buttons, window focus and clicks. Play starts a seeded game, Tap gives
 * one input lasting exactly one step, and Snapshot turns the moving state into text so that two
 * games can be compared. The sound tests also follow the volume through three places: the slider,
 * the host's audible volume and the stored preferences. Input set between steps reaches the game
 * only on the next step, which is why nearly every action is followed by one.
 */
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Physics;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Play;

/// <summary>Pausing the real play scene.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// The fixed default seed makes two games from this method play alike, which the comparison of
    /// a paused and an unpaused game rests on. English is stored because the volume labels are
    /// compared as English text.
    /// </summary>
    private static TestGame Play(ulong seed = 7)
    {
        var game = new TestGame(random: new SeededRandomNumbers(seed)).Start(SceneNames.Game);
        game.Prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
        return game;
    }

    /// <summary>Everything that moves or counts in the play scene, to compare two games by.</summary>
    private static string Snapshot(TestGame game)
    {
        // Only active bodies count, listed in the host's object order, so a meteor missing, added
        // or moved in one game makes the texts differ.
        var bodies = game.Headless.Host.Objects
            .Where(o => o.Get<RigidBody>() is not null && o.ActiveInHierarchy)
            .Select(o => $"{o.Name}@{o.Transform.Position}");
        return string.Join(" | ", [game.Get<RichTextLabel>("txtScore").Text, game.Get<RichTextLabel>("Marcador").Text, .. bodies]);
    }

    /// <summary>
    /// Holds the input for one step and releases it without stepping again, so a tap costs one
    /// frame and the release is seen on the next. Any name other than focus, Start or B must be a
    /// Key member, or Enum.Parse throws.
    /// </summary>
    private static void Tap(TestGame game, string how)
    {
        var input = game.Headless.Host.Input;
        switch (how)
        {
            case "focus":
                input.HasWindowFocus = false;
                game.Step();
                input.HasWindowFocus = true;
                break;
            case "Start" or "B":
                var button = how == "Start" ? GamepadButton.Start : GamepadButton.B;
                input.SetGamepadButton(button, true);
                game.Step();
                input.SetGamepadButton(button, false);
                break;
            default:
                var key = Enum.Parse<Key>(how);
                input.SetKey(key, true);
                game.Step();
                input.SetKey(key, false);
                break;
        }
    }

    [Theory]
    [InlineData("Escape", "Escape")]
    [InlineData("P", "P")]
    [InlineData("Start", "B")]
    [InlineData("focus", "Start")]
    public void A_paused_game_stands_still_and_after_resuming_plays_on_exactly_as_one_never_paused(string pause, string resume)
    {
        // The pause and resume frames are frames of play too: the game that never pauses plays them.
        var paused = Play();
        var straight = Play();
        // By the end the straight game has taken 90 + 1 + 120 = 211 steps and the paused one 90 +
        // 1 + 200 + 1 + 120 = 412. The 201 extra steps must leave no trace in the snapshot.
        paused.Step(90);
        straight.Step(90);

        Tap(paused, pause);
        straight.Step();
        Assert.True(paused.Find("panelPausa").ActiveSelf);
        var atPause = Snapshot(paused);
        // In the focus case the window has its focus back during these steps, so this also shows
        // that regaining it does not resume the game.
        paused.Step(200);
        Assert.Equal(atPause, Snapshot(paused));

        Tap(paused, resume);
        Assert.False(paused.Find("panelPausa").ActiveSelf);
        paused.Step(120);
        straight.Step(120);

        Assert.Equal(Snapshot(straight), Snapshot(paused));
        // Both messages must appear once and in this order, so a second pause or resume in between
        // would fail here.
        Assert.Equal(["Game paused", "Game resumed"], paused.Headless.LogSink.Messages.Where(m => m.StartsWith("Game ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_resume_button_resumes_the_menu_button_leads_to_the_menu_and_a_hit_game_does_not_pause()
    {
        var game = Play();
        game.Step(10);
        Tap(game, "Escape");
        game.Get<Button>("btnResume").Click();
        game.Step();
        Assert.False(game.Headless.Host.Paused);

        Tap(game, "P");
        game.Get<Button>("btnPauseMenu").Click();
        game.Step();
        Assert.Equal(SceneNames.MenuInicio, game.Headless.Scene.Name);

        var over = Play();
        over.Step(10);
        // Writing the hit text is how a test ends a game; the step lets the game handle it before
        // Escape is tried.
        over.Get<TextLabel>("txtGameOver").Text = PlayStatus.Hit;
        over.Step();
        Tap(over, "Escape");
        Assert.False(over.Headless.Host.Paused);
        Assert.False(over.Find("panelPausa").ActiveSelf);
    }

    [Fact]
    public void The_volume_slider_is_heard_at_once_kept_when_the_panel_closes_and_the_M_key_mutes_across_games()
    {
        var game = Play();
        game.Step(5);
        Tap(game, "Escape");
        var slider = game.Get<Slider>("sliderVolume");
        Assert.Equal(1f, slider.Value);
        Assert.Equal("VOLUME 100%", game.Get<TextLabel>("txtVolume").Text);

        // Left moves the focused slider by a tenth, so two taps take it from 1 to 0.8. The step
        // after each tap gives the host a frame with the key up before the next press.
        game.Headless.Host.Focus(slider);
        Tap(game, "Left");
        game.Step();
        Tap(game, "Left");
        game.Step();
        Assert.Equal(0.8f, game.Headless.Host.AudibleVolume, 3);
        // Moving the slider changes only what is heard; the preference is written when the panel
        // closes, as 80 and not 0.8.
        Assert.False(game.Prefs.HasKey(PreferenceKeys.SoundVolume));
        Assert.Equal("VOLUME 80%", game.Get<TextLabel>("txtVolume").Text);

        Tap(game, "Escape");
        Assert.Equal(80, game.Prefs.GetInt(PreferenceKeys.SoundVolume));

        // The key stays down for two steps and the sound is still muted after them, so holding M
        // does not toggle twice. Muting leaves the master volume at 0.8 and silences only the
        // audible one.
        game.Headless.Host.Input.SetKey(Key.M, true);
        game.Step(2);
        Assert.Equal((true, 0f, 0.8f), (game.Headless.Host.Muted, game.Headless.Host.AudibleVolume, game.Headless.Host.MasterVolume));

        // A later run over the same preferences starts muted (as the game prepares itself), and M brings back the kept volume.
        var later = new TestGame(prefs: game.Prefs).Start(SceneNames.MenuInicio);
        new VumoGame().Prepare(later.Headless.Host.Context);
        Assert.Equal(0f, later.Headless.Host.AudibleVolume);
        Settings.SoundSettings.ToggleMute(later.Headless.Host.Context);
        Assert.Equal(0.8f, later.Headless.Host.AudibleVolume, 3);
    }

    [Fact]
    public void M_while_paused_moves_the_slider_to_nothing_and_back_to_the_kept_volume()
    {
        var game = Play();
        // The volume is stored after the scene has started but before the panel opens, and the
        // panel shows it.
        game.Prefs.SetInt(PreferenceKeys.SoundVolume, 70);
        game.Step(5);
        Tap(game, "Escape");
        var slider = game.Get<Slider>("sliderVolume");
        Assert.Equal("VOLUME 70%", game.Get<TextLabel>("txtVolume").Text);

        // The key itself works while paused.
        game.Headless.Host.Input.SetKey(Key.M, true);
        game.Step(2);
        game.Headless.Host.Input.SetKey(Key.M, false);
        game.Step(2);
        Assert.True(game.Headless.Host.Paused);
        Assert.Equal((0f, "SOUND OFF (M)"), (slider.Value, game.Get<TextLabel>("txtVolume").Text));

        // Toggles the setting directly instead of through the key; the step lets the open panel
        // move its slider to match.
        Settings.SoundSettings.ToggleMute(game.Headless.Host.Context);
        game.Step();
        Assert.Equal((0.7f, "VOLUME 70%"), (slider.Value, game.Get<TextLabel>("txtVolume").Text));

        // Closing the panel keeps the volume as it was: the slider's trip to nothing was the mute's.
        Settings.SoundSettings.ToggleMute(game.Headless.Host.Context);
        game.Step();
        Tap(game, "Escape");
        Assert.Equal(70, game.Prefs.GetInt(PreferenceKeys.SoundVolume));
        Assert.True(Settings.SoundSettings.IsMuted(game.Prefs));
    }

    [Fact]
    public void M_typed_into_a_field_is_a_letter_not_the_mute()
    {
        var game = new TestGame().Start(SceneNames.Register);
        game.Step();
        // The register scene starts with a field focused, without which the typed letter would
        // have nowhere to go.
        Assert.IsType<InputField>(game.Headless.Host.FocusedWidget);

        game.Headless.Host.Input.SetKey(Key.M, true);
        game.Headless.Host.Input.Type("m");
        game.Step(2);

        Assert.Equal(1f, game.Headless.Host.AudibleVolume);
        Assert.Equal("m", ((InputField)game.Headless.Host.FocusedWidget!).Text);
    }
}
