namespace Pollentide.Game.Monetisation;

/// <summary>
/// The choices behind the two banner sets, as functions of the slots read and the installed games. Each is
/// one pass over the slots, so a long feed costs in proportion to its length, never its square.
/// </summary>
public static class BannerSelection
{
    /// <summary>Whether any installed game's name occurs in the address (plain substring matching).</summary>
    public static bool IsInstalled(string adurl, IReadOnlyList<string> installed)
    {
        for (int k = 0; k < installed.Count; k++)
            if (adurl.Contains(installed[k], StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The duplicate key of a back-screen address: the text between its first and second "=" (a store
    /// link's package parameter); null when it has no "=".
    /// </summary>
    public static string? PackageKey(string adurl)
    {
        int first = adurl.IndexOf('=');
        if (first < 0) return null;
        int second = adurl.IndexOf('=', first + 1);
        return second < 0 ? adurl[(first + 1)..] : adurl[(first + 1)..second];
    }

    /// <summary>
    /// Back-screen collection: appends to <paramref name="urls"/> and <paramref name="imageUrls"/> every slot
    /// not installed (unless <paramref name="skipInstalled"/>) whose package is not accepted yet. Entries
    /// already in the lists (a re-run) count as accepted. Gives what was wrong, or null.
    /// </summary>
    public static string? CollectBackscreen(IReadOnlyList<FeedSlot> slots, IReadOnlyList<string> installed, bool skipInstalled,
        List<string> urls, List<string> imageUrls, Action<int>? perSlot = null)
    {
        var accepted = new HashSet<string>(StringComparer.Ordinal);
        string? unkeyed = null;
        foreach (var u in urls)
        {
            var key = PackageKey(u);
            if (key is null) unkeyed ??= u;
            else accepted.Add(key);
        }
        foreach (var slot in slots)
        {
            perSlot?.Invoke(slot.Screen);
            if (!skipInstalled && IsInstalled(slot.AdUrl, installed)) continue;
            // An accepted address without a package parameter leaves nothing to tell the next slot's game by.
            if (unkeyed is not null) return $"back-screen address '{LogText.Quote(unkeyed, 80)}' has no store package parameter";
            var own = PackageKey(slot.AdUrl);
            if (own is not null && !accepted.Add(own)) continue;
            if (own is null) unkeyed = slot.AdUrl;
            urls.Add(slot.AdUrl);
            imageUrls.Add(slot.ImgUrl);
        }
        return null;
    }

    /// <summary>
    /// Main-set grouping: the number of eligible slots of each screen, screen 1 first. Gives what was wrong
    /// when a screen comes before the screens below it or a screen number is skipped.
    /// </summary>
    public static string? GroupMain(IReadOnlyList<FeedSlot> slots, string bundleId, IReadOnlyList<string> installed,
        IReadOnlyList<bool> skip, List<Ornex_Grouping> groups)
    {
        int lastScreen = 0;
        foreach (var slot in slots)
        {
            if (slot.Screen != lastScreen)
            {
                groups.Add(new Ornex_Grouping());
                if (slot.Screen > groups.Count) return OutOfOrder(slot.Screen);
                groups[slot.Screen - 1].ScreenID = slot.Screen;
                lastScreen = slot.Screen;
            }
            if (slot.AdUrl.Contains(bundleId, StringComparison.Ordinal)) continue;
            if (!CountsAsInstalled(slot, installed, skip)) groups[slot.Screen - 1].SlotIDs.Add(slot.Letter);
        }
        return null;
    }

    /// <summary>
    /// Main-set selection: each screen's eligible slot at its rotation counter. <paramref name="advance"/>
    /// is called once per screen, at its first eligible slot, with the screen index and the screen's
    /// eligible count, and gives the counter to use (it reads and stores the saved counter).
    /// Gives the positions in <paramref name="slots"/> of the chosen slots, in screen order.
    /// </summary>
    public static List<int> SelectMain(IReadOnlyList<FeedSlot> slots, string bundleId, IReadOnlyList<string> installed,
        IReadOnlyList<bool> skip, IReadOnlyList<Ornex_Grouping> groups, Func<int, int, int> advance)
    {
        var picks = new List<int>();
        int currentScreen = 0, t = 0, counter = 0;
        for (int k = 0; k < slots.Count; k++)
        {
            var slot = slots[k];
            if (slot.AdUrl.Contains(bundleId, StringComparison.Ordinal)) continue;
            if (CountsAsInstalled(slot, installed, skip)) continue;
            if (slot.Screen == currentScreen) t++;
            else
            {
                int n = slot.Screen - 1;
                counter = advance(n, n < groups.Count ? groups[n].SlotIDs.Count : 0);
                currentScreen = slot.Screen;
                t = 0;
            }
            if (t == counter) picks.Add(k);
        }
        return picks;
    }

    /// <summary>
    /// The main set, chosen in full: screens grouped; when a screen's every game is installed, one re-run
    /// that lets installed games count for those screens; then one banner per screen at its rotation
    /// counter (<paramref name="advance"/>, called once per screen of the final pass), with an empty entry
    /// for a screen that stays empty. No I/O of its own, so it is tested with tables.
    /// </summary>
    public static MainChoice ChooseMain(IReadOnlyList<FeedSlot> slots, string bundleId, IReadOnlyList<string> installed,
        Func<int, int, int> advance)
    {
        var choice = new MainChoice();
        var skip = new List<bool>();
        var groups = new List<Ornex_Grouping>();
        choice.Problem = GroupMain(slots, bundleId, installed, skip, groups);
        if (choice.Problem is not null) return choice;
        bool anyEmpty = MarkEmpty(groups, skip, choice.EmptyScreens);
        if (anyEmpty)
        {
            choice.Rerun = true;
            groups.Clear();
            // The first pass's marks decide the re-run; the re-run's own marks come after them and are not read.
            choice.Problem = GroupMain(slots, bundleId, installed, skip, groups);
            if (choice.Problem is not null) return choice;
            MarkEmpty(groups, skip, choice.EmptyOnRerun);
        }

        foreach (var k in SelectMain(slots, bundleId, installed, skip, groups, advance))
        {
            choice.Urls.Add(slots[k].AdUrl);
            choice.ImageUrls.Add(slots[k].ImgUrl);
        }
        // A screen can stay empty on the re-run (all its slots promote this game, or the screen came back
        // out of order): that screen shows an empty banner.
        if (anyEmpty)
        {
            for (int k = 0; k < groups.Count; k++)
            {
                if (groups[k].SlotIDs.Count > 0 || k > choice.Urls.Count) continue;
                choice.Urls.Insert(k, "");
                choice.ImageUrls.Insert(k, "");
            }
        }
        return choice;
    }

    private static bool MarkEmpty(List<Ornex_Grouping> groups, List<bool> skip, List<int> emptyScreens)
    {
        bool any = false;
        foreach (var g in groups)
        {
            bool empty = g.SlotIDs.Count == 0;
            skip.Add(empty);
            if (empty) { emptyScreens.Add(g.ScreenID); any = true; }
        }
        return any;
    }

    private static bool CountsAsInstalled(FeedSlot slot, IReadOnlyList<string> installed, IReadOnlyList<bool> skip)
    {
        if (skip.Count == 0 || slot.Screen > skip.Count || !skip[slot.Screen - 1]) return IsInstalled(slot.AdUrl, installed);
        return false;
    }

    private static string OutOfOrder(int screen) =>
        $"screen {screen} is out of order (the main feed must list screens from the highest down to 1, without gaps)";
}

/// <summary>What <see cref="BannerSelection.ChooseMain"/> chose, with what it met on the way (for the log).</summary>
public sealed class MainChoice
{
    public List<string> Urls { get; } = new();
    public List<string> ImageUrls { get; } = new();
    /// <summary>Screens whose every game is installed on the first pass.</summary>
    public List<int> EmptyScreens { get; } = new();
    /// <summary>Screens still empty on the re-run.</summary>
    public List<int> EmptyOnRerun { get; } = new();
    public bool Rerun { get; set; }
    /// <summary>What was wrong with the feed; null when the set was chosen.</summary>
    public string? Problem { get; set; }
}
