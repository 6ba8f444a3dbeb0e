/*
 * Builds the menu showroom in code, with no loaded assets. Build fills one MeshBuilder per group
 * of shapes (floor marks, plinth, disc, walls, strips, truss, lamps) and hands each finished mesh
 * to Solid, which hangs it under a common root as a visible object. Props does the same for the
 * loose items, and AddRotatedBox serves the shapes that are not aligned to the axes. Build also
 * adds the key light and writes the current render settings, then returns the root switched off
 * together with the turntable's transform, so the caller has to activate the root.
 */
namespace Pollentide.Game.Content;

/// <summary>The menu's garage: a round showroom with a turntable, light strips, a curved backdrop and props.</summary>
public static class GarageSet
{
    public const float TurntableRadius = 3.4f;
    /// <summary>
    /// Build does not read this constant: the disc is centred at 0.17 with height 0.1, so its top
    /// lies at 0.22. Change both together, or whatever is placed at this height will float or sink.
    /// </summary>
    public const float TurntableTop = 0.22f;

    /// <summary>What the menu needs from the set: its root (switched on when the scene starts) and the turntable.</summary>
    public readonly record struct Built(GameObject Root, Transform Turntable);

    public static Built Build()
    {
        var root = new GameObject("Garage_obj");

        var floorMat = new Material("garage floor", Color.Hex("#2A2F38"));
        var wallMat = new Material("garage wall", Color.white);
        var trimMat = new Material("garage trim", Color.white);
        var glowMat = new Material("garage glow", Color.Hex("#FFB45A"), ShaderKind.Unlit) { emission = 1 };
        var accentGlow = new Material("garage accent glow", Palette.Accent, ShaderKind.Unlit) { emission = 1 };

        Solid(root.transform, "Floor", Primitives.Plane(80, 80, 4), floorMat, Vector3.Zero).castShadows = false;

        // Floor markings: a ring of tiles around the turntable and a lane leading to the door.
        var marks = new MeshBuilder();
        for (int i = 0; i < 24; i++)
        {
            // The angle runs from +Z towards +X in steps of 15 degrees: i = 0 gives (0, 1) in X
            // and Z, i = 6 gives (1, 0).
            float a = i * MathF.Tau / 24;
            var p = new Vector3(MathF.Sin(a), 0.005f, MathF.Cos(a)) * (TurntableRadius + 1.3f);
            // The multiplication above also scales Y, to about 0.024, so Y is set back to 0.005.
            // With a height of 0.01 each tile then rests exactly on the floor.
            Primitives.AddBox(marks, p with { Y = 0.005f }, new Vector3(0.5f, 0.01f, 0.5f), Color.Hex("#3A414D"));
        }
        // Six dashes 0.9 long, one every 1.6, leave gaps of 0.7. The last is centred at z = -14.5
        // and ends at -14.95, short of the wall ring at 16.
        for (int i = 0; i < 6; i++)
            Primitives.AddBox(marks, new Vector3(0, 0.005f, -6.5f - i * 1.6f), new Vector3(0.25f, 0.01f, 0.9f), Color.Hex("#C9A227"));
        Solid(root.transform, "FloorMarks", marks.Build("floor marks"), trimMat, Vector3.Zero).castShadows = false;

        // Turntable: a plinth, a slowly turning disc with a lit rim; the vehicle on show sits on the disc.
        var plinth = new MeshBuilder();
        // The plinth fills the heights 0 to 0.12 and the disc starts at 0.12, so the two meet
        // without overlapping.
        Primitives.AddCylinder(plinth, new Vector3(0, 0.06f, 0), Quaternion.Identity, TurntableRadius + 0.35f, 0.12f, Color.Hex("#1A1D22"), 48);
        Solid(root.transform, "Plinth", plinth.Build("plinth"), trimMat, Vector3.Zero);
        var disc = new MeshBuilder();
        Primitives.AddCylinder(disc, new Vector3(0, 0.17f, 0), Quaternion.Identity, TurntableRadius, 0.1f, Color.Hex("#4A505B"), 48);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // These strips are centred 1.87 from the axis and reach from 0.22 to 0.23, just proud
            // of the disc. They are part of the disc's mesh, so they follow any rotation of the
            // turntable.
            Primitives.AddBox(disc, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (TurntableRadius * 0.55f) + new Vector3(0, 0.225f, 0),
                new Vector3(0.08f, 0.01f, 1.6f), Color.Hex("#5A616D"));
        }
        var turntable = Solid(root.transform, "Turntable", disc.Build("turntable"), trimMat, Vector3.Zero).transform;
        // The rim hangs under the root and not under the turntable, so it stays still when the
        // disc turns; being round, it looks the same either way.
        var rim = Solid(root.transform, "TurntableRim", Primitives.Torus(TurntableRadius + 0.02f, 0.05f, 64, 8), accentGlow, new Vector3(0, 0.2f, 0));
        rim.transform.localRotation = MathEx.Euler(90, 0, 0);
        rim.castShadows = false;

        // Backdrop: a ring of tall wall panels with warm light strips between them.
        var wall = new MeshBuilder();
        var strips = new MeshBuilder();
        // Keep this even: the shades alternate with i, and an odd count would put two equal shades
        // side by side where the ring closes.
        const int panels = 28;
        const float radius = 16f, height = 9f;
        for (int i = 0; i < panels; i++)
        {
            // Panels sit on half steps and strips on whole steps, so each strip covers a joint.
            // With 28 panels the first panel is centred at about 6.4 degrees and the strips beside
            // it at 0 and 12.9.
            float a = (i + 0.5f) * MathF.Tau / panels;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Turning by the same angle points the box's own Z axis along dir, so its width runs
            // along the wall and its thin side faces the room.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            // The arc length for one panel, about 3.59. Panels use 96 percent of it, leaving gaps
            // of roughly 0.14 that the 0.18 wide strips hide.
            float w = MathF.Tau * radius / panels;
            var shade = i % 2 == 0 ? Color.Hex("#39414F") : Color.Hex("#333A46");
            AddRotatedBox(wall, dir * radius + new Vector3(0, height / 2, 0), rot, new Vector3(w * 0.96f, height, 0.4f), shade);
            AddRotatedBox(wall, dir * (radius - 0.3f) + new Vector3(0, 0.35f, 0), rot, new Vector3(w, 0.7f, 0.3f), Color.Hex("#1F242C"));
            float b = i * MathF.Tau / panels;
            var sdir = new Vector3(MathF.Sin(b), 0, MathF.Cos(b));
            AddRotatedBox(strips, sdir * (radius - 0.25f) + new Vector3(0, height * 0.55f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, b), new Vector3(0.18f, height * 0.7f, 0.12f), Color.white);
        }
        Solid(root.transform, "Backdrop", wall.Build("backdrop"), wallMat, Vector3.Zero).castShadows = false;
        Solid(root.transform, "LightStrips", strips.Build("light strips"), glowMat, Vector3.Zero).castShadows = false;

        // A dark ceiling closes the room over the walls.
        var ceilingMat = new Material("garage ceiling", Color.Hex("#171A20"));
        var ceiling = Solid(root.transform, "Ceiling", Primitives.Plane(2 * radius + 4, 2 * radius + 4, 2), ceilingMat, new Vector3(0, height, 0));
        ceiling.transform.localRotation = MathEx.Euler(180, 0, 0);
        // The key light is directional and comes from above, so a ceiling that cast shadows would
        // shade the room beneath it. The backdrop is kept from casting for the same reason.
        ceiling.castShadows = false;

        // Ceiling rig: a square truss with lamps over the turntable.
        var truss = new MeshBuilder();
        const float s = 4.6f, y = 7.2f;
        foreach (var (c, size) in new[]
        {
            (new Vector3(0, y, s), new Vector3(2 * s, 0.25f, 0.25f)), (new Vector3(0, y, -s), new Vector3(2 * s, 0.25f, 0.25f)),
            (new Vector3(s, y, 0), new Vector3(0.25f, 0.25f, 2 * s)), (new Vector3(-s, y, 0), new Vector3(0.25f, 0.25f, 2 * s)),
        })
            Primitives.AddBox(truss, c, size, Color.Hex("#15181D"));
        Solid(root.transform, "Truss", truss.Build("truss"), trimMat, Vector3.Zero).castShadows = false;
        var lamps = new MeshBuilder();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            Primitives.AddCylinder(lamps, new Vector3(MathF.Sin(a) * s, y - 0.25f, MathF.Cos(a) * s), Quaternion.Identity, 0.28f, 0.15f, Color.white, 12);
        }
        Solid(root.transform, "Lamps", lamps.Build("lamps"), glowMat, Vector3.Zero).castShadows = false;

        Props(root.transform, trimMat);

        // Lighting: a warm key light from above the front, cool ambient from the walls, no outdoor fog.
        var sunGo = new GameObject("Key Light", root.transform);
        sunGo.transform.rotation = MathEx.Euler(55, 30, 0);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = Color.Hex("#FFE9CF");
        sun.intensity = 1.15f;
        sun.shadows = true;
        // These settings change as soon as Build runs, while the light and the meshes wait for the
        // root to be activated.
        var rs = RenderSettings.Current;
        rs.sun = sun;
        rs.ambientSky = Color.Hex("#5F6B82");
        rs.ambientGround = Color.Hex("#2C2A29");
        // Fog is on but starts 30 away, and the wall ring is only about 32 across, so it barely
        // shows inside the room.
        rs.fog = true;
        rs.fogColor = Color.Hex("#1C2028");
        rs.fogStartDistance = 30;
        rs.fogEndDistance = 90;
        rs.skyTop = Color.Hex("#10141B");
        rs.skyHorizon = Color.Hex("#262C37");
        rs.skyGround = Color.Hex("#151820");

        // The scene switches the set on when the menu starts.
        root.SetActive(false);
        return new Built(root, turntable);
    }

    /// <summary>
    /// Bakes all props into one mesh with a colour per shape, so they share one renderer and cannot
    /// be moved singly.
    /// </summary>
    private static void Props(Transform parent, Material mat)
    {
        var b = new MeshBuilder();
        // Tyre stacks.
        foreach (var (x, z, n) in new[] { (-9.5f, 6.5f, 4), (-8.3f, 7.6f, 3), (9.8f, 5.2f, 5), (10.5f, -6.5f, 2) })
            for (int i = 0; i < n; i++)
                Primitives.AddCylinder(b, new Vector3(x, 0.2f + i * 0.4f, z), Quaternion.Identity, 0.55f, 0.38f, Color.Hex("#1B1B1D"), 20);
        // Tool cabinets along the wall.
        foreach (var (x, z, rot) in new[] { (-11.5f, -4f, 70f), (-12.2f, 0.5f, 90f), (11.8f, 1f, -90f) })
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rot * MathEx.Deg2Rad);
            AddRotatedBox(b, new Vector3(x, 0.55f, z), q, new Vector3(2.2f, 1.1f, 0.8f), Color.Hex("#B8322A"));
            AddRotatedBox(b, new Vector3(x, 1.13f, z), q, new Vector3(2.25f, 0.06f, 0.85f), Color.Hex("#9AA0A8"));
            // The handles sit 0.41 along the cabinet's own Z axis, just outside its half depth of
            // 0.4. The listed angles turn that side inwards: 90 degrees faces +X for the cabinet
            // at x = -12.2.
            for (int d = 0; d < 4; d++)
                AddRotatedBox(b, new Vector3(x, 0.2f + d * 0.24f, z) + Vector3.Transform(new Vector3(0, 0, 0.41f), q), q, new Vector3(2.0f, 0.03f, 0.02f), Color.Hex("#D9D9D9"));
        }
        // Oil drums.
        foreach (var (x, z, c) in new[] { (8.6f, 8.2f, "#1F6FB2"), (9.4f, 8.9f, "#1F6FB2"), (-10.2f, -7.5f, "#D89A1E") })
            Primitives.AddCylinder(b, new Vector3(x, 0.45f, z), Quaternion.Identity, 0.35f, 0.9f, Color.Hex(c), 18);
        Solid(parent, "Props", b.Build("props"), mat, Vector3.Zero);
    }

    /// <summary>
    /// The size applies along the box's own axes, before the rotation.
    /// </summary>
    private static void AddRotatedBox(MeshBuilder b, Vector3 center, Quaternion rotation, Vector3 size, Color color)
    {
        b.Add(UnitBox, center, rotation, size, color);
    }

    /// <summary>
    /// Made on first use and then reused by every rotated box, so its vertices must stay those of a
    /// 1 by 1 by 1 cube.
    /// </summary>
    private static Mesh? unitBox;
    private static Mesh UnitBox => unitBox ??= Primitives.Box(1, 1, 1);

    /// <summary>
    /// Adds no collider, only something to see. It returns the renderer so that callers can turn
    /// off shadows or reach the transform.
    /// </summary>
    internal static MeshRenderer Solid(Transform parent, string name, Mesh mesh, Material mat, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }
}
