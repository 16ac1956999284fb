using System.Globalization;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Navigation;
using Vumo.Game.Online.Ranking;

namespace Vumo.Game.Scenes;

/// <summary>The "Leaderboard" scene: the ten best players of the world ranking, best first, as a table.</summary>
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
        var leaderboard = scene.CreateObject(nameof(Leaderboard)).Add(new Leaderboard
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
            placeColumn = ui.place,
            scoreColumn = ui.score,
            ownMarks = ui.ownMarks,
            txtplaceMe = ui.placeMe,
            txtscoreMe = ui.scoreMe,
            txtRankingInfo = ui.txtRankingInfo,
            // The ranking's own ads object: removing it leaves the live ads controller alone.
            AdsObject = ads.Owner,
        });

        ui.btnBackToGame.OnClick.Add(ads.BackToGame);
        ui.btnShowLeaderboard.OnClick.Add(ads.ShowLeaderboard);

        // The ranking's own back-to-menu operation opens the play scene, so the menu button is
        // bound to the menu itself: it is the screen's only way back to the menu.
        ui.btnBackToMenu.OnClick.Add(nav.GotoMenu);
        SceneKit.GoesBack(ui.btnBackToMenu);

        var replays = scene.CreateObject(nameof(LeaderboardReplays)).Add(new LeaderboardReplays { txtWatchInfo = ui.txtWatchInfo });
        ui.btnWatchTop.OnClick.Add(replays.WatchTop);
        ui.btnWatchMine.OnClick.Add(replays.WatchMine);

        // Today's daily challenge in the same table, with the countdown to the next day.
        var daily = scene.CreateObject(nameof(Online.Daily.DailyRanking)).Add(new Online.Daily.DailyRanking
        {
            leaderboard = leaderboard,
            replays = replays,
            btnSwitch = ui.btnDailySwitch,
            txtTitle = ui.txtTitle,
            txtCountdown = ui.txtDailyCountdown,
        });
        ui.btnDailySwitch.OnClick.Add(daily.Switch);
        scene.CreateObject(nameof(Online.Daily.DailyCountdown)).Add(new Online.Daily.DailyCountdown { txtCountdown = ui.txtDailyCountdown });
        scene.CreateObject(nameof(SceneTexts)).Add(new SceneTexts())
            .Label(ui.headPlace, "#", "#")
            .Label(ui.headName, "PLAYER", "JUGADOR")
            .Label(ui.headScore, "SCORE", "PUNTOS")
            .Caption(ui.btnWatchTop, "WATCH #1", "VER AL N.º 1")
            .Caption(ui.btnWatchMine, "MY BEST", "MI MEJOR")
            .Caption(ui.btnBackToGame, "PLAY", "JUGAR")
            .Caption(ui.btnShowLeaderboard, "REFRESH", "ACTUALIZAR")
            .Caption(ui.btnBackToMenu, "MENU", "MENÚ");
    }

    /// <summary>The ranking's objects, under the names the ranking's behaviours refer to them by.</summary>
    /// <remarks>
    /// Widgets are made top to bottom and, within a line, left to right: the focus follows the
    /// order they are made in, so Tab walks the screen the way it reads.
    /// </remarks>
    internal sealed class Layout
    {
        /// <summary>The place column: right-aligned, wide enough for a place far below the ten.</summary>
        public static readonly (float X, float Width) PlaceColumn = (105, 150);

        /// <summary>The name column: 25 of the widest capitals fit whole, shrunk, on one line.</summary>
        public static readonly (float X, float Width) NameColumn = (280, 440);

        /// <summary>The score column: right-aligned, ten digits and a sign.</summary>
        public static readonly (float X, float Width) ScoreColumn = (735, 235);

        /// <summary>Where the first row stands, and how far apart rows are.</summary>
        public const float FirstRowY = 420, RowStep = 86, RowHeight = 80;

        /// <summary>The name column of the ten rows: [0] is txtpos01 (rank 1) … [9] is txtpos10.</summary>
        public readonly TextLabel[] txtpos = new TextLabel[10];
        public readonly TextLabel[] place = new TextLabel[10];
        public readonly TextLabel[] score = new TextLabel[10];
        public readonly SceneObject[] ownMarks = new SceneObject[10];

        /// <summary>The row below the ten: the player's own place.</summary>
        public readonly TextLabel txtposMe;
        public readonly TextLabel placeMe;
        public readonly TextLabel scoreMe;
        public readonly TextLabel headPlace;
        public readonly TextLabel headName;
        public readonly TextLabel headScore;
        public readonly TextLabel txtRankingInfo;
        public readonly TextLabel txtWatchInfo;
        public readonly Button btnWatchTop;
        public readonly Button btnWatchMine;
        public readonly Button btnBackToGame;
        public readonly Button btnShowLeaderboard;
        public readonly Button btnBackToMenu;
        public readonly TextLabel txtTitle;
        public readonly Button btnDailySwitch;
        public readonly TextLabel txtDailyCountdown;

        public Layout(Scene scene)
        {
            var root = SceneKit.Screen(scene);
            txtTitle = SceneKit.Title(scene, "txtTitle", "RANKING", root);
            txtTitle.MinFontSize = 48f;
            txtDailyCountdown = SceneKit.Label(scene, "txtDailyCountdown", new RectF(SceneKit.Margin, 298, SceneKit.ContentWidth, 40), "", 30f, root, SceneKit.SoftText, active: false);
            var card = SceneKit.CardPanel(scene, "panelRanking", new RectF(SceneKit.Margin, 340, SceneKit.ContentWidth, 1100), root);

            const float headY = 360, headH = 50, headSize = 32f;
            headPlace = Cell(scene, "txtHeadPlace", PlaceColumn, headY, headH, "#", headSize, card, SceneKit.SoftText, TextAlign.Right);
            headName = Cell(scene, "txtHeadName", NameColumn, headY, headH, "PLAYER", headSize, card, SceneKit.SoftText, TextAlign.Left);
            headScore = Cell(scene, "txtHeadScore", ScoreColumn, headY, headH, "SCORE", headSize, card, SceneKit.SoftText, TextAlign.Right);

            // The rows start empty: until an answer fills them, a bare "4" would look like data.
            for (var i = 0; i < txtpos.Length; i++)
            {
                var rank = (i + 1).ToString(CultureInfo.InvariantCulture);
                var y = FirstRowY + (i * RowStep);
                var color = i == 0 ? SceneKit.Gold : Rgba.White;
                ownMarks[i] = SceneKit.Panel(scene, "ownRow" + rank.PadLeft(2, '0'), new RectF(SceneKit.Margin + 10, y - 3, SceneKit.ContentWidth - 20, RowHeight + 6), OwnRowFill, card, active: false, roundness: 0.3f);
                ownMarks[i].Require<Panel>().Border = SceneKit.Gold;
                place[i] = Cell(scene, "txtplace" + rank.PadLeft(2, '0'), PlaceColumn, y, RowHeight, "", 44f, card, color, TextAlign.Right);
                txtpos[i] = Cell(scene, "txtpos" + rank.PadLeft(2, '0'), NameColumn, y, RowHeight, "", 44f, card, color, TextAlign.Left);
                score[i] = Cell(scene, "txtscore" + rank.PadLeft(2, '0'), ScoreColumn, y, RowHeight, "", 44f, card, color, TextAlign.Right);
            }

            var meY = FirstRowY + (10 * RowStep) + 14;
            placeMe = Cell(scene, "txtplaceMe", PlaceColumn, meY, RowHeight, "", 40f, card, SceneKit.Gold, TextAlign.Right);
            txtposMe = Cell(scene, "txtposMe", NameColumn, meY, RowHeight, "", 40f, card, SceneKit.Gold, TextAlign.Left);
            scoreMe = Cell(scene, "txtscoreMe", ScoreColumn, meY, RowHeight, "", 40f, card, SceneKit.Gold, TextAlign.Right);

            // Why there is no ranking, in the middle of the table where its rows would be.
            txtRankingInfo = SceneKit.Label(scene, "txtRankingInfo", new RectF(150, 640, 780, 320), "", 56f, card, SceneKit.SoftText);
            txtRankingInfo.MinFontSize = 32f;

            txtWatchInfo = SceneKit.Label(scene, "txtWatchInfo", new RectF(SceneKit.Margin, 1450, SceneKit.ContentWidth, 50), "", 34f, root, SceneKit.SoftText);
            txtWatchInfo.MinFontSize = 24f;
            btnWatchTop = SceneKit.Button(scene, "btnWatchTop", new RectF(SceneKit.Margin, 1510, 440, 110), "WATCH #1", parent: root, color: SceneKit.Primary, fontSize: 40f);
            btnWatchMine = SceneKit.Button(scene, "btnWatchMine", new RectF(550, 1510, 440, 110), "MY BEST", parent: root, color: SceneKit.Primary, fontSize: 40f);
            btnBackToGame = SceneKit.Button(scene, "btnBackToGame", new RectF(SceneKit.Margin, 1645, 440, 130), "PLAY", parent: root, color: SceneKit.Positive);
            btnShowLeaderboard = SceneKit.Button(scene, "btnShowLeaderboard", new RectF(550, 1645, 440, 130), "REFRESH", parent: root);
            btnBackToMenu = SceneKit.Button(scene, "btnBackToMenu", new RectF(290, 1795, 500, 110), "MENU", parent: root, color: SceneKit.Secondary);

            // Made last, so the screen's focus first rests on the table's own buttons, not on the switch.
            btnDailySwitch = SceneKit.Button(scene, "btnDailySwitch", new RectF(Canvas.Width - SceneKit.BackRect.X - SceneKit.BackRect.Width, SceneKit.BackRect.Y, SceneKit.BackRect.Width, SceneKit.BackRect.Height), "DAILY", parent: root, color: SceneKit.Primary, fontSize: 44f);
        }

        private static readonly Rgba OwnRowFill = new(52, 120, 246, 110);

        // One cell of the table: a single line that shrinks rather than wrap or leave its column.
        private static TextLabel Cell(Scene scene, string name, (float X, float Width) column, float y, float height, string text, float size, SceneObject parent, Rgba color, TextAlign align)
        {
            var cell = SceneKit.Label(scene, name, new RectF(column.X, y, column.Width, height), text, size, parent, color, align);
            cell.Wrap = false;
            cell.MinFontSize = 14f;
            return cell;
        }
    }
}
