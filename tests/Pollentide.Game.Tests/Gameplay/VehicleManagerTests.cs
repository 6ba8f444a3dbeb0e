/*
 * Checks how the vehicle manager picks, places, holds and resets the player's car in the loaded
 * gameplay scene. Each test builds its own rig and loads gameplay before it reads the vehicles,
 * car or body; a saved choice has to go in through the rig's constructor so that it exists when
 * the scene loads. The tests then call the manager directly or hold keys through the host, and
 * read the outcome from the scene objects themselves.
 */
using Pollentide.Game.Gameplay;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Tests.Gameplay;

public sealed class VehicleManagerTests
{
    /// <summary>
    /// An index outside the five vehicles (9 or -1) falls back to vehicle 0 and logs it. A missing
    /// save also gives vehicle 0, but silently.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(9, 0, true)]
    [InlineData(-1, 0, true)]
    public void The_saved_vehicle_is_placed_at_the_start_and_handed_to_everyone_that_follows_it(int? saved, int expected, bool warned)
    {
        // Null writes no preference, so that case covers an absent key, not a stored 0.
        using var rig = new GameplayRig(p => { if (saved is int s) p.SetInt("CurrentVehicle", s); });
        rig.LoadGameplay();
        var vm = rig.Vehicles;
        for (int i = 0; i < vm.PlayerVehicles.Length; i++) Assert.Equal(i == expected, vm.PlayerVehicles[i].activeSelf);
        var car = vm.PlayerVehicles[expected].transform;
        Assert.Same(car, vm.CurrentPlayer);
        Assert.True(Vector3.Distance(vm.startPoint!.position, car.position) < 1.5f);
        var gm = rig.Manager;
        Assert.Same(car, gm.Current_Player);
        Assert.Same(car, gm.PlayerTransform);
        Assert.Same(car, gm.bikeCamera!.target);
        Assert.Equal(expected, vm.bikeSwitch!.currentIndex);
        Assert.Same(car.gameObject, vm.MiniMap_Main!.target);
        Assert.Same(car.gameObject, vm.Panel_OFFSounds!.Bike_Player_1);
        Assert.True(car.GetComponent<VehicleController>()!.canControl);
        Assert.Equal(warned, rig.Host.Runtime.Log.Contains("is not in this scene; using vehicle 0"));
    }

    [Fact]
    public void The_five_vehicles_follow_the_garage_order()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var names = rig.Vehicles.PlayerVehicles.Select(v => v.name).ToArray();
        // The order matters because the saved number is an index into this array: a swap here
        // would load a different car from the one chosen.
        Assert.Equal(Content.VehicleCatalogue.Shared.Vehicles.Select(v => v.Name).ToArray(), names);
        Assert.All(rig.Vehicles.PlayerVehicles, v => Assert.NotNull(v.GetComponent<VehicleRefData>()));
    }

    [Fact]
    public void Hold_and_release()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var vm = rig.Vehicles;
        rig.Controller.accelInput = 1;
        vm.Stop_Current_Car();
        Assert.Equal(10, rig.Body.drag);
        Assert.Equal(0, rig.Controller.accelInput);
        Assert.False(rig.Controller.canControl);
        // W goes down during the hold and must not reach the car, even over several frames.
        rig.Host.Hold(KeyCode.W);
        rig.Host.RunFrames(3);
        Assert.Equal(0, rig.Controller.accelInput);
        vm.Start_Current_Car();
        Assert.Equal(0, rig.Body.drag);
        Assert.True(rig.Controller.canControl);
        // W is still held from before the release, so the throttle returns without a new key
        // press.
        rig.Host.RunFrames(2);
        Assert.Equal(1, rig.Controller.accelInput);
        vm.Stop_Current_Car_Delay();
        Assert.Equal(250, rig.Body.drag);
    }

    [Fact]
    public void Reset_stands_a_car_on_its_side_upright_facing_the_same_way_three_metres_up_and_stopped()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var car = rig.Car;
        var at = new Vector3(12, 0.8f, -30);
        car.position = at;
        car.rotation = MathEx.Euler(0, 70, 90);
        rig.Body.velocity = new Vector3(3, 0, 1);
        rig.Vehicles.ResetCar();
        // Only the 90° roll is removed; the 70° yaw must survive.
        Assert.True(MathEx.Angle(car.rotation, MathEx.Euler(0, 70, 0)) < 0.1f);
        // No frame runs after the reset, so the height is exactly 0.8 + 3 = 3.8 with no fall in
        // between.
        Assert.True(Vector3.Distance(at + new Vector3(0, 3, 0), car.position) < 1e-3f);
        // The reset also stops the car.
        Assert.Equal(Vector3.Zero, rig.Body.velocity);
    }

    [Fact]
    public void Water_respawn_only_on_request()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var vm = rig.Vehicles;
        var away = new Vector3(40, 1, 40);
        rig.Car.position = away;
        rig.Body.drag = 200;
        // Without the water flag the call must change nothing; the odd drag of 200 would show any
        // write.
        vm.RespwanFromWater();
        Assert.Equal(away, rig.Car.position);
        Assert.Equal(200, rig.Body.drag);
        vm.PlayerHitwater = true;
        vm.RespwanFromWater();
        // The respawn clears the flag itself, so one hit gives one respawn.
        Assert.False(vm.PlayerHitwater);
        Assert.True(Vector3.Distance(vm.startPoint!.position, rig.Car.position) < 1e-3f);
        Assert.Equal(0.05f, rig.Body.drag);
    }

    [Fact]
    public void The_speed_panel_freezes_and_mutes_while_shown()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var panel = rig.Host.Find("SpeedPanelActive");
        panel.SetActive(true);
        // Read with no frame in between: activating the panel has to take effect at once.
        Assert.Equal(0, Time.timeScale);
        Assert.True(rig.Controller.highEngineSound!.mute);
        Assert.False(Mission_Manager.instance!.miniMap!.activeSelf);
        panel.SetActive(false);
        Assert.Equal(1, Time.timeScale);
        Assert.False(rig.Controller.highEngineSound.mute);
    }
}
