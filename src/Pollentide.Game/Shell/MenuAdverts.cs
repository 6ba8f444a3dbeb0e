using Pollentide.Game.Monetisation;

namespace Pollentide.Game.Shell;

/// <summary>The advert operations the menu calls; the run's advert manager serves them.</summary>
public interface IMenuAdverts
{
    void hidebanner();
    void ShowRewardedVideoAd();
    bool is_adLoaded();
    void ShowInterstitialAd();
    void ShowSecondNetworkAd();
    bool IsSecondNetworkAdReady();
}

/// <summary>Forwards to the long-lived advert managers; a missing manager means no advert.</summary>
internal sealed class RunAdverts : IMenuAdverts
{
    public static readonly RunAdverts Instance = new();

    public void hidebanner()
    {
        if (GoogleAdmobManagerScript.Instance) GoogleAdmobManagerScript.Instance!.hidebanner();
    }

    public void ShowRewardedVideoAd()
    {
        if (GoogleAdmobManagerScript.Instance) GoogleAdmobManagerScript.Instance!.ShowRewardedVideoAd();
        else if (MainMenu.mainMenuInstance) MainMenu.mainMenuInstance!.Fail_Rewared();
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
