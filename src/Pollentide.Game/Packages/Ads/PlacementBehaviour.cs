namespace Pollentide.Game.Packages.Ads;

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
