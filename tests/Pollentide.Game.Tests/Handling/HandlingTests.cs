/*
 * Drives each vehicle with key presses through the frame loop and holds the measured figures to
 * fixed ranges. HandlingProbe builds flat ground, one car and a follow camera, performs a
 * manoeuvre and returns numbers; the tests only judge them. A fresh probe is used for each
 * manoeuvre, because a run leaves speed, heading and position behind. When a car can't reach the
 * entry speed, the probe returns NaN or zeroed results, which fall outside the ranges and fail the
 * test. The reset test uses the full gameplay scene instead.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Packages;
using Pollentide.Game.Tests.Gameplay;
using Pollentide.Game.Tests.Physics;

namespace Pollentide.Game.Tests.Handling;

/// <summary>The handling rules that can regress, for every vehicle, driven with the player's keys through the real loop.</summary>
public sealed class HandlingTests
{
    /// <summary>
    /// Ten cases: each of the five catalogue indices at 80 and 120 km/h. A vehicle added to the
    /// catalogue is covered only once this loop and Vehicles() are extended.
    /// </summary>
    public static TheoryData<int, float> VehiclesAndSpeeds()
    {
        var d = new TheoryData<int, float>();
        for (int v = 0; v < 5; v++) { d.Add(v, 80); d.Add(v, 120); }
        return d;
    }

    public static TheoryData<int> Vehicles() => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(VehiclesAndSpeeds))]
    public void A_half_second_lane_change_is_a_clean_sidestep(int vehicle, float kmh)
    {
        // Starting on a heading of 30° keeps the car off the world axes; the sidestep is measured
        // along the car's own starting right.
        using var p = new HandlingProbe(vehicle, 30);
        var r = p.LaneChange(kmh);
        // Comes first because a run that never reached speed is also reported as spun.
        Assert.False(r.Spun);
        // One lane's width or so; at motorway speed the slower wind-on keeps it from becoming two.
        if (kmh > 100) Assert.InRange(r.SidestepM, 3, 4);
        else Assert.InRange(r.SidestepM, 3, 4.5f);
        Assert.True(r.MaxSlipDeg < 10, $"slip {r.MaxSlipDeg}");
        // Read three seconds after the steering is released, so a car that straightens slowly
        // still passes.
        Assert.True(r.HeadingErrorDeg < 10, $"heading off by {r.HeadingErrorDeg}");
        Assert.True(r.EndYawRateDeg < 2, $"still yawing {r.EndYawRateDeg} deg/s");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Weaving_at_100_never_spins_and_the_lock_falls_with_speed(int vehicle)
    {
        using (var p = new HandlingProbe(vehicle))
        {
            // Defaults to 100 km/h with D and A swapping every half second for six seconds. Spun
            // means over 90° of heading or 45° of slip, so the 30° limit below is much tighter.
            var w = p.Weave();
            Assert.False(w.Spun);
            Assert.True(w.MaxHeadingDeg < 30, $"heading swung {w.MaxHeadingDeg}");
        }
        using (var p = new HandlingProbe(vehicle))
            Assert.InRange(p.LockAt(0), 26, 36);
        // A vehicle that can't do 100 is measured 8 km/h below its top speed.
        using (var p = new HandlingProbe(vehicle))
            Assert.InRange(p.LockAt(100), 4.5f, 8);
        using (var p = new HandlingProbe(vehicle))
        {
            var ramp = p.SteerRamp();
            Assert.InRange(ramp.RampS, 0.2f, 0.3f);
            // Ramp is the time to 90% of full lock, return the time to drop under 10%, so the
            // wheel must centre faster than it winds on.
            Assert.True(ramp.ReturnS < ramp.RampS);
        }
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_one_second_handbrake_pull_at_80_turns_90_to_120_degrees_loses_speed_and_recovers(int vehicle)
    {
        using var p = new HandlingProbe(vehicle, 200);
        var r = p.HandbrakePull();
        // The turn is summed frame by frame, so a spin past 180° can't wrap round and pass as a
        // small angle.
        Assert.InRange(r.TurnDeg, 90, 120);
        // From 80 km/h this leaves between about 60 and 74 km/h after the pull.
        Assert.InRange(r.SpeedLostPct, 8, 25);
        Assert.True(r.MaxSpeedKmh < 82, $"gained speed to {r.MaxSpeedKmh}");
        Assert.True(r.Recovered);
        // Includes the two seconds of throttle after the pull: a car that turned 120° may drift
        // less than 30° further.
        Assert.True(r.SettledTurnDeg < 150, $"spun on to {r.SettledTurnDeg}");
        // The camera swings after the car without whipping round, and keeps its distance.
        Assert.True(r.CameraSwingDegS < 360, $"camera swung {r.CameraSwingDegS} deg/s");
        Assert.True(r.CameraMinDistM > 7.5f);
    }

    [Theory]
    [MemberData(nameof(VehiclesAndSpeeds))]
    public void Off_a_ramp_a_car_lands_level_and_upright(int vehicle, float kmh)
    {
        // The foot of the ramp is 450 m ahead, which leaves a run-up for the 120 km/h cases.
        using var p = new HandlingProbe(vehicle, 0, HandlingProbe.Ramp(450));
        var r = p.Landing(kmh);
        // Shorter hops are discarded by the probe and don't count as a flight, so the landing
        // figures below describe a real jump.
        Assert.True(r.AirTimeS > 0.25f, "never flew");
        Assert.InRange(r.LandingPitchDeg, -10, 10);
        Assert.InRange(r.LandingRollDeg, -10, 10);
        // A bounce is all wheels leaving the ground again within two seconds of the first touch.
        Assert.Equal(0, r.Bounces);
        Assert.True(r.Upright);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_wall_hands_back_a_quarter_of_the_speed_and_the_hit_is_reported(int vehicle)
    {
        using var p = new HandlingProbe(vehicle, 0, HandlingProbe.Wall(120));
        float e = p.WallRestitution();
        // Rebound speed over approach speed: hitting at 22 m/s (80 km/h), the car must come back
        // at roughly 3.3 to 7.8 m/s.
        Assert.InRange(e, 0.15f, 0.35f);
        Assert.True(p.Car.ImpactCount > 0);
        Assert.True(p.Car.ImpactStrength > 0.5f);
    }

    [Fact]
    public void Straight_line_figures_follow_the_garage_bars()
    {
        var brake = new List<(float bar, float metres)>();
        var accel = new List<float>();
        for (int v = 0; v < 5; v++)
        {
            using (var p = new HandlingProbe(v)) brake.Add((VehicleCatalogue.Shared[v].Braking, p.BrakingDistance()));
            using (var p = new HandlingProbe(v)) accel.Add(p.TimeTo(100));
            // Averaged over three seconds from 100 km/h; 0.2 g means losing about 21 km/h.
            using (var p = new HandlingProbe(v)) Assert.InRange(p.CoastG(), 0.15f, 0.25f);
        }
        // A higher braking bar stops shorter.
        var byBar = brake.OrderBy(b => b.bar).Select(b => b.metres).ToList();
        // Strictly shorter at each step, so two vehicles with equal distances fail too.
        for (int i = 1; i < byBar.Count; i++) Assert.True(byBar[i] < byBar[i - 1], string.Join(", ", brake));
        Assert.InRange(accel.Min(), 3.3f, 4.5f);
        // The timing gives up at 30 s, so a car that never reaches 100 fails here.
        Assert.InRange(accel.Max(), 6, 7.5f);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Nitro_boosts_by_the_vehicle_stat_for_three_seconds_then_refills(int vehicle)
    {
        float stat = 0;
        // Runs the same drive with or without nitro on a fresh car and returns the speed two
        // seconds in. It also fills stat for the comparison below.
        float Speed(bool nitro)
        {
            using var p = new HandlingProbe(vehicle);
            stat = VehicleCatalogue.Shared[vehicle].Nitro;
            p.ReachSpeed(60);
            // ReachSpeed lets go of the keys when it finishes, so the throttle has to be pressed
            // again.
            p.Set(KeyCode.W, true);
            p.Set(DrivingKeys.Nitro, nitro);
            p.Host.RunSeconds(2);
            if (nitro) Assert.True(p.Car.Boosting);
            // Taken while the boost is still on; the further 1.5 s carries the run past the
            // three-second limit.
            float kmh = p.Car.speedKmh;
            p.Host.RunSeconds(1.5f);
            if (nitro)
            {
                Assert.False(p.Car.Boosting);
                Assert.True(p.Car.NitroTank < 0.15f);
                p.Set(DrivingKeys.Nitro, false);
                p.Host.RunSeconds(7);
                Assert.Equal(1, p.Car.NitroTank, 2);
            }
            return kmh;
        }
        float plain = Speed(false), boosted = Speed(true);
        // The required gain scales with the stat: a stat of 80 asks for more than 4 km/h.
        Assert.True(boosted > plain + stat * 0.05f, $"{plain} -> {boosted} km/h");
    }

    [Fact]
    public void Each_vehicle_idles_on_its_own_note_and_its_voice_rises_to_the_limiter_in_the_air()
    {
        var idle = new HashSet<float>();
        for (int v = 0; v < 5; v++)
        {
            using var p = new HandlingProbe(v);
            p.Host.RunSeconds(1.5f);
            var voice = p.Car.highEngineSound!;
            Assert.True(voice.isPlaying && voice.volume > 0.05f, $"vehicle {v} is silent at idle");
            // Rounded to hundredths, so idle notes closer than that count as the same and the
            // final count falls short of five.
            idle.Add(MathF.Round(p.Car.idleEngineSound!.pitch, 2));
            float idlePitch = voice.pitch;
            // Lifted clear of the ground with the pedal down: the wheels spin up and the engine sings.
            p.Car.body!.position += new Vector3(0, 40, 0);
            p.Set(KeyCode.W, true);
            // In 1.5 s the car falls about 11 m of the 40, so the wheels stay unloaded throughout.
            p.Host.RunSeconds(1.5f);
            Assert.True(voice.pitch > idlePitch + 0.8f, $"vehicle {v}: pitch {idlePitch} -> {voice.pitch}");
            Assert.True(voice.volume > p.Car.idleEngineSound.volume, $"vehicle {v}: the idle loop drowns the revving voice");
        }
        Assert.Equal(5, idle.Count);
    }

    [Fact]
    public void The_camera_widens_with_speed_and_stays_eight_to_nine_metres_behind()
    {
        using var p = new HandlingProbe(4);
        var cam = p.Camera.GetComponent<Camera>()!;
        p.Host.RunSeconds(1);
        Assert.InRange(cam.fieldOfView, 61, 64);
        p.ReachSpeed(150);
        p.Cruise(150);
        // RunSeconds steps the host without the probe's own throttle control, so W is held by hand
        // to keep the car driving.
        p.Set(KeyCode.W, true);
        p.Host.RunSeconds(2);
        Assert.True(cam.fieldOfView > 72, $"fov {cam.fieldOfView}");
        // Horizontal distance only; the camera's height doesn't count.
        float d = PhysicsFixture.Flat(p.Camera.transform.position - p.Car.transform.position).Length();
        Assert.InRange(d, 8, 9.3f);
    }

    [Fact]
    public void R_resets_and_stops_the_car_and_a_car_on_its_roof_rights_itself_after_three_seconds()
    {
        using var rig = new GameplayRig();
        rig.LoadGameplay();
        rig.Host.RunSeconds(1);
        rig.Body.velocity = new Vector3(0, 0, 15);
        var before = rig.Car.position;
        rig.Host.Tap(Pollentide.Game.Gameplay.ShortcutKeys.ResetCar);
        // The reset lifts the car by three metres; asking for two leaves room for the fall during
        // the tap.
        Assert.True(rig.Car.position.Y > before.Y + 2);
        Assert.True(rig.Body.velocity.Length() < 1);

        // Lets the car drop and settle before it is turned over.
        rig.Host.RunSeconds(3);
        rig.Car.rotation = MathEx.Euler(0, 40, 180);
        // Raised by a metre so that the upturned body doesn't start inside the road.
        rig.Car.position += new Vector3(0, 1, 0);
        int frames = 0;
        // Upright here means within about 26° of vertical.
        bool righted = rig.Host.RunUntil(() => { frames++; return rig.Car.up.Y > 0.9f; }, 60 * 10);
        Assert.True(righted, "still on its roof");
        // Not at once: it lies there for the three seconds first.
        Assert.True(frames * rig.Host.FrameTime >= 3, $"righted after {frames * rig.Host.FrameTime} s");
    }
}
