/*
 * Checks how a stack of overlays shares pointer and key input with the game: an offer returns true
 * when an overlay takes the input and false when the game may have it. Two small fakes stand on
 * the stack: one takes pointer positions from its top edge downwards, the other takes all input
 * and records the keys. Tests build their own stack, where the overlay added last lies on top.
 */
using System.Numerics;
using Vumo.Desktop.Overlays;
using Vumo.Desktop.Rendering;

namespace Vumo.Desktop.Tests;

public sealed class OverlayStackTests
{
    /// <summary>
    /// Leaves out HandleKeys, so the interface's default answers for it.
    /// </summary>
    private sealed class Strip(float top) : IOverlay
    {
        public bool IsVisible { get; set; } = true;

        public int Offers { get; private set; }

        public bool HandlePointer(in OverlayPointer pointer)
        {
            // Counted before the position is tested, so a refused offer counts too.
            Offers++;
            return pointer.Position.Y >= top;
        }

        public void Draw(CanvasPainter painter)
        {
        }
    }

    private sealed class FullScreen : IOverlay
    {
        public bool IsVisible { get; set; } = true;

        public List<OverlayKeys> Keys { get; } = [];

        public bool HandlePointer(in OverlayPointer pointer) => true;

        public bool HandleKeys(in OverlayKeys keys)
        {
            Keys.Add(keys);
            return true;
        }

        public void Draw(CanvasPainter painter)
        {
        }
    }

    private static OverlayPointer At(float y, bool held, bool pressed = false, bool released = false) => new(new Vector2(500f, y), held, pressed, released, 1f / 60f);

    [Fact]
    public void An_overlay_takes_presses_inside_it_and_the_game_keeps_the_rest()
    {
        var stack = new OverlayStack();
        stack.Add(new Strip(top: 1700f));

        Assert.True(stack.OfferPointer(At(1800f, held: true, pressed: true)));
        // Ends the first press, so the next one starts with no overlay holding the pointer.
        stack.OfferPointer(At(1800f, held: false, released: true));
        Assert.False(stack.OfferPointer(At(500f, held: true, pressed: true)));
    }

    [Fact]
    public void A_press_an_overlay_took_stays_away_from_the_game_until_it_is_released()
    {
        var stack = new OverlayStack();
        stack.Add(new Strip(top: 1700f));

        stack.OfferPointer(At(1800f, held: true, pressed: true));

        // At 900 the strip, which starts at 1700, would itself refuse; the true comes from the
        // stack remembering who took the press.
        Assert.True(stack.OfferPointer(At(900f, held: true)));   // dragged out of the strip, still held
        Assert.True(stack.OfferPointer(At(900f, held: false, released: true)));
        Assert.False(stack.OfferPointer(At(900f, held: true, pressed: true)));
    }

    [Fact]
    public void The_topmost_visible_overlay_is_asked_first_and_hidden_ones_not_at_all()
    {
        var stack = new OverlayStack();
        var below = new Strip(top: 0f);
        var hidden = new Strip(top: 0f) { IsVisible = false };
        stack.Add(below);
        stack.Add(hidden);
        var top = new Strip(top: 0f);
        stack.Add(top);

        Assert.True(stack.OfferPointer(At(10f, held: true, pressed: true)));
        // The last one added takes the press, which ends the search before the lowest overlay,
        // although that would accept y = 10 too.
        Assert.Equal((1, 0, 0), (top.Offers, hidden.Offers, below.Offers));
    }

    [Fact]
    public void Only_an_overlay_that_takes_the_keys_keeps_them_from_the_game_and_only_while_it_shows()
    {
        var stack = new OverlayStack();
        var ad = new FullScreen { IsVisible = false };
        stack.Add(ad);
        stack.Add(new Strip(top: 1700f));

        Assert.False(stack.OfferKeys(new OverlayKeys(Back: true, Press: false))); // a banner takes no key, a hidden ad none
        ad.IsVisible = true;
        Assert.True(stack.OfferKeys(new OverlayKeys(Back: true, Press: false)));
        // Two offers were made but one is recorded, as the first came while this overlay was
        // hidden.
        Assert.Equal([new OverlayKeys(true, false)], ad.Keys);
    }
}
