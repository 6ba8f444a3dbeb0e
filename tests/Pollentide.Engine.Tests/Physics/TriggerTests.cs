/*
 * Checks what the physics layer reports: trigger enter, stay and exit callbacks, collision
 * callbacks, and ray casts by layer and mesh side. Each test builds its objects inside
 * host.Runtime.Batch, runs frames of 0.02 s, and then reads counters and log lines from Recorder
 * components placed on the objects that should hear something. Recorders only gather; the tests
 * compare their totals with positions or with a count worked out separately. Because callbacks
 * arrive while frames run, a test has to run frames after a change before its counters mean
 * anything.
 */
using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests.Physics;

/// <summary>Counts what an object hears from the physics layer.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Holds enters, exits and collisions in the order they arrive. Stays are only counted, so a
    /// test can compare the whole list with a short expected sequence. Trigger entries end in " @"
    /// and the frame number, which tests cut off with Split.
    /// </summary>
    public readonly List<string> Log = new();
    public int Enters, Stays, Exits, Collisions;
    public Collider? LastOther;
    public Collision? LastCollision;
    /// <summary>
    /// Taken inside the callback as the length of the relative velocity, so it is a speed without
    /// direction.
    /// </summary>
    public float LastRelativeSpeed;

    protected internal override void OnTriggerEnter(Collider other) { Enters++; LastOther = other; Log.Add($"enter {other.name} {other.tag} {other.isTrigger} @{Time.frameCount}"); }
    protected internal override void OnTriggerStay(Collider other) { Stays++; LastOther = other; }
    protected internal override void OnTriggerExit(Collider other) { Exits++; LastOther = other; Log.Add($"exit {other.name} @{Time.frameCount}"); }
    protected internal override void OnCollisionEnter(Collision c) { Collisions++; LastCollision = c; LastRelativeSpeed = c.relativeVelocity.Length(); Log.Add($"hit {c.gameObject.name}"); }
}

public sealed class TriggerTests
{
    /// <summary>
    /// Builds a trigger zone 4 m wide at x = 0 and a 1 m box at x = -10 on the same height. They
    /// overlap while the mover's centre is within 2 + 0.5 = 2.5 m of the zone's along X. No frame
    /// has run when this returns, so callers run one before they start the crossing.
    /// </summary>
    private static (GameObject zone, Recorder zoneRec, GameObject mover, Recorder moverRec, Rigidbody body) Crossing(HeadlessHost host, bool kinematic = false)
    {
        GameObject zone = null!, mover = null!;
        Recorder zr = null!, mr = null!;
        Rigidbody body = null!;
        host.Runtime.Batch(() =>
        {
            zone = new GameObject("MissionTrigger_3") { tag = "Mission" };
            zone.transform.position = new Vector3(0, 1, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4, 2, 4);
            zr = zone.AddComponent<Recorder>();

            mover = new GameObject("Car") { tag = "Player" };
            mover.transform.position = new Vector3(-10, 1, 0);
            mover.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
            body = mover.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.isKinematic = kinematic;
            mr = mover.AddComponent<Recorder>();
        });
        return (zone, zr, mover, mr, body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Crossing_a_trigger_enters_stays_every_step_and_exits_once_on_both_sides(bool kinematic)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (_, zr, mover, mr, body) = Crossing(host, kinematic);
        host.RunFrames(1);
        int inside = 0;
        for (int i = 0; i < 200; i++)
        {
            // Both branches advance 0.1 m a step: the kinematic body by a target position, the
            // other by 5 m/s * 0.02 s. Over 200 steps that is 20 m, from x = -10 to about x = 10,
            // well clear of the zone on the far side.
            if (kinematic) body.MovePosition(mover.transform.position + new Vector3(0.1f, 0, 0));
            else body.velocity = new Vector3(5, 0, 0);
            host.RunFrames(1);
            if (MathF.Abs(mover.transform.position.X) < 2.5f) inside++;
        }
        Assert.Equal(1, zr.Enters);
        Assert.Equal(1, zr.Exits);
        Assert.Equal(1, mr.Enters);
        Assert.Equal(1, mr.Exits);
        // One enter step, then a stay in every further step inside.
        Assert.Equal(zr.Stays, mr.Stays);
        // About 49 positions lie inside, and the first of them gives the enter instead of a stay.
        // The range leaves room for a step or so of difference at either edge, where the position
        // read here and the overlap test may not agree.
        Assert.InRange(zr.Stays, inside - 3, inside);
        Assert.Equal("enter Car Player False", zr.Log[0].Split(" @")[0]);
        Assert.Equal("enter MissionTrigger_3 Mission True", mr.Log[0].Split(" @")[0]);
        // The mover's box is solid, but the zone is a trigger, so the overlap must not also arrive
        // as a collision.
        Assert.Equal(0, mr.Collisions);
    }

    [Fact]
    public void Triggers_never_push()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (_, zr, mover, _, body) = Crossing(host);
        host.RunFrames(1);
        // Set once and not renewed, unlike in the crossing test, so any push from the zone would
        // still show in the speed after 200 steps.
        body.velocity = new Vector3(5, 0, 0);
        host.RunFrames(200);
        Assert.Equal(1, zr.Enters);
        Assert.Equal(5f, body.velocity.X, 3);
        Assert.Equal(0f, mover.transform.position.Y - 1, 3);
    }

    [Fact]
    public void A_deactivated_object_gets_and_causes_no_further_callbacks()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (zone, zr, mover, mr, body) = Crossing(host);
        mover.transform.position = Vector3.Zero + Vector3.UnitY;
        host.RunFrames(5);
        Assert.Equal(1, zr.Enters);
        // Five frames give one enter and up to four stays; asking for three leaves one frame of
        // slack.
        Assert.True(zr.Stays >= 3);

        // Switching the object off while it is inside ends the overlap silently: neither side gets
        // an exit, then or later. The stay count is read right after, so a single further stay
        // would fail the test.
        mover.SetActive(false);
        int stays = zr.Stays;
        host.RunFrames(20);
        // Moved while still inactive, so that it is already out of the zone when it is switched on
        // again and no overlap is found there.
        mover.transform.position = new Vector3(30, 1, 0);
        host.RunFrames(20);
        Assert.Equal(stays, zr.Stays);
        Assert.Equal(0, zr.Exits);
        Assert.Equal(0, mr.Exits);

        // Back on, far away: still nothing; back inside: a fresh enter.
        mover.SetActive(true);
        host.RunFrames(5);
        Assert.Equal(0, zr.Exits);
        Assert.Equal(1, zr.Enters);
        mover.transform.position = Vector3.UnitY;
        host.RunFrames(3);
        // The silent end must also have forgotten the old pair; if it were still remembered,
        // coming back would count as a stay and Enters would remain 1.
        Assert.Equal(2, zr.Enters);

        // The zone switched off while the car is inside: the car hears nothing either.
        zone.SetActive(false);
        int moverStays = mr.Stays;
        host.RunFrames(10);
        Assert.Equal(moverStays, mr.Stays);
        Assert.Equal(0, mr.Exits);
        _ = body;
    }

    [Fact]
    public void A_trigger_moving_with_a_body_reports_other_triggers_as_triggers_and_static_solids_too()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Recorder rotor = null!;
        Rigidbody heli = null!;
        host.Runtime.Batch(() =>
        {
            var zone = new GameObject("WaterZone") { tag = "Water" };
            var zb = zone.AddComponent<BoxCollider>();
            zb.isTrigger = true;
            zb.size = new Vector3(4, 4, 4);
            var wall = new GameObject("Building");
            wall.transform.position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);

            var root = new GameObject("Helicopter");
            root.transform.position = new Vector3(0, 0, -10);
            heli = root.AddComponent<Rigidbody>();
            heli.isKinematic = true;
            // The trigger and its recorder sit on a child without a Rigidbody of its own; the body
            // that moves them is on the parent.
            var r = new GameObject("MainRotor", root.transform);
            var rs = r.AddComponent<SphereCollider>();
            rs.isTrigger = true;
            rs.radius = 1;
            rotor = r.AddComponent<Recorder>();
        });
        host.RunFrames(1);
        // The rotor goes from z = -10 to z = 10 in 0.2 m steps. With radius 1 it overlaps the
        // water between z = -3 and 3 and reaches the building at z = 7. It stops inside the
        // building, which is why the expected log ends with an enter and has no second exit.
        for (int i = 0; i < 100; i++) { heli.MovePosition(heli.transform.position + new Vector3(0, 0, 0.2f)); host.RunFrames(1); }
        Assert.Equal(new[] { "enter WaterZone Water True", "exit WaterZone", "enter Building Untagged False" },
            rotor.Log.Select(l => l.Split(" @")[0]).ToArray());
    }
}

/// <summary>
/// Compares the zones' counters with a count made from the cars' motion alone.
/// </summary>
public sealed class CrowdThroughTriggerTests
{
    // Twenty cars on one line, every other one driving the other way, so they pass each other (and change
    // their order along the line) while they cross three zones that stay put. A zone hears each car that
    // goes through it enter once and exit once, and stays while it is inside.
    [Fact]
    public void Cars_passing_each_other_are_each_heard_by_every_zone_they_cross()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var zones = new Recorder[3];
        var cars = new List<(Rigidbody Body, float From, float Speed)>();
        float[] zoneX = { -14.82f, 2f, 20.99f };
        host.Runtime.Batch(() =>
        {
            for (int z = 0; z < zones.Length; z++)
            {
                var zone = new GameObject($"Zone{z}");
                zone.transform.position = new Vector3(zoneX[z], 1, 0);
                var box = zone.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(2, 2, 2);
                zones[z] = zone.AddComponent<Recorder>();
            }
            for (int i = 0; i < 20; i++)
            {
                // Even cars cover 54 m forwards and odd ones 42 m backwards in the 300 steps, so
                // the two groups run through each other.
                float from = i * 4 - 40, speed = i % 2 == 0 ? 9 : -7;
                var car = new GameObject($"Car{i}");
                // The sideways offset is at most 0.6 m, less than the 1.4 m at which car and zone
                // part along Z, so X alone decides the overlap.
                car.transform.position = new Vector3(from, 1, i % 3 * 0.3f);
                car.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
                var body = car.AddComponent<Rigidbody>();
                body.isKinematic = true;
                cars.Add((body, from, speed));
            }
        });
        host.RunFrames(1);
        const int Steps = 300;
        for (int k = 1; k <= Steps; k++)
        {
            // The target is computed from the start and the step number, not from the last
            // position, so rounding does not add up and the formula below gives the same places.
            foreach (var (body, from, speed) in cars) body.MovePosition(new Vector3(from + speed * 0.02f * k, 1, body.transform.position.Z));
            host.RunFrames(1);
        }
        host.RunFrames(2);
        for (int z = 0; z < zones.Length; z++)
        {
            // A car overlaps the zone while its centre is within the two half-widths (1 + 0.4 m) of the zone's.
            int enters = 0, exits = 0;
            foreach (var (_, from, speed) in cars)
            {
                // Starting at false with k = 0 counts a car that begins inside as an enter: Car6
                // starts at -16, 1.18 m from Zone0's centre. Car17 ends at 28 - 42 = -14, still
                // inside Zone0, so it adds an enter but no exit.
                bool was = false;
                for (int k = 0; k <= Steps; k++)
                {
                    float d = MathF.Abs(from + speed * 0.02f * k - zoneX[z]);
                    // Within 5 mm of the edge, rounding could decide whether the engine sees an
                    // overlap, so moving a zone or changing a speed may trip this check.
                    Assert.True(MathF.Abs(d - 1.4f) > 0.005f, "a car grazes a zone's edge: the case is ambiguous");
                    bool now = d < 1.4f;
                    if (now && !was) enters++;
                    if (!now && was) exits++;
                    was = now;
                }
            }
            // Guards against a layout in which hardly any car reaches the zone and equal counts
            // would prove little.
            Assert.True(enters > 5);
            Assert.Equal(enters, zones[z].Enters);
            Assert.Equal(exits, zones[z].Exits);
        }
    }
}

public sealed class QueryAndContactTests
{
    [Theory]
    [InlineData(LayerMask.Everything, true)]
    [InlineData(1 << 10, true)]   // Road
    [InlineData(1 << 8, false)]   // Vehicle only
    public void Ray_casts_honour_the_layer_mask(int mask, bool expectHit)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        host.Runtime.Batch(() => EngineWorlds.Ground());
        host.RunFrames(1);
        // The full name is needed because plain Physics would mean this test namespace. The
        // ground's top is at y = 0 (centre -0.5, height 1), so the ray from y = 10 meets it after
        // 10 m, and the later one of 9.5 m falls short.
        bool hit = Pollentide.Engine.Physics.Raycast(new Vector3(3, 10, 4), -Vector3.UnitY, out var h, 50, mask);
        Assert.Equal(expectHit, hit);
        if (!hit) return;
        Assert.Equal(10f, h.distance, 3);
        Assert.Equal(0f, h.point.Y, 3);
        Assert.Equal("Ground", h.collider!.name);
        Assert.True(h.normal.Y > 0.999f);
        Assert.False(Pollentide.Engine.Physics.Raycast(new Vector3(3, 10, 4), -Vector3.UnitY, 9.5f, mask));
    }

    [Fact]
    public void Static_mesh_colliders_carry_bodies_and_answer_rays()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Rigidbody ball = null!;
        host.Runtime.Batch(() =>
        {
            var road = new GameObject("Ramp");
            road.AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(20, 20, 4);
            var go = new GameObject("Ball");
            go.transform.position = new Vector3(1, 3, 1);
            go.AddComponent<SphereCollider>().radius = 0.5f;
            ball = go.AddComponent<Rigidbody>();
        });
        host.RunSeconds(3);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
        // Cast well to the side of the ball, which rests near x = 1, z = 1, so that only the mesh
        // can answer.
        Assert.True(Pollentide.Engine.Physics.Raycast(new Vector3(-4, 5, 3), -Vector3.UnitY, out var h, 10));
        Assert.Equal("Ramp", h.collider!.name);
        // One-sided, as roads are: from below there is nothing.
        Assert.False(Pollentide.Engine.Physics.Raycast(new Vector3(-4, -5, 3), Vector3.UnitY, 10));
    }

    [Fact]
    public void A_dropped_box_reports_its_landing_once_to_both_sides()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Recorder boxRec = null!, groundRec = null!;
        host.Runtime.Batch(() =>
        {
            var g = EngineWorlds.Ground();
            groundRec = g.AddComponent<Recorder>();
            var go = new GameObject("Crate");
            go.transform.position = new Vector3(0, 5, 0);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().mass = 30;
            boxRec = go.AddComponent<Recorder>();
        });
        host.RunSeconds(3);
        // The box stays on the ground for the rest of the 3 s, and that lasting contact must not
        // be reported as another hit.
        Assert.Equal(1, boxRec.Collisions);
        Assert.Equal(1, groundRec.Collisions);
        Assert.Equal("hit Ground", boxRec.Log[0]);
        Assert.Equal("hit Crate", groundRec.Log[0]);
        // Fell 4.5 m: about 9.4 m/s at impact.
        Assert.InRange(boxRec.LastRelativeSpeed, 8f, 10.5f);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Rigidbody body = null!;
        try
        {
            // This static call is not tied to the host, so the finally block turns the pair's
            // collisions back on even when the assertion fails; otherwise the setting could reach
            // later tests.
            Engine.Physics.IgnoreLayerCollision(11, 10);
            host.Runtime.Batch(() =>
            {
                EngineWorlds.Ground();
                var go = new GameObject("Prop") { layer = 11 };
                go.transform.position = new Vector3(0, 2, 0);
                go.AddComponent<BoxCollider>();
                body = go.AddComponent<Rigidbody>();
            });
            host.RunSeconds(2);
            // Two seconds of free fall take the prop from y = 2 to roughly -17, whereas a ground
            // that held it would stop it near 0.5.
            Assert.True(body.transform.position.Y < -5);
        }
        finally
        {
            Engine.Physics.IgnoreLayerCollision(11, 10, false);
        }
    }
}
