using System.Text.Json.Nodes;
using Pollentide.Game.Content;
using Pollentide.Game.Packages.CrossPromo;

namespace Pollentide.Game.Monetisation;

/// <summary>
/// Decides what the cross-promotion banners show. Downloads the maker's feed, leaves out this game and the
/// games already installed, and keeps two banner sets: the main set (one banner per screen, rotated by a
/// saved per-screen counter) and the back-screen set (a few banners in random order). Both are rebuilt
/// every 6 s from the feed already downloaded. Each finished set is published as an immutable
/// <see cref="BannerSet"/> with a new version, which the banner components pick up; the lists below are
/// the set being built.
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
    private int published;

    /// <summary>The main set last published (<see cref="BannerSet.Empty"/> before the first).</summary>
    public BannerSet MainBanners { get; private set; } = BannerSet.Empty;
    public BannerSet BackscreenBanners { get; private set; } = BannerSet.Empty;

    /// <summary>The set a banner of the main or back-screen kind shows.</summary>
    public BannerSet Banners(bool isBackscreen) => isBackscreen ? BackscreenBanners : MainBanners;
    // The per-slot screen line of the back-screen collection, without a closure per build.
    private readonly Action<int> logScreen = static screen => Debug.LogDebug(screen);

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
        StartCoroutine(FetchMainBanners());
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

    /// <summary>Banner n's texture (from 1) of the set last published.</summary>
    public Texture2D GetAdTexture(int bannerIndex, bool isBackscreen)
    {
        Debug.LogDebug("GetAdTexture requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
        Debug.LogDebug("COUNT IS>>>>>>>>>>>>>>" + BackscreenBanners.Textures.Count);
        return Banners(isBackscreen).Textures[bannerIndex - 1];
    }

    public string GetAdURL(int bannerIndex, bool isBackscreen)
    {
        Debug.LogDebug("BannerIndex>>>>>>>>>>>" + bannerIndex);
        return Banners(isBackscreen).Urls[bannerIndex - 1];
    }

    public void ResetMainBanners()
    {
        if (!_Main_OrnexReady) return;
        _Main_OrnexReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        StartCoroutine(FetchMainBanners());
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

    // ---- installed games ----

    private void UpdateInstalledPackages()
    {
        InstalledApps.Clear();
        var text = (PackageBridge ?? new InstalledPackageBridge()).GetPackageList(AppIdentity.MakerPackagePrefix);
        if (string.IsNullOrEmpty(text)) return;
        text = text.Trim();
        if (text.Length > 0) text = text[..^1];
        var pieces = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            DebugLine("Installed package array length was 0");
            return;
        }
        foreach (var p in pieces) InstalledApps.Add(p.Trim());
    }

    private void OnOrnexComplete()
    {
        if (_Main_OrnexReady && _Backscreen_OrnexReady && !CacheCleanedThisSession) CleanOldCacheData();
    }

    /// <summary>The manager's own trace: at debug level in the log, and to a test's sink.</summary>
    private void DebugLog(string Message)
    {
        Debug.LogDebug(Message);
        DebugSink?.Invoke(Message);
    }

    private static void DebugLine(string text) => Debug.LogDebug(text);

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
