namespace Pollentide.Game.Packages.Ads;

/// <summary>One load request as the network received it (tests read these).</summary>
public sealed record AdRequestRecord(AdFormat Format, string AdUnitId, IReadOnlyDictionary<string, string> Extras, int Number);

/// <summary>
/// The simulated networks' side of one run: their clock, their pending work and the events waiting to be
/// delivered. Everything a network raises goes through <see cref="Post"/> and reaches the game only from
/// <see cref="Tick"/>, which the overlay runs once a frame on the main thread, never from inside the call
/// that caused it. The clock is unscaled: a paused game (time scale 0) still gets its adverts loaded.
/// </summary>
public sealed class AdNetworkHost
{
    private readonly Runtime rt;
    private readonly List<Action> pending = new();
    private readonly List<Action> delivering = new();
    private readonly List<(double At, Action Run)> timers = new();
    private readonly List<(double At, Action Run)> due = new();
    private readonly Dictionary<string, int> requestCounts = new(StringComparer.Ordinal);
    private AdOverlay? overlay;
    private int themeCounter;

    private AdNetworkHost(Runtime rt) => this.rt = rt;

    // Asked every frame (readiness checks): the look-up must not allocate, so the factory lives apart.
    public static AdNetworkHost For(Runtime rt) => rt.Services.Get<AdNetworkHost>() ?? Add(rt);

    private static AdNetworkHost Add(Runtime rt) => rt.Services.GetOrAdd(() => new AdNetworkHost(rt));

    internal static AdNetworkHost Current => For(Runtime.Current);

    /// <summary>Seconds of unscaled time the networks have seen.</summary>
    public double Now { get; private set; }

    /// <summary>Every load request of the first network, oldest first.</summary>
    public List<AdRequestRecord> Requests { get; } = new();

    public AdSettings Settings => AdSettings.For(rt);

    // First network.
    public string? AppId { get; internal set; }
    public bool Initialized => AppId is not null;

    // Second network.
    public string? GameId { get; internal set; }
    public bool TestMode { get; internal set; }
    internal double SecondInitializedAt;
    internal readonly Dictionary<string, double> PlacementReadyAt = new(StringComparer.Ordinal);

    /// <summary>
    /// The full-screen advert on screen, if any; one at a time. While one is up the game's clock is
    /// suspended, as a phone pauses the game behind an advert.
    /// </summary>
    internal FullScreenView? OnScreen
    {
        get => onScreen;
        set
        {
            onScreen = value;
            rt.Time.suspended = value is not null;
        }
    }

    private FullScreenView? onScreen;

    internal int NextRequestNumber(string adUnitId)
    {
        requestCounts.TryGetValue(adUnitId, out var n);
        requestCounts[adUnitId] = ++n;
        return n;
    }

    internal PromoTheme NextTheme() => PromoTheme.All[themeCounter++ % PromoTheme.All.Length];

    /// <summary>Queues an event for the next delivery.</summary>
    internal void Post(Action deliver)
    {
        EnsureOverlay();
        pending.Add(deliver);
    }

    /// <summary>Runs <paramref name="work"/> on the networks' clock <paramref name="seconds"/> from now.</summary>
    internal void After(float seconds, Action work)
    {
        EnsureOverlay();
        timers.Add((Now + Math.Max(0, seconds), work));
    }

    /// <summary>The persistent canvas the adverts draw on, made on first use.</summary>
    public AdOverlay EnsureOverlay()
    {
        if (overlay) return overlay!;
        var go = new GameObject(AdOverlay.ObjectName);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = AdOverlay.SortingOrder;
        overlay = go.AddComponent<AdOverlay>();
        overlay.Host = this;
        // Banners in a layer below the full-screen adverts, whatever order they are made in.
        overlay.BannerLayer = Layer(go.transform, "BannerLayer");
        overlay.ScreenLayer = Layer(go.transform, "ScreenLayer");
        EngineObject.DontDestroyOnLoad(go);
        return overlay;
    }

    private static Transform Layer(Transform parent, string name)
    {
        var layer = new GameObject(name, parent);
        layer.AddComponent<RectTransform>().Stretch();
        return layer.transform;
    }

    /// <summary>Advances the clock, runs what fell due, then delivers the events queued before this call.</summary>
    internal void Tick(float unscaledDt)
    {
        Now += unscaledDt;
        due.Clear();
        for (int i = timers.Count - 1; i >= 0; i--)
        {
            if (timers[i].At > Now + 1e-9) continue;
            due.Add(timers[i]);
            timers.RemoveAt(i);
        }
        // Oldest first, as scheduled.
        due.Sort(static (a, b) => a.At.CompareTo(b.At));
        foreach (var t in due) Guard(t.Run, "timer");
        OnScreen?.Tick(Now);

        if (pending.Count == 0) return;
        // Events raised by a handler wait for the next frame, so a handler that requests again cannot spin.
        delivering.Clear();
        delivering.AddRange(pending);
        pending.Clear();
        foreach (var e in delivering) Guard(e, "event handler");
        delivering.Clear();
    }

    private void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception e) when (!rt.RethrowCallbackErrors)
        {
            rt.Log.Error($"Advert network {what} failed: {e}");
        }
    }
}
