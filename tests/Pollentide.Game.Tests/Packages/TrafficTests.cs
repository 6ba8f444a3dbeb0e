/*
 * Tests the traffic system on small road graphs built by hand: how cars are placed, pooled and
 * removed, how they follow lanes, keep gaps and give way, and how they behave when hit. A test
 * adds a graph to a TrafficSystem, runs a frame, requests cars and then steps the host while it
 * reads their lane, speed and position. LoopMap supplies a closed circuit with a watcher,
 * OneCarOnFirstLane puts a single car on it, and Wreck turns that car into one that has been
 * knocked loose. Lanes are numbered from 0 in the order they are added, and tests use those
 * numbers directly.
 */
using Pollentide.Game.Packages;
using Pollentide.Game.Tests.Physics;

namespace Pollentide.Game.Tests.Packages;

public sealed class TrafficTests
{
    /// <summary>
    /// The instance is static and would carry over from one test to the next, so it is cleared
    /// before each.
    /// </summary>
    public TrafficTests() => TrafficSystem.Instance = null;

    /// <summary>A 400 m loop of two lanes (there and back) with the watcher in the middle.</summary>
    private static (TrafficSystem traffic, GameObject watcher) LoopMap(HeadlessHost host, int maxVehicles = 60)
    {
        TrafficSystem traffic = null!;
        GameObject watcher = null!;
        host.Runtime.Batch(() =>
        {
            PhysicsFixture.Ground(2000);
            // The graph's number 7 is what SetActiveMap(7) below selects by. The tests that build
            // a graph numbered 0 place cars without that call.
            var g = new RoadGraph(7);
            int east = g.AddLane(new[] { new Vector3(-200, 0, -3), new Vector3(200, 0, -3) }, 50, 0);
            // The order of the points is the direction of travel. This short lane bends out to x =
            // 206 to bring cars from the eastbound line at z = -3 round to the westbound one at z
            // = 3; the south lane does the same at the other end.
            int north = g.AddLane(new[] { new Vector3(200, 0, -3), new Vector3(206, 0, 0), new Vector3(200, 0, 3) }, 30, 0);
            int west = g.AddLane(new[] { new Vector3(200, 0, 3), new Vector3(-200, 0, 3) }, 50, 0);
            int south = g.AddLane(new[] { new Vector3(-200, 0, 3), new Vector3(-206, 0, 0), new Vector3(-200, 0, -3) }, 30, 0);
            // The four links close the ring, so a car never reaches a lane without a successor.
            g.Connect(east, north); g.Connect(north, west); g.Connect(west, south); g.Connect(south, east);
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.maps.Add(g);
            traffic.maxVehicles = maxVehicles;
            watcher = new GameObject("Player");
            watcher.transform.position = new Vector3(0, 0, 60);
            traffic.AddMonitoredTransform(watcher.transform);
        });
        traffic.SetActiveMap(7);
        host.RunFrames(1);
        return (traffic, watcher);
    }

    /// <summary>One car on lane 0, placed even in sight of the watcher.</summary>
    private static TrafficCar OneCarOnFirstLane(TrafficSystem traffic)
    {
        // Both limits are lifted because the spot on the lane is not chosen here and may lie close
        // to the watcher, who stands about 63 m from its middle.
        traffic.minSpawnDistance = 0;
        traffic.sightDistance = 0;
        Assert.True(traffic.SpawnRandomVehicle(lane: 0));
        // Index 0 is the new car only while the traffic held none before, so call this first, on a
        // fresh map.
        return traffic.Cars[0];
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    public void Spawn_requests_up_to_a_target_count_place_cars_that_remove_all_takes_away(int target)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (traffic, watcher) = LoopMap(host);
        int placed = 0;
        for (int i = 0; i < target; i++) if (traffic.SpawnRandomVehicle()) placed++;
        Assert.Equal(placed, traffic.AliveCount);
        // A request may find no suitable spot and return false, so two misses are allowed;
        // AliveCount must still match the successes exactly.
        Assert.True(placed >= target - 2, $"only {placed} of {target}");
        // Distances are checked before any frame runs, because cars that have driven on may leave
        // the spawn range.
        foreach (var car in traffic.Cars)
        {
            float d = Vector3.Distance(car.transform.position, watcher.transform.position);
            Assert.InRange(d, traffic.minSpawnDistance, traffic.maxSpawnDistance);
        }
        host.RunSeconds(2);
        // The list is copied so that the cars can still be examined after RemoveAllTraffic has
        // taken them out of the system.
        var cars = traffic.Cars.ToList();
        traffic.RemoveAllTraffic();
        Assert.Equal(0, traffic.AliveCount);
        host.RunFrames(1);
        // Gone from the map: hidden and parked below it.
        Assert.All(cars, c => Assert.False(c.shown));
        Assert.All(cars, c => Assert.True(c.transform.position.Y <= TrafficSystem.ParkingDepth));
        // Cars come back from the pool on the next requests.
        Assert.True(traffic.SpawnRandomVehicle());
        Assert.Equal(1, traffic.AliveCount);
    }

    [Fact]
    public void A_request_with_no_free_spot_places_nothing()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        TrafficSystem traffic = null!;
        host.Runtime.Batch(() =>
        {
            var g = new RoadGraph(0);
            // A lane of only 10 m has room for one car, so the second request must fail.
            g.AddLane(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10) }, 30, 3);
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.maps.Add(g);
        });
        host.RunFrames(1);
        Assert.True(traffic.SpawnRandomVehicle());
        Assert.False(traffic.SpawnRandomVehicle());
        // Naming the occupied lane does not force a car onto it. Road 9 and lane 5 do not exist in
        // the graph, and asking for them returns false rather than throwing.
        Assert.False(traffic.SpawnRandomVehicle(road: 3, lane: 0));
        Assert.False(traffic.SpawnRandomVehicle(road: 9));
        Assert.False(traffic.SpawnRandomVehicle(lane: 5));
        Assert.Equal(1, traffic.AliveCount);
    }

    [Fact]
    public void Cars_follow_their_lanes_and_keep_their_distance()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (traffic, _) = LoopMap(host);
        traffic.minSpawnDistance = 0;
        traffic.sightDistance = 0;
        // Some of the 30 requests may fail; what counts is that the number placed is the same at
        // the end.
        for (int i = 0; i < 30; i++) traffic.SpawnRandomVehicle();
        int n = traffic.AliveCount;
        var map = traffic.ActiveMap!;
        float closest = float.PositiveInfinity, offLane = 0, moved = 0;
        var start = traffic.Cars.ToDictionary(c => c, c => c.transform.position);
        // Samples twice a second for 20 s and keeps the worst values, so a brief lapse at a
        // sampled moment still fails the test.
        for (int s = 0; s < 40; s++)
        {
            host.RunSeconds(0.5f);
            var cars = traffic.Cars;
            for (int i = 0; i < cars.Count; i++)
            {
                map.NearestLane(cars[i].transform.position, out _, out float d);
                offLane = MathF.Max(offLane, d);
                // Starting at i + 1 compares each pair once and never a car with itself.
                for (int j = i + 1; j < cars.Count; j++)
                    closest = MathF.Min(closest, Vector3.Distance(cars[i].transform.position, cars[j].transform.position));
            }
        }
        // Looking up start[c] also demands that the cars are the same objects as at the beginning;
        // a newcomer would throw here.
        foreach (var c in traffic.Cars) moved = MathF.Max(moved, Vector3.Distance(start[c], c.transform.position));
        Assert.Equal(n, traffic.AliveCount);
        Assert.True(offLane < 0.6f, $"a car left its lane by {offLane} m");
        // Measured between car centres, over pairs in both directions. The straight lanes lie 6 m
        // apart, so oncoming cars stay above the limit.
        Assert.True(closest > 4.4f, $"two cars came within {closest} m");
        Assert.True(moved > 100, "traffic does not move");
    }

    [Fact]
    public void Cars_take_turns_at_a_junction()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        TrafficSystem traffic = null!;
        host.Runtime.Batch(() =>
        {
            var g = new RoadGraph(0);
            int a = g.AddLane(new[] { new Vector3(-60, 0, -40), new Vector3(0, 0, 0) }, 40, 0);
            int b = g.AddLane(new[] { new Vector3(60, 0, -40), new Vector3(0, 0, 0) }, 40, 0);
            int c = g.AddLane(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 300) }, 40, 0);
            // Lanes a and b both end at the origin and lead into c, so cars from the two sides
            // compete for the same entry.
            g.Connect(a, c); g.Connect(b, c);
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.maps.Add(g);
        });
        host.RunFrames(1);
        // Requests alternate between the two arms, which are about 72 m long, so that queues form
        // on both.
        for (int i = 0; i < 6; i++) { traffic.SpawnRandomVehicle(lane: 0); traffic.SpawnRandomVehicle(lane: 1); }
        int waiting = 0, through = 0;
        var seen = new HashSet<TrafficCar>();
        for (int s = 0; s < 1500; s++)
        {
            host.RunFrames(1);
            foreach (var car in traffic.Cars)
            {
                // This counts frames, not cars: a single car standing within 2 m of the junction
                // for 11 frames already passes the check below.
                if (car.lane != 2 && car.speed == 0 && Vector3.Distance(car.transform.position, Vector3.Zero) < 2) waiting++;
                // Add returns true only the first time, so a car is counted once however long it
                // stays on lane c.
                if (car.lane == 2 && seen.Add(car)) through++;
            }
        }
        Assert.True(waiting > 10, "nobody stopped at the junction");
        Assert.True(through >= 6, $"only {through} cars got through");
        // Sorted by distance along the lane, neighbours in the list are neighbours on the road, so
        // checking successive pairs covers the smallest gaps.
        var onC = traffic.Cars.Where(c => c.lane == 2).OrderBy(c => c.along).ToList();
        for (int i = 1; i < onC.Count; i++) Assert.True(onC[i].along - onC[i - 1].along > 4.3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_stops_at_the_line_before_a_lane_that_gives_way_and_drives_through_otherwise(bool giveWay)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        TrafficSystem traffic = null!;
        host.Runtime.Batch(() =>
        {
            var g = new RoadGraph(0);
            int side = g.AddLane(new[] { new Vector3(0, 0, -80), new Vector3(0, 0, 0) }, 40, 0);
            int into = g.AddLane(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 300) }, 40, 0);
            g.Connect(side, into);
            // The flag sits on the lane being entered, not on the one where the car has to stop.
            g.lanes[into].giveWay = giveWay;
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.maps.Add(g);
        });
        host.RunFrames(1);
        Assert.True(traffic.SpawnRandomVehicle(lane: 0));
        bool stopped = false;
        // Watches for at most 1000 frames, or 20 s, and ends as soon as the car has changed lane.
        for (int s = 0; s < 50 * 20 && traffic.Cars[0].lane == 0; s++)
        {
            host.RunFrames(1);
            var car = traffic.Cars[0];
            // The side lane ends at z = 0, so a halt counts only in its last 2 m; standing still
            // further back does not.
            if (car.lane == 0 && car.speed == 0 && car.transform.position.Z > -2) stopped = true;
        }
        // The car has to get through in both cases: giving way means a halt, not staying there for
        // good.
        Assert.Equal(1, traffic.Cars[0].lane);
        Assert.Equal(giveWay, stopped);
    }

    [Fact]
    public void Cars_far_from_every_watcher_go_away()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (traffic, watcher) = LoopMap(host);
        for (int i = 0; i < 10; i++) traffic.SpawnRandomVehicle();
        Assert.True(traffic.AliveCount > 5);
        // The loop lies within 3 m of z = 0, so this leaves the only watcher almost 900 m from its
        // nearest car.
        watcher.transform.position = new Vector3(0, 0, 900);
        host.RunFrames(2);
        Assert.Equal(0, traffic.AliveCount);
    }

    [Fact]
    public void A_hard_hit_knocks_a_car_loose()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (traffic, _) = LoopMap(host);
        var car = OneCarOnFirstLane(traffic);
        car.speed = 0;
        traffic.enabled = false; // parked, so the hit is all there is
        host.RunFrames(2);
        Rigidbody ram = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Ram") { layer = 8 };
            go.transform.position = car.transform.position + new Vector3(0, 0.9f, -12);
            go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4);
            ram = go.AddComponent<Rigidbody>();
            ram.mass = 1500;
        });
        host.RunFrames(1);
        // Aims at a point 0.9 m above the car's origin, the height the ram was placed at. At 20
        // m/s it needs about 0.6 s for the 12 m, well within the 1.5 s run below.
        var dir = Vector3.Normalize(car.transform.position + Vector3.UnitY * 0.9f - ram.position);
        ram.velocity = dir * 20;
        host.RunSeconds(1.5f);
        Assert.True(car.knocked);
        // A knocked car is handed over to physics: its body must stop being kinematic, or the hit
        // could not move it.
        Assert.False(car.body!.isKinematic);
        // Either sign of a real impact will do: the car is still moving, or the two have ended up
        // more than 3 m apart.
        Assert.True(car.body.velocity.Length() > 1 || Vector3.Distance(car.transform.position, ram.position) > 3);
    }

    /// <summary>A wreck at rest beside its lane and turned across it.</summary>
    private static TrafficCar Wreck(HeadlessHost host, TrafficSystem traffic, float turned, float offLane)
    {
        var car = OneCarOnFirstLane(traffic);
        host.RunFrames(1);
        host.Runtime.Batch(() =>
        {
            // Sets by hand the state that a hit leaves behind. The flag, its timer and the
            // non-kinematic body belong together, and zero velocity makes the wreck count as at
            // rest.
            car.knocked = true;
            car.knockedTime = 0;
            car.body!.isKinematic = false;
            // Lane 0 runs east along z = -3, so a yaw of 90° points along it. With turned = 90 and
            // offLane = 1.5 the wreck faces 180°, straight across the lane, at z = -1.5.
            car.transform.SetPositionAndRotation(new Vector3(car.transform.position.X, 0, -3 + offLane), MathEx.Euler(0, 90 + turned, 0));
            car.body.velocity = Vector3.Zero;
        });
        return car;
    }

    [Fact]
    public void A_wreck_at_rest_eases_back_onto_its_lane_and_drives_on()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (traffic, watcher) = LoopMap(host);
        var car = Wreck(host, traffic, 90, 1.5f);
        // The car may be up to 200 m from the middle of the map; with the watcher 30 m away it is
        // not removed for being too far off.
        watcher.transform.position = car.transform.position + new Vector3(0, 0, 30);
        host.RunSeconds(12);
        Assert.False(car.knocked);
        // Back on its lane the car is moved by the traffic system again, so its body must be
        // kinematic once more.
        Assert.True(car.body!.isKinematic);
        Assert.InRange(car.transform.position.Z, -3.1f, -2.9f);
        Assert.True(car.speed > 1, $"drives on at {car.speed:F1} m/s");
    }

    /// <summary>A car parked against the wreck's side: getting back on the lane must not sweep through it.</summary>
    [Theory]
    [InlineData(90f, 1.5f)]
    [InlineData(30f, 0.5f)]
    public void A_wreck_rejoining_its_lane_does_not_throw_a_car_beside_it(float turned, float offLane)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (traffic, watcher) = LoopMap(host);
        var car = Wreck(host, traffic, turned, offLane);
        Rigidbody parked = null!;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Parked") { layer = 8 };
            // The box is 1.8 m wide, so its near face is only 1.1 m from the wreck's centre line.
            go.transform.position = car.transform.position + new Vector3(2.0f, 0.7f, 0);
            go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4.2f);
            parked = go.AddComponent<Rigidbody>();
            parked.mass = 1400;
            watcher.transform.position = parked.position;
        });
        float fastest = 0, highest = 0;
        for (int i = 0; i < 50 * 12; i++)
        {
            // The peaks are taken after each step, since a throw could be over long before the end
            // of the run.
            host.Step();
            fastest = MathF.Max(fastest, parked.velocity.Length());
            highest = MathF.Max(highest, parked.position.Y);
        }
        Assert.True(fastest < 4, $"the parked car was thrown at {fastest:F1} m/s");
        // The parked car starts with its centre at 0.7 m, so the limit allows a rise of 0.8 m.
        Assert.True(highest < 1.5f, $"the parked car was lifted to {highest:F1} m");
    }

    /// <summary>
    /// A car standing half in the lane, off to the side where the bumper's look-ahead ray passes it by: the
    /// traffic car pulling away behind it bumps into it and must stop there, not shove it down the road.
    /// </summary>
    [Fact]
    public void A_slow_traffic_car_that_bumps_into_a_car_it_did_not_see_stops_instead_of_shoving_it()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (traffic, watcher) = LoopMap(host);
        var car = OneCarOnFirstLane(traffic);
        car.speed = 0;
        Rigidbody parked = null!;
        Vector3 start = default;
        host.Runtime.Batch(() =>
        {
            var go = new GameObject("Parked") { layer = 8 };
            // The box reaches from z = -2.6 to -0.8 while the lane runs at z = -3, so it misses
            // the centre line by 0.4 m. Its rear face is 7.5 - 2.1 = 5.4 m ahead of the traffic
            // car's origin.
            go.transform.position = car.transform.position + new Vector3(7.5f, 0.7f, 1.3f);
            go.AddComponent<BoxCollider>().size = new Vector3(4.2f, 1.2f, 1.8f);
            parked = go.AddComponent<Rigidbody>();
            parked.mass = 1400;
            start = parked.position;
            watcher.transform.position = start;
        });
        host.RunSeconds(5);
        // Splitting the run in two tells a single bump from a lasting push: 4 m are allowed in
        // total, but only 0.3 m in the second half.
        var afterBump = parked.position;
        host.RunSeconds(5);
        // Height is left out so that settling on the ground does not count as being shoved.
        static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z));
        // The bump itself may nudge it; what must not happen is a push that goes on.
        Assert.True(Flat(start, parked.position) < 4, $"shoved {Flat(start, parked.position):F1} m");
        Assert.True(Flat(afterBump, parked.position) < 0.3f, $"still shoving: {Flat(afterBump, parked.position):F1} m in the last 5 s");
        Assert.Equal(0, car.speed);
    }
}
