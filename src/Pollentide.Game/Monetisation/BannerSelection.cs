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

    private static bool CountsAsInstalled(FeedSlot slot, IReadOnlyList<string> installed, IReadOnlyList<bool> skip)
    {
        if (skip.Count == 0 || slot.Screen > skip.Count || !skip[slot.Screen - 1]) return IsInstalled(slot.AdUrl, installed);
        return false;
    }

    private static string OutOfOrder(int screen) =>
        $"screen {screen} is out of order (the main feed must list screens from the highest down to 1, without gaps)";
}
