using Vumo.Desktop.Overlays;
using Vumo.Engine;
using Vumo.Game.Online;
using Vumo.Game.Services;
using Vumo.Game.Services.Ads;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Ads;

/// <summary>Puts the house network's banner strip and full-screen ads on the program's overlays.</summary>
public static class AdOverlays
{
    /// <summary>
    /// Adds the banner strip and, above it, the full-screen ad, when the game's ad network is the
    /// house network; its ads then speak the stored language (where each may show, the game has
    /// told the network when it started).
    /// </summary>
    public static void AddTo(OverlayStack overlays, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(overlays);
        ArgumentNullException.ThrowIfNull(host);
        var services = host.Services;
        if (services.TryGet<IAdNetwork>() is not HouseAdNetwork network)
        {
            return;
        }

        var prefs = services.TryGet<IPreferenceStore>();
        string Language() => prefs?.GetString(PreferenceKeys.Language) ?? "";

        overlays.Add(new BannerStripOverlay(network, Language));
        overlays.Add(new FullScreenAdOverlay(network, Language));
    }
}
