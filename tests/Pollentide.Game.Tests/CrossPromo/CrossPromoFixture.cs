using System.Text.Json.Nodes;
using Pollentide.FeedServer;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Packages.CrossPromo;

namespace Pollentide.Game.Tests.CrossPromo;

/// <summary>A wall clock the test moves by hand.</summary>
public sealed class ManualClock : IClock
{
    public DateTime UtcNow { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
}

/// <summary>
/// A headless game with a loopback feed server on a free port, an applications folder of its own for the
/// installed-game lookup, and a hand-moved clock. Every wait is bounded in frames.
/// </summary>
public sealed class CrossPromoFixture : IDisposable
{
    public const int MaxFrames = 900;
    public static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(10);

    public ManualClock Clock { get; } = new();
    public HeadlessHost Host { get; }
    public FeedHttpServer Server { get; }
    public string AppsDir { get; }
    public List<string> DebugTexts { get; } = new();

    public CrossPromoFixture(string? customFeed = null, string? dataDir = null)
    {
        Ornex_Manager.Instance = null;
        Host = new HeadlessHost(dataDir, clock: Clock);
        Server = new FeedHttpServer(new FeedServerOptions { Port = 0, CustomFeed = customFeed }).Start();
        AppsDir = Path.Combine(Host.DataDir, "test-applications");
        Directory.CreateDirectory(AppsDir);
    }

    public string CacheDir => BannerCacheNames.Folder(Host.DataDir);

    /// <summary>Marks games as installed, as application entries would.</summary>
    public void Install(params string[] packages)
    {
        foreach (var p in packages) File.WriteAllText(Path.Combine(AppsDir, p + ".desktop"), "[Desktop Entry]\nName=" + p + "\n");
    }

    public Ornex_Manager PlaceManager(Action<Ornex_Manager>? setup = null, string? feedUrl = null)
    {
        Ornex_Manager m = null!;
        Host.Runtime.Batch(() =>
        {
            m = new GameObject("Ornex_Manager").AddComponent<Ornex_Manager>();
            m.Ornex_AdURL = m.Ornex_AdURL_Backscreen = feedUrl ?? Server.FeedUrl;
            m.PackageBridge = new InstalledPackageBridge([AppsDir]);
            m.RandomRange = (min, _) => min; // keeps feed order: the shuffle is tested on its own
            m.DebugSink = DebugTexts.Add;
            setup?.Invoke(m);
        });
        return m;
    }

    /// <summary>Steps frames, letting background requests finish in between, until the condition holds.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = MaxFrames) =>
        Host.RunUntil(() =>
        {
            Host.Runtime.Web.WaitIdle(RequestLimit);
            return done();
        }, maxFrames);

    public bool RunUntilReady(Ornex_Manager m) => RunUntil(() => m.Main_OrnexReady && m.Backscreen_OrnexReady);

    /// <summary>Rebuilds the main set now and waits for it.</summary>
    public bool RebuildMain(Ornex_Manager m)
    {
        m.ResetMainBanners();
        return RunUntil(() => m.Main_OrnexReady);
    }

    public int LogCount(string text) => Host.Runtime.Log.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        Ornex_Manager.Instance = null;
    }

    // ---- feeds ----

    public static string StoreLink(string package) => "https://play.google.com/store/apps/details?id=" + package;

    public static JsonObject Slot(string slotid, string package, string? imgurl = null) => new()
    {
        ["slotid"] = slotid,
        ["adurl"] = StoreLink(package),
        ["imgurl"] = imgurl ?? "{base}/img/" + package.ToLowerInvariant() + ".png?1",
    };

    public static string Feed(params JsonObject[] slots)
    {
        var arr = new JsonArray();
        foreach (var s in slots) arr.Add(s);
        return new JsonObject { ["slots"] = arr }.ToJsonString();
    }

    /// <summary>A feed whose main reading (last slot first) gives screens 1..n with the given numbers of slots, letters a, b, c...</summary>
    public static string ScreensFeed(params int[] slotsPerScreen)
    {
        var list = new List<JsonObject>();
        for (int screen = slotsPerScreen.Length; screen >= 1; screen--)
            for (int k = slotsPerScreen[screen - 1] - 1; k >= 0; k--)
                list.Add(Slot($"s{screen}{(char)('a' + k)}", Package(screen, k)));
        return Feed(list.ToArray());
    }

    public static string Package(int screen, int slot) => $"com.Kestrova.Game{screen}{(char)('A' + slot)}";
}
