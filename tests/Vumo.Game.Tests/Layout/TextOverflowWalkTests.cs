/*
 * Drives the headless game through its screens, once per language, and collects each text that
 * spills out of its box or lies under a button or field drawn later. The scenario methods open a
 * game through the nested Walk, press buttons, answer the fake backend's pending calls and check
 * the screen after each state change. A backend answer or a changed value needs a Step before the
 * check, because the widgets are updated as frames run. Walk holds the language and one list of
 * problems shared by all scenarios, and the test asserts at the end that this list is empty.
 */
using System.Reflection;
using Vumo.Engine.UI;
using Vumo.Engine.UI.Text;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Profile;
using Vumo.Game.Online.Registration;
using Vumo.Game.Services.Backend;
using Vumo.Game.Play;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Tests.Navigation;
using GameBehaviour = Vumo.Game.Play.Game;

namespace Vumo.Game.Tests.Layout;

/// <summary>
/// Every screen, in each language, through the states a player meets, with the longest texts a
/// player can bring (names of 25 wide capitals, ranking values of ten digits): no shown text may
/// leave its box. Text is measured with the widths of the font the desktop draws with.
/// </summary>
public class TextOverflowWalkTests
{
    /// <summary>A name as wide as the service allows: 25 of the widest capital.</summary>
    private const string WidestName = "WWWWWWWWWWWWWWWWWWWWWWWWW";

    /// <summary>
    /// Open stores it as the account's address, and the registration walk types it into both e-mail
    /// fields.
    /// </summary>
    private const string LongMail = "maximiliano.fernandez.rodriguez@example.com";

    /// <summary>
    /// Each code becomes a test case of its own, so a failure in one language does not hide the
    /// result of the other.
    /// </summary>
    public static TheoryData<string> Languages => [LanguageCodes.English, LanguageCodes.Spanish];

    /// <summary>
    /// Overflows are gathered instead of asserted on the spot, so one run reports them all. The
    /// asserts inside the scenarios have another job: they stop the test when the game did not
    /// reach the state about to be measured.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void No_text_overflows_its_box_on_any_screen(string code)
    {
        var walk = new Walk(code);

        // No language is stored here, because a stored one sends the game straight on to the menu
        // and the chooser would not be measured.
        walk.Visit(SceneNames.Idioma, "chooser", withLanguage: false);

        walk.Visit(SceneNames.MenuInicio, "menu, guest");
        var menu = walk.Open(SceneNames.MenuInicio, account: true);
        // Single throws unless exactly one login was requested. The login must succeed and a frame
        // must pass before the statistics request exists to be answered.
        menu.Backend.CallsTo("LoginWithEmail").Single().Succeed(new LoginResult("p1"));
        menu.Step();
        menu.Backend.CallsTo("GetPlayerStatistics").Single().Succeed(new GetPlayerStatisticsResult([]));
        menu.Step(2);
        walk.Check(menu, "menu, greeting the widest name");
        menu.Headless.Press("btnExit");
        walk.Check(menu, "menu, asking before quitting");
        var offline = walk.Open(SceneNames.MenuInicio, account: true);
        offline.Backend.CallsTo("LoginWithEmail").Single().Fail(0, "network_error");
        offline.Step(2);
        // Proves the offline state was reached; otherwise the check below could pass on an
        // ordinary menu.
        Assert.True(offline.Find("btnRetry").ActiveInHierarchy);
        walk.Check(offline, "menu, offline");

        WalkRegistration(walk);
        WalkProfile(walk);
        WalkPlay(walk);
        WalkRanking(walk);
        walk.Visit(SceneNames.Pantalla, "demo");

        // The joined list is the failure message, one problem to a line, each with its language
        // and screen state.
        Assert.True(walk.Problems.Count == 0, string.Join("\n", walk.Problems));
    }

    /// <summary>
    /// Runs on one game from first step to last, so the order matters. The last entry of each input
    /// list is what stays in the fields, and it has to be accepted for the final registration to be
    /// sent.
    /// </summary>
    private static void WalkRegistration(Walk walk)
    {
        var game = walk.Open(SceneNames.Register);
        walk.Check(game, "register, name step");
        game.Headless.Press("btnOpenSignIn");
        walk.Check(game, "sign in");
        walk.CheckEvery(game, "txtSignInInfo", typeof(SignInMessages));
        game.Headless.Press("btnSignInBack");
        var name = game.Get<InputField>("GORegisterName");
        foreach (var typed in new[] { "", "Al", "   ", WidestName })
        {
            name.Text = typed;
            game.Headless.Press("btnCheckName");
            walk.Check(game, $"register, name \"{typed}\"");
        }

        // In turn: two addresses that differ, two empty ones, two that match but lack an @, and a
        // long matching pair that lets the walk go on.
        foreach (var (one, two) in new[] { ("a@b", "x@b"), ("", ""), ("ab", "ab"), (LongMail, LongMail) })
        {
            (game.Get<InputField>("GORegisterMail01").Text, game.Get<InputField>("GORegisterMail02").Text) = (one, two);
            game.Headless.Press("btnCheckMail");
            walk.Check(game, $"register, e-mails \"{one}\" \"{two}\"");
        }

        // A matching pair of three characters, a pair that differs in the last character, then a
        // matching pair of seven.
        foreach (var (one, two) in new[] { ("abc", "abc"), ("secret1", "secret2"), ("secret1", "secret1") })
        {
            (game.Get<InputField>("GORegisterPass01").Text, game.Get<InputField>("GORegisterPass02").Text) = (one, two);
            game.Headless.Press("btnCheckPass");
            walk.Check(game, "register, passwords");
        }

        walk.CheckEvery(game, "RegisterInfo", typeof(RegisterMessages));
        game.Headless.Press("btnRegisterOK");
        // Confirming first tries to log in with the typed data. The refusal, once a frame has run,
        // leads to the RegisterUser call answered next, so the two answers cannot be swapped.
        game.Backend.CallsTo("LoginWithEmail").Single().Fail(401, "invalid_credentials");
        game.Step();
        game.Backend.CallsTo("RegisterUser").Single().Succeed(new RegisterUserResult("p1", WidestName));
        game.Step();
        walk.Check(game, "register, registered");
    }

    private static void WalkProfile(Walk walk)
    {
        var game = walk.Open(SceneNames.Profile, account: true);
        walk.Check(game, "profile, locked");
        game.Get<InputField>("GOInputPass").Text = "wrong";
        game.Headless.Press("btnValidarPass");
        walk.Check(game, "profile, wrong password");
        // The same constant that Open saved as the account's password, so this attempt unlocks the
        // profile where "wrong" did not.
        game.Get<InputField>("GOInputPass").Text = Walk.Password;
        game.Headless.Press("btnValidarPass");
        walk.Check(game, "profile, open");
        walk.CheckEvery(game, "txtprofileInfo", typeof(ProfileMessages));
        game.Headless.Press("btnPassword");
        walk.Check(game, "profile, new password");
        // Closes the password step before deletion is opened. Deletion is shown but not confirmed,
        // so the screen stays open for the account messages.
        game.Headless.Press("btnAccountCancel");
        game.Headless.Press("btnDelete");
        walk.Check(game, "profile, deletion");
        walk.CheckEvery(game, "txtprofileInfo", typeof(AccountMessages));
    }

    private static void WalkPlay(Walk walk)
    {
        // A guest and a logged-in player are walked separately because their game-over screens
        // differ: the account also sends its result to the backend.
        foreach (var account in new[] { false, true })
        {
            var game = walk.Open(SceneNames.Game, account, loggedIn: account);
            walk.Check(game, "play");
            var pause = game.Get<PauseMenu>(nameof(PauseMenu));
            pause.Pause();
            game.Step();
            walk.Check(game, "play, paused");
            pause.Resume();
            game.Step();
            // The callback is empty because the walk answers Stay below and wants just the prompt
            // on screen.
            game.Get<LeaveGameGuard>(LeaveGameGuard.ObjectName).AskBeforeLeaving(() => { });
            game.Step();
            walk.Check(game, "play, asked before leaving");
            game.Get<ConfirmPrompt>(Vumo.Game.Scenes.ConfirmPromptPart.ObjectName).Stay();
            game.Step();
            // Every level's name, each in the walk's language.
            foreach (var row in LevelTable.Rows)
            {
                // Picks a value inside the row's range: bounds 10 and 20 would give 15. A row with
                // an infinite upper bound takes its lower bound plus one, since a midpoint would
                // be infinite too.
                game.Get<generadorMeteoritos>("MeteorField").contador = float.IsInfinity(row.Upper) ? row.Lower + 1f : (row.Lower + row.Upper) / 2f;
                game.Step();
                walk.Check(game, $"play, {game.Get<Vumo.Engine.UI.RichTextLabel>("txtLevel").Text}");
            }

            var score = game.Get<GameBehaviour>("GameController");
            score.floatScore = 2_000_000f; // 23 days: more digits than anyone will see
            // At this size neighbouring floats are 1/128 apart, so the literal is held as 100000.
            game.Get<generadorMeteoritos>("MeteorField").contador = 99_999.9999f;
            game.Step();
            // Writing the hit text into this label is how the walk ends the run; the 40 frames let
            // the game-over screen come up.
            score.txtGameOver.Text = PlayStatus.Hit;
            game.Step(40);
            if (account)
            {
                game.Backend.CallsTo("ExecuteServerFunction").Single().Fail(0, "network_error");
                game.Step(2);
                Assert.True(game.Find("txtNotSaved").ActiveInHierarchy); // the walk sees the line it means to check
            }

            walk.Check(game, account ? "game over, a new best not saved" : "game over, guest");
        }
    }

    private static void WalkRanking(Walk walk)
    {
        var game = walk.Open(SceneNames.Leaderboard, account: true, loggedIn: true);
        walk.Check(game, "ranking, before its answer");
        // Ten rows with the widest name and the largest int make each column as full as it can
        // get.
        var rows = Enumerable.Range(1, 10).Select(i => new LeaderboardEntry(i, WidestName, int.MaxValue)).ToList();
        game.Backend.CallsTo("GetLeaderboard")[0].Succeed(new GetLeaderboardResult(rows));
        var own = new LeaderboardEntry(999_999, WidestName, int.MaxValue);
        game.Backend.CallsTo("GetLeaderboardAroundPlayer")[0].Succeed(new GetLeaderboardAroundPlayerResult(own, [own]));
        game.Step(2);
        // The entry's position 999,999 is shown as 1000000, one higher, which gives the place
        // label seven digits. It also proves the answers have reached the screen.
        Assert.Equal("1000000", game.Get<TextLabel>("txtplaceMe").Text);
        walk.Check(game, "ranking, ten of the widest rows and the player's own far below");
        game.Headless.Press("btnDailySwitch");
        // The switch sends a second pair of requests. CallsTo keeps the earlier ones in its list,
        // so the new ones are at index 1.
        game.Backend.CallsTo("GetLeaderboard")[1].Succeed(new GetLeaderboardResult(rows));
        game.Backend.CallsTo("GetLeaderboardAroundPlayer")[1].Succeed(new GetLeaderboardAroundPlayerResult(own, [own]));
        game.Step(2);
        Assert.True(game.Find("txtDailyCountdown").ActiveInHierarchy);
        walk.Check(game, "ranking, today's challenge");

        foreach (var loggedIn in new[] { true, false })
        {
            var failed = walk.Open(SceneNames.Leaderboard, account: loggedIn, loggedIn: loggedIn);
            failed.Backend.CallsTo("GetLeaderboard")[0].Fail(0, "network_error");
            failed.Step(2);
            // An empty label would fit any box, so the error text must be there before it is
            // measured.
            Assert.NotEmpty(failed.Get<TextLabel>("txtRankingInfo").Text);
            walk.Check(failed, loggedIn ? "ranking, unreadable" : "ranking, unreadable without a login");
        }
    }

    private sealed class Walk(string code)
    {
        /// <summary>
        /// Shared with WalkProfile, which has to type exactly what Open saved.
        /// </summary>
        public const string Password = "saved-secret-7";

        public List<string> Problems { get; } = [];

        /// <summary>
        /// Starts a fresh game per call, so no state leaks between scenarios. The account flag
        /// fills the stored identity and the loggedIn flag sets the backend's session; they are
        /// separate so that the menu can be opened with an account that still has to log in. All of
        /// it must be written before Start, as the scene reads it while starting.
        /// </summary>
        public TestGame Open(string scene, bool account = false, bool withLanguage = true, bool loggedIn = false)
        {
            var game = new TestGame();
            game.Backend.LoggedIn = loggedIn;
            if (withLanguage)
            {
                game.Prefs.SetString(PreferenceKeys.Language, code);
            }

            if (account)
            {
                game.Prefs.SetString(PreferenceKeys.MasterEmail, LongMail);
                game.Prefs.SetString(PreferenceKeys.ContactEmail, LongMail);
                game.Prefs.SetString(PreferenceKeys.MasterUser, WidestName);
                game.Prefs.SetString(PreferenceKeys.ContactUser, WidestName);
                // Ten digits wide, yet it must stay below what the run in WalkPlay scores, because
                // that walk checks a new best.
                game.Prefs.SetInt(PreferenceKeys.PlayerHighScore, 1_999_999_999);
                SavedPassword.Write(game.Credentials, Password);
            }

            game.Start(scene);
            game.Step(2);
            return game;
        }

        public void Visit(string scene, string where, bool withLanguage = true) => Check(Open(scene, withLanguage: withLanguage), where);

        /// <summary>Every shown widget of the screen as it stands: its text fits its box, and no button or field drawn later covers a label's text.</summary>
        public void Check(TestGame game, string where)
        {
            // The list is in drawing order, which the cover test below relies on.
            var shown = game.Headless.Host.Widgets.Where(w => w.Visible).ToList();
            for (var i = 0; i < shown.Count; i++)
            {
                var widget = shown[i];
                // A null result means the text fits.
                if (TextFit.Problem(widget, GlyphAdvanceTable.UiFont) is { } problem)
                {
                    Problems.Add($"[{code}] {where}: {widget.Owner.Name}: {problem}");
                }

                if (widget is TextLabel { Text.Length: > 0 } label)
                {
                    var ink = Ink(label);
                    // Looks just at widgets after this one, so a button drawn beneath a label is
                    // no problem. The drawn text is compared, not the label's box, because an
                    // empty part of the box may lie under a button harmlessly.
                    foreach (var cover in shown.Skip(i + 1).Where(w => w is Button or InputField && Overlap(ink, w.Rect)))
                    {
                        Problems.Add($"[{code}] {where}: {label.Owner.Name}'s text \"{label.Text}\" runs under {cover.Owner.Name}");
                    }
                }
            }
        }

        // Where a label's text is drawn: its lines aligned in the box, the block centred (or from the top when taller).
        private static RectF Ink(TextLabel label)
        {
            var layout = new TextLayout();
            TextFit.BuildFitting(layout, label, GlyphAdvanceTable.UiFont);
            var box = label.Rect;
            // For a box at X 100 that is 200 wide and a text 80 wide, the left edge is 100, 220 or
            // 160 for left, right and centre.
            var left = label.Align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - layout.Width,
                _ => box.X + ((box.Width - layout.Width) / 2f),
            };
            // A box 40 high with 30 of text starts the text 5 down; with 50 of text the offset
            // would be -5 and is held at 0.
            var top = box.Y + MathF.Max(0f, (box.Height - layout.Height) / 2f);
            return new RectF(left, top, layout.Width, layout.Height);
        }

        /// <summary>
        /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
        /// </summary>
        private static bool Overlap(RectF a, RectF b)
            => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

        /// <summary>Every message of <paramref name="messages"/> (its static texts) in the label's box.</summary>
        public void CheckEvery(TestGame game, string labelName, Type messages)
        {
            var label = game.Get<TextLabel>(labelName);
            var saved = label.Text;
            // Finds the messages by reflection, so a new public static Bilingual field is covered
            // without touching this test. Fields of other types are skipped.
            foreach (var field in messages.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(Bilingual)))
            {
                // Set directly with no frame in between, so the game cannot replace the text
                // before it is measured.
                label.Text = ((Bilingual)field.GetValue(null)!).In(code)!;
                if (TextFit.Problem(label, GlyphAdvanceTable.UiFont) is { } problem)
                {
                    Problems.Add($"[{code}] {labelName} saying {messages.Name}.{field.Name}: {problem}");
                }
            }

            // Puts the screen's own text back, since callers go on using the same game.
            label.Text = saved;
        }
    }
}
