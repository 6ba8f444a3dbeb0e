namespace Pollentide.Game.Shell;

/// <summary>The advert operations the menu calls; the run's advert managers register them as a run service.</summary>
public interface IMenuAdverts
{
    void hidebanner();
    void ShowRewardedVideoAd();
    bool is_adLoaded();
    void ShowInterstitialAd();
    void ShowSecondNetworkAd();
    bool IsSecondNetworkAdReady();
}

/// <summary>What the menu reports a rewarded video's end to; the open menu is the run's receiver.</summary>
public interface IRewardReceiver
{
    void RewardNow();
    void Fail_Rewared();
}

/// <summary>No advert managers in this run: nothing loads, and a rewarded video fails at once.</summary>
internal sealed class NoAdverts : IMenuAdverts
{
    public static readonly NoAdverts Shared = new();

    public void hidebanner() { }
    public void ShowRewardedVideoAd() => RunScoped.Get<IRewardReceiver>()?.Fail_Rewared();
    public bool is_adLoaded() => false;
    public void ShowInterstitialAd() { }
    public void ShowSecondNetworkAd() { }
    public bool IsSecondNetworkAdReady() => false;
}
