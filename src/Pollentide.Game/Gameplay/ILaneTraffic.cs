using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>What the scene manager asks of the lane traffic package.</summary>
public interface ILaneTraffic
{
    void AddMonitoredTransform(Transform t);
    void SetActiveMap(int mapId);
    bool SpawnRandomVehicle(int road, int lane);
    int AliveCount { get; }
}

/// <summary>The scene's traffic system behind <see cref="ILaneTraffic"/>.</summary>
public sealed class LaneTraffic : ILaneTraffic
{
    public static readonly LaneTraffic Shared = new();

    private static TrafficSystem? System => TrafficSystem.Instance;

    public void AddMonitoredTransform(Transform t) => System?.AddMonitoredTransform(t);
    public void SetActiveMap(int mapId) => System?.SetActiveMap(mapId);
    public bool SpawnRandomVehicle(int road, int lane) => System is { } s && s.SpawnRandomVehicle(road, lane);
    public int AliveCount => System?.AliveCount ?? 0;
}
