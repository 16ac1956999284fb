using System.Numerics;
using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Navigation;

namespace Vumo.Game.Scenes;

/// <summary>Builds widgets with the game's look, so every screen shares one style.</summary>
public static class SceneKit
{
    /// <summary>Primary action colour.</summary>
    public static readonly Rgba Primary = new(52, 120, 246);

    /// <summary>Secondary (neutral) action colour.</summary>
    public static readonly Rgba Secondary = new(88, 96, 128);

    /// <summary>Positive action colour.</summary>
    public static readonly Rgba Positive = new(46, 170, 92);

    /// <summary>Warning / destructive action colour.</summary>
    public static readonly Rgba Danger = new(214, 68, 68);

    /// <summary>Card background.</summary>
    public static readonly Rgba Card = new(16, 20, 44, 210);

    /// <summary>Soft text colour.</summary>
    public static readonly Rgba SoftText = new(210, 216, 240);

    /// <summary>Accent colour for titles.</summary>
    public static readonly Rgba Gold = new(255, 204, 64);

    /// <summary>Left and right margin of a screen's content.</summary>
    public const float Margin = 90f;

    /// <summary>Width of a screen's content between the margins.</summary>
    public const float ContentWidth = Canvas.Width - (2 * Margin);

    /// <summary>
    /// Where the way back to the menu sits on screens that may show the banner: the top-left
    /// corner, since the banner strip covers the bottom of the canvas.
    /// </summary>
    public static readonly RectF BackRect = new(30, 30, 270, 100);

    /// <summary>The caption of the way back to the menu.</summary>
    public const string BackLabel = "\u2190 MENU";

    /// <summary>The caption of the way back to the menu, in Spanish.</summary>
    public const string BackLabelSpa = "\u2190 MENÚ";

    /// <summary>Where every screen's title sits.</summary>
    public static readonly RectF TitleRect = new(Margin, 140, ContentWidth, 200);

    /// <summary>Size of screen titles.</summary>
    public const float TitleSize = 120f;

    /// <summary>Size of instruction and info lines.</summary>
    public const float InfoSize = 42f;

    /// <summary>Makes a button the screen's way back: Escape (or a gamepad's B) presses it.</summary>
    public static Button GoesBack(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.KeyBinding = Key.Escape;
        return button;
    }

    /// <summary>
    /// Enter in <paramref name="field"/> clicks the first of <paramref name="buttons"/> that is
    /// shown and takes input: the button of the step the field belongs to.
    /// </summary>
    public static void SubmitsTo(InputField field, params Button[] buttons)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.OnSubmit.Add(() =>
        {
            foreach (var button in buttons)
            {
                if (button is { Visible: true, Interactable: true, TakesInput: true })
                {
                    button.Click();
                    return;
                }
            }
        });
    }

    /// <summary>The root of a screen: a full-canvas object every widget of the screen hangs under.</summary>
    public static SceneObject Screen(Scene scene, string name = "Canvas")
        => Panel(scene, name, new RectF(0, 0, Canvas.Width, Canvas.Height), Rgba.Transparent, roundness: 0f);

    /// <summary>A screen title in the accent colour.</summary>
    public static TextLabel Title(Scene scene, string name, string text, SceneObject parent)
        => Label(scene, name, TitleRect, text, TitleSize, parent, Gold);

    /// <summary>A card: the rounded, darkened panel that groups a screen's controls.</summary>
    public static SceneObject CardPanel(Scene scene, string name, RectF rect, SceneObject? parent = null, bool active = true)
        => Panel(scene, name, rect, Card, parent, active);

    /// <summary>The smallest size an info line shrinks to when its text is long.</summary>
    public const float InfoMinSize = 30f;

    /// <summary>An instruction or info line: soft colour, wrapping, drawn smaller when a long text needs it.</summary>
    public static TextLabel Info(Scene scene, string name, RectF rect, string text, SceneObject? parent = null, bool active = true)
    {
        var label = Label(scene, name, rect, text, InfoSize, parent, SoftText, TextAlign.Center, active);
        label.MinFontSize = InfoMinSize;
        return label;
    }

    /// <summary>The scene's navigation object, whose operations the screen's buttons call.</summary>
    public static SceneManagement Navigation(Scene scene)
        => scene.CreateObject(nameof(SceneManagement)).Add(new SceneManagement());

    /// <summary>A panel object.</summary>
    public static SceneObject Panel(Scene scene, string name, RectF rect, Rgba background, SceneObject? parent = null, bool active = true, float roundness = 0.08f)
    {
        var o = scene.CreateObject(name, parent, active);
        o.Add(new Panel { Rect = rect, Background = background, Roundness = roundness });
        return o;
    }

    /// <summary>A text label.</summary>
    public static TextLabel Label(Scene scene, string name, RectF rect, string text, float size = 48f, SceneObject? parent = null, Rgba? color = null, TextAlign align = TextAlign.Center, bool active = true)
    {
        var o = scene.CreateObject(name, parent, active);
        return o.Add(new TextLabel { Rect = rect, Text = text, FontSize = size, Color = color ?? Rgba.White, Align = align });
    }

    /// <summary>A rich-text label.</summary>
    public static RichTextLabel RichLabel(Scene scene, string name, RectF rect, string text, float size = 48f, SceneObject? parent = null, Rgba? color = null, TextAlign align = TextAlign.Center, bool active = true)
    {
        var o = scene.CreateObject(name, parent, active);
        return o.Add(new RichTextLabel { Rect = rect, Text = text, FontSize = size, Color = color ?? Rgba.White, Align = align });
    }

    /// <summary>A button; <paramref name="onClick"/> is bound to its click when given.</summary>
    public static Button Button(Scene scene, string name, RectF rect, string label, Action? onClick = null, SceneObject? parent = null, Rgba? color = null, bool active = true, float fontSize = 52f)
    {
        var o = scene.CreateObject(name, parent, active);
        var button = o.Add(new Button { Rect = rect, Label = label, Color = color ?? Primary, FontSize = fontSize });
        if (onClick is not null)
        {
            button.OnClick.Add(onClick);
        }

        return button;
    }

    /// <summary>A text input field.</summary>
    public static InputField Input(Scene scene, string name, RectF rect, string placeholder, SceneObject? parent = null, bool masked = false, bool active = true)
    {
        var o = scene.CreateObject(name, parent, active);
        return o.Add(new InputField { Rect = rect, Placeholder = placeholder, Masked = masked });
    }

    /// <summary>A 3D object with a visual.</summary>
    public static SceneObject Solid(Scene scene, string name, Vector3 position, Shape shape, Vector3 size, Rgba color, SceneObject? parent = null, bool active = true)
    {
        var o = scene.CreateObject(name, parent, active);
        o.Transform.Position = position;
        o.Add(new Visual { Shape = shape, Size = size, Color = color });
        return o;
    }
}
