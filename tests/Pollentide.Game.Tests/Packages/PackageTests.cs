/*
 * Checks the vehicle switcher with its follow camera, the helicopter, the nav agent and the mini
 * map by running them in a headless host with 0.02 s frames, 50 to the simulated second. Objects
 * are set up inside Runtime.Batch; the test then runs frames or seconds and compares positions,
 * speeds and camera axes with figures worked out by hand. The helicopter tests share a helper that
 * returns one with its engine off. The nav and map tests clear the static TrafficSystem.Instance
 * first, since it outlives a single host.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Packages;
using Pollentide.Game.Tests.Physics;

namespace Pollentide.Game.Tests.Packages;

public sealed class SwitcherAndCameraTests
{
    [Fact]
    public void Switching_gives_input_to_one_vehicle_and_aims_the_camera_at_it()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        VehicleSwitcher sw = null!;
        FollowCamera cam = null!;
        host.Runtime.Batch(() =>
        {
            PhysicsFixture.Ground();
            sw = new GameObject("Switcher").AddComponent<VehicleSwitcher>();
            // The vehicles stand 10 m apart so that they cannot touch. CreatePlayerVehicle returns
            // an inactive object, so each must be activated before it can drive.
            for (int i = 0; i < 3; i++)
            {
                var v = VehicleModels.CreatePlayerVehicle(VehicleCatalogue.Shared[i], null);
                v.transform.position = new Vector3(i * 10, 0.2f, 0);
                v.SetActive(true);
                sw.vehicles.Add(v);
            }
            cam = new GameObject("Main Camera").AddComponent<FollowCamera>();
            sw.followCamera = cam;
        });
        sw.SwitchTo(2);
        Assert.Equal(2, sw.currentIndex);
        Assert.Same(sw.vehicles[2], sw.CurrentVehicle);
        // Exactly one flag may be true: the switch has to take control from the other vehicles as
        // well as give it to the chosen one.
        Assert.Equal(new[] { false, false, true }, sw.vehicles.Select(v => v.GetComponent<VehicleController>()!.canControl).ToArray());
        Assert.Same(sw.vehicles[2].transform, cam.target);

        host.Hold(KeyCode.W);
        host.RunSeconds(2);
        Assert.True(sw.vehicles[2].GetComponent<VehicleController>()!.speedKmh > 15);
        // W is held for the whole host, so vehicle 0 stays below 1 km/h only because its
        // canControl is false.
        Assert.True(sw.vehicles[0].GetComponent<VehicleController>()!.speedKmh < 1);
        // Behind and above the car it follows.
        var car = sw.vehicles[2].transform;
        var rel = cam.transform.position - car.position;
        // The dot product measures the offset along the car's heading: below -3 means more than 3
        // m behind it, wherever the car has driven to.
        Assert.True(Vector3.Dot(rel, car.forward) < -3 && rel.Y > 1.5f, $"camera at {rel} from the car");

        // Without a target the camera must stay exactly where it is, although the car may still be
        // rolling with W held.
        cam.target = null;
        var parked = cam.transform.position;
        host.RunSeconds(1);
        Assert.Equal(parked, cam.transform.position);
        // Index 7 lies beyond the three vehicles; the request is ignored and the current index
        // stays at 2.
        sw.SwitchTo(7);
        Assert.Equal(2, sw.currentIndex);
    }
}

public sealed class HelicopterTests
{
    private static HelicopterController Heli(HeadlessHost host)
    {
        GameObject h = null!;
        host.Runtime.Batch(() =>
        {
            PhysicsFixture.Ground();
            h = HelicopterModel.Create(Vector3.Zero, null, null, autoStart: false);
            h.SetActive(true);
        });
        // A frame passes before the controller is handed out, so tests start from a helicopter
        // that has already been through one update.
        host.RunFrames(1);
        return h.GetComponent<HelicopterController>()!;
    }

    /// <summary>
    /// One call takes off 0.6 × 30 × 0.02 = 0.36, so 30 becomes 29.64 and 23 becomes 22.64. The
    /// limit is 0.75 × 30 = 22.5 and is exclusive.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f - 0.6f * 30 * 0.02f)]  // full force loses rate × maximum per second
    [InlineData(23f, 23f - 0.6f * 30 * 0.02f)]  // above 75 %
    [InlineData(22.5f, 22.5f)]                  // exactly 75 %: untouched
    [InlineData(10f, 10f)]
    public void Slow_down_only_above_three_quarters_of_the_maximum(float force, float expected)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var heli = Heli(host);
        heli.MaxEngineForce = 30;
        heli.EngineForce = force;
        heli.SlowDownEngine(0.6f);
        Assert.Equal(expected, heli.EngineForce, 4);
        Assert.Equal(expected / 30, heli.GetEngineForceValue(), 4);
    }

    [Fact]
    public void Spin_eases_the_yaw_towards_minus_value_times_force_and_needs_the_engine()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var heli = Heli(host);
        heli.body!.useGravity = false;
        heli.enabled = false; // nobody flies it: only the spin acts
        heli.MaxEngineForce = 30;
        heli.EngineForce = 0;
        heli.body.angularVelocity = new Vector3(0.5f, 0, 0.25f);
        heli.Spin(10);
        // With no engine force the value is 0, so Spin adds no yaw at all.
        Assert.Equal(0f, heli.body.angularVelocity.Y);

        heli.EngineForce = 15; // value 0.5: target spin -5 rad/s
        heli.Spin(10);
        var w = heli.body.angularVelocity;
        // One call covers only the frame's share of the way from 0 to -5: 5 × 0.02 = 0.1 rad/s.
        // Pitch and roll rates must come through unchanged, as the next two checks show.
        Assert.Equal(-5f * 0.02f, w.Y, 4);
        Assert.Equal(0.5f, w.X, 4);
        Assert.Equal(0.25f, w.Z, 4);
    }

    [Fact]
    public void Takes_off_when_started_and_flies_its_route()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var heli = Heli(host);
        var route = new GameObject("HeliRoute").AddComponent<WaypointRoute>();
        route.points.AddRange(new[] { new Vector3(0, 25, 60), new Vector3(60, 25, 60), new Vector3(60, 25, 0) });
        // The route must not loop, or it would have no end for the follower to report as finished.
        route.loop = false;
        heli.pathFollower!.route = route;
        host.RunSeconds(2);
        Assert.True(heli.transform.position.Y < 0.5f, "lifted off with the engine off");
        heli.StartEngine();
        Assert.True(host.RunUntil(() => heli.pathFollower.finished, 60 * 50), "never finished the route");
        host.RunSeconds(5);
        // Finishing the route must not end the flight: five seconds later the helicopter still has
        // to be within 6 m of the last point.
        Assert.True(Vector3.Distance(heli.transform.position, new Vector3(60, 25, 0)) < 6, $"hovers at {heli.transform.position}");
        // Running, the engine stays at full force all the way; stopped, it spools down at half the rate.
        Assert.Equal(heli.MaxEngineForce, heli.EngineForce);
        heli.StopEngine();
        host.RunSeconds(1);
        // The expected value counts down from the maximum, so it holds only because the engine was
        // at full force when it was stopped one second earlier.
        Assert.Equal(heli.MaxEngineForce - heli.spoolRate * 0.5f, heli.EngineForce, 1);
    }
}

public sealed class NavAndMapTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before each of them and no traffic
    /// system from an earlier test is left in the static field.
    /// </summary>
    public NavAndMapTests() => TrafficSystem.Instance = null;

    [Fact]
    public void A_nav_agent_goes_straight_without_roads_and_along_lanes_with_them()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        NavAgent agent = null!;
        RoadGraph g = new(0);
        host.Runtime.Batch(() =>
        {
            agent = new GameObject("Taxi").AddComponent<NavAgent>();
            agent.speed = 10;
        });
        agent.SetDestination(new Vector3(30, 0, 40));
        // The offset (30, 0, 40) is a 3-4-5 triangle, 50 m long. At 10 m/s, two seconds leave 30
        // m, and four more are enough to arrive.
        Assert.Equal(50f, agent.remainingDistance, 2);
        host.RunSeconds(2);
        Assert.Equal(30f, agent.remainingDistance, 1);
        host.RunSeconds(4);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(30, 0, 40)) < 0.6f);

        // An L of lanes: the agent drives round the corner rather than across.
        int a = g.AddLane(new[] { new Vector3(30, 0, 40), new Vector3(130, 0, 40) }, 50, 0);
        int b = g.AddLane(new[] { new Vector3(130, 0, 40), new Vector3(130, 0, 140) }, 50, 0);
        // Without this link lane a would lead nowhere, and no route could run from it into lane b.
        g.Connect(a, b);
        agent.graph = g;
        agent.SetDestination(new Vector3(130, 0, 140));
        // Along the lanes the way is 100 + 100 = 200 m, against about 141 m straight across. The
        // margin covers the agent having stopped up to 0.6 m from the start of the lane.
        Assert.InRange(agent.remainingDistance, 199.5f, 201.5f);
        // Ten seconds at 10 m/s make 100 m, which puts the agent right at the corner.
        host.RunSeconds(10);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(130, 0, 40)) < 1, $"cut the corner: {agent.transform.position}");
        agent.isStopped = true;
        var held = agent.transform.position;
        host.RunSeconds(1);
        Assert.Equal(held, agent.transform.position);
        // Stopping only pauses the agent: it goes on to the same destination without a new
        // SetDestination, and 11 s cover the 100 m left.
        agent.isStopped = false;
        host.RunSeconds(11);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void The_mini_map_looks_down_on_its_target_into_its_texture()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        MiniMap map = null!;
        GameObject car = null!;
        host.Runtime.Batch(() =>
        {
            car = new GameObject("Car");
            // The car is turned by 90° so that a map fixed to the world axes would fail the
            // heading check below.
            car.transform.SetPositionAndRotation(new Vector3(10, 2, -5), MathEx.Euler(0, 90, 0));
            map = new GameObject("MiniMap").AddComponent<MiniMap>();
            map.target = car;
            map.cameraHeight = 80;
        });
        host.RunFrames(2);
        var cam = map.mapCamera!;
        Assert.Same(map.texture, cam.targetTexture);
        Assert.Same(map.texture, map.view!.texture);
        // cameraHeight is added to the target's own height: 2 + 80 = 82 here, and 0 + 80 after the
        // car has moved down to 0.
        Assert.Equal(new Vector3(10, 82, -5), cam.transform.position);
        Assert.True(Vector3.Dot(cam.transform.forward, -Vector3.UnitY) > 0.999f);
        // Heading up on the map.
        Assert.True(Vector3.Dot(cam.transform.up, car.transform.forward) > 0.999f);
        car.transform.position = new Vector3(-40, 0, 7);
        host.RunFrames(1);
        Assert.Equal(new Vector3(-40, 80, 7), cam.transform.position);
    }
}
