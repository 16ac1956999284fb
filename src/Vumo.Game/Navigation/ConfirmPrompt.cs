using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Online;

namespace Vumo.Game.Navigation;

/// <summary>
/// A question over the whole screen with two answers: the one that keeps the player where he is
/// holds the focus, so a stray Enter never takes him away; Escape (or a gamepad's B) answers it
/// too. While it is open nothing behind it takes a press, a key or the focus.
/// </summary>
public sealed class ConfirmPrompt : VumoBehaviour
{
    /// <summary>The full-screen panel that carries the question.</summary>
    public SceneObject panelPrompt = null!;

    /// <summary>The question.</summary>
    public TextLabel txtQuestion = null!;

    /// <summary>The answer that stays.</summary>
    public Button btnStay = null!;

    /// <summary>The answer that goes.</summary>
    public Button btnLeave = null!;

    /// <summary>The panels behind the prompt that stop taking input while it is open.</summary>
    public IReadOnlyList<Panel> behind = [];

    private Action? _onLeave;
    private Action? _onStay;
    private Widget? _focusBefore;
    private readonly List<(Panel Panel, bool Interactable)> _held = [];

    /// <inheritdoc />
    protected override bool RunsWhilePaused => true;

    /// <summary>True while the question is on screen.</summary>
    public bool IsOpen => panelPrompt.ActiveSelf;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        panelPrompt.SetActive(false);
        btnStay.OnClick.Add(Stay);
        btnLeave.OnClick.Add(Leave);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (IsOpen && (Host.Input.WasKeyPressed(Key.Escape) || Host.Input.WasGamepadButtonPressed(GamepadButton.B)))
        {
            Stay();
        }
    }

    /// <summary>
    /// Asks <paramref name="question"/>; <paramref name="leave"/> runs on the going answer,
    /// <paramref name="stay"/> (when given) on the staying one. A prompt already open is asked again
    /// with the new texts and answers.
    /// </summary>
    public void Ask(Bilingual question, Bilingual stayCaption, Bilingual leaveCaption, Action leave, Action? stay = null)
    {
        ArgumentNullException.ThrowIfNull(leave);
        var code = Prefs.GetString(PreferenceKeys.Language);
        txtQuestion.Text = question.In(code) ?? question.Eng;
        btnStay.Label = stayCaption.In(code) ?? stayCaption.Eng;
        btnLeave.Label = leaveCaption.In(code) ?? leaveCaption.Eng;
        _onLeave = leave;
        _onStay = stay;
        if (!IsOpen)
        {
            _focusBefore = Host.FocusedWidget;
            _held.Clear();
            foreach (var panel in behind)
            {
                _held.Add((panel, panel.Interactable));
                panel.Interactable = false;
            }

            panelPrompt.SetActive(true);
        }

        Host.Focus(btnStay);
        Debug.Log("Asking: " + question.Eng);
    }

    /// <summary>Closes the prompt and keeps the player where he is.</summary>
    public void Stay()
    {
        if (!IsOpen)
        {
            return;
        }

        var stay = _onStay;
        Close();
        Host.Focus(_focusBefore);
        stay?.Invoke();
    }

    /// <summary>Closes the prompt and goes.</summary>
    public void Leave()
    {
        if (!IsOpen)
        {
            return;
        }

        var leave = _onLeave;
        Close();
        leave?.Invoke();
    }

    private void Close()
    {
        panelPrompt.SetActive(false);
        foreach (var (panel, interactable) in _held)
        {
            panel.Interactable = interactable;
        }

        _held.Clear();
        _onLeave = null;
        _onStay = null;
    }
}
