using Vumo.Engine.Scenes;

namespace Vumo.Game.Ads;

/// <summary>Marks where a scene's ad layout hangs; it does no work.</summary>
public sealed class AdsAnchor : Behaviour
{
}

/// <summary>Marks a scene that shows no banner; it does no work (the ranking's pacing hides the banner).</summary>
public sealed class AdsDestroyBanner : Behaviour
{
}

/// <summary>The place for the advertising-identifier consent prompt, which this platform does not have.</summary>
public sealed class IOS14IDFA : Behaviour
{
    /// <summary>Does nothing: there is no identifier consent to ask for here.</summary>
    protected override void OnCreated()
    {
    }
}
