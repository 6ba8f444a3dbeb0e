using Pollentide.Game.Packages.Ads;

namespace Pollentide.Game.Monetisation;

/// <summary>Places the run-long advert objects; the first scene's builder calls this.</summary>
public static class AdvertObjects
{
    public const string AdmobObjectName = "GoogleAdmobManager";
    public const string BriselObjectName = "BriselAdsManager";

    /// <summary>
    /// Creates both advert managers (each keeps itself across scene loads and settles duplicates its own
    /// way when the first scene is built again) and the overlay canvas the adverts draw on.
    /// </summary>
    public static void PlaceInFirstScene()
    {
        AdNetworkHost.Current.EnsureOverlay();
        new GameObject(AdmobObjectName).AddComponent<GoogleAdmobManagerScript>();
        new GameObject(BriselObjectName).AddComponent<BriselAdsManager>();
    }
}
