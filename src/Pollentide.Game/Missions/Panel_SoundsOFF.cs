using Pollentide.Game.Gameplay;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Missions;

/// <summary>On a panel that only mutes: the player's vehicle is silent while the panel is shown.</summary>
public sealed class Panel_SoundsOFF : Component
{
    /// <summary>The vehicle to mute; left empty, the scene's current vehicle (ours is picked when the scene loads).</summary>
    public GameObject? Bike_Player_1;

    protected override void OnEnable() => Mute(true);

    protected override void OnDisable() => Mute(false);

    private void Mute(bool on)
    {
        var car = Bike_Player_1;
        if (car is null)
        {
            var gm = GameManager.Instance;
            car = gm ? gm!.Current_Player?.gameObject : null;
        }
        var c = car is null ? null : car.GetComponent<VehicleController>();
        if (c is null) return;
        if (c.highEngineSound is not null) c.highEngineSound.mute = on;
        if (c.idleEngineSound is not null) c.idleEngineSound.mute = on;
        if (c.lowCrashSound is not null) c.lowCrashSound.mute = on;
    }
}
