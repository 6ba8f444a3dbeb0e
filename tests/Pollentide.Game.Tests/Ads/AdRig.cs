/*
 * Builds headless runs of the game for the advert tests. A rig clears the process-wide statics,
 * creates a host and, unless told otherwise, registers a probe as the run's reward receiver; the
 * advert managers it adds then report to that probe. Tests adjust the settings first, add a
 * manager, run frames, and read the probe's counts, the network's request records and the log.
 * Disposing the rig ends the host and clears the statics for the next test.
 */
using Pollentide.Game.Monetisation;
using Pollentide.Game.Packages.Ads;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Tests.Ads;

/// <summary>Stands in for the menu: counts what the advert managers report and marks it in the log.</summary>
internal sealed class RewardProbe : IRewardReceiver
{
    public int Rewards, Failures;

    public void RewardNow()
    {
        Rewards++;
        Debug.Log("probe: RewardNow");
    }

    public void Fail_Rewared()
    {
        Failures++;
        Debug.Log("probe: Fail_Rewared");
    }
}

/// <summary>A headless run with the advert networks, a probe in place of the menu and fresh class-wide instances.</summary>
internal sealed class AdRig : IDisposable
{
    public HeadlessHost Host { get; }
    public RewardProbe Probe { get; } = new();

    public AdRig(string? dataDir = null, bool probe = true)
    {
        // Runs before the host exists, so statics left by an earlier test cannot reach this run.
        ClassWideState.ResetStatics();
        Host = new HeadlessHost(dataDir);
        if (probe) Host.Runtime.Services.Set<IRewardReceiver>(Probe);
    }


    public AdSettings Settings => AdSettings.For(Host.Runtime);
    public AdNetworkHost Network => AdNetworkHost.For(Host.Runtime);
    public GoogleAdmobManagerScript Admob => GoogleAdmobManagerScript.Instance ?? throw new InvalidOperationException("no advert manager");

    public GoogleAdmobManagerScript AddAdmob(bool testIds = true, string name = "GoogleAdmobManager")
    {
        GoogleAdmobManagerScript? m = null;
        // The ids are assigned in the same batch that adds the component, so they are in place
        // when the manager makes its first requests.
        Host.Runtime.Batch(() =>
        {
            var go = new GameObject(name);
            m = go.AddComponent<GoogleAdmobManagerScript>();
            m.Test_Ad_Ids = testIds;
            m.appID = "scene-app";
            m.interstitialAdId = "scene-interstitial";
            m.BannerAd_Id = "scene-banner";
            m.rewardedViedioAdId = "scene-rewarded";
        });
        return m!;
    }

    public BriselAdsManager AddBrisel(string name = "BriselAdsManager")
    {
        BriselAdsManager? m = null;
        Host.Runtime.Batch(() => m = new GameObject(name).AddComponent<BriselAdsManager>());
        return m!;
    }

    /// <summary>
    /// A lazy query: it filters when enumerated, so call it again after running frames rather than
    /// keep a result.
    /// </summary>
    public IEnumerable<AdRequestRecord> RequestsOf(AdFormat f) => Network.Requests.Where(r => r.Format == f);

    /// <summary>
    /// Compares whole log lines exactly, so a line with a message appended is not counted.
    /// </summary>
    public int LogCount(string text) => Host.Runtime.Log.Entries.Count(e => e.Text == text);

    public bool Logged(string text) => Host.Runtime.Log.Contains(text);

    /// <summary>Runs until the rewarded video has loaded.</summary>
    public void RunUntilRewardedLoaded() =>
        Assert.True(Host.RunUntil(() => Admob.rewardedAd is { } r && r.IsLoaded()), "the rewarded video never loaded");

    public void Dispose()
    {
        Host.Dispose();
        ClassWideState.ResetStatics();
    }
}
