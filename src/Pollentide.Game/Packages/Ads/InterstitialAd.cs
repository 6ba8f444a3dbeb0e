/*
 * Pairs an advert object, which holds the load state and raises the events, with a view that
 * exists only during a show. Show moves State from Loaded to Showing and creates the view; the
 * view's Tick runs the countdown and the close control. Closing goes through the view's
 * PlayerClosed to ViewClosed, which sets State to Used, so an advert that has been closed cannot
 * be shown again without another load.
 */
using Pollentide.Game.Content;

namespace Pollentide.Game.Packages.Ads;

/// <summary>A full-screen advert shown at a natural break; its close control appears after a few seconds.</summary>
public sealed class InterstitialAd : AdObject
{
    private InterstitialView? view;

    public InterstitialAd(string adUnitId) : base(adUnitId, AdFormat.Interstitial) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>True only while a loaded advert waits to be shown.</summary>
    public bool IsLoaded() => !IsDestroyed && State == AdState.Loaded;

    public void Show()
    {
        if (!IsLoaded()) return;
        // State stays Loaded on this path, so the same advert can be shown later, once the screen
        // is free.
        if (Host.OnScreen is not null)
        {
            Debug.LogWarning("Interstitial not shown: another advert is on screen");
            return;
        }
        State = AdState.Showing;
        view = new InterstitialView(Host, Behaviour, this);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public override void Destroy()
    {
        base.Destroy();
        // Closes the view directly rather than through PlayerClosed, so ViewClosed does not run
        // and this call raises no OnAdClosed.
        view?.Close();
    }

    internal void ViewClosed()
    {
        State = AdState.Used;
        view = null;
        Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    internal void AdvertiserOpened() => Raise(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
}

internal sealed class InterstitialView : FullScreenView
{
    private readonly InterstitialAd ad;
    private readonly AdUnitBehaviour behaviour;
    private readonly double openedAt;
    private readonly Text countdown;
    /// <summary>
    /// No countdown figure is negative, so -1 makes the first Tick write the text.
    /// </summary>
    private int shownSeconds = -1;

    public InterstitialView(AdNetworkHost host, AdUnitBehaviour behaviour, InterstitialAd ad) : base(host, "AdInterstitial", "Advertisement")
    {
        this.ad = ad;
        this.behaviour = behaviour;
        openedAt = host.Now;
        countdown = AdUi.Label(Root.transform, "AdCountdown", "", 26, AdUi.Ink, FontStyle.Bold);
        countdown.rectTransform.At(1, 0, 60, 60, -16, 16);
        AdUi.Button(Root.transform, "AdInstall", "Play now", 28, ButtonKind.Primary, OpenAdvertiser)
            .rectTransform.At(0.5f, 0.93f, 280, 60);
        // Hides the close control and fills in the countdown before the first frame; it must stay
        // last, because Tick reads the fields set above.
        Tick(host.Now);
    }

    public override void Tick(double now)
    {
        double shown = now - openedAt;
        bool canClose = shown >= behaviour.CloseButtonDelay - 1e-6;
        CloseButton.gameObject.SetActive(canClose);
        countdown.gameObject.SetActive(!canClose);
        // Rounds up so that 0 is reached only when closing is allowed: with a delay of 5, 1.2
        // seconds shown leaves 3.8 and displays 4.
        int seconds = canClose ? 0 : (int)Math.Ceiling(behaviour.CloseButtonDelay - shown);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // The simulated viewer cannot close before the control appears: a wish to close after 2
        // seconds with a delay of 5 takes effect at 5.
        if (behaviour.ViewerClosesAfter is float after && shown >= Math.Max(after, behaviour.CloseButtonDelay) - 1e-6) PlayerClosed();
    }

    protected override void OnAdvertiserOpened() => ad.AdvertiserOpened();

    protected override void PlayerClosed()
    {
        // Keeps ViewClosed, and with it the closed event, to one call per view.
        if (IsClosed) return;
        Close();
        ad.ViewClosed();
    }
}
