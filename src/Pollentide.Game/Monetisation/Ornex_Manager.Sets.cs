/*
 * Two coroutines, one per banner set, turn a feed into lists of game and image addresses, obtain
 * the images and publish the result under a new version. Start launches both; the reset methods
 * clear the working lists and launch them again, so a rebuild does not append to old entries. A
 * ready flag goes up only at the end of a build, and resets do nothing while it is down, which
 * keeps them from clearing lists still being filled. Both sets share the image cache, the version
 * counter and the installed-game list.
 */
using Pollentide.Game.Shell;

namespace Pollentide.Game.Monetisation;

/// <summary>Building the two banner sets from the feed read once per set, then publishing each as a <see cref="BannerSet"/>.</summary>
public sealed partial class Ornex_Manager
{
    private IEnumerator FetchMainBanners()
    {
        DebugLog("Fetching main banners..");

        // Only a feed that passed the checks is stored, so rebuilds skip the request and choose
        // again from the same slots.
        if (mainFeed is null)
        {
            if (!FeedAddressUsable(Ornex_AdURL)) yield break;
            // The main set reads the feed from its last slot to its first; parsed once, off the frame.
            var request = WebRequest.Get(Ornex_AdURL, static body => CrossPromoFeed.Parse(body, lastFirst: true));
            yield return request.SendWebRequest();
            if (request.error.Length > 0) yield break;
            var read = request.processed as CrossPromoFeed ?? CrossPromoFeed.Failed("not read");
            if (!FeedUsable(read, "main")) yield break;
            mainFeed = read;
            MainRootNode = read.Root;
        }
        var feed = mainFeed!.Slots;

        // AdvanceCounter is passed as a callback, so choosing can also move and save the screens'
        // counters, before any image is loaded.
        var choice = BannerSelection.ChooseMain(feed, BundleID, InstalledApps, AdvanceCounter);
        foreach (var screen in choice.EmptyScreens) DebugLine("All games in slot installed (Main) Screen ID: " + screen);
        if (choice.Rerun)
        {
            // A screen whose every game is installed shows its installed games instead.
            DebugLog("Fetching main banners..(This is a re-run to include apps already installed)");
            foreach (var screen in choice.EmptyOnRerun) DebugLine("All games in slot installed (Main) Screen ID: " + screen);
        }
        if (choice.Problem is not null)
        {
            FeedRefused("main", choice.Problem);
            yield break;
        }
        Main_BannerURLs.AddRange(choice.Urls);
        Main_BannerImageURLs.AddRange(choice.ImageUrls);

        // Images, one at a time; a corrupt cache file is deleted and the same entry asked for again.
        for (int i = 0; i < Main_BannerURLs.Count;)
        {
            Main_BannerTextures.Add(new Texture2D(0, 0));
            // Screen IDs count from 1, i from 0. An empty list includes every screen; a left-out
            // screen keeps its empty texture, which Ornex_Handler does not show.
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1)) { i++; continue; }
            var load = new ImageLoad();
            yield return ObtainImage(false, i, load);
            if (load.Retry) continue;
            Main_BannerTextures[i] = load.Texture!;
            i++;
        }

        yield return WaitForEndOfFrame.Instance;
        // The flag must be up before OnOrnexComplete, which cleans the cache only once both sets
        // are ready.
        _Main_OrnexReady = true;
        _MainLastUpdated = Time.time;
        MainBanners = Publish(Main_BannerURLs, Main_BannerImageURLs, Main_BannerTextures);
        OnOrnexComplete();
    }

    /// <summary>Reads screen n's saved counter, moves it on within the screen's eligible count and stores it when the screen's flag says so.</summary>
    private int AdvanceCounter(int n, int eligible)
    {
        var save = PlayerSave.Current;
        int counter = save.SlotCounter(n);
        // With 3 eligible, a saved 0, 1 or 2 gives 1, 2 or 0; a saved 7 gives 0, and so does an
        // eligible count of 0 or 1.
        counter = counter + 1 < eligible ? counter + 1 : 0;
        // Without the flag the saved value stays, so the next build gets the same result for the
        // same count.
        if (n is >= 0 and <= 4 && WritesBack(n)) save.SetSlotCounter(n, counter);
        return counter;
    }

    private bool WritesBack(int n) => n switch
    {
        0 => isAd1,
        1 => isAd2,
        2 => isAd3,
        3 => isAd4,
        4 => isAd5,
        _ => false,
    };

    private IEnumerator FetchBackscreenBanners(bool SkipInstalledCheck)
    {
        DebugLog("Fetching backscreen banners.." + (SkipInstalledCheck ? "(This is a re-run to include apps already installed)" : ""));

        if (backscreenFeed is null)
        {
            if (!FeedAddressUsable(Ornex_AdURL_Backscreen)) yield break;
            var request = WebRequest.Get(Ornex_AdURL_Backscreen, static body => CrossPromoFeed.Parse(body, lastFirst: false));
            yield return request.SendWebRequest();
            if (request.error.Length > 0) yield break;
            var read = request.processed as CrossPromoFeed ?? CrossPromoFeed.Failed("not read");
            if (!FeedUsable(read, "back-screen")) yield break;
            backscreenFeed = read;
            BackscreenRootNode = read.Root;
        }

        var problem = BannerSelection.CollectBackscreen(backscreenFeed!.Slots, InstalledApps, SkipInstalledCheck,
            Backscreen_BannerURLs, Backscreen_BannerImageURLs, logScreen);
        if (problem is not null)
        {
            FeedRefused("back-screen", problem);
            yield break;
        }

        // With a limit of 3 and only 2 games not installed, the build starts over with installed
        // games let in. The re-run passes true, so it cannot start another; if still short, it is
        // refused below.
        if (!SkipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            DebugLog("Less than " + Backscreen_AdLimit + " games in slot installed (Backscreen)");
            StartCoroutine(FetchBackscreenBanners(true));
            yield break;
        }

        int count = Backscreen_BannerURLs.Count;
        // Shuffles in place: j runs from i to count - 1, and both lists swap the same pair, so
        // each image stays with its game's address.
        for (int i = 0; i < count; i++)
        {
            int j = RandomRange(i, count);
            (Backscreen_BannerURLs[i], Backscreen_BannerURLs[j]) = (Backscreen_BannerURLs[j], Backscreen_BannerURLs[i]);
            (Backscreen_BannerImageURLs[i], Backscreen_BannerImageURLs[j]) = (Backscreen_BannerImageURLs[j], Backscreen_BannerImageURLs[i]);
        }

        if (Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            FeedRefused("back-screen", $"{Backscreen_BannerURLs.Count} back-screen games, {Backscreen_AdLimit} needed");
            yield break;
        }
        // Only the first Backscreen_AdLimit entries get images; having shuffled the whole list
        // first makes them a random pick.
        for (int i = 0; i < Backscreen_AdLimit;)
        {
            var load = new ImageLoad();
            yield return ObtainImage(true, i, load);
            // The failed cache file is now deleted or listed in undeletable, so the next attempt
            // downloads, and a download never asks for a retry.
            if (load.Retry) continue;
            Backscreen_BannerTextures.Add(load.Texture!);
            DebugLine("test>>>>>>" + Backscreen_BannerTextures.Count);
            i++;
        }

        yield return WaitForEndOfFrame.Instance;
        _Backscreen_OrnexReady = true;
        _BackscreenLastUpdated = Time.time;
        BackscreenBanners = Publish(Backscreen_BannerURLs, Backscreen_BannerImageURLs, Backscreen_BannerTextures);
        OnOrnexComplete();
    }

    /// <summary>
    /// The arrays are copies, because a reset clears the lists while banners still show the old
    /// set. Both sets draw on one counter, starting at 1, since Ornex_Handler uses 0 for none yet.
    /// </summary>
    private BannerSet Publish(List<string> urls, List<string> imageUrls, List<Texture2D> textures) =>
        new(urls.ToArray(), imageUrls.ToArray(), textures.ToArray(), ++published, Time.time);
}
