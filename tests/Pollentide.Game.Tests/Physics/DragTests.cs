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
}
