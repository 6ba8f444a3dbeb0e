/*
 * Loads the real menu scene in a headless host and reads the textures and alpha of its three main
 * banners, once with a live feed server in the same process and once with a port nobody answers.
 * Ornex_Manager.Instance is static and outlives a host, so both tests clear it before they start
 * and again at the end. FeedUrl has to be set before the scene loads.
 */
using Pollentide.FeedServer;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests.CrossPromo;

/// <summary>The menu scene as the game builds it, against the feed server's own catalogue.</summary>
public sealed class MenuBannerTests
{
    private static Texture?[] Row(HeadlessHost host) =>
        Enumerable.Range(1, 3).Select(i => host.Find("MainBanner" + i).GetComponent<RawImage>()!.texture).ToArray();

    [Fact]
    public void The_menu_row_shows_three_banners_that_change_every_six_seconds()
    {
        Ornex_Manager.Instance = null;
        using var server = new FeedHttpServer(new FeedServerOptions { Port = 0 }).Start();
        using var host = new HeadlessHost();
        GameSettings.Of(host.Runtime).FeedUrl = server.FeedUrl;
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(GameScenes.Menu);
        // Waits in real time for pending downloads, so that the frame limit of RunUntil counts
        // game frames and is not used up by network delay.
        bool Ready() { host.Runtime.Web.WaitIdle(TimeSpan.FromSeconds(10)); return Ornex_Manager.Instance is { Main_OrnexReady: true }; }
        Assert.True(host.RunUntil(Ready, 600));
        host.RunFrames(2);
        var first = Row(host);
        Assert.All(first, t => Assert.True(t is { width: > 0 }));
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(255f, host.Find("MainBanner" + i).GetComponent<RawImage>()!.color.a));

        float since = Ornex_Manager.Instance!.MainLastUpdated;
        Assert.True(host.RunUntil(() => Ready() && Ornex_Manager.Instance!.MainLastUpdated > since, 60 * 8));
        Assert.True(Ornex_Manager.Instance!.MainLastUpdated - since >= 5.9f); // the rebuild waits its 6 s of game time
        host.RunFrames(2);
        var second = Row(host);
        // Compares references position by position: a row holding the same three textures in
        // another order could pass, but one unchanged banner fails.
        for (int i = 0; i < 3; i++) Assert.NotSame(first[i], second[i]);
        Assert.Equal(2, server.CountRequests("/ad/1.json"));
        Ornex_Manager.Instance = null;
    }

    [Fact]
    public void Without_a_feed_server_the_menu_banners_stay_transparent()
    {
        Ornex_Manager.Instance = null;
        using var host = new HeadlessHost();
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        // Port 0 had the system choose a free port; once the listener stops, connections to that
        // port are refused.
        l.Stop();
        GameSettings.Of(host.Runtime).FeedUrl = $"http://127.0.0.1:{port}/ad/1.json";
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(GameScenes.Menu);
        // No ready state will come to wait for, so a fixed run of 420 frames goes past the
        // six-second rebuild as well.
        for (int i = 0; i < 60 * 7; i++) { host.Runtime.Web.WaitIdle(TimeSpan.FromSeconds(10)); host.Step(); }
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(0f, host.Find("MainBanner" + i).GetComponent<RawImage>()!.color.a));
        Assert.False(Ornex_Manager.Instance!.Main_OrnexReady);
        Ornex_Manager.Instance = null;
    }
}
