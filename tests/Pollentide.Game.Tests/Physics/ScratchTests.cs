/*
 * Runs one car through three phases, settling from a small drop, accelerating with W held, then
 * steering with D held as well, and prints position, speed and wheel readings to the test output.
 * Nothing is asserted, so it can fail only by an exception. The phases share one host and car, so
 * each starts from the state the last one left.
 */
using Xunit.Abstractions;

namespace Pollentide.Game.Tests.Physics;

public sealed class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var car = PhysicsFixture.Car(host, new Vector3(0, 0.3f, 0));
        for (int i = 0; i < 10; i++)
        {
            // Ten frames of 0.02 s make 0.2 s, so the printed time is the end of each block: 0.2
            // for the first, 2.0 for the last.
            host.RunFrames(10);
            var w = car.wheels[0];
            w.GetGroundHit(out var h);
            output.WriteLine($"t={i * 0.2f + 0.2f:F1} pos={car.transform.position} v={car.body!.velocity} g={w.isGrounded} fz={h.force:F0} fs={h.forwardSlip:F3} ss={h.sidewaysSlip:F3}");
        }
        host.Hold(KeyCode.W);
        for (int i = 0; i < 10; i++)
        {
            host.RunFrames(25);
            car.wheels[2].GetGroundHit(out var h);
            output.WriteLine($"W t={i * 0.5f + 0.5f:F1} pos={car.transform.position} kmh={car.speedKmh:F1} fs={h.forwardSlip:F3} ss={h.sidewaysSlip:F3} rpm={car.wheels[2].rpm:F0}");
        }
        host.Hold(KeyCode.D);
        for (int i = 0; i < 10; i++)
        {
            host.RunFrames(25);
            car.wheels[0].GetGroundHit(out var h0);
            car.wheels[1].GetGroundHit(out var h1);
            output.WriteLine($"WD pos={car.transform.position} kmh={car.speedKmh:F1} ss0={h0.sidewaysSlip:F3} ss1={h1.sidewaysSlip:F3} up={car.transform.up}");
        }
    }
}
