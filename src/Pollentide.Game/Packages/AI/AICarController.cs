using Pollentide.Game.Effects;

namespace Pollentide.Game.Packages;

/// <summary>
/// Drives a car with wheel colliders along a waypoint route: steers at a look-ahead point, slows for corners
/// and keeps to a brake zone's speed while inside one. Speeds are in km/h.
/// </summary>
public sealed class AICarController : Component
{
    public WaypointRoute? route;
    public bool driving;
    public float maxSpeedKmh = 70;
    public bool inBrakeZone;
    /// <summary>The limit taken from the brake zone the car is in.</summary>
    public float brakeZoneSpeed = 50;

    public float engineForce = 9000;
    public float brakeForce = 16000;
    public float maxSteerDegrees = 32;
    /// <summary>Lateral acceleration the driver accepts in corners, m/s².</summary>
    public float cornerGrip = 6;
    /// <summary>From the car's origin to just ahead of its front bumper, where it looks for cars in the way.</summary>
    public float frontOffset = 2.6f;
    public int obstacleMask = (1 << 8) | (1 << 9);
    public Rigidbody? body;
    /// <summary>Seconds held up, nose to nose with a car or pushing against a wall, before backing off, and how long it backs off.</summary>
    public float unjamAfter = 2.5f, backOffFor = 1.5f;
    /// <summary>Front-left, front-right, rear-left, rear-right.</summary>
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public Transform[] wheelVisuals = Array.Empty<Transform>();

    private WaypointProgressTracker? tracker;
    private Vector3 startPos;
    private Quaternion startRot;
    private bool startKept;
    private float heldFor, backingFor;

    public WaypointProgressTracker? Tracker => tracker;
    public float speedKmh => body is null ? 0 : body.velocity.Length() * 3.6f;

    /// <summary>The speed the driver aims for now, km/h.</summary>
    public float TargetSpeedKmh { get; private set; }

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        if (wheels.Length == 0) wheels = GetComponentsInChildren<WheelCollider>();
        tracker = GetComponent<WaypointProgressTracker>() ?? gameObject.AddComponent<WaypointProgressTracker>();
        tracker.route ??= route;
        if (!startKept) { startKept = true; startPos = transform.position; startRot = transform.rotation; }
    }

    /// <summary>Back to the start of the route, standing, with the tracker reset.</summary>
    public void ResetToStart()
    {
        if (!startKept) { startKept = true; startPos = transform.position; startRot = transform.rotation; }
        var pos = startPos;
        var rot = startRot;
        if (route is not null && route.Count > 1)
        {
            pos = route.GetPoint(0) + Vector3.UnitY * 0.2f;
            var d = route.GetPoint(1) - route.GetPoint(0);
            d.Y = 0;
            if (d.LengthSquared() > 1e-4f) rot = MathEx.LookRotation(d);
        }
        transform.position = pos;
        transform.rotation = rot;
        if (body is not null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
        inBrakeZone = false;
        heldFor = backingFor = 0;
        tracker?.Reset();
    }

    protected override void FixedUpdate()
    {
        if (body is null || wheels.Length < 4 || tracker is null) return;
        if (tracker.route != route) { tracker.route = route; tracker.Reset(); }
        float dt = Time.fixedDeltaTime;
        var pos = transform.position;
        float v = Vector3.Dot(body.velocity, transform.forward);

        bool go = driving && route is not null && route.Count > 0 && !tracker.finished;
        if (go) tracker.Progress(pos);
        go &= !tracker.finished;

        float steer = 0, throttle = 0, brake = 0;
        if (go)
        {
            var aim = tracker.LookAheadTarget(pos);
            var local = Vector3.Transform(aim - pos, Quaternion.Conjugate(transform.rotation));
            float angle = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * MathEx.Rad2Deg;
            steer = MathEx.Clamp(angle, -maxSteerDegrees, maxSteerDegrees);

            float target = maxSpeedKmh;
            if (inBrakeZone) target = MathF.Min(target, brakeZoneSpeed);
            target = MathF.Min(target, CornerSpeedKmh(pos));
            if (!route!.loop)
            {
                // Come to a stop at the end of a one-way route.
                float left = Flat(route.GetPoint(tracker.currentIndex) - pos).Length();
                for (int i = tracker.currentIndex + 1; i < route.Count; i++) left += Flat(route.GetPoint(i) - route.GetPoint(i - 1)).Length();
                target = MathF.Min(target, MathF.Sqrt(2 * 3.5f * MathF.Max(0, left - 2)) * 3.6f + 3);
            }
            // Keep off the car ahead: a ray from the bumper, as long as the stopping distance.
            var fwd = transform.forward;
            var eye = pos + fwd * frontOffset + Vector3.UnitY * 0.8f;
            float look = 5 + MathF.Max(0, v) * 1.6f;
            bool noseToNose = false;
            if (Pollentide.Engine.Physics.Raycast(eye, fwd, out var hit, look, obstacleMask))
            {
                target = MathF.Min(target, MathF.Sqrt(2 * 4 * MathF.Max(0, hit.distance - 3)) * 3.6f);
                noseToNose = hit.distance < 1.5f;
            }
            TargetSpeedKmh = target;
            float err = target / 3.6f - v;
            if (err > 0) throttle = MathEx.Clamp01(err * 0.5f);
            else if (err < -0.5f) brake = MathEx.Clamp01(-err * 0.3f);

            // Jammed against a car that waits for this one to move (two drivers nose to nose in a
            // junction), or pushed off the road against a wall: back off a little with the wheel the
            // other way, then go again.
            bool held = (noseToNose || throttle > 0.3f) && MathF.Abs(v) < 0.5f;
            heldFor = held && backingFor <= 0 ? heldFor + dt : 0;
            if (heldFor > unjamAfter) { heldFor = 0; backingFor = backOffFor; }
            if (backingFor > 0)
            {
                backingFor -= dt;
                throttle = -0.5f;
                brake = 0;
                steer = -steer;
                TargetSpeedKmh = 0;
            }
        }
        else
        {
            TargetSpeedKmh = 0;
            brake = 1;
        }

        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            bool front = i < 2;
            w.motorTorque = throttle * engineForce * 0.25f * w.radius;
            w.brakeTorque = brake * brakeForce * (front ? 0.3f : 0.2f) * w.radius;
            if (front) w.steerAngle = MathEx.MoveTowards(w.steerAngle, steer, 150 * dt);
        }
    }

    protected override void Update()
    {
        int n = Math.Min(wheels.Length, wheelVisuals.Length);
        for (int i = 0; i < n; i++)
        {
            if (wheelVisuals[i] is null) continue;
            wheels[i].GetWorldPose(out var p, out var q);
            wheelVisuals[i].position = p;
            wheelVisuals[i].rotation = q;
        }
    }

    /// <summary>The speed at which the next bends can be taken at <see cref="cornerGrip"/>, from the turn between legs ahead.</summary>
    private float CornerSpeedKmh(Vector3 pos)
    {
        var r = route!;
        var t = tracker!;
        float best = float.PositiveInfinity;
        float along = Flat(r.GetPoint(t.currentIndex) - pos).Length();
        // From the waypoint last passed: it counts as passed up to reachDistance short of it, so the car
        // may still be in that bend.
        for (int k = -1; k < 3; k++)
        {
            int i = t.currentIndex + k;
            if (!r.loop && (i < 1 || i >= r.Count - 1)) { if (k < 0) continue; break; }
            var a = r.GetPoint(i - 1);
            var b = r.GetPoint(i);
            var c = r.GetPoint(i + 1);
            var d1 = Flat(b - a);
            var d2 = Flat(c - b);
            float l1 = d1.Length(), l2 = d2.Length();
            if (l1 < 1e-3f || l2 < 1e-3f) continue;
            float turn = MathF.Acos(MathEx.Clamp(Vector3.Dot(d1, d2) / (l1 * l2), -1, 1));
            if (turn > 0.05f)
            {
                // Radius of the arc that rounds the corner within the shorter half-leg.
                float radius = MathF.Min(l1, l2) * 0.5f / MathF.Tan(turn * 0.5f);
                float vc = MathF.Sqrt(cornerGrip * MathF.Max(radius, 2));
                // Leave room to brake down from here at about 5 m/s².
                float vAllowed = k < 0 ? vc : MathF.Sqrt(vc * vc + 2 * 5 * MathF.Max(0, along - 4));
                best = MathF.Min(best, vAllowed * 3.6f);
            }
            if (k >= 0) along += l2;
        }
        return best;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.GetComponent<SAICBrakeZone>();
        if (zone is null) return;
        inBrakeZone = true;
        brakeZoneSpeed = zone.targetSpeed;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<SAICBrakeZone>() is not null) inBrakeZone = false;
    }
}
