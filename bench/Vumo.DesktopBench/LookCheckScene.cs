/*
 * Build fills a scene it is handed with a ground slab, a grid of figures, three meteors and a
 * canvas of widgets, and FrameReport registers it under Name. Solid makes the world objects and
 * AddWidget the canvas children. Two small behaviours keep the display usable once frames run:
 * Replay restarts a figure's state on a timer, and Hold pins a meteor while its body still has a
 * velocity.
 */
using System.Numerics;
using Vumo.Engine.Animation;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Play;

namespace Vumo.DesktopBench;

/// <summary>
/// A gallery for checking the look by eye (VUMO_FIRST_SCENE=DesktopLookCheck): every avatar
/// state side by side, the three meteors held in flight, and each kind of widget in each state.
/// It is not one of the game's scenes.
/// </summary>
internal static class LookCheckScene
{
    public const string Name = "DesktopLookCheck";

    public static void Build(Scene scene)
    {
        scene.Camera = new CameraView(new Vector3(0f, 5.5f, 11f), new Vector3(0f, 2.2f, 0f), 50f);
        scene.Backdrop = new Backdrop(new Rgba(12, 16, 52), new Rgba(236, 120, 84));
        Solid(scene, "Ground", new Vector3(0f, -0.5f, -2f), VisualKind.Shape, new Vector3(16f, 1f, 12f), new Rgba(64, 120, 72));

        var states = AvatarStates.All;
        for (var i = 0; i < states.Count; i++)
        {
            // Four figures to a row, later rows further back: state 5 gets row 1, column 1, so x =
            // -0.7 and z = 0.3. Row 2 takes everything from index 8 on, so a thirteenth state
            // would land on the same spot as the ninth.
            var row = i < 4 ? 0 : i < 8 ? 1 : 2;
            var column = i % 4;
            var position = new Vector3(-2.1f + (column * 1.4f), 0.5f, 2.6f - (row * 2.3f));
            var figure = Solid(scene, states[i], position, VisualKind.Figure, new Vector3(0.7f, 1.0f, 0.5f), new Rgba(52, 60, 92));
            figure.Get<Visual>()!.Accent = new Rgba(230, 40, 60);
            figure.Add(new Animator(states[i], states) { Poses = AvatarStates.Poses });
            figure.Add(new Replay { State = states[i] });
        }

        var meteors = new[] { (1, new Rgba(120, 72, 52), 0.45f), (2, new Rgba(150, 200, 235), 0.26f), (3, new Rgba(110, 60, 160), 0.36f) };
        for (var i = 0; i < meteors.Length; i++)
        {
            var (variant, color, radius) = meteors[i];
            var meteor = Solid(scene, $"meteorito{variant}", new Vector3(-2f + (i * 2f), 5.2f, 0f), VisualKind.Meteor, new Vector3(radius * 2f), color);
            meteor.Get<Visual>()!.Variant = variant;
            // The sideways speed follows the index: -0.8, 0 and 0.8, so the outer two head away
            // from the middle one. Gravity is off, which keeps the fall speed at 6 instead of
            // growing while Hold pins the meteor.
            meteor.Add(new RigidBody { UseGravity = false, Velocity = new Vector3(0.8f * (i - 1), -6f, 0f), Spin = new Vector3(1.2f, 2f, 0.6f) });
            meteor.Add(new Hold());
        }

        var ui = scene.CreateObject("Canvas");
        AddWidget(ui, "title", new RichTextLabel { Rect = new RectF(40, 40, 1000, 90), Text = "<b>¡Vumo!</b> <color=#FFCC40>ñ á é ´ ¿Qué?</color> <i>itálica</i> <size=36>•••</size>", FontSize = 60f });
        AddWidget(ui, "rest", new Button { Rect = new RectF(40, 150, 320, 120), Label = "REST" });
        var pressed = AddWidget(ui, "pressed", new Button { Rect = new RectF(380, 150, 320, 120), Label = "PRESSED", Color = new Rgba(46, 170, 92) });
        pressed.Press();
        AddWidget(ui, "disabled", new Button { Rect = new RectF(720, 150, 320, 120), Label = "DISABLED", Interactable = false });
        AddWidget(ui, "left", new Button { Rect = new RectF(40, 1700, 200, 180), Icon = ButtonIcon.ArrowLeft, Color = new Rgba(88, 96, 128) });
        AddWidget(ui, "right", new Button { Rect = new RectF(840, 1700, 200, 180), Icon = ButtonIcon.ArrowRight, Color = new Rgba(88, 96, 128) });
        AddWidget(ui, "empty", new InputField { Rect = new RectF(280, 1700, 520, 80), Placeholder = "Correo electrónico" });
        AddWidget(ui, "masked", new InputField { Rect = new RectF(280, 1800, 520, 80), Text = "secreto", Masked = true });
        AddWidget(ui, "wrapped", new TextLabel { Rect = new RectF(60, 300, 960, 200), Text = "A long text wraps within its rectangle, line after line, as the Spanish screens need: «¡Regístrate!»", FontSize = 44f });
    }

    /// <summary>
    /// The Visual is added here for every object, which is what lets Build use Get&lt;Visual&gt;()!
    /// on the result to set an accent or a variant.
    /// </summary>
    private static SceneObject Solid(Scene scene, string name, Vector3 position, VisualKind kind, Vector3 size, Rgba color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Add(new Visual { Kind = kind, Size = size, Color = color });
        return o;
    }

    /// <summary>
    /// Creates the child through the host's active scene, not the scene given to Build, so that
    /// scene must already be active while Build runs.
    /// </summary>
    private static T AddWidget<T>(SceneObject parent, string name, T widget) where T : Widget
        => parent.Host.ActiveScene!.CreateObject(name, parent).Add(widget);

    // Plays the figure's state again every few seconds, so each fall can be watched again.
    private sealed class Replay : Behaviour
    {
        public string State { get; init; } = "";

        private float _seconds;

        protected override void OnUpdate()
        {
            _seconds += Time.DeltaTime;
            // The comparison is strict and the excess is dropped: with frames of 0.5 s, a total of
            // 3.0 still waits and the seventh frame, at 3.5, replays and restarts from zero.
            if (_seconds > 3f)
            {
                _seconds = 0f;
                Owner.Get<Animator>()?.Play(State);
            }
        }
    }

    // Keeps a meteor where it was placed while its body keeps its velocity, so its tail shows.
    private sealed class Hold : Behaviour
    {
        private Vector3 _home;

        /// <summary>
        /// Reads the position once at start, so the meteor must be placed before then; Solid does
        /// that before Hold is added.
        /// </summary>
        protected override void OnStart() => _home = Owner.Transform.Position;

        protected override void OnUpdate() => Owner.Transform.Position = _home;
    }
}
