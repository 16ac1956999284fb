using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Tests.Fakes;
using Vumo.Game.Tests.Navigation;

namespace Vumo.Game.Tests.Online.Registration;

/// <summary>The "Register" scene of a headless game with a fake backend, started and past its first frame.</summary>
internal sealed class RegisterForm
{
    /// <summary>Every object of the form whose visibility the steps change, in form order.</summary>
    public static readonly string[] FormObjects =
    [
        "GORegisterName", "btnCheckName", "GORegisterMail01", "GORegisterMail02", "btnCheckMail",
        "GORegisterPass01", "GORegisterPass02", "btnCheckPass", "btnRegisterOK",
    ];

    /// <summary>The five entries, in form order.</summary>
    public static readonly string[] Entries = ["GORegisterName", "GORegisterMail01", "GORegisterMail02", "GORegisterPass01", "GORegisterPass02"];

    /// <param name="language">The stored language code; "" stores none.</param>
    /// <param name="beforeStart">Runs after the scene is built and before its start hooks (to change authored texts).</param>
    public RegisterForm(string language, IPreferenceStore? prefs = null, Action<RegisterForm>? beforeStart = null)
    {
        Game = new TestGame(prefs: prefs);
        if (language.Length > 0)
        {
            Game.Prefs.SetString("Language", language);
        }

        Game.Start(SceneNames.Register);
        beforeStart?.Invoke(this);
        Game.Step();
    }

    public TestGame Game { get; }

    public FakeBackendClient Backend => Game.Backend;

    public string Info => Label("RegisterInfo").Text;

    public IReadOnlyList<string> Log => Game.Headless.LogSink.Messages;

    public TextLabel Label(string name) => Game.Get<TextLabel>(name);

    public InputField Field(string name) => Game.Get<InputField>(name);

    /// <summary>Presses a button as a hand would; a hidden one fails the test.</summary>
    public void Press(string button) => Game.Headless.Press(button);

    /// <summary>The form objects that can be seen now, in form order.</summary>
    public string[] VisibleObjects() => [.. FormObjects.Where(n => Game.Find(n).ActiveInHierarchy)];

    /// <summary>Sets the entry's text directly (typing through focus is covered end to end).</summary>
    public void Enter(string entry, string text) => Field(entry).Text = text;

    public void PassName(string name = "Ana")
    {
        Enter("GORegisterName", name);
        Press("btnCheckName");
    }

    public void PassMail(string mail = "ana@example.com")
    {
        Enter("GORegisterMail01", mail);
        Enter("GORegisterMail02", mail);
        Press("btnCheckMail");
    }

    public void PassPassword(string password = "s3cret-Pass")
    {
        Enter("GORegisterPass01", password);
        Enter("GORegisterPass02", password);
        Press("btnCheckPass");
    }

    /// <summary>Fills and passes every step, leaving the register button showing.</summary>
    public RegisterForm Ready(string name = "Ana", string mail = "ana@example.com", string password = "s3cret-Pass")
    {
        PassName(name);
        PassMail(mail);
        PassPassword(password);
        return this;
    }

    /// <summary>The single unanswered call of an operation.</summary>
    public FakeBackendClient.PendingCall Pending(string operation) => Backend.CallsTo(operation).Single(c => !c.Answered);

    /// <summary>Presses register: the login finds no account, then the service refuses the registration with <paramref name="status"/> and <paramref name="code"/>.</summary>
    public void RegisterRefused(int status, string code)
    {
        Press("btnRegisterOK");
        Pending("LoginWithEmail").Fail();
        Game.Step();
        Pending("RegisterUser").Fail(status, code);
        Game.Step();
    }
}
