using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>Shows the mini-map picture layer to the mini-map camera only, and keeps it out of the driver's view.</summary>
public sealed class MiniMapLayerSetup : Component
{
    public MiniMap? miniMap;
    public Camera? mainCamera;
    public int layer = Content.City.CityBuilder.MiniMapLayer;

    protected override void Awake()
    {
        if (miniMap?.mapCamera is { } cam) cam.cullingMask = 1 << layer;
        // Top right, clear of the pedals.
        var frame = miniMap?.transform.Find("MiniMapCanvas/Frame")?.GetComponent<RectTransform>();
        if (miniMap is not null && frame is not null) frame.At(1, 0, miniMap.size + 8, miniMap.size + 8, -20, 20);
        if (mainCamera is not null) mainCamera.cullingMask &= ~(1 << layer);
    }
}
