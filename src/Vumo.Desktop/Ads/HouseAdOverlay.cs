using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering;
using Vumo.Engine.UI;
using Vumo.Engine.Visuals;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>
/// What the house network's overlays share: showing what the network has on screen, in the
/// stored language, with controls that click when the pointer is pressed and let go on them.
/// </summary>
/// <typeparam name="TShown">What the network says of the ad on screen.</typeparam>
public abstract class HouseAdOverlay<TShown> : IOverlay
    where TShown : class
{
    private readonly Func<HouseAdScreen, TShown?> _shownOf;
    private readonly Func<string> _language;
    private readonly RectF[] _controls;
    private int _pressed = NoControl;

    /// <summary>Creates the overlay of the ad <paramref name="shownOf"/> picks from the network's screen.</summary>
    /// <param name="network">The network whose ad is drawn.</param>
    /// <param name="language">The stored language code, read each frame.</param>
    /// <param name="shownOf">The ad of this overlay's kind on the network's screen, if any.</param>
    /// <param name="controls">The ad's controls, the first over the others where they overlap.</param>
    private protected HouseAdOverlay(HouseAdNetwork network, Func<string> language, Func<HouseAdScreen, TShown?> shownOf, params RectF[] controls)
    {
        Network = network;
        _language = language;
        _shownOf = shownOf;
        _controls = controls;
    }

    /// <summary>No control: the pointer is on none, or went down on none.</summary>
    protected const int NoControl = -1;

    /// <summary>The network whose ad is drawn.</summary>
    protected HouseAdNetwork Network { get; }

    /// <inheritdoc />
    public bool IsVisible
    {
        get
        {
            Shown = _shownOf(Network.Screen);
            if (Shown is null)
            {
                _pressed = NoControl;
            }

            return Shown is not null;
        }
    }

    /// <summary>The ad on screen as last read by <see cref="IsVisible"/>.</summary>
    protected TShown? Shown { get; private set; }

    /// <inheritdoc />
    public abstract bool HandlePointer(in OverlayPointer input);

    /// <inheritdoc />
    public virtual bool HandleKeys(in OverlayKeys keys) => false;

    /// <inheritdoc />
    public void Draw(CanvasPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (Shown is { } shown)
        {
            Draw(painter, shown, _language());
        }
    }

    /// <summary>True while the pointer that went down on <paramref name="control"/> is held.</summary>
    protected bool IsPressed(int control) => _pressed == control;

    /// <summary>
    /// Follows the pointer over the controls: the one it goes down on is pressed until it is let
    /// go. Returns the control clicked in this frame (let go on the one it went down on), or
    /// <see cref="NoControl"/>.
    /// </summary>
    protected int FollowPointer(in OverlayPointer input)
    {
        var under = ControlAt(input);
        if (input.Pressed)
        {
            _pressed = under;
        }

        if (!input.Released)
        {
            return NoControl;
        }

        var clicked = _pressed == under ? under : NoControl;
        _pressed = NoControl;
        return clicked;
    }

    /// <summary>Draws the ad in the language <paramref name="code"/>.</summary>
    protected abstract void Draw(CanvasPainter painter, TShown shown, string code);

    /// <summary>One of the ad's texts in its box.</summary>
    protected static void Text(CanvasPainter painter, string text, AdTextBox box, Rgba color, TextAlign align)
        => painter.Text(text, box.Box, box.Size, color, align, box.Wrap);

    /// <summary>The call to action's button in the creative's accent, darker while pressed, with its text in the creative's background.</summary>
    protected static void Button(CanvasPainter painter, RectF button, AdTextBox text, HouseCreative creative, string words, bool pressed, TextAlign align)
    {
        painter.FillRounded(button, 0.5f, pressed ? creative.Accent.Shade(-0.25f) : creative.Accent);
        Text(painter, words, text, creative.Background, align);
    }

    private int ControlAt(in OverlayPointer input)
    {
        for (var i = 0; i < _controls.Length; i++)
        {
            if (_controls[i].Contains(input.Position))
            {
                return i;
            }
        }

        return NoControl;
    }
}
