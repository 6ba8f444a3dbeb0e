using Pollentide.Game.Packages;

namespace Pollentide.Game.Missions;

/// <summary>On a panel that pauses the game while shown: mutes the player's vehicle and hides the mini-map.</summary>
public sealed class SpeedPanelActive : Component
{
    public GameObject? Bike_Player_1;

    protected override void OnEnable() => Apply(true);

    protected override void OnDisable() => Apply(false);

    private void Apply(bool shown)
    {
        var c = Bike_Player_1 is null ? null : Bike_Player_1.GetComponent<VehicleController>();
        if (c is not null)
            foreach (var a in new[] { c.highEngineSound, c.idleEngineSound, c.lowCrashSound })
                if (a is not null) a.mute = shown;
        var mm = Mission_Manager.instance;
        if (mm && mm!.miniMap is not null) mm.miniMap.SetActive(!shown);
        Time.timeScale = shown ? 0 : 1;
    }
}
