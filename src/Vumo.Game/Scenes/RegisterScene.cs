/*
 * Builds the account screen from one set of controls shared by several behaviours. The layout
 * constructor creates every panel, label, entry and button first, with their starting visibility;
 * Build then hands those references to the form checks, the registration and the sign-in, and
 * finally connects clicks, the Enter key and the captions. The step buttons, the step back and the
 * exit lead to the checks, the register button and the two choices after it to the registration,
 * and the sign-in card's buttons to the sign-in. The behaviours never get copies: they hold the
 * same title, entries and buttons, so what one changes the others see.
 */
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Registration;

namespace Vumo.Game.Scenes;

/// <summary>
/// The "Register" scene: the registration form, one step at a time (name, e-mail twice,
/// password twice, then the final register button). Only the name step shows at first.
/// </summary>
/// <remarks>
/// The form checks and the registration work on the same five entries: each entry is one object
/// carrying one input field, which both behaviours point at (the checks call the objects
/// InputName … InputPass02, the registration GORegisterName … GORegisterPass02).
/// </remarks>
public static class RegisterScene
{
    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene)
    {
        // A null scene throws here, before any object exists, so a failed call leaves nothing half
        // built.
        ArgumentNullException.ThrowIfNull(scene);
        // This has to come first: the constructor creates the controls, and the initialisers below
        // only copy references out of it.
        var ui = new Layout(scene);
        SceneKit.Navigation(scene); // every screen carries the scene changes, called by its controls or not
        // Each entry is passed twice, as its owner object and as its input field. Both come from
        // the same layout field, so the pair always describes one entry; when adding an entry,
        // pass both here and to the registration below.
        var checks = scene.CreateObject(nameof(RegisterCheck)).Add(new RegisterCheck
        {
            InputName = ui.InputName,
            InputMail01 = ui.InputMail01,
            InputMail02 = ui.InputMail02,
            InputPass01 = ui.InputPass01,
            InputPass02 = ui.InputPass02,
            btnCheckName = ui.btnCheckName.Owner,
            btnCheckMail = ui.btnCheckMail.Owner,
            btnCheckPass = ui.btnCheckPass.Owner,
            btnExit = ui.btnExit.Owner,
            btnRegisterOK = ui.btnRegisterOK.Owner,
            RegisterTitle = ui.RegisterTitle,
            RegisterInfo = ui.RegisterInfo,
            InputNameField = ui.InputNameField,
            InputMail01Field = ui.InputMail01Field,
            InputMail02Field = ui.InputMail02Field,
            InputPass01Field = ui.InputPass01Field,
            InputPass02Field = ui.InputPass02Field,
            btnStepBack = ui.btnStepBack,
        });
        // This behaviour is created after the form checks, and start hooks run in creation order,
        // so the checks start first. Both hold the same title and information label, which makes
        // the order matter as soon as both write to them.
        var register = scene.CreateObject(nameof(Register)).Add(new Register
        {
            RegisterTitle = ui.RegisterTitle,
            txtRegisterInfo = ui.RegisterInfo,
            GORegisterName = ui.InputName,
            GORegisterMail01 = ui.InputMail01,
            GORegisterMail02 = ui.InputMail02,
            GORegisterPass01 = ui.InputPass01,
            GORegisterPass02 = ui.InputPass02,
            btnExit = ui.btnExit.Owner,
            InputRegisterNameField = ui.InputNameField,
            InputRegisterMail01Field = ui.InputMail01Field,
            InputRegisterMail02Field = ui.InputMail02Field,
            InputRegisterPass01Field = ui.InputPass01Field,
            InputRegisterPass02Field = ui.InputPass02Field,
            btnCheckName = ui.btnCheckName.Owner,
            btnCheckMail = ui.btnCheckMail.Owner,
            btnCheckPass = ui.btnCheckPass.Owner,
            btnRegisterOK = ui.btnRegisterOK.Owner,
            btnPlayNow = ui.btnPlayNow,
            btnMenuNow = ui.btnMenuNow,
            btnOpenSignIn = ui.btnOpenSignIn.Owner,
        });
        // The sign-in is the one behaviour given both cards, which share one place on the screen.
        // It also shares the title with the form and holds the form's first e-mail entry, so
        // renaming or removing that entry affects this behaviour too.
        var signIn = scene.CreateObject(nameof(SignIn)).Add(new SignIn
        {
            panelRegister = ui.panelRegister,
            panelSignIn = ui.panelSignIn,
            RegisterTitle = ui.RegisterTitle,
            txtSignInInfo = ui.SignInInfo,
            InputSignInMail = ui.InputSignInMail,
            InputSignInPass = ui.InputSignInPass,
            btnSignIn = ui.btnSignIn,
            btnOpenSignIn = ui.btnOpenSignIn,
            InputRegisterMail = ui.InputMail01Field,
        });

        // The bindings wait until here because a handler such as checks.StepBack is tied to its
        // instance at the moment it is added, so the three behaviours have to exist already.
        ui.btnStepBack.OnClick.Add(checks.StepBack);
        ui.btnPlayNow.OnClick.Add(register.PlayNow);
        ui.btnMenuNow.OnClick.Add(register.MenuNow);
        ui.btnOpenSignIn.OnClick.Add(signIn.Open);
        ui.btnSignIn.OnClick.Add(signIn.Submit);
        ui.btnSignInBack.OnClick.Add(signIn.Back);
        // Enter in either sign-in field leads to the same button, and so to signIn.Submit. That
        // method can therefore be reached while the other field is still empty.
        SceneKit.SubmitsTo(ui.InputSignInMail, ui.btnSignIn);
        SceneKit.SubmitsTo(ui.InputSignInPass, ui.btnSignIn);

        ui.btnCheckName.OnClick.Add(checks.RegistroComprobarNombre);
        ui.btnCheckMail.OnClick.Add(checks.RegistroComprobarMail);
        ui.btnCheckPass.OnClick.Add(checks.RegistroComprobarPass);
        // Despite its name, this handler belongs to the registration and runs from the REGISTER
        // button; signing in to an existing account goes through signIn.Submit.
        ui.btnRegisterOK.OnClick.Add(register.OnClickLogin);
        // Leaving goes through the form checks instead of straight to the navigation's GotoMenu,
        // as the simpler screens do, so this behaviour decides what happens on the way out.
        ui.btnExit.OnClick.Add(checks.ExitRegisterPanel);
        SceneKit.GoesBack(ui.btnExit);

        // Enter presses the green button of the step the field belongs to.
        SceneKit.SubmitsTo(ui.InputNameField, ui.btnCheckName);
        SceneKit.SubmitsTo(ui.InputMail01Field, ui.btnCheckMail);
        SceneKit.SubmitsTo(ui.InputMail02Field, ui.btnCheckMail);
        // The password entries get two targets: the check button of their own step and the
        // register button, which starts hidden and belongs to the stage after it. Keep the same
        // pair on both entries, or Enter would act differently depending on which one has the
        // focus.
        SceneKit.SubmitsTo(ui.InputPass01Field, ui.btnCheckPass, ui.btnRegisterOK);
        SceneKit.SubmitsTo(ui.InputPass02Field, ui.btnCheckPass, ui.btnRegisterOK);

        // The title, hints and instruction are the form checks' own (they write them at start).
        scene.CreateObject(nameof(SceneTexts)).Add(new SceneTexts())
            .Caption(ui.btnRegisterOK, "REGISTER", "REGISTRARME")
            .Caption(ui.btnExit, SceneKit.BackLabel, SceneKit.BackLabelSpa)
            .Caption(ui.btnStepBack, "\u2190 BACK", "\u2190 ATRÁS")
            .Caption(ui.btnPlayNow, "PLAY NOW", "JUGAR YA")
            .Caption(ui.btnMenuNow, "MENU", "MENÚ")
            .Caption(ui.btnOpenSignIn, "SIGN IN", "ENTRAR")
            .Caption(ui.btnSignIn, "SIGN IN", "ENTRAR")
            .Caption(ui.btnSignInBack, "\u2190 NEW ACCOUNT", "\u2190 CUENTA NUEVA")
            .Placeholder(ui.InputSignInMail, "Your account's email", "El email de tu cuenta")
            .Placeholder(ui.InputSignInPass, "Your password", "Tu contraseña");
    }

    /// <summary>The form's objects, under the names the form's behaviours refer to them by.</summary>
    internal sealed class Layout
    {
        /// <summary>
        /// The title hangs on the screen root, outside both cards, so it stays visible when they
        /// are swapped and all three behaviours can hold it.
        /// </summary>
        public readonly TextLabel RegisterTitle;
        public readonly TextLabel RegisterInfo;
        public readonly InputField InputNameField;
        public readonly InputField InputMail01Field;
        public readonly InputField InputMail02Field;
        public readonly InputField InputPass01Field;
        public readonly InputField InputPass02Field;
        public readonly Button btnCheckName;
        public readonly Button btnCheckMail;
        public readonly Button btnCheckPass;
        public readonly Button btnRegisterOK;
        public readonly Button btnExit;
        public readonly Button btnStepBack;
        public readonly Button btnPlayNow;
        public readonly Button btnMenuNow;
        public readonly Button btnOpenSignIn;
        public readonly SceneObject panelRegister;
        public readonly SceneObject panelSignIn;
        /// <summary>
        /// The sign-in has its own information label because RegisterInfo is a child of the
        /// registration card and disappears with it.
        /// </summary>
        public readonly TextLabel SignInInfo;
        public readonly InputField InputSignInMail;
        public readonly InputField InputSignInPass;
        public readonly Button btnSignIn;
        public readonly Button btnSignInBack;

        /// <summary>Where the registration and the sign-in cards stand (one at a time).</summary>
        public static readonly RectF CardRect = new(SceneKit.Margin, 380, SceneKit.ContentWidth, 1290);

        /// <summary>Where a step's way back sits: the bottom left of the card, beside the register button.</summary>
        public static readonly RectF StepBackRect = new(130, 1500, 300, 140);

        /// <summary>
        /// Creation order is part of the behaviour here: a parent must exist before its children,
        /// and the focus can depend on which button was made first. Move a line only with both in
        /// mind.
        /// </summary>
        public Layout(Scene scene)
        {
            var root = SceneKit.Screen(scene);
            RegisterTitle = SceneKit.Title(scene, "RegisterTitle", "REGISTER", root);
            RegisterTitle.MinFontSize = 80f;
            var card = SceneKit.CardPanel(scene, "panelRegister", CardRect, root);
            // This is the same object under the name the sign-in uses; the local is just a shorter
            // parent argument for the lines below.
            panelRegister = card;
            RegisterInfo = SceneKit.Info(scene, "RegisterInfo", new RectF(130, 410, 820, 220),
                "Enter a nickname and press the green button. Don´t use your real name.", card);

            // Entries on the left, each step's green check button on the right of its entries.
            const float entryX = 130, entryW = 640, checkX = 790, checkW = 160, rowH = 130;
            // Only this step starts active. The entry runs from x = 130 to 770, leaving 20 units
            // before the check button at 790, which ends at 950, the same right edge as the
            // 820-wide information label.
            InputNameField = SceneKit.Input(scene, "GORegisterName", new RectF(entryX, 670, entryW, rowH), "Player name", card);
            // The limit is the constant the profile screen also uses for its name entry, so a name
            // that fits here fits there; change it in NameRules, not in one scene.
            InputNameField.CharacterLimit = NameRules.MaxLength;
            btnCheckName = SceneKit.Button(scene, "btnCheckName", new RectF(checkX, 670, checkW, rowH), "OK", parent: card, color: SceneKit.Positive);

            InputMail01Field = SceneKit.Input(scene, "GORegisterMail01", new RectF(entryX, 850, entryW, rowH), "Enter your email", card, active: false);
            InputMail02Field = SceneKit.Input(scene, "GORegisterMail02", new RectF(entryX, 1000, entryW, rowH), "Reenter your email", card, active: false);
            // One button serves both e-mail entries, so it spans them: two rows of 130 plus the
            // gap of 20 give 280, from y = 850 to 1130, where the second entry ends. A change to
            // rowH needs this height adjusted by hand.
            btnCheckMail = SceneKit.Button(scene, "btnCheckMail", new RectF(checkX, 850, checkW, 280), "OK", parent: card, color: SceneKit.Positive, active: false);

            InputPass01Field = SceneKit.Input(scene, "GORegisterPass01", new RectF(entryX, 1180, entryW, rowH), "Enter your password", card, masked: true, active: false);
            InputPass02Field = SceneKit.Input(scene, "GORegisterPass02", new RectF(entryX, 1330, entryW, rowH), "Reenter your password", card, masked: true, active: false);
            // The same sum as for the e-mail step: 1180 + 280 = 1460, the bottom of the second
            // password entry at 1330 + 130.
            btnCheckPass = SceneKit.Button(scene, "btnCheckPass", new RectF(checkX, 1180, checkW, 280), "OK", parent: card, color: SceneKit.Positive, active: false);

            // It starts at x = 450, 20 units after the step back button ends (130 + 300 = 430),
            // because the two can stand side by side on the card's last row.
            btnRegisterOK = SceneKit.Button(scene, "btnRegisterOK", new RectF(450, 1500, 500, 140), "REGISTER", parent: card, color: SceneKit.Positive, active: false);

            // Created after the register button: with no field left the focus rests on that one.
            btnStepBack = SceneKit.Button(scene, "btnStepBack", StepBackRect, "\u2190 BACK", parent: card, color: SceneKit.Secondary, active: false, fontSize: 44f);

            // Once registered: the next step, a game at once or the menu.
            btnPlayNow = SceneKit.Button(scene, "btnPlayNow", new RectF(190, 900, 700, 180), "PLAY NOW", parent: card, color: SceneKit.Positive, active: false, fontSize: 72f);
            // These two choices cover y = 900 to 1260, across the e-mail and password rows (850 to
            // 1460), so those entries and their buttons have to be hidden while the choices show.
            btnMenuNow = SceneKit.Button(scene, "btnMenuNow", new RectF(190, 1120, 700, 140), "MENU", parent: card, color: SceneKit.Secondary, active: false);

            // Signing in with an account made before, in place of the form.
            panelSignIn = SceneKit.CardPanel(scene, "panelSignIn", CardRect, root, active: false);
            SignInInfo = SceneKit.Info(scene, "txtSignInInfo", new RectF(130, 410, 820, 220),
                "Enter the email and the password of your account and press SIGN IN.", panelSignIn);
            // The sign-in controls need no inactive flag of their own: their panel starts
            // inactive, and activating it shows them together. With no check button beside them,
            // the entries take the full 820 units.
            InputSignInMail = SceneKit.Input(scene, "GOSignInMail", new RectF(entryX, 670, 820, rowH), "Your account's email", panelSignIn);
            InputSignInPass = SceneKit.Input(scene, "GOSignInPass", new RectF(entryX, 850, 820, rowH), "Your password", panelSignIn, masked: true);
            btnSignIn = SceneKit.Button(scene, "btnSignIn", new RectF(190, 1050, 700, 150), "SIGN IN", parent: panelSignIn, color: SceneKit.Positive);
            btnSignInBack = SceneKit.Button(scene, "btnSignInBack", new RectF(190, 1500, 700, 140), "\u2190 NEW ACCOUNT", parent: panelSignIn, color: SceneKit.Secondary, fontSize: 44f);

            btnExit = SceneKit.Button(scene, "btnExit", SceneKit.BackRect, SceneKit.BackLabel, parent: root, color: SceneKit.Secondary, fontSize: 44f);
            // Mirrors the back button on the right side. If that button were 300 wide at x = 40 on
            // a canvas of 1080, X would be 1080 - 40 - 300 = 740, leaving 40 units at the right
            // edge as well.
            var signInRect = new RectF(Canvas.Width - SceneKit.BackRect.X - SceneKit.BackRect.Width, SceneKit.BackRect.Y, SceneKit.BackRect.Width, SceneKit.BackRect.Height);
            // Its parent is the root, so swapping the cards does not hide it; the registration and
            // the sign-in both receive it and can change its visibility themselves.
            btnOpenSignIn = SceneKit.Button(scene, "btnOpenSignIn", signInRect, "SIGN IN", parent: root, color: SceneKit.Primary, fontSize: 44f);
        }

        /// <summary>
        /// The owner objects are derived from the fields instead of being stored, so an object and
        /// its input field cannot drift apart.
        /// </summary>
        public SceneObject InputName => InputNameField.Owner;

        public SceneObject InputMail01 => InputMail01Field.Owner;

        public SceneObject InputMail02 => InputMail02Field.Owner;

        public SceneObject InputPass01 => InputPass01Field.Owner;

        public SceneObject InputPass02 => InputPass02Field.Owner;
    }
}
