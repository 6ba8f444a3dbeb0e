/*
 * Loads the whole test-track scene and plays it through one continuous run of 10.5 simulated
 * seconds: W alone, then W with A, then no keys. The start positions and the heading are read
 * before the first key, as the later checks measure against them. Traffic, AI car and helicopter
 * run alongside and are checked only at the end.
 */
using Pollentide.Game.Packages;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests.Packages;

public sealed class TestTrackTests
{
    public TestTrackTests() => TrafficSystem.Instance = null;

    [Fact]
    public void The_test_track_drives_with_W_then_A_and_its_traffic_AI_car_and_helicopter_run()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadDevNow("test-track");
        var player = GameObject.Find("Ridge Runner")!;
        var ai = EngineObject.FindObjectOfType<AICarController>()!;
        var heli = EngineObject.FindObjectOfType<HelicopterController>()!;
        var aiStart = ai.transform.position;
        var start = player.transform.position;
        var heading = player.transform.forward;

        host.Hold(KeyCode.W);
        host.RunSeconds(3);
        Assert.True(Vector3.Distance(player.transform.position, start) > 15, "the car did not move");
        // A dot product above 0.98 allows a drift of about 11° from the first heading.
        Assert.True(Vector3.Dot(player.transform.forward, heading) > 0.98f, "it turned without steering");
        host.Hold(KeyCode.A);
        host.RunSeconds(1.5f);
        Assert.True(MathEx.SignedAngle(heading, player.transform.forward, Vector3.UnitY) < -10, $"A did not turn it left: {MathEx.SignedAngle(heading, player.transform.forward, Vector3.UnitY)} at {player.GetComponent<VehicleController>()!.speedKmh} km/h, moved {Vector3.Distance(player.transform.position, start)}");
        host.Release(KeyCode.A);
        host.Release(KeyCode.W);
        host.RunSeconds(6);

        Assert.Equal(30, TrafficSystem.Instance!.AliveCount);
        Assert.True(Vector3.Distance(ai.transform.position, aiStart) > 40, "the AI car stayed put");
        Assert.True(heli.transform.position.Y > 10, "the helicopter did not take off");
        // Errors that are only logged would not fail the test by themselves, so the log is
        // searched for them.
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
