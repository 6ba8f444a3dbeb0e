using Pollentide.Game.Monetisation;
using Pollentide.Game.Scenes;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Tests.Shell;

/// <summary>A scripted advert manager: says whether an interstitial is ready and counts what it was asked.</summary>
internal sealed class FakeAdverts : IMenuAdverts
{
    public bool InterstitialReady;
    public bool SecondNetworkReady = true;
    public int BannerHides, RewardedAsks, InterstitialShows, SecondNetworkAsks;
    public readonly List<float> InterstitialTimes = new();

    public void hidebanner() => BannerHides++;
    public void ShowRewardedVideoAd() => RewardedAsks++;
    public bool is_adLoaded() => InterstitialReady;
    public void ShowSecondNetworkAd() => SecondNetworkAsks++;
    public bool IsSecondNetworkAdReady() => SecondNetworkReady;

    public void ShowInterstitialAd()
    {
        if (!InterstitialReady) return;
        InterstitialShows++;
        InterstitialTimes.Add(Time.time);
    }
}

/// <summary>A headless run of the game's scenes with the class-wide instances cleared before and after.</summary>
public abstract class ShellFixture : IDisposable
{
    internal readonly HeadlessHost host;
    internal readonly FakeAdverts adverts = new();

    protected ShellFixture()
    {
        ClassWideState.ResetStatics();
        host = new HeadlessHost();
        GameScenes.Register(host.Runtime);
        host.Runtime.Services.Set<IMenuAdverts>(adverts);
    }


    internal PreferenceStore Prefs => host.Runtime.Prefs;

    /// <summary>Loads the menu scene and runs its first frame.</summary>
    internal MainMenu OpenMenu()
    {
        host.Runtime.Scenes.LoadNow(GameScenes.Menu);
        host.RunFrames(1);
        return MainMenu.mainMenuInstance!;
    }

    internal int ActiveScene => SceneManager.GetActiveScene().buildIndex;

    public void Dispose()
    {
        host.Dispose();
        ClassWideState.ResetStatics();
    }
}
