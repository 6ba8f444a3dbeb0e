/*
 * Turns a vehicle's spec into a block model for the turntable, with every measure derived from the
 * body size and wheel radius in its handling data. Build stacks body, cabin, glass, trim and lamps
 * from the ground up through Part, then hangs four wheels on two axle objects through Wheel and
 * puts a smoke emitter behind each rear wheel. The vehicle faces +Z. The returned record gives the
 * caller the root to place or remove, the smoke to switch on and the rear axle to turn.
 */
namespace Pollentide.Game.Content;

/// <summary>A vehicle model on the turntable: its root, the tyre smoke and the rear axle that spins.</summary>
public readonly record struct GarageVehicle(GameObject Root, GameObject WheelSmokes, Transform RearWheels);

/// <summary>
/// Simple block models of the catalogue's vehicles for the turntable: body, cabin, four wheels with rims in
/// the vehicle's shared ring material and tyre smoke in its shared smoke material.
/// </summary>
public static class GarageSetVehicles
{
    public static GarageVehicle Build(VehicleSpec spec, Transform parent)
    {
        var root = new GameObject(spec.Name, parent);
        var h = spec.Handling;
        var size = h.BodySize;
        float wheelR = h.WheelRadius;
        // Slightly below the axle height, which equals the wheel radius, so the wheels reach up
        // past the body's lower edge. A radius of 0.4 puts that edge at 0.36.
        float bodyBottom = wheelR * 0.9f;

        var paint = new Material(spec.Name + " paint", spec.BodyColor);
        var body = new MeshBuilder();
        var trim = spec.TrimColor;
        // The lower body takes 55 percent of the height, so its centre is 27.5 percent above its
        // bottom edge. The vertices are white and the colour comes from the paint material.
        body.Add(Primitives.BevelBox(new Vector3(size.X, size.Y * 0.55f, size.Z), 0.12f), new Vector3(0, bodyBottom + size.Y * 0.275f, 0), Color.white);
        // For a length of 5, style 2 gets a cabin 1.75 long centred at z = 0.5, style 0 one of 1.5
        // at -0.25, and any other style 2.5 at -0.25.
        float cabinLen = spec.Style switch { 2 => size.Z * 0.35f, 0 => size.Z * 0.3f, _ => size.Z * 0.5f };
        float cabinZ = spec.Style == 2 ? size.Z * 0.1f : -size.Z * 0.05f;
        // Added to the lower body's 55 percent, this reaches the full body height, or 85 percent
        // of it for style 0.
        float cabinH = spec.Style == 0 ? size.Y * 0.3f : size.Y * 0.45f;
        body.Add(Primitives.BevelBox(new Vector3(size.X * 0.9f, cabinH, cabinLen), 0.1f), new Vector3(0, bodyBottom + size.Y * 0.55f + cabinH / 2, cabinZ), Color.white);
        var bodyGo = Part(root.transform, "Body", body.Build(spec.Name + " body"), paint);

        var glassMat = new Material(spec.Name + " glass", Color.Hex("#1C2A38"));
        var detail = new MeshBuilder();
        float glassY = bodyBottom + size.Y * 0.55f + cabinH / 2;
        // Each pane is a thin box centred just outside the cabin's face, so it stands out from the
        // paint instead of lying in the same plane.
        Primitives.AddBox(detail, new Vector3(0, glassY, cabinZ + cabinLen / 2 + 0.01f), new Vector3(size.X * 0.8f, cabinH * 0.7f, 0.04f), Color.white);
        Primitives.AddBox(detail, new Vector3(size.X * 0.455f, glassY, cabinZ), new Vector3(0.04f, cabinH * 0.65f, cabinLen * 0.85f), Color.white);
        Primitives.AddBox(detail, new Vector3(-size.X * 0.455f, glassY, cabinZ), new Vector3(0.04f, cabinH * 0.65f, cabinLen * 0.85f), Color.white);
        Part(root.transform, "Glass", detail.Build(spec.Name + " glass"), glassMat);

        var trimMat = new Material(spec.Name + " trim", trim);
        var bumpers = new MeshBuilder();
        Primitives.AddBox(bumpers, new Vector3(0, bodyBottom + 0.1f, size.Z / 2 + 0.08f), new Vector3(size.X * 0.95f, 0.22f, 0.18f), Color.white);
        Primitives.AddBox(bumpers, new Vector3(0, bodyBottom + 0.1f, -size.Z / 2 - 0.08f), new Vector3(size.X * 0.95f, 0.22f, 0.18f), Color.white);
        // A band over the seam between lower body and cabin, 2 percent wider than the body so that
        // it shows along both sides.
        Primitives.AddBox(bumpers, new Vector3(0, bodyBottom + size.Y * 0.55f + 0.02f, 0), new Vector3(size.X * 1.02f, 0.05f, size.Z * 0.96f), Color.white);
        Part(root.transform, "Trim", bumpers.Build(spec.Name + " trim"), trimMat);

        var lampMat = new Material(spec.Name + " lamps", Color.Hex("#FFF4D6"), ShaderKind.Unlit) { emission = 1 };
        var lamps = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
            Primitives.AddBox(lamps, new Vector3(side * size.X * 0.33f, bodyBottom + size.Y * 0.38f, size.Z / 2 + 0.01f), new Vector3(0.35f, 0.14f, 0.03f), Color.white);
        Part(root.transform, "Lamps", lamps.Build(spec.Name + " lamps"), lampMat);

        var tyreMat = new Material(spec.Name + " tyres", Color.Hex("#1A1A1C"));
        float axle = size.Z * 0.34f;
        // Measured from the centre line to a wheel's middle, not from wheel to wheel.
        float track = size.X / 2 + 0.05f;
        var front = new GameObject("FrontWheels", root.transform);
        front.transform.localPosition = new Vector3(0, wheelR, axle);
        // The axle object sits at wheel height, so turning it about its own X axis spins both rear
        // wheels in place.
        var rear = new GameObject("RearWheels", root.transform);
        rear.transform.localPosition = new Vector3(0, wheelR, -axle);
        foreach (var axleGo in new[] { front, rear })
            foreach (float side in new[] { -1f, 1f })
                Wheel(axleGo.transform, new Vector3(side * track, 0, 0), wheelR, tyreMat, spec.RingMaterial);

        var smokes = new GameObject("WheelSmokes", root.transform);
        foreach (float side in new[] { -1f, 1f })
        {
            var s = new GameObject("Smoke", smokes.transform);
            s.transform.localPosition = new Vector3(side * track, 0.15f, -axle - 0.2f);
            var ps = s.AddComponent<ParticleSystem>();
            // The spec's own material object is used, not a new one, so a change to it shows here
            // and wherever else it is used. The rims take the ring material in the same way.
            ps.material = spec.SmokeMaterial;
            // 40 a second living 1.4 seconds gives about 56 particles at once, below the cap of
            // 96. Raise the cap along with the rate or lifetime.
            ps.emissionRate = 40;
            ps.startLifetime = 1.4f;
            ps.startSize = 0.5f;
            ps.endSize = 2.4f;
            ps.startSpeed = 1.2f;
            ps.gravity = new Vector3(0, 0.5f, -0.6f);
            ps.maxParticles = 96;
        }
        smokes.SetActive(false);
        _ = bodyGo;
        return new GarageVehicle(root, smokes, rear.transform);
    }

    private static void Wheel(Transform axle, Vector3 at, float radius, Material tyre, Material ring)
    {
        // The cylinder stands along Y; a quarter turn about Z lays it along X, the axle's
        // direction.
        var sideways = MathEx.Euler(0, 0, 90);
        var t = new GameObject("Tyre", axle);
        t.transform.localPosition = at;
        t.transform.localRotation = sideways;
        t.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(radius, radius * 0.75f, 22);
        t.AddComponent<MeshRenderer>().sharedMaterial = tyre;
        var r = new GameObject("Rim", t.transform);
        // The rim is a child of the tyre and shares its rotation, so Y is the wheel's width here.
        // At 4 percent wider its flat ends stand just outside the tyre's; at equal width they
        // would coincide and flicker.
        r.transform.localScale = new Vector3(1, 1.04f, 1);
        r.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(radius * 0.62f, radius * 0.75f, 6);
        r.AddComponent<MeshRenderer>().sharedMaterial = ring;
    }

    /// <summary>
    /// The part stays at the parent's origin because its offsets are already in the mesh.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }
}
