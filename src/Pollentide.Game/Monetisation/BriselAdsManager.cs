namespace Pollentide.Game.Monetisation;

/// <summary>Stand-in for the second network's rewarded video until the real one lands: never ready.</summary>
public sealed class BriselAdsManager : Component
{
    public static BriselAdsManager? briselAdsManager;

    protected override void Awake()
    {
        briselAdsManager = this;
        DontDestroyOnLoad(gameObject);
    }

    public void ShowAd() { }
}
