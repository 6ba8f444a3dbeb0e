namespace Pollentide.Game.Packages;

/// <summary>
/// Follows its target from behind and above at a steady distance. Its heading swings after the car's at a
/// capped rate, so a spin does not whip the view round; the field of view widens with speed, and the view
/// shakes a little at high speed and on every crash the car reports.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? target;
    public float distance = 8.5f;
    public float height = 3.0f;
    public float lookHeight = 1.2f;
    /// <summary>Seconds for the height to follow bumps and jumps.</summary>
    public float smoothTime = 0.18f;
    /// <summary>Seconds of the car's travel the view looks ahead by.</summary>
    public float lookAhead = 0.12f;
    /// <summary>How quickly the heading follows the car's, 1/s, and the most it swings, degrees per second.</summary>
    public float headingFollow = 5, maxSwingDegrees = 300;
    /// <summary>Field of view standing and at <see cref="fullFovKmh"/> and above.</summary>
    public float baseFov = 62, fastFov = 75, fullFovKmh = 150;
    /// <summary>Speed above which the view shakes, and its shake at 60 km/h more, metres.</summary>
    public float speedShakeKmh = 120, speedShake = 0.04f;

    private Vector3 lastTargetPos;
    private Vector3 targetVelocity;
    private Transform? lastTarget;
    private VehicleController? car;
    private Camera? cam;
    private float yaw, camHeight, heightVelocity;
    private float crashShake, shakeTime;
    private int impacts;

    /// <summary>Shake from crashes now, metres (eases off in about half a second).</summary>
    public float CrashShake => crashShake;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        var t = target;
        if (t is null || !t.gameObject.activeInHierarchy) { lastTarget = null; return; }
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        var pos = t.position;
        if (!ReferenceEquals(lastTarget, t))
        {
            // A new target: cut to it rather than sweeping across the map.
            lastTarget = t;
            lastTargetPos = pos;
            targetVelocity = Vector3.Zero;
            car = t.GetComponent<VehicleController>();
            impacts = car?.ImpactCount ?? 0;
            yaw = Heading(t);
            camHeight = pos.Y + height;
            heightVelocity = 0;
            crashShake = 0;
        }
        targetVelocity = Vector3.Lerp(targetVelocity, (pos - lastTargetPos) / dt, MathEx.Clamp01(dt * 6));
        lastTargetPos = pos;
        float kmh = new Vector2(targetVelocity.X, targetVelocity.Z).Length() * 3.6f;

        float turn = MathEx.DeltaAngle(yaw, Heading(t)) * (1 - MathF.Exp(-headingFollow * dt));
        float cap = maxSwingDegrees * dt;
        yaw += MathEx.Clamp(turn, -cap, cap);
        var back = new Vector3(MathF.Sin(yaw * MathEx.Deg2Rad), 0, MathF.Cos(yaw * MathEx.Deg2Rad));
        camHeight = MathEx.SmoothDamp(camHeight, pos.Y + height, ref heightVelocity, smoothTime, dt);
        var at = pos - back * distance;
        at.Y = camHeight;

        if (car is not null && car.ImpactCount != impacts)
        {
            impacts = car.ImpactCount;
            crashShake = MathF.Max(crashShake, 0.1f + 0.45f * car.ImpactStrength);
        }
        crashShake *= MathF.Exp(-5 * dt);
        if (crashShake < 0.005f) crashShake = 0;
        float shake = crashShake + speedShake * MathEx.Clamp01((kmh - speedShakeKmh) / 60);
        shakeTime += dt;
        if (shake > 0)
        {
            float s = shakeTime;
            at += new Vector3(MathF.Sin(s * 37) + MathF.Sin(s * 23) * 0.5f, MathF.Sin(s * 41 + 1) + MathF.Sin(s * 29) * 0.5f, 0) * (shake * 0.67f);
        }
        transform.position = at;

        var look = pos + Vector3.UnitY * lookHeight + new Vector3(targetVelocity.X, 0, targetVelocity.Z) * lookAhead;
        var dir = look - at;
        if (dir.LengthSquared() > 1e-4f) transform.rotation = MathEx.LookRotation(dir);

        if (cam is not null)
        {
            float fov = baseFov + (fastFov - baseFov) * MathEx.Clamp01(kmh / MathF.Max(1, fullFovKmh));
            cam.fieldOfView = MathEx.Lerp(cam.fieldOfView, fov, MathEx.Clamp01(dt * 3));
        }
    }

    private static float Heading(Transform t)
    {
        var f = t.forward;
        if (f.X * f.X + f.Z * f.Z < 1e-4f) f = t.up * -1;
        return MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg;
    }
}
