/*
 * Covers the second advert network, whose manager shows one rewarded placement and turns its
 * result into a reward or a failure report. ReadyRig prepares a run with a chosen outcome and
 * waits until the placement can be shown; the tests then call ShowAd through the static reference
 * and read the probe and the log. The remaining tests cover a placement that is unavailable and
 * two managers living in the same run.
 */
using Pollentide.Game.Monetisation;
using Pollentide.Game.Packages.Ads;

namespace Pollentide.Game.Tests.Ads;

public sealed class SecondNetworkTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it. Waiting for readiness matters, because
    /// ShowAd does nothing before that and a test would then see no result.
    /// </summary>
    private static AdRig ReadyRig(PlacementOutcome outcome)
    {
        var rig = new AdRig();
        rig.Settings.Placement.Outcome = outcome;
        rig.Settings.Placement.VideoSeconds = 2;
        rig.AddBrisel();
        Assert.True(rig.Host.RunUntil(() => Advertisement.IsReady("rewardedVideo")));
        return rig;
    }

    [Theory]
    [InlineData(PlacementOutcome.Finish, 1, 0)]
    [InlineData(PlacementOutcome.Skip, 0, 1)]
    [InlineData(PlacementOutcome.Fail, 0, 1)]
    public void Only_a_finished_video_pays(PlacementOutcome outcome, int rewards, int failures)
    {
        using var rig = ReadyRig(outcome);
        Assert.Equal("4863105", rig.Network.GameId);
        Assert.False(rig.Network.TestMode);

        BriselAdsManager.briselAdsManager!.ShowAd();
        // Twice the length of the video, which leaves room for the result callback.
        rig.Host.RunSeconds(4);
        Assert.Equal(rewards, rig.Probe.Rewards);
        Assert.Equal(failures, rig.Probe.Failures);
        Assert.Null(rig.Host.Runtime.FindAny("AdPlacement"));
        // A second wait with the same counts shows that the result was reported once.
        rig.Host.RunSeconds(4);
        Assert.Equal(rewards, rig.Probe.Rewards);
        Assert.Equal(failures, rig.Probe.Failures);
    }

    /// <summary>
    /// The order depends on the outcome: a failed video reports to the menu first and then logs,
    /// while the other two log first. The probe's own log lines make the menu call visible in the
    /// sequence.
    /// </summary>
    [Theory]
    [InlineData(PlacementOutcome.Fail, "probe: Fail_Rewared", "The ad did not finish due to an error.")]
    [InlineData(PlacementOutcome.Skip, "Ad Skipped.", "probe: Fail_Rewared")]
    [InlineData(PlacementOutcome.Finish, "Give Reward.", "probe: RewardNow")]
    public void The_log_line_and_the_menu_call_come_in_order(PlacementOutcome outcome, string before, string after)
    {
        using var rig = ReadyRig(outcome);
        BriselAdsManager.briselAdsManager!.ShowAd();
        rig.Host.RunSeconds(4);

        var texts = rig.Host.Runtime.Log.Entries.Select(e => e.Text).ToList();
        int a = texts.IndexOf(before), b = texts.IndexOf(after);
        // IndexOf gives -1 for a missing line, which would pass as "earlier" in the comparison
        // below.
        Assert.True(a >= 0 && b >= 0, $"missing '{before}' or '{after}'");
        Assert.True(a < b, $"'{before}' should come before '{after}'");
        // Removes the expected line from the three result texts and checks that the other two are
        // absent, so one result takes one branch.
        Assert.All(new[] { "The ad did not finish due to an error.", "Ad Skipped.", "Give Reward." }.Where(t => t != before && t != after),
            t => Assert.DoesNotContain(t, texts));
        // The network line is the second of the pair for a failure and the first otherwise; that
        // is the one that must be a warning.
        Assert.Equal(LogLevel.Warning, rig.Host.Runtime.Log.Entries.First(e => e.Text == (outcome == PlacementOutcome.Fail ? after : before)).Level);
    }

    [Fact]
    public void The_player_skipping_with_the_close_control_gets_the_failure_panel()
    {
        using var rig = ReadyRig(PlacementOutcome.Finish);
        BriselAdsManager.briselAdsManager!.ShowAd();
        // A quarter of the way into the two-second video. The rig is set to Finish, so the skipped
        // result can come only from the click.
        rig.Host.RunSeconds(0.5f);
        rig.Host.Click("AdClose");
        rig.Host.RunSeconds(3);

        Assert.Equal(0, rig.Probe.Rewards);
        Assert.Equal(1, rig.Probe.Failures);
        Assert.True(rig.Logged("Ad Skipped."));
    }

    [Fact]
    public void A_placement_that_is_not_ready_makes_ShowAd_do_nothing()
    {
        using var rig = new AdRig();
        rig.Settings.Placement.Available = false;
        rig.AddBrisel();
        rig.Host.RunSeconds(3);
        BriselAdsManager.briselAdsManager!.ShowAd();
        rig.Host.RunSeconds(3);

        // The counts only go up, so a sum of zero means neither was touched.
        Assert.Equal(0, rig.Probe.Rewards + rig.Probe.Failures);
        Assert.Null(rig.Host.Runtime.FindAny("AdPlacement"));
    }

    [Fact]
    public void The_newest_manager_is_registered_and_the_first_stays_alive()
    {
        using var rig = new AdRig();
        var first = rig.AddBrisel("First");
        rig.Host.RunFrames(2);
        var second = rig.AddBrisel("Second");
        rig.Host.RunFrames(3);

        // Loading another scene would destroy ordinary objects, so finding both managers' traces
        // afterwards shows that they persist.
        rig.Host.Runtime.Scenes.Register(7, "Elsewhere", static () => new GameObject("Scenery"));
        rig.Host.Runtime.Scenes.LoadNow(7);
        rig.Host.RunFrames(2);

        Assert.Same(second, BriselAdsManager.briselAdsManager);
        Assert.True(EngineObject.IsAlive(first));
        Assert.NotNull(rig.Host.Runtime.FindAny("First"));
    }
}
