/*
 * Drives the banner strip and the full-screen ad through the overlay interface with made-up
 * pointer and key input, so no window is needed. Each test loads an ad from its own network, waits
 * until it is ready, then checks two things: whether the overlay reports the input as taken, and
 * which ad events follow. Events are counted with interlocked writes and awaited by polling, so
 * the tests hold whichever thread raises them.
 */
using System.Numerics;
using Vumo.Desktop.Ads;
using Vumo.Desktop.Overlays;
using Vumo.Engine.Threading;
using Vumo.Game.Services.Ads;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Tests;

/// <summary>The house ads' overlays over the real network, as the overlay stack calls them: through <see cref="IOverlay"/>.</summary>
public sealed class HouseAdOverlayTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The queue is not kept, so no test can drain it: the events awaited below must arrive without
    /// that.
    /// </summary>
    private static HouseAdNetwork Network() => new(new MainThreadQueue(), new HouseAdOptions { LoadDelay = TimeSpan.Zero });

    /// <summary>
    /// Held follows the press alone, so a bare release arrives with the button already up, while
    /// pressed and released together stand for a click within one frame.
    /// </summary>
    private static OverlayPointer Pointer(Vector2 at, bool pressed = false, bool released = false)
        => new(at, Held: pressed, Pressed: pressed, Released: released, FrameSeconds: 1f / 60f);

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds passes without sleeping.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, $"no {what} in {Patience}");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_banner_clicks_only_when_pressed_and_let_go_on_its_button_and_covers_its_strip()
    {
        var network = Network();
        var banner = network.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom);
        var clicks = 0;
        banner.OnAdClicked += (_, _) => Interlocked.Increment(ref clicks);
        banner.LoadAd(new AdRequest.Builder().Build());
        IOverlay overlay = new BannerStripOverlay(network, () => "en");
        WaitFor(() => overlay.IsVisible, "banner");

        var button = HouseAdLayout.BannerButton.Center;
        // Ten units in from the strip's left edge at mid height: on the strip but off the button,
        // which both half-clicks below rely on.
        var elsewhereOnStrip = new Vector2(BannerStripOverlay.Strip.X + 10f, BannerStripOverlay.Strip.Center.Y);
        // Down on the button, up beside it: no click, though the strip took both.
        Assert.True(overlay.HandlePointer(Pointer(button, pressed: true)));
        Assert.True(overlay.HandlePointer(Pointer(elsewhereOnStrip, released: true)));
        // Down beside it, up on it: no click either.
        overlay.HandlePointer(Pointer(elsewhereOnStrip, pressed: true));
        overlay.HandlePointer(Pointer(button, released: true));
        // A quick click, down and up within one frame, is a click.
        overlay.HandlePointer(Pointer(button, pressed: true, released: true));
        WaitFor(() => Volatile.Read(ref clicks) > 0, "click");

        Assert.False(overlay.HandlePointer(Pointer(new Vector2(540f, 200f), pressed: true)), "a press above the strip is the game's");
        Assert.False(overlay.HandleKeys(new OverlayKeys(Back: true, Press: true)), "the banner takes no keys");
        // The wait above ends at the first click; this pause lets a stray one from the half-clicks
        // arrive, so a count of exactly 1 rules them out.
        Thread.Sleep(100);
        Assert.Equal(1, Volatile.Read(ref clicks));
    }

    [Fact]
    public void The_full_screen_ad_takes_every_press_and_the_keys_and_closes_by_its_control_or_by_back()
    {
        var network = Network();
        IOverlay overlay = new FullScreenAdOverlay(network, () => "es");
        Assert.False(overlay.IsVisible);

        var closes = 0;
        // Both ways of closing go through one overlay, with a new ad each round, so the second
        // round also shows that it opens again after a close.
        foreach (var close in new Action[]
        {
            () => overlay.HandleKeys(new OverlayKeys(Back: true, Press: false)),
            () =>
            {
                overlay.HandlePointer(Pointer(FullScreenAdOverlay.CloseControl.Center, pressed: true));
                overlay.HandlePointer(Pointer(FullScreenAdOverlay.CloseControl.Center, released: true));
            },
        })
        {
            var ad = network.CreateInterstitialAd("interstitial");
            ad.OnAdClosed += (_, _) => Interlocked.Increment(ref closes);
            ad.LoadAd(new AdRequest.Builder().Build());
            WaitFor(ad.IsLoaded, "interstitial");
            ad.Show();
            Assert.True(overlay.IsVisible);

            // A press anywhere is the ad's, and pressed on the close control, let go elsewhere, closes nothing.
            Assert.True(overlay.HandlePointer(Pointer(new Vector2(100f, 1800f), pressed: true, released: true)));
            overlay.HandlePointer(Pointer(FullScreenAdOverlay.CloseControl.Center, pressed: true));
            overlay.HandlePointer(Pointer(new Vector2(540f, 960f), released: true));
            Assert.True(overlay.IsVisible);
            Assert.True(overlay.HandleKeys(new OverlayKeys(Back: false, Press: false)), "the keys stay with the ad while it shows");

            // Read before closing, because the count runs on across rounds: the second starts at 1
            // and waits for 2.
            var before = Volatile.Read(ref closes);
            close();
            // The overlay must be hidden as soon as the closing input returns, whereas the close
            // event may come later.
            Assert.False(overlay.IsVisible);
            WaitFor(() => Volatile.Read(ref closes) > before, "close");
            ad.Destroy();
        }
    }
}
