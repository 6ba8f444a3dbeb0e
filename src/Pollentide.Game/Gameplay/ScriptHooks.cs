using System.Globalization;
using Pollentide.Engine.Automation;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>Registers the gameplay scene's script commands: <c>warp</c> and <c>drive-to</c>.</summary>
public sealed class WarpHook : Component
{
    protected override void Awake()
    {
        var hooks = AutomationHooks.Of(Runtime.Current);
        hooks.Warp = Warp;
        hooks.DriveTo = DriveTo;
    }

    protected override void OnDestroy()
    {
        var hooks = AutomationHooks.Of(Runtime.Current);
        if (hooks.Warp == Warp) hooks.Warp = null;
        if (hooks.DriveTo == DriveTo) hooks.DriveTo = null;
    }

    private static Transform? PlayerCar()
    {
        var gm = GameManager.Instance;
        return gm ? gm!.Current_Player : null;
    }

    /// <summary>The first object of that name that is active in the scene (so a row of keys shown one at a time gives the one on show).</summary>
    public static GameObject? FirstActive(string name)
    {
        var all = Runtime.Current.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.IsDestroyed && go.name == name && go.activeInHierarchy) return go;
        }
        return null;
    }

    private string? Warp(string name)
    {
        var car = PlayerCar();
        if (car is null) return "no player vehicle";
        var target = FirstActive(name);
        if (target is null) return $"no active object named '{name}'";
        var fwd = target.transform.forward;
        fwd.Y = 0;
        car.position = target.transform.position + new Vector3(0, 0.6f, 0);
        car.rotation = fwd.LengthSquared() < 1e-6f ? Quaternion.Identity : MathEx.LookRotation(Vector3.Normalize(fwd));
        var body = car.GetComponent<Rigidbody>();
        if (body is not null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
        return null;
    }

    private string? DriveTo(string name, out IScriptDrive? drive)
    {
        drive = null;
        var car = PlayerCar();
        var controller = car is null ? null : car.GetComponent<VehicleController>();
        if (car is null || controller is null) return "no player vehicle";
        var target = FirstActive(name);
        if (target is null) return $"no active object named '{name}'";
        var graph = TrafficSystem.Instance ? TrafficSystem.Instance!.ActiveMap : null;
        drive = new LaneDrive(controller, target, graph);
        return null;
    }
}

/// <summary>A path along the lane graph from a car to a point, as world points in driving order.</summary>
public static class LanePlanner
{
    /// <summary>Lanes this near the car may start the path; a lane against the car's heading costs a turn.</summary>
    private const float StartRadius = 14, TurnPenalty = 40, GoalSlack = 15;

    public static List<Vector3> Plan(RoadGraph? graph, Vector3 from, Vector3 heading, Vector3 to)
    {
        var path = new List<Vector3> { Flat(from) };
        if (graph is null || graph.LaneCount == 0) { path.Add(Flat(to)); return path; }
        int n = graph.LaneCount;
        graph.NearestLane(to, out _, out float goalNearest);
        var goalS = new float[n];
        var goalCost = new float[n];
        for (int i = 0; i < n; i++)
        {
            goalS[i] = graph.lanes[i].Project(to, out float d);
            goalCost[i] = d <= goalNearest + GoalSlack ? d : float.PositiveInfinity;
        }
        // Dijkstra over lanes; cost is metres to a lane's start. Start lanes are entered part-way.
        var cost = new float[n];
        var prev = new int[n];
        var entry = new float[n];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(prev, -1);
        var queue = new PriorityQueue<int, float>();
        float bestTotal = float.PositiveInfinity;
        int bestLane = -1;
        bool bestDirect = false;
        var flatHeading = Flat(heading);
        for (int i = 0; i < n; i++)
        {
            var lane = graph.lanes[i];
            float s = lane.Project(from, out float d);
            if (d > StartRadius) continue;
            lane.Sample(s, out _, out var dir);
            float c = d + (Vector3.Dot(Flat(dir), flatHeading) < 0 ? TurnPenalty : 0) - s;
            // Cost as if entered at the lane's start, so the same relaxation serves every lane.
            if (c < cost[i]) { cost[i] = c; entry[i] = s; queue.Enqueue(i, c); }
            if (goalCost[i] < float.PositiveInfinity && goalS[i] >= s)
            {
                float total = c + goalS[i] + goalCost[i];
                if (total < bestTotal) { bestTotal = total; bestLane = i; bestDirect = true; }
            }
        }
        var done = new bool[n];
        while (queue.TryDequeue(out int li, out float c))
        {
            if (done[li] || c > cost[li]) continue;
            done[li] = true;
            var lane = graph.lanes[li];
            foreach (int nx in lane.next)
            {
                float nc = c + lane.length;
                if (nc < cost[nx])
                {
                    cost[nx] = nc;
                    prev[nx] = li;
                    entry[nx] = 0;
                    queue.Enqueue(nx, nc);
                    if (goalCost[nx] < float.PositiveInfinity)
                    {
                        float total = nc + goalS[nx] + goalCost[nx];
                        if (total < bestTotal) { bestTotal = total; bestLane = nx; bestDirect = false; }
                    }
                }
            }
        }
        if (bestLane < 0) { path.Add(Flat(to)); return path; }
        // Walk back from the goal lane to the start lane.
        var chain = new List<int> { bestLane };
        if (!bestDirect)
            for (int l = prev[bestLane]; l >= 0; l = prev[l])
            {
                chain.Add(l);
                if (chain.Count > n) break;
            }
        chain.Reverse();
        for (int k = 0; k < chain.Count; k++)
        {
            var lane = graph.lanes[chain[k]];
            float s0 = k == 0 ? entry[chain[k]] : 0;
            float s1 = k == chain.Count - 1 ? goalS[chain[k]] : lane.length;
            lane.Sample(s0, out var p0, out _);
            path.Add(Flat(p0));
            for (int i = 0; i < lane.points.Length; i++)
                if (lane.distances[i] > s0 && lane.distances[i] < s1) path.Add(Flat(lane.points[i]));
            lane.Sample(s1, out var p1, out _);
            path.Add(Flat(p1));
        }
        path.Add(Flat(to));
        // Drop points that nearly repeat the one before; they would only make the steering twitch.
        var clean = new List<Vector3>(path.Count) { path[0] };
        for (int i = 1; i < path.Count; i++)
            if (Vector3.DistanceSquared(path[i], clean[^1]) >= 0.25f || i == path.Count - 1) clean.Add(path[i]);
        return clean;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>
/// Drives the player's car along a planned path through the player's own inputs: the stick steers and the
/// triggers give throttle and brake, as a pad would. Slows for bends, for traffic ahead and for the end.
/// </summary>
internal sealed class LaneDrive : IScriptDrive
{
    private const float CruiseKmh = 55, ReachRadius = 3.5f;
    private const int ObstacleMask = (1 << Content.VehicleLayers.Vehicle) | (1 << Content.VehicleLayers.Traffic);
    private const float StickDeadZone = 0.16f;

    /// <summary>A target that moves this far from where the path ends (a car being chased) gets a new path.</summary>
    private const float ReplanDistance = 12;

    private readonly VehicleController car;
    private readonly GameObject target;
    private readonly RoadGraph? graph;
    private List<Vector3> path = null!;
    private float[] along = null!;
    private int segment;
    private float steerDebt;
    private float stuckFor, reverseFor, sincePlan;

    public LaneDrive(VehicleController car, GameObject target, RoadGraph? graph)
    {
        this.car = car;
        this.target = target;
        this.graph = graph;
        Plan();
    }

    public IReadOnlyList<Vector3> Path => path;

    private void Plan()
    {
        var t = car.transform;
        path = LanePlanner.Plan(graph, t.position, t.forward, target.transform.position);
        along = new float[path.Count];
        for (int i = 1; i < path.Count; i++) along[i] = along[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        segment = 0;
        sincePlan = 0;
    }

    private float LeftOnPath(Vector3 pos)
    {
        var a = path[segment];
        var b = path[Math.Min(segment + 1, path.Count - 1)];
        return along[^1] - along[segment] - Project(pos, a, b) * Vector3.Distance(a, b);
    }

    public string Progress
    {
        get
        {
            var pos = Flat(car.transform.position);
            float d = Vector3.Distance(pos, Flat(target.transform.position));
            return $"{d.ToString("0", CultureInfo.InvariantCulture)} m away, {LeftOnPath(pos).ToString("0", CultureInfo.InvariantCulture)} m of the road left";
        }
    }

    public DriveState Step(InputFrame next)
    {
        if (target.IsDestroyed || !target.activeInHierarchy) return DriveState.Lost;
        var pos = Flat(car.transform.position);
        if (Reached(pos)) { Hold(next); return DriveState.Reached; }
        sincePlan += Time.deltaTime;
        if (sincePlan > 1 && Vector3.Distance(path[^1], Flat(target.transform.position)) > ReplanDistance) Plan();

        // Move along the path: on to the next leg once past the end of this one.
        while (segment < path.Count - 2 && Project(pos, path[segment], path[segment + 1]) >= 1) segment++;
        float v = car.ForwardSpeed;
        float look = 5 + MathF.Max(0, v) * 0.6f;
        var aim = PointAhead(pos, look);
        var local = Vector3.Transform(aim - pos, Quaternion.Conjugate(car.transform.rotation));
        float angle = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * MathEx.Rad2Deg;
        // The car's own lock shrinks with speed; ask for the share of it that gives this angle.
        float speedFrac = MathEx.Clamp01(MathF.Abs(v) / MathF.Max(1, car.maxSpeedKmh / 3.6f));
        float lockDeg = car.maxSteerDegrees * MathEx.Lerp(1f, 0.3f, speedFrac * 1.3f);
        float steer = MathEx.Clamp(angle / MathF.Max(1, lockDeg), -1, 1);

        float targetKmh = MathF.Min(CruiseKmh, BendSpeedKmh(pos));
        float left = LeftOnPath(pos) + Vector3.Distance(path[^1], Flat(target.transform.position));
        targetKmh = MathF.Min(targetKmh, MathF.Sqrt(2 * 3f * MathF.Max(0, left - 1)) * 3.6f + 6);
        var fwd = car.transform.forward;
        var eye = car.transform.position + fwd * 2.6f + Vector3.UnitY * 0.8f;
        // Slow for cars ahead, but not for the one being driven to (a chase ends in touching it).
        if (Engine.Physics.Raycast(eye, fwd, out var hit, 5 + MathF.Max(0, v) * 1.6f, ObstacleMask)
            && (hit.transform is null || !hit.transform.IsChildOf(target.transform)))
            targetKmh = MathF.Min(targetKmh, MathF.Sqrt(2 * 4 * MathF.Max(0, hit.distance - 3)) * 3.6f);

        float dt = Time.deltaTime;
        float err = targetKmh / 3.6f - v;
        float throttle = err > 0 ? MathEx.Clamp01(err * 0.5f) : 0;
        float brake = err < -0.5f && v > 1 ? MathEx.Clamp01(-err * 0.3f) : 0;

        // Pinned against something: back off with the wheel turned the other way, then try again.
        if (reverseFor > 0)
        {
            reverseFor -= dt;
            throttle = 0;
            brake = 1;
            steer = -steer;
        }
        else if (throttle > 0.3f && MathF.Abs(v) < 0.4f && car.canControl)
        {
            stuckFor += dt;
            if (stuckFor > 1.5f) { stuckFor = 0; reverseFor = 1.2f; }
        }
        else stuckFor = 0;

        next.StickX = Stick(steer);
        next.TriggerRight = throttle;
        next.TriggerLeft = brake;
        return DriveState.Driving;
    }

    public void Release(InputFrame next)
    {
        next.StickX = 0;
        next.TriggerRight = 0;
        next.TriggerLeft = 0;
    }

    private void Hold(InputFrame next)
    {
        Release(next);
        // A short brake so the car does not coast far past what it reached.
        if (car.ForwardSpeed > 1) next.TriggerLeft = 1;
    }

    /// <summary>The pad's stick ignores small deflections; small asks alternate between none and just past the dead zone.</summary>
    private float Stick(float steer)
    {
        if (MathF.Abs(steer) >= StickDeadZone) { steerDebt = 0; return steer; }
        steerDebt += steer;
        if (MathF.Abs(steerDebt) >= StickDeadZone * 0.5f)
        {
            float o = MathF.CopySign(StickDeadZone, steerDebt);
            steerDebt -= o;
            return o;
        }
        return 0;
    }

    private bool Reached(Vector3 pos)
    {
        var t = target.transform;
        if (Vector3.Distance(pos, Flat(t.position)) < ReachRadius) return true;
        // A trigger volume counts as reached once the car is inside it (a mission's trigger holds the car
        // there); a solid body (a car being chased) once the car is up against it.
        var box = target.GetComponent<BoxCollider>() ?? target.GetComponentInChildren<BoxCollider>();
        if (box is not null)
        {
            float margin = box.isTrigger ? 1 : 3;
            var l = box.transform.InverseTransformPoint(car.transform.position) - box.center;
            var h = box.size * 0.5f + new Vector3(margin, 2, margin);
            return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Z) <= h.Z && MathF.Abs(l.Y) <= h.Y;
        }
        var sphere = target.GetComponent<SphereCollider>();
        if (sphere is not null)
            return Vector3.Distance(car.transform.position, t.TransformPoint(sphere.center)) <= sphere.radius * MathF.Max(t.lossyScale.X, t.lossyScale.Z) + 1;
        return false;
    }

    private Vector3 PointAhead(Vector3 pos, float distance)
    {
        int i = segment;
        var a = path[i];
        var b = path[Math.Min(i + 1, path.Count - 1)];
        float t = MathEx.Clamp01(Project(pos, a, b));
        var p = Vector3.Lerp(a, b, t);
        float leftOnLeg = Vector3.Distance(p, b);
        while (distance > leftOnLeg && i < path.Count - 2)
        {
            distance -= leftOnLeg;
            i++;
            p = path[i];
            leftOnLeg = Vector3.Distance(path[i], path[i + 1]);
        }
        var end = path[Math.Min(i + 1, path.Count - 1)];
        return leftOnLeg < 1e-3f ? end : p + (end - p) * MathF.Min(1, distance / leftOnLeg);
    }

    /// <summary>The speed for the sharpest bend in the next 40 m of path.</summary>
    private float BendSpeedKmh(Vector3 pos)
    {
        float best = float.PositiveInfinity;
        float ahead = Vector3.Distance(pos, path[Math.Min(segment + 1, path.Count - 1)]);
        for (int i = segment + 1; i < path.Count - 1 && ahead < 40; i++)
        {
            var d1 = path[i] - path[i - 1];
            var d2 = path[i + 1] - path[i];
            float l1 = d1.Length(), l2 = d2.Length();
            if (l1 > 1e-3f && l2 > 1e-3f)
            {
                float turn = MathF.Acos(MathEx.Clamp(Vector3.Dot(d1, d2) / (l1 * l2), -1, 1));
                if (turn > 0.05f)
                {
                    float radius = MathF.Max(MathF.Min(l1, l2) * 0.5f / MathF.Tan(turn * 0.5f), 3);
                    float vc = MathF.Sqrt(5 * radius);
                    best = MathF.Min(best, MathF.Sqrt(vc * vc + 2 * 4 * MathF.Max(0, ahead - 3)) * 3.6f);
                }
            }
            ahead += l2;
        }
        return best;
    }

    private static float Project(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-6f ? 1 : Vector3.Dot(p - a, ab) / len2;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
