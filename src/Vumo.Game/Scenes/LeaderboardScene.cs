using System.Globalization;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Navigation;
using Vumo.Game.Online.Ranking;

namespace Vumo.Game.Scenes;

/// <summary>The "Leaderboard" scene: the ten best players of the world ranking, best first.</summary>
public static class LeaderboardScene
{
    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Ads.AdsSceneParts.AddController(scene);
        var ads = Ads.AdsSceneParts.AddLeaderboardAds(scene);
        var ui = new Layout(scene);
        var nav = SceneKit.Navigation(scene);
        scene.CreateObject(nameof(Leaderboard)).Add(new Leaderboard
        {
            txtpos01 = ui.txtpos[0],
            txtpos02 = ui.txtpos[1],
            txtpos03 = ui.txtpos[2],
            txtpos04 = ui.txtpos[3],
            txtpos05 = ui.txtpos[4],
            txtpos06 = ui.txtpos[5],
            txtpos07 = ui.txtpos[6],
            txtpos08 = ui.txtpos[7],
            txtpos09 = ui.txtpos[8],
            txtpos10 = ui.txtpos[9],
            txtposMe = ui.txtposMe,
            // The ranking's own ads object: removing it leaves the live ads controller alone.
            AdsObject = ads.Owner,
        });

        ui.btnBackToGame.OnClick.Add(ads.BackToGame);
        ui.btnShowLeaderboard.OnClick.Add(ads.ShowLeaderboard);

        // The ranking's own back-to-menu operation opens the play scene, so the menu button is
        // bound to the menu itself: it is the screen's only way back to the menu.
        ui.btnBackToMenu.OnClick.Add(nav.GotoMenu);
        SceneKit.GoesBack(ui.btnBackToMenu);

        var watch = AddReplays(scene, ui);
        scene.CreateObject(nameof(SceneTexts)).Add(new SceneTexts())
            .Caption(watch.Top, "WATCH", "VER")
            .Caption(watch.Mine, "MY BEST", "MI MEJOR")
            .Caption(ui.btnBackToGame, "PLAY", "JUGAR")
            .Caption(ui.btnShowLeaderboard, "REFRESH", "ACTUALIZAR")
            .Caption(ui.btnBackToMenu, "MENU", "MENÚ");
    }

    // WATCH at the end of the top row; MY BEST on the row below the ten, where the player's own
    // place is shown; the info line between the card and the buttons below it.
    private static (Button Top, Button Mine) AddReplays(Scene scene, Layout ui)
    {
        var first = ui.txtpos[0].Rect;
        var last = ui.txtpos[^1].Rect;
        var card = ui.txtpos[0].Owner.Parent;
        var replays = scene.CreateObject(nameof(LeaderboardReplays)).Add(new LeaderboardReplays
        {
            txtWatchInfo = SceneKit.Label(scene, "txtWatchInfo", new RectF(SceneKit.Margin, 1482, SceneKit.ContentWidth, 44), "", 30f, color: SceneKit.SoftText),
        });
        var top = SceneKit.Button(scene, "btnWatchTop", new RectF(790, first.Y + 6, 190, first.Height - 12), "WATCH", replays.WatchTop, card, SceneKit.Primary, fontSize: 34f);

        // The top row's text ends before the button, so a long name shrinks instead of running under it.
        ui.txtpos[0].Rect = first with { Width = top.Rect.X - 16 - first.X };
        var mine = SceneKit.Button(scene, "btnWatchMine", new RectF(740, last.Y + last.Height + 14, 240, last.Height - 12), "MY BEST", replays.WatchMine, card, SceneKit.Primary, fontSize: 34f);
        return (top, mine);
    }

    /// <summary>The ranking's objects, under the names the ranking's behaviours refer to them by.</summary>
    internal sealed class Layout
    {
        /// <summary>The ten rank labels: [0] is txtpos01 (rank 1) … [9] is txtpos10.</summary>
        public readonly TextLabel[] txtpos = new TextLabel[10];

        /// <summary>The row below the ten: the player's own place, or why there is no ranking.</summary>
        public readonly TextLabel txtposMe;
        public readonly Button btnBackToGame;
        public readonly Button btnShowLeaderboard;
        public readonly Button btnBackToMenu;

        public Layout(Scene scene)
        {
            var root = SceneKit.Screen(scene);
            SceneKit.Title(scene, "txtTitle", "RANKING", root);
            var card = SceneKit.CardPanel(scene, "panelRanking", new RectF(SceneKit.Margin, 360, SceneKit.ContentWidth, 1120), root);
            // The rows start empty: until an answer fills them, a bare "4 - " would look like data.
            for (var i = 0; i < txtpos.Length; i++)
            {
                var rank = (i + 1).ToString(CultureInfo.InvariantCulture);
                var color = i == 0 ? SceneKit.Gold : Rgba.White;
                txtpos[i] = SceneKit.Label(scene, "txtpos" + rank.PadLeft(2, '0'), new RectF(150, 380 + (i * 96), 780, 90), "", 48f, card, color, TextAlign.Left);
                txtpos[i].MinFontSize = 20f; // a long name in wide letters shrinks its row rather than leave it
            }

            // It shares its line with the MY BEST button at the right end, so it stops before it.
            txtposMe = SceneKit.Label(scene, "txtposMe", new RectF(150, 380 + (10 * 96) + 8, 574, 90), "", 42f, card, SceneKit.Gold, TextAlign.Left);
            txtposMe.MinFontSize = 20f;

            btnBackToGame = SceneKit.Button(scene, "btnBackToGame", new RectF(SceneKit.Margin, 1530, 440, 140), "PLAY", parent: root, color: SceneKit.Positive);
            btnShowLeaderboard = SceneKit.Button(scene, "btnShowLeaderboard", new RectF(550, 1530, 440, 140), "REFRESH", parent: root);
            btnBackToMenu = SceneKit.Button(scene, "btnBackToMenu", new RectF(290, 1720, 500, 130), "MENU", parent: root, color: SceneKit.Secondary);
        }
    }
}
