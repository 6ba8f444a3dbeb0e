using Pollentide.Game.Content.City;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Missions;
using Pollentide.Game.Monetisation;
using Pollentide.Game.Packages;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests.Gameplay;

/// <summary>A headless run with fresh class-wide instances; optionally the gameplay scene on the small test map.</summary>
internal sealed class GameplayRig : IDisposable
{
    public HeadlessHost Host { get; }

    public GameplayRig(Action<PreferenceStore>? prefs = null, string? dataDir = null)
    {
        ClassWideState.ResetStatics();
        Host = new HeadlessHost(dataDir);
        prefs?.Invoke(Host.Runtime.Prefs);
    }


    /// <summary>
    /// Loads build index 2 on the test map and runs until the scene has started, and unless asked otherwise
    /// on through the countdown, which holds the car until "START".
    /// </summary>
    public GameplayRig LoadGameplay(bool throughCountdown = true)
    {
        GameScenes.Register(Host.Runtime);
        var before = GameplaySceneBuilder.Map;
        GameplaySceneBuilder.Map = CityMaps.Tiny;
        try { Host.Runtime.Scenes.LoadNow(GameScenes.Gameplay); }
        finally { GameplaySceneBuilder.Map = before; }
        Host.RunFrames(2);
        if (throughCountdown) Assert.True(Host.RunUntil(() => GameUI.manage!.gameStarted, 600), "the countdown never reached START");
        return this;
    }

    /// <summary>Every later load of the gameplay scene in this rig (a restart) builds the test map too.</summary>
    public GameplayRig TinyMapForReloads()
    {
        savedMap ??= GameplaySceneBuilder.Map;
        GameplaySceneBuilder.Map = CityMaps.Tiny;
        return this;
    }

    private CityMap? savedMap;

    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no scene manager");
    public VehicleManager Vehicles => Host.Runtime.FindAny("VehicleManager")!.GetComponent<VehicleManager>()!;
    public Transform Car => Vehicles.CurrentPlayer!;
    public VehicleController Controller => Car.GetComponent<VehicleController>()!;
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

    public void Dispose()
    {
        if (savedMap is not null) GameplaySceneBuilder.Map = savedMap;
        Host.Runtime.MakeCurrent();
        Time.timeScale = 1;
        Host.Dispose();
        ClassWideState.ResetStatics();
    }
}

/// <summary>Counts the traffic package's calls, frame by frame; placed cars stay until told otherwise.</summary>
internal sealed class CountingTraffic : ILaneTraffic
{
    public bool Places = true;
    public int Alive;
    public readonly Dictionary<int, int> RequestsByFrame = new();
    public readonly List<Transform> Monitored = new();
    public int ActiveMap = -1;

    public int Requests => RequestsByFrame.Values.Sum();
    public void AddMonitoredTransform(Transform t) => Monitored.Add(t);
    public void SetActiveMap(int mapId) => ActiveMap = mapId;
    public int AliveCount => Alive;

    public bool SpawnRandomVehicle(int road, int lane)
    {
        Assert.Equal(-1, road);
        Assert.Equal(-1, lane);
        int f = Time.frameCount;
        RequestsByFrame[f] = RequestsByFrame.GetValueOrDefault(f) + 1;
        if (Places) Alive++;
        return Places;
    }

    /// <summary>Requests of each frame that had any, in frame order.</summary>
    public int[] PerFrame => RequestsByFrame.OrderBy(kv => kv.Key).Select(kv => kv.Value).ToArray();
}
