/*
 * Checks how drag and forces change the velocity of one ball in a headless host. Each test takes
 * its ball from EngineWorlds.FloatingBall, which turns gravity and angular drag off so that
 * neither disturbs the result. The frame time is 0.02 s, and the expected values are worked out
 * for one step of that length.
 */
using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests.Physics;

public sealed class DragTests
{
    /// <summary>
    /// Drag 10 leaves 1 - 10 * 0.02 = 0.8 of the speed. Drag 200 would give 1 - 4 = -3, so the
    /// expected 0 means the factor stops at zero rather than reversing the ball.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(10f, 20f * 0.8f)]
    [InlineData(49f, 20f * 0.02f)]
    [InlineData(200f, 0f)]
    public void One_step_scales_velocity_by_one_minus_drag_dt(float drag, float expected)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var body = EngineWorlds.FloatingBall(host, 5);
        body.velocity = new Vector3(20, 0, 0);
        body.drag = drag;
        host.RunFrames(1);
        Assert.Equal(expected, body.velocity.X, 3);
        Assert.Equal(0f, body.velocity.Y, 5);
    }
}

public sealed class ForceTests
{
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 20 ms step
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_at_once_by_the_right_amount(ForceMode mode, float expected)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var body = EngineWorlds.FloatingBall(host, 2);
        body.AddForce(new Vector3(10, 0, 0), mode);
        // Immediately, not a step late.
        Assert.Equal(expected, body.velocity.X, 4);
        // The step must not apply the same force a second time.
        host.RunFrames(1);
        Assert.Equal(expected, body.velocity.X, 4);
    }

    [Fact]
    public void A_push_off_the_centre_also_turns_the_body()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var body = EngineWorlds.FloatingBall(host, 2);
        // The lever (0.5, 0, 0) crossed with the impulse (0, 0, 10) is (0, -5, 0), hence the
        // negative spin.
        body.AddForceAtPosition(new Vector3(0, 0, 10), body.position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(5f, body.velocity.Z, 3);
        // Pushed forward at its right side: it turns left (negative yaw here).
        Assert.True(body.angularVelocity.Y < -1, $"spin {body.angularVelocity}");
        body.Sleep();
        Assert.Equal(Vector3.Zero, body.velocity);
    }
}
