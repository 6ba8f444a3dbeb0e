namespace Pollentide.Game.Monetisation;

/// <summary>Stand-in for the advert manager until the real one lands: no network, nothing ever loaded.</summary>
public sealed class GoogleAdmobManagerScript : Component
{
    public static GoogleAdmobManagerScript? Instance;

    protected override void Awake()
    {
        if (Instance) { Destroy(gameObject); return; }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void hidebanner() { }

    public bool is_adLoaded() => false;

    public void ShowInterstitialAd() { }

    public void ShowRewardedVideoAd()
    {
        if (Shell.MainMenu.mainMenuInstance) Shell.MainMenu.mainMenuInstance!.Fail_Rewared();
    }
}
