using Pollentide.Game.Monetisation;

namespace Pollentide.Game.Tests.CrossPromo;

/// <summary>The main set's choice as a pure function: no server, no frames, the rotation counters in a table.</summary>
public sealed class ChooseMainTests
{
    private const string Self = "com.Kestrova.Pollentide";

    // Slots in the main set's reading order (screen 1 first): "screen letter game", space-separated.
    private static FeedSlot[] Feed(string spec) => spec.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        new FeedSlot("slot" + s[0] + s[1], "store?id=" + s[2..], "img/" + s[2..] + ".png", s[0] - '0')).ToArray();

    [Theory]
    // Two screens, nothing installed, counters at 0: each screen moves on to its second game.
    [InlineData("1Aa 1Bb 2Cc 2Dd", "", "", "store?id=b|store?id=d", "", "", "0=1 1=1")]
    // Counters at the end wrap to the first game.
    [InlineData("1Aa 1Bb 2Cc 2Dd", "", "0=1 1=1", "store?id=a|store?id=c", "", "", "0=0 1=0")]
    // Every game of screen 2 installed: one re-run lets installed games count there.
    [InlineData("1Aa 1Bb 2Cc", "c", "", "store?id=b|store?id=c", "2", "", "0=1 1=0")]
    // Screen 1 promotes only this game: still empty on the re-run, so it shows an empty banner.
    [InlineData("1A" + Self + " 2Cc 2Dd", "", "", "|store?id=d", "1", "1", "1=1")]
    public void The_main_set_is_chosen_per_screen_at_its_counter(string feed, string installed, string counters,
        string expectUrls, string expectEmpty, string expectEmptyOnRerun, string expectCounters)
    {
        var stored = Parse(counters);
        var asked = new Dictionary<int, int>();
        int Advance(int n, int eligible)
        {
            int c = stored.GetValueOrDefault(n);
            c = c + 1 < eligible ? c + 1 : 0;
            asked[n] = c;
            return c;
        }

        var choice = BannerSelection.ChooseMain(Feed(feed), Self, installed.Length == 0 ? [] : installed.Split(','), Advance);

        Assert.Null(choice.Problem);
        Assert.Equal(expectUrls, string.Join("|", choice.Urls));
        Assert.Equal(choice.Urls.Select(u => u.Length == 0 ? "" : "img/" + u["store?id=".Length..] + ".png"), choice.ImageUrls);
        Assert.Equal(expectEmpty, string.Join(",", choice.EmptyScreens));
        Assert.Equal(expectEmpty.Length > 0, choice.Rerun);
        Assert.Equal(expectEmptyOnRerun, string.Join(",", choice.EmptyOnRerun));
        Assert.Equal(expectCounters, string.Join(" ", asked.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)));
    }

    [Theory]
    [InlineData("2Aa 1Bb")]  // screen 2 before screen 1
    [InlineData("1Aa 3Bb")]  // screen 2 skipped
    public void A_feed_whose_screens_are_out_of_order_chooses_nothing_and_says_why(string feed)
    {
        int advanced = 0;
        var choice = BannerSelection.ChooseMain(Feed(feed), Self, [], (_, _) => advanced++);
        Assert.Contains("out of order", choice.Problem);
        Assert.Empty(choice.Urls);
        Assert.Equal(0, advanced);
    }

    private static Dictionary<int, int> Parse(string counters) =>
        counters.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('='))
            .ToDictionary(p => int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
}
