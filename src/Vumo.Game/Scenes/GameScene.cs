using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Audio;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Navigation;
using Vumo.Game.Play;
using Vumo.Game.Play.Input;

namespace Vumo.Game.Scenes;

/// <summary>
/// The "Game" scene: the play field, its sixteen generator points, the avatar, the play panel
/// and the game-over panel.
/// </summary>
/// <remarks>
/// Objects update in creation order, and that order is chosen: the replay tape first (it sees
/// every frame before any rule), the generator points, then the meteor field, then <c>Game</c>. The avatar writes "1" in the physics step; in the next frame
/// the meteor field reads "1" and hides the direction buttons before <c>Game</c> turns it into "2".
/// </remarks>
public static class GameScene
{
    /// <summary>
    /// Where the sixteen generator points stand (x), their spawn intervals (s) and sway. The first
    /// point starts beside the avatar and sways across its spot within seconds: a player who does
    /// not move is not hit by the very first meteor, but soon after.
    /// </summary>
    private static readonly (float X, float Interval, float Sway, float Period)[] Points =
    [
        (1.5f, 1.4f, 1.1f, 7.0f),
        (-1.6f, 1.7f, 0.7f, 5.5f),
        (1.6f, 1.8f, 0.7f, 6.5f),
        (-0.8f, 1.9f, 0.8f, 8.0f),
        (0.8f, 1.9f, 0.8f, 7.5f),
        (-2.1f, 2.0f, 0.4f, 5.0f),
        (2.1f, 2.0f, 0.4f, 5.8f),
        (0.3f, 2.1f, 1.2f, 9.0f),
        (-1.2f, 2.2f, 0.6f, 6.0f),
        (1.2f, 2.2f, 0.6f, 6.0f),
        (-0.4f, 2.2f, 0.6f, 6.0f),
        (0.4f, 2.2f, 0.6f, 6.0f),
        (-1.9f, 2.2f, 0.6f, 6.0f),
        (1.9f, 2.2f, 0.6f, 6.0f),
        (-2.3f, 2.2f, 0.3f, 6.0f),
        (2.3f, 2.2f, 0.3f, 6.0f),
    ];

    /// <summary>The name of the object that carries the scene's <see cref="ReplayTape"/>.</summary>
    public const string TapeObjectName = "ReplayTape";

    /// <summary>The caption shown while a recorded game is played back.</summary>
    public const string ReplayCaption = "REPLAY";

    /// <summary>The same caption for a player who reads Spanish.</summary>
    public const string SpanishReplayCaption = "REPETICIÓN";

    /// <summary>Height of the generator points, just above the top of the view.</summary>
    public const float PointHeight = 8.6f;

    /// <summary>Builds the scene's objects, references and button bindings.</summary>
    public static void Build(Scene scene)
    {
        scene.Camera = new CameraView(new Vector3(0f, 3.8f, 11f), new Vector3(0f, 2.4f, 0f), 50f);
        scene.Backdrop = new Backdrop(new Rgba(12, 16, 52), new Rgba(236, 120, 84));

        var tape = scene.CreateObject(TapeObjectName).Add(new ReplayTape());
        BuildWorld(scene);
        var templates = BuildMeteorTemplates(scene);
        var status = BuildStatusLabel(scene);
        var points = BuildGeneratorPoints(scene, templates, status);
        var hud = BuildPlayPanel(scene);
        var gameOver = BuildGameOverPanel(scene);
        var pause = BuildPausePanel(scene);
        var clicks = BuildClickSound(scene);

        var field = scene.CreateObject("MeteorField").Add(new generadorMeteoritos
        {
            btnDcha = hud.Right.Owner,
            btnIzqda = hud.Left.Owner,
            txtGameOver = status,
            Marcador = hud.Timer,
            txtLevel = hud.Level,
        });
        field.Upgrade = AddSound(field.Owner, "levelup", 0.8f);
        SetPoints(field, points);
        BuildGroundBursts(scene);

        var game = scene.CreateObject("GameController").Add(new Play.Game
        {
            txtScore = hud.Score,
            txtGameOver = status,
            txtScoreGameOver = gameOver.FinalScore,
            panelJuego = hud.Panel,
            panelGameOver = gameOver.Panel,
            btnLeaderboard = gameOver.Ranking.Owner,
            tape = tape,
            txtNotSaved = gameOver.NotSaved,
        });

        // The level line's opening; the level names written over it later come in the player's language too (LevelNames).
        scene.CreateObject("PlayTexts").Add(new SceneTexts())
            .Label(hud.ScoreCaption, "SCORE", "PUNTOS")
            .Label(gameOver.Caption, "SCORE", "PUNTOS")
            .Label(hud.Level, "GET READY!", "¡PREPÁRATE!")
            .Label(gameOver.Title, "GAME OVER", "FIN DEL JUEGO")
            .Caption(gameOver.Restart, "PLAY AGAIN", "JUGAR OTRA VEZ")
            .Caption(gameOver.Ranking, "RANKING", "RANKING")
            .Caption(gameOver.Menu, "MENU", "MENÚ");

        scene.CreateObject(nameof(GameOverSummary)).Add(new GameOverSummary
        {
            game = game,
            txtGameOver = status,
            txtLevel = hud.Level,
            txtLevelReached = gameOver.LevelReached,
            txtBest = gameOver.Best,
            txtNewBest = gameOver.NewBest,
            tape = tape,
        });
        var stack = scene.CreateObject("GameOverStack").Add(new VerticalStack { CenterY = 960f, Gap = 18f, Container = gameOver.Card });
        gameOver.Stack(stack);

        var avatar = BuildAvatar(scene, status, hud);
        avatar.tape = tape;
        avatar.Owner.Require<PlayerDirectionInput>().tape = tape;
        // The pause button would sit under the way back to the ranking; Escape still pauses. A
        // watched game's panel offers no PLAY AGAIN: its ways lead back where the watcher came from.
        tape.liveOnly = [hud.Left.Owner, hud.Right.Owner, hud.Pause.Owner, gameOver.Restart.Owner];
        (tape.playbackOnly, tape.playbackBack) = BuildPlaybackParts(scene, game);

        var pauseMenu = scene.CreateObject(nameof(PauseMenu)).Add(new PauseMenu
        {
            panelPausa = pause.Panel,
            txtGameOver = status,
            sliderVolume = pause.Volume,
            txtVolume = pause.VolumeCaption,
            btnResume = pause.Resume,
        });
        hud.Pause.OnClick.Add(pauseMenu.Pause);
        pause.Resume.OnClick.Add(clicks.sonidoBoton);
        pause.Resume.OnClick.Add(pauseMenu.Resume);
        pause.Menu.OnClick.Add(clicks.sonidoBoton);
        pause.Menu.OnClick.Add(pauseMenu.BackMenu);
        scene.CreateObject("PauseTexts").Add(new SceneTexts())
            .Label(pause.Title, "PAUSED", "PAUSA")
            .Caption(pause.Resume, "RESUME", "CONTINUAR")
            .Caption(pause.Menu, "MENU", "MENÚ")
            .Label(pause.Hint, "ESC / P: RESUME · M: SOUND", "ESC / P: CONTINUAR · M: SONIDO");

        gameOver.Restart.OnClick.Add(clicks.sonidoBoton);
        gameOver.Restart.OnClick.Add(game.Restart);
        gameOver.Ranking.OnClick.Add(clicks.sonidoBoton);
        gameOver.Ranking.OnClick.Add(game.GotoLeaderboard);
        gameOver.Menu.OnClick.Add(clicks.sonidoBoton);
        gameOver.Menu.OnClick.Add(game.BackMenu);
        SceneKit.GoesBack(gameOver.Menu); // Escape or B on the game-over panel: back to the menu
        tape.gameOverEscape = gameOver.Menu;
        tape.gameOverRanking = gameOver.Ranking;

        // Last, so the question is drawn over everything of the scene.
        pauseMenu.prompt = ConfirmPromptPart.Add(scene, hud.Panel, gameOver.Panel, pause.Panel);
        scene.CreateObject(LeaveGameGuard.ObjectName).Add(new LeaveGameGuard { txtGameOver = status, prompt = pauseMenu.prompt });
    }

    // Above everything else: the caption, kept through the game over, and the way back to the
    // ranking the recorded game was chosen from, until the game-over panel's own takes its place.
    private static (SceneObject[] Parts, Button Back) BuildPlaybackParts(Scene scene, Play.Game game)
    {
        var caption = SceneKit.Label(scene, "txtReplay", new RectF(90, 1480, 900, 130), ReplayCaption, 110f, color: SceneKit.Danger, active: false);
        var back = SceneKit.Button(scene, "btnReplayBack", new RectF(800, 40, 250, 100), "\u2190 RANKING", game.GotoLeaderboard, color: SceneKit.Secondary, active: false, fontSize: 40f);
        scene.CreateObject("ReplayTexts").Add(new SceneTexts())
            .Label(caption, ReplayCaption, SpanishReplayCaption);
        return ([caption.Owner, back.Owner], back);
    }

    private static void BuildWorld(Scene scene)
    {
        SceneKit.Solid(scene, "Ground", new Vector3(0f, -0.5f, -2f), Shape.Box, new Vector3(16f, 1f, 12f), new Rgba(64, 120, 72));
        SceneKit.Solid(scene, "Path", new Vector3(0f, 0.005f, 0f), Shape.Box, new Vector3(5.3f, 0.01f, 1.6f), new Rgba(150, 128, 96));
        foreach (var (name, x) in new[] { ("WallLeft", -3.0f), ("WallRight", 3.0f) })
        {
            var wall = SceneKit.Solid(scene, name, new Vector3(x, 1.6f, 0f), Shape.Box, new Vector3(0.6f, 3.2f, 1.6f), new Rgba(92, 84, 110));
            wall.Add(new BoxCollider { Size = new Vector3(0.6f, 20f, 4f) });
        }
    }

    private static (SceneObject One, SceneObject Two, SceneObject Three) BuildMeteorTemplates(Scene scene)
    {
        SceneObject Template(string name, int variant, float radius, float gravityScale, Vector3 spin, Rgba color, Rgba glow)
        {
            var template = scene.CreateObject(name, active: false);
            template.Tag = PlayStatus.MeteorTag;
            template.Add(new Visual { Kind = VisualKind.Meteor, Variant = variant, Size = new Vector3(radius * 2f), Color = color, Accent = glow });
            template.Add(new SphereCollider { Radius = radius * 0.9f });
            template.Add(new RigidBody { GravityScale = gravityScale, Spin = spin });
            return template;
        }

        return (
            Template("meteorito1", 1, 0.45f, 0.55f, new Vector3(1.2f, 0.4f, 0.8f), new Rgba(120, 72, 52), new Rgba(255, 140, 40)),
            Template("meteorito2", 2, 0.26f, 0.8f, new Vector3(3f, 1.5f, 0f), new Rgba(150, 200, 235), new Rgba(120, 220, 255)),
            Template("meteorito3", 3, 0.36f, 0.68f, new Vector3(0.5f, 2.5f, 1.5f), new Rgba(110, 60, 160), new Rgba(90, 255, 160)));
    }

    // A burst where each meteor meets the ground (the top of "Ground" is at height 0).
    private static void BuildGroundBursts(Scene scene)
    {
        var template = scene.CreateObject("GroundBurst", active: false);
        template.Add(new Visual { Kind = VisualKind.GroundBurst });
        template.Add(new GroundBurst());
        scene.CreateObject("GroundBursts").Add(new GroundBursts { Template = template, GroundTop = 0f });
    }

    private static TextLabel BuildStatusLabel(Scene scene)
    {
        // The shared status label carries the play state; it is never drawn.
        var o = scene.CreateObject("txtGameOver", active: false);
        return o.Add(new TextLabel { Text = PlayStatus.Running });
    }

    private static SceneObject[] BuildGeneratorPoints(Scene scene, (SceneObject One, SceneObject Two, SceneObject Three) templates, TextLabel status)
    {
        var points = new SceneObject[Points.Length];
        for (var i = 0; i < Points.Length; i++)
        {
            var (x, interval, sway, period) = Points[i];
            var point = scene.CreateObject($"generador{i + 1}", active: i == 0);
            point.Transform.Position = new Vector3(x, PointHeight, 0f);
            point.Add(new Visual { Shape = Shape.Sphere, Size = new Vector3(0.3f), Color = new Rgba(255, 230, 150), Accent = new Rgba(255, 160, 60) });
            point.Add(new GeneratorSway { Amplitude = sway, PeriodSeconds = period, Phase = i * 0.37f % 1f });
            var spawner = point.Add(new generadorGeneradores
            {
                tiempoMax = interval,
                meteorito1 = templates.One,
                meteorito2 = templates.Two,
                meteorito3 = templates.Three,
                txtGameOver = status,
            });
            spawner.Shot = AddSound(point, "shot", 0.3f);
            points[i] = point;
        }

        return points;
    }

    private static void SetPoints(generadorMeteoritos field, SceneObject[] p)
    {
        (field.generador1, field.generador2, field.generador3, field.generador4) = (p[0], p[1], p[2], p[3]);
        (field.generador5, field.generador6, field.generador7, field.generador8) = (p[4], p[5], p[6], p[7]);
        (field.generador9, field.generador10, field.generador11, field.generador12) = (p[8], p[9], p[10], p[11]);
        (field.generador13, field.generador14, field.generador15, field.generador16) = (p[12], p[13], p[14], p[15]);
    }

    private sealed record PlayPanel(SceneObject Panel, RichTextLabel Score, TextLabel ScoreCaption, RichTextLabel Timer, RichTextLabel Level, Button Left, Button Right, Button Pause);

    private static PlayPanel BuildPlayPanel(Scene scene)
    {
        var panel = SceneKit.Panel(scene, "panelJuego", new RectF(0, 0, Canvas.Width, Canvas.Height), Rgba.Transparent);
        SceneKit.Panel(scene, "ScoreCard", new RectF(290, 40, 500, 190), new Rgba(10, 12, 32, 150), panel, roundness: 0.35f);
        var score = SceneKit.RichLabel(scene, "txtScore", new RectF(290, 48, 500, 130), "0", 110f, panel, Rgba.White);
        score.MinFontSize = 50f; // weeks of play still fit the card
        var caption = SceneKit.Label(scene, "txtScoreCaption", new RectF(290, 170, 500, 50), "SCORE", 34f, panel, SceneKit.SoftText);

        // The timer and the level reached stay on screen behind the game-over panel, so they
        // hang under a panel of their own that the game-over sequence leaves alone.
        var progress = SceneKit.Panel(scene, "panelNivel", new RectF(0, 0, Canvas.Width, Canvas.Height), Rgba.Transparent);
        var timer = SceneKit.RichLabel(scene, "Marcador", new RectF(40, 60, 230, 70), "0", 44f, progress, SceneKit.SoftText, TextAlign.Left);
        var level = SceneKit.RichLabel(scene, "txtLevel", new RectF(90, 250, 900, 80), "GET READY!", 56f, progress, SceneKit.Gold);

        // Held to move: the avatar's steering reads them; the focus passes them by.
        Button Direction(string name, float x, ButtonIcon icon)
        {
            var button = SceneKit.Button(scene, name, new RectF(x, 1470, 440, 250), "", parent: panel, color: new Rgba(255, 255, 255, 70));
            button.Icon = icon;
            button.Focusable = false;
            return button;
        }

        var left = Direction("btnIzqda", 60, ButtonIcon.ArrowLeft);
        var right = Direction("btnDcha", 580, ButtonIcon.ArrowRight);
        // The pause for a pointer; the keyboard pauses with Escape or P, so the focus passes it by.
        var pause = SceneKit.Button(scene, "btnPausa", new RectF(900, 60, 140, 120), "II", parent: panel, color: new Rgba(255, 255, 255, 60), fontSize: 56f);
        pause.Focusable = false;
        return new PlayPanel(panel, score, caption, timer, level, left, right, pause);
    }

    private sealed record GameOverPanel(SceneObject Panel, Panel Card, TextLabel Title, TextLabel Caption, TextLabel FinalScore, TextLabel NotSaved, TextLabel NewBest, TextLabel LevelReached, TextLabel Best, Button Restart, Button Ranking, Button Menu)
    {
        /// <summary>The panel's rows, top to bottom; the stack closes them up around the hidden ones.</summary>
        public void Stack(VerticalStack stack) => stack
            .Row(Title).Row(Caption).Row(FinalScore).Row(NotSaved).Row(NewBest).Row(LevelReached).Row(Best)
            .Row(Restart).Row(Ranking).Row(Menu);
    }

    // Rows are placed by the panel's stack; only their heights and sides are set here.
    private static GameOverPanel BuildGameOverPanel(Scene scene)
    {
        var panel = SceneKit.Panel(scene, "panelGameOver", new RectF(0, 0, Canvas.Width, Canvas.Height), new Rgba(6, 8, 24, 150), active: false, roundness: 0f);
        var card = SceneKit.Panel(scene, "GameOverCard", new RectF(110, 420, 860, 1000), SceneKit.Card, panel, roundness: 0.1f).Require<Panel>();
        var title = SceneKit.Label(scene, "txtGameOverTitle", new RectF(130, 0, 820, 120), "GAME OVER", 100f, panel, SceneKit.Danger);
        var caption = SceneKit.Label(scene, "txtFinalCaption", new RectF(130, 0, 820, 50), "SCORE", 40f, panel, SceneKit.SoftText);
        var finalScore = SceneKit.Label(scene, "txtScoreGameOver", new RectF(130, 0, 820, 170), "0000", 140f, panel, SceneKit.Gold);
        finalScore.MinFontSize = 70f;
        var notSaved = SceneKit.Label(scene, "txtNotSaved", new RectF(130, 0, 820, 96), "", 40f, panel, SceneKit.Danger, active: false);
        notSaved.MinFontSize = 28f;
        var newBest = SceneKit.Label(scene, "txtNewBest", new RectF(130, 0, 820, 60), "NEW BEST!", 48f, panel, SceneKit.Positive, active: false);
        var level = SceneKit.Label(scene, "txtLevelReached", new RectF(130, 0, 820, 56), "", 44f, panel, SceneKit.Gold);
        var best = SceneKit.Label(scene, "txtBest", new RectF(130, 0, 820, 56), "", 44f, panel, SceneKit.SoftText, active: false);
        var restart = SceneKit.Button(scene, "btnRestart", new RectF(240, 0, 600, 130), "PLAY AGAIN", parent: panel, color: SceneKit.Positive);
        var ranking = SceneKit.Button(scene, "btnLeaderboard", new RectF(240, 0, 600, 130), "RANKING", parent: panel, color: SceneKit.Primary);
        var menu = SceneKit.Button(scene, "btnMenu", new RectF(240, 0, 600, 130), "MENU", parent: panel, color: SceneKit.Secondary);
        panel.Add(new GameOverReveal { panel = panel.Require<Panel>() });
        return new GameOverPanel(panel, card, title, caption, finalScore, notSaved, newBest, level, best, restart, ranking, menu);
    }

    private sealed record PausePanel(SceneObject Panel, TextLabel Title, Button Resume, TextLabel VolumeCaption, Slider Volume, Button Menu, TextLabel Hint);

    // Drawn over everything else of the scene, while the game is paused.
    private static PausePanel BuildPausePanel(Scene scene)
    {
        var panel = SceneKit.Panel(scene, "panelPausa", new RectF(0, 0, Canvas.Width, Canvas.Height), new Rgba(6, 8, 24, 170), active: false, roundness: 0f);
        panel.Require<Panel>().BlocksPointer = true;
        SceneKit.Panel(scene, "PauseCard", new RectF(170, 500, 740, 900), SceneKit.Card, panel, roundness: 0.1f);
        var title = SceneKit.Label(scene, "txtPauseTitle", new RectF(170, 540, 740, 140), "PAUSED", 100f, panel, SceneKit.Gold);
        var resume = SceneKit.Button(scene, "btnResume", new RectF(240, 720, 600, 140), "RESUME", parent: panel, color: SceneKit.Positive);
        var caption = SceneKit.Label(scene, "txtVolume", new RectF(170, 910, 740, 60), "VOLUME 100%", 42f, panel, SceneKit.SoftText);
        var o = scene.CreateObject("sliderVolume", panel);
        var volume = o.Add(new Slider { Rect = new RectF(260, 985, 560, 80), Value = 1f });
        var menu = SceneKit.Button(scene, "btnPauseMenu", new RectF(240, 1120, 600, 140), "MENU", parent: panel, color: SceneKit.Secondary);
        var hint = SceneKit.Label(scene, "txtPauseHint", new RectF(170, 1300, 740, 60), "ESC / P: RESUME · M: SOUND", 34f, panel, SceneKit.SoftText);
        return new PausePanel(panel, title, resume, caption, volume, menu, hint);
    }

    private static BtnSoundOK BuildClickSound(Scene scene)
    {
        var o = scene.CreateObject("ButtonSound");
        var clicks = o.Add(new BtnSoundOK { ClickFx = new AudioClip("click") });
        clicks.soundBoton = o.Add(new AudioSource { Volume = 0.8f });
        return clicks;
    }

    private static NewMovement BuildAvatar(Scene scene, TextLabel status, PlayPanel hud)
    {
        var player = scene.CreateObject("Player");
        player.Transform.Position = new Vector3(0f, 0.9f, 0f);
        player.Add(new Visual { Kind = VisualKind.Figure, Size = new Vector3(0.7f, 1.8f, 0.5f), Color = new Rgba(36, 40, 64), Accent = new Rgba(230, 48, 64) });
        var body = player.Add(new RigidBody { UseGravity = false });
        var collider = player.Add(new BoxCollider { Size = new Vector3(0.6f, 1.7f, 0.6f) });
        // Keeps the avatar between the walls after the hit has switched its contact collider off.
        player.Add(new BoxCollider { Size = new Vector3(0.6f, 0.4f, 0.6f), Center = new Vector3(0f, -0.6f, 0f), ReportsContacts = false });
        var animator = player.Add(new Animator(AvatarStates.StandingRight, AvatarStates.All) { Poses = AvatarStates.Poses });
        var steering = player.Add(new PlayerDirectionInput { btnDcha = hud.Right, btnIzqda = hud.Left, txtGameOver = status });
        var movement = player.Add(new NewMovement
        {
            m_Rigidbody = body,
            AnimPlayer = animator,
            RobotCollider = collider,
            txtGameOver = status,
        });
        movement.Gameoverfx = AddSound(scene.CreateObject("Gameoverfx", player), "hit", 1f);
        movement.Gameover = AddSound(scene.CreateObject("Gameover", player), "gameover", 0.9f);
        steering.avatar = movement;
        hud.Left.OnPress.Add(() => steering.HoldLeftButton(true));
        hud.Left.OnRelease.Add(() => steering.HoldLeftButton(false));
        hud.Right.OnPress.Add(() => steering.HoldRightButton(true));
        hud.Right.OnRelease.Add(() => steering.HoldRightButton(false));
        return movement;
    }

    private static AudioSource AddSound(SceneObject owner, string clip, float volume)
        => owner.Add(new AudioSource { Clip = new AudioClip(clip), Volume = volume });
}
