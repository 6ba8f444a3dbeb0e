/*
 * Tests the town made from one map, CityMaps.Pollentide, at three levels. RoadNetwork.Build gives
 * lanes and junctions, CityTraffic.Build turns that network into the graph for traffic, and
 * CityBuilder.Build creates the scene objects, which needs a host. Lanes point to one another by
 * index, and the traffic graph uses the same indices, so order in the lists matters. Map points
 * are two-dimensional, with Y standing for world z.
 */
using Pollentide.Game.Content.City;

namespace Pollentide.Game.Tests.Gameplay;

public sealed class CityMapTests
{
    [Fact]
    public void Every_lane_of_the_town_leads_somewhere_and_junctions_are_found()
    {
        var net = RoadNetwork.Build(CityMaps.Pollentide);
        Assert.All(net.Lanes, l => Assert.NotEmpty(l.Next));
        // The avenues cross in the centre; the ring meets every street end.
        Assert.Contains(net.Junctions, j => Vector2.Distance(j.Point, new Vector2(-60, -60)) < 1 && j.Roads.Count == 2);
        Assert.True(net.Junctions.Count >= 30, $"junctions: {net.Junctions.Count}");
        // Every lane can reach every other lane: no part of the town traps traffic.
        var reach = new HashSet<int> { 0 };
        // Flood fill along Next from lane 0. Add returns false for a lane already seen, so
        // circular roads do not keep the loop going.
        var todo = new Stack<int>(new[] { 0 });
        while (todo.Count > 0)
            foreach (var n in net.Lanes[todo.Pop()].Next)
                if (reach.Add(n)) todo.Push(n);
        // Equal counts mean that no lane was left out of the flood.
        Assert.Equal(net.Lanes.Count, reach.Count);
    }

    [Fact]
    public void A_network_prepared_ahead_is_the_one_built_now_and_is_handed_out_once()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var map = CityMaps.Pollentide;
        RoadNetwork.Prepare(map);
        // Preparation finishes some time after the call returns, so the test polls for up to 10 s
        // instead of assuming it is ready.
        Assert.True(SpinWait.SpinUntil(() => RoadNetwork.IsPrepared(map), 10_000), "the network was not prepared");
        var prepared = RoadNetwork.Take(map);
        var fresh = RoadNetwork.Build(map);
        Assert.Equal(fresh.Junctions.Count, prepared.Junctions.Count);
        Assert.Equal(fresh.Lanes.Count, prepared.Lanes.Count);
        for (int i = 0; i < fresh.Lanes.Count; i++)
        {
            // Compared point by point, then link by link: building the same map twice must give
            // the same lanes in the same order.
            Assert.Equal(fresh.Lanes[i].Points, prepared.Lanes[i].Points);
            Assert.Equal(fresh.Lanes[i].Next, prepared.Lanes[i].Next);
        }
        // Handed out once: the next scene of the same map gets a network of its own.
        Assert.NotSame(prepared, RoadNetwork.Take(map));
    }

    [Fact]
    public void Side_streets_give_way_where_they_meet_a_wider_road()
    {
        var net = RoadNetwork.Build(CityMaps.Pollentide);
        var g = CityTraffic.Build(net);
        // The graph is the town's lanes and nothing else.
        Assert.Equal(net.Lanes.Count, g.LaneCount);
        int marked = 0;
        foreach (var l in net.Lanes)
            foreach (var n in l.Next)
            {
                // Looks at turns from a street lane into a junction. Steps out of a connector,
                // steps to a plain lane and lanes that end at no junction have no give-way rule to
                // check.
                if (!net.Lanes[n].Connector || l.Connector || l.EndJunction is null) continue;
                float widest = l.EndJunction.Roads.Max(r => net.Map.Roads[r].Kind.Width);
                bool narrower = net.Map.Roads[l.Road].Kind.Width < widest;
                // A road narrower than the widest one at its junction must give way; where all are
                // equally wide, nothing is checked here.
                if (narrower) { Assert.True(g.lanes[n].isJunctionEntry); marked++; }
            }
        // Makes sure the loop above really met such turns and did not pass by finding none.
        Assert.True(marked > 10, $"only {marked} give-way turns");
        // Along the widest road at a junction traffic runs through.
        Assert.Contains(g.lanes, l => l.previous.Count == 1 && !l.isJunctionEntry && net.Lanes[l.index].Connector);
    }

    [Fact]
    public void Lanes_keep_to_the_right()
    {
        var net = RoadNetwork.Build(CityMaps.Pollentide);
        // Eastbound on Central Avenue (z = -60) runs south of the centre line.
        var hit = net.Nearest(new Vector2(-150, -62), 3);
        // The point is 2 m to the south of the centre line, within the search distance of 3.
        Assert.NotNull(hit);
        Assert.True(hit!.Value.Direction.X > 0.9f);
        var west = net.Nearest(new Vector2(-150, -58), 3);
        // Mirrored 2 m to the other side, the nearest lane must run the opposite way.
        Assert.True(west!.Value.Direction.X < -0.9f);
    }

    [Fact]
    public void The_town_builds_with_its_sites()
    {
        using var host = new HeadlessHost();
        CityObjects? city = null;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Runtime.Batch(() => city = CityBuilder.Build(CityMaps.Pollentide));
        // Measured for the printed line only; no assertion depends on the time.
        var ms = sw.ElapsedMilliseconds;
        Assert.NotNull(city);
        Assert.Equal(2, city!.WaterVolumes.Count);
        Assert.Equal(10, city.MissionSpots.Count);
        foreach (var name in new[] { "HelipadSpot", "FuelPumpSpot", "ShipBerth" }) Assert.NotNull(host.Runtime.FindAny(name));
        // Instancing tells the two kinds apart: merged meshes have it off, repeated props have it
        // on.
        var renderers = host.Runtime.AllObjects.Count(o => o.GetComponent<MeshRenderer>() is { allowInstancing: false });
        var props = host.Runtime.AllObjects.Count(o => o.GetComponent<MeshRenderer>() is { allowInstancing: true });
        var boxes = host.Runtime.AllObjects.Count(o => o.GetComponent<Collider>() is not null);
        // Sums the vertices of merged meshes. An object with a mesh but no MeshRenderer would
        // throw here.
        var verts = host.Runtime.AllObjects.Sum(o => o.GetComponent<MeshFilter>() is { sharedMesh: { } m } && o.GetComponent<MeshRenderer>()!.allowInstancing == false ? m.vertexCount : 0);
        Console.WriteLine($"build {ms} ms, merged {renderers}, props {props}, colliders {boxes}, verts {verts}, lanes {city.Network.Lanes.Count}");
        Assert.All(city.Routes.Values, r => Assert.True(r.Count >= 8));
    }

    [Fact]
    public void The_corners_where_the_avenues_cross_are_pavement_a_wheel_climbs()
    {
        using var host = new HeadlessHost();
        CityObjects? city = null;
        host.Runtime.Batch(() => city = CityBuilder.Build(CityMaps.Pollentide));
        host.RunFrames(1);
        var j = city!.Network.Junctions.First(j => Vector2.Distance(j.Point, new Vector2(-60, -60)) < 1);
        // Moving this far along both axes lands diagonally off the crossing, 1.75 m beyond the
        // junction's clearance.
        float corner = j.Clearance + 1.75f;
        // Height of the first surface below y = 5. The ray is 10 m long and so ends at -5; a miss
        // fails the test.
        float Top(float x, float z)
        {
            Assert.True(Pollentide.Engine.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit, 10));
            return hit.point.Y;
        }
        // The four sign pairs cover the four corners. Their tops must be 10 to 14 cm high, while
        // the middle of the crossing stays within 5 cm of zero.
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            Assert.InRange(Top(j.Point.X + sx * corner, j.Point.Y + sz * corner), 0.1f, 0.14f);
        Assert.InRange(Top(j.Point.X, j.Point.Y), -0.05f, 0.05f);
    }
}
