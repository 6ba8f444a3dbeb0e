using Pollentide.Game.Content;

namespace Pollentide.Game.Packages.Ads;

/// <summary>
/// A full-screen advert on the overlay: backdrop, promotional picture, title, the advert tag and a close
/// control named "AdClose". Only one is on screen at a time; the game's clock stands still underneath it
/// (its time scale is left alone).
/// </summary>
internal abstract class FullScreenView
{
    protected readonly AdNetworkHost Host;
    protected readonly PromoTheme Theme;
    private LandingPage? landing;
    private bool closed;

    public GameObject Root { get; }
    protected Button CloseButton { get; }
    public bool IsClosed => closed;

    protected FullScreenView(AdNetworkHost host, string name, string networkLabel)
    {
        Host = host;
        Theme = host.NextTheme();
        var overlay = host.EnsureOverlay();
        var backdrop = AdUi.Panel(overlay.ScreenLayer, name, AdUi.Backdrop);
        Root = backdrop.gameObject;
        backdrop.rectTransform.Stretch();

        var pic = AdUi.Picture(Root.transform, "AdPicture", overlay.Picture(Theme, false));
        pic.rectTransform.At(0.5f, 0.44f, 896, 504);
        // Tapping the advert itself takes the player to the advertiser, as a real one would.
        var picButton = pic.gameObject.AddComponent<Button>();
        picButton.targetGraphic = pic;
        picButton.onClick.AddListener(OpenAdvertiser);

        var title = AdUi.Label(Root.transform, "AdTitle", Theme.Title, 56, AdUi.Ink, FontStyle.Bold);
        title.shadow = new Color(0, 0, 0, 0.6f);
        title.rectTransform.At(0.5f, 0.14f, 860, 72);
        var tagline = AdUi.Label(Root.transform, "AdTagline", Theme.Tagline, 26, AdUi.Ink, FontStyle.Italic);
        tagline.shadow = new Color(0, 0, 0, 0.6f);
        tagline.rectTransform.At(0.5f, 0.24f, 860, 40);

        AdUi.Badge(Root.transform, networkLabel, 18, 210, 34, 16, 16);
        CloseButton = AdUi.CloseButton(Root.transform, PlayerClosed);
        host.OnScreen = this;
    }

    /// <summary>Called once a frame with the networks' clock while on screen.</summary>
    public virtual void Tick(double now) { }

    /// <summary>The close control was pressed.</summary>
    protected abstract void PlayerClosed();

    /// <summary>The player followed the advert (leaving the application, on a phone).</summary>
    protected virtual void OnAdvertiserOpened() { }

    protected void OpenAdvertiser()
    {
        if (closed || landing is { IsOpen: true }) return;
        OnAdvertiserOpened();
        landing = new LandingPage(Host, Theme, null);
    }

    /// <summary>Takes the view off the screen; safe to call twice.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        landing?.Close();
        EngineObject.Destroy(Root);
        // Off the hit list at once, before the end of the frame removes the objects.
        Root.SetActive(false);
        if (Host.OnScreen == this) Host.OnScreen = null;
    }
}

/// <summary>What the player sees after following an advert: the advertiser's page, in place of a store.</summary>
internal sealed class LandingPage
{
    private readonly GameObject root;
    private readonly Action? closed;

    public bool IsOpen { get; private set; } = true;

    public LandingPage(AdNetworkHost host, PromoTheme theme, Action? closed)
    {
        this.closed = closed;
        var overlay = host.EnsureOverlay();
        var bg = AdUi.Panel(overlay.ScreenLayer, "AdLanding", Color.Lerp(theme.SkyTop, AdUi.Backdrop, 0.55f));
        bg.rectTransform.Stretch();
        root = bg.gameObject;
        AdUi.Label(root.transform, "AdTitle", theme.Title, 60, AdUi.Ink, FontStyle.Bold).rectTransform.At(0.5f, 0.16f, 900, 80);
        AdUi.Picture(root.transform, "AdPicture", overlay.Picture(theme, false)).rectTransform.At(0.5f, 0.5f, 640, 360);
        AdUi.Label(root.transform, "AdLandingText", "Thanks for looking! This game is a made-up advert of the test network.", 26, AdUi.Ink)
            .rectTransform.At(0.5f, 0.84f, 1000, 40);
        AdUi.Badge(root.transform, "Advertiser page", 18, 210, 34, 16, 16);
        AdUi.CloseButton(root.transform, Close);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        root.SetActive(false);
        EngineObject.Destroy(root);
        closed?.Invoke();
    }
}
