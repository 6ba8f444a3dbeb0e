/*
 * Checks the simulated advert networks themselves, on which the other advert tests rely. The tests
 * cover when and in what order events arrive, how the fill modes decide each request, how
 * full-screen adverts and banners stack over the game's interface, and how managers survive scene
 * changes. Some use the packages directly, without a manager, to watch raw events; the others go
 * through the manager or the real scenes. In either case events arrive while the host runs frames.
 */
using Pollentide.Game.Monetisation;
using Pollentide.Game.Packages.Ads;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests.Ads;

public sealed class SimulatedNetworkTests
{
    [Fact]
    public void Events_arrive_on_the_main_thread_after_the_call_that_caused_them()
    {
        using var rig = new AdRig();
        // Zero delays are the hardest case: even an advert that is ready immediately must not
        // raise its events inside the call.
        rig.Settings.Rewarded.LoadDelay = 0;
        rig.Settings.Rewarded.VideoSeconds = 0.5f;
        rig.Settings.Rewarded.ViewerClosesAfter = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        // True just while a call into the package is on the stack, which lets Record tell a nested
        // event from one delivered later.
        bool inCall = false;
        void Record(string what)
        {
            Assert.False(inCall, what + " was raised inside the call that caused it");
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            seen.Add(what);
        }

        MobileAds.Initialize("app");
        var ad = new RewardedAd("unit");
        ad.OnAdLoaded += (_, _) => Record("loaded");
        ad.OnAdOpening += (_, _) => Record("opening");
        ad.OnUserEarnedReward += (_, r) => Record("earned");
        ad.OnAdClosed += (_, _) => Record("closed");
        inCall = true;
        ad.LoadAd(new AdRequest.Builder().Build());
        inCall = false;
        rig.Host.RunUntil(ad.IsLoaded);
        inCall = true;
        ad.Show();
        inCall = false;
        // Show has returned but no frame has run, so the opening must still be pending.
        Assert.DoesNotContain("opening", seen);
        rig.Host.RunSeconds(2);

        Assert.Equal(new[] { "loaded", "opening", "earned", "closed" }, seen);

        Advertisement.Initialize("game", false);
        Assert.True(rig.Host.RunUntil(() => Advertisement.IsReady("p")));
        var results = new List<ShowResult>();
        inCall = true;
        // The same flag guards the second network: its result callback must not run inside Show.
        Advertisement.Show("p", new ShowOptions { resultCallback = r => { Record("result"); results.Add(r); } });
        inCall = false;
        rig.Host.RunSeconds(rig.Settings.Placement.VideoSeconds + 1);
        // Compares the whole list, so a repeated callback would fail as well as a wrong result.
        Assert.Equal(new[] { ShowResult.Finished }, results);
    }

    [Theory]
    [InlineData(FillMode.Always, 0, "111111")]
    [InlineData(FillMode.Never, 0, "000000")]
    [InlineData(FillMode.EveryNth, 3, "001001")]
    [InlineData(FillMode.AfterFailures, 2, "001111")]
    public void Fill_follows_the_unit_setting_request_by_request(FillMode fill, int n, string expected)
    {
        using var rig = new AdRig();
        // The one number fills both Every and Failures; the fill mode decides which of them
        // counts. With 3, EveryNth fills requests 3 and 6; with 2, AfterFailures refuses requests
        // 1 and 2 and fills the rest.
        rig.Settings.Units["unit"] = new AdUnitBehaviour { Fill = fill, Every = n, Failures = n, LoadDelay = 0.1f };
        MobileAds.Initialize("app");
        var outcome = "";
        for (int i = 0; i < expected.Length; i++)
        {
            var ad = new InterstitialAd("unit");
            ad.OnAdLoaded += (_, _) => outcome += "1";
            ad.OnAdFailedToLoad += (_, e) => outcome += "0";
            ad.LoadAd(new AdRequest.Builder().AddExtra("npa", "0").Build());
            // Waits for this request's answer before making the next, so the position in the
            // string matches the request number.
            Assert.True(rig.Host.RunUntil(() => outcome.Length == i + 1, 120));
        }
        Assert.Equal(expected, outcome);
        // Other units keep the format's default.
        Assert.Equal(FillMode.Always, rig.Settings.ForUnit("other", AdFormat.Interstitial).Fill);
    }

    [Fact]
    public void Adverts_load_while_the_game_is_paused_and_leave_the_time_scale_alone()
    {
        using var rig = new AdRig();
        // Scaled time stands still from here, so the load can finish only if its delay does not
        // depend on it.
        Time.timeScale = 0;
        rig.AddAdmob();
        Assert.True(rig.Host.RunUntil(() => rig.Admob.is_adLoaded(), 600));

        Time.timeScale = 1;
        rig.Admob.ShowInterstitialAd();
        rig.Host.RunSeconds(1);
        // An interstitial on screen must not change the scale that the game set for itself.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(rig.Host.Find("AdInterstitial").activeInHierarchy);
    }

    [Fact]
    public void A_full_screen_advert_takes_every_click_above_the_game()
    {
        using var rig = new AdRig();
        bool gameClicked = false;
        rig.Host.Runtime.Batch(() =>
        {
            var canvasGo = new GameObject("GameCanvas");
            canvasGo.AddComponent<RectTransform>();
            // A high sorting order puts the game's canvas well above usual ones, and the advert
            // must still cover it.
            canvasGo.AddComponent<Canvas>().sortingOrder = 5000;
            var go = new GameObject("GameButton", canvasGo.transform);
            // Stretched over the whole canvas, so a press anywhere on the screen would reach the
            // button if nothing lay above it.
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<Image>();
            go.AddComponent<Button>().onClick.AddListener(() => gameClicked = true);
        });
        rig.AddAdmob();
        Assert.True(rig.Host.RunUntil(() => rig.Admob.is_adLoaded()));
        rig.Admob.ShowInterstitialAd();
        rig.Host.RunFrames(1);

        // By name the game's button is refused, as covered; a press where it lies goes to the advert.
        Assert.Contains("'GameButton' is covered by 'Ad", Assert.Throws<InvalidOperationException>(() => rig.Host.Click("GameButton")).Message);
        rig.Host.ClickAt(new Vector2(640, 360));
        Assert.False(gameClicked);
        // The press landed on the advert: the advertiser's page opened.
        Assert.True(rig.Host.RunUntil(() => rig.Logged("HandleAdLeavingApplication event received"), 10));
        Assert.NotNull(rig.Host.Runtime.FindAny("AdLanding"));
        // Closes the advertiser's page; the interstitial stays up, as the check on the banner
        // below needs.
        rig.Host.Click("AdClose");

        // A banner made while the advert is up still draws beneath it.
        rig.Admob.BannerHandleOnAdClosed(null, EventArgs.Empty);
        // The handler was called directly to get a new banner while the interstitial is up,
        // without a real banner visit.
        rig.Admob.ShowBanner();
        Assert.True(rig.Host.RunUntil(() => rig.Admob.bannerView!.IsOnScreen));
        Assert.Contains("'AdBanner' is covered by 'AdInterstitial'", Assert.Throws<InvalidOperationException>(() => rig.Host.Click("AdBanner")).Message);
        // Presses the spot where the banner lies, which bypasses the refusal by name and shows
        // what really receives the press.
        rig.Host.ClickAt(rig.Host.Find("AdBanner").GetComponent<RectTransform>()!.ScreenRect.center);
        rig.Host.RunFrames(2);
        // The one opening belongs to the interstitial; a press that reached the banner would have
        // logged a second.
        Assert.Equal(1, rig.LogCount("HandleAdOpened event received"));
        Assert.Null(rig.Host.Runtime.FindAny("AdLanding"));
    }

    [Fact]
    public void The_first_scene_places_managers_that_outlive_every_scene()
    {
        using var rig = new AdRig();
        GameScenes.Register(rig.Host.Runtime);
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.First);
        rig.Host.RunFrames(3);
        var admob = GoogleAdmobManagerScript.Instance;
        var brisel = BriselAdsManager.briselAdsManager;
        Assert.NotNull(admob);
        Assert.NotNull(brisel);

        // Ends with the first scene again, which builds its managers a second time while the
        // earlier ones are still alive.
        foreach (int scene in new[] { GameScenes.Menu, GameScenes.Gameplay, GameScenes.First })
        {
            rig.Host.Runtime.Scenes.LoadNow(scene);
            rig.Host.RunFrames(3);
        }

        Assert.Same(admob, GoogleAdmobManagerScript.Instance);
        // The two managers treat duplicates differently: here the newcomer removes itself, while
        // the second network's keeps both objects.
        Assert.Single(EngineObject.FindObjectsOfType<GoogleAdmobManagerScript>());
        // Building the first scene again adds a second network manager, which takes over the reference.
        Assert.Equal(2, EngineObject.FindObjectsOfType<BriselAdsManager>().Count);
        Assert.NotSame(brisel, BriselAdsManager.briselAdsManager);
        Assert.Single(EngineObject.FindObjectsOfType<AdOverlay>());
        // Still the three requests from the start: neither the scene changes nor the removed
        // duplicate made more.
        Assert.Equal(3, rig.Network.Requests.Count);
        Assert.True(rig.Host.RunUntil(() => admob!.is_adLoaded()));
    }
}
