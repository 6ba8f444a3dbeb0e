/*
 * Drives the adverts through the real scenes by clicking the menu's controls and reading the coin
 * total and the result panels. MenuRig starts a run without the probe, so reports from both advert
 * managers go to the menu itself. Each test then sets an outcome, clicks a video control, lets the
 * video pass and checks what the player would see.
 */
using Pollentide.Game.Monetisation;
using Pollentide.Game.Packages.Ads;
using Pollentide.Game.Scenes;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Tests.Ads;

/// <summary>The adverts as a player meets them: from the first scene into the menu, its video controls, the coins.</summary>
public sealed class MenuAdvertFlowTests
{
    /// <summary>A run that has answered the consent question, past the first scene and into the menu.</summary>
    private static AdRig MenuRig(Action<AdSettings>? configure = null)
    {
        // The probe would take the receiver's place, and the menu would never hear of a reward.
        var rig = new AdRig(probe: false);
        // Applied before the first scene creates the managers, since start-up values such as
        // ReadyDelay would come too late afterwards.
        configure?.Invoke(rig.Settings);
        PlayerPrefs.SetInt("Bool", 1);
        GameScenes.Register(rig.Host.Runtime);
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.First);
        Assert.True(rig.Host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == GameScenes.Menu));
        rig.Host.RunSeconds(2);
        return rig;
    }

    [Fact]
    public void The_menu_video_control_plays_the_advert_and_pays_fifty_coins()
    {
        using var rig = MenuRig();
        int before = PlayerPrefs.GetInt("GameScore", 0);
        Assert.False(rig.Admob.bannerView!.IsOnScreen);

        rig.Host.Click("Rewarded_videosAdsbutton");
        rig.Host.RunSeconds(1);
        Assert.True(rig.Host.Find("AdRewarded").activeInHierarchy);
        // With the second already run, this goes just past the end of the video, so closing it
        // counts as watched.
        rig.Host.RunSeconds(rig.Settings.Rewarded.VideoSeconds);
        rig.Host.Click("AdClose");
        // The payout comes half a second after the video is closed; one second covers it.
        rig.Host.RunSeconds(1);

        Assert.Equal(before + 50, PlayerPrefs.GetInt("GameScore", 0));
        Assert.True(rig.Host.Find("SuccessFullRewardedVideo").activeInHierarchy);
    }

    [Theory]
    [InlineData(PlacementOutcome.Finish, 50)]
    [InlineData(PlacementOutcome.Skip, 0)]
    public void The_second_video_control_pays_only_for_a_finished_video(PlacementOutcome outcome, int coins)
    {
        using var rig = MenuRig();
        rig.Settings.Placement.Outcome = outcome;
        rig.Host.Click("ShowAd");
        rig.Host.RunSeconds(rig.Settings.Placement.VideoSeconds + 1);

        // The run starts without a stored score, so the total equals the payout: 50 or the default
        // 0.
        Assert.Equal(coins, PlayerPrefs.GetInt("GameScore", 0));
        Assert.True(rig.Host.Find(coins > 0 ? "SuccessFullRewardedVideo" : "FailRewardedVideo").activeInHierarchy);
    }

    [Fact]
    public void The_bonus_video_control_says_loading_until_the_second_network_is_ready_again()
    {
        using var rig = MenuRig(static s => s.Placement.ReadyDelay = 3);
        var button = rig.Host.Find("ShowAd").GetComponent<Button>()!;
        var label = button.GetComponentInChildren<Text>()!;
        // Both signs are required, so a control that shows the text but still accepts clicks does
        // not count as loading.
        bool Loading() => label.text == Scenes.Menu.BonusVideoButton.LoadingText && !button.IsInteractable();
        // Three seconds after the network started, two of them in the menu.
        Assert.True(Loading());
        Assert.True(rig.Host.RunUntil(() => !Loading(), 60 * 3));
        rig.Host.Click("ShowAd");
        Assert.True(rig.Host.RunUntil(() => PlayerPrefs.GetInt("GameScore", 0) == 50, 60 * 10));
        rig.Host.Click("CloseRewardedVideo");
        // Showing a video uses up the placement, so the control falls back to loading until the
        // network is ready again.
        Assert.True(Loading());
        Assert.True(rig.Host.RunUntil(() => !Loading(), 60 * 4));
        Assert.True(BriselAdsManager.briselAdsManager!.IsReady());
    }

    [Fact]
    public void With_no_video_loaded_the_menu_shows_its_failure_message()
    {
        using var rig = MenuRig(static s => s.Rewarded.Fill = FillMode.Never);
        rig.Host.Click("Rewarded_videosAdsbutton");
        Assert.True(rig.Host.Find("FailRewardedVideo").activeInHierarchy);
        Assert.Null(rig.Host.Runtime.FindAny("AdRewarded"));
    }
}
