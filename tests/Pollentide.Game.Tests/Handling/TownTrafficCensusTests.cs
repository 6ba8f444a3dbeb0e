/*
 * Checks how traffic cars deal with each other, with obstacles in their lane and with the player's
 * car. The first test loads the full gameplay scene and leaves the measuring to TrafficCensus. The
 * other two lay out a flat ground, a small road graph and one spawned car by hand: they clear the
 * static TrafficSystem, activate the map under the number given to the graph, run a frame, and
 * only then spawn a car and place it along its lane.
 */
using Pollentide.Game.Packages;
using Pollentide.Game.Scenes;
using Pollentide.Game.Tests.Gameplay;
using Pollentide.Game.Tests.Physics;

namespace Pollentide.Game.Tests.Handling;

public sealed class TownTrafficCensusTests
{
    public static TheoryData<int> Vehicles() => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Three_minutes_of_town_traffic_never_drive_two_cars_through_each_other_nor_appear_close_in_view(int vehicle)
    {
        using var rig = new GameplayRig(p => p.SetInt("CurrentVehicle", vehicle));
        GameScenes.Register(rig.Host.Runtime);
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.Gameplay);
        // Cars on the road by the end of these ten seconds are known to the census when it starts,
        // so they do not count as having appeared.
        rig.Host.RunSeconds(10);
        var r = TrafficCensus.Run(rig.Host, 180);
        Assert.True(r.OverlappingPairs == 0, $"{r.OverlappingPairs} pairs overlapped, first {r.FirstOverlap}");
        Assert.True(r.Appeared > 20, "traffic came and went");
        Assert.Equal(0, r.AppearedCloseInView);
        // The player stands in a lane just past a junction: traffic goes another way or round it.
        Assert.True(r.StoppedOver20S == 0, $"{r.StoppedOver20S} cars stood over 20 s: {r.LongestStopBy}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_or_a_loose_body_standing_in_the_lane_is_driven_round_after_a_few_seconds(bool looseProp)
    {
        TrafficSystem.Instance = null;
        using var host = new HeadlessHost { FrameTime = 0.02f };
        TrafficSystem traffic = null!;
        host.Runtime.Batch(() =>
        {
            PhysicsFixture.Ground(2000);
            var g = new RoadGraph(3);
            int east = g.AddLane(new[] { new Vector3(-200, 0, -3), new Vector3(200, 0, -3) }, 50, 0);
            g.AddLane(new[] { new Vector3(200, 0, 3), new Vector3(-200, 0, 3) }, 50, 0);
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.maps.Add(g);
            var watcher = new GameObject("Player");
            watcher.transform.position = new Vector3(0, 0, 60);
            traffic.AddMonitoredTransform(watcher.transform);
            // A broken-down car, or a knocked-over skip, in the east lane.
            var stopped = new GameObject("Stopped") { layer = looseProp ? Pollentide.Game.Content.VehicleLayers.Props : Pollentide.Game.Content.VehicleLayers.Vehicle };
            stopped.transform.position = new Vector3(-100, 0.8f, -3);
            // The box is not turned, so its 4.5 m side lies across the lane, from z -5.25 to
            // -0.75. That blocks the lane at z -3 and leaves the oncoming one at z 3 open.
            stopped.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4.5f);
            // Without a Rigidbody the collider is static and cannot be pushed; only the loose prop
            // gets a mass.
            if (looseProp) stopped.AddComponent<Rigidbody>().mass = 400;
        });
        traffic.SetActiveMap(3);
        host.RunFrames(1);
        traffic.minSpawnDistance = 0;
        traffic.sightDistance = 0;
        Assert.True(traffic.SpawnRandomVehicle(lane: 0));
        var car = traffic.Cars[0];
        // The lane starts at x -200, so 40 m along it is x -160, some 60 m short of the obstacle.
        car.along = 40;
        host.RunFrames(2);
        Assert.True(car.transform.position.X < -150);
        // Adds up the time spent nearly still until the car is 15 m past the obstacle's centre.
        float standing = 0;
        bool past = host.RunUntil(() =>
        {
            if (car.speed < 0.3f) standing += host.FrameTime;
            return car.transform.position.X > -85;
        }, 50 * 40);
        Assert.True(past, $"still behind it at x={car.transform.position.X}");
        // The lower bound fails a car that swings out without waiting, the upper one a car that
        // hesitates too long.
        Assert.InRange(standing, 3, 5.5f);
        // Back in its lane afterwards.
        host.RunSeconds(6);
        Assert.InRange(car.transform.position.Z, -3.3f, -2.7f);
    }

    [Fact]
    public void The_player_can_shove_a_traffic_car_at_walking_pace_and_it_stays_on_the_road()
    {
        TrafficSystem.Instance = null;
        using var host = new HeadlessHost { FrameTime = 0.02f };
        TrafficSystem traffic = null!;
        VehicleController player = null!;
        host.Runtime.Batch(() =>
        {
            PhysicsFixture.Ground(2000);
            var g = new RoadGraph(4);
            g.AddLane(new[] { new Vector3(-200, 0, 0), new Vector3(200, 0, 0) }, 50, 0);
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.maps.Add(g);
            var car = Pollentide.Game.Content.VehicleModels.CreatePlayerVehicle(Pollentide.Game.Content.VehicleCatalogue.Shared[0], null);
            // Turned by 90 degrees the car faces +x, down the lane and towards the car it is to
            // push.
            car.transform.SetPositionAndRotation(new Vector3(-60, 0.1f, 0), MathEx.Euler(0, 90, 0));
            car.SetActive(true);
            player = car.GetComponent<VehicleController>()!;
            traffic.AddMonitoredTransform(car.transform);
        });
        traffic.SetActiveMap(4);
        host.RunFrames(1);
        traffic.minSpawnDistance = 0;
        traffic.sightDistance = 0;
        Assert.True(traffic.SpawnRandomVehicle(lane: 0));
        var parked = traffic.Cars[0];
        // 150 m along the lane is x -50, ten metres in front of the player.
        parked.along = 150;
        host.RunFrames(2);
        parked.speed = 0;
        // With the system off nothing drives the car on, so movement from here on comes from the
        // push.
        traffic.enabled = false;
        var at = parked.transform.position;
        // Creep up to it and lean on it.
        host.RunUntil(() => { host.Hold(KeyCode.W); if (player.speedKmh > 8) host.Release(KeyCode.W); return Vector3.Distance(player.transform.position, at) < 4.6f; }, 50 * 20);
        host.Hold(KeyCode.W);
        host.RunSeconds(2.5f);
        Assert.True(parked.knocked);
        Assert.True(Vector3.Distance(parked.transform.position, at) > 1, "it did not move");
        host.Release(KeyCode.W);
        host.RunSeconds(3);
        // Checked after three seconds without throttle, so that a car lifted or pressed into the
        // ground by the push shows up.
        Assert.InRange(parked.transform.position.Y, -0.08f, 0.15f);
    }
}
