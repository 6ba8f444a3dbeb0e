using Pollentide.Game.Packages.Ads;

namespace Pollentide.Game.Monetisation;

/// <summary>
/// Rewarded videos of the second advert network: shows one placement on request and turns its result into
/// the menu's reward or failure panel. The newest instance is the registered one; all live for the run.
/// </summary>
public sealed class BriselAdsManager : Component
{

    /// <summary>The most recently created manager of this run.</summary>
    public static BriselAdsManager? briselAdsManager { get => RunScoped.Get<BriselAdsManager>(); set => RunScoped.Set(value); }

    public string gameId = "4863105";
    public string myPlacementId = "rewardedVideo";

    protected override void Awake()
    {
        briselAdsManager = this;
        RunAdverts.Register();
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => Advertisement.Initialize(gameId, false);

    public void ShowAd()
    {
        var options = new ShowOptions { resultCallback = HandleShowResult };
        if (Advertisement.IsReady(myPlacementId)) Advertisement.Show(myPlacementId, options);
    }

    /// <summary>Whether <see cref="ShowAd"/> would show a video now.</summary>
    public bool IsReady() => Advertisement.IsReady(myPlacementId);

    public void GiveReward() => MenuCallbacks.RewardNow();

    public void AdShowFailed() => MenuCallbacks.Fail_Rewared();

    private void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                AdShowFailed();
                Debug.LogWarning("The ad did not finish due to an error.");
                break;
            case ShowResult.Skipped:
                Debug.LogWarning("Ad Skipped.");
                AdShowFailed();
                break;
            case ShowResult.Finished:
                Debug.LogWarning("Give Reward.");
                GiveReward();
                break;
        }
    }
}
