using System.Text;
using System.Text.Json.Nodes;
using Pollentide.Game.Content;
using Pollentide.Game.Packages.CrossPromo;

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
    public static Ornex_Manager? Instance;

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
        if (ReferenceEquals(Instance, this)) Instance = null;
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
            Debug.LogWarning("Cross-promotion: ignored a request to '" + URL + "': only http and https addresses are requested");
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

    private bool IsInstalled(string adurl)
    {
        foreach (var app in InstalledApps)
            if (adurl.Contains(app, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- main set ----

    private IEnumerator FetchMainBanners(List<bool>? SkipInstalledCheck)
    {
        bool isRerun = SkipInstalledCheck is not null;
        SkipInstalledCheck ??= new List<bool>();
        DebugLog("Fetching main banners.." + (isRerun ? "(This is a re-run to include apps already installed)" : ""));

        if (MainRootNode is null)
        {
            if (!FeedAddressUsable(Ornex_AdURL)) yield break;
            var request = WebRequest.Get(Ornex_AdURL);
            yield return request.SendWebRequest();
            if (request.error.Length > 0) yield break;
            var slots = SlotsOf(JsonNode.Parse(request.text));
            // The main set reads the feed from its last slot to its first.
            var sb = new StringBuilder("{\"slots\":[");
            for (int k = slots.Count - 1; k >= 0; k--)
            {
                if (k < slots.Count - 1) sb.Append(',');
                sb.Append(slots[k] is null ? "null" : slots[k]!.ToJsonString());
            }
            sb.Append("]}");
            MainRootNode = JsonNode.Parse(sb.ToString());
        }

        var feed = SlotsOf(MainRootNode);

        // Grouping: the eligible slot letters of every screen.
        var groups = new List<Ornex_Grouping>();
        int lastScreen = 0;
        foreach (var slot in feed)
        {
            var slotid = Member(slot, "slotid");
            int screen = ScreenOf(slotid);
            string letter = slotid[^1..];
            if (screen != lastScreen)
            {
                groups.Add(new Ornex_Grouping());
                GroupAt(groups, screen).ScreenID = screen;
                lastScreen = screen;
            }
            var adurl = Member(slot, "adurl");
            if (adurl.Contains(BundleID, StringComparison.Ordinal)) continue;
            if (!CountsAsInstalled(adurl, screen, SkipInstalledCheck)) GroupAt(groups, screen).SlotIDs.Add(letter);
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
        var counters = new List<int>();
        int currentScreen = 0, t = 0;
        foreach (var slot in feed)
        {
            var adurl = Member(slot, "adurl");
            var imgurl = Member(slot, "imgurl");
            int screen = ScreenOf(Member(slot, "slotid"));
            if (adurl.Contains(BundleID, StringComparison.Ordinal)) continue;
            if (CountsAsInstalled(adurl, screen, SkipInstalledCheck)) continue;
            if (screen == currentScreen) t++;
            else
            {
                int n = screen - 1;
                while (counters.Count <= n) counters.Add(0);
                counters[n] = PlayerPrefs.GetInt("Ornex_ADSlot_" + n, 0);
                if (counters[n] + 1 < GroupAt(groups, screen).SlotIDs.Count) counters[n]++;
                else counters[n] = 0;
                if (n is >= 0 and <= 4 && WritesBack(n)) PlayerPrefs.SetInt("Ornex_ADSlot_" + n, counters[n]);
                currentScreen = screen;
                t = 0;
            }
            if (t == counters[currentScreen - 1])
            {
                Main_BannerURLs.Add(adurl);
                Main_BannerImageURLs.Add(imgurl);
            }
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

    private bool CountsAsInstalled(string adurl, int screen, List<bool> skip)
    {
        if (skip.Count == 0 || !skip[screen - 1]) return IsInstalled(adurl);
        return false;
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

    private static Ornex_Grouping GroupAt(List<Ornex_Grouping> groups, int screen)
    {
        if (screen < 1 || screen > groups.Count)
            throw new FormatException($"Cross-promotion feed: screen {screen} is out of order (the main feed must list screens from the highest down to 1, without gaps)");
        return groups[screen - 1];
    }

    // ---- back-screen set ----

    private IEnumerator FetchBackscreenBanners(bool SkipInstalledCheck)
    {
        DebugLog("Fetching backscreen banners.." + (SkipInstalledCheck ? "(This is a re-run to include apps already installed)" : ""));

        if (BackscreenRootNode is null)
        {
            if (!FeedAddressUsable(Ornex_AdURL_Backscreen)) yield break;
            var request = WebRequest.Get(Ornex_AdURL_Backscreen);
            yield return request.SendWebRequest();
            if (request.error.Length > 0) yield break;
            var parsed = JsonNode.Parse(request.text);
            SlotsOf(parsed);
            BackscreenRootNode = parsed;
        }

        foreach (var slot in SlotsOf(BackscreenRootNode))
        {
            var adurl = Member(slot, "adurl");
            var imgurl = Member(slot, "imgurl");
            var slotid = Member(slot, "slotid");
            Debug.Log(ScreenOf(slotid));
            if (!SkipInstalledCheck && IsInstalled(adurl)) continue;
            bool duplicate = false;
            foreach (var accepted in Backscreen_BannerURLs)
            {
                var pieces = accepted.Split('=');
                if (pieces.Length < 2)
                    throw new FormatException("Cross-promotion feed: back-screen address '" + accepted + "' has no store package parameter");
                if (adurl.Contains(pieces[1], StringComparison.Ordinal)) { duplicate = true; break; }
            }
            if (duplicate) continue;
            Backscreen_BannerURLs.Add(adurl);
            Backscreen_BannerImageURLs.Add(imgurl);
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
            throw new FormatException($"Cross-promotion feed: {Backscreen_BannerURLs.Count} back-screen games, {Backscreen_AdLimit} needed");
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
        Debug.LogWarning("Cross-promotion: feed address '" + url + "' is not an http or https address; no banners");
        return false;
    }

    private static JsonArray SlotsOf(JsonNode? root) =>
        (root as JsonObject)?["slots"] as JsonArray ?? throw new FormatException("Cross-promotion feed: no \"slots\" array");

    private static string Member(JsonNode? slot, string member)
    {
        if (slot is JsonObject o && o[member] is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new FormatException($"Cross-promotion feed: a slot has no text member \"{member}\"");
    }

    /// <summary>The screen number: the second-to-last character of "slotid", a digit 1 to 9.</summary>
    internal static int ScreenOf(string slotid)
    {
        if (slotid.Length < 2 || slotid[^2] is < '1' or > '9')
            throw new FormatException("Cross-promotion feed: slot id '" + slotid + "' has no screen digit");
        return slotid[^2] - '0';
    }
}
