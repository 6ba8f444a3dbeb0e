using System.Text.Json.Nodes;
using Pollentide.Game.Content;
using Pollentide.Game.Packages.CrossPromo;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Monetisation;

/// <summary>
/// Decides what the cross-promotion banners show. Downloads the maker's feed, leaves out this game and the
/// games already installed, and keeps two banner sets: the main set (one banner per screen, rotated by a
/// saved per-screen counter) and the back-screen set (a few banners in random order). Both are rebuilt
/// every 6 s from the feed already downloaded. Banner components poll the ready flags and lists.
/// One manager per scene that shows banners; it goes with its scene.
/// </summary>
public sealed partial class Ornex_Manager : Component
{
    public static Ornex_Manager? Instance { get => RunScoped.Get<Ornex_Manager>(); set => RunScoped.Set(value); }

    public string BundleID = AppIdentity.AppId;
    public Dictionary<string, int> CachedURLs = new();
    public Dictionary<string, Texture2D> CachedTextures = new();
    private bool _Main_OrnexReady;
    public List<int> includedScreenIDs = new();
    public string Ornex_AdURL = GameSettings.DefaultFeedUrl;
    public string Ornex_AdURL_Backscreen = GameSettings.DefaultFeedUrl;
    public List<string> Main_BannerURLs = new();
    public List<string> Main_BannerImageURLs = new();
    public List<Texture2D> Main_BannerTextures = new();
    private bool _Backscreen_OrnexReady;
    public int Backscreen_AdLimit = 3;
    public List<string> Backscreen_BannerURLs = new();
    public List<string> Backscreen_BannerImageURLs = new();
    public List<Texture2D> Backscreen_BannerTextures = new();
    private List<string> _InstalledApps = new();
    private float _MainLastUpdated;
    private float _BackscreenLastUpdated;
    public bool UseCaching = true;
    public bool CacheCleanedThisSession;
    public JsonNode? BackscreenRootNode;
    public JsonNode? MainRootNode;
    public bool isAd1, isAd2, isAd3, isAd4, isAd5;

    /// <summary>Where installed games are looked up; the desktop's application entries unless a test sets another.</summary>
    internal InstalledPackageBridge? PackageBridge;

    /// <summary>The engine's random integer in [min, max); tests fix it.</summary>
    internal Func<int, int, int> RandomRange = Random.Shared.Next;

    /// <summary>Receives the texts handed to <see cref="DebugLog"/>; nothing listens outside tests.</summary>
    internal Action<string>? DebugSink;

    private CrossPromoFeed? mainFeed, backscreenFeed;
    // The per-slot screen line of the back-screen collection, without a closure per build.
    private readonly Action<int> logScreen = static screen => Debug.Log(screen);

    public bool Main_OrnexReady => _Main_OrnexReady;
    public bool Backscreen_OrnexReady => _Backscreen_OrnexReady;
    public float MainLastUpdated => _MainLastUpdated;
    public float BackscreenLastUpdated => _BackscreenLastUpdated;

    public List<string> InstalledApps
    {
        get => _InstalledApps;
        set => _InstalledApps = value ?? new List<string>();
    }

    protected override void Awake()
    {
        Instance = this;
        PackageBridge ??= new InstalledPackageBridge();
    }

    protected override void Start()
    {
        UpdateInstalledPackages();
        StartCoroutine(FetchMainBanners(null));
        StartCoroutine(FetchBackscreenBanners(false));
        InvokeRepeating(nameof(ResetMainBanners), 6f, 6f);
        InvokeRepeating(nameof(ResetBackscreenBanners), 6f, 6f);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.G)) ResetMainBanners();
    }

    protected override void OnDestroy()
    {
        RunScoped.Clear(this);
    }

    // ---- public operations ----

    public Texture2D GetAdTexture(int bannerIndex, bool isBackscreen)
    {
        Debug.Log("GetAdTexture requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
        Debug.Log("COUNT IS>>>>>>>>>>>>>>" + Backscreen_BannerTextures.Count);
        return isBackscreen ? Backscreen_BannerTextures[bannerIndex - 1] : Main_BannerTextures[bannerIndex - 1];
    }

    public string GetAdURL(int bannerIndex, bool isBackscreen)
    {
        Debug.Log("BannerIndex>>>>>>>>>>>" + bannerIndex);
        return isBackscreen ? Backscreen_BannerURLs[bannerIndex - 1] : Main_BannerURLs[bannerIndex - 1];
    }

    /// <summary>How many banners a set can hand out (display components check before asking).</summary>
    internal int TextureCount(bool isBackscreen) => isBackscreen ? Backscreen_BannerTextures.Count : Main_BannerTextures.Count;
    internal int UrlCount(bool isBackscreen) => isBackscreen ? Backscreen_BannerURLs.Count : Main_BannerURLs.Count;

    public void ResetMainBanners()
    {
        if (!_Main_OrnexReady) return;
        _Main_OrnexReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        StartCoroutine(FetchMainBanners(null));
    }

    public void ResetBackscreenBanners()
    {
        if (!_Backscreen_OrnexReady) return;
        _Backscreen_OrnexReady = false;
        Backscreen_BannerURLs.Clear();
        Backscreen_BannerImageURLs.Clear();
        Backscreen_BannerTextures.Clear();
        StartCoroutine(FetchBackscreenBanners(false));
    }

    public void ProcessRequest(string URL)
    {
        if (!GameSettings.IsHttpAddress(URL))
        {
            Debug.LogWarning("Cross-promotion: ignored a request to '" + LogText.Quote(URL) + "': only http and https addresses are requested");
            return;
        }
        StartCoroutine(SendAndRelease(URL));
    }

    private static IEnumerator SendAndRelease(string url)
    {
        yield return WebRequest.Get(url).SendWebRequest();
    }

    // ---- installed games ----

    private void UpdateInstalledPackages()
    {
        InstalledApps.Clear();
        var text = (PackageBridge ?? new InstalledPackageBridge()).GetPackageList("com.Kestrova.");
        if (string.IsNullOrEmpty(text)) return;
        text = text.Trim();
        if (text.Length > 0) text = text[..^1];
        var pieces = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            Debug.Log("Installed package array length was 0");
            return;
        }
        foreach (var p in pieces) InstalledApps.Add(p.Trim());
    }

    // ---- main set ----

    private IEnumerator FetchMainBanners(List<bool>? SkipInstalledCheck)
    {
        bool isRerun = SkipInstalledCheck is not null;
        SkipInstalledCheck ??= new List<bool>();
        DebugLog("Fetching main banners.." + (isRerun ? "(This is a re-run to include apps already installed)" : ""));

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

        var groups = new List<Ornex_Grouping>();
        var problem = BannerSelection.GroupMain(feed, BundleID, InstalledApps, SkipInstalledCheck, groups);
        if (problem is not null)
        {
            FeedRefused("main", problem);
            yield break;
        }

        // Re-run decision: a screen whose every game is installed shows its installed games instead.
        bool anyEmpty = false;
        foreach (var g in groups)
        {
            if (g.SlotIDs.Count == 0)
            {
                SkipInstalledCheck.Add(true);
                Debug.Log("All games in slot installed (Main) Screen ID: " + g.ScreenID);
                anyEmpty = true;
            }
            else SkipInstalledCheck.Add(false);
        }
        // A screen can stay empty on the re-run (all its slots promote this game, or the screen came back
        // out of order): one re-run is all it gets, then that screen shows an empty banner.
        if (anyEmpty && !isRerun)
        {
            StartCoroutine(FetchMainBanners(SkipInstalledCheck));
            yield break;
        }

        // Selection: one banner per screen, at the screen's saved rotation position.
        var picks = BannerSelection.SelectMain(feed, BundleID, InstalledApps, SkipInstalledCheck, groups, AdvanceCounter);
        foreach (var k in picks)
        {
            Main_BannerURLs.Add(feed[k].AdUrl);
            Main_BannerImageURLs.Add(feed[k].ImgUrl);
        }
        if (anyEmpty)
        {
            for (int k = 0; k < groups.Count; k++)
            {
                if (groups[k].SlotIDs.Count > 0 || k > Main_BannerURLs.Count) continue;
                Main_BannerURLs.Insert(k, "");
                Main_BannerImageURLs.Insert(k, "");
            }
        }

        // Images, one at a time; a corrupt cache file is deleted and the same entry asked for again.
        for (int i = 0; i < Main_BannerURLs.Count;)
        {
            Main_BannerTextures.Add(new Texture2D(0, 0));
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1)) { i++; continue; }
            var load = new ImageLoad();
            yield return ObtainImage(false, i, load);
            if (load.Retry) continue;
            Main_BannerTextures[i] = load.Texture!;
            i++;
        }

        yield return WaitForEndOfFrame.Instance;
        _Main_OrnexReady = true;
        _MainLastUpdated = Time.time;
        OnOrnexComplete();
    }

    /// <summary>Reads screen n's saved counter, moves it on within the screen's eligible count and stores it when the screen's flag says so.</summary>
    private int AdvanceCounter(int n, int eligible)
    {
        var save = PlayerSave.Current;
        int counter = save.SlotCounter(n);
        counter = counter + 1 < eligible ? counter + 1 : 0;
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

    // ---- back-screen set ----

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

        if (!SkipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            DebugLog("Less than " + Backscreen_AdLimit + " games in slot installed (Backscreen)");
            StartCoroutine(FetchBackscreenBanners(true));
            yield break;
        }

        int count = Backscreen_BannerURLs.Count;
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
        for (int i = 0; i < Backscreen_AdLimit;)
        {
            var load = new ImageLoad();
            yield return ObtainImage(true, i, load);
            if (load.Retry) continue;
            Backscreen_BannerTextures.Add(load.Texture!);
            Debug.Log("test>>>>>>" + Backscreen_BannerTextures.Count);
            i++;
        }

        yield return WaitForEndOfFrame.Instance;
        _Backscreen_OrnexReady = true;
        _BackscreenLastUpdated = Time.time;
        OnOrnexComplete();
    }

    private void OnOrnexComplete()
    {
        if (_Main_OrnexReady && _Backscreen_OrnexReady && !CacheCleanedThisSession) CleanOldCacheData();
    }

    private void DebugLog(string Message) => DebugSink?.Invoke(Message);

    // ---- feed reading ----

    private static bool FeedAddressUsable(string url)
    {
        if (GameSettings.IsHttpAddress(url)) return true;
        Debug.LogWarning("Cross-promotion: feed address '" + LogText.Quote(url) + "' is not an http or https address; no banners");
        return false;
    }

    /// <summary>A feed that could not be read leaves its set not ready; a longer one is read in part.</summary>
    private static bool FeedUsable(CrossPromoFeed feed, string set)
    {
        if (feed.Problem is not null)
        {
            FeedRefused(set, feed.Problem);
            return false;
        }
        if (feed.Ignored > 0)
            Debug.LogWarning($"Cross-promotion feed ({set}): {feed.Slots.Length + feed.Ignored} slots; {CrossPromoFeed.MaxSlots} are read, the rest ignored");
        return true;
    }

    /// <summary>A bad feed is expected input: one line saying what was wrong, and the set stays not ready.</summary>
    private static void FeedRefused(string set, string problem) =>
        Debug.LogWarning($"Cross-promotion feed ({set}): {problem}; those banners stay empty");
}
