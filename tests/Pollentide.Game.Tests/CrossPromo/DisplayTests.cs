/*
 * Checks what a player sees and opens: banner images, their colour and the links behind them.
 * Scene places the manager, then a canvas with the main row and the back-screen banners; the tests
 * run frames and click banners by name through the headless host. The manager builds its lists of
 * textures and addresses, and a banner takes its own entry from them, banner 1 using index 0. The
 * tests run two more frames after a set becomes ready, so that the banners can pick up the new
 * entries.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using static Pollentide.Game.Tests.CrossPromo.CrossPromoFixture;

namespace Pollentide.Game.Tests.CrossPromo;

public sealed class DisplayTests
{
    /// <summary>
    /// The colour of a banner that shows its texture; a waiting banner has alpha 0 instead.
    /// </summary>
    private static readonly Color Visible = new(255, 255, 255, 255);

    /// <summary>
    /// The manager is placed first because the banner helpers use the one already in the scene.
    /// </summary>
    private static (Ornex_Manager Manager, GameObject Canvas) Scene(CrossPromoFixture f, Action<Ornex_Manager>? setup = null)
    {
        var m = f.PlaceManager(setup);
        GameObject canvas = null!;
        f.Host.Runtime.Batch(() =>
        {
            canvas = UiKit.Canvas("Canvas");
            var rowHolder = UiKit.Node(canvas.transform, "BannerHolder", UiRect.At(0.5f, 0.85f, 1100, 160));
            CrossPromoObjects.PlaceBannerRow(rowHolder.transform);
            var exit = UiKit.Panel(canvas.transform, "ExitPanel", UiRect.At(0.5f, 0.4f, 900, 420)).gameObject;
            CrossPromoObjects.PlaceBackscreenBanners(exit.transform);
        });
        return (m, canvas);
    }

    private static Ornex_Handler Banner(CrossPromoFixture f, string name) => f.Host.Find(name).GetComponent<Ornex_Handler>()!;

    [Fact]
    public void Before_the_set_is_ready_a_banner_is_transparent_and_a_tap_only_logs()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1, 1));
        f.Server.Options.Delay = TimeSpan.FromSeconds(5);
        var (m, _) = Scene(f);
        // RunFrames does not wait for requests as RunUntil does, so the delayed feed is still on
        // its way here.
        f.Host.RunFrames(2);
        var b = Banner(f, "MainBanner2");
        Assert.Equal(0f, b.TextureOrnex!.color.a);
        Assert.Null(b.TextureOrnex.texture);
        f.Host.Click("MainBanner2");
        Assert.Equal(1, f.LogCount("MainBanner2: I am clicked."));
        Assert.Empty(f.Host.Opened.Opened);
        Assert.False(m.Main_OrnexReady);
        Assert.Same(m, Ornex_Manager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Ornex_Manager>()); // the banner helpers reuse the scene's manager
    }

    [Fact]
    public void A_ready_banner_shows_its_texture_follows_each_rebuild_and_opens_its_game_when_tapped()
    {
        using var f = new CrossPromoFixture(ScreensFeed(3, 2, 2));
        var (m, _) = Scene(f, x => x.isAd1 = true);
        Assert.True(f.RunUntilReady(m));
        f.Host.RunFrames(2);
        var b = Banner(f, "MainBanner1");
        Assert.Same(m.Main_BannerTextures[0], b.TextureOrnex!.texture);
        Assert.Equal(Visible, b.TextureOrnex.color);
        Assert.True(b.textureSet);
        // Screen 1 has three games, so the rebuild moves to another one and must bring another
        // texture.
        var shown = b.TextureOrnex.texture;

        Assert.True(f.RebuildMain(m));
        f.Host.RunFrames(2);
        Assert.Same(m.Main_BannerTextures[0], b.TextureOrnex.texture);
        Assert.NotSame(shown, b.TextureOrnex.texture);
        // The banner has to take the new set after it was built, not before.
        Assert.True(b.LastUpdated > m.MainLastUpdated);

        f.Host.Click("MainBanner1");
        Assert.Equal(new Uri(m.Main_BannerURLs[0]), Assert.Single(f.Host.Opened.Opened));
        var back = Banner(f, "BackscreenBanner3");
        Assert.Same(m.Backscreen_BannerTextures[2], back.TextureOrnex!.texture);
        Assert.Equal(Visible, back.TextureOrnex.color);
        f.Host.Click("BackscreenBanner3");
        Assert.Equal(new Uri(m.Backscreen_BannerURLs[2]), f.Host.Opened.Opened[1]);
    }

    [Fact]
    public void During_a_rebuild_the_banner_keeps_its_texture()
    {
        // Screen 1 needs two games here: the rebuild then wants an image that has not been loaded,
        // which the slow server can hold back.
        using var f = new CrossPromoFixture(ScreensFeed(2, 1, 1));
        var (m, _) = Scene(f, x => x.isAd1 = true);
        Assert.True(f.RunUntilReady(m));
        f.Host.RunFrames(2);
        var b = Banner(f, "MainBanner1");
        var before = b.TextureOrnex!.texture;
        // The rebuild's new image comes from a slow server.
        f.Server.Options.Delay = TimeSpan.FromSeconds(3);
        m.ResetMainBanners();
        f.Host.RunFrames(10);
        Assert.False(m.Main_OrnexReady);
        Assert.Same(before, b.TextureOrnex.texture);
        Assert.Equal(Visible, b.TextureOrnex.color);
        f.Server.Options.Delay = TimeSpan.Zero;
        Assert.True(f.RunUntil(() => m.Main_OrnexReady));
        f.Host.RunFrames(2);
        Assert.NotSame(before, b.TextureOrnex.texture);
    }

    /// <summary>
    /// The cases are an empty address and two schemes other than http. The image address is a
    /// normal one, so the banner still appears and it is the tap alone that does nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("market://details?id=com.Kestrova.A")]
    [InlineData("javascript:alert(1)")]
    public void A_tap_on_a_banner_without_an_http_address_opens_nothing(string adurl)
    {
        var feed = Feed(new System.Text.Json.Nodes.JsonObject
        {
            ["slotid"] = "s1a",
            ["adurl"] = adurl,
            ["imgurl"] = "{base}/img/a.png?1",
        });
        using var f = new CrossPromoFixture(feed);
        // One game is too few for the default back-screen set, so its limit is lowered to let it
        // become ready.
        var (m, _) = Scene(f, x => x.Backscreen_AdLimit = 1);
        Assert.True(f.RunUntilReady(m));
        f.Host.RunFrames(2);
        Assert.Equal(Visible, Banner(f, "MainBanner1").TextureOrnex!.color);
        f.Host.Click("MainBanner1");
        Assert.Equal(1, f.LogCount("MainBanner1: I am clicked."));
        Assert.Empty(f.Host.Opened.Opened);
        // Banners 2 and 3 have no entry in a one-screen feed: they wait, warning once, without errors.
        f.Host.RunFrames(10);
        Assert.Equal(0f, Banner(f, "MainBanner3").TextureOrnex!.color.a);
        Assert.Equal(1, f.LogCount("MainBanner3: banner 3 is not in its set"));
        Assert.DoesNotContain(f.Host.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_banner_row_changes_every_six_seconds()
    {
        using var f = new CrossPromoFixture(ScreensFeed(3, 3, 3));
        var (m, _) = Scene(f, x => x.isAd1 = x.isAd2 = x.isAd3 = true);
        Assert.True(f.RunUntilReady(m));
        f.Host.RunFrames(2);
        // ToArray fetches the textures now; a lazy query would read them after the change and
        // compare them with themselves.
        var first = Enumerable.Range(1, 3).Select(i => Banner(f, "MainBanner" + i).TextureOrnex!.texture).ToArray();
        float since = m.MainLastUpdated;
        // Nothing calls ResetMainBanners here, so the manager must start the rebuild itself within
        // the 900 frames allowed.
        Assert.True(f.RunUntil(() => m.MainLastUpdated > since && m.Main_OrnexReady));
        f.Host.RunFrames(2);
        for (int i = 1; i <= 3; i++) Assert.NotSame(first[i - 1], Banner(f, "MainBanner" + i).TextureOrnex!.texture);
    }
}
