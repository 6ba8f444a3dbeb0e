/*
 * Runs rewarded videos in three layers: the advert object keeps the state and raises events,
 * VideoView times the playback, and RewardedView links the two. Each Tick advances Watched;
 * reaching the full length calls VideoEnded once, which reports the reward, and AfterTick then
 * lets a simulated viewer close the advert. The player's close control and the simulated viewer
 * both go through PlayerClosed, so either way ends in ViewClosed and the closed event. VideoView
 * knows nothing of rewards or outcomes; its subclasses decide what the end of the video means.
 */
using Pollentide.Game.Content;

namespace Pollentide.Game.Packages.Ads;

/// <summary>
/// A full-screen video that grants a reward when watched to its end. Closing it early grants nothing;
/// the closed event always comes last.
/// </summary>
public sealed class RewardedAd : AdObject
{
    private RewardedView? view;

    public RewardedAd(string adUnitId) : base(adUnitId, AdFormat.Rewarded) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => !IsDestroyed && State == AdState.Loaded;

    public void Show()
    {
        if (IsDestroyed) return;
        if (!IsLoaded())
        {
            FailToShow("The advert is not loaded yet.");
            return;
        }
        // Refusing here leaves State at Loaded, so the caller can try the same advert again later.
        if (Host.OnScreen is not null)
        {
            FailToShow("Another advert is on screen.");
            return;
        }
        // Set before the simulated failure is tested, so a show that fails this way still uses up
        // the advert, unlike the refusals above.
        State = AdState.Used;
        if (Behaviour.Rewarded == RewardedOutcome.FailToShow)
        {
            FailToShow(Behaviour.ShowFailMessage);
            return;
        }
        State = AdState.Showing;
        view = new RewardedView(Host, Behaviour, this);
        Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public override void Destroy()
    {
        base.Destroy();
        // Bypasses PlayerClosed, so ViewClosed does not run and this call raises no closed event.
        view?.Close();
    }

    private void FailToShow(string message) => Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));

    internal void Earned() => Raise(() => OnUserEarnedReward?.Invoke(this, new Reward(10, "coins")));

    internal void ViewClosed()
    {
        State = AdState.Used;
        view = null;
        Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
}

/// <summary>A video advert with a progress bar; shared by both networks' rewarded videos.</summary>
internal abstract class VideoView : FullScreenView
{
    private readonly double startedAt;
    private readonly float length;
    private readonly Image progress;
    protected readonly Text Status;
    private bool ended;
    /// <summary>
    /// Holds the last figure written: -1 before the first, -2 once the video has ended, neither of
    /// which a countdown can produce.
    /// </summary>
    private int shownSeconds = -1;

    protected VideoView(AdNetworkHost host, string name, string label, float length) : base(host, name, label)
    {
        startedAt = host.Now;
        // The minimum keeps the division in Tick away from zero when the configured length is zero
        // or negative.
        this.length = Math.Max(0.1f, length);
        progress = UiKit.Bar(Root.transform, "AdProgress", UiRect.At(0.5f, 0.86f, 896, 18), Theme.Accent);
        Status = AdUi.Label(Root.transform, "AdRewardStatus", "", 26, AdUi.Ink);
        Status.rectTransform.At(0.5f, 0.93f, 896, 40);
        UpdateStatus(0);
    }

    protected double Watched { get; private set; }
    protected bool Ended => ended;

    public override void Tick(double now)
    {
        if (IsClosed) return;
        // Capped at the length, so the bar stops at full however late a frame arrives.
        Watched = Math.Min(length, now - startedAt);
        progress.fillAmount = (float)(Watched / length);
        if (!ended && Watched >= length - 1e-6)
        {
            // Set before the call so that VideoEnded runs only once, and so that the status below
            // changes to EndedText in the same tick.
            ended = true;
            VideoEnded(now);
        }
        // VideoEnded may close the view, as PlacementView does, and AfterTick must not act on a
        // closed one; hence IsClosed is tested again before each step.
        if (!IsClosed) UpdateStatus(Math.Max(0, length - Watched));
        if (!IsClosed) AfterTick(now);
    }

    private void UpdateStatus(double left)
    {
        // Rewritten only when the figure changes, not every frame.
        int seconds = ended ? -2 : (int)Math.Ceiling(left);
        // With a length of 5, 1.2 seconds watched leaves 3.8 and shows 4; the text then stays
        // untouched until the remainder drops to 3.
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        Status.text = ended ? EndedText : $"Reward in {seconds} s";
    }

    protected abstract string EndedText { get; }
    protected abstract void VideoEnded(double now);
    protected virtual void AfterTick(double now) { }
}

internal sealed class RewardedView : VideoView
{
    private readonly RewardedAd ad;
    private readonly AdUnitBehaviour behaviour;
    private double endedAt;

    public RewardedView(AdNetworkHost host, AdUnitBehaviour behaviour, RewardedAd ad)
        : base(host, "AdRewarded", "Rewarded advert", behaviour.VideoSeconds)
    {
        this.ad = ad;
        this.behaviour = behaviour;
    }

    protected override string EndedText => "Reward earned! Close the advert to collect it.";

    protected override void VideoEnded(double now)
    {
        // The simulated viewer's wait is counted from here, not from the opening: a 5 second video
        // with a wait of 2 closes about 7 seconds in.
        endedAt = now;
        ad.Earned();
    }

    protected override void AfterTick(double now)
    {
        // An early close set beyond the video's length does not happen: with 7 against a length of
        // 5, Ended is already true at 5 and the reward is granted. Without a ViewerClosesAfter
        // value, the finished advert waits for the player.
        if (behaviour.Rewarded == RewardedOutcome.CloseEarly && !Ended && Watched >= behaviour.EarlyCloseAt - 1e-6) PlayerClosed();
        else if (Ended && behaviour.ViewerClosesAfter is float after && now - endedAt >= after - 1e-6) PlayerClosed();
    }

    protected override void PlayerClosed()
    {
        if (IsClosed) return;
        // Closing first frees the screen before the advert is marked Used and its closed event is
        // raised.
        Close();
        ad.ViewClosed();
    }
}
