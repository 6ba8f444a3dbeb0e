using Pollentide.Game.Content;
using Pollentide.Game.Controls;

namespace Pollentide.Game.Packages;

/// <summary>
/// The player's car: reads throttle, brake/reverse, steering and handbrake, drives four wheel colliders
/// (all-wheel drive, a single long gear with virtual shift points for the engine note), and plays the
/// engine, skid and crash sounds and the tyre smoke.
/// </summary>
public sealed partial class VehicleController : Component
{
    /// <summary>Whether the car takes the player's input.</summary>
    public bool canControl = true;
    /// <summary>Forward-acceleration input -1..1; written from the player's input every frame while <see cref="canControl"/>.</summary>
    public float accelInput;
    public float steerInput;
    public bool handbrake;

    public AudioSource? highEngineSound, idleEngineSound, lowCrashSound;
    /// <summary>Pitch factor of the idle loop, so each vehicle idles on its own note.</summary>
    public float idleTone = 1;
    public AudioSource? skidSound, crashSound;
    public Rigidbody? body;
    /// <summary>Front-left, front-right, rear-left, rear-right.</summary>
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public Transform[] wheelVisuals = Array.Empty<Transform>();
    public ParticleSystem[] tyreSmoke = Array.Empty<ParticleSystem>();
    public Material? ringMaterial, smokeMaterial;
    public VehicleSpec? spec;

    public float maxSpeedKmh = 150;
    public float engineForce = 10000;
    public float brakeForce = 15000;
    public float maxSteerDegrees = 30;
    public float reverseSpeedKmh = 35;
    public int virtualGears = 5;
    /// <summary>Slip beyond which a tyre smokes and squeals.</summary>
    public float smokeSideSlip = 0.3f, smokeForwardSlip = 0.5f;
    public float crashSpeed = 4;
    /// <summary>Share of the speed into a wall or tree it hands back along the normal.</summary>
    public float crashRestitution = 0.3f;
    public ParticleSystem? sparks;
    public ParticleSystem[] nitroFlames = Array.Empty<ParticleSystem>();
    public AudioSource? nitroSound;

    /// <summary>Counts the hits hard enough to sound; the camera shakes on each new one.</summary>
    public int ImpactCount { get; private set; }
    /// <summary>The last such hit, 0..1 (1 at 20 m/s or more into it).</summary>
    public float ImpactStrength { get; private set; }

    private float crashCooldown;
    private float revs;
    private float limiterTime;

    /// <summary>Speed over ground in km/h.</summary>
    public float speedKmh => body is null ? 0 : body.velocity.Length() * 3.6f;

    /// <summary>Signed speed along the car's heading, m/s.</summary>
    public float ForwardSpeed => body is null ? 0 : Vector3.Dot(body.velocity, transform.forward);

    /// <summary>Engine speed 0 (idle) .. 1 (shift point), for sounds and gauges.</summary>
    public float Revs => revs;

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        if (wheels.Length == 0) wheels = GetComponentsInChildren<WheelCollider>();
        if (spec is not null)
        {
            var h = spec.Handling;
            maxSpeedKmh = h.MaxSpeedKmh;
            engineForce = h.EngineForceN;
            brakeForce = h.BrakeForceN;
            maxSteerDegrees = h.SteerDegrees;
            (nitroForce, nitroTopSpeed) = NitroFromStat(spec.Nitro);
        }
    }

    protected override void OnEnable()
    {
        foreach (var a in new[] { highEngineSound, idleEngineSound, lowCrashSound, skidSound, nitroSound })
            if (a is not null && a.loop && !a.isPlaying) a.Play();
    }

    protected override void OnDisable()
    {
        foreach (var a in new[] { highEngineSound, idleEngineSound, lowCrashSound, skidSound, nitroSound })
            a?.Stop();
        foreach (var s in tyreSmoke) s?.Stop();
        foreach (var f in nitroFlames) f?.Stop();
    }

    protected override void Update()
    {
        if (canControl)
        {
            accelInput = PlayerControls.Throttle;
            steerInput = PlayerControls.Steer;
            handbrake = PlayerControls.Handbrake;
            nitroInput = PlayerControls.Held(GameControls.Nitro);
        }
        else
        {
            steerInput = 0;
            handbrake = false;
            nitroInput = false;
        }
        UpdateSounds(Time.deltaTime);
        UpdateNitroEffects();
        UpdateWheelVisuals();
    }

    protected override void FixedUpdate()
    {
        if (body is null || wheels.Length < 4) return;
        float dt = Time.fixedDeltaTime;
        float v = ForwardSpeed;
        UpdateNitro(dt);
        float vMax = maxSpeedKmh / 3.6f * (1 + nitroTopSpeed * nitroLevel);
        float throttle = 0, brake = 0;
        float a = accelInput;
        // The boost drives even with the throttle up, as long as the car is not reversing.
        if (nitroLevel > 0 && v > -1f) a = MathF.Max(a, 1);

        if (a > 0.01f)
        {
            if (v < -1f) brake = a; else throttle = a;
        }
        else if (a < -0.01f)
        {
            // Brake while rolling forward, then reverse.
            if (v > 1f) brake = -a;
            else if (-v < reverseSpeedKmh / 3.6f) throttle = a * 0.6f;
        }
        else if (MathF.Abs(v) < 0.5f)
        {
            // Parked: hold it so it does not creep down slopes.
            brake = 0.3f;
        }

        // Engine force tapers towards top speed; a light rolling brake when coasting.
        float speedFrac = MathEx.Clamp01(MathF.Abs(v) / vMax);
        float curve = throttle >= 0 ? 1 - speedFrac * speedFrac : 1;
        float drive = throttle * engineForce * (1 + nitroForce * nitroLevel) * curve;

        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            bool front = i < 2;
            // Four-wheel drive with a rear bias, so it pushes out of corners.
            float share = front ? 0.4f : 0.6f;
            w.motorTorque = drive * share * 0.5f * w.radius;
            // Front-biased, so hard braking stays straight.
            float b = brake * brakeForce * (front ? 0.6f : 0.4f) * 0.5f;
            if (handbrake && !front) b = MathF.Max(b, brakeForce * 0.8f);
            w.brakeTorque = b * w.radius;
        }

        float kmh = MathF.Abs(v) * 3.6f;
        Steer(kmh, dt);

        // The handbrake loosens the rear tyres so the tail steps out; otherwise the rear holds at least as well as the front.
        float grip = spec?.Handling.Grip ?? 1f;
        for (int i = 2; i < 4; i++)
        {
            var f = wheels[i].sidewaysFriction;
            f.stiffness = handbrake ? grip * 0.55f : grip * RearGrip;
            wheels[i].sidewaysFriction = f;
        }
        Assist(v, throttle, brake, dt);

        // Virtual gearbox for the engine note, turned by the driven wheels: wheelspin and wheels spinning in
        // the air rev the engine, and the limiter cuts in at the top of the last gear.
        float wheelSpeed = 0;
        for (int i = 0; i < wheels.Length; i++) wheelSpeed += MathF.Abs(wheels[i].rpm) * MathF.Tau / 60 * wheels[i].radius;
        wheelSpeed /= MathF.Max(1, wheels.Length);
        float wheelFrac = MathEx.Clamp01(wheelSpeed / MathF.Max(1, vMax));
        float gearSpan = 1f / MathF.Max(1, virtualGears);
        float inGear = MathF.Min(wheelFrac, 0.9999f) / gearSpan;
        float gearFrac = inGear - MathF.Floor(inGear);
        if (wheelFrac >= 0.999f) gearFrac = 1;
        float target = MathF.Abs(a) > 0.05f ? 0.25f + 0.75f * gearFrac : 0.1f + 0.5f * gearFrac * wheelFrac;
        limiterTime += dt;
        if (target >= 0.97f && limiterTime > 0.09f)
        {
            limiterTime = 0;
            revs -= 0.08f;
        }
        revs = MathEx.MoveTowards(revs, target, dt * 3f);
        if (crashCooldown > 0) crashCooldown -= dt;
    }

    private void UpdateSounds(float dt)
    {
        if (dt <= 0) return;
        float load = MathF.Abs(accelInput);
        float spd = MathEx.Clamp01(speedKmh / MathF.Max(1, maxSpeedKmh));
        if (highEngineSound is not null)
        {
            highEngineSound.pitch = 0.6f + revs * 1.1f;
            // The vehicle's own voice is heard at idle too (quietly), and whenever the engine revs: standing
            // wheelspin and wheels spinning in the air are not silent.
            float presence = MathEx.Clamp01(MathF.Max(spd * 6, 0.5f + (revs - 0.1f) * 2.5f));
            highEngineSound.volume = MathEx.Clamp01(0.15f + revs * 0.5f + load * 0.25f) * presence;
        }
        if (idleEngineSound is not null)
        {
            idleEngineSound.pitch = (0.9f + revs * 0.4f) * idleTone;
            idleEngineSound.volume = MathEx.Clamp01(0.6f - spd * 3) * MathEx.Clamp01(1.1f - revs);
        }
        if (lowCrashSound is not null)
        {
            lowCrashSound.pitch = 0.7f + revs * 0.6f;
            lowCrashSound.volume = MathEx.Clamp01(load * (1 - revs) * 0.5f);
        }

        float slip = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            bool smoking = false;
            if (wheels[i].GetGroundHit(out var hit))
            {
                float s = MathF.Max(MathF.Abs(hit.sidewaysSlip) / smokeSideSlip, MathF.Abs(hit.forwardSlip) / smokeForwardSlip);
                smoking = s > 1 && speedKmh > 5;
                if (smoking) slip = MathF.Max(slip, s);
            }
            if (i < tyreSmoke.Length && tyreSmoke[i] is { } ps)
            {
                if (smoking && !ps.isPlaying) ps.Play();
                else if (!smoking && ps.isPlaying) ps.Stop();
            }
        }
        if (skidSound is not null)
        {
            skidSound.volume = MathEx.MoveTowards(skidSound.volume, slip > 1 ? MathEx.Clamp01((slip - 1) * 0.6f + 0.3f) : 0, dt * 4);
            skidSound.pitch = 0.9f + MathEx.Clamp01(speedKmh / 100) * 0.3f;
        }
    }

    private void UpdateWheelVisuals()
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

    protected override void OnCollisionEnter(Collision collision)
    {
        // The normal points from what was hit towards this car; the approach is the speed into it.
        var n = collision.normal;
        float approach = -Vector3.Dot(collision.relativeVelocity, n);
        bool solid = collision.rigidbody is null;
        // Only the body's sides count: kerbs and the foot of a ramp meet it below the axles.
        bool aboveWheels = transform.InverseTransformPoint(collision.point).Y > 0.35f;
        if (solid && aboveWheels && approach > 2 && MathF.Abs(n.Y) < 0.6f && body is not null)
        {
            // Walls, trees and posts hand back part of the speed along the normal rather than gluing the car.
            var v = body.velocity;
            float vn = Vector3.Dot(v, n);
            float want = crashRestitution * approach;
            if (vn < want) body.velocity = v + n * (want - vn);
        }
        float speed = MathF.Max(approach, 0);
        if (speed < crashSpeed || crashCooldown > 0) return;
        crashCooldown = 0.25f;
        float strength = MathEx.Clamp01(speed / 20f);
        ImpactStrength = strength;
        ImpactCount++;
        if (crashSound is not null)
        {
            crashSound.pitch = 1.15f - 0.35f * strength;
            crashSound.PlayOneShot(crashSound.clip, 0.25f + 0.75f * strength);
        }
        if (sparks is not null)
        {
            // Thrown up over the bonnet as well as off the wall: at the contact alone the car hides them from the chase camera.
            sparks.transform.position = collision.point + Vector3.UnitY * 0.4f;
            sparks.transform.rotation = MathEx.FromToRotation(Vector3.UnitY, Vector3.Normalize(n + Vector3.UnitY * 1.2f));
            sparks.Emit((int)(8 + 50 * strength));
        }
    }
}
