/*
 * Assembles a flyable helicopter from generated meshes. Create builds the hull, the rigid body
 * with two box colliders, the waypoint follower and the controller that is given both, then adds
 * two rotors and a looping engine sound as children. Rotor gives each rotor its blades, blur disc,
 * sparks and colliders and hands them to a HeliPropeller, while BlurDisc and Ring make the disc's
 * mesh. The finished root is returned inactive, so the caller has to switch it on.
 */
using Pollentide.Game.Effects;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Content;

/// <summary>A small helicopter: body, tail boom, skids, main and tail rotors, on a dynamic body flown by <see cref="HelicopterController"/>.</summary>
public static class HelicopterModel
{
    public static GameObject Create(Vector3 position, WaypointRoute? route, Transform? parent, bool autoStart = true)
    {
        var root = new GameObject("Helicopter", parent) { tag = "Helicopter", layer = VehicleLayers.Props };
        // Switched off before any component is added, so that nothing under the root goes live
        // while its fields are still being filled in.
        root.SetActive(false);
        // The skids' lowest point is 0.05 above the root's origin, so with this lift they start
        // 0.15 above the given position.
        root.transform.position = position + Vector3.UnitY * 0.1f;
        var b = new MeshBuilder();
        var paint = Color.Hex("#2F5DA8");
        var dark = Color.Hex("#24272C");
        var glass = Color.Hex("#5A7C95");
        Primitives.AddBevelBox(b, new Vector3(0, 1.5f, 0.3f), new Vector3(2.0f, 1.8f, 3.6f), 0.6f, paint);
        Primitives.AddBevelBox(b, new Vector3(0, 1.7f, 1.7f), new Vector3(1.7f, 1.2f, 1.0f), 0.45f, glass);
        Primitives.AddBevelBox(b, new Vector3(0, 1.8f, -3.2f), new Vector3(0.5f, 0.5f, 4.2f), 0.2f, paint);
        Primitives.AddBox(b, new Vector3(0, 2.4f, -5.1f), new Vector3(0.15f, 1.3f, 0.8f), paint);
        Primitives.AddBox(b, new Vector3(0, 2.55f, 0.2f), new Vector3(0.35f, 0.5f, 0.35f), dark);
        foreach (float sx in new[] { -1f, 1f })
        {
            Primitives.AddCylinder(b, new Vector3(sx * 1.05f, 0.12f, 0.3f), MathEx.Euler(90, 0, 0), 0.07f, 3.6f, dark, 8);
            Primitives.AddBox(b, new Vector3(sx * 0.95f, 0.4f, 1.0f), new Vector3(0.08f, 0.6f, 0.08f), dark);
            Primitives.AddBox(b, new Vector3(sx * 0.95f, 0.4f, -0.5f), new Vector3(0.08f, 0.6f, 0.08f), dark);
        }
        root.AddComponent<MeshFilter>().sharedMesh = b.BuildShared("Helicopter");
        root.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Paint;

        var body = root.AddComponent<Rigidbody>();
        body.mass = 1500;
        body.angularDrag = 0.5f;
        body.centerOfMass = new Vector3(0, 1.2f, 0);
        var hull = root.AddComponent<BoxCollider>();
        hull.center = new Vector3(0, 1.3f, 0);
        hull.size = new Vector3(2.2f, 2.2f, 3.8f);
        // The tail box runs from z = -5.4 to -1.4 and the hull box from -1.9 to 1.9, so they
        // overlap by 0.5 and leave no gap at the root of the boom.
        var tail = root.AddComponent<BoxCollider>();
        tail.center = new Vector3(0, 1.8f, -3.4f);
        tail.size = new Vector3(0.5f, 0.6f, 4.0f);

        var follower = root.AddComponent<WaypointPathFollower>();
        // The route may be null and is passed on unchanged.
        follower.route = route;
        follower.speed = 14;
        follower.turnSpeed = 35;
        follower.reachDistance = 8;
        var heli = root.AddComponent<HelicopterController>();
        heli.body = body;
        heli.pathFollower = follower;
        heli.autoStart = autoStart;
        heli.hoverHeight = 25;

        var rotorMesh = new MeshBuilder();
        // Each box is centred on the hub and spans a whole diameter, so boxes at right angles form
        // a cross with four arms. The diameter of 4.7 given to Rotor is a little more than the 4.6
        // of the blades.
        for (int k = 0; k < 4; k++)
            rotorMesh.Add(Primitives.Box(0.35f, 0.05f, 4.6f), new Vector3(0, 0, 0), MathEx.Euler(0, k * 90 + 45, 0), Vector3.One, dark);
        Rotor(root.transform, "MainRotor", new Vector3(0, 2.85f, 0.2f), Quaternion.Identity, rotorMesh.Build("Main rotor"), 4.7f, HeliPropeller.Type.MainRotor);
        // The tail rotor turns about its own z axis, which faces sideways out of the tail.
        var tailMesh = new MeshBuilder();
        for (int k = 0; k < 2; k++)
            tailMesh.Add(Primitives.Box(0.15f, 1.5f, 0.05f), Vector3.Zero, MathEx.Euler(0, 0, k * 90), Vector3.One, dark);
        Rotor(root.transform, "TailRotor", new Vector3(0.15f, 2.5f, -5.2f), MathEx.Euler(0, 90, 0), tailMesh.Build("Tail rotor"), 1.6f, HeliPropeller.Type.TailRotor);

        var sound = new GameObject("EngineSound", root.transform);
        var a = sound.AddComponent<AudioSource>();
        a.clip = Sounds.Shared.Rotor;
        a.loop = true;
        // With playOnAwake set below, the loop runs from the start but stays silent until
        // something raises the volume.
        a.volume = 0;
        a.pitch = 0.1f;
        a.spatialBlend = 1;
        a.playOnAwake = true;
        sound.AddComponent<HeliSounds>();
        return root;
    }

    /// <summary>
    /// A rotor: the blades, a blur disc that fades in with the engine, sparks for strikes, a trigger round the
    /// blade disc that notices what it strikes and a thin solid disc that stops there.
    /// </summary>
    private static GameObject Rotor(Transform parent, string name, Vector3 at, Quaternion rotation, Mesh mesh, float diameter, HeliPropeller.Type type)
    {
        var rotor = new GameObject(name, parent);
        rotor.transform.localPosition = at;
        rotor.transform.localRotation = rotation;
        // Blades and blur are separate children, so HeliPropeller can treat each on its own.
        var blades = new GameObject("Blades", rotor.transform);
        blades.AddComponent<MeshFilter>().sharedMesh = mesh;
        blades.AddComponent<MeshRenderer>().sharedMaterial = VehicleMaterials.Shared.Paint;

        var blur = new GameObject("BladesBlur", rotor.transform);
        bool main = type == HeliPropeller.Type.MainRotor;
        // BlurDisc lies in the XZ plane, as the main blades do. The tail blades are built in the
        // XY plane, so their disc needs a quarter turn about X to match.
        if (!main) blur.transform.localRotation = MathEx.Euler(90, 0, 0);
        blur.AddComponent<MeshFilter>().sharedMesh = BlurDisc(diameter * 0.5f);
        var blurLook = blur.AddComponent<MeshRenderer>();
        // Each rotor gets its own material, starting at alpha 0. With a shared one, fading one
        // disc would fade the other too.
        blurLook.sharedMaterial = new Material(name + " blur", new Color(1, 1, 1, 0), ShaderKind.UnlitTransparent);
        blurLook.castShadows = false;

        var sparks = new GameObject("HitParticles", rotor.transform);
        var ps = sparks.AddComponent<ParticleSystem>();
        // The sparks must not play on their own; they wait for a strike.
        ps.playOnAwake = false;
        ps.material = SparkMaterial;
        ps.startColor = new Color(1f, 0.75f, 0.3f, 1f);
        // 60 a second living 0.4 seconds means about 24 sparks at once, half the cap of 48.
        ps.emissionRate = 60;
        ps.startLifetime = 0.4f;
        ps.startSpeed = 6;
        ps.startSize = 0.25f;
        ps.endSize = 0.05f;
        ps.spread = 1.2f;
        ps.gravity = new Vector3(0, -9.81f, 0);
        ps.maxParticles = 48;

        // The trigger reaches beyond the solid shape, so an approaching object is noticed before
        // it is stopped. For the main rotor, r is 2.35, the trigger's radius 2.5 and the solid's
        // 2.25.
        float r = diameter * 0.5f;
        if (main)
        {
            var trigger = rotor.AddComponent<CylinderCollider>();
            trigger.isTrigger = true;
            trigger.radius = r + 0.15f;
            trigger.height = 0.6f;
            var solid = rotor.AddComponent<CylinderCollider>();
            solid.radius = r - 0.1f;
            solid.height = 0.08f;
        }
        else
        {
            // The tail rotor's blades turn about local Z, so these boxes are thin along Z. The
            // trigger is 1.9 square and the solid 1.4 for a diameter of 1.6.
            var trigger = rotor.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(diameter + 0.3f, diameter + 0.3f, 0.5f);
            var solid = rotor.AddComponent<BoxCollider>();
            solid.size = new Vector3(diameter - 0.2f, diameter - 0.2f, 0.08f);
        }

        // Sits on the same object as the colliders, not on the blades, and takes its references
        // from here, so a child added or replaced above has to be assigned again below.
        var prop = rotor.AddComponent<HeliPropeller>();
        prop.RotorType = type;
        prop.HeliBlades = blades;
        prop.HitParticles = sparks;
        prop.BladesBlur = blur;
        return rotor;
    }

    /// <summary>A flat disc in the XZ plane, clear at the hub and darkest towards the blade tips.</summary>
    private static Mesh BlurDisc(float radius)
    {
        const int segments = 32;
        var b = new MeshBuilder();
        // The three colours differ only in alpha: 0.05 at 15 percent of the radius, 0.6 at 85
        // percent and 0.1 at the edge. Inside 15 percent there is no geometry at all, which for
        // the main rotor leaves a hole of about 0.35 in radius.
        var hub = new Color(0.15f, 0.16f, 0.18f, 0.05f);
        var rim = new Color(0.15f, 0.16f, 0.18f, 0.6f);
        var edge = new Color(0.15f, 0.16f, 0.18f, 0.1f);
        for (int i = 0; i < segments; i++)
        {
            // Each segment covers 11.25 degrees. The last one ends at a full turn, where it meets
            // the first and closes the disc.
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Both faces, so the disc shows from above and from below.
            Ring(b, d0, d1, radius * 0.15f, radius * 0.85f, hub, rim);
            Ring(b, d0, d1, radius * 0.85f, radius, rim, edge);
        }
        return b.Build("Rotor blur");
    }

    /// <summary>
    /// Adds one flat four-cornered piece between two directions and two radii, with c0 on the inner
    /// corners and c1 on the outer ones, so the colour blends outwards.
    /// </summary>
    private static void Ring(MeshBuilder b, Vector3 d0, Vector3 d1, float r0, float r1, Color c0, Color c1)
    {
        int i0 = b.AddVertex(d0 * r0, Vector3.UnitY, Vector2.Zero, c0);
        int i1 = b.AddVertex(d1 * r0, Vector3.UnitY, Vector2.Zero, c0);
        int i2 = b.AddVertex(d1 * r1, Vector3.UnitY, Vector2.Zero, c1);
        int i3 = b.AddVertex(d0 * r1, Vector3.UnitY, Vector2.Zero, c1);
        b.AddTriangleRaw(i0, i1, i2); b.AddTriangleRaw(i0, i2, i3);
        // The same two triangles with their last two corners swapped, which reverses the winding
        // and makes the underside. The corners keep their upward normals, which does no harm with
        // an unlit material.
        b.AddTriangleRaw(i0, i2, i1); b.AddTriangleRaw(i0, i3, i2);
    }

    /// <summary>
    /// Made on first use and kept in the current runtime's services, so all rotors of one runtime
    /// share it and a new runtime gets its own.
    /// </summary>
    private static Material SparkMaterial => Runtime.Current.Services.GetOrAdd(() => new SparkLook()).Material;

    /// <summary>
    /// Services are looked up by type, so this wrapper gives the spark material an entry of its own
    /// instead of claiming the one for Material.
    /// </summary>
    private sealed class SparkLook
    {
        public readonly Material Material = new("Rotor sparks", new Color(1f, 0.8f, 0.4f, 1f), ShaderKind.Additive);
    }
}
