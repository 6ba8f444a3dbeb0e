using Pollentide.Game.Shell;

namespace Pollentide.Game.Monetisation;

/// <summary>The menu's advert operations served by the run's long-lived managers; a missing manager means no advert.</summary>
internal sealed class RunAdverts : IMenuAdverts
{
    private static readonly RunAdverts Shared = new();

    /// <summary>Registers the managers' service unless the run already has one (a test's scripted adverts).</summary>
    public static void Register()
    {
        if (RunScoped.Get<IMenuAdverts>() is null) RunScoped.Set<IMenuAdverts>(Shared);
    }

    public void hidebanner()
    {
        if (GoogleAdmobManagerScript.Instance) GoogleAdmobManagerScript.Instance!.hidebanner();
    }

    public void ShowRewardedVideoAd()
    {
        if (GoogleAdmobManagerScript.Instance) GoogleAdmobManagerScript.Instance!.ShowRewardedVideoAd();
        else MenuCallbacks.Fail_Rewared();
    }

    public bool is_adLoaded() => GoogleAdmobManagerScript.Instance && GoogleAdmobManagerScript.Instance!.is_adLoaded();

    public void ShowInterstitialAd()
    {
        if (GoogleAdmobManagerScript.Instance) GoogleAdmobManagerScript.Instance!.ShowInterstitialAd();
    }

    public void ShowSecondNetworkAd()
    {
        if (BriselAdsManager.briselAdsManager) BriselAdsManager.briselAdsManager!.ShowAd();
    }

    public bool IsSecondNetworkAdReady() => BriselAdsManager.briselAdsManager && BriselAdsManager.briselAdsManager!.IsReady();
}
