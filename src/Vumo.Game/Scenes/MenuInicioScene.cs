using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online.Menu;

namespace Vumo.Game.Scenes;

/// <summary>
/// The "MenuInicio" scene: the main menu. It opens in the guest view (play and the English
/// register button); <see cref="LoadMenu"/> and <see cref="MenuLogin"/> switch to the account
/// view or to Spanish, log in with the saved account and greet the player.
/// </summary>
public static class MenuInicioScene
{
    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Ads.AdsSceneParts.AddController(scene);
        var ui = new Layout(scene);
        var nav = SceneKit.Navigation(scene);

        // LoadMenu.DeleteKeys is bound to no control: on the menu one stray press would drop the
        // saved account and the language.
        scene.CreateObject(nameof(LoadMenu)).Add(new LoadMenu
        {
            panelMenu = ui.panelMenu,
            btnRegisterEng = ui.btnRegisterEng.Owner,
            btnRegisterSpa = ui.btnRegisterSpa.Owner,
            btnProfileEng = ui.btnProfileEng.Owner,
            btnProfileSpa = ui.btnProfileSpa.Owner,
            btnRanking = ui.btnRanking.Owner,
            btnPlay = ui.btnPlay.Owner,
        });
        var menuLogin = scene.CreateObject(nameof(MenuLogin)).Add(new MenuLogin
        {
            txtMenuInfo = ui.txtMenuInfo,
            btnRegisterEng = ui.btnRegisterEng.Owner,
            btnRegisterSpa = ui.btnRegisterSpa.Owner,
            btnProfileEng = ui.btnProfileEng.Owner,
            btnProfileSpa = ui.btnProfileSpa.Owner,
            btnRanking = ui.btnRanking.Owner,
            panelMenu = ui.panelMenu,
            panelLoad = ui.panelLoad,
            btnPlay = ui.btnPlay.Owner,
            btnExit = ui.btnExit.Owner,
            btnRetry = ui.btnRetry.Owner,
            btnDaily = ui.btnDaily.Owner,
        });
        scene.CreateObject(nameof(Online.Daily.DailyCountdown)).Add(new Online.Daily.DailyCountdown { btnDaily = ui.btnDaily });

        ui.btnPlay.OnClick.Add(menuLogin.PlayGame);
        ui.btnDaily.OnClick.Add(menuLogin.PlayDaily);
        ui.btnRetry.OnClick.Add(menuLogin.RetryLogin);
        ui.btnRegisterEng.OnClick.Add(menuLogin.AbrirRegistro);
        ui.btnRegisterSpa.OnClick.Add(menuLogin.AbrirRegistro);
        ui.btnProfileEng.OnClick.Add(menuLogin.UpdateProfile);
        ui.btnProfileSpa.OnClick.Add(menuLogin.UpdateProfile);
        ui.btnRanking.OnClick.Add(menuLogin.ShowLeaderboard);
        // EXIT asks once before the game quits (drawn over the whole menu, so made at the end).
        ConfirmPrompt? quit = null;
        ui.btnExit.OnClick.Add(() => quit?.Ask(QuitQuestion.Question, QuitQuestion.Stay, QuitQuestion.Quit, menuLogin.ExitApp));
        ui.btnDemo.OnClick.Add(nav.GotoGame);

        var toggle = scene.CreateObject(nameof(LanguageChange)).Add(new LanguageChange { BtnEng = ui.BtnEng.Owner, BtnSpa = ui.BtnSpa.Owner });
        ui.BtnEng.OnClick.Add(toggle.FuncChangeLang);
        ui.BtnSpa.OnClick.Add(toggle.FuncChangeLang);

        scene.CreateObject(nameof(SceneTexts)).Add(new SceneTexts())
            .Caption(ui.btnPlay, "PLAY", "JUGAR")
            .Caption(ui.btnDaily, "DAILY", "DIARIO")
            .Caption(ui.btnRetry, "RETRY", "REINTENTAR")
            .Caption(ui.btnRanking, "RANKING", "RANKING")
            .Caption(ui.btnDemo, "DEMO", "DEMO")
            .Caption(ui.btnExit, "EXIT", "SALIR");

        // Created after the menu's behaviours, so it closes up around the buttons their views hide
        // in the same frame.
        scene.CreateObject("MenuStack").Add(new VerticalStack { Top = Layout.StackTop, Gap = 40f, Container = ui.panelMenu.Require<Panel>() })
            .Row(ui.txtMenuInfo)
            .Row(ui.btnPlay)
            .Row(ui.btnRegisterEng, ui.btnRegisterSpa, ui.btnProfileEng, ui.btnProfileSpa)
            .Row(ui.btnRanking)
            .Row(ui.btnDaily, ui.btnRetry)
            .Row(ui.btnDemo, ui.btnExit);

        quit = ConfirmPromptPart.Add(scene, ui.panelMenu.Parent!);
    }

    /// <summary>The menu's objects, under the names the menu's behaviours refer to them by.</summary>
    internal sealed class Layout
    {
        public readonly SceneObject panelMenu;
        public readonly SceneObject panelLoad;
        public readonly TextLabel txtMenuInfo;
        public readonly Button btnPlay;
        public readonly Button btnRetry;
        public readonly Button btnDaily;
        public readonly Button btnRegisterEng;
        public readonly Button btnRegisterSpa;
        public readonly Button btnProfileEng;
        public readonly Button btnProfileSpa;
        public readonly Button btnRanking;
        public readonly Button btnDemo;
        public readonly Button btnExit;
        public readonly Button BtnEng;
        public readonly Button BtnSpa;

        /// <summary>Where the menu card's first row (the info line) starts.</summary>
        public const float StackTop = 510f;

        public Layout(Scene scene)
        {
            var root = SceneKit.Screen(scene);
            SceneKit.Label(scene, "txtTitle", new RectF(SceneKit.Margin, 160, SceneKit.ContentWidth, 240), "VUMO", 190f, root, SceneKit.Gold);

            // The banner takes the bottom strip of the screen, so the card ends well above it.
            var card = new RectF(SceneKit.Margin, 470, SceneKit.ContentWidth, 1090);
            panelMenu = SceneKit.CardPanel(scene, "panelMenu", card, root);
            txtMenuInfo = SceneKit.Info(scene, "txtMenuInfo", new RectF(130, 510, 820, 200),
                "YOU MUST BE REGISTERED, IN ORDER TO SAVE YOUR SCORE IN THE WORLD RANKING.", panelMenu);

            btnPlay = SceneKit.Button(scene, "btnPlay", new RectF(190, 740, 700, 180), "PLAY", parent: panelMenu, color: SceneKit.Positive, fontSize: 72f);

            // Register and profile share one slot: a view shows at most one of the four.
            var slot = new RectF(190, 960, 700, 150);
            btnRegisterEng = SceneKit.Button(scene, "btnRegisterEng", slot, "REGISTER", parent: panelMenu);
            btnRegisterSpa = SceneKit.Button(scene, "btnRegisterSpa", slot, "REGISTRO", parent: panelMenu, active: false);
            btnProfileEng = SceneKit.Button(scene, "btnProfileEng", slot, "PROFILE", parent: panelMenu, active: false);
            btnProfileSpa = SceneKit.Button(scene, "btnProfileSpa", slot, "PERFIL", parent: panelMenu, active: false);

            // The ranking is offered to players with an account; the guest view leaves it hidden.
            btnRanking = SceneKit.Button(scene, "btnRanking", new RectF(190, 1150, 700, 150), "RANKING", parent: panelMenu, active: false);

            // One slot under the ranking, so the rows above keep their places whatever shows: the daily
            // challenge once logged in (its caption counts down to the next day), or, with the offline
            // line, the retry of the login. The two never show together.
            btnDaily = SceneKit.Button(scene, "btnDaily", new RectF(190, 1340, 700, 130), "DAILY", parent: panelMenu, color: SceneKit.Primary, active: false, fontSize: 56f);
            btnRetry = SceneKit.Button(scene, "btnRetry", new RectF(190, 1340, 700, 130), "RETRY", parent: panelMenu, color: SceneKit.Secondary, active: false, fontSize: 56f);

            btnDemo = SceneKit.Button(scene, "btnDemo", new RectF(190, 1360, 340, 130), "DEMO", parent: panelMenu, color: SceneKit.Secondary, fontSize: 48f);
            btnExit = SceneKit.Button(scene, "btnExit", new RectF(550, 1360, 340, 130), "EXIT", parent: panelMenu, color: SceneKit.Danger, fontSize: 48f);

            // The language switch, for every player: the other language's button shows.
            var switchRect = new RectF(Canvas.Width - SceneKit.BackRect.X - SceneKit.BackRect.Width, SceneKit.BackRect.Y, SceneKit.BackRect.Width, SceneKit.BackRect.Height);
            BtnEng = SceneKit.Button(scene, "BtnEng", switchRect, "ENGLISH", parent: root, color: SceneKit.Secondary, active: false, fontSize: 44f);
            BtnSpa = SceneKit.Button(scene, "BtnSpa", switchRect, "ESPAÑOL", parent: root, color: SceneKit.Secondary, fontSize: 44f);

            panelLoad = SceneKit.CardPanel(scene, "panelLoad", card, root, active: false);
            panelLoad.Require<Panel>().BlocksPointer = true;
            SceneKit.Label(scene, "txtLoading", new RectF(130, 960, 820, 120), "...", 96f, panelLoad, SceneKit.SoftText);
        }
    }
}
