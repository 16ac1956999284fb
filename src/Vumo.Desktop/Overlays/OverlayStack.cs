namespace Vumo.Desktop.Overlays;

/// <summary>
/// The overlays of the running program, in drawing order. The main loop asks the topmost
/// first whether it takes the pointer, and draws them all after the game.
/// </summary>
public sealed class OverlayStack
{
    private readonly List<IOverlay> _overlays = [];
    private bool _captured;

    /// <summary>The overlays, bottom first.</summary>
    public IReadOnlyList<IOverlay> Items => _overlays;

    /// <summary>Adds an overlay on top of the others.</summary>
    public void Add(IOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        _overlays.Add(overlay);
    }

    /// <summary>Removes an overlay.</summary>
    public bool Remove(IOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>
    /// Offers the pointer to the visible overlays, topmost first. True when one took it: the
    /// game then sees the pointer as not held. A press taken by an overlay keeps the pointer
    /// away from the game until it is released, so the game never sees half a click.
    /// </summary>
    public bool OfferPointer(in OverlayPointer input)
    {
        var taken = false;
        for (var i = _overlays.Count - 1; i >= 0 && !taken; i--)
        {
            var overlay = _overlays[i];
            if (overlay.IsVisible && overlay.HandlePointer(input))
            {
                taken = true;
            }
        }

        if (input.Pressed)
        {
            _captured = taken;
        }

        var result = taken || _captured;
        if (!input.Held)
        {
            _captured = false;
        }

        return result;
    }

    /// <summary>Offers the keys to the visible overlays, topmost first. True when one took them: the game then sees no key.</summary>
    public bool OfferKeys(in OverlayKeys keys)
    {
        for (var i = _overlays.Count - 1; i >= 0; i--)
        {
            var overlay = _overlays[i];
            if (overlay.IsVisible && overlay.HandleKeys(keys))
            {
                return true;
            }
        }

        return false;
    }
}
