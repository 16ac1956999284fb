/*
 * Covers the lock on the profile screen: what shows before the password is typed, which entries
 * open it, and what a language switch or an older saved password does to it. Most tests open the
 * game on a prepared account, type into the password entry, press the button and read which panels
 * show. PassPanel and ProfileDataPanel stand for the two states, and exactly one of them is
 * expected to show. The check compares with the password stored on the device, so the opening test
 * expects no backend call.
 */
using Vumo.Engine.UI;
using Vumo.Game.Online;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Profile;

/// <summary>The profile screen's password gate, through the real scene and engine.</summary>
public sealed class ProfileGateTests
{
    /// <summary>
    /// The info line the scene holds before a language text replaces it. With an unknown code it
    /// has to survive both a right and a wrong password, as the "xx" rows of Attempts expect.
    /// </summary>
    private const string AuthoredInfo = "Insert your password to change your name";

    /// <summary>Language code (null: none), info line, then the password, name and e-mail placeholders.</summary>
    public static TheoryData<string?, string, string, string, string> StartTexts => new()
    {
        { "Eng", "Insert your password to change your name", "Enter your password", "Enter a new name", "Enter a new mail" },
        { "Spa", "Introduce tu contraseña para cambiar tu nombre o email.", "Introduce tu contraseña", "Introduce un nombre", "Introduce un email" },
        { "eng", AuthoredInfo, "Enter your password", "Enter a new name", "Enter a new mail" }, // neither code: the authored texts stay
        { null, AuthoredInfo, "Enter your password", "Enter a new name", "Enter a new mail" },
    };

    [Theory]
    [MemberData(nameof(StartTexts))]
    public void The_screen_opens_locked_on_the_saved_data_in_the_players_language(string? language, string info, string passHint, string nameHint, string mailHint)
    {
        var profile = ProfileGame.Open(language);

        Assert.True(profile.Shows("PassPanel"));
        Assert.False(profile.Shows("ProfileDataPanel"));
        Assert.False(profile.Shows("GOtxtmail"));
        Assert.Equal("ana", profile.Text("txtName"));
        Assert.Equal("5120", profile.Text("txtHighScore"));
        Assert.Equal("ana@old.es", profile.Text("txtMail"));
        Assert.Equal(info, profile.Text("txtprofileInfo"));
        // Read in the order password, name, e-mail, which is the order of the last three columns
        // of StartTexts.
        Assert.Equal([passHint, nameHint, mailHint], new[] { "GOInputPass", "GOInputName", "GOInputMail" }.Select(f => profile.Field(f).Placeholder));
        // The saved name and e-mail appear in labels only; the entries start empty and show their
        // placeholders.
        Assert.All(new[] { "GOInputPass", "GOInputName", "GOInputMail" }, f => Assert.Equal("", profile.Field(f).Text));
        Assert.Empty(profile.Backend.Calls); // the gate is local
    }

    /// <summary>
    /// A null score means the key is not written at all, and the label must then read 0 and not
    /// stay blank.
    /// </summary>
    [Theory]
    [InlineData(null, "", "0")]
    [InlineData(1234567, "de-DE", "1234567")] // plain digits, whatever the device's number format
    [InlineData(-5, "", "-5")]
    public void The_high_score_shows_as_plain_digits_and_zero_when_none_is_saved(int? saved, string culture, string shown)
    {
        // The culture is set before the game opens because the label is filled while the screen
        // starts. Under de-DE a grouped number would read 1.234.567, so the expected 1234567 shows
        // that no grouping is applied.
        using var _ = new CultureScope(culture);
        var profile = ProfileGame.Open(highScore: saved);
        Assert.Equal(shown, profile.Text("txtHighScore"));
    }

    /// <summary>Saved password (null: none), what is typed, language, whether the gate opens, the info line after.</summary>
    public static TheoryData<string?, string, string, bool, string> Attempts => new()
    {
        { ProfileGame.Password, ProfileGame.Password, "Eng", true, "You can change your name and email address." },
        { ProfileGame.Password, ProfileGame.Password, "Spa", true, "Puedes cambiar tu nombre y dirección de email." },
        { "contraseña", "contraseña", "Spa", true, "Puedes cambiar tu nombre y dirección de email." },
        { ProfileGame.Password, ProfileGame.Password, "xx", true, AuthoredInfo },
        { ProfileGame.Password, ProfileGame.Password.ToUpperInvariant(), "Eng", false, "Incorrect password" },
        { ProfileGame.Password, " " + ProfileGame.Password, "Eng", false, "Incorrect password" },
        { ProfileGame.Password, ProfileGame.Password + " ", "Spa", false, "Contraseña incorrecta" },
        { ProfileGame.Password, ProfileGame.Password[..^1], "Spa", false, "Contraseña incorrecta" },
        { ProfileGame.Password, "", "Eng", false, "Incorrect password" },
        { "contraseña", "contrasena", "Eng", false, "Incorrect password" },
        { ProfileGame.Password, "wrong", "xx", false, AuthoredInfo },
        { null, "", "Eng", false, "Incorrect password" }, // nothing saved: nothing opens the gate
        { null, "anything", "Spa", false, "Contraseña incorrecta" },
    };

    /// <summary>
    /// The near misses rule out trimming, case folding and accent folding. For example, the [..^1]
    /// row types "Open Sesame " without its final 7 and must be refused, and "contrasena" must not
    /// match "contraseña".
    /// </summary>
    [Theory]
    [MemberData(nameof(Attempts))]
    public void Only_the_exact_saved_password_opens_the_gate(string? saved, string typed, string language, bool opens, string info)
    {
        var profile = ProfileGame.Open(language, saved);

        profile.Enter("GOInputPass", typed, "btnValidarPass");

        // The data panel and the e-mail label follow the result together, and the password panel
        // does the opposite, so a half-open screen fails here.
        Assert.Equal(opens, profile.Shows("ProfileDataPanel"));
        Assert.Equal(opens, profile.Shows("GOtxtmail"));
        Assert.Equal(!opens, profile.Shows("PassPanel"));
        Assert.Equal(info, profile.Text("txtprofileInfo"));
        Assert.Equal(opens ? typed : "", profile.Field("GOInputPass").Text); // a wrong entry is emptied for the next try
    }

    [Fact]
    public void A_wrong_password_can_be_followed_at_once_by_the_right_one()
    {
        var profile = ProfileGame.Open();

        profile.Enter("GOInputPass", "guess", "btnValidarPass");
        // Two wrong entries in a row: neither locks the gate nor delays the right one that
        // follows, and the test does not step the game in between.
        profile.Enter("GOInputPass", "guess again", "btnValidarPass");
        Assert.Equal("Incorrect password", profile.Text("txtprofileInfo"));
        Assert.False(profile.Shows("ProfileDataPanel"));

        profile.Unlock();
        Assert.True(profile.Shows("ProfileDataPanel"));
        Assert.Equal("You can change your name and email address.", profile.Text("txtprofileInfo"));
    }

    [Fact]
    public void Enter_in_the_password_entry_checks_it_like_the_button()
    {
        var profile = ProfileGame.Open();
        profile.Field("GOInputPass").Text = ProfileGame.Password;
        // Raises the entry's submit event without touching the button, so both ways in must lead
        // to the same check.
        profile.Field("GOInputPass").OnSubmit.Invoke();
        Assert.True(profile.Shows("ProfileDataPanel"));
    }

    [Fact]
    public void A_password_left_by_an_earlier_version_still_opens_the_gate()
    {
        // Built by hand because ProfileGame.Open writes the password to the credential store,
        // while this case needs it in plain preferences under MasterPass.
        var game = new TestGame();
        game.Prefs.SetString(PreferenceKeys.Language, "Eng");
        game.Prefs.SetString(PreferenceKeys.MasterPass, "old plain");
        game.Start(Vumo.Game.Navigation.SceneNames.Profile);
        game.Step();

        game.Get<InputField>("GOInputPass").Text = "old plain";
        game.Headless.Press("btnValidarPass");

        Assert.True(game.Find("ProfileDataPanel").ActiveInHierarchy);
        // By now the password must also be in the credential store under the same key, so it has
        // been carried over and not merely accepted once.
        Assert.Equal("old plain", game.Credentials.Read(PreferenceKeys.MasterPass));
    }

    [Fact]
    public void The_language_toggle_reloads_the_screen_open_and_in_the_other_language()
    {
        var profile = ProfileGame.Open("Eng");
        profile.Unlock();
        Assert.Equal("PROFILE", profile.Text("txtProfileTitle"));
        // Kept to compare by reference later: a different scene object proves that the screen was
        // loaded again and not just relabelled.
        var before = profile.Host.Scene;

        profile.Host.Press("BtnSpa");
        profile.Game.Step();

        // The player had opened it: no second password, and the password is in no entry.
        Assert.NotSame(before, profile.Host.Scene);
        Assert.False(profile.Shows("PassPanel"));
        Assert.True(profile.Shows("ProfileDataPanel"));
        Assert.True(profile.Shows("GOtxtmail"));
        Assert.Equal("", profile.Field("GOInputPass").Text);
        Assert.Equal("PERFIL", profile.Text("txtProfileTitle"));
        Assert.Equal("Puedes cambiar tu nombre y dirección de email.", profile.Text("txtprofileInfo"));
        Assert.Equal("Introduce un nombre", profile.Field("GOInputName").Placeholder);
    }

    [Fact]
    public void The_saved_password_reaches_no_log_line_label_or_other_field()
    {
        var profile = ProfileGame.Open();
        // A wrong password, the right one, a failed name change and a successful e-mail change, so
        // that log lines and texts from all four paths exist before the search below.
        profile.Enter("GOInputPass", "not it", "btnValidarPass");
        profile.Unlock();
        profile.Enter("GOInputName", "bea", "btnCheckName");
        profile.Backend.CallsTo("UpdateDisplayName")[0].Fail();
        profile.Enter("GOInputMail", "bea@new.es", "btnCheckMail");
        profile.Backend.CallsTo("AddOrUpdateContactEmail")[0].Succeed(new Vumo.Game.Services.Backend.AddOrUpdateContactEmailResult());
        profile.Game.Step();

        // Searches the messages of all levels, since a leak at a low level would still be a leak.
        Assert.DoesNotContain(profile.Host.LogSink.Messages, m => m.Contains(ProfileGame.Password, StringComparison.Ordinal));
        foreach (var widget in profile.Host.Host.Widgets)
        {
            var shown = widget switch
            {
                TextLabel label => label.Text,
                Button button => button.Label,
                InputField field when field.Owner.Name != "GOInputPass" => field.Text + field.Placeholder,
                InputField field => field.DisplayText + field.Placeholder, // masked: dots only
                _ => "",
            };
            Assert.DoesNotContain(ProfileGame.Password, shown, StringComparison.Ordinal);
        }

        // The password belongs in the credential store alone; a copy in the preferences would be
        // readable as plain text.
        Assert.False(profile.Game.Prefs.HasKey(PreferenceKeys.MasterPass));
    }
}
