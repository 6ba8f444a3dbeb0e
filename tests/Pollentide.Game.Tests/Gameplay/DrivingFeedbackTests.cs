/*
 * Checks the feedback a driver gets: drift amount, wrong-way and brake warnings, the gear display
 * and the on-screen pedal. The drift formula and the gear text are tested as plain functions with
 * table values. The other tests load the gameplay scene, hold keys or the mouse for a set time and
 * read the flags on GameUI or the car's controller.
 */
using Pollentide.Game.Gameplay;

namespace Pollentide.Game.Tests.Gameplay;

public sealed class DrivingFeedbackTests
{
    /// <summary>
    /// 100 is the mark the coin meter counts from. The failing rows cover a fast car with hardly
    /// any slip (90 km/h at 3 degrees), a wide angle at only 20 km/h, and an angle of 170 degrees
    /// with no rear slip.
    /// </summary>
    [Theory]
    [InlineData(70f, 18f, 0.3f, true)]
    [InlineData(45f, 30f, 0.6f, true)]
    [InlineData(90f, 3f, 0.05f, false)]
    [InlineData(20f, 40f, 1f, false)]
    [InlineData(60f, 170f, 0f, false)]
    public void Drifting_properly_reads_over_100(float kmh, float slipAngle, float rearSlip, bool drifting) =>
        Assert.Equal(drifting, DrivingFeedback.DriftAmount(kmh, slipAngle, rearSlip) > 100);

    [Theory]
    [InlineData(270f, true)]
    [InlineData(90f, false)]
    public void Driving_against_the_lane_for_a_while_shows_wrong_way(float heading, bool wrong)
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        // Against the lane means into oncoming cars; this is about the warning, not a head-on crash.
        var traffic = Pollentide.Game.Packages.TrafficSystem.Instance!;
        // The limit drops to 0 before the cars are removed, so that no new ones take their place.
        traffic.maxVehicles = 0;
        traffic.RemoveAllTraffic();
        var ui = GameUI.manage!;
        rig.Car.SetPositionAndRotation(new Vector3(heading > 180 ? 30 : -50, 0.8f, -2.25f), MathEx.Euler(0, heading, 0));
        rig.Host.Hold(KeyCode.W);
        rig.Host.RunSeconds(1f);
        // One second against the lane is too short to raise the warning; it has to be up by the
        // fourth.
        Assert.False(ui.carWrongWay);
        rig.Host.RunSeconds(3f);
        // Without this check the heading of 90 could pass with a car that never moved.
        Assert.True(rig.Controller.speedKmh > 12, $"the car moves ({rig.Controller.speedKmh:F0} km/h)");
        Assert.Equal(wrong, ui.carWrongWay);
        Assert.Equal(wrong, rig.Host.Find("wrongWay").activeSelf);
    }

    [Fact]
    public void A_handbrake_turn_at_speed_reads_as_a_drift_and_its_coins_are_banked()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var ui = GameUI.manage!;
        rig.Car.SetPositionAndRotation(new Vector3(-70, 0.8f, -2.25f), MathEx.Euler(0, 90, 0));
        rig.Host.Hold(KeyCode.W);
        rig.Host.RunSeconds(3.5f);
        // Straight driving reads 0, so the peak measured below comes from the turn.
        Assert.Equal(0, ui.driftAmount);
        rig.Host.Hold(KeyCode.D);
        rig.Host.Hold(KeyCode.Space);
        int most = 0;
        // The amount changes from frame to frame, so the highest of 40 frames is kept rather than
        // the last.
        for (int i = 0; i < 40; i++)
        {
            rig.Host.Step();
            most = Math.Max(most, ui.driftAmount);
        }
        Assert.True(most > 100, $"drift amount peaked at {most}");
        rig.Host.Release(KeyCode.D);
        rig.Host.Release(KeyCode.Space);
        rig.Host.Release(KeyCode.W);
        // Coins reach totalDriftCoins only when a drift ends, so the car needs time to settle with
        // the keys released.
        rig.Host.RunSeconds(4);
        Assert.True(ui.totalDriftCoins > 0);
    }

    [Fact]
    public void Hard_braking_at_speed_lights_the_brake_warning()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        var ui = GameUI.manage!;
        rig.Host.Hold(KeyCode.W);
        rig.Host.RunSeconds(4f);
        Assert.False(ui.carBrakeWarning);
        rig.Host.Release(KeyCode.W);
        rig.Host.Hold(KeyCode.S);
        rig.Host.RunSeconds(0.3f);
        Assert.True(ui.carBrakeWarning);
        rig.Host.Release(KeyCode.S);
        rig.Host.RunSeconds(1.5f);
        Assert.False(ui.carBrakeWarning);
    }

    /// <summary>
    /// The first two numbers are one speed in m/s and km/h, such as 20 and 72. Motion wins over the
    /// pedal: rolling back at 3 m/s shows R even with the pedal at 1. Near a standstill the pedal
    /// decides, so 0.2 m/s forward with -1 already shows R.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, "GEAR P")]
    [InlineData(0f, 0f, 1f, "GEAR D1")]
    [InlineData(0.2f, 0.7f, -1f, "GEAR R")]
    [InlineData(-3f, 11f, -1f, "GEAR R")]
    [InlineData(-3f, 11f, 1f, "GEAR R")]
    [InlineData(20f, 72f, 0f, "GEAR D3")]
    [InlineData(45f, 162f, 1f, "GEAR D5")]
    public void The_selector_shows_what_the_car_does_or_the_pedal_asks_for_at_a_standstill(float forward, float kmh, float accel, string shown) =>
        Assert.Equal(shown, SpeedReadout.Gear(forward, kmh, 150, accel));

    [Fact]
    public void The_on_screen_pedal_is_off_until_the_setting_turns_it_on_and_then_drives_the_car_with_the_mouse()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        rig.Host.RunFrames(1);
        // The canvas itself is active, so it is the pedal that is missing and not the whole
        // overlay.
        Assert.Null(rig.Host.Runtime.Ui.FindClickPoint("Gas"));
        Assert.True(rig.Host.Find("RCC_Canvas").activeInHierarchy);
        // The preference changes while the scene runs, and the pedal must appear within two frames
        // without a reload.
        rig.Host.Runtime.Prefs.SetInt(Pollentide.Game.Shell.SavedKeys.TouchDriveButtons, 1);
        rig.Host.RunFrames(2);
        var at = rig.Host.Runtime.Ui.FindClickPoint("Gas")!.Value;
        var start = rig.Car.position;
        rig.Host.NextInput.MousePosition = at;
        rig.Host.NextInput.MouseLeft = true;
        rig.Host.RunSeconds(2f);
        Assert.Equal(1, rig.Controller.accelInput);
        Assert.True(Vector3.Distance(start, rig.Car.position) > 3, "the car has moved");
        Assert.StartsWith("GEAR D", rig.Host.Find("GearText").GetComponent<Text>()!.text);
        rig.Host.NextInput.MouseLeft = false;
        rig.Host.RunFrames(2);
        Assert.Equal(0, rig.Controller.accelInput);
    }
}
