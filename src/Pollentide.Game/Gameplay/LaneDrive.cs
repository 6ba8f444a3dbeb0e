using System.Globalization;
using Pollentide.Engine.Automation;
using Pollentide.Game.Missions;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// Drives the player's car along a planned path through the player's own inputs: the stick steers and the
/// triggers give throttle and brake, as a pad would. Slows for bends, for traffic ahead and for the end.
/// </summary>
internal sealed class LaneDrive : IScriptDrive
{
    private const float CruiseKmh = 55, ReachRadius = 3.5f;
    private const int ObstacleMask = (1 << Content.VehicleLayers.Vehicle) | (1 << Content.VehicleLayers.Traffic);
    private const float StickDeadZone = 0.16f;

    /// <summary>The gap held behind a tailed car, the margin kept off the band's near edge, and the pace allowed for catching up.</summary>
    private const float TailGap = 62, TailMargin = 8, TailCatchUpKmh = 75;

    /// <summary>Length (m) and pace (m/s) of each move when turning round in a street.</summary>
    private const float TurnMove = 3.5f, TurnPace = 2.5f;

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
    // Turning round: +1 moving forward, -1 backing, 0 not; the side of the way on; metres and seconds of this move.
    private int turning;
    private float turnSide, turnMoved, turnHeld;
    private GameObject? tailed;
    private Rigidbody? tailedBody;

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

        // The way on lies behind (a path that starts by turning back): stop, then turn round.
        float bearing = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
        bool behind = MathF.Abs(bearing) > 110;

        float tailKmh = TailKmh();
        // Tailing, the gap sets the pace: a little over the usual cruise to keep up after a bend; chasing,
        // the same pace, so the helicopter does not get away.
        var mm = Mission_Manager.instance;
        bool hurry = !float.IsPositiveInfinity(tailKmh) || mm && mm!.ChasedObject is not null;
        float targetKmh = MathF.Min(hurry ? TailCatchUpKmh : CruiseKmh, BendSpeedKmh(pos));
        if (behind && turning == 0) targetKmh = 0;
        float left = LeftOnPath(pos) + Vector3.Distance(path[^1], Flat(target.transform.position));
        targetKmh = MathF.Min(targetKmh, MathF.Sqrt(2 * 3f * MathF.Max(0, left - 1)) * 3.6f + 6);
        targetKmh = MathF.Min(targetKmh, tailKmh);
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

        // Turning round as a driver does in a street: short moves on full lock, forwards towards the side
        // the way on lies, backwards on the opposite lock, until it lies ahead enough to drive on.
        if (turning != 0 && MathF.Abs(bearing) < 45) turning = 0;
        else if (turning == 0 && behind && MathF.Abs(v) < 1 && car.canControl)
        {
            turning = 1;
            turnMoved = turnHeld = 0;
            turnSide = bearing < 0 ? -1 : 1;
        }
        if (turning != 0)
        {
            if (v * turning > 0) turnMoved += MathF.Abs(v) * dt;
            turnHeld = MathF.Abs(v) < 0.2f ? turnHeld + dt : 0;
            // Far enough, or up against something: the other way.
            if (turnMoved > TurnMove || turnHeld > 1)
            {
                turning = -turning;
                turnMoved = turnHeld = 0;
            }
            steer = turning * turnSide;
            // The left trigger brakes a car rolling forward and backs a standing one.
            throttle = turning > 0 && v < TurnPace ? 0.5f : 0;
            brake = turning < 0 && v > -TurnPace ? 1 : 0;
        }

        // Pinned against something: back off with the wheel turned the other way, then try again.
        if (turning != 0) stuckFor = 0;
        else if (reverseFor > 0)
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

    /// <summary>
    /// While a car is being tailed, the speed that keeps it in sight without closing in: a careful player
    /// watches the distance read-out, matches the suspect's pace, eases off as the gap shrinks and never
    /// passes it. No limit when nothing is tailed.
    /// </summary>
    private float TailKmh()
    {
        var mm = Mission_Manager.instance;
        var lead = mm ? mm!.TailedCar : null;
        if (lead is null || !lead.activeInHierarchy) return float.PositiveInfinity;
        if (!ReferenceEquals(lead, tailed)) { tailed = lead; tailedBody = lead.GetComponent<Rigidbody>(); }
        float gap = Vector3.Distance(car.transform.position, lead.transform.position);
        if (gap < Mission_Manager.TailNear + TailMargin) return 0;
        float leadSpeed = tailedBody is null ? 0 : MathF.Max(0, Vector3.Dot(tailedBody.velocity, lead.transform.forward));
        float kmh = (leadSpeed + (gap - TailGap) * 0.35f) * 3.6f;
        return MathEx.Clamp(kmh, 0, TailCatchUpKmh);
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
