/*
 * Checks that a bad network, feed or image does not stop the game: frames go on, failed requests
 * are not repeated and files stay in the cache folder. Faults are set on the fixture's server, put
 * in the feed text or, for the offline case, made with a port nobody listens on. A feed fault
 * keeps a set from becoming ready, while an image fault lets it become ready with a texture of
 * width 0. Tests that expect no readiness therefore run a fixed number of frames and then check
 * what did not happen.
 */
using System.Net;
using System.Net.Sockets;
using Pollentide.FeedServer;
using Pollentide.Game.Monetisation;
using static Pollentide.Game.Tests.CrossPromo.CrossPromoFixture;

namespace Pollentide.Game.Tests.CrossPromo;

public sealed class FaultTests
{
    /// <summary>
    /// Port 0 asks the system for a free port, which is read while the listener is still running.
    /// After Stop nothing listens there, so a connection to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Offline_neither_set_becomes_ready_and_nothing_is_requested_again()
    {
        using var f = new CrossPromoFixture();
        var m = f.PlaceManager(feedUrl: $"http://127.0.0.1:{ClosedPort()}/ad/1.json");
        Ornex_Handler banner = null!;
        f.Host.Runtime.Batch(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            CrossPromoObjects.PlaceBannerRow(canvas.transform);
            banner = f.Host.Find("MainBanner1").GetComponent<Ornex_Handler>()!;
        });
        // The condition is false throughout, so all 840 frames run: 14 seconds at 60 a second,
        // against two periods of six.
        f.RunUntil(() => false, 60 * 14); // past two rebuild periods
        Assert.False(m.Main_OrnexReady);
        Assert.False(m.Backscreen_OrnexReady);
        Assert.Equal(2, f.Host.Runtime.Web.SentCount);
        Assert.Equal(0f, banner.TextureOrnex!.color.a);
    }

    [Theory]
    [InlineData(FaultTarget.Feed)]
    [InlineData(FaultTarget.All)]
    public void A_server_error_on_the_feed_leaves_both_sets_not_ready(FaultTarget target)
    {
        using var f = new CrossPromoFixture();
        f.Server.Options.Fail500 = target;
        var m = f.PlaceManager();
        // 420 frames, or seven seconds, go past one rebuild period, so the count of two below also
        // shows that the rebuild did not ask again.
        f.RunUntil(() => false, 60 * 7);
        Assert.False(m.Main_OrnexReady || m.Backscreen_OrnexReady);
        Assert.Equal(2, f.Server.CountRequests("/ad/1.json"));
        Assert.Equal(0, f.Server.CountRequests("/img/"));
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("truncate")]
    public void A_failed_image_download_gives_an_empty_texture_and_writes_no_file(string fault)
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1, 1));
        if (fault == "fail") f.Server.Options.Fail500 = FaultTarget.Images;
        else f.Server.Options.Truncate = FaultTarget.Images;
        var m = f.PlaceManager();
        Assert.True(f.RunUntilReady(m));
        Assert.All(m.Main_BannerTextures, t => Assert.Equal(0, t.width));
        Assert.All(m.Backscreen_BannerTextures, t => Assert.Equal(0, t.width));
        // Without a successful download the cache folder may not exist, and GetFiles would throw
        // on it.
        Assert.Empty(Directory.Exists(f.CacheDir) ? Directory.GetFiles(f.CacheDir) : []);
        // Rebuilds do not ask again while this manager lives.
        int images = f.Server.CountRequests("/img/");
        Assert.True(f.RebuildMain(m));
        Assert.Equal(images, f.Server.CountRequests("/img/"));
    }

    [Fact]
    public void A_slow_server_never_holds_up_a_frame()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1, 1));
        f.Server.Options.Delay = TimeSpan.FromSeconds(2);
        var m = f.PlaceManager();
        f.Host.RunFrames(1);
        // Bounded wait for both feed requests to reach the server, so they are surely held there.
        SpinWait.SpinUntil(() => f.Server.CountRequests("/ad/1.json") == 2, TimeSpan.FromSeconds(10));
        int frame = Time.frameCount;
        f.Host.RunFrames(20); // without waiting for the requests
        Assert.Equal(frame + 20, Time.frameCount);
        // Shows that the 20 frames ran while requests were still open, not after they had been
        // answered.
        Assert.True(f.Host.Runtime.Web.InFlight > 0);
        Assert.False(m.Main_OrnexReady);
        f.Server.Options.Delay = TimeSpan.Zero;
        Assert.True(f.RunUntilReady(m));
    }

    /// <summary>
    /// The two flags differ where the sets read a feed differently. The main set reads the last
    /// slot first, so s1a, s1b, s2a begins with screen 2 and is refused, while the back-screen set
    /// gets its three games. The 5000 nested brackets are well paired yet count as not JSON.
    /// </summary>
    public static TheoryData<string, bool, bool, string> MalformedFeeds => new()
    {
        // feed text, main set ready, back-screen set ready, what the warning names
        { Catalogue.MalformedFeed, false, false, "not JSON" },
        { "", false, false, "not JSON" },
        { "{\"games\":[]}", false, false, "no \"slots\" array" },
        { "[1,2,3]", false, false, "no \"slots\" array" },
        { "{\"slots\":null}", false, false, "no \"slots\" array" },
        { "{\"slots\":[null]}", false, false, "slot 0 is not an object" },
        { new string('[', 5000) + new string(']', 5000), false, false, "not JSON" },
        { Feed(Slot("1", "com.Kestrova.A")), false, false, "has no screen digit" },
        { Feed(Slot("sxa", "com.Kestrova.A")), false, false, "slot id 'sxa' has no screen digit" },
        { "{\"slots\":[{\"slotid\":\"s1a\",\"adurl\":5,\"imgurl\":\"x\"}]}", false, false, "no text member \"adurl\"" },
        // Screen 2 read before screen 1 by the main set; the back-screen set does not care.
        { Feed(Slot("s1a", "com.Kestrova.A"), Slot("s1b", "com.Kestrova.B"), Slot("s2a", "com.Kestrova.C")), false, true, "screen 2 is out of order" },
        // No package parameter to tell duplicates by: only the back-screen set fails.
        { "{\"slots\":[{\"slotid\":\"s3a\",\"adurl\":\"https://x/a\",\"imgurl\":\"{base}/img/a.png\"},{\"slotid\":\"s2a\",\"adurl\":\"https://x/b\",\"imgurl\":\"{base}/img/b.png\"},{\"slotid\":\"s1a\",\"adurl\":\"https://x/c\",\"imgurl\":\"{base}/img/c.png\"}]}", true, false, "has no store package parameter" },
        // Nothing to show: the main set is ready and empty, the back-screen set lacks its three games.
        { "{\"slots\":[]}", true, false, "0 back-screen games, 3 needed" },
    };

    [Theory]
    [MemberData(nameof(MalformedFeeds))]
    public void A_malformed_feed_leaves_its_set_not_ready_with_one_warning_naming_the_fault(string feed, bool mainReady, bool backReady, string named)
    {
        using var f = new CrossPromoFixture(feed);
        // Callback errors are not rethrown here, so the log checks below have to show that the
        // fault was handled.
        f.Host.Runtime.RethrowCallbackErrors = false;
        var m = f.PlaceManager();
        // Readiness may never come, so a fixed 120 frames are run. That is two seconds, short of
        // the six-second rebuild, which could otherwise add warnings to the count.
        f.RunUntil(() => false, 120);
        Assert.Equal(mainReady, m.Main_OrnexReady);
        Assert.Equal(backReady, m.Backscreen_OrnexReady);
        var entries = f.Host.Runtime.Log.Entries;
        var warnings = entries.Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Cross-promotion feed (", StringComparison.Ordinal)).ToList();
        Assert.Equal((mainReady ? 0 : 1) + (backReady ? 0 : 1), warnings.Count);
        Assert.All(warnings, w => Assert.Contains(named, w.Text));
        Assert.DoesNotContain(entries, e => e.Level == LogLevel.Error);
        // Stack trace lines begin with "   at ", and the length limit would catch a warning that
        // quotes the 10,000-character feed.
        Assert.DoesNotContain(entries, e => e.Text.Contains("   at ", StringComparison.Ordinal) || e.Text.Length > 400);
        int frame = Time.frameCount;
        f.Host.RunFrames(5);
        Assert.Equal(frame + 5, Time.frameCount);
    }

    [Fact]
    public void Hostile_image_addresses_write_nothing_outside_the_cache_folder_and_other_schemes_are_never_requested()
    {
        var outsideMarker = "escape-" + Guid.NewGuid().ToString("N");
        var feed = Feed(
            Slot("s6a", "com.Kestrova.F", "{base}/img/..%2F..%2F" + outsideMarker + ".png?1"),
            Slot("s5a", "com.Kestrova.E", "{base}/img/" + new string('n', 300) + ".png?1"),
            Slot("s4a", "com.Kestrova.D", "file:///etc/hostname"),
            Slot("s3a", "com.Kestrova.C", "/etc/" + outsideMarker + ".png"),
            Slot("s2a", "com.Kestrova.B", "{base}/img/%5C..%5C" + outsideMarker + ".png?2"),
            Slot("s1a", "com.Kestrova.A", "ftp://127.0.0.1/" + outsideMarker + ".png"));
        using var f = new CrossPromoFixture(feed);
        // With the limit at 6, the back-screen set also has to deal with every address in the
        // feed.
        var m = f.PlaceManager(x => x.Backscreen_AdLimit = 6);
        Assert.True(f.RunUntilReady(m));
        Assert.Equal(6, m.Main_BannerTextures.Count);

        var parent = Path.GetDirectoryName(f.Host.DataDir)!;
        Assert.Empty(Directory.GetFiles(parent, "*" + outsideMarker + "*", SearchOption.TopDirectoryOnly));
        // The fixture makes its applications folder inside the data folder, so that is left out of
        // the search.
        var written = Directory.GetFiles(f.Host.DataDir, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(f.AppsDir, StringComparison.Ordinal)).ToList();
        Assert.All(written, p => Assert.Equal(f.CacheDir, Path.GetDirectoryName(p)));
        // Three of the six slots have http addresses (s6a, s5a and s2a) and give a file each; the
        // other three are refused with one log entry each.
        Assert.Equal(3, written.Count);
        Assert.All(written, p => Assert.True(Path.GetFileName(p).Length <= 100, p));
        Assert.Equal(3, f.LogCount("only http and https addresses are requested"));
        // The main set reads from the end of the feed, so index 0 is s1a, index 3 is s4a and index
        // 4 is s5a with its 300-letter name.
        Assert.Equal(0, m.Main_BannerTextures[3].width); // the file:/// one
        Assert.True(m.Main_BannerTextures[4].width > 0);
    }
}
