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

/// <summary>What a rewarded placement of the second network does when shown.</summary>
public enum PlacementOutcome
{
    /// <summary>Plays to the end and closes itself: finished.</summary>
    Finish,
    /// <summary>The viewer skips part-way through: skipped.</summary>
    Skip,
    /// <summary>Playback fails: failed.</summary>
    Fail,
}

/// <summary>How one placement of the second network behaves.</summary>
public sealed class PlacementBehaviour
{
    /// <summary>Whether the placement ever becomes ready.</summary>
    public bool Available = true;
    /// <summary>Seconds after initialisation, and after each show, until the placement is ready.</summary>
    public float ReadyDelay = 1f;
    public PlacementOutcome Outcome = PlacementOutcome.Finish;
    public float VideoSeconds = 5f;
    /// <summary>With <see cref="PlacementOutcome.Skip"/>: seconds into the video when the viewer skips.</summary>
    public float SkipAt = 1.5f;

    public PlacementBehaviour Clone() => (PlacementBehaviour)MemberwiseClone();
}

/// <summary>
/// The simulated networks' behaviour, a setting of the run that a scene or a test sets before the adverts
/// are requested. Per ad unit or placement id, falling back to a default per format.
/// </summary>
public sealed class AdSettings
{
    public AdUnitBehaviour Banner { get; } = new();
    public AdUnitBehaviour Interstitial { get; } = new();
    public AdUnitBehaviour Rewarded { get; } = new();
    public PlacementBehaviour Placement { get; } = new();

    public Dictionary<string, AdUnitBehaviour> Units { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PlacementBehaviour> Placements { get; } = new(StringComparer.Ordinal);

    /// <summary>The settings of the current run.</summary>
    public static AdSettings Current => For(Runtime.Current);

    public static AdSettings For(Runtime rt) => rt.Services.GetOrAdd(static () => new AdSettings());

    internal AdUnitBehaviour ForUnit(string adUnitId, AdFormat format) =>
        Units.TryGetValue(adUnitId, out var b) ? b : format switch
        {
            AdFormat.Banner => Banner,
            AdFormat.Interstitial => Interstitial,
            _ => Rewarded,
        };

    internal PlacementBehaviour ForPlacement(string placementId) =>
        Placements.TryGetValue(placementId, out var b) ? b : Placement;
}

public enum AdFormat { Banner, Interstitial, Rewarded }
