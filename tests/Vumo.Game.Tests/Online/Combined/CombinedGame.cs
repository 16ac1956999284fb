/*
 * Gives the BackendController tests a ready scene and short ways to drive it. The constructor
 * registers Build as the builder of the main scene, and Start loads that scene and steps one
 * frame. Tests then act on Controller and answer its backend calls with Succeed or Fail, each of
 * which steps a frame so that the callback has run on return. Saved data has to be in place before
 * Start if the controller is to find it while starting, which is why WithAccount returns the
 * fixture for chaining. The remaining members read objects, fields and log lines back.
 */
using Vumo.Engine.Logging;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Online;
using Vumo.Game.Online.Combined;
using Vumo.Game.Services;
using Vumo.Game.Tests.Fakes;

namespace Vumo.Game.Tests.Online.Combined;

/// <summary>
/// A headless game over one small scene that carries a <see cref="BackendController"/> with every
/// reference set, each object named as the field that points to it, plus an empty second scene.
/// </summary>
public sealed class CombinedGame
{
    public const string SceneName = "Combined";
    public const string OtherScene = "Other";

    /// <summary>The text every label and placeholder has before the controller writes it.</summary>
    public const string SceneText = "(scene)";

    /// <summary>
    /// Handing in a store lets a test start the game on preferences it already holds; null leaves
    /// the choice to TestGame.
    /// </summary>
    public CombinedGame(IPreferenceStore? prefs = null)
        => Game = new TestGame(new SceneRegistry().Add(SceneName, Build).Add(OtherScene, _ => { }), prefs: prefs);

    public TestGame Game { get; }

    public IPreferenceStore Prefs => Game.Prefs;

    public FakeBackendClient Backend => Game.Backend;

    /// <summary>The controller of the fixture scene now shown (or the kept one, after other loads).</summary>
    public BackendController Controller => BackendController.InstanceIn(Game.Headless.Host) ?? Game.Get<BackendController>(nameof(BackendController));

    /// <summary>Saves an account on the device as a registration does.</summary>
    public CombinedGame WithAccount(string language = "Eng", string email = "ana@example.org", string user = "ana", string password = "s3cret-Pass")
    {
        // The mail and the user name are each written under two keys, Master and Contact, with
        // equal values. The password goes to the credential store instead of the preferences.
        Prefs.SetString(PreferenceKeys.Language, language);
        Prefs.SetString(PreferenceKeys.MasterEmail, email);
        Prefs.SetString(PreferenceKeys.ContactEmail, email);
        Prefs.SetString(PreferenceKeys.MasterUser, user);
        Prefs.SetString(PreferenceKeys.ContactUser, user);
        SavedPassword.Write(Game.Credentials, password);
        return this;
    }

    /// <summary>Loads the fixture scene and runs its start.</summary>
    public CombinedGame Start()
    {
        Game.Start(SceneName);
        // Tests that count log lines from the beginning rely on this frame having run before they
        // act.
        Game.Step();
        return this;
    }

    /// <summary>Answers the oldest unanswered call of <paramref name="operation"/> and runs the frame that delivers it.</summary>
    public void Succeed(string operation, object result)
    {
        // First throws when no call of that operation is waiting, so a test also fails here if the
        // controller never made the request. Skipping answered calls lets a test repeat an
        // operation and answer the calls in turn.
        Backend.CallsTo(operation).First(c => !c.Answered).Succeed(result);
        Game.Step();
    }

    /// <summary>Fails the oldest unanswered call of <paramref name="operation"/> and runs the frame that delivers it.</summary>
    public void Fail(string operation, string message = "The service is unavailable.")
    {
        // Only the message is chosen here; the error's status and code are the fake client's own.
        Backend.CallsTo(operation).First(c => !c.Answered).Fail(message);
        Game.Step();
    }

    public SceneObject Obj(string name) => Game.Find(name);

    /// <summary>
    /// Reads the object's own switch and not its parents', so an object inside a hidden parent can
    /// still count as shown.
    /// </summary>
    public bool Shown(string name) => Obj(name).ActiveSelf;

    public string Text(string label) => Game.Get<TextLabel>(label).Text;

    public InputField Field(string name) => Game.Get<InputField>(name);

    /// <summary>Every log line except the engine's scene-load and scene-start lines.</summary>
    public IReadOnlyList<LogEntry> Log => [.. Game.Headless.LogSink.Entries.Where(e => !IsEngineSceneLine(e.Message))];

    /// <summary>
    /// Tests compare whole log lists and skip fixed numbers of lines, so an engine line that
    /// slipped through this filter would shift their expectations.
    /// </summary>
    private static bool IsEngineSceneLine(string message)
        => message.StartsWith("Scene loaded: ", StringComparison.Ordinal) || message.StartsWith("Scene started: ", StringComparison.Ordinal);

    /// <summary>
    /// Built anew on each read, so a list taken earlier does not grow with later log lines.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. Log.Select(e => e.Message)];

    public IReadOnlyList<string> At(LogLevel level) => [.. Log.Where(e => e.Level == level).Select(e => e.Message)];

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // A null parent puts each object at the top level of the scene, so hiding one panel does
        // not hide the other objects through their hierarchy.
        SceneObject Obj(string name, bool active = true) => scene.CreateObject(name, null, active);
        TextLabel Label(string name) => Obj(name).Add(new TextLabel { Text = SceneText });
        // The text holds the object's name, for example "typed InputMail01", so a test can tell
        // which field a value was read from.
        InputField Field(string name, bool active = true) => Obj(name, active).Add(new InputField { Placeholder = SceneText, Text = "typed " + name });

        // Five objects start inactive: panelMenu, btnRanking, PanelRegistro, PanelProfile and
        // btnCheckName. A test that finds one of them shown has therefore seen it switched on.
        // Where the controller points to both an input field and its object, the object takes the
        // name of the object reference, so InputNameField sits on "InputName". A new reference on
        // the controller needs an entry here, or it stays unset in these tests.
        var c = new BackendController
        {
            panelMenu = Obj(nameof(BackendController.panelMenu), active: false),
            panelRegister = Obj(nameof(BackendController.panelRegister)),
            btnRegisterEng = Obj(nameof(BackendController.btnRegisterEng)),
            btnRegisterSpa = Obj(nameof(BackendController.btnRegisterSpa)),
            btnProfileEng = Obj(nameof(BackendController.btnProfileEng)),
            btnProfileSpa = Obj(nameof(BackendController.btnProfileSpa)),
            btnRanking = Obj(nameof(BackendController.btnRanking), active: false),
            RegisterText = Label(nameof(BackendController.RegisterText)),
            txtMenuInfo = Label(nameof(BackendController.txtMenuInfo)),
            InputNameField = Field(nameof(BackendController.InputName)),
            InputMail01Field = Field(nameof(BackendController.InputMail01)),
            InputMail02Field = Field(nameof(BackendController.InputMail02)),
            InputPass01Field = Field(nameof(BackendController.InputPass01)),
            InputPass02Field = Field(nameof(BackendController.InputPass02)),
            InputNameUpdate = Field(nameof(BackendController.InputNameUpdate)),
            InputMailUpdate = Field(nameof(BackendController.InputMailUpdate)),
            InputRegisterNameField = Field(nameof(BackendController.InputRegisterNameField)),
            InputRegisterMail01Field = Field(nameof(BackendController.GOInputRegisterMail01Field)),
            InputRegisterMail02Field = Field(nameof(BackendController.GOInputRegisterMail02Field)),
            InputUpdateMail = Field(nameof(BackendController.InputUpdateMail)),
            txtRegisterInfo = Label(nameof(BackendController.txtRegisterInfo)),
            txtMenuTitle = Label(nameof(BackendController.txtMenuTitle)),
            txtRegisterTitle = Label(nameof(BackendController.txtRegisterTitle)),
            txtProfileTitle = Label(nameof(BackendController.txtProfileTitle)),
            txtProfileInfo = Label(nameof(BackendController.txtProfileInfo)),
            PanelRegistro = Obj(nameof(BackendController.PanelRegistro), active: false),
            PanelProfile = Obj(nameof(BackendController.PanelProfile), active: false),
            btnCheckName = Obj(nameof(BackendController.btnCheckName), active: false),
            btnCheckMail = Obj(nameof(BackendController.btnCheckMail)),
            btnRegisterOK = Obj(nameof(BackendController.btnRegisterOK)),
            txtPlayername = Label(nameof(BackendController.txtPlayername)),
            txtPlayerEmail = Label(nameof(BackendController.txtPlayerEmail)),
        };
        // These references point to the objects that already carry the fields. They are set after
        // the initializer because it cannot read back the members it has just assigned.
        c.InputName = c.InputNameField.Owner;
        c.InputMail01 = c.InputMail01Field.Owner;
        c.InputMail02 = c.InputMail02Field.Owner;
        c.InputPass01 = c.InputPass01Field.Owner;
        c.InputPass02 = c.InputPass02Field.Owner;
        c.GOInputRegisterMail01Field = c.InputRegisterMail01Field.Owner;
        c.GOInputRegisterMail02Field = c.InputRegisterMail02Field.Owner;
        // Eight fields start locked, so finding one interactable shows that something unlocked it.
        // InputNameUpdate, InputMailUpdate and InputUpdateMail are left out and keep their
        // default.
        foreach (var field in new[] { c.InputNameField, c.InputMail01Field, c.InputMail02Field, c.InputPass01Field, c.InputPass02Field, c.InputRegisterNameField, c.InputRegisterMail01Field, c.InputRegisterMail02Field })
        {
            field.Interactable = false;
        }

        // Added last, so the controller joins the scene with its references already set.
        Obj(nameof(BackendController)).Add(c);
    }
}
