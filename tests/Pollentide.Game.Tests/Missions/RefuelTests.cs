/*
 * Takes the fuel tank through emptying, refilling and release, reading the outcome from
 * Refuel_Script, the panel objects and the car's drag. One test waits out a whole tank; others
 * write thisAngleFUel close to empty so that the refill starts within a few frames. The level
 * counts down by about one a second, and a drag of 200 holds the car while 0 frees it. Buttons are
 * pressed by object name, and log lines show which handler answered.
 */
using Pollentide.Game.Missions;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Missions;

/// <summary>The fuel cycle of free driving in the gameplay scene, through the real frame loop.</summary>
public sealed class RefuelTests
{
    /// <summary>
    /// Reads the static instance at each use, so it must not be touched before the gameplay scene
    /// is loaded.
    /// </summary>
    private static Refuel_Script Fuel => Refuel_Script.instance!;

    [Fact]
    public void The_tank_runs_dry_after_120_seconds_refills_and_the_go_button_lets_the_car_drive_on()
    {
        // Timed from the scene's start: the countdown's seconds count as driving time too.
        using var rig = new GameplayRig().LoadGameplay(throughCountdown: false);
        var host = rig.Host;
        var panel = host.Find("RefuelPanel");
        var go = host.Find("Refuel_GO_BUTTON");
        Assert.False(panel.activeSelf);
        float start = Time.time;
        Assert.True(host.RunUntil(() => panel.activeSelf, 60 * 125));
        float emptyAt = Time.time - start;
        // The level falls by about one a second and the refill begins near 1 rather than at 0,
        // hence about 119 s instead of 120.
        Assert.InRange(emptyAt, 118.5f, 119.5f);
        Assert.True(Fuel.refuelBool);
        Assert.Equal(200, rig.Body.drag);
        Assert.False(host.Find("MiniMap").activeSelf);
        Assert.False(go.activeSelf);

        Assert.True(host.RunUntil(() => go.activeSelf, 60 * 5));
        // Measured from the moment the panel opened: about 119 units in some 2.35 s, or roughly 50
        // a second.
        Assert.InRange(Time.time - start - emptyAt, 2.2f, 2.5f);
        Assert.True(Fuel.refuelBool2);
        Assert.InRange(Fuel.thisAngleFUel, 119, 121);
        // Full and waiting: the needles rest at the refill's stop, the car stays held.
        host.RunSeconds(1);
        Assert.InRange(Fuel.thisAngleFUel, 119, 121);
        // Euler angles are read back between 0 and 360, so -70 arrives as 290 and is brought back
        // by taking 360 off.
        Assert.Equal(-70, Fuel.RefuelNeedle!.transform.localEulerAngles.Z is var z && z > 180 ? z - 360 : z, 2);
        Assert.Equal(200, rig.Body.drag);

        host.Click("Refuel_GO_BUTTON");
        Assert.True(rig.Host.Runtime.Log.Contains("Testing GO Button"));
        Assert.False(panel.activeSelf);
        Assert.False(go.activeSelf);
        Assert.False(Fuel.refuelBool || Fuel.refuelBool2);
        // No interstitial is loaded, so the advert step lets the car go at once.
        Assert.Equal(0, rig.Body.drag);
        Assert.True(rig.Controller.canControl);
        Assert.True(host.Find("MiniMap").activeSelf);
        float level = Fuel.thisAngleFUel;
        host.RunSeconds(2);
        // Two seconds of driving cost two units, which shows the tank is draining again after the
        // release.
        Assert.InRange(level - Fuel.thisAngleFUel, 1.9f, 2.1f);
    }

    [Fact]
    public void A_mission_in_progress_stops_the_tank_in_whatever_state_it_is()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        host.RunSeconds(1);
        rig.Manager.IsMissionIsActive = true;
        float level = Fuel.thisAngleFUel;
        host.RunSeconds(3);
        // Exact equality is meant: during a mission the level may not move at all.
        Assert.Equal(level, Fuel.thisAngleFUel);

        // Refilling stands still too, and carries on once the mission is over.
        rig.Manager.IsMissionIsActive = false;
        // Just above the point where the refill begins, so a few frames of driving are enough to
        // start it.
        Fuel.thisAngleFUel = 1.01f;
        Assert.True(host.RunUntil(() => Fuel.refuelBool, 120));
        // A refill takes over two seconds, so half a second leaves it partway, with the button
        // still hidden when the mission stops it.
        host.RunSeconds(0.5f);
        rig.Manager.IsMissionIsActive = true;
        level = Fuel.thisAngleFUel;
        host.RunSeconds(2);
        Assert.Equal(level, Fuel.thisAngleFUel);
        Assert.False(host.Find("Refuel_GO_BUTTON").activeSelf);
        rig.Manager.IsMissionIsActive = false;
        Assert.True(host.RunUntil(() => host.Find("Refuel_GO_BUTTON").activeSelf, 200));
    }

    [Fact]
    public void Closing_the_panel_with_RefeulDone_frees_the_car_without_the_advert_step()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        Fuel.thisAngleFUel = 0.5f;
        Assert.True(host.RunUntil(() => host.Find("Refuel_GO_BUTTON").activeSelf, 300));
        host.Click("RefeulDone");
        // This button logs a text of its own, which tells its handler from that of the other
        // button.
        Assert.True(host.Runtime.Log.Contains("Testing GO Button 2"));
        Assert.False(host.Find("RefuelPanel").activeSelf);
        Assert.False(host.Find("Refuel_GO_BUTTON").activeSelf);
        Assert.Equal(0, rig.Body.drag);
        // The mini-map comes back only with the advert step, which this button skips.
        Assert.False(host.Find("MiniMap").activeSelf);
        float level = Fuel.thisAngleFUel;
        host.RunSeconds(1);
        Assert.True(Fuel.thisAngleFUel < level);
    }

    /// <summary>
    /// The expected values are lerptime divided by level, held at 1: 20 / 120 is 1/6 and 20 / 40 is
    /// 0.5. Levels of zero and below must still give full red, where a bare division would give
    /// infinity or a negative number. A lerptime of 0 gives no red.
    /// </summary>
    [Theory]
    [InlineData(0, 120, 0)]
    [InlineData(0, 5, 0)]
    [InlineData(20, 120, 1 / 6f)]
    [InlineData(20, 40, 0.5f)]
    [InlineData(20, 20, 1)]
    [InlineData(20, 3, 1)]
    [InlineData(20, 0, 1)]
    [InlineData(20, -0.5f, 1)]
    public void The_gauge_turns_red_as_the_level_falls_to_lerptime(float lerptime, float level, float expected)
        => Assert.Equal(expected, Refuel_Script.Redness(lerptime, level), 4);

    [Fact]
    public void The_gauge_colour_follows_the_level()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var img = Fuel.Fuelimg!;
        Fuel.thisAngleFUel = 40.0f;
        // The frame also burns a little fuel, so the colour and needle are compared to two
        // decimals and one.
        rig.Host.RunFrames(1);
        var half = Color.Lerp(Fuel.color, Color.red, 0.5f);
        Assert.Equal(half.r, img.color.r, 2);
        Assert.Equal(half.g, img.color.g, 2);
        // The gauge needle turns with the level: a full tank reads -120, empty 0.
        float z = Fuel.FuelNeedle!.transform.localEulerAngles.Z;
        Assert.Equal(-40, z > 180 ? z - 360 : z, 1);
    }
}
