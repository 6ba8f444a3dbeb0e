namespace Pollentide.Game.Packages;

// Arcade handling on top of the tyre model: speed-sensitive steering, a yaw that follows the wheel with
// its rate held to what the tyres can give (so quick steering never starts a spin), a handbrake drift that
// turns at the steering's pace and scrubs speed, engine braking when lifting off, and a car that levels
// itself in the air.
public sealed partial class VehicleController
{
    /// <summary>Speed at which the steering lock has fallen to half, km/h (lock = max / (1 + km/h / this)).</summary>
    public float lockHalfKmh = 25;
    /// <summary>Keyboard steering: seconds from straight to full lock, and from full lock back to straight.</summary>
    public float steerInSeconds = 0.28f, steerOutSeconds = 0.12f;
    /// <summary>Above this speed (km/h) steering in takes longer: one more steer-in time per this many km/h.</summary>
    public float fastSteerKmh = 100, fastSteerStretchKmh = 20;
    /// <summary>How quickly the yaw rate follows the steering on the ground, 1/s.</summary>
    public float yawFollow = 14;
    /// <summary>Sideways acceleration the yaw follow allows, in g (times the tyres' grip).</summary>
    public float corneringG = 0.8f;
    /// <summary>How fast the direction of travel turns towards the nose when not drifting, degrees per second.</summary>
    public float gripTurnDegrees = 90;
    /// <summary>Yaw rate with full lock and the handbrake, degrees per second.</summary>
    public float driftYawDegrees = 115;
    public float driftYawFollow = 5;
    /// <summary>Most the direction of travel lags the nose in a drift, degrees.</summary>
    public float maxDriftAngle = 50;
    /// <summary>Share of the speed a drift scrubs off per 90 degrees of turn.</summary>
    public float driftLossPer90 = 0.15f;
    /// <summary>Engine braking off the throttle: constant part (m/s²) and the part growing with speed squared (1/m).</summary>
    public float coastDecel = 0.9f, coastDrag = 0.0015f;
    /// <summary>How quickly the car levels itself in the air, 1/s.</summary>
    public float airLevelling = 3;
    /// <summary>Rear side grip relative to the front.</summary>
    public const float RearGrip = 1.05f;

    private float steerNorm;
    private float driftSpeedCap, driftEntrySpeed;
    /// <summary>How fast the throttle wins back speed in a drift, m/s² (never past the speed the drift began at).</summary>
    public float driftThrottleAccel = 3;
    private float airTime, landedTime;

    /// <summary>Steering position -1..1 before the speed's lock is applied.</summary>
    public float SteerPosition => steerNorm;

    /// <summary>The steering lock at a speed, degrees.</summary>
    public float LockAt(float kmh) => maxSteerDegrees / (1 + MathF.Abs(kmh) / MathF.Max(1, lockHalfKmh));

    private void Steer(float kmh, float dt)
    {
        float target = steerInput;
        bool outwards = MathF.Abs(target) > MathF.Abs(steerNorm) && (steerNorm == 0 || MathF.Sign(target) == MathF.Sign(steerNorm));
        // Above fast steering speed the wheel winds on more slowly: a tap at motorway speed is a lane, not two.
        float inSeconds = steerInSeconds * (1 + MathF.Max(0, MathF.Abs(kmh) - fastSteerKmh) / MathF.Max(1, fastSteerStretchKmh));
        float rate = outwards ? 1 / MathF.Max(0.01f, inSeconds) : 1 / MathF.Max(0.01f, steerOutSeconds);
        steerNorm = MathEx.MoveTowards(steerNorm, target, rate * dt);
        // In a drift the front needs room to counter-steer, whatever the speed.
        float lockDeg = handbrake ? MathF.Max(LockAt(kmh), maxSteerDegrees * 0.5f) : LockAt(kmh);
        float angle = steerNorm * lockDeg;
        wheels[0].steerAngle = angle;
        wheels[1].steerAngle = angle;
    }

    private int GroundedWheels()
    {
        int n = 0;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].isGrounded) n++;
        return n;
    }

    private void Assist(float vForward, float throttle, float brake, float dt)
    {
        var b = body!;
        var up = transform.up;
        int grounded = GroundedWheels();
        if (grounded == 0)
        {
            airTime += dt;
            driftSpeedCap = 0;
            if (airTime > 0.1f) LevelInAir(dt);
            return;
        }
        if (airTime > 0.25f) landedTime = 0.6f;
        airTime = 0;
        if (landedTime > 0)
        {
            // Just down from a jump: the springs may not throw the car back up (no pogo).
            landedTime -= dt;
            float rise = Vector3.Dot(b.velocity, Vector3.UnitY);
            if (rise > 0) b.velocity -= Vector3.UnitY * (rise * (1 - MathF.Exp(-12 * dt)));
        }
        if (grounded < 2 || up.Y < 0.5f) return;

        var vel = b.velocity;
        var vUp = up * Vector3.Dot(vel, up);
        var planar = vel - vUp;
        float speed = planar.Length();
        var fwd = transform.forward;
        fwd -= up * Vector3.Dot(fwd, up);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var w = b.angularVelocity;
        float yaw = Vector3.Dot(w, up);
        float grip = spec?.Handling.Grip ?? 1f;

        if (throttle == 0 && brake == 0 && speed > 0.5f)
        {
            // Engine braking and drag: lifting off at 100 km/h slows the car at about 0.2 g.
            float dv = MathF.Min(speed, (coastDecel + coastDrag * speed * speed) * dt);
            planar -= planar / speed * dv;
            speed -= dv;
        }

        bool drift = handbrake && speed > 5;
        float desired, follow;
        if (drift)
        {
            float sign = vForward >= 0 ? 1 : -1;
            desired = sign * steerNorm * driftYawDegrees * MathEx.Deg2Rad;
            follow = driftYawFollow;
        }
        else
        {
            float steerRad = wheels[0].steerAngle * MathEx.Deg2Rad;
            desired = vForward * MathF.Tan(steerRad) / Wheelbase;
            float cap = corneringG * MathF.Min(grip, 1.1f) * 9.81f / MathF.Max(2, MathF.Abs(vForward));
            desired = MathEx.Clamp(desired, -cap, cap);
            follow = yawFollow;
        }
        if (speed > 1.5f)
        {
            float dw = (desired - yaw) * (1 - MathF.Exp(-follow * dt));
            w += up * dw;
            b.angularVelocity = w;
        }

        if (speed > 2)
        {
            // Direction of travel against the nose (or the tail, reversing).
            var aim = Vector3.Dot(planar, fwd) >= 0 || drift ? fwd : -fwd;
            float slip = MathEx.SignedAngle(planar, aim, up);
            float turn;
            if (drift)
            {
                if (driftSpeedCap <= 0) driftSpeedCap = driftEntrySpeed = speed;
                float over = MathF.Abs(slip) - maxDriftAngle;
                turn = over > 0 ? MathF.Sign(slip) * over : 0;
                // A drift loses a set share of its speed with the turn (the locked rear tyres alone would
                // scrub off far more) and never gains any.
                float turned = MathF.Abs(yaw) * dt * MathEx.Rad2Deg;
                float s2 = driftSpeedCap * MathF.Max(0, 1 - driftLossPer90 * turned / 90);
                // On the throttle the slide can be kept going, back up to the speed it began at.
                if (throttle > 0) s2 = MathF.Min(driftEntrySpeed, s2 + driftThrottleAccel * throttle * dt);
                driftSpeedCap = s2;
                planar *= s2 / speed;
            }
            else
            {
                driftSpeedCap = 0;
                float maxTurn = gripTurnDegrees * dt * MathEx.Clamp01(grounded / 4f);
                turn = MathEx.Clamp(slip, -maxTurn, maxTurn);
            }
            if (turn != 0) planar = Vector3.Transform(planar, Quaternion.CreateFromAxisAngle(up, turn * MathEx.Deg2Rad));
        }
        else driftSpeedCap = 0;
        b.velocity = planar + vUp;
    }

    /// <summary>In the air the car eases its pitch and roll back to level, so it lands on its wheels.</summary>
    private void LevelInAir(float dt)
    {
        var b = body!;
        var up = transform.up;
        // Axis and angle that bring the car's up to the world's.
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float s = axis.Length();
        var w = b.angularVelocity;
        var yawPart = Vector3.UnitY * w.Y;
        var target = s > 1e-4f ? axis / s * MathF.Asin(MathF.Min(1, s)) * airLevelling : Vector3.Zero;
        var tilt = w - yawPart;
        tilt += (target - tilt) * (1 - MathF.Exp(-airLevelling * 2 * dt));
        b.angularVelocity = tilt + yawPart;
    }

    private float wheelbase;

    private float Wheelbase
    {
        get
        {
            if (wheelbase <= 0)
            {
                var front = transform.InverseTransformPoint(wheels[0].transform.TransformPoint(wheels[0].center));
                var rear = transform.InverseTransformPoint(wheels[2].transform.TransformPoint(wheels[2].center));
                wheelbase = MathF.Max(1.5f, MathF.Abs(front.Z - rear.Z));
            }
            return wheelbase;
        }
    }
}
