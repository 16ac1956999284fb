using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Game.Navigation;

namespace Vumo.Game.Scenes;

/// <summary>The question-and-two-answers panel a screen asks before it lets the player go.</summary>
public static class ConfirmPromptPart
{
    /// <summary>The name of the prompt's object (it carries the <see cref="ConfirmPrompt"/>).</summary>
    public const string ObjectName = "ConfirmPrompt";

    /// <summary>Where the answer that stays sits: the upper one, first in the focus order.</summary>
    public static readonly RectF StayRect = new(190, 920, 700, 150);

    /// <summary>Where the answer that goes sits.</summary>
    public static readonly RectF LeaveRect = new(190, 1110, 700, 130);

    /// <summary>
    /// Adds the prompt, hidden. Build it last, so it is drawn over the whole screen;
    /// <paramref name="behind"/> are the screen's roots that stop taking input while it is open.
    /// </summary>
    public static ConfirmPrompt Add(Scene scene, params SceneObject[] behind)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(behind);
        var panel = SceneKit.Panel(scene, "panelPrompt", new RectF(0, 0, Canvas.Width, Canvas.Height), new Rgba(6, 8, 24, 215), roundness: 0f);
        panel.Require<Panel>().BlocksPointer = true;
        // Opaque, so nothing of the screen behind reads through the question.
        SceneKit.Panel(scene, "PromptCard", new RectF(130, 640, 820, 660), new Rgba(22, 26, 56), panel, roundness: 0.1f);
        var question = SceneKit.Label(scene, "txtPromptQuestion", new RectF(170, 690, 740, 190), "", 64f, panel, SceneKit.Gold);
        question.MinFontSize = 40f;
        var stay = SceneKit.Button(scene, "btnPromptStay", StayRect, "", parent: panel, color: SceneKit.Positive, fontSize: 56f);
        var leave = SceneKit.Button(scene, "btnPromptLeave", LeaveRect, "", parent: panel, color: SceneKit.Danger, fontSize: 48f);
        return scene.CreateObject(ObjectName).Add(new ConfirmPrompt
        {
            panelPrompt = panel,
            txtQuestion = question,
            btnStay = stay,
            btnLeave = leave,
            behind = [.. behind.Select(static o => o.Require<Panel>())],
        });
    }
}
