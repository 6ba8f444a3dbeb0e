namespace Pollentide.Game.Packages.Ads;

/// <summary>
/// Entry point of the first simulated network (banner, interstitial, rewarded video). Everything it raises
/// arrives on the main thread between frames; see <see cref="AdNetworkHost"/>.
/// </summary>
public static class MobileAds
{
    /// <summary>Initialises the network for an application. Later calls keep the first identifier.</summary>
    public static void Initialize(string appId)
    {
        var host = AdNetworkHost.Current;
        if (host.Initialized) return;
        host.AppId = appId ?? "";
        host.EnsureOverlay();
    }
}
