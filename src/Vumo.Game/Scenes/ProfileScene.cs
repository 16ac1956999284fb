using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Profile;

namespace Vumo.Game.Scenes;

/// <summary>
/// The "Profile" scene: the saved name, high score and e-mail, a password gate, and behind it the
/// data panel that changes the name and the e-mail and offers the account's actions (a new
/// password, a copy of the data, deletion; the password and deletion on an account panel in the
/// data panel's place). It opens locked: the password panel shows, the data panel and the e-mail
/// display are hidden. The language toggle reloads the scene.
/// </summary>
public static class ProfileScene
{
    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = new Layout(scene);
        SceneKit.Navigation(scene); // the screen's navigation object, for any control that needs it

        var toggle = scene.CreateObject(nameof(LanguageChange)).Add(new LanguageChange { BtnEng = ui.BtnEng.Owner, BtnSpa = ui.BtnSpa.Owner });
        ui.BtnEng.OnClick.Add(toggle.FuncChangeLang);
        ui.BtnSpa.OnClick.Add(toggle.FuncChangeLang);

        var gate = scene.CreateObject(nameof(Profile)).Add(new Profile
        {
            GOInputPass = ui.GOInputPass,
            GOInputMail = ui.GOInputMail,
            GOInputName = ui.GOInputName,
            ProfileDataPanel = ui.ProfileDataPanel,
            PassPanel = ui.PassPanel,
            GOtxtmail = ui.GOtxtmail,
            inputPass = ui.inputPass,
            inputName = ui.inputName,
            inputMail = ui.inputMail,
            txtprofileInfo = ui.txtprofileInfo,
            txtName = ui.txtName,
            txtHighScore = ui.txtHighScore,
            txtMail = ui.txtMail,
        });

        // The switch reloads the screen in the other language; an open profile stays open.
        ui.BtnEng.OnClick.Add(gate.KeepOpenAcrossLanguageSwitch);
        ui.BtnSpa.OnClick.Add(gate.KeepOpenAcrossLanguageSwitch);
        var update = scene.CreateObject(nameof(ProfileUpdate)).Add(new ProfileUpdate
        {
            InputNameUpdate = ui.inputName,
            InputMailUpdate = ui.inputMail,
            InputPass = ui.inputPass,
            txtProfileTitle = ui.txtProfileTitle,
            txtProfileInfo = ui.txtprofileInfo,
            txtHighScorre = ui.txtHighScore,
            txtPlayerName = ui.txtName,
            txtPlayerMail = ui.txtMail,
            btnCheckName = ui.btnCheckName.Owner,
            btnCheckMail = ui.btnCheckMail.Owner,
        });

        var account = scene.CreateObject(nameof(ProfileAccount)).Add(new ProfileAccount
        {
            ProfileDataPanel = ui.ProfileDataPanel,
            PanelAccount = ui.PanelAccount,
            inputAccountPass = ui.inputAccountPass,
            inputNewPass = ui.inputNewPass,
            btnAccountConfirm = ui.btnAccountConfirm,
            txtProfileInfo = ui.txtprofileInfo,
        });
        ui.btnPassword.OnClick.Add(account.OpenPasswordChange);
        ui.btnExport.OnClick.Add(account.ExportData);
        ui.btnDelete.OnClick.Add(account.OpenDeletion);
        ui.btnAccountConfirm.OnClick.Add(account.Confirm);
        ui.btnAccountCancel.OnClick.Add(account.Cancel);

        // The title follows the language like the screen's other texts; it is written once the
        // update behaviour has read the language (start hooks run in creation order).
        scene.CreateObject("ProfileTitle").Add(new AtStart { Run = update.FuncTitles });

        ui.btnValidarPass.OnClick.Add(gate.ValidarPass);
        ui.inputPass.OnSubmit.Add(gate.ValidarPass);
        ui.btnCheckName.OnClick.Add(update.UpdateDisplayName);
        ui.btnCheckMail.OnClick.Add(() => update.UpdateContactEmail(ui.inputMail.Text));
        ui.btnExit.OnClick.Add(gate.exitProfile);
        SceneKit.GoesBack(ui.btnExit);
        SceneKit.SubmitsTo(ui.inputName, ui.btnCheckName);
        SceneKit.SubmitsTo(ui.inputMail, ui.btnCheckMail);

        scene.CreateObject(nameof(SceneTexts)).Add(new SceneTexts())
            .Caption(ui.btnExit, SceneKit.BackLabel, SceneKit.BackLabelSpa)
            .Caption(ui.btnPassword, "PASSWORD", "CONTRASEÑA")
            .Caption(ui.btnExport, "MY DATA", "MIS DATOS")
            .Caption(ui.btnDelete, "DELETE", "BORRAR")
            .Caption(ui.btnAccountCancel, "CANCEL", "CANCELAR")
            .Placeholder(ui.inputAccountPass, "Your password", "Tu contraseña")
            .Placeholder(ui.inputNewPass, "New password", "Nueva contraseña");
    }

    /// <summary>Runs one step of the scene when the scene starts.</summary>
    private sealed class AtStart : Behaviour
    {
        public Action Run = () => { };

        protected override void OnStart() => Run();
    }

    /// <summary>The profile's objects, under the names the profile's behaviours refer to them by.</summary>
    internal sealed class Layout
    {
        public readonly TextLabel txtProfileTitle;
        public readonly TextLabel txtprofileInfo;
        public readonly TextLabel txtName;
        public readonly TextLabel txtHighScore;
        public readonly SceneObject GOtxtmail;
        public readonly TextLabel txtMail;
        public readonly SceneObject PassPanel;
        public readonly InputField inputPass;
        public readonly Button btnValidarPass;
        public readonly SceneObject ProfileDataPanel;
        public readonly InputField inputName;
        public readonly Button btnCheckName;
        public readonly InputField inputMail;
        public readonly Button btnCheckMail;
        public readonly Button btnPassword;
        public readonly Button btnExport;
        public readonly Button btnDelete;
        public readonly SceneObject PanelAccount;
        public readonly InputField inputAccountPass;
        public readonly InputField inputNewPass;
        public readonly Button btnAccountConfirm;
        public readonly Button btnAccountCancel;
        public readonly Button BtnEng;
        public readonly Button BtnSpa;
        public readonly Button btnExit;

        public Layout(Scene scene)
        {
            var root = SceneKit.Screen(scene);
            txtProfileTitle = SceneKit.Title(scene, "txtProfileTitle", "PROFILE", root);

            var player = SceneKit.CardPanel(scene, "panelPlayer", new RectF(SceneKit.Margin, 380, SceneKit.ContentWidth, 400), root);
            txtName = SceneKit.Label(scene, "txtName", new RectF(130, 410, 820, 100), "", 68f, player);
            txtName.MinFontSize = 30f;
            txtHighScore = SceneKit.Label(scene, "txtHighScore", new RectF(130, 520, 820, 100), "0", 80f, player, SceneKit.Gold);
            GOtxtmail = scene.CreateObject("GOtxtmail", player, active: false);
            txtMail = SceneKit.Info(scene, "txtMail", new RectF(130, 650, 820, 80), "", GOtxtmail);

            txtprofileInfo = SceneKit.Info(scene, "txtprofileInfo", new RectF(130, 800, 820, 210), "Insert your password to change your name", root);

            // The gate and the data panel take the same place: only one of them shows at a time.
            const float entryX = 130, entryW = 640, buttonX = 790, buttonW = 160, rowH = 110;
            PassPanel = SceneKit.CardPanel(scene, "PassPanel", new RectF(SceneKit.Margin, 1030, SceneKit.ContentWidth, 200), root);
            inputPass = SceneKit.Input(scene, "GOInputPass", new RectF(entryX, 1065, entryW, rowH), "Enter your password", PassPanel, masked: true);
            btnValidarPass = SceneKit.Button(scene, "btnValidarPass", new RectF(buttonX, 1065, buttonW, rowH), "OK", parent: PassPanel, color: SceneKit.Positive);

            ProfileDataPanel = SceneKit.CardPanel(scene, "ProfileDataPanel", new RectF(SceneKit.Margin, 1030, SceneKit.ContentWidth, 380), root, active: false);
            inputName = SceneKit.Input(scene, "GOInputName", new RectF(entryX, 1050, entryW, rowH), "Enter a new name", ProfileDataPanel);
            inputName.CharacterLimit = NameRules.MaxLength;
            btnCheckName = SceneKit.Button(scene, "btnCheckName", new RectF(buttonX, 1050, buttonW, rowH), "OK", parent: ProfileDataPanel, color: SceneKit.Positive);
            inputMail = SceneKit.Input(scene, "GOInputMail", new RectF(entryX, 1170, entryW, rowH), "Enter a new mail", ProfileDataPanel);
            btnCheckMail = SceneKit.Button(scene, "btnCheckMail", new RectF(buttonX, 1170, buttonW, rowH), "OK", parent: ProfileDataPanel, color: SceneKit.Positive);

            // The account's actions, on the data panel's last row.
            const float actionW = 260, actionGap = 20, actionY = 1290, actionH = 100;
            btnPassword = SceneKit.Button(scene, "btnPassword", new RectF(entryX, actionY, actionW, actionH), "PASSWORD", parent: ProfileDataPanel, color: SceneKit.Secondary, fontSize: 32f);
            btnExport = SceneKit.Button(scene, "btnExport", new RectF(entryX + actionW + actionGap, actionY, actionW, actionH), "MY DATA", parent: ProfileDataPanel, color: SceneKit.Secondary, fontSize: 32f);
            btnDelete = SceneKit.Button(scene, "btnDelete", new RectF(entryX + (2 * (actionW + actionGap)), actionY, actionW, actionH), "DELETE", parent: ProfileDataPanel, color: SceneKit.Danger, fontSize: 32f);

            // In the data panel's place while a new password or the deletion is asked for.
            PanelAccount = SceneKit.CardPanel(scene, "PanelAccount", new RectF(SceneKit.Margin, 1030, SceneKit.ContentWidth, 380), root, active: false);
            inputAccountPass = SceneKit.Input(scene, "inputAccountPass", new RectF(entryX, 1050, 820, rowH), "Your password", PanelAccount, masked: true);
            inputNewPass = SceneKit.Input(scene, "inputNewPass", new RectF(entryX, 1170, 820, rowH), "New password", PanelAccount, masked: true);
            btnAccountConfirm = SceneKit.Button(scene, "btnAccountConfirm", new RectF(entryX, actionY, 400, actionH), "OK", parent: PanelAccount, color: SceneKit.Danger, fontSize: 40f);
            btnAccountCancel = SceneKit.Button(scene, "btnAccountCancel", new RectF(550, actionY, 400, actionH), "CANCEL", parent: PanelAccount, color: SceneKit.Secondary, fontSize: 40f);

            // Both toggles show until the language is known; then only the other language's one does.
            // One place for the switch: only the other language's button shows, so it never jumps.
            var switchRect = new RectF(340, 1460, 400, 120);
            BtnEng = SceneKit.Button(scene, "BtnEng", switchRect, "ENGLISH", parent: root, color: SceneKit.Secondary, active: false, fontSize: 46f);
            BtnSpa = SceneKit.Button(scene, "BtnSpa", switchRect, "ESPAÑOL", parent: root, color: SceneKit.Secondary, fontSize: 46f);

            btnExit = SceneKit.Button(scene, "btnExit", SceneKit.BackRect, SceneKit.BackLabel, parent: root, color: SceneKit.Secondary, fontSize: 44f);
        }

        public SceneObject GOInputPass => inputPass.Owner;

        public SceneObject GOInputName => inputName.Owner;

        public SceneObject GOInputMail => inputMail.Owner;
    }
}
