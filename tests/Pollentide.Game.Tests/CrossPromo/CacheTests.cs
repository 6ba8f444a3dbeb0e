/*
 * Tests the naming, reuse, repair and removal of cached banner images. The first tests call
 * BannerCacheNames alone; the later ones run a manager in a CrossPromoFixture, whose loopback
 * server records requests and whose clock is moved by hand. They run frames until both sets are
 * ready, then compare the recorded requests with the files in the cache folder. Changes to files,
 * clock or server options must come before the manager or rebuild that is to see them.
 */
using Pollentide.Game.Monetisation;
using static Pollentide.Game.Tests.CrossPromo.CrossPromoFixture;

namespace Pollentide.Game.Tests.CrossPromo;

public sealed class CacheTests
{
    /// <summary>
    /// The address is cut at the first question mark and the rest is read as a signed 32-bit
    /// number. Text that is no such number gives 0: "v2" does, and so does 2147483648, one above
    /// the largest int. In "?5?6" the second question mark ends the number, which leaves 5.
    /// </summary>
    [Theory]
    [InlineData("http://h/img/car.png", "http://h/img/car.png", 0)]
    [InlineData("http://h/img/car.png?7", "http://h/img/car.png", 7)]
    [InlineData("http://h/img/car.png?-3", "http://h/img/car.png", -3)]
    [InlineData("http://h/img/car.png?", "http://h/img/car.png", 0)]
    [InlineData("http://h/img/car.png?v2", "http://h/img/car.png", 0)]
    [InlineData("http://h/img/car.png?2147483648", "http://h/img/car.png", 0)]
    [InlineData("http://h/img/car.png?2147483647", "http://h/img/car.png", 2147483647)]
    [InlineData("http://h/img/car.png?5?6", "http://h/img/car.png", 5)]
    public void Stamp_is_the_integer_after_the_first_question_mark(string imgurl, string address, int stamp)
    {
        Assert.Equal((address, stamp), BannerCacheNames.Split(imgurl));
    }

    /// <summary>
    /// The stamp goes between the image name and its extension, so "car.png" with 4 becomes
    /// "car_4.png". A name without an extension ends in the stamp, and stamp 0 is written out too.
    /// Host, port and folders of the address leave no trace in the name.
    /// </summary>
    [Theory]
    [InlineData("http://h/img/car.png", 4, "car_4.png")]
    [InlineData("http://h/img/car", 0, "car_0")]
    [InlineData("https://h:8080/a/b/Harbour-Haul_2.jpeg", 12, "Harbour-Haul_2_12.jpeg")]
    public void Cache_file_is_named_by_image_name_and_stamp(string address, int stamp, string expected)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cache-names");
        var n = BannerCacheNames.For(address, stamp, folder);
        Assert.Equal(expected, n.Full);
        Assert.Equal(Path.Combine(folder, expected), n.Local);
    }

    /// <summary>
    /// Percent codes can hide separators (%2F, %5C), dots (%2E) and control characters (%00, %0A)
    /// that matter once decoded. The last two cases are an address with no file name and a name
    /// that starts with a dot.
    /// </summary>
    [Theory]
    [InlineData("http://h/img/..%2F..%2Fescape.png")]
    [InlineData("http://h/img/%2E%2E")]
    [InlineData("http://h/img/a%5C..%5C..%5Cb.png")]
    [InlineData("http://h/img/con%00trol%0A.png")]
    [InlineData("http://h/img/")]
    [InlineData("http://h/img/.hidden")]
    public void Hostile_image_names_stay_plain_names_inside_the_cache_folder(string address)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cache-names");
        var n = BannerCacheNames.For(address, 1, folder);
        Assert.Equal(folder, Path.GetDirectoryName(n.Local));
        Assert.DoesNotContain("..", n.Full, StringComparison.Ordinal);
        Assert.All(n.Full, ch => Assert.True(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.', $"'{ch}' in {n.Full}"));
        Assert.False(n.Full.StartsWith('.'));
    }

    [Fact]
    public void Very_long_names_are_capped_and_stay_distinct()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cache-names");
        // The two names differ first at character 401, so cutting them at the cap would not be
        // enough to keep them apart.
        var a = BannerCacheNames.For("http://h/" + new string('a', 400) + "1.png", 1, folder);
        var b = BannerCacheNames.For("http://h/" + new string('a', 400) + "2.png", 1, folder);
        Assert.True(a.Full.Length <= BannerCacheNames.MaxBaseLength + 20, a.Full);
        Assert.NotEqual(a.Full, b.Full);
    }

    [Fact]
    public void Rebuilds_are_served_from_memory_without_requests_or_file_access()
    {
        using var f = new CrossPromoFixture(ScreensFeed(2, 2, 2));
        var m = f.PlaceManager(x => x.isAd1 = true);
        Assert.True(f.RunUntilReady(m));
        Assert.True(f.RebuildMain(m)); // screen 1 turns to its other game, which loads once
        // Counted once both games of screen 1 have been loaded, so from here on a new image
        // request is a failure.
        int images = f.Server.CountRequests("/img/");
        var files = Directory.GetFiles(f.CacheDir).ToDictionary(p => p, File.GetLastWriteTimeUtc);
        f.Clock.UtcNow += TimeSpan.FromDays(1);
        Directory.Delete(f.CacheDir, true); // any reading or writing would notice

        int sent = f.Host.Runtime.Web.SentCount;
        for (int i = 0; i < 3; i++) Assert.True(f.RebuildMain(m));
        m.ResetBackscreenBanners();
        Assert.True(f.RunUntil(() => m.Backscreen_OrnexReady));

        Assert.Equal(sent, f.Host.Runtime.Web.SentCount);
        Assert.Equal(images, f.Server.CountRequests("/img/"));
        Assert.False(Directory.Exists(f.CacheDir));
        // Shows that there had been files to delete; otherwise the missing folder would prove
        // nothing.
        Assert.NotEmpty(files);
        Assert.All(m.Main_BannerTextures, t => Assert.True(t.width > 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a data folder given relative to the working directory
    public void A_later_manager_reads_the_files_without_network_and_refreshes_their_age(bool relative)
    {
        // The test owns this folder, because it has to outlast the first fixture and be there for
        // the second.
        var fullDir = Path.Combine(Path.GetTempPath(), "pollentide-cache-" + Guid.NewGuid().ToString("N"));
        var dataDir = relative ? Path.GetRelativePath(Environment.CurrentDirectory, fullDir) : fullDir;
        // GetRelativePath returns an absolute path when the two folders have different roots,
        // which would make the relative case test nothing new.
        Assert.Equal(relative, !Path.IsPathRooted(dataDir));
        try
        {
            using (var f = new CrossPromoFixture(ScreensFeed(1, 1, 1), dataDir))
            {
                var m = f.PlaceManager();
                Assert.True(f.RunUntilReady(m));
                Assert.Equal(3, Directory.GetFiles(f.CacheDir, "com.kestrova.game*_1.png").Length);
            }
            // A new fixture has a new server, clock and manager, so the images can come from the
            // first run only through the files. A different server port does not matter, since the
            // file name is built without it.
            using (var f = new CrossPromoFixture(ScreensFeed(1, 1, 1), dataDir))
            {
                // Ten days is enough to see the age refreshed by reading, yet below the 30 days at
                // which the cleaner deletes.
                f.Clock.UtcNow += TimeSpan.FromDays(10);
                var m = f.PlaceManager();
                Assert.True(f.RunUntilReady(m));
                Assert.Equal(0, f.Server.CountRequests("/img/"));
                Assert.Equal(2, f.Server.CountRequests("/ad/1.json"));
                Assert.All(m.Main_BannerTextures, t => Assert.True(t.width > 0));
                Assert.All(Directory.GetFiles(f.CacheDir), p => Assert.Equal(f.Clock.UtcNow, File.GetLastWriteTimeUtc(p)));
                Assert.Contains(f.Host.Runtime.Log.Entries, e => e.Text.StartsWith("FullFilename: com.kestrova.game", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(fullDir, true); }
    }

    [Fact]
    public void A_corrupt_cache_file_is_deleted_and_downloaded_again_in_the_same_build()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1));
        var address = f.Server.BaseUrl + "/img/" + Package(1, 0).ToLowerInvariant() + ".png";
        // Package(1, 0) gives com.Kestrova.Game1A, so with stamp 1 the file is
        // com.kestrova.game1a_1.png, the one the manager will look for. It has to be there before
        // the manager is placed.
        var local = BannerCacheNames.For(address, 1, f.CacheDir).Local;
        Directory.CreateDirectory(f.CacheDir);
        File.WriteAllBytes(local, "not an image at all"u8.ToArray());
        // The back-screen set needs three games unless told otherwise, and this feed has two;
        // without the lower limit it would not become ready.
        var m = f.PlaceManager(x => x.Backscreen_AdLimit = 1);
        Assert.True(f.RunUntilReady(m));
        Assert.True(m.Main_BannerTextures[0].width > 0);
        // 0x89 is the first byte of a PNG file, so the text written above has been replaced by an
        // image.
        Assert.Equal(0x89, File.ReadAllBytes(local)[0]);
        // The retried entry left one spare placeholder at the end of the list.
        Assert.Equal(3, m.Main_BannerTextures.Count);
        Assert.Equal(0, m.Main_BannerTextures[2].width);
    }

    [Fact]
    public void With_caching_off_images_are_downloaded_and_the_files_still_written()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1, 1));
        var m1 = f.PlaceManager();
        Assert.True(f.RunUntilReady(m1));
        EngineObject.Destroy(m1.gameObject);
        f.Host.RunFrames(1);
        // Emptied so that the three files counted below must have been written by the second
        // manager.
        foreach (var p in Directory.GetFiles(f.CacheDir)) File.Delete(p);

        int before = f.Server.Requests.Count;
        var m2 = f.PlaceManager(x => x.UseCaching = false);
        Assert.True(f.RunUntilReady(m2));
        Assert.Equal(3, ImagesSince(f, before));
        Assert.Equal(3, Directory.GetFiles(f.CacheDir).Length);
        EngineObject.Destroy(m2.gameObject);
        f.Host.RunFrames(1);

        before = f.Server.Requests.Count;
        var m3 = f.PlaceManager(x => x.UseCaching = false);
        Assert.True(f.RunUntilReady(m3));
        Assert.Equal(3, ImagesSince(f, before)); // the files are there, and still not read
    }

    /// <summary>
    /// Counts different image paths from the given place in the request list. Distinct makes an
    /// image requested by both sets count once, so three games give 3 however many requests were
    /// sent.
    /// </summary>
    private static int ImagesSince(CrossPromoFixture f, int index) =>
        f.Server.Requests.Skip(index).Where(p => p.StartsWith("/img/", StringComparison.Ordinal)).Distinct().Count();

    [Fact]
    public void A_new_stamp_downloads_under_a_new_name_and_leaves_the_old_file_alone()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1, 1));
        var m1 = f.PlaceManager(x => x.Backscreen_AdLimit = 1);
        Assert.True(f.RunUntilReady(m1));
        var oldFile = Path.Combine(f.CacheDir, "com.kestrova.game1a_1.png");
        var oldTime = File.GetLastWriteTimeUtc(oldFile);
        EngineObject.Destroy(m1.gameObject);
        f.Host.RunFrames(1);

        f.Server.Options.CustomFeed = f.Server.Options.CustomFeed!.Replace("game1a.png?1", "game1a.png?2", StringComparison.Ordinal);
        // With the clock two days on, a refresh of the old file would change its time and fail the
        // check below.
        f.Clock.UtcNow += TimeSpan.FromDays(2);
        var m2 = f.PlaceManager(x => x.Backscreen_AdLimit = 1);
        Assert.True(f.RunUntilReady(m2));
        Assert.True(File.Exists(Path.Combine(f.CacheDir, "com.kestrova.game1a_2.png")));
        Assert.Equal(oldTime, File.GetLastWriteTimeUtc(oldFile));
        Assert.Equal(2, f.Server.Requests.Count(p => p.EndsWith("game1a.png", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_cleaner_deletes_files_untouched_for_30_days_and_nothing_outside_the_cache()
    {
        using var f = new CrossPromoFixture(ScreensFeed(1));
        Directory.CreateDirectory(f.CacheDir);
        var now = f.Clock.UtcNow;
        // Writes a one-letter file whose age is set against the fixture's clock, since the cleaner
        // judges age by that clock.
        string Put(string dir, string name, TimeSpan age)
        {
            var p = Path.Combine(dir, name);
            File.WriteAllText(p, "x");
            File.SetLastWriteTimeUtc(p, now - age);
            return p;
        }
        // The limit is inclusive: a file of exactly 30 days goes, one a second younger stays.
        var exactly30 = Put(f.CacheDir, "a_1.png", TimeSpan.FromDays(30));
        var justUnder = Put(f.CacheDir, "b_1.png", TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1));
        // An old file needs no banner name to be deleted; lying directly in the cache folder is
        // enough.
        var unrelated = Put(f.CacheDir, "notes.txt", TimeSpan.FromDays(400));
        var outside = Put(f.Host.DataDir, "old-save.json", TimeSpan.FromDays(400));
        var sub = Directory.CreateDirectory(Path.Combine(f.CacheDir, "sub")).FullName;
        // The cleaner does not go into subfolders, so this old file survives.
        var nested = Put(sub, "c_1.png", TimeSpan.FromDays(400));

        var m = f.PlaceManager(x => x.Backscreen_AdLimit = 1);
        Assert.True(f.RunUntilReady(m));
        Assert.True(m.CacheCleanedThisSession);
        Assert.False(File.Exists(exactly30));
        Assert.True(File.Exists(justUnder));
        Assert.False(File.Exists(unrelated));
        Assert.True(File.Exists(outside));
        Assert.True(File.Exists(nested));
        Assert.True(File.Exists(Path.Combine(f.CacheDir, "com.kestrova.game1a_1.png")));

        // Once per manager: a later rebuild does not clean again.
        File.SetLastWriteTimeUtc(justUnder, now - TimeSpan.FromDays(90));
        Assert.True(f.RebuildMain(m));
        Assert.True(File.Exists(justUnder));
    }
}
