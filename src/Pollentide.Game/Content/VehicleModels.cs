using Pollentide.Game.Packages;

namespace Pollentide.Game.Content;

/// <summary>A garage model: the root, its tyre-smoke emitter and the rear axle (the garage spins it).</summary>
public sealed record ShowroomVehicle(GameObject Root, GameObject WheelSmokes, Transform RearWheels);

/// <summary>
/// Builds the five vehicles from primitives: one static model for the garage turntable and one drivable car
/// for the gameplay scene, both from the same body mesh so the garage shows what the player drives.
/// Models stand with their origin on the ground under the middle of the car, +Z forward.
/// </summary>
public static class VehicleModels
{
    public const string WheelSmokesName = "WheelSmokes";
    public const string RearWheelsName = "RearWheels";

    /// <summary>The garage model: body, four wheels with rims in the shared ring material, and a smoke emitter behind the rear axle.</summary>
    public static ShowroomVehicle BuildShowroom(VehicleSpec spec, Transform parent)
    {
        var g = VehicleGeometry.For(spec);
        var root = new GameObject(spec.Name, parent);
        AddBody(root, spec, g);

        var rear = new GameObject(RearWheelsName, root.transform);
        rear.transform.localPosition = new Vector3(0, g.WheelRadius, g.RearAxleZ);
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            var p = g.WheelPosition(i);
            var holder = front ? root.transform : rear.transform;
            var local = front ? p : p - rear.transform.localPosition;
            AddWheelVisual(holder, WheelName(i), local, spec, g, i % 2 == 0);
        }

        var smokes = new GameObject(WheelSmokesName, root.transform);
        smokes.transform.localPosition = new Vector3(0, 0.15f, g.RearAxleZ - g.WheelRadius * 0.6f);
        var ps = smokes.AddComponent<ParticleSystem>();
        ConfigureSmoke(ps, spec, g.Width * 0.7f);
        ps.emissionRate = 40;
        return new ShowroomVehicle(root, smokes, rear.transform);
    }

    /// <summary>
    /// A drivable car: rigid body, body colliders, four wheel colliders with their visuals, the controller,
    /// tyre smoke and three engine sound sources. Created inactive; the caller places and activates it.
    /// </summary>
    public static GameObject CreatePlayerVehicle(VehicleSpec spec, Transform? parent)
    {
        var root = BuildDrivable(spec, parent, spec.Name, "Player", out var body, out var wheels, out var visuals);
        var g = VehicleGeometry.For(spec);
        var smokes = new ParticleSystem[4];
        for (int i = 0; i < 4; i++)
        {
            var sgo = new GameObject(WheelName(i) + "Smoke", root.transform);
            sgo.transform.localPosition = g.WheelPosition(i) - new Vector3(0, g.WheelRadius * 0.8f, 0);
            var ps = sgo.AddComponent<ParticleSystem>();
            ConfigureSmoke(ps, spec, 0.3f);
            ps.playOnAwake = false;
            smokes[i] = ps;
        }

        var sounds = Sounds.Shared;
        var vc = root.AddComponent<VehicleController>();
        vc.spec = spec;
        vc.body = body;
        vc.wheels = wheels;
        vc.wheelVisuals = visuals;
        vc.tyreSmoke = smokes;
        vc.ringMaterial = spec.RingMaterial;
        vc.smokeMaterial = spec.SmokeMaterial;
        vc.highEngineSound = AddSound(root, "HighEngineSound", sounds.EngineVoice(spec.Index), true);
        vc.idleTone = Sounds.IdleTone(spec.Index);
        vc.nitroSound = AddSound(root, "NitroSound", sounds.Nitro, true);
        vc.sparks = AddSparks(root);
        vc.nitroFlames = new[] { AddFlame(root, g, -1), AddFlame(root, g, 1) };
        vc.idleEngineSound = AddSound(root, "IdleEngineSound", sounds.EngineIdle, true);
        vc.lowCrashSound = AddSound(root, "LowCrashSound", sounds.EngineLow, true);
        vc.crashSound = AddSound(root, "CrashSound", sounds.Crash, false);
        vc.skidSound = AddSound(root, "SkidSound", sounds.Skid, true);
        vc.canControl = true;
        return root;
    }

    /// <summary>
    /// A car driven by <see cref="AICarController"/> along <paramref name="route"/> (its tracker included);
    /// created inactive and not yet driving.
    /// </summary>
    public static GameObject CreateAICar(VehicleSpec spec, WaypointRoute route, Transform? parent, int number = 0)
    {
        var root = BuildDrivable(spec, parent, $"AICar_{number}", "AICar", out var body, out var wheels, out var visuals);
        // The AI's steering was tuned on a looser tail, which turns it in tighter at its corners.
        foreach (var w in wheels[2..]) { var f = w.sidewaysFriction; f.stiffness = spec.Handling.Grip * 0.85f; w.sidewaysFriction = f; }
        var tracker = root.AddComponent<WaypointProgressTracker>();
        tracker.route = route;
        var ai = root.AddComponent<AICarController>();
        ai.route = route;
        ai.body = body;
        ai.wheels = wheels;
        ai.wheelVisuals = visuals;
        ai.engineForce = spec.Handling.EngineForceN;
        // AI drivers brake late and hard; the player's brakes follow the garage bars.
        ai.brakeForce = spec.Handling.BrakeForceN * 1.4f;
        ai.maxSteerDegrees = spec.Handling.SteerDegrees;
        ai.maxSpeedKmh = MathF.Min(80, spec.Handling.MaxSpeedKmh);
        ai.driving = true;
        ai.frontOffset = VehicleGeometry.For(spec).Length * 0.5f + 0.4f;
        return root;
    }

    private static GameObject BuildDrivable(VehicleSpec spec, Transform? parent, string name, string tag,
        out Rigidbody body, out WheelCollider[] wheels, out Transform[] visuals)
    {
        var g = VehicleGeometry.For(spec);
        var h = spec.Handling;
        var root = new GameObject(name, parent) { tag = tag, layer = VehicleLayers.Vehicle };
        root.SetActive(false);
        AddBody(root, spec, g);

        body = root.AddComponent<Rigidbody>();
        body.mass = h.MassKg;
        body.drag = 0;
        body.angularDrag = 0.05f;
        // Low centre of mass keeps a car on its wheels in hard turns while a jump still tips it.
        body.centerOfMass = new Vector3(0, g.WheelRadius + 0.15f, -0.12f);
        AddBodyColliders(root, g);

        wheels = new WheelCollider[4];
        visuals = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var wgo = new GameObject(WheelName(i) + "Collider", root.transform) { layer = VehicleLayers.Vehicle };
            var wc = wgo.AddComponent<WheelCollider>();
            ConfigureWheel(wc, spec, g, i);
            // AI and player cars alike mark the road when they slide.
            wgo.AddComponent<Effects.SAICWheelCollider>();
            wheels[i] = wc;
            if (i % 2 == 1) { wc.antiRollPartner = wheels[i - 1]; wheels[i - 1].antiRollPartner = wc; }
            visuals[i] = AddWheelVisual(root.transform, WheelName(i), g.WheelPosition(i), spec, g, i % 2 == 0);
        }
        return root;
    }

    internal static string WheelName(int i) => i switch { 0 => "WheelFL", 1 => "WheelFR", 2 => "WheelRL", _ => "WheelRR" };

    private static AudioSource AddSound(GameObject root, string name, AudioClip clip, bool loop)
    {
        var go = new GameObject(name, root.transform);
        var a = go.AddComponent<AudioSource>();
        a.clip = clip;
        a.loop = loop;
        a.volume = 0;
        a.spatialBlend = 0.6f;
        return a;
    }

    internal static void ConfigureWheel(WheelCollider wc, VehicleSpec spec, VehicleGeometry g, int i)
    {
        var h = spec.Handling;
        float travel = g.SuspensionTravel;
        float load = h.MassKg * 9.81f / 4;
        wc.radius = g.WheelRadius;
        wc.mass = 20 + g.WheelRadius * 40;
        wc.suspensionDistance = travel;
        // Sag to half the travel under the car's own weight, damped a little under critical.
        float k = load / (0.5f * travel);
        float c = 2 * 0.6f * MathF.Sqrt(k * h.MassKg / 4);
        wc.suspensionSpring = new JointSpring { spring = k, damper = c, targetPosition = 0.5f };
        wc.forceAppPointDistance = g.WheelRadius * 0.8f;
        wc.antiRollStiffness = k * 0.8f;
        var p = g.WheelPosition(i);
        // Fully extended half the travel below the drawn wheel, so at rest it sits where the model draws it.
        wc.center = p - new Vector3(0, travel * 0.5f, 0);
        var f = wc.forwardFriction; f.stiffness = h.Grip; wc.forwardFriction = f;
        // At least as much side grip at the back as at the front: a loose tail spins the car at speed.
        var s = wc.sidewaysFriction; s.stiffness = h.Grip * (i < 2 ? 1f : VehicleController.RearGrip); wc.sidewaysFriction = s;
    }

    private static ParticleSystem AddSparks(GameObject root)
    {
        var go = new GameObject("Sparks", root.transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = VehicleMaterials.Shared.Spark;
        ps.playOnAwake = false;
        ps.loop = false;
        ps.emissionRate = 0;
        ps.startLifetime = 0.8f;
        ps.startSpeed = 7;
        ps.startSize = 0.35f;
        ps.endSize = 0.05f;
        ps.spread = 1.2f;
        ps.startColor = new Color(1f, 0.75f, 0.3f, 1f);
        ps.gravity = new Vector3(0, -9, 0);
        ps.maxParticles = 96;
        return ps;
    }

    /// <summary>A nitro flame behind the car on one side (-1 left, 1 right).</summary>
    private static ParticleSystem AddFlame(GameObject root, VehicleGeometry g, int side)
    {
        var go = new GameObject(side < 0 ? "NitroFlameL" : "NitroFlameR", root.transform);
        go.transform.localPosition = new Vector3(side * g.Width * 0.25f, g.RideHeight + 0.15f, -g.Length * 0.5f - 0.1f);
        go.transform.localRotation = MathEx.Euler(0, 180, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = VehicleMaterials.Shared.Flame;
        ps.playOnAwake = false;
        ps.emissionRate = 70;
        ps.startLifetime = 0.22f;
        ps.startSpeed = 5;
        ps.startSize = 0.35f;
        ps.endSize = 0.08f;
        ps.spread = 0.15f;
        ps.startColor = new Color(0.45f, 0.7f, 1f, 0.9f);
        ps.gravity = Vector3.Zero;
        ps.worldSpace = false;
        ps.maxParticles = 40;
        return ps;
    }

    internal static void AddBodyColliders(GameObject root, VehicleGeometry g)
    {
        var lower = root.AddComponent<BoxCollider>();
        lower.center = new Vector3(0, g.RideHeight + g.BodyHeight * 0.5f, 0);
        lower.size = new Vector3(g.Width, g.BodyHeight, g.Length);
        lower.friction = 0.3f;
        var cab = root.AddComponent<BoxCollider>();
        cab.center = new Vector3(0, g.RideHeight + g.BodyHeight + g.CabinHeight * 0.5f, g.CabinZ);
        cab.size = new Vector3(g.Width * 0.86f, g.CabinHeight, g.CabinLength);
        cab.friction = 0.3f;
    }

    internal static void ConfigureSmoke(ParticleSystem ps, VehicleSpec spec, float spread)
    {
        ps.material = spec.SmokeMaterial;
        ps.emissionRate = 25;
        ps.startLifetime = 1.4f;
        ps.startSpeed = 1.2f;
        ps.startSize = 0.5f;
        ps.endSize = 2.4f;
        ps.spread = 0.5f + spread;
        ps.maxParticles = 96;
        ps.gravity = new Vector3(0, 0.5f, 0);
    }

    private static void AddBody(GameObject root, VehicleSpec spec, VehicleGeometry g)
    {
        var bodyGo = new GameObject("Body", root.transform);
        bodyGo.AddComponent<MeshFilter>().sharedMesh = VehicleBodyMesh.Get(spec, g);
        bodyGo.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Paint;
    }

    /// <summary>A tyre with its rim; the rim is a child so the ring material colours only the rim.</summary>
    private static Transform AddWheelVisual(Transform parent, string name, Vector3 localPos, VehicleSpec spec, VehicleGeometry g, bool left)
    {
        var wheel = new GameObject(name, parent);
        wheel.transform.localPosition = localPos;
        wheel.AddComponent<MeshFilter>().sharedMesh = VehicleBodyMesh.Tyre(g.WheelRadius, g.TyreWidth);
        wheel.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Tyre;
        var rim = new GameObject("Rim", wheel.transform);
        rim.transform.localPosition = new Vector3((left ? -1 : 1) * g.TyreWidth * 0.08f, 0, 0);
        // The rim is built with its face out to the left.
        if (!left) rim.transform.localRotation = MathEx.Euler(0, 180, 0);
        rim.AddComponent<MeshFilter>().sharedMesh = VehicleBodyMesh.Rim(g.WheelRadius, g.TyreWidth);
        rim.AddComponent<MeshRenderer>().sharedMaterial = spec.RingMaterial;
        return wheel.transform;
    }
}

/// <summary>Materials shared by every car of the run (vertex colours carry the paint).</summary>
internal sealed class VehicleMaterials
{
    public Material Paint { get; } = new("Vehicle paint", Color.white);
    public Material Tyre { get; } = new("Tyre", new Color(0.09f, 0.09f, 0.1f));
    public Material Glass { get; } = new("Glass", new Color(0.35f, 0.5f, 0.6f));
    public Material Spark { get; } = new("Sparks", new Color(1f, 0.8f, 0.4f), ShaderKind.Additive);
    public Material Flame { get; } = new("Nitro flame", new Color(0.5f, 0.75f, 1f), ShaderKind.Additive);

    public static VehicleMaterials Shared => Runtime.Current.Services.GetOrAdd(() => new VehicleMaterials());
}
