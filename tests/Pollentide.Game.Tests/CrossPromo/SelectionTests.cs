/*
 * Checks which feed slots end up as main and back-screen banners, from the saved rotation counter
 * and the installed games through to re-runs and timed rebuilds. Each test describes a feed, lets
 * CrossPromoFixture serve it, places a manager with its settings changed in the PlaceManager
 * callback, and waits for RunUntilReady before reading any list. In ScreensFeed the arguments are
 * the slot counts of screens 1, 2 and so on, and Package(screen, k) names the game in one of those
 * slots. URL, image and texture lists are parallel: one index is one banner.
 */
using Pollentide.Game.Monetisation;
using static Pollentide.Game.Tests.CrossPromo.CrossPromoFixture;

namespace Pollentide.Game.Tests.CrossPromo;

public sealed class SelectionTests
{
    /// <summary>Screen 1's pick over four builds, as positions among its eligible slots, and the stored counter.</summary>
    [Theory]
    [InlineData(3, true, "1,2,0,1", "1,2,0,1")]
    [InlineData(1, true, "0,0,0,0", "0,0,0,0")]
    [InlineData(2, true, "1,0,1,0", "1,0,1,0")]
    [InlineData(3, false, "1,1,1,1", "-,-,-,-")]
    public void Main_rotation_follows_the_saved_counter(int slots, bool writeBack, string positions, string stored)
    {
        // The expected rows follow (counter + 1) modulo the slot count, with a missing counter
        // taken as 0: three slots give 1, 2, 0, 1. Without write-back nothing is stored, so each
        // build starts from 0 again and picks position 1.
        using var f = new CrossPromoFixture(ScreensFeed(slots, 2));
        var m = f.PlaceManager(x => x.isAd1 = writeBack);
        Assert.True(f.RunUntilReady(m));
        var picked = new List<string>();
        var saved = new List<string>();
        for (int build = 0; build < 4; build++)
        {
            // The first build was already made by RunUntilReady, so only later passes ask for one.
            if (build > 0) Assert.True(f.RebuildMain(m));
            // Single also fails the test if the banner's link matches none of screen 1's slots.
            int pos = Enumerable.Range(0, slots).Single(k => m.Main_BannerURLs[0] == StoreLink(Package(1, k)));
            picked.Add(pos.ToString());
            // A dash tells a counter that was never saved from a saved 0. Screen 1 uses key index
            // 0.
            saved.Add(PlayerPrefs.HasKey("Ornex_ADSlot_0") ? PlayerPrefs.GetInt("Ornex_ADSlot_0").ToString() : "-");
        }
        Assert.Equal(positions, string.Join(",", picked));
        Assert.Equal(stored, string.Join(",", saved));
    }

    [Fact]
    public void Main_set_reads_the_feed_backwards_so_banner_1_is_screen_1_and_skips_this_game()
    {
        // Array order lists screen 2 first; this game's own slot on screen 1 never shows.
        var feed = Feed(
            Slot("s2b", "com.Kestrova.Beta"),
            Slot("s2a", "com.Kestrova.Alpha"),
            Slot("s1b", "com.Kestrova.Pollentide"),
            Slot("s1a", "com.Kestrova.Gamma"));
        using var f = new CrossPromoFixture(feed);
        var m = f.PlaceManager();
        Assert.True(f.RunUntilReady(m));
        // Read from the end, screen 1 offers only Gamma once this game is left out, and screen 2
        // offers Alpha, then Beta. The first pick is position 1 modulo the count: 1 % 1 = 0 gives
        // Gamma, 1 % 2 = 1 gives Beta.
        Assert.Equal([StoreLink("com.Kestrova.Gamma"), StoreLink("com.Kestrova.Beta")], m.Main_BannerURLs);
        Assert.Equal(2, m.Main_BannerTextures.Count);
        Assert.All(m.Main_BannerTextures, t => Assert.True(t.width > 0));
    }

    [Fact]
    public void A_screen_of_installed_games_is_shown_on_a_rerun_while_other_screens_still_exclude_theirs()
    {
        using var f = new CrossPromoFixture(ScreensFeed(2, 2));
        // Screen 1 has both its games installed, which forces the re-run; screen 2 keeps one that
        // is not, so the re-run must still choose Package(2, 0) there.
        f.Install(Package(1, 0), Package(1, 1), Package(2, 1));
        var m = f.PlaceManager();
        Assert.True(f.RunUntilReady(m));
        Assert.Equal(1, f.LogCount("All games in slot installed (Main) Screen ID: 1"));
        Assert.Contains("Fetching main banners..(This is a re-run to include apps already installed)", f.DebugTexts);
        Assert.Contains(m.Main_BannerURLs[0], new[] { StoreLink(Package(1, 0)), StoreLink(Package(1, 1)) });
        Assert.Equal(StoreLink(Package(2, 0)), m.Main_BannerURLs[1]);
        Assert.Equal(2, f.Server.CountRequests("/ad/1.json")); // one feed download per set, none for the re-run
    }

    /// <summary>Screens that stay empty on the re-run: one re-run, then an empty placeholder in their place.</summary>
    [Theory]
    [InlineData("own-game-screen")]
    [InlineData("screen-comes-back")]
    public void A_screen_still_empty_on_the_rerun_stops_after_one_rerun(string shape)
    {
        // In the first feed screen 2 holds only this game, which even a re-run that admits
        // installed games leaves out. Read from the end, the second feed gives screens 1, 2, 1, so
        // screen 1 returns after another screen has come between.
        string feed = shape == "own-game-screen"
            ? Feed(Slot("s3a", "com.Kestrova.Three"), Slot("s2b", "com.Kestrova.Pollentide"), Slot("s2a", "com.Kestrova.Pollentide"), Slot("s1a", "com.Kestrova.One"))
            : Feed(Slot("s1b", "com.Kestrova.OneB"), Slot("s2a", "com.Kestrova.Two"), Slot("s1a", "com.Kestrova.OneA"));
        using var f = new CrossPromoFixture(feed);
        var m = f.PlaceManager();
        Assert.True(f.RunUntilReady(m));
        // Gives a second re-run time to show itself before the messages are counted.
        f.Host.RunFrames(30);
        Assert.Equal(1, f.DebugTexts.Count(t => t.Contains("(This is a re-run", StringComparison.Ordinal) && t.StartsWith("Fetching main", StringComparison.Ordinal)));
        Assert.True(m.Main_OrnexReady);
        if (shape == "own-game-screen")
        {
            // The empty URL holds screen 2's place, so screen 3 stays at index 2 and its link
            // still matches its texture.
            Assert.Equal([StoreLink("com.Kestrova.One"), "", StoreLink("com.Kestrova.Three")], m.Main_BannerURLs);
            Assert.Equal(0, m.Main_BannerTextures[1].width);
        }
        // A rebuild takes the same single re-run and ends ready again.
        Assert.True(f.RebuildMain(m));
        Assert.Equal(2, f.DebugTexts.Count(t => t.StartsWith("Fetching main banners..(This is a re-run", StringComparison.Ordinal)));
    }

    [Fact]
    public void Backscreen_rerun_adds_installed_games_without_duplicates_then_draws_three()
    {
        var feed = Feed(
            Slot("s3a", "com.Kestrova.A", "{base}/img/com.kestrova.a-again.png?1"), // the same game twice, by its package parameter
            Slot("s2b", "com.Kestrova.E"), Slot("s2a", "com.Kestrova.D"),
            Slot("s1c", "com.Kestrova.C"), Slot("s1b", "com.Kestrova.B"), Slot("s1a", "com.Kestrova.A"));
        using var f = new CrossPromoFixture(feed);
        // Of the five different games only A and C are not installed. Two is less than the three
        // needed, so the re-run adds B, D and E, which makes five.
        f.Install("com.Kestrova.B", "com.Kestrova.D", "com.Kestrova.E");
        // A fixed choice of the highest value in range makes the shuffle repeatable.
        var m = f.PlaceManager(x => x.RandomRange = (min, max) => max - 1);
        Assert.True(f.RunUntilReady(m));
        Assert.Contains("Less than 3 games in slot installed (Backscreen)", f.DebugTexts);
        Assert.Equal(5, m.Backscreen_BannerURLs.Count);
        Assert.Equal(5, m.Backscreen_BannerURLs.Distinct().Count());
        // All five candidates keep their URLs, but textures are loaded only for the three that are
        // drawn.
        Assert.Equal(3, m.Backscreen_BannerTextures.Count);
        // The shuffle moves URLs and images together.
        for (int i = 0; i < 5; i++)
        {
            var package = m.Backscreen_BannerURLs[i].Split('=')[1];
            Assert.Contains(package.ToLowerInvariant(), m.Backscreen_BannerImageURLs[i], StringComparison.Ordinal);
        }
        // A is the first slot from either end of the feed, so finding another game at index 0
        // shows that the list was shuffled.
        Assert.NotEqual(StoreLink("com.Kestrova.A"), m.Backscreen_BannerURLs[0]);
    }

    [Fact]
    public void Included_screen_ids_limit_which_main_banners_get_images()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1, 1));
        var m = f.PlaceManager(x => { x.includedScreenIDs = [2]; x.Backscreen_AdLimit = 1; });
        Assert.True(f.RunUntilReady(m));
        Assert.Equal(3, m.Main_BannerTextures.Count);
        // Index 0 is screen 1. A screen left out keeps its entry with a texture of zero width, so
        // the later indexes do not shift.
        Assert.Equal(0, m.Main_BannerTextures[0].width);
        Assert.True(m.Main_BannerTextures[1].width > 0);
        Assert.Equal(0, m.Main_BannerTextures[2].width);
    }

    [Fact]
    public void Key_G_rebuilds_the_main_set_only_when_it_is_ready()
    {
        using var f = new CrossPromoFixture(ScreensFeed(3));
        // Holds the feed back long enough for the first key press to arrive before the set is
        // ready.
        f.Server.Options.Delay = TimeSpan.FromSeconds(0.5);
        var m = f.PlaceManager(x => { x.isAd1 = true; x.Backscreen_AdLimit = 1; });
        f.Host.Tap(KeyCode.G); // feed still on its way: nothing to rebuild
        Assert.True(f.RunUntilReady(m));
        // A counter of 1 means one build: had the early press caused another, it would be 2 here.
        Assert.Equal(1, PlayerPrefs.GetInt("Ornex_ADSlot_0"));
        f.Host.Tap(KeyCode.G);
        Assert.True(f.RunUntil(() => m.Main_OrnexReady));
        Assert.Equal(2, PlayerPrefs.GetInt("Ornex_ADSlot_0"));
    }

    [Fact]
    public void Both_sets_rebuild_every_six_seconds_of_game_time_from_the_downloaded_feed()
    {
        using var f = new CrossPromoFixture(ScreensFeed(3, 3, 3));
        var m = f.PlaceManager(x => x.isAd1 = true);
        Assert.True(f.RunUntilReady(m));
        float main = m.MainLastUpdated, back = m.BackscreenLastUpdated;
        var first = m.Main_BannerURLs[0];
        // Seven seconds of frames exceed the six-second interval, yet with a time scale of 0 no
        // game time passes.
        f.Host.Runtime.Time.timeScale = 0;
        f.Host.RunSeconds(7);
        Assert.Equal(main, m.MainLastUpdated); // frozen time holds the rebuilds
        f.Host.Runtime.Time.timeScale = 1;
        Assert.True(f.RunUntil(() => m.MainLastUpdated > main && m.BackscreenLastUpdated > back && m.Main_OrnexReady && m.Backscreen_OrnexReady));
        // Write-back moves the counter from 1 to 2, so screen 1 goes from its second game to its
        // third.
        Assert.NotEqual(first, m.Main_BannerURLs[0]);
        // One download for each set; the rebuilds add none.
        Assert.Equal(2, f.Server.CountRequests("/ad/1.json"));
    }
}
