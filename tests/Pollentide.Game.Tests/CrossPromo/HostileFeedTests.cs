using System.Text.Json.Nodes;
using Pollentide.FeedServer;
using Pollentide.Game.Content;
using Pollentide.Game.Monetisation;
using static Pollentide.Game.Tests.CrossPromo.CrossPromoFixture;

namespace Pollentide.Game.Tests.CrossPromo;

/// <summary>Feeds and images that are valid but far larger than a banner needs.</summary>
public sealed class HostileFeedTests
{
    private const int Long = 3000;

    /// <summary>
    /// A real feed (screens 1 to 3 at the end of the array) behind a long run of filler slots of screen 4,
    /// each promoting its own game.
    /// </summary>
    private static string LongFeed()
    {
        var list = new List<JsonObject>();
        for (int k = 0; k < Long; k++) list.Add(Slot($"f{k}4x", $"com.Kestrova.Filler{k}", "{base}/img/filler.png"));
        for (int screen = 3; screen >= 1; screen--) list.Add(Slot($"s{screen}a", Package(screen, 0)));
        return Feed(list.ToArray());
    }

    /// <summary>Screens 1 and 2 taking turns (main reading order), each slot a game of its own: every slot opens a new group.</summary>
    private static string AlternatingFeed()
    {
        var list = new List<JsonObject>();
        for (int k = 0; k < Long; k++) list.Add(Slot($"a{k}{1 + (Long - 1 - k) % 2}a", $"com.Kestrova.Alt{k}", "{base}/img/alt.png"));
        return Feed(list.ToArray());
    }

    [Theory]
    [InlineData("long", 4)]
    [InlineData("alternating", -1)]
    public void A_feed_longer_than_the_cap_is_read_in_part_with_one_warning_per_set(string kind, int mainBanners)
    {
        var feed = kind == "long" ? LongFeed() : AlternatingFeed();
        int total = kind == "long" ? Long + 3 : Long;
        using var f = new CrossPromoFixture(feed);
        var m = f.PlaceManager();
        Assert.True(f.RunUntilReady(m));

        Assert.Equal(CrossPromoFeed.MaxSlots, m.Backscreen_BannerURLs.Count);
        Assert.InRange(m.Main_BannerTextures.Count, 0, CrossPromoFeed.MaxSlots);
        if (mainBanners > 0)
        {
            // The main set reads from the end, so the real screens survive the cap.
            Assert.Equal(mainBanners, m.Main_BannerURLs.Count);
            Assert.Equal(StoreLink(Package(1, 0)), m.Main_BannerURLs[0]);
            Assert.Equal(StoreLink(Package(3, 0)), m.Main_BannerURLs[2]);
        }
        Assert.Equal(2, f.LogCount($"Cross-promotion feed ("));
        Assert.Equal(2, f.LogCount($"{total} slots; {CrossPromoFeed.MaxSlots} are read, the rest ignored"));
        // The per-slot screen line: one a slot read, not one a slot of the feed.
        var lines = f.Host.Runtime.Log.Entries;
        Assert.True(lines.Count(e => e.Text is "1" or "2" or "4") is > 0 and <= CrossPromoFeed.MaxSlots, string.Join("\n", lines.Take(40)));

        Assert.True(f.RebuildMain(m));
        m.ResetBackscreenBanners();
        Assert.True(f.RunUntil(() => m.Backscreen_OrnexReady));
        Assert.Equal(2, f.Server.CountRequests("/ad/1.json"));
        Assert.Equal(2, f.LogCount("Cross-promotion feed ("));
    }

    public static TheoryData<string[], string[], bool, string[]> BackscreenCollections => new()
    {
        // slot addresses, installed games, skip the installed test, accepted addresses
        { ["x?id=A", "x?id=B", "y?id=A"], [], false, ["x?id=A", "x?id=B"] },
        // Only the package parameter tells duplicates: a longer name is another game.
        { ["x?id=A", "x?id=AB", "x?id=A=2"], [], false, ["x?id=A", "x?id=AB"] },
        { ["x?id=A", "x?id=B", "x?id=C"], ["B"], false, ["x?id=A", "x?id=C"] },
        { ["x?id=A", "x?id=B", "x?id=C"], ["B"], true, ["x?id=A", "x?id=B", "x?id=C"] },
    };

    [Theory]
    [MemberData(nameof(BackscreenCollections))]
    public void Back_screen_collection_keeps_one_slot_per_package(string[] adurls, string[] installed, bool skip, string[] accepted)
    {
        var slots = adurls.Select((u, k) => new FeedSlot($"s1{(char)('a' + k)}", u, "img" + k, 1)).ToArray();
        var urls = new List<string>();
        var images = new List<string>();
        Assert.Null(BannerSelection.CollectBackscreen(slots, installed, skip, urls, images));
        Assert.Equal(accepted, urls);
        Assert.Equal(urls.Count, images.Count);
        // A re-run over the same slots adds nothing that is already there.
        Assert.Null(BannerSelection.CollectBackscreen(slots, installed, true, urls, images));
        Assert.Equal(urls.Distinct().Count(), urls.Count);
    }

    /// <summary>
    /// Thousands of damaged copies of a real feed (bytes flipped, cut, doubled, tokens spliced in, invalid
    /// UTF-8): reading never throws, and gives either what was wrong or slots that all have a screen.
    /// </summary>
    [Fact]
    public void Reading_a_damaged_feed_never_throws()
    {
        var good = System.Text.Encoding.UTF8.GetBytes(Catalogue.Feed("http://127.0.0.1:1", "https://play.google.com", 1));
        byte[][] splices = ["{"u8.ToArray(), "]"u8.ToArray(), "\"slots\":"u8.ToArray(), "null"u8.ToArray(), "\\u"u8.ToArray(), [0xC3], [0xFF, 0xFE], [0xEF, 0xBB, 0xBF], "1e999"u8.ToArray()];
        var rng = new Random(14);
        int problems = 0;
        for (int round = 0; round < 3000; round++)
        {
            var bytes = new List<byte>(good);
            for (int edits = rng.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
            {
                int at = rng.Next(bytes.Count);
                switch (rng.Next(4))
                {
                    case 0: bytes[at] = (byte)rng.Next(256); break;
                    case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                    case 2: bytes.InsertRange(at, splices[rng.Next(splices.Length)]); break;
                    default: bytes.RemoveRange(at, Math.Min(rng.Next(1, 40), bytes.Count - at)); break;
                }
            }
            foreach (bool lastFirst in new[] { false, true })
            {
                var feed = CrossPromoFeed.Parse(bytes.ToArray(), lastFirst);
                if (feed.Problem is not null) { problems++; Assert.Empty(feed.Slots); continue; }
                Assert.All(feed.Slots, slot => Assert.InRange(slot.Screen, 1, 9));
            }
        }
        Assert.True(problems >= 600, $"{problems} damaged copies noticed"); // most damage is noticed; some leaves a readable feed
    }

    [Theory]
    [InlineData(20000, 20000, false)]
    [InlineData(2049, 8, false)]
    [InlineData(8, 2049, false)]
    [InlineData(2048, 1954, false)] // just over 4 megapixels
    [InlineData(2048, 1953, true)]
    public void Images_are_refused_by_their_header_before_decoding(int width, int height, bool accepted)
    {
        var png = PngEncoder.Blank(width, height);
        var image = ImageDecoder.TryDecode(png, ImageDecoder.MaxSide, ImageDecoder.MaxPixels, out var refusal);
        Assert.Equal(accepted, image is not null);
        if (!accepted) Assert.Equal($"Image too large ({width}x{height})", refusal);
    }

    [Fact]
    public void A_huge_declared_banner_is_refused_and_each_image_is_loaded_once_for_both_sets()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1, 1));
        f.Server.Options.BlankImages = (20000, 20000);
        var m = f.PlaceManager();
        Assert.True(f.RunUntilReady(m));
        Assert.All(m.Main_BannerTextures, t => Assert.Equal(0, t.width));
        Assert.All(m.Backscreen_BannerTextures, t => Assert.Equal(0, t.width));
        Assert.Contains("Ornex Image (Main) Error: Image too large (20000x20000)", f.DebugTexts);
        Assert.Equal(3, f.LogCount("not used (Image too large (20000x20000)); that banner stays empty"));
        Assert.False(Directory.Exists(f.CacheDir) && Directory.GetFiles(f.CacheDir).Length > 0);
        // Both sets show the same three games: three downloads, not six.
        Assert.Equal(3, f.Server.CountRequests("/img/"));
    }

    [Fact]
    public void Both_sets_share_the_texture_of_an_image_they_both_show()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1, 1));
        var m = f.PlaceManager();
        Assert.True(f.RunUntilReady(m));
        Assert.Equal(3, f.Server.CountRequests("/img/"));
        for (int i = 0; i < 3; i++)
        {
            int j = m.Backscreen_BannerImageURLs.IndexOf(m.Main_BannerImageURLs[i]);
            Assert.True(m.Main_BannerTextures[i].width > 0);
            Assert.Same(m.Main_BannerTextures[i], m.Backscreen_BannerTextures[j]);
        }
    }

    /// <summary>A menu's banners over 7 s: a failed image is asked for no more often than a good one.</summary>
    [Theory]
    [InlineData("good")]
    [InlineData("not an image")]
    [InlineData("server error")]
    public void Banners_stop_asking_for_an_image_that_failed(string images)
    {
        var feed = images == "not an image"
            ? Feed(Slot("s3a", "com.Kestrova.C", "{base}/ad/1.json"), Slot("s2a", "com.Kestrova.B", "{base}/ad/1.json"), Slot("s1a", "com.Kestrova.A", "{base}/ad/1.json"))
            : ScreensFeed(1, 1, 1);
        using var f = new CrossPromoFixture(feed);
        if (images == "server error") f.Server.Options.Fail500 = FaultTarget.Images;
        var m = f.PlaceManager();
        f.Host.Runtime.Batch(() =>
        {
            var canvas = UiKit.Canvas("Canvas");
            CrossPromoObjects.PlaceBannerRow(UiKit.Node(canvas.transform, "BannerHolder", UiRect.At(0.5f, 0.85f, 1100, 160)).transform);
            CrossPromoObjects.PlaceBackscreenBanners(UiKit.Panel(canvas.transform, "ExitPanel", UiRect.At(0.5f, 0.4f, 900, 420)).gameObject.transform);
        });
        Assert.True(f.RunUntilReady(m));
        int before = f.LogCount("GetAdTexture requested!");
        f.RunUntil(() => false, 60 * 7); // past one rebuild of each set
        int asked = f.LogCount("GetAdTexture requested!") - before;
        // Six banners, two lookups each time they refresh: twice as the set first shows, once more after its rebuild.
        Assert.InRange(asked, 0, 6 * 2 * 3);
        Assert.Equal(images == "good", m.Main_BannerTextures[0].width > 0);
    }
}
