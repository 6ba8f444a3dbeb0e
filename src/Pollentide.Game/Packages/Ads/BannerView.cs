/*
 * Builds a clickable strip once, in the constructor, and afterwards only switches it on or off.
 * IsOnScreen is the single rule for visibility: it combines the caller's wish, the load state and
 * destruction, and Refresh copies it to the strip, so Show, Hide and the load hooks call Refresh
 * after a change. A click raises the opening and leaving events and puts up a landing page, whose
 * closing raises OnAdClosed.
 */
namespace Pollentide.Game.Packages.Ads;

/// <summary>
/// A banner strip on the overlay. It can be shown and hidden at any time after creation; it draws only while
/// shown and loaded. Clicking it opens the advertiser's page; coming back raises the closed event.
/// </summary>
public sealed class BannerView : AdObject
{
    private readonly GameObject strip;
    /// <summary>
    /// Starts true, so the banner appears once it has loaded without a call to Show; a Hide made
    /// before loading keeps it off.
    /// </summary>
    private bool shown = true;
    private LandingPage? landing;

    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId, AdFormat.Banner)
    {
        Size = size;
        Position = position;
        var overlay = Host.EnsureOverlay();
        var theme = Host.NextTheme();
        var bg = AdUi.Panel(overlay.BannerLayer, "AdBanner", new Color(0.97f, 0.97f, 0.95f), PanelStyle.Panel);
        bg.outline = new Color(0.3f, 0.3f, 0.3f);
        strip = bg.gameObject;
        bg.rectTransform.At(0.5f, position == AdPosition.Top ? 0 : 1, size.Width, size.Height);
        var button = strip.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(Clicked);
        AdUi.Picture(strip.transform, "AdBannerPicture", overlay.Picture(theme, true))
            .rectTransform.At(0, 0.5f, size.Height * 1.6f, size.Height);
        // The picture is 1.6 times as wide as the strip is high, and the text starts 6 beyond it:
        // a 320 by 50 banner gives 80 + 6 = 86, leaving 320 - 86 - 4 = 230 for the text.
        float textLeft = size.Height * 1.6f + 6;
        var title = AdUi.Label(strip.transform, "AdTitle", theme.Title, 18, new Color(0.1f, 0.1f, 0.12f), FontStyle.Bold, TextAnchor.MiddleLeft);
        title.rectTransform.At(0, 0.32f, size.Width - textLeft - 4, size.Height * 0.45f, textLeft, 0);
        var line = AdUi.Label(strip.transform, "AdTagline", "Play free now", 13, new Color(0.25f, 0.25f, 0.3f), FontStyle.Normal, TextAnchor.MiddleLeft);
        line.rectTransform.At(0, 0.75f, size.Width - textLeft - 4, size.Height * 0.4f, textLeft, 0);
        AdUi.Badge(strip.transform, "Ad", 11, 24, 15, size.Width - 26, 2);
        Refresh();
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Whether the strip is on screen now (shown and loaded).</summary>
    public bool IsOnScreen => !IsDestroyed && shown && State == AdState.Loaded;

    /// <summary>Whether a caller last asked for the banner to be shown.</summary>
    public bool IsShown => shown;

    public void Show()
    {
        shown = true;
        Refresh();
    }

    public void Hide()
    {
        shown = false;
        Refresh();
    }

    public override void Destroy()
    {
        base.Destroy();
        landing?.Close();
        EngineObject.Destroy(strip);
        // Destroyed objects stay until the end of the frame, so the strip is switched off now to
        // stop it being drawn or clicked; the test skips a strip that is already gone.
        if (strip) strip.SetActive(false);
    }

    private void Refresh()
    {
        if (strip) strip.SetActive(IsOnScreen);
    }

    private void Clicked()
    {
        // Drops clicks while a landing page is open, so pages do not stack up and the opening
        // events are not raised again for the same visit.
        if (!IsOnScreen || landing is { IsOpen: true }) return;
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
        landing = new LandingPage(Host, Host.NextTheme(), () => Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
    }

    private protected override void RaiseLoaded()
    {
        // Runs before the event, so a handler already finds the strip in its final state.
        Refresh();
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    private protected override void RaiseFailedToLoad(string message)
    {
        Refresh();
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    }
}
