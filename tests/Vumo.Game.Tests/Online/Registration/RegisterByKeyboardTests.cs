/*
 * Drives the registration form with key presses and typed text, then checks where the focus is and
 * which requests reach the fake backend. The form goes from the name to the two e-mails, the two
 * passwords and last the register button: Tab moves within a pair and Enter confirms the step.
 * TapKey and TypeText step the frames their input needs, so an assertion right after them sees its
 * effect.
 */
using Vumo.Engine.Input;
using Vumo.Engine.UI;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Tests.Online.Registration;

/// <summary>The registration form filled with the keyboard alone: typing, Tab and Enter.</summary>
public class RegisterByKeyboardTests
{
    [Fact]
    public void Each_step_takes_the_typing_at_once_Enter_presses_its_green_button_and_Escape_leaves()
    {
        var form = new RegisterForm("Eng");
        var game = form.Game;
        string Focused() => game.Headless.Host.FocusedWidget?.Owner.Name ?? "none";
        void Tap(Key key) => TapKey(game, key);
        void Type(string text) => TypeText(game, text);

        Assert.Equal("GORegisterName", Focused());
        Type("Ana");
        Tap(Key.Enter);
        Assert.Equal("GORegisterMail01", Focused());

        Type("ana@example.com");
        Tap(Key.Tab);
        Assert.Equal("GORegisterMail02", Focused());
        Type("ana@example.com");
        Tap(Key.Enter);
        Assert.Equal("GORegisterPass01", Focused());

        Type("secret1");
        Tap(Key.Tab);
        Type("secret1");
        Tap(Key.Enter);
        Assert.Equal("btnRegisterOK", Focused()); // no field left to fill: the register button

        Tap(Key.Enter);
        // The form tries a login first, so this is the call to expect here; RegisterUser is sent
        // only after that login fails, as the taken-name test shows.
        Assert.Single(form.Backend.CallsTo("LoginWithEmail"));
        Assert.Equal(("Ana", "ana@example.com"), (form.Field("GORegisterName").Text, form.Field("GORegisterMail02").Text));

        // The login is still unanswered at this point, and Escape must leave for the menu all the
        // same.
        Tap(Key.Escape);
        Assert.Equal(SceneNames.MenuInicio, game.Headless.Scene.Name);
    }

    [Fact]
    public void Enter_on_a_refused_step_stays_on_it_with_the_reason()
    {
        var form = new RegisterForm("Eng");
        var game = form.Game;
        var instruction = form.Info;
        // The form refuses "Al" at the name step, where the first test's "Ana" is accepted.
        game.Headless.Host.Input.Type("Al");
        game.Step();
        game.Headless.Host.Input.SetKey(Key.Enter, true);
        game.Step();

        Assert.Equal("GORegisterName", game.Headless.Host.FocusedWidget?.Owner.Name);
        Assert.False(game.Find("GORegisterMail01").ActiveSelf);
        Assert.NotEqual(instruction, form.Info);
    }

    [Fact]
    public void After_a_taken_name_the_kept_entries_are_selected_as_the_focus_reaches_them_so_retyping_replaces_them()
    {
        var form = new RegisterForm("Eng").Ready("Ana", "old@example.com", "old-secret");
        var game = form.Game;
        void Tap(Key key) => TapKey(game, key);
        void Type(string text) => TypeText(game, text);

        form.Press("btnRegisterOK");
        // The login has to fail before the form sends RegisterUser, which is then refused with 409
        // to bring back the name step.
        form.Pending("LoginWithEmail").Fail();
        game.Step();
        form.Pending("RegisterUser").Fail(409, "username_taken");
        game.Step();

        // The name step again, then the e-mails and passwords as they were kept: each one the
        // focus reaches shows its text selected, and what is typed takes its place.
        Type("Bea");
        Tap(Key.Enter);
        Assert.Equal(("GORegisterMail01", true), (game.Headless.Host.FocusedWidget?.Owner.Name, form.Field("GORegisterMail01").IsTextSelected));
        Type("new@example.com");
        Tap(Key.Tab);
        Type("new@example.com");
        Tap(Key.Enter);
        Type("new-secret");
        Tap(Key.Tab);
        Type("new-secret");
        // The first Enter confirms the passwords and moves the focus to the register button; the
        // second presses it.
        Tap(Key.Enter);
        Tap(Key.Enter);
        form.Pending("LoginWithEmail").Fail();
        game.Step();

        var registration = Assert.IsType<RegisterUserRequest>(form.Pending("RegisterUser").Request);
        // If a kept entry were not selected, its old text would remain beside what was typed, and
        // this comparison would fail.
        Assert.Equal(("Bea", "new@example.com", "new-secret"), (registration.Username, registration.Email, registration.Password));
    }

    // A key pressed for a frame and let go for the next, as a player taps it.
    private static void TapKey(TestGame game, Key key)
    {
        var input = game.Headless.Host.Input;
        input.SetKey(key, true);
        game.Step();
        // The release gets a frame of its own, so that two taps of the same key in a row count as
        // two presses.
        input.SetKey(key, false);
        game.Step();
    }

    private static void TypeText(TestGame game, string text)
    {
        // The text is only queued as input; the step lets the focused field take it in before the
        // next key arrives.
        game.Headless.Host.Input.Type(text);
        game.Step();
    }
}
