namespace Pollentide.Game.Tests.Physics;

public sealed class DragTests
{
    /// <summary>A car rolling at 20 m/s on flat ground, nobody at the controls, held by drag.</summary>
    [Theory]
    [InlineData(10f, 50, 0f, 0.5f)]     // about a second to near rest
    [InlineData(0f, 50, 17f, 20.5f)]    // rolls on
    [InlineData(0.05f, 50, 16f, 20.5f)] // the water respawn's release value barely holds
    [InlineData(200f, 1, 0f, 0.25f)]    // one step
    [InlineData(250f, 1, 0f, 0.25f)]
    public void Drag_holds_a_rolling_car_as_the_game_expects(float drag, int steps, float minSpeed, float maxSpeed)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var car = PhysicsFixture.Car(host, new Vector3(0, 0.05f, 0));
        car.canControl = false;
        host.RunSeconds(1.5f);
        var body = car.body!;
        body.velocity = car.transform.forward * 20;
        body.drag = drag;
        host.RunFrames(steps);
        float speed = PhysicsFixture.Flat(body.velocity).Length();
        Assert.InRange(speed, minSpeed, maxSpeed);
    }

    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(10f, 20f * 0.8f)]
    [InlineData(49f, 20f * 0.02f)]
    [InlineData(200f, 0f)]
    public void One_step_scales_velocity_by_one_minus_drag_dt(float drag, float expected)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var body = ForceTests.FloatingBall(host, 5);
        body.velocity = new Vector3(20, 0, 0);
        body.drag = drag;
        host.RunFrames(1);
        Assert.Equal(expected, body.velocity.X, 3);
        Assert.Equal(0f, body.velocity.Y, 5);
    }
}

public sealed class ForceTests
{
    internal static Rigidbody FloatingBall(HeadlessHost host, float mass)
    {
        Rigidbody body = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Ball");
            go.AddComponent<SphereCollider>();
            body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.angularDrag = 0;
            body.mass = mass;
        });
        host.RunFrames(1);
        return body;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 20 ms step
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_at_once_by_the_right_amount(ForceMode mode, float expected)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var body = FloatingBall(host, 2);
        body.AddForce(new Vector3(10, 0, 0), mode);
        // Immediately, not a step late.
        Assert.Equal(expected, body.velocity.X, 4);
        host.RunFrames(1);
        Assert.Equal(expected, body.velocity.X, 4);
    }

    [Fact]
    public void A_push_off_the_centre_also_turns_the_body()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var body = FloatingBall(host, 2);
        body.AddForceAtPosition(new Vector3(0, 0, 10), body.position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(5f, body.velocity.Z, 3);
        // Pushed forward at its right side: it turns left (negative yaw here).
        Assert.True(body.angularVelocity.Y < -1, $"spin {body.angularVelocity}");
        body.Sleep();
        Assert.Equal(Vector3.Zero, body.velocity);
    }
}
