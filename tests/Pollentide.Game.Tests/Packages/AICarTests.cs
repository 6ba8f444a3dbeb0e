/*
 * Drives AI cars along hand-made waypoint routes on flat ground and checks that they finish, lap,
 * brake, corner and cope with obstacles. Most tests build their car through the Car helper, which
 * lays out ground, route and car in one batch, puts the car at the route's start and then
 * activates it. Each test then steps the host in 0.02 s frames, so a limit of 60 * 50 frames is
 * one minute. Extremes such as the worst speed or the farthest point back are gathered frame by
 * frame, because the final state alone would hide them.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Effects;
using Pollentide.Game.Packages;
using Pollentide.Game.Tests.Physics;

namespace Pollentide.Game.Tests.Packages;

public sealed class AICarTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so this clears a traffic system left in the
    /// static field before every one of them.
    /// </summary>
    public AICarTests() => TrafficSystem.Instance = null;

    /// <summary>
    /// The extra action runs in the same batch, after the car is made, and serves to add zones or
    /// obstacles. The model is fixed, and driving and the top speed are left for the test to set.
    /// </summary>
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
        // Up to z 120, across to x 90 and back down to z 30: two right-angled corners with
        // waypoints 15 m apart.
        for (int i = 0; i <= 8; i++) pts.Add(new Vector3(0, 0, i * 15));
        for (int i = 1; i <= 6; i++) pts.Add(new Vector3(i * 15, 0, 120));
        for (int i = 1; i <= 6; i++) pts.Add(new Vector3(90, 0, 120 - i * 15));
        var ai = Car(host, pts, loop: false);
        Assert.True(host.RunUntil(() => ai.Tracker!.finished, 60 * 50), $"stuck at waypoint {ai.Tracker!.currentIndex}");
        // The tracker finishes while the car may still be rolling, so it gets four seconds to come
        // to rest.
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
            // Sixteen points on a circle of 40 m radius, starting at (40, 0, 0) and about 15.6 m
            // apart.
            float a = k / 16f * MathF.Tau;
            pts.Add(new Vector3(MathF.Cos(a) * 40, 0, MathF.Sin(a) * 40));
        }
        var ai = Car(host, pts, loop: true);
        Assert.True(host.RunUntil(() => ai.Tracker!.laps >= 1, 90 * 50), $"at waypoint {ai.Tracker!.currentIndex}, {ai.transform.position}, {ai.speedKmh} km/h");
        // Called in mid-drive, this has to bring back the lap count, the waypoint index and the
        // position together.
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
            // Centred on z 250 and 100 m long, the zone reaches from z 200 to 300.
            b.size = new Vector3(20, 4, 100);
            zone.AddComponent<SAICBrakeZone>().targetSpeed = 25;
        });
        ai.maxSpeedKmh = 70;
        Assert.True(host.RunUntil(() => ai.transform.position.Z > 150, 60 * 50));
        // Makes sure the car arrives well above the zone's 25 km/h, or the zone would have nothing
        // to slow down.
        Assert.True(ai.speedKmh > 55, $"only {ai.speedKmh} km/h before the zone");
        float worstLate = 0;
        bool wasIn = false;
        Assert.True(host.RunUntil(() =>
        {
            float z = ai.transform.position.Z;
            if (ai.inBrakeZone) wasIn = true;
            // Sampling starts 40 m into the zone, which leaves the car that stretch to brake in.
            if (z > 240 && z < 300) worstLate = MathF.Max(worstLate, ai.speedKmh);
            return z > 300;
        }, 60 * 50));
        Assert.True(wasIn);
        Assert.Equal(25f, ai.brakeZoneSpeed);
        // The upper bound allows 3 km/h over the target; the lower one catches a car that only
        // crawls through.
        Assert.InRange(worstLate, 10, 28);
        host.RunSeconds(4);
        Assert.False(ai.inBrakeZone);
        Assert.True(ai.speedKmh > 35, "did not speed up after the zone");
    }

    /// <summary>A town corner as the lanes give it: 6 m waypoints, the bend rounded at about 6 m radius.</summary>
    private static List<Vector3> TownCorner()
    {
        var pts = new List<Vector3>();
        for (float z = 0; z < 100; z += 6) pts.Add(new Vector3(0, 0, z));
        for (int k = 1; k < 4; k++)
        {
            // The bend turns about (6, 100): the angles are 22.5, 45 and 67.5 degrees, and the
            // middle point is about (1.76, 0, 104.24). The bend's end at (6, 0, 106) comes from
            // the loop below.
            float a = k / 4f * MathF.PI * 0.5f;
            pts.Add(new Vector3(6 - 6 * MathF.Cos(a), 0, 100 + 6 * MathF.Sin(a)));
        }
        for (float x = 6; x < 150; x += 6) pts.Add(new Vector3(x, 0, 106));
        return pts;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Takes_a_tight_town_corner_at_full_pace_without_sliding_out_of_it(int model)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var pts = TownCorner();
        // Built here and not through Car, because the model varies from case to case.
        GameObject car = null!;
        host.Runtime.Batch(() =>
        {
            PhysicsFixture.Ground(1200);
            var route = new GameObject("Route").AddComponent<WaypointRoute>();
            route.points.AddRange(pts);
            car = VehicleModels.CreateAICar(VehicleCatalogue.Shared[model], route, null);
        });
        var ai = car.GetComponent<AICarController>()!;
        ai.maxSpeedKmh = 60;
        ai.ResetToStart();
        car.SetActive(true);
        ai.driving = true;
        // Once round, the car runs along the new street: near its line, pointing along it.
        float worstOff = 0, worstHeading = 0;
        Assert.True(host.RunUntil(() =>
        {
            var p = ai.transform.position;
            // The bend ends at x 6, so the car has 14 m to straighten out before it is judged,
            // from there until x 80.
            if (p.X > 20)
            {
                worstOff = MathF.Max(worstOff, MathF.Abs(p.Z - 106));
                var f = ai.transform.forward;
                // The angle between the car's heading on the ground and +x; a forward of (0.966,
                // 0, 0.259) gives about 15 degrees. The floor avoids a division by zero, and the
                // clamp keeps rounding from pushing Acos outside its range, which would give NaN.
                worstHeading = MathF.Max(worstHeading, MathF.Acos(Math.Clamp(f.X / MathF.Max(1e-4f, new Vector2(f.X, f.Z).Length()), -1, 1)) * MathEx.Rad2Deg);
            }
            return p.X > 80;
        }, 60 * 50), $"never got along the new street: at {ai.transform.position}");
        Assert.True(worstOff < 2, $"{worstOff:0.0} m off the street's line");
        Assert.True(worstHeading < 15, $"turned {worstHeading:0} degrees off the street");
    }

    [Fact]
    public void Waits_behind_a_standing_car_but_backs_off_a_wall_it_is_pushed_against_and_tries_again()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var pts = new List<Vector3>();
        for (int i = 0; i <= 20; i++) pts.Add(new Vector3(0, 0, i * 10));
        GameObject standing = null!, wall = null!;
        var ai = Car(host, pts, loop: false, () =>
        {
            // A car standing in the lane (it is seen ahead) and, further on, a wall across it (not seen: it is no car).
            standing = new GameObject("Standing") { layer = Content.VehicleLayers.Traffic };
            standing.transform.position = new Vector3(0, 0.8f, 40);
            standing.AddComponent<BoxCollider>().size = new Vector3(2, 1.6f, 4.4f);
            wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0, 1, 120);
            wall.AddComponent<BoxCollider>().size = new Vector3(12, 2, 1);
        });
        ai.driving = true;
        host.RunSeconds(12);
        float z = ai.transform.position.Z;
        // The standing car's near face is at z 37.8, so the AI car has to have come close and
        // stopped short of it.
        Assert.InRange(z, 30, 38);
        // Still there and never reversed.
        float least = z;
        // Checked after each frame, since a car that backed off and returned would look the same
        // at the end.
        for (int i = 0; i < 5 * 50; i++) { host.RunFrames(1); least = MathF.Min(least, ai.transform.position.Z); }
        Assert.True(z - least < 0.3f, $"backed from {z} to {least} behind a car that will move on");

        standing.SetActive(false);
        // The wall's near face is at z 119.5. Position and speed are tested together, so that
        // neither a car still rolling up nor one stopped earlier counts as being at the wall.
        Assert.True(host.RunUntil(() => ai.transform.position.Z > 112 && ai.speedKmh < 1, 60 * 50), $"never reached the wall: at {ai.transform.position}");
        float atWall = ai.transform.position.Z;
        least = atWall;
        float later = 0;
        for (int i = 0; i < 8 * 50; i++)
        {
            host.RunFrames(1);
            least = MathF.Min(least, ai.transform.position.Z);
            // Overwritten each frame, so it ends as the final position while least keeps the
            // farthest point back. With the wall reached at 117, a least of 114 and a later of 116
            // would pass both checks: 3 m back, then 2 m forward again.
            later = ai.transform.position.Z;
        }
        Assert.True(atWall - least > 1, $"stayed pushing against the wall at {atWall} (least {least})");
        Assert.True(later > least + 0.5f, "never tried again after backing off");
    }
}
