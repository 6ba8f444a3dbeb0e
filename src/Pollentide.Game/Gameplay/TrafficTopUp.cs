using Pollentide.Game.Missions;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// Keeps the town busy between fills: cars that drive out of range are dropped by the traffic package,
/// so a few are placed again near the player every second while the map is short of its target; not
/// while a mission that cleared the streets runs.
/// </summary>
public sealed class TrafficTopUp : Component
{
    public float interval = 1f;
    public int perTick = 4;
    private float wait;

    protected override void Update()
    {
        wait -= Time.deltaTime;
        if (wait > 0) return;
        wait = interval;
        var gm = GameManager.Instance;
        if (!gm || gm!.SelectedMapId < 0 || gm.SelectedMapId >= gm.Maps.Count) return;
        var mm = Mission_Manager.instance;
        if (mm && mm!.TrafficCleared) return;
        int target = gm.Maps[gm.SelectedMapId].TotalTrafficVehicles;
        for (int i = 0; i < perTick && gm.Traffic.AliveCount < target; i++) gm.Traffic.SpawnRandomVehicle(-1, -1);
    }
}
