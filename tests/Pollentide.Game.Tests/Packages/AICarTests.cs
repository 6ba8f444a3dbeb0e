using Pollentide.Game.Content;
using Pollentide.Game.Effects;
using Pollentide.Game.Packages;
using Pollentide.Game.Tests.Physics;

namespace Pollentide.Game.Tests.Packages;

public sealed class AICarTests
{
    public AICarTests() => TrafficSystem.Instance = null;

    private static AICarController Car(HeadlessHost host, IEnumerable<Vector3> points, bool loop, Action? extra = null)
    {
        GameObject car = null!;
        host.Runtime.Batch(() =>
        {
            PhysicsFixture.Ground(1200);
            var route = new GameObject("Route").AddComponent<WaypointRoute>();
            route.points.AddRange(points);
            route.loop = loop;
            car = VehicleModels.CreateAICar(VehicleCatalogue.Shared[1], route, null);
            extra?.Invoke();
        });
        var ai = car.GetComponent<AICarController>()!;
        ai.ResetToStart();
        car.SetActive(true);
        return ai;
    }

    [Fact]
    public void Completes_a_one_way_route_round_two_corners_and_stops_at_its_end()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var pts = new List<Vector3>();
        for (int i = 0; i <= 8; i++) pts.Add(new Vector3(0, 0, i * 15));
        for (int i = 1; i <= 6; i++) pts.Add(new Vector3(i * 15, 0, 120));
        for (int i = 1; i <= 6; i++) pts.Add(new Vector3(90, 0, 120 - i * 15));
        var ai = Car(host, pts, loop: false);
        Assert.True(host.RunUntil(() => ai.Tracker!.finished, 60 * 50), $"stuck at waypoint {ai.Tracker!.currentIndex}");
        host.RunSeconds(4);
        Assert.True(ai.speedKmh < 1);
        Assert.True(Vector3.Distance(ai.transform.position, pts[^1]) < 12, $"ended at {ai.transform.position}");
    }

    [Fact]
    public void Laps_a_looping_route_and_restarts_from_its_start()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var pts = new List<Vector3>();
        for (int k = 0; k < 16; k++)
        {
            float a = k / 16f * MathF.Tau;
            pts.Add(new Vector3(MathF.Cos(a) * 40, 0, MathF.Sin(a) * 40));
        }
        var ai = Car(host, pts, loop: true);
        Assert.True(host.RunUntil(() => ai.Tracker!.laps >= 1, 90 * 50), $"at waypoint {ai.Tracker!.currentIndex}, {ai.transform.position}, {ai.speedKmh} km/h");
        ai.ResetToStart();
        Assert.Equal(0, ai.Tracker!.laps);
        Assert.Equal(0, ai.Tracker.currentIndex);
        Assert.True(Vector3.Distance(ai.transform.position, pts[0]) < 0.5f);
        ai.driving = false;
        host.RunSeconds(3);
        Assert.True(ai.speedKmh < 1);
    }

    [Fact]
    public void Keeps_to_a_brake_zones_target_speed_inside_it()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var pts = new List<Vector3>();
        for (int i = 0; i <= 30; i++) pts.Add(new Vector3(0, 0, i * 15));
        var ai = Car(host, pts, loop: false, () =>
        {
            var zone = new GameObject("BrakeZone");
            zone.transform.position = new Vector3(0, 1, 250);
            var b = zone.AddComponent<BoxCollider>();
            b.isTrigger = true;
            b.size = new Vector3(20, 4, 100);
            zone.AddComponent<SAICBrakeZone>().targetSpeed = 25;
        });
        ai.maxSpeedKmh = 70;
        Assert.True(host.RunUntil(() => ai.transform.position.Z > 150, 60 * 50));
        Assert.True(ai.speedKmh > 55, $"only {ai.speedKmh} km/h before the zone");
        float worstLate = 0;
        bool wasIn = false;
        Assert.True(host.RunUntil(() =>
        {
            float z = ai.transform.position.Z;
            if (ai.inBrakeZone) wasIn = true;
            if (z > 240 && z < 300) worstLate = MathF.Max(worstLate, ai.speedKmh);
            return z > 300;
        }, 60 * 50));
        Assert.True(wasIn);
        Assert.Equal(25f, ai.brakeZoneSpeed);
        Assert.InRange(worstLate, 10, 28);
        host.RunSeconds(4);
        Assert.False(ai.inBrakeZone);
        Assert.True(ai.speedKmh > 35, "did not speed up after the zone");
    }
}
