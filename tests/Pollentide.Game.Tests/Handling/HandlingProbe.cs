using System.Numerics;
using Pollentide.Engine;
using Pollentide.Game.Content;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Tests.Handling;

public readonly record struct LaneChangeResult(float SidestepM, float MaxSlipDeg, float HeadingErrorDeg, float EndYawRateDeg, bool Spun);
public readonly record struct WeaveResult(float MaxSlipDeg, float MaxHeadingDeg, bool Spun);
public readonly record struct HandbrakeResult(float TurnDeg, float SpeedLostPct, float MaxSpeedKmh, float SettledTurnDeg, bool Recovered, float CameraSwingDegS, float CameraMinDistM, float MaxSlipDeg = 0);
public readonly record struct LandingResult(float LandingPitchDeg, float LandingRollDeg, int Bounces, bool Upright, float AirTimeS);
public readonly record struct SteerRampResult(float RampS, float ReturnS);

/// <summary>
/// Drives one real player vehicle on flat ground through the real frame loop with the player's own keys,
/// and measures how it handles. Three runs of a figure differ by the heading the car starts on.
/// </summary>
public sealed class HandlingProbe : IDisposable
{
    public const float GroundSize = 4000;
    public HeadlessHost Host { get; }
    public VehicleController Car { get; }
    public FollowCamera Camera { get; }
    public float Heading { get; }
    private float cruiseKmh = -1;

    public HandlingProbe(int vehicle, float headingDeg = 0, Action<Vector3, Quaternion>? addProps = null)
    {
        Host = new HeadlessHost();
        Heading = headingDeg;
        GameObject car = null!;
        FollowCamera cam = null!;
        var rot = MathEx.Euler(0, headingDeg, 0);
        Host.Runtime.Batch(() =>
        {
            var g = new GameObject("Ground") { tag = "Ground", layer = VehicleLayers.Road };
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(GroundSize, 1, GroundSize);
            car = VehicleModels.CreatePlayerVehicle(VehicleCatalogue.Shared[vehicle], null);
            car.transform.position = new Vector3(0, 0.1f, 0);
            car.transform.rotation = rot;
            car.SetActive(true);
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.AddComponent<Camera>();
            cam = camGo.AddComponent<FollowCamera>();
            cam.target = car.transform;
            addProps?.Invoke(Vector3.Zero, rot);
        });
        Car = car.GetComponent<VehicleController>()!;
        Camera = cam;
        Host.RunSeconds(1);
    }

    public Vector3 Forward0 => Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, Heading, 0));
    public Vector3 Right0 => Vector3.Transform(Vector3.UnitX, MathEx.Euler(0, Heading, 0));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Heading relative to the start, degrees, signed (+ right).</summary>
    public float HeadingDeg => MathEx.SignedAngle(Forward0, Flat(Car.transform.forward), Vector3.UnitY);

    /// <summary>Angle between where the car points and where it goes, degrees (0 below 5 km/h).</summary>
    public float SlipDeg
    {
        get
        {
            var v = Flat(Car.body!.velocity);
            if (v.Length() < 1.4f) return 0;
            return MathF.Abs(MathEx.SignedAngle(Flat(Car.transform.forward), v, Vector3.UnitY));
        }
    }

    private void Keys(bool w, bool s, bool a, bool d, bool space = false)
    {
        Set(KeyCode.W, w); Set(KeyCode.S, s); Set(KeyCode.A, a); Set(KeyCode.D, d); Set(KeyCode.Space, space);
    }

    public void Set(KeyCode k, bool on)
    {
        if (on) Host.Hold(k); else Host.Release(k);
    }

    /// <summary>One frame with the throttle holding <see cref="cruiseKmh"/> (bang-bang, as a player does).</summary>
    private void Frame(bool a, bool d, bool space = false, bool? throttle = null)
    {
        bool w = throttle ?? (cruiseKmh > 0 && Car.speedKmh < cruiseKmh);
        Keys(w, false, a, d, space);
        Host.Step();
    }

    /// <summary>Full throttle in a straight line to <paramref name="kmh"/>; false if it never got there.</summary>
    public bool ReachSpeed(float kmh, float maxS = 30)
    {
        cruiseKmh = -1;
        int n = (int)(maxS / Host.FrameTime);
        for (int i = 0; i < n && Car.speedKmh < kmh; i++) Frame(false, false, throttle: true);
        Keys(false, false, false, false);
        return Car.speedKmh >= kmh;
    }

    public void Cruise(float kmh) => cruiseKmh = kmh;

    private int Frames(float s) => (int)MathF.Round(s / Host.FrameTime);

    /// <summary>Steering lock held for a second at <paramref name="kmh"/> (0: standing).</summary>
    public float LockAt(float kmh)
    {
        // A car slower than that is measured just under its top speed.
        kmh = MathF.Min(kmh, Car.maxSpeedKmh - 8);
        if (kmh > 0 && !ReachSpeed(kmh)) return float.NaN;
        Cruise(kmh);
        float lockDeg = 0;
        for (int i = 0; i < Frames(1); i++) { Frame(false, true); lockDeg = Car.wheels[0].steerAngle; }
        Cruise(-1);
        Keys(false, false, false, false);
        return lockDeg;
    }

    /// <summary>Standing still: time to 90% of the lock after D goes down, and back under 10% after it comes up.</summary>
    public SteerRampResult SteerRamp()
    {
        float full = 0;
        var trace = new List<float>();
        for (int i = 0; i < Frames(1); i++) { Frame(false, true); trace.Add(Car.wheels[0].steerAngle); full = Car.wheels[0].steerAngle; }
        int up = trace.FindIndex(x => x >= 0.9f * full) + 1;
        int down = 0;
        for (int i = 0; i < Frames(1); i++) { Frame(false, false); if (Car.wheels[0].steerAngle > 0.1f * full) down = i + 1; }
        return new SteerRampResult(up * Host.FrameTime, (down + 1) * Host.FrameTime);
    }

    /// <summary>
    /// At <paramref name="kmh"/>: right for <paramref name="right"/> s, left for <paramref name="left"/> s, then straight for 3 s, cruising.
    /// The sidestep is taken 0.5 s after the wheel is straight, the heading at the end.
    /// </summary>
    public LaneChangeResult LaneChange(float kmh, float right = 0.5f, float left = 0.5f)
    {
        if (!ReachSpeed(kmh)) return new LaneChangeResult(float.NaN, float.NaN, float.NaN, float.NaN, true);
        Cruise(kmh);
        var p0 = Car.transform.position;
        float h0 = HeadingDeg;
        float maxSlip = 0, maxHead = 0;
        void Track() { maxSlip = MathF.Max(maxSlip, SlipDeg); maxHead = MathF.Max(maxHead, MathF.Abs(MathEx.DeltaAngle(h0, HeadingDeg))); }
        for (int i = 0; i < Frames(right); i++) { Frame(false, true); Track(); }
        for (int i = 0; i < Frames(left); i++) { Frame(true, false); Track(); }
        // The sidestep is read half a second after the wheel is straight again.
        for (int i = 0; i < Frames(0.5f); i++) { Frame(false, false); Track(); }
        float side = Vector3.Dot(Car.transform.position - p0, Right0);
        for (int i = 0; i < Frames(2.5f); i++) { Frame(false, false); Track(); }
        Cruise(-1);
        float err = MathF.Abs(MathEx.DeltaAngle(h0, HeadingDeg));
        float yaw = MathF.Abs(Car.body!.angularVelocity.Y) * MathEx.Rad2Deg;
        return new LaneChangeResult(side, maxSlip, err, yaw, maxHead > 90 || maxSlip > 45);
    }

    /// <summary>At <paramref name="kmh"/>: D and A in turn every <paramref name="period"/> s for 6 s.</summary>
    public WeaveResult Weave(float kmh = 100, float period = 0.5f)
    {
        if (!ReachSpeed(kmh)) return new WeaveResult(float.NaN, float.NaN, true);
        Cruise(kmh);
        float h0 = HeadingDeg, maxSlip = 0, maxHead = 0;
        int half = Frames(period);
        for (int i = 0; i < Frames(6); i++)
        {
            bool right = i / half % 2 == 0;
            Frame(!right, right);
            maxSlip = MathF.Max(maxSlip, SlipDeg);
            maxHead = MathF.Max(maxHead, MathF.Abs(MathEx.DeltaAngle(h0, HeadingDeg)));
        }
        Cruise(-1);
        return new WeaveResult(maxSlip, maxHead, maxHead > 90 || maxSlip > 45);
    }

    /// <summary>
    /// At <paramref name="kmh"/>, off the throttle: D with the handbrake for 1 s; then straight with the
    /// throttle for 2 s. Turn and speed are read at the end of the pull.
    /// </summary>
    public HandbrakeResult HandbrakePull(float kmh = 80, float pull = 1)
    {
        if (!ReachSpeed(kmh)) return default;
        float v0 = Car.speedKmh, h0 = HeadingDeg, vMax = v0;
        float camSwing = 0, camMin = float.MaxValue;
        float lastCamYaw = CamYaw();
        bool pulling = true;
        float maxSlip = 0;
        void Track()
        {
            if (pulling) { vMax = MathF.Max(vMax, Car.speedKmh); maxSlip = MathF.Max(maxSlip, SlipDeg); }
            float y = CamYaw();
            camSwing = MathF.Max(camSwing, MathF.Abs(MathEx.DeltaAngle(lastCamYaw, y)) / Host.FrameTime);
            lastCamYaw = y;
            camMin = MathF.Min(camMin, Flat(Camera.transform.position - Car.transform.position).Length());
        }
        float turned = 0, last = h0;
        for (int i = 0; i < Frames(pull); i++)
        {
            Frame(false, true, space: true, throttle: false);
            turned += MathEx.DeltaAngle(last, HeadingDeg); last = HeadingDeg;
            Track();
        }
        float v1 = Car.speedKmh;
        float atPull = turned;
        pulling = false;
        for (int i = 0; i < Frames(2); i++)
        {
            Frame(false, false, throttle: true);
            turned += MathEx.DeltaAngle(last, HeadingDeg); last = HeadingDeg;
            Track();
        }
        Keys(false, false, false, false);
        bool recovered = Car.transform.up.Y > 0.9f && SlipDeg < 15 && Car.ForwardSpeed > 3;
        return new HandbrakeResult(MathF.Abs(atPull), 100 * (v0 - v1) / v0, vMax, MathF.Abs(turned), recovered, camSwing, camMin, maxSlip);
    }

    /// <summary>
    /// At <paramref name="kmh"/>: handbrake and D for 0.6 s, then the handbrake held while steering as a
    /// player keeps a slide (counter-steer when the tail swings past 40°, steer in under 20°), throttle on.
    /// Seconds of the following <paramref name="seconds"/> with the car sliding more than 15° and moving.
    /// </summary>
    public float HeldDrift(float kmh = 80, float seconds = 5)
    {
        if (!ReachSpeed(kmh)) return float.NaN;
        for (int i = 0; i < Frames(0.6f); i++) Frame(false, true, space: true, throttle: false);
        float held = 0;
        bool right = true;
        for (int i = 0; i < Frames(seconds); i++)
        {
            float slip = SlipDeg;
            if (slip > 40) right = false;
            else if (slip < 20) right = true;
            Frame(!right, right, space: true, throttle: true);
            if (SlipDeg > 15 && Car.speedKmh > 15) held += Host.FrameTime;
        }
        Keys(false, false, false, false);
        return held;
    }

    private float CamYaw()
    {
        var f = Flat(Camera.transform.forward);
        return MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg;
    }

    /// <summary>Deceleration off the throttle from <paramref name="kmh"/> over 3 s, in g.</summary>
    public float CoastG(float kmh = 100)
    {
        if (!ReachSpeed(kmh)) return float.NaN;
        float v0 = Car.speedKmh / 3.6f;
        for (int i = 0; i < Frames(3); i++) Frame(false, false, throttle: false);
        return (v0 - Car.speedKmh / 3.6f) / 3 / 9.81f;
    }

    /// <summary>Game seconds from standing to <paramref name="kmh"/> at full throttle.</summary>
    public float TimeTo(float kmh = 100)
    {
        int n = 0;
        while (Car.speedKmh < kmh && n < Frames(30)) { Frame(false, false, throttle: true); n++; }
        Keys(false, false, false, false);
        return n * Host.FrameTime;
    }

    /// <summary>Metres from <paramref name="kmh"/> to standing with S held.</summary>
    public float BrakingDistance(float kmh = 100)
    {
        if (!ReachSpeed(kmh)) return float.NaN;
        var p0 = Car.transform.position;
        int n = 0;
        while (Car.speedKmh > 1 && n < Frames(20)) { Keys(false, true, false, false); Host.Step(); n++; }
        Keys(false, false, false, false);
        return Flat(Car.transform.position - p0).Length();
    }

    /// <summary>Top speed after 40 s of full throttle, km/h.</summary>
    public float TopSpeed()
    {
        for (int i = 0; i < Frames(40); i++) Frame(false, false, throttle: true);
        Keys(false, false, false, false);
        return Car.speedKmh;
    }

    /// <summary>A wall across the way ahead at <paramref name="distance"/> m.</summary>
    public static Action<Vector3, Quaternion> Wall(float distance) => (o, rot) =>
    {
        var w = new GameObject("Wall") { tag = "Wall", layer = VehicleLayers.Props };
        w.transform.rotation = rot;
        w.transform.position = o + Vector3.Transform(new Vector3(0, 1.5f, distance), rot);
        w.AddComponent<BoxCollider>().size = new Vector3(30, 3, 1);
    };

    /// <summary>A ramp of <paramref name="degrees"/> and <paramref name="length"/> m whose foot is <paramref name="distance"/> m ahead.</summary>
    public static Action<Vector3, Quaternion> Ramp(float distance, float degrees = 15, float length = 10) => (o, rot) =>
    {
        float t = degrees * MathEx.Deg2Rad, hy = 0.25f, hz = length / 2;
        var r = new GameObject("Ramp") { tag = "Ground", layer = VehicleLayers.Road };
        r.transform.rotation = rot * MathEx.Euler(-degrees, 0, 0);
        // Foot of the top face on the ground.
        var local = new Vector3(0, hz * MathF.Sin(t) - hy * MathF.Cos(t), distance + hz * MathF.Cos(t) + hy * MathF.Sin(t));
        r.transform.position = o + Vector3.Transform(local, rot);
        r.AddComponent<BoxCollider>().size = new Vector3(6, hy * 2, length);
    };

    /// <summary>Speed kept along the wall's normal after a head-on hit at <paramref name="kmh"/> (needs <see cref="Wall"/>).</summary>
    public float WallRestitution(float kmh = 80)
    {
        if (!ReachSpeed(kmh)) return float.NaN;
        var f = Forward0;
        float before = 0, rebound = 0;
        int after = -1;
        for (int i = 0; i < Frames(12); i++)
        {
            float vn = Vector3.Dot(Car.body!.velocity, f);
            bool hitNow = after < 0 && before > 5 && vn < before * 0.7f;
            if (after < 0 && !hitNow) before = vn;
            if (hitNow) after = 0;
            Frame(false, false, throttle: after < 0 && Car.speedKmh < kmh);
            if (after >= 0)
            {
                rebound = MathF.Max(rebound, -Vector3.Dot(Car.body!.velocity, f));
                if (++after > Frames(0.6f)) break;
            }
        }
        return before > 0 ? rebound / before : float.NaN;
    }

    /// <summary>Over a ramp (<see cref="Ramp"/>) at <paramref name="kmh"/>: attitude when the first wheel lands, bounces after.</summary>
    public LandingResult Landing(float kmh)
    {
        if (!ReachSpeed(kmh)) return default;
        Cruise(kmh);
        bool wasAir = false, landed = false;
        float pitch = 0, roll = 0, air = 0;
        int bounces = 0, afterLanding = 0;
        bool airAgain = false;
        for (int i = 0; i < Frames(30) && afterLanding < Frames(2); i++)
        {
            Frame(false, false, throttle: !wasAir && !landed && Car.speedKmh < kmh);
            bool any = false;
            foreach (var w in Car.wheels) any |= w.isGrounded;
            if (!landed)
            {
                if (!any) { wasAir = true; air += Host.FrameTime; }
                else if (wasAir && air > 0.25f)
                {
                    landed = true;
                    var e = Car.transform;
                    pitch = MathF.Asin(Math.Clamp(e.forward.Y, -1, 1)) * MathEx.Rad2Deg;
                    roll = MathF.Asin(Math.Clamp(e.right.Y, -1, 1)) * MathEx.Rad2Deg;
                }
                else if (wasAir) { wasAir = false; air = 0; }
            }
            else
            {
                afterLanding++;
                if (!any && !airAgain) { bounces++; airAgain = true; }
                if (any) airAgain = false;
            }
        }
        Cruise(-1);
        Keys(false, false, false, false);
        return new LandingResult(pitch, roll, bounces, Car.transform.up.Y > 0.8f, air);
    }

    public void Dispose() => Host.Dispose();
}
