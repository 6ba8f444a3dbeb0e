namespace Pollentide.Game.Packages;

/// <summary>
/// A helicopter on a dynamic body: the engine spools up when started, lift follows the engine force, and
/// the body is flown after its path follower's guide point (or holds a hover where it is).
/// </summary>
public sealed class HelicopterController : Component
{
    public float EngineForce;
    public float MaxEngineForce = 30;
    /// <summary>Engine force gained per second while the engine runs, lost per second when it is off.</summary>
    public float spoolRate = 10;
    public bool engineOn;
    /// <summary>Raised by the rotors while their blades strike something.</summary>
    public bool bladesStriking;
    public float hoverHeight = 12;
    public float maxTilt = 15;
    public float maxSpeed = 22;
    /// <summary>Start the engine when the scene starts.</summary>
    public bool autoStart;

    public Rigidbody? body;
    public WaypointPathFollower? pathFollower;

    private Vector3 holdPosition;
    private float yawVelocity;

    /// <summary>The engine value: force over maximum, 0 with the engine off and 1 at full force.</summary>
    public float GetEngineForceValue() => MaxEngineForce > 0 ? EngineForce / MaxEngineForce : 0;

    /// <summary>
    /// While the engine runs, eases the angular velocity over this step towards a yaw spin of
    /// -(engine value × force) rad/s, keeping the other two components.
    /// </summary>
    public void Spin(float force)
    {
        if (EngineForce <= 0 || body is null) return;
        float dt = Time.fixedDeltaTime;
        var av = body.angularVelocity;
        float target = -(GetEngineForceValue() * force);
        av.Y = MathEx.LerpUnclamped(av.Y, target, MathEx.Clamp01(dt));
        body.angularVelocity = av;
        yawVelocity = av.Y;
    }

    /// <summary>While the engine runs above 75 %, it loses rate × maximum force per second.</summary>
    public void SlowDownEngine(float rate)
    {
        if (EngineForce > 0.75f * MaxEngineForce) EngineForce -= rate * MaxEngineForce * Time.fixedDeltaTime;
    }

    /// <summary>Starts the engine; it lifts off once the rotor has spun up, then flies the follower's route.</summary>
    public void StartEngine()
    {
        engineOn = true;
        routeStarted = false;
        holdPosition = transform.position + Vector3.UnitY * hoverHeight;
    }

    private bool routeStarted;

    protected override void Start()
    {
        if (autoStart) StartEngine();
    }

    public void StopEngine() => engineOn = false;

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        pathFollower ??= GetComponent<WaypointPathFollower>();
        if (pathFollower is not null) pathFollower.moveTransform = false;
        holdPosition = transform.position;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        // Up while the engine runs, down at half the rate once it is off.
        if (engineOn) EngineForce = MathF.Min(MaxEngineForce, EngineForce + spoolRate * dt);
        else EngineForce = MathF.Max(0, EngineForce - spoolRate * 0.5f * dt);
        if (engineOn && !routeStarted && GetEngineForceValue() > 0.8f && body is not null && body.position.Y > holdPosition.Y - hoverHeight * 0.5f)
        {
            routeStarted = true;
            pathFollower?.StartMoving();
        }
        if (body is null || body.isKinematic) return;

        float value = GetEngineForceValue();
        var pos = body.position;
        var vel = body.velocity;
        Vector3 targetPos = holdPosition, targetVel = Vector3.Zero;
        Quaternion targetRot = transform.rotation;
        if (pathFollower is not null && pathFollower.moving)
        {
            targetPos = pathFollower.guidePosition;
            targetVel = pathFollower.guideVelocity;
            targetRot = pathFollower.guideRotation;
            holdPosition = targetPos;
        }

        // Lift grows with the engine: below 40 % it cannot carry the helicopter, from 80 % it flies fully.
        float lift = MathEx.Clamp01((value - 0.4f) / 0.4f);
        body.AddForce(-Physics.gravity * (value > 0.4f ? 0.9f + 0.1f * lift : value * 2.2f), ForceMode.Acceleration);
        var desired = (targetPos - pos) * 0.8f + targetVel;
        if (desired.Length() > maxSpeed) desired = Vector3.Normalize(desired) * maxSpeed;
        var change = (desired - vel) * MathEx.Clamp01(dt * 1.5f * lift);
        body.AddForce(change, ForceMode.VelocityChange);
        var horiz = new Vector3(desired.X - vel.X, 0, desired.Z - vel.Z) * 0.5f;
        float g = 9.81f;

        // Attitude: lean into the flight direction, turn to the heading; weak when the rotor is slow.
        if (value > 0.2f)
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, targetRot);
            var desiredUp = MathEx.SafeNormalize(Vector3.UnitY * g + horiz * 0.6f);
            var up = transform.up;
            var tiltAxis = Vector3.Cross(up, desiredUp);
            var curFwd = transform.forward;
            float yawErr = MathEx.SignedAngle(new Vector3(curFwd.X, 0, curFwd.Z), new Vector3(fwd.X, 0, fwd.Z), Vector3.UnitY) * MathEx.Deg2Rad;
            var av = body.angularVelocity;
            var wantAv = tiltAxis * 4f + Vector3.UnitY * (bladesStriking ? yawVelocity : MathEx.Clamp(yawErr * 1.5f, -1.2f, 1.2f));
            body.angularVelocity = Vector3.Lerp(av, wantAv, MathEx.Clamp01(dt * 5 * value));
        }
    }
}
