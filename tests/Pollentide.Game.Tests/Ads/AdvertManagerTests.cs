/*
 * Exercises the main advert manager against the simulated network, with interstitial, banner and
 * rewarded units. A typical test sets the fill and viewing behaviour, adds the manager, runs
 * frames until a log line or request count appears, then checks what was requested, shown and
 * reported to the probe. The behaviour must be set before the manager is added, because its first
 * three requests go out within the first frames. The last tests cover duplicate managers and the
 * separation of one run from the next.
 */
using Pollentide.Game.Monetisation;
using Pollentide.Game.Packages.Ads;

namespace Pollentide.Game.Tests.Ads;

public sealed class AdvertManagerTests
{
    /// <summary>
    /// These two texts are the tests' signal that an event has arrived, so they must match the
    /// manager's log lines exactly.
    /// </summary>
    private const string Earned = "testing rewardHandleUserEarnedReward";
    private const string RewardedClosed = "HandleRewardedAdClosed event received";

    // Networks read "npa" = "1" as non-personalised: only an acceptance (stored 1) may send "0".
    [Theory]
    [InlineData(null, "1")]
    [InlineData(1, "0")]
    [InlineData(0, "1")]
    public void Every_request_carries_the_stored_consent_as_the_networks_read_it(int? stored, string expected)
    {
        using var rig = new AdRig();
        // Null leaves the key unset, which covers a player who has not answered. The value has to
        // be stored before the manager is added, because a later change does not reach this run's
        // requests.
        if (stored is int v) PlayerPrefs.SetInt("npa", v);
        // Two failed rewarded loads add two re-requests to the three first requests.
        rig.Settings.Rewarded.Fill = FillMode.AfterFailures;
        rig.Settings.Rewarded.Failures = 2;
        rig.AddAdmob();
        rig.RunUntilRewardedLoaded();

        // The interstitial, banner and first rewarded request make three, and two rewarded
        // failures add two, so the check below also covers re-requests.
        Assert.Equal(5, rig.Network.Requests.Count);
        Assert.All(rig.Network.Requests, r => Assert.Equal(expected, r.Extras["npa"]));
        // The manager keeps the stored number as it is, which has the opposite sense to the extra:
        // stored 1 gives npaValue 1 but sends "0".
        Assert.Equal(stored ?? 0, rig.Admob.npaValue);
    }

    [Fact]
    public void A_consent_stored_while_running_reaches_only_the_next_run()
    {
        // Both runs use this folder, so the second reads the preferences the first saved. The
        // random name keeps parallel test runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "pollentide-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new AdRig(dir))
            {
                // Closing the video makes the manager request another, which gives a request made
                // after the consent has changed.
                rig.Settings.Rewarded.Rewarded = RewardedOutcome.CloseEarly;
                rig.AddAdmob();
                rig.RunUntilRewardedLoaded();
                PlayerPrefs.SetInt("npa", 1);
                PlayerPrefs.Save();
                rig.Admob.ShowRewardedVideoAd();
                Assert.True(rig.Host.RunUntil(() => rig.RequestsOf(AdFormat.Rewarded).Count() == 2));
                // Four requests exist by now, and the fourth was made after the consent was
                // stored, yet it still carries the old answer.
                Assert.All(rig.Network.Requests, r => Assert.Equal("1", r.Extras["npa"]));
            }
            using (var next = new AdRig(dir))
            {
                next.AddAdmob();
                next.Host.RunFrames(2);
                // The new run reads the saved 1 at its start, so its three first requests already
                // carry "0".
                Assert.Equal(3, next.Network.Requests.Count);
                Assert.All(next.Network.Requests, r => Assert.Equal("0", r.Extras["npa"]));
            }
        }
        finally
        {
            // The folder may be missing if the run failed early; deleting it unchecked would then
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_ids_give_way_to_the_test_ids_when_asked(bool testIds)
    {
        using var rig = new AdRig();
        rig.AddAdmob(testIds);
        rig.Host.RunFrames(2);

        Assert.Equal(testIds ? GoogleAdmobManagerScript.TestAppId : "scene-app", rig.Network.AppId);
        // This compares sequences, so it fixes the order of the requests as well as their ids:
        // interstitial, banner, rewarded.
        Assert.Equal(
            testIds
                ? new[] { GoogleAdmobManagerScript.TestInterstitialId, GoogleAdmobManagerScript.TestBannerId, GoogleAdmobManagerScript.TestRewardedId }
                : new[] { "scene-interstitial", "scene-banner", "scene-rewarded" },
            rig.Network.Requests.Select(r => r.AdUnitId));
        Assert.Equal(new[] { AdFormat.Interstitial, AdFormat.Banner, AdFormat.Rewarded }, rig.Network.Requests.Select(r => r.Format));
        // Holds with either set of ids: the screen is kept awake once the manager has started.
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void Earned_then_closed_pays_once_half_a_second_after_the_earned_event()
    {
        using var rig = new AdRig();
        // The reward is earned at the end of a two-second video and the viewer closes it 0.1
        // seconds later, so the close event falls before the payout is due.
        rig.Settings.Rewarded.VideoSeconds = 2;
        rig.Settings.Rewarded.ViewerClosesAfter = 0.1f;
        rig.AddAdmob();
        rig.RunUntilRewardedLoaded();
        rig.Admob.ShowRewardedVideoAd();

        Assert.True(rig.Host.RunUntil(() => rig.Logged(Earned)));
        float earnedAt = Time.time;
        Assert.True(rig.Host.RunUntil(() => rig.Logged(RewardedClosed)));
        // Closing the video must not pay by itself; the payout is still waiting out its half
        // second.
        Assert.Equal(0, rig.Probe.Rewards);

        Assert.True(rig.Host.RunUntil(() => rig.Probe.Rewards > 0));
        // The lower bound allows for float rounding. The upper one allows two frames, since the
        // payout and the check both happen on frame steps: with frames of 1/60 second the window
        // would be 0.499 to about 0.533.
        Assert.InRange(Time.time - earnedAt, 0.5f - 1e-3f, 0.5f + 2 * rig.Host.FrameTime);
        // Five more seconds give a second payout, for instance one caused by the close event, time
        // to show up.
        rig.Host.RunSeconds(5);
        Assert.Equal(1, rig.Probe.Rewards);
        Assert.Equal(0, rig.Probe.Failures);
        Assert.True(rig.Logged("testing GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward GiveReward"));
    }

    [Theory]
    [InlineData(RewardedOutcome.WatchToEnd, 1)]
    [InlineData(RewardedOutcome.CloseEarly, 0)]
    [InlineData(RewardedOutcome.FailToShow, 0)]
    public void Every_end_of_a_rewarded_video_requests_the_next(RewardedOutcome outcome, int rewards)
    {
        using var rig = new AdRig();
        rig.Settings.Rewarded.Rewarded = outcome;
        rig.Settings.Rewarded.VideoSeconds = 2;
        rig.Settings.Rewarded.ViewerClosesAfter = 0.2f;
        rig.AddAdmob();
        rig.RunUntilRewardedLoaded();
        // Kept to prove below that the manager makes a new advert object for the next video
        // instead of loading the old one again.
        var first = rig.Admob.rewardedAd;
        rig.Admob.ShowRewardedVideoAd();

        Assert.True(rig.Host.RunUntil(() => rig.RequestsOf(AdFormat.Rewarded).Count() == 2));
        // Long enough for the next video to load, for the delayed payout to arrive and for a
        // surplus request to appear. A watched video raises both an earned and a closed event, yet
        // the total must stay at two.
        rig.Host.RunSeconds(3);
        Assert.Equal(2, rig.RequestsOf(AdFormat.Rewarded).Count());
        Assert.NotSame(first, rig.Admob.rewardedAd);
        Assert.True(rig.Admob.rewardedAd!.IsLoaded());
        Assert.Equal(rewards, rig.Probe.Rewards);
        // A video that could not play only logs and requests again; the failure panel is for "nothing loaded".
        Assert.Equal(0, rig.Probe.Failures);
        if (outcome == RewardedOutcome.FailToShow)
            Assert.True(rig.Logged("HandleRewardedAdFailedToShow event received with message: " + rig.Settings.Rewarded.ShowFailMessage));
    }

    [Fact]
    public void The_player_closing_the_video_early_gets_nothing()
    {
        using var rig = new AdRig();
        rig.AddAdmob();
        rig.RunUntilRewardedLoaded();
        rig.Admob.ShowRewardedVideoAd();
        // One second in, the video is still playing, so the click below counts as leaving early.
        rig.Host.RunSeconds(1);
        Assert.True(rig.Host.Find("AdRewarded").activeInHierarchy);

        rig.Host.Click("AdClose");
        Assert.True(rig.Host.RunUntil(() => rig.Logged(RewardedClosed)));
        // Waits beyond the full length of the video, so an earned event that was still scheduled
        // after the close would have fired by now.
        rig.Host.RunSeconds(rig.Settings.Rewarded.VideoSeconds + 1);

        Assert.False(rig.Logged(Earned));
        Assert.Equal(0, rig.Probe.Rewards);
        Assert.Null(rig.Host.Runtime.FindAny("AdRewarded"));
        // Leaving early still leads to a new request: the first one plus the one made on closing.
        Assert.Equal(2, rig.RequestsOf(AdFormat.Rewarded).Count());
    }

    [Fact]
    public void A_failed_rewarded_load_is_requested_again_at_once()
    {
        using var rig = new AdRig();
        rig.Settings.Rewarded.Fill = FillMode.AfterFailures;
        rig.Settings.Rewarded.Failures = 3;
        rig.AddAdmob();

        for (int i = 1; i <= 3; i++)
        {
            // Stops as soon as the i-th failure is logged. After failure 1 there must already be 2
            // requests, and after failure 3 there must be 4.
            Assert.True(rig.Host.RunUntil(() => rig.LogCount("testing reward HandleRewardedAdFailedToLoad") == i));
            // Requested from inside the handler, before the frame ends.
            Assert.Equal(i + 1, rig.RequestsOf(AdFormat.Rewarded).Count());
        }
        rig.RunUntilRewardedLoaded();
        Assert.True(rig.Logged("HandleRewardedAdFailedToLoad event received with message: " + rig.Settings.Rewarded.NoFillMessage));
        // Three failures plus the request that filled make four; a successful load asks for
        // nothing more.
        Assert.Equal(4, rig.RequestsOf(AdFormat.Rewarded).Count());
    }

    [Fact]
    public void Asking_for_a_video_with_none_loaded_opens_the_failure_panel_at_once()
    {
        using var rig = new AdRig();
        rig.Settings.Rewarded.Fill = FillMode.Never;
        rig.AddAdmob();
        // Lets the manager start and make its requests before it is asked for a video.
        rig.Host.RunFrames(2);

        rig.Admob.ShowRewardedVideoAd();
        // No frame has run since the call, so the report must be made inside ShowRewardedVideoAd
        // itself.
        Assert.Equal(1, rig.Probe.Failures);
        rig.Host.RunFrames(5);
        Assert.Null(rig.Host.Runtime.FindAny("AdRewarded"));
        // The later frames must not add a second report for the same request.
        Assert.Equal(1, rig.Probe.Failures);
    }

    [Fact]
    public void Reports_that_find_no_menu_are_dropped_with_a_log_line()
    {
        // Without the probe nothing is registered as reward receiver, so both kinds of report meet
        // an empty slot.
        using var rig = new AdRig(probe: false);
        rig.Settings.Rewarded.VideoSeconds = 1;
        rig.AddAdmob();
        rig.RunUntilRewardedLoaded();
        rig.Admob.ShowRewardedVideoAd();
        Assert.True(rig.Host.RunUntil(() => rig.Logged(Earned)));
        // The game's clock stands still behind the video, so the payout comes once it is closed.
        rig.Settings.Rewarded.Fill = FillMode.Never;
        // Closing the video requests the next one. Fill is already Never at this point, so that
        // request fails and the later show call takes the path for nothing loaded.
        rig.Host.Click("AdClose");
        Assert.True(rig.Host.RunUntil(() => rig.Logged("Advert reward dropped: no menu is open")));
        // Time for the refused load to finish before the manager is asked for a video again.
        rig.Host.RunSeconds(0.5f);
        rig.Admob.ShowRewardedVideoAd();
        Assert.True(rig.Logged("Advert failure report dropped: no menu is open"));
        // A missing menu is an expected state: dropping a report must not raise the log to error
        // level.
        Assert.DoesNotContain(rig.Host.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Banner)]
    public void A_failed_interstitial_or_banner_load_is_final_for_the_run(AdFormat format)
    {
        using var rig = new AdRig();
        // Both formats share one handler text, so picking the settings by format lets the same
        // steps cover the two units.
        var unit = format == AdFormat.Banner ? rig.Settings.Banner : rig.Settings.Interstitial;
        // A second request would fill: only the manager's rule keeps it from being made.
        unit.Fill = FillMode.AfterFailures;
        unit.Failures = 1;
        rig.AddAdmob();
        Assert.True(rig.Host.RunUntil(() => rig.Logged("HandleFailedToReceiveAd event received with message: " + unit.NoFillMessage)));
        // Asking for the banner must neither cause a new request nor bring a failed banner on
        // screen.
        rig.Admob.ShowBanner();
        rig.Host.RunSeconds(20);

        // Twenty seconds have passed and a second request would have filled, so a single record
        // shows that the failure handler did not retry, unlike the one for rewarded videos.
        Assert.Single(rig.RequestsOf(format));
        if (format == AdFormat.Interstitial)
        {
            Assert.False(rig.Admob.is_adLoaded());
            // Showing with nothing loaded must be harmless: no overlay appears in the following
            // frames.
            rig.Admob.ShowInterstitialAd();
            rig.Host.RunFrames(3);
            Assert.Null(rig.Host.Runtime.FindAny("AdInterstitial"));
        }
        else
        {
            Assert.False(rig.Admob.bannerView!.IsOnScreen);
        }
    }

    [Fact]
    public void A_closed_interstitial_is_followed_by_a_new_request()
    {
        using var rig = new AdRig();
        rig.AddAdmob();
        Assert.True(rig.Host.RunUntil(() => rig.Admob.is_adLoaded()));
        rig.Admob.ShowInterstitialAd();
        // Showing uses up the loaded advert at once, before a frame runs, so a second show call
        // could not reuse it.
        Assert.False(rig.Admob.is_adLoaded());
        rig.Host.RunFrames(2);
        Assert.True(rig.Logged("HandleAdOpened event received"));
        // The close control waits a few seconds.
        Assert.Null(rig.Host.Runtime.Ui.FindClickPoint("AdClose"));

        // Waits out the delay from the settings, so the test still holds if that number changes.
        rig.Host.RunSeconds(rig.Settings.Interstitial.CloseButtonDelay);
        rig.Host.Click("AdClose");
        Assert.True(rig.Host.RunUntil(() => rig.Logged("HandleAdClosed event received")));
        // The close handler makes the second request; the next line waits until it can be shown.
        Assert.Equal(2, rig.RequestsOf(AdFormat.Interstitial).Count());
        Assert.True(rig.Host.RunUntil(() => rig.Admob.is_adLoaded()));
        Assert.Null(rig.Host.Runtime.FindAny("AdInterstitial"));
    }

    [Fact]
    public void The_banner_is_hidden_after_every_request_until_shown()
    {
        using var rig = new AdRig();
        rig.AddAdmob();
        // The interstitial and the banner log the same text when loaded, so a count of two means
        // both are ready. The rewarded video does not add to it.
        Assert.True(rig.Host.RunUntil(() => rig.LogCount("HandleAdLoaded event received") == 2));
        var first = rig.Admob.bannerView!;
        Assert.False(first.IsOnScreen);
        // A hidden banner must also take no presses, otherwise it would block the game beneath it.
        Assert.Null(rig.Host.Runtime.Ui.FindClickPoint("AdBanner"));

        rig.Admob.ShowBanner();
        Assert.True(first.IsOnScreen);
        rig.Admob.hidebanner();
        Assert.False(first.IsOnScreen);
        rig.Admob.ShowBanner();

        // Following the banner and coming back requests a new one, loaded hidden.
        rig.Host.Click("AdBanner");
        rig.Host.RunFrames(2);
        Assert.True(rig.Logged("HandleAdLeavingApplication event received"));
        // This closes the advertiser's page, which the banner treats as the player coming back.
        rig.Host.Click("AdClose");
        Assert.True(rig.Host.RunUntil(() => rig.RequestsOf(AdFormat.Banner).Count() == 2));
        // Two loads came from the start of the run, so the third is the replacement banner.
        Assert.True(rig.Host.RunUntil(() => rig.LogCount("HandleAdLoaded event received") == 3));
        var second = rig.Admob.bannerView!;
        Assert.NotSame(first, second);
        Assert.False(second.IsOnScreen);
        // The old banner was on screen when it was pressed, so replacing it must also take it
        // down.
        Assert.False(first.IsOnScreen);
        Assert.Null(rig.Host.Runtime.Ui.FindClickPoint("AdBanner"));

        // Acts on the replacement, as the old banner is no longer the manager's bannerView.
        rig.Admob.ShowBanner();
        Assert.NotNull(rig.Host.Runtime.Ui.FindClickPoint("AdBanner"));
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_leaves_the_network_alone()
    {
        using var rig = new AdRig();
        var first = rig.AddAdmob();
        // The first manager has to be registered and have made its requests before the second
        // arrives.
        rig.Host.RunFrames(2);
        rig.AddAdmob(name: "Second manager");
        rig.Host.RunFrames(3);

        Assert.Same(first, GoogleAdmobManagerScript.Instance);
        Assert.Null(rig.Host.Runtime.FindAny("Second manager"));
        // Three and not six: the second manager went away without making its own requests.
        Assert.Equal(3, rig.Network.Requests.Count);
    }

    [Fact]
    public void A_manager_left_by_an_earlier_run_in_the_process_is_not_reused()
    {
        // Uses plain hosts, not rigs, so no reset of statics runs in between: a new host alone
        // must make the old instance disappear.
        using (var earlier = new HeadlessHost())
        {
            earlier.Runtime.Batch(() => new GameObject("Old").AddComponent<GoogleAdmobManagerScript>());
            earlier.RunFrames(2);
            Assert.NotNull(GoogleAdmobManagerScript.Instance);
        }
        using var rig = new HeadlessHost();
        // Checked before the new manager is added, so a leftover reference could not pass for the
        // new one.
        Assert.Null(GoogleAdmobManagerScript.Instance);
        rig.Runtime.Batch(() => new GameObject("New").AddComponent<GoogleAdmobManagerScript>());
        rig.RunFrames(2);

        Assert.Equal("New", GoogleAdmobManagerScript.Instance?.name);
        // Had the new component taken itself for a duplicate, this run would have no requests.
        Assert.Equal(3, AdNetworkHost.For(rig.Runtime).Requests.Count);
    }
}
