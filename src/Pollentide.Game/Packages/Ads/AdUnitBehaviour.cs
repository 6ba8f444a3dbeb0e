namespace Pollentide.Game.Packages.Ads;

/// <summary>Which load requests of an ad unit come back with an advert.</summary>
public enum FillMode
{
    /// <summary>Every request fills.</summary>
    Always,
    /// <summary>No request fills.</summary>
    Never,
    /// <summary>Every <see cref="AdUnitBehaviour.Every"/>th request fills (the Nth, 2Nth, ...), the others fail.</summary>
    EveryNth,
    /// <summary>The first <see cref="AdUnitBehaviour.Failures"/> requests fail, every later one fills.</summary>
    AfterFailures,
}

/// <summary>What the simulated viewer of a rewarded video does.</summary>
public enum RewardedOutcome
{
    /// <summary>The video plays to its end (the reward is earned) and waits for the close button.</summary>
    WatchToEnd,
    /// <summary>The viewer presses close part-way through: no reward.</summary>
    CloseEarly,
    /// <summary>The network cannot play the loaded video.</summary>
    FailToShow,
}

/// <summary>How one ad unit of the first network behaves. Loads and playback run in unscaled time.</summary>
public sealed class AdUnitBehaviour
{
    public FillMode Fill = FillMode.Always;
    public int Every = 2;
    public int Failures = 1;
    /// <summary>Seconds from a load request to its loaded or failed event.</summary>
    public float LoadDelay = 1f;
    public string NoFillMessage = "No fill: the network had no advert for this request.";

    /// <summary>Rewarded video only.</summary>
    public RewardedOutcome Rewarded = RewardedOutcome.WatchToEnd;
    public float VideoSeconds = 5f;
    /// <summary>With <see cref="RewardedOutcome.CloseEarly"/>: seconds into the video when the viewer closes it.</summary>
    public float EarlyCloseAt = 1.5f;
    public string ShowFailMessage = "The video could not be played.";

    /// <summary>Interstitial only: seconds before its close button appears.</summary>
    public float CloseButtonDelay = 3f;

    /// <summary>
    /// When set, the simulated viewer presses close on their own: an interstitial this long after it opened,
    /// a rewarded video watched to the end this long after its end. Unset leaves it to the player.
    /// </summary>
    public float? ViewerClosesAfter;

    public AdUnitBehaviour Clone() => (AdUnitBehaviour)MemberwiseClone();

    /// <summary>Whether the request with this 1-based number fills.</summary>
    public bool Fills(int requestNumber) => Fill switch
    {
        FillMode.Always => true,
        FillMode.Never => false,
        FillMode.EveryNth => Every > 0 && requestNumber % Every == 0,
        FillMode.AfterFailures => requestNumber > Failures,
        _ => false,
    };
}
