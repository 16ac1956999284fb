using Vumo.Engine.Input;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;

namespace Vumo.Game.Tests.Online.Registration;

/// <summary>The registration form filled with the keyboard alone: typing, Tab and Enter.</summary>
public class RegisterByKeyboardTests
{
    [Fact]
    public void Each_step_takes_the_typing_at_once_Enter_presses_its_green_button_and_Escape_leaves()
    {
        var form = new RegisterForm("Eng");
        var game = form.Game;
        var input = game.Headless.Host.Input;
        string Focused() => game.Headless.Host.FocusedWidget?.Owner.Name ?? "none";
        void Tap(Key key)
        {
            input.SetKey(key, true);
            game.Step();
            input.SetKey(key, false);
            game.Step();
        }

        void Type(string text)
        {
            input.Type(text);
            game.Step();
        }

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
        Assert.Single(form.Backend.CallsTo("LoginWithEmail"));
        Assert.Equal(("Ana", "ana@example.com"), (form.Field("GORegisterName").Text, form.Field("GORegisterMail02").Text));

        Tap(Key.Escape);
        Assert.Equal(SceneNames.MenuInicio, game.Headless.Scene.Name);
    }

    [Fact]
    public void Enter_on_a_refused_step_stays_on_it_with_the_reason()
    {
        var form = new RegisterForm("Eng");
        var game = form.Game;
        var instruction = form.Info;
        game.Headless.Host.Input.Type("Al");
        game.Step();
        game.Headless.Host.Input.SetKey(Key.Enter, true);
        game.Step();

        Assert.Equal("GORegisterName", game.Headless.Host.FocusedWidget?.Owner.Name);
        Assert.False(game.Find("GORegisterMail01").ActiveSelf);
        Assert.NotEqual(instruction, form.Info);
    }
}
