namespace Pollentide.Game.Packages.Ads;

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
