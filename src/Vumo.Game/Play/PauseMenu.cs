using System.Globalization;
using Vumo.Engine.Input;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Settings;

namespace Vumo.Game.Play;

/// <summary>
/// Pauses the play scene: Escape, P or a gamepad's Start (or the window losing the focus) while
/// the game runs stops the world and shows the pause panel; Escape, P, Start or B, or its resume
/// button, lets it run again. The panel also leads back to the menu and holds the volume slider.
/// A paused frame advances nothing: no score, no meteor, no timer.
/// </summary>
public sealed class PauseMenu : VumoBehaviour
{
    public SceneObject panelPausa = null!;
    public TextLabel txtGameOver = null!;
    public Slider sliderVolume = null!;
    public TextLabel txtVolume = null!;

    /// <summary>Takes the focus when the panel opens, away from any button behind it.</summary>
    public Button? btnResume;

    /// <summary>A question asked over the paused game; while it is open, its answers alone decide.</summary>
    public ConfirmPrompt? prompt;

    private static readonly Bilingual VolumeCaption = new("VOLUME", "VOLUMEN");
    private static readonly Bilingual MutedCaption = new("SOUND OFF (M)", "SIN SONIDO (M)");
    private string _language = "";
    private bool _hadWindowFocus = true;
    private bool _volumeMoved;
    private bool _showingStored;
    private (bool Muted, int Percent) _shown = (false, -1);

    /// <inheritdoc />
    protected override bool RunsWhilePaused => true;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _language = Prefs.GetString(PreferenceKeys.Language);
        // Only a loss of the focus pauses: a window that starts without it (behind another) does not.
        _hadWindowFocus = Host.Input.HasWindowFocus;
        panelPausa.SetActive(false);
        sliderVolume.OnValueChanged.Add(OnVolumeMoved);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var input = Host.Input;
        var toggle = input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.P) || input.WasGamepadButtonPressed(GamepadButton.Start);
        var lostFocus = _hadWindowFocus && !input.HasWindowFocus;
        _hadWindowFocus = input.HasWindowFocus;
        if (prompt is { IsOpen: true })
        {
            return;
        }

        if (Host.Paused)
        {
            if (toggle || input.WasGamepadButtonPressed(GamepadButton.B))
            {
                Resume();
            }
            else
            {
                ShowVolume();
            }

            return;
        }

        if ((toggle || lostFocus) && txtGameOver.Text == PlayStatus.Running)
        {
            Pause();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => KeepVolume();

    /// <summary>Stops the world from the next frame on and shows the pause panel.</summary>
    public void Pause()
    {
        if (Host.Paused || txtGameOver.Text != PlayStatus.Running)
        {
            return;
        }

        Host.Paused = true;
        panelPausa.SetActive(true);
        Host.Focus(btnResume);
        _showingStored = true;
        sliderVolume.Value = SoundSettings.IsMuted(Prefs) ? 0f : SoundSettings.StoredVolume(Prefs);
        _showingStored = false;
        _volumeMoved = false;
        ShowVolume();
        Debug.Log("Game paused");
    }

    /// <summary>Hides the pause panel and lets the world run again from the next frame on.</summary>
    public void Resume()
    {
        if (!Host.Paused)
        {
            return;
        }

        KeepVolume();
        panelPausa.SetActive(false);
        Host.Paused = false;
        Debug.Log("Game resumed");
    }

    /// <summary>Leaves the game for the main menu.</summary>
    public void BackMenu()
    {
        KeepVolume();
        SceneManager.LoadScene(SceneNames.MenuInicio);
    }

    private void OnVolumeMoved()
    {
        // Heard at once while the slider moves; kept on the device when the panel closes.
        if (_showingStored)
        {
            return;
        }

        _volumeMoved = true;
        SoundSettings.Preview(Host, sliderVolume.Value);
    }

    private void KeepVolume()
    {
        if (_volumeMoved)
        {
            _volumeMoved = false;
            SoundSettings.Store(Host, sliderVolume.Value);
        }
    }

    private void ShowVolume()
    {
        var muted = SoundSettings.IsMuted(Prefs);
        if (_shown.Percent >= 0 && muted != _shown.Muted)
        {
            // M pressed while the panel is open: the slider says so too, down to nothing or back
            // up to the volume the sound returns at.
            _showingStored = true;
            sliderVolume.Value = muted ? 0f : SoundSettings.StoredVolume(Prefs);
            _showingStored = false;
            _volumeMoved = false;
        }

        var percent = (int)MathF.Round(sliderVolume.Value * 100f);
        if ((muted, percent) == _shown)
        {
            return;
        }

        _shown = (muted, percent);
        var text = muted ? MutedCaption : VolumeCaption;
        var caption = text.In(_language) ?? text.Eng;
        txtVolume.Text = muted ? caption : string.Create(CultureInfo.InvariantCulture, $"{caption} {percent}%");
    }
}
