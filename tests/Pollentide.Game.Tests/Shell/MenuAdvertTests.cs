using Pollentide.Game.Scenes;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Tests.Shell;

/// <summary>The menu with the run's own (simulated) advert networks rather than a scripted double.</summary>
public sealed class MenuAdvertTests : ShellFixture
{
    private MainMenu OpenThroughFirstScene()
    {
        host.Runtime.Services.Remove<IMenuAdverts>();
        Prefs.SetInt("Bool", 1);
        Prefs.SetInt("npa", 1);
        host.Runtime.Scenes.LoadNow(GameScenes.First);
        Assert.True(host.RunUntil(() => ActiveScene == GameScenes.Menu, 120));
        host.RunFrames(1);
        return MainMenu.mainMenuInstance!;
    }

    [Fact]
    public void A_watched_video_pays_50_coins_through_the_menu()
    {
        // A viewer who watches a short video to the end and then closes it.
        var ads = Pollentide.Game.Packages.Ads.AdSettings.For(host.Runtime);
        ads.Rewarded.VideoSeconds = 2;
        ads.Rewarded.ViewerClosesAfter = 0.1f;
        var menu = OpenThroughFirstScene();
        host.RunSeconds(2); // the video loads about a second after the request
        host.Click("Rewarded_videosAdsbutton");
        Assert.True(host.RunUntil(() => menu.gameScore == 50, 60 * 10));
        Assert.Equal(50, Prefs.GetInt("GameScore"));
        Assert.True(menu.SuccessFullRewardedVideo!.activeInHierarchy);
        host.RunSeconds(3);
        Assert.Equal(50, menu.gameScore);
    }

    [Fact]
    public void Play_with_the_real_networks_reaches_the_gameplay_scene()
    {
        var menu = OpenThroughFirstScene();
        host.RunSeconds(2);
        menu.StartGame();
        Assert.True(host.RunUntil(() => ActiveScene == GameScenes.Gameplay, 60 * 10));
    }
}
