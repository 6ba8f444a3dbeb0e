namespace Pollentide.Game.Packages;

/// <summary>
/// Moves a guide point along a route at <see cref="speed"/> m/s, turning smoothly towards the way ahead.
/// By default the object itself rides the guide; a flying controller (the helicopter) sets
/// <see cref="moveTransform"/> off and steers its body after the guide instead.
/// </summary>
public sealed class WaypointPathFollower : Component
{
    public WaypointRoute? route;
    public float speed = 12;
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 90;
    public float reachDistance = 3;
    public bool moveTransform = true;

    public bool moving { get; private set; }
    public int currentIndex { get; private set; }
    public bool finished { get; private set; }
    public Vector3 guidePosition { get; private set; }
    public Quaternion guideRotation { get; private set; } = Quaternion.Identity;
    public Vector3 guideVelocity { get; private set; }

    private Vector3 startPos;
    private Quaternion startRot;
    private bool startKept;

    protected override void Awake() => KeepStart();

    private void KeepStart()
    {
        if (startKept) return;
        startKept = true;
        startPos = transform.position;
        startRot = transform.rotation;
        guidePosition = startPos;
        guideRotation = startRot;
    }

    public void StartMoving()
    {
        KeepStart();
        if (!moving) { guidePosition = transform.position; guideRotation = transform.rotation; }
        moving = true;
        finished = false;
    }

    /// <summary>Back where it stood at the start, facing the same way, halted, heading for the first waypoint.</summary>
    public void ResetToStart()
    {
        KeepStart();
        moving = false;
        finished = false;
        currentIndex = 0;
        guidePosition = startPos;
        guideRotation = startRot;
        guideVelocity = Vector3.Zero;
        transform.position = startPos;
        transform.rotation = startRot;
        var body = GetComponent<Rigidbody>();
        if (body is not null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
    }

    protected override void FixedUpdate()
    {
        var r = route;
        if (!moving || r is null || r.Count == 0) { guideVelocity = Vector3.Zero; return; }
        float dt = Time.fixedDeltaTime;
        var pos = guidePosition;
        var target = r.GetPoint(currentIndex);
        // The end of a one-way route is reached exactly; points on the way only roughly.
        bool last = !r.loop && currentIndex >= r.Count - 1;
        if (Vector3.Distance(pos, target) < (last ? speed * dt * 0.5f + 1e-3f : MathF.Max(reachDistance, speed * dt * 1.5f)))
        {
            if (last) { guidePosition = target; moving = false; finished = true; guideVelocity = Vector3.Zero; return; }
            currentIndex = r.loop ? (currentIndex + 1) % r.Count : currentIndex + 1;
            target = r.GetPoint(currentIndex);
        }
        var dir = target - pos;
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (flat.LengthSquared() > 1e-4f)
            guideRotation = MathEx.RotateTowards(guideRotation, MathEx.LookRotation(flat), turnSpeed * dt);
        // Along the heading, blended with the straight line; when the point is off to the side or behind,
        // straight at it, so the guide can never circle a point it cannot turn onto.
        var heading = Vector3.Transform(Vector3.UnitZ, guideRotation);
        var d = MathEx.SafeNormalize(dir);
        var flatHeading = new Vector3(heading.X, d.Y, heading.Z);
        var moveDir = Vector3.Dot(MathEx.SafeNormalize(flatHeading), d) > 0.5f ? MathEx.SafeNormalize(Vector3.Lerp(d, flatHeading, 0.5f)) : d;
        float step = MathF.Min(speed * dt, dir.Length());
        guidePosition = pos + moveDir * step;
        guideVelocity = moveDir * (step / dt);
        if (moveTransform)
        {
            transform.position = guidePosition;
            transform.rotation = guideRotation;
        }
    }
}
