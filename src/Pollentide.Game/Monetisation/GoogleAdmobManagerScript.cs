using Pollentide.Game.Shell;
using Pollentide.Game.Packages.Ads;

namespace Pollentide.Game.Monetisation;

/// <summary>
/// Owns the banner, the interstitial and the rewarded video of the advert network for the whole run. One
/// instance, kept across scene loads; later scenes reach it through <see cref="Instance"/>. Every request
/// carries the player's stored consent choice, read once when the manager starts, as the networks' "npa"
/// extra (see <see cref="NpaExtra"/>).
/// </summary>
public sealed class GoogleAdmobManagerScript : Component
{
    public const string TestAppId = "ca-app-pub-3940256099942544~3347511713";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";

    public InterstitialAd? interstitial;
    public BannerView? bannerView;

    /// <summary>The live manager of this run; empty before the first one is created.</summary>
    public static GoogleAdmobManagerScript? Instance { get => RunScoped.Get<GoogleAdmobManagerScript>(); set => RunScoped.Set(value); }

    public string appID = "";
    public string interstitialAdId = "";
    public string BannerAd_Id = "";
    public string rewardedViedioAdId = "";
    /// <summary>On by default: the game has no ad units of its own yet.</summary>
    public bool Test_Ad_Ids = true;
    public RewardedAd? rewardedAd;
    public int npaValue = -1;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(Instance))
        {
            Instance = this;
            RunAdverts.Register();
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(gameObject);
            return;
        }
        if (Test_Ad_Ids)
        {
            appID = TestAppId;
            interstitialAdId = TestInterstitialId;
            BannerAd_Id = TestBannerId;
            rewardedViedioAdId = TestRewardedId;
        }
    }

    protected override void Start()
    {
        // A duplicate is on its way out at the end of the frame; it must not touch the network.
        if (Instance != this) return;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        npaValue = PlayerSave.Current.Consent(0);
        MobileAds.Initialize(appID);
        RequestInterstitial();
        RequestBanner();
        request_RewardedVideoAd();
    }

    protected override void OnDestroy()
    {
        RunScoped.Clear(this);
    }

    private AdRequest CreateRequest() => new AdRequest.Builder().AddExtra("npa", NpaExtra(npaValue)).Build();

    /// <summary>
    /// The request extra for a stored consent answer. Networks read "npa" = "1" as "non-personalised adverts
    /// only", the opposite of the stored key (1 = the player accepted), so only an acceptance sends "0";
    /// a refusal, and no answer yet, send "1".
    /// </summary>
    public static string NpaExtra(int storedConsent) => storedConsent == 1 ? "0" : "1";

    private void RequestInterstitial()
    {
        // The spent advert is released; the manager only ever uses the one it holds.
        interstitial?.Destroy();
        interstitial = new InterstitialAd(interstitialAdId);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial.LoadAd(CreateRequest());
    }

    private void RequestBanner()
    {
        // Released so an old strip can never stay on screen beside the new, hidden one.
        bannerView?.Destroy();
        bannerView = new BannerView(BannerAd_Id, AdSize.Banner, AdPosition.Top);
        bannerView.OnAdLoaded += BannerHandleOnAdLoaded;
        bannerView.OnAdFailedToLoad += BannerHandleOnAdFailedToLoad;
        bannerView.OnAdOpening += BannerHandleOnAdOpened;
        bannerView.OnAdClosed += BannerHandleOnAdClosed;
        bannerView.OnAdLeavingApplication += BannerHandleOnAdLeavingApplication;
        bannerView.LoadAd(CreateRequest());
        bannerView.Hide();
    }

    public void request_RewardedVideoAd()
    {
        rewardedAd?.Destroy();
        rewardedAd = new RewardedAd(rewardedViedioAdId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(CreateRequest());
    }

    public void ShowBanner() => bannerView?.Show();

    public void hidebanner() => bannerView?.Hide();

    public bool is_adLoaded() => interstitial is not null && interstitial.IsLoaded();

    public void ShowInterstitialAd()
    {
        if (is_adLoaded()) interstitial!.Show();
    }

    public void ShowRewardedVideoAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else MenuCallbacks.Fail_Rewared();
    }

    // ---- interstitial ----

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Debug.Log("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Debug.Log("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => Debug.Log("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Debug.Log("HandleAdClosed event received");
        RequestInterstitial();
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Debug.Log("HandleAdLeavingApplication event received");

    // ---- banner ----

    public void BannerHandleOnAdLoaded(object? sender, EventArgs args) => Debug.Log("HandleAdLoaded event received");

    public void BannerHandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Debug.Log("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void BannerHandleOnAdOpened(object? sender, EventArgs args) => Debug.Log("HandleAdOpened event received");

    public void BannerHandleOnAdClosed(object? sender, EventArgs args)
    {
        Debug.Log("HandleAdClosed event received");
        RequestBanner();
    }

    public void BannerHandleOnAdLeavingApplication(object? sender, EventArgs args) => Debug.Log("HandleAdLeavingApplication event received");

    // ---- rewarded video ----

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Debug.LogWarning("testing reward HandleRewardedAdLoaded");
        Debug.Log("HandleRewardedAdLoaded event received");
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Debug.Log("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
        Debug.LogWarning("testing reward HandleRewardedAdFailedToLoad");
        request_RewardedVideoAd();
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        Debug.LogWarning("testing reward HandleRewardedAdOpening");
        Debug.Log("HandleRewardedAdOpening event received");
    }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Debug.LogWarning("testing reward HandleRewardedAdFailedToShow");
        Debug.Log("HandleRewardedAdFailedToShow event received with message: " + args.Message);
        request_RewardedVideoAd();
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Debug.LogWarning("testing reward Close Now");
        Debug.Log("HandleRewardedAdClosed event received");
        request_RewardedVideoAd();
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Debug.LogWarning("testing rewardHandleUserEarnedReward");
        // Paid later through the engine, so the menu is never touched from inside a network event.
        Invoke(nameof(GiveReward), 0.5f);
    }

    private void GiveReward()
    {
        Debug.LogWarning("testing GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward");
        MenuCallbacks.RewardNow();
    }
}
