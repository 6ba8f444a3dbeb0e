/*
 * Tests the parts around the cross-promotion feed: the bridge that lists installed applications,
 * the feed address option, and the feed server's option parser and generated images. The bridge
 * and feed-file tests work on temporary files that they delete afterwards. The address tests pass
 * parsed launch options into a run's services and read the settings back. The image tests decode
 * generated PNG data with the engine's own decoder, so both ends must agree on the format.
 */
using Pollentide.FeedServer;
using Pollentide.Game.Content;
using Pollentide.Game.Packages.CrossPromo;

namespace Pollentide.Game.Tests.CrossPromo;

public sealed class BridgeAndSettingsTests
{
    [Fact]
    public void The_bridge_lists_matching_application_ids_from_user_and_system_folders()
    {
        // The random name keeps parallel runs from seeing one another's entries.
        var root = Path.Combine(Path.GetTempPath(), "pollentide-apps-" + Guid.NewGuid().ToString("N"));
        var user = Directory.CreateDirectory(Path.Combine(root, "user")).FullName;
        var system = Directory.CreateDirectory(Path.Combine(root, "system")).FullName;
        try
        {
            File.WriteAllText(Path.Combine(user, "com.Kestrova.HarbourHaul.desktop"), "");
            File.WriteAllText(Path.Combine(system, "com.Kestrova.LanternBus.desktop"), "");
            // The same id exists in the user folder too, yet the result must name it once.
            File.WriteAllText(Path.Combine(system, "com.Kestrova.HarbourHaul.desktop"), "");
            // Contains the name but does not start with the prefix, so it must be left out.
            File.WriteAllText(Path.Combine(system, "org.example.Kestrova.desktop"), "");
            File.WriteAllText(Path.Combine(system, "com.Kestrova.Notes.txt"), "");
            // A subfolder becomes part of the id, joined with a dash. "com.Kestrova-Dune" then
            // fails the prefix "com.Kestrova.", which ends in a dot.
            Directory.CreateDirectory(Path.Combine(system, "com.Kestrova"));
            File.WriteAllText(Path.Combine(system, "com.Kestrova", "Dune.desktop"), ""); // id "com.Kestrova-Dune"

            // The missing folder in the list must be skipped without an error.
            var bridge = new InstalledPackageBridge([user, system, Path.Combine(root, "missing")]);
            // Each id is followed by a comma, the last one included, so a caller that splits the
            // text gets an empty final piece. No match gives an empty string.
            Assert.Equal("com.Kestrova.HarbourHaul,com.Kestrova.LanternBus,", bridge.GetPackageList("com.Kestrova."));
            Assert.Equal("", bridge.GetPackageList("com.Nobody."));
            Assert.Equal("", new InstalledPackageBridge([Path.Combine(root, "missing")]).GetPackageList("com."));
        }
        finally { Directory.Delete(root, true); }
    }

    // Through the executable's one parser into the run's services, as the executable does.
    [Theory]
    [InlineData(new string[0], GameSettings.DefaultFeedUrl, null)]
    [InlineData(new[] { "--frames", "5", "--feed-url", "http://127.0.0.1:9999/ad/1.json" }, "http://127.0.0.1:9999/ad/1.json", null)]
    [InlineData(new[] { "--feed-url", "file:///etc/passwd" }, GameSettings.DefaultFeedUrl, "--feed-url 'file:///etc/passwd' is not an http or https address; the default feed is used")]
    public void The_feed_url_option_sets_the_feed_address(string[] args, string feedUrl, string? warning)
    {
        using var host = new HeadlessHost();
        // Must be set before GameSettings.Of is called, so the settings can take the address from
        // the options.
        host.Runtime.Services.Set(Pollentide.Engine.Automation.LaunchOptions.Parse(args));
        var s = GameSettings.Of(host.Runtime);
        // A file address is refused when the settings are built: the default stays in use and a
        // warning names the rejected value.
        Assert.Equal(feedUrl, s.FeedUrl);
        Assert.Equal("https://play.google.com", s.StoreBaseUrl);
        // Collects the warnings alone, so ordinary log lines do not disturb the exact comparison
        // below.
        var warnings = host.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
        if (warning is null) Assert.Empty(warnings);
        else Assert.Equal([warning], warnings);
    }

    [Fact]
    public void A_feed_url_option_without_an_address_is_refused_by_the_parser()
    {
        // The option is the last argument, so there is no value to take. Parsing stops with an
        // exception here, unlike an unsuitable address, which gives a warning later.
        var e = Assert.Throws<FormatException>(() => Pollentide.Engine.Automation.LaunchOptions.Parse(["--feed-url"]));
        Assert.Equal("--feed-url needs a value", e.Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9999/ad/1.json", "http://127.0.0.1:9999/ad/1.json")]
    [InlineData("file:///etc/passwd", GameSettings.DefaultFeedUrl)]
    public void The_executable_feed_option_reaches_the_run_settings(string option, string expected)
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Set(Pollentide.Engine.Automation.LaunchOptions.Parse(["--feed-url", option]));
        Assert.Equal(expected, GameSettings.Of(host.Runtime).FeedUrl);
        // Both ways of reaching the settings must give the same object, or the option would reach
        // only some readers.
        Assert.Same(GameSettings.Of(host.Runtime), GameSettings.Shared);
    }

    [Fact]
    public void Served_banners_are_images_the_engine_decodes()
    {
        var png = BannerPainter.Png("Harbour Haul", "SCREEN 1", (20, 150, 160), 1);
        var img = ImageDecoder.TryDecode(png);
        Assert.NotNull(img);
        Assert.Equal((BannerPainter.Width, BannerPainter.Height), (img.Value.Width, img.Value.Height));
        // Top-left is the white frame, the middle is the game's colour band.
        Assert.Equal(255, img.Value.Rgba[0]);
        // Index of the pixel at x 40, y 100, with four bytes per pixel in the order red, green,
        // blue, alpha. The band colour was given as red 20 and blue 160, so the byte at +2 must
        // exceed the one at +0.
        int mid = (100 * BannerPainter.Width + 40) * 4;
        Assert.True(img.Value.Rgba[mid + 2] > img.Value.Rgba[mid], "blue-green band expected");
    }

    [Theory]
    [InlineData(new[] { "--port", "0", "--delay", "1.5", "--fail-500", "images", "--truncate", "--malformed", "--stamp", "4" }, null)]
    [InlineData(new[] { "--port", "70000" }, "--port needs a number from 0 to 65535")]
    [InlineData(new[] { "--fail-500", "sometimes" }, "--fail-500 takes feed, images or all")]
    [InlineData(new[] { "--blank-images", "20000" }, "--blank-images needs WIDTHxHEIGHT, each 1 to 100000")]
    [InlineData(new[] { "--feed-file", "/nonexistent/feed.json" }, "--feed-file: Could not find a part of the path '/nonexistent/feed.json'.")]
    public void Feed_server_options_parse(string[] args, string? error)
    {
        // Parse returns the options and an error text; for a valid line the error is null, and for
        // a bad one it holds the message to show.
        var (o, e) = FeedServerOptions.Parse(args);
        Assert.Equal(error, e);
        if (error is null)
        {
            Assert.Equal(TimeSpan.FromSeconds(1.5), o!.Delay);
            // A named target limits the fault to images, whereas the bare --truncate below,
            // followed directly by another option, applies to all.
            Assert.Equal(FaultTarget.Images, o.Fail500);
            Assert.Equal(FaultTarget.All, o.Truncate);
            Assert.True(o.MalformedFeed);
            Assert.Equal(4, o.Stamp);
        }
    }

    [Fact]
    public void Feed_server_serves_a_feed_file_and_blank_images_of_any_size()
    {
        var file = Path.Combine(Path.GetTempPath(), "pollentide-feed-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{\"slots\":[]}");
        try
        {
            // The parser reads the file itself, so the options already hold its text and a missing
            // file shows up as a parse error.
            var (o, e) = FeedServerOptions.Parse(["--feed-file", file, "--blank-images", "30x20"]);
            Assert.Null(e);
            Assert.Equal("{\"slots\":[]}", o!.CustomFeed);
            Assert.Equal((30, 20), o.BlankImages);
        }
        finally { File.Delete(file); }
        // Encodes and decodes at the same size as the option above, to show that such a blank
        // image is a readable PNG.
        var img = ImageDecoder.TryDecode(PngEncoder.Blank(30, 20));
        Assert.Equal((30, 20), (img!.Value.Width, img.Value.Height));
        Assert.Equal([0, 0, 0, 255], img.Value.Rgba[^4..]); // black, opaque
    }
}
