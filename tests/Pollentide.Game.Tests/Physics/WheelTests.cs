/*
 * Checks the wheel and suspension model through whole-car behaviour: resting, sleeping, driving
 * straight, turning, falling and replaying. Each test builds its own host with a 0.02 s frame,
 * places a car through PhysicsFixture, lets it settle where the start matters, then holds keys and
 * reads the body and the wheel contacts. A held key stays down until it is released, so a later
 * Hold adds to the earlier ones.
 */
namespace Pollentide.Game.Tests.Physics;

public sealed class WheelTests
{
    [Fact]
    public void A_car_at_rest_settles_on_its_suspension_without_drift_or_jitter()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var start = new Vector3(3, 0.2f, -4);
        var car = PhysicsFixture.Car(host, start, index: 3);
        car.canControl = false;
        host.RunSeconds(3);
        // The first three seconds absorb the drop onto the suspension; the next two then measure
        // only leftover creep or jitter.
        var settled = car.transform.position;
        host.RunSeconds(2);
        var later = car.transform.position;

        // Flat removes the height, because the car is expected to sink from its start height while
        // settling, but not to move sideways.
        Assert.True(PhysicsFixture.Flat(settled - start).Length() < 0.01f, $"drifted to {settled}");
        Assert.True(Vector3.Distance(settled, later) < 0.002f, $"moved from {settled} to {later}");
        Assert.True(car.body!.velocity.Length() < 0.01f);
        float weight = car.body.mass * 9.81f;
        float total = 0;
        foreach (var w in car.wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Ground", hit.collider!.name);
            Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.99f);
            // At rest the four contact forces must together carry the car, so their sum is
            // compared with mass times 9.81, within 3 percent.
            total += hit.force;
            // The suspension neither tops out nor bottoms out.
            Assert.InRange(w.compression, 0.2f, 0.8f);
        }
        Assert.InRange(total, weight * 0.97f, weight * 1.03f);
    }

    [Fact]
    public void A_parked_car_sleeps_on_its_wheels_and_wakes_to_the_throttle()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var car = PhysicsFixture.Car(host, new Vector3(0, 0.1f, 0), index: 1);
        host.RunSeconds(4);
        Assert.True(car.body!.IsSleeping());
        Assert.All(car.wheels, w => Assert.True(w.isGrounded));
        var parked = car.transform.position;
        host.RunSeconds(2);
        // The comparison is exact, with no tolerance: a sleeping body must not move at all in two
        // seconds.
        Assert.Equal(parked, car.transform.position);

        host.Hold(KeyCode.W);
        host.RunSeconds(1);
        Assert.False(car.body.IsSleeping());
        Assert.True(car.speedKmh > 10);
    }

    [Fact]
    public void Driving_straight_keeps_both_slips_near_zero()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var car = PhysicsFixture.Car(host, new Vector3(0, 0.1f, 0));
        host.RunSeconds(1.5f);
        host.Hold(KeyCode.W);
        host.RunSeconds(3);
        Assert.True(car.speedKmh > 50, $"only {car.speedKmh} km/h");
        Assert.True(MathF.Abs(car.transform.position.X) < 0.05f, $"pulled sideways to x={car.transform.position.X}");
        foreach (var w in car.wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.InRange(hit.sidewaysSlip, -0.01f, 0.01f);
            Assert.InRange(hit.forwardSlip, -0.1f, 0.1f);
        }
    }

    [Fact]
    public void A_hard_turn_at_speed_turns_the_car_within_its_grip_and_keeps_it_on_its_wheels()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var car = PhysicsFixture.Car(host, new Vector3(0, 0.1f, 0));
        host.RunSeconds(1);
        host.Hold(KeyCode.W);
        host.RunUntil(() => car.speedKmh > 90, 1000);
        var heading = car.transform.forward;
        host.Hold(KeyCode.A);
        // The signed angle is taken about the up axis, where a left turn is negative, so at least
        // 8 degrees to the left are required within 0.8 s.
        host.RunSeconds(0.8f);
        // The yaw follows the wheel only as fast as the tyres can carry it: the car turns, nothing slides.
        Assert.True(MathEx.SignedAngle(heading, car.transform.forward, Vector3.UnitY) < -8, "did not turn left");
        foreach (var w in car.wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.InRange(hit.sidewaysSlip, -0.2f, 0.2f);
        }
        Assert.True(car.transform.up.Y > 0.9f, "rolled over");
    }

    [Fact]
    public void Wheels_in_the_air_report_no_contact_and_zero_slips()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var car = PhysicsFixture.Car(host, new Vector3(0, 40, 0));
        host.Hold(KeyCode.W);
        host.Hold(KeyCode.D);
        // Half a second of free fall gives about 0.5 * 9.81 = 4.9 m/s and drops the car little
        // more than a metre of its 40, so the wheels stay clear of the ground and the speed passes
        // the limit of 4.
        host.RunSeconds(0.5f);
        foreach (var w in car.wheels)
        {
            Assert.False(w.isGrounded);
            Assert.False(w.GetGroundHit(out var hit));
            Assert.Equal(0f, hit.forwardSlip);
            Assert.Equal(0f, hit.sidewaysSlip);
            Assert.Null(hit.collider);
        }
        // The car falls freely meanwhile.
        Assert.True(car.body!.velocity.Y < -4);
    }

    [Fact]
    public void The_same_inputs_replay_exactly()
    {
        Vector3 Run()
        {
            // Each run gets a fresh host, so only the inputs and the starting pose are common to
            // both.
            using var host = new HeadlessHost { FrameTime = 0.02f };
            var car = PhysicsFixture.Car(host, new Vector3(0, 0.3f, 0), index: 4);
            host.Hold(KeyCode.W);
            host.RunSeconds(2);
            host.Hold(KeyCode.D);
            host.RunSeconds(2);
            host.Hold(KeyCode.Space);
            host.RunSeconds(1);
            return car.transform.position;
        }
        // Equality without a tolerance is the point here: any unordered or time-dependent step in
        // the simulation would show up as a small difference.
        Assert.Equal(Run(), Run());
    }
}
