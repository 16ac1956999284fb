using Vumo.Desktop.Overlays;
using Vumo.Engine.Hosting;
using Vumo.Game.Platform.Ads;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>Puts the house network's banner strip and full-screen ads on the program's overlays.</summary>
public static class AdOverlays
{
    /// <summary>Adds the banner strip and, above it, the full-screen ad, when the game's ad network is the house network.</summary>
    public static void AddTo(OverlayStack overlays, ServiceRegistry services)
    {
        ArgumentNullException.ThrowIfNull(overlays);
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet<IAdNetwork>() is not HouseAdNetwork network)
        {
            return;
        }

        overlays.Add(new BannerStripOverlay(network));
        overlays.Add(new FullScreenAdOverlay(network));
    }
}
