namespace Pollentide.Game.Content;

/// <summary>Measures of one vehicle, derived from its handling so the model and the physics agree.</summary>
public sealed record VehicleGeometry(
    float Width, float Length, float BodyHeight, float CabinHeight, float CabinLength, float CabinZ,
    float RideHeight, float WheelRadius, float TyreWidth, float FrontAxleZ, float RearAxleZ, float TrackHalf,
    float SuspensionTravel, int Style)
{
    public static VehicleGeometry For(VehicleSpec spec)
    {
        var h = spec.Handling;
        var s = h.BodySize;
        float r = h.WheelRadius;
        float bodyH = s.Y * 0.55f;
        float cabH = s.Y * 0.45f + 0.25f;
        var (cabLen, cabZ) = spec.Style switch
        {
            0 => (s.Z * 0.42f, -0.05f * s.Z),   // open jeep: short cabin frame
            1 => (s.Z * 0.68f, -0.1f * s.Z),    // wagon: long roof
            2 => (s.Z * 0.36f, 0.08f * s.Z),    // pickup: cab ahead of the bed
            3 => (s.Z * 0.5f, -0.02f * s.Z),    // crawler
            _ => (s.Z * 0.58f, -0.06f * s.Z),   // big 4x4
        };
        float axle = s.Z * 0.5f - r * 1.25f;
        return new VehicleGeometry(s.X, s.Z, bodyH, cabH, cabLen, cabZ, h.RideHeight, r, r * 0.75f,
            axle, -axle, s.X * 0.5f - r * 0.3f, 0.22f + r * 0.25f, spec.Style);
    }

    /// <summary>Wheel centre at rest, model space: 0 front-left, 1 front-right, 2 rear-left, 3 rear-right.</summary>
    public Vector3 WheelPosition(int i)
        => new((i % 2 == 0 ? -1 : 1) * TrackHalf, WheelRadius, i < 2 ? FrontAxleZ : RearAxleZ);
}

/// <summary>Body meshes, one per vehicle (bevelled boxes in paint and trim vertex colours), and the wheel meshes.</summary>
internal static class VehicleBodyMesh
{
    // Meshes belong to the run (the front end keeps their uploaded buffers), so cache them per runtime.
    private sealed class Cache
    {
        public readonly Dictionary<(string, int), Mesh> Bodies = new();
        public readonly Dictionary<(float, float, bool), Mesh> Wheels = new();
    }

    private static Cache C => Runtime.Current.Services.GetOrAdd(() => new Cache());

    public static Mesh Get(VehicleSpec spec, VehicleGeometry g)
    {
        var key = (spec.Name, spec.Style);
        if (!C.Bodies.TryGetValue(key, out var m)) C.Bodies[key] = m = Build(spec, g);
        return m;
    }

    /// <summary>Spokes of a rim, the first upright, so a rim turned half round about the vertical is the same rim.</summary>
    private const int RimSpokes = 5;

    public static Mesh Tyre(float r, float w) => Wheel(r, w, false);
    public static Mesh Rim(float r, float w) => Wheel(r, w, true);

    private static Mesh Wheel(float r, float w, bool rim)
    {
        {
            if (C.Wheels.TryGetValue((r, w, rim), out var m)) return m;
            var b = new MeshBuilder();
            var axle = MathEx.Euler(0, 0, 90);
            if (rim)
            {
                // Built for a left wheel, its face out at -X; a right wheel turns it half round (the rim is
                // the same under that turn). Its inner end sits inside the tyre, so it has no cap there.
                var outward = Vector3.Transform(Vector3.UnitY, axle).X < 0 ? CylinderCaps.Top : CylinderCaps.Bottom;
                Primitives.AddCylinder(b, Vector3.Zero, axle, r * 0.62f, w * 1.04f, Color.white, 14, outward);
                // Spokes read as a turning wheel even at a glance. Each one's inner end is inside the tyre and
                // its face towards the axle inside the other spokes.
                var spoke = new MeshBuilder();
                Primitives.AddBox(spoke, Vector3.Zero, new Vector3(w * 1.1f, r * 0.6f, r * 0.12f), Color.white, BoxFaces.All & ~(BoxFaces.Right | BoxFaces.Bottom));
                var spokeMesh = spoke.Build();
                for (int k = 0; k < RimSpokes; k++)
                {
                    var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * MathF.Tau / RimSpokes);
                    var c = Vector3.Transform(new Vector3(0, r * 0.3f, 0), q);
                    b.Add(spokeMesh, Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(c), new Color(0.85f, 0.85f, 0.85f));
                }
            }
            else
            {
                Primitives.AddCylinder(b, Vector3.Zero, axle, r, w, Color.white, 22);
            }
            m = b.BuildShared(rim ? "Rim" : "Tyre");
            C.Wheels[(r, w, rim)] = m;
            return m;
        }
    }

    private static Mesh Build(VehicleSpec spec, VehicleGeometry g)
    {
        var b = new MeshBuilder();
        var paint = spec.BodyColor;
        var trim = spec.TrimColor;
        var glass = new Color(0.25f, 0.35f, 0.45f);
        var lamp = new Color(1f, 0.95f, 0.75f);
        var rearLamp = new Color(0.85f, 0.1f, 0.08f);
        float w = g.Width, l = g.Length, y0 = g.RideHeight, bh = g.BodyHeight;
        float top = y0 + bh;
        float bevel = 0.12f;

        // Lower body and a skid plate in trim.
        Primitives.AddBevelBox(b, new Vector3(0, y0 + bh * 0.5f, 0), new Vector3(w, bh, l), bevel, paint);
        // Its top is inside the body (above even where the body's underside rounds up to its sides).
        Primitives.AddBox(b, new Vector3(0, y0 + 0.04f, 0), new Vector3(w * 0.8f, 0.1f, l * 0.9f), trim, BoxFaces.All & ~BoxFaces.Top);
        // Bumpers, lamps and wheel arches.
        Primitives.AddBevelBox(b, new Vector3(0, y0 + bh * 0.3f, l * 0.5f + 0.06f), new Vector3(w * 1.02f, bh * 0.35f, 0.18f), 0.05f, trim);
        Primitives.AddBevelBox(b, new Vector3(0, y0 + bh * 0.3f, -l * 0.5f - 0.06f), new Vector3(w * 1.02f, bh * 0.35f, 0.18f), 0.05f, trim);
        foreach (float sx in new[] { -1f, 1f })
        {
            Primitives.AddBox(b, new Vector3(sx * w * 0.33f, y0 + bh * 0.7f, l * 0.5f + 0.01f), new Vector3(w * 0.18f, bh * 0.18f, 0.06f), lamp);
            Primitives.AddBox(b, new Vector3(sx * w * 0.36f, y0 + bh * 0.7f, -l * 0.5f - 0.01f), new Vector3(w * 0.14f, bh * 0.16f, 0.06f), rearLamp);
            foreach (float az in new[] { g.FrontAxleZ, g.RearAxleZ })
                Primitives.AddBevelBox(b, new Vector3(sx * (w * 0.5f + 0.02f), y0 + bh * 0.55f, az), new Vector3(0.12f, bh * 0.3f, g.WheelRadius * 2.3f), 0.04f, trim);
        }

        float cy = top + g.CabinHeight * 0.5f;
        float cw = w * 0.86f;
        switch (g.Style)
        {
            case 0: // open jeep: windscreen frame, roll bar, seats
                Primitives.AddBox(b, new Vector3(0, top + g.CabinHeight * 0.45f, g.CabinZ + g.CabinLength * 0.5f), new Vector3(cw, g.CabinHeight * 0.9f, 0.08f), glass);
                Primitives.AddBox(b, new Vector3(0, top + g.CabinHeight * 0.9f, g.CabinZ + g.CabinLength * 0.5f), new Vector3(cw, 0.08f, 0.1f), trim);
                foreach (float sx in new[] { -1f, 1f })
                {
                    Primitives.AddBox(b, new Vector3(sx * cw * 0.48f, top + g.CabinHeight * 0.5f, g.CabinZ - g.CabinLength * 0.5f), new Vector3(0.09f, g.CabinHeight, 0.09f), trim);
                    Primitives.AddBevelBox(b, new Vector3(sx * cw * 0.24f, top + 0.25f, g.CabinZ), new Vector3(cw * 0.32f, 0.5f, 0.5f), 0.08f, trim);
                }
                Primitives.AddBox(b, new Vector3(0, top + g.CabinHeight, g.CabinZ - g.CabinLength * 0.5f), new Vector3(cw, 0.09f, 0.09f), trim);
                break;
            case 2: // pickup: cab and an open bed with walls
                AddCabin(b, new Vector3(0, cy, g.CabinZ), new Vector3(cw, g.CabinHeight, g.CabinLength), paint, glass);
                float bedZ0 = g.CabinZ - g.CabinLength * 0.5f - 0.05f, bedZ1 = -l * 0.5f + 0.05f;
                float bedLen = bedZ0 - bedZ1, bedMid = (bedZ0 + bedZ1) * 0.5f;
                foreach (float sx in new[] { -1f, 1f })
                    Primitives.AddBox(b, new Vector3(sx * (w * 0.5f - 0.05f), top + 0.2f, bedMid), new Vector3(0.1f, 0.4f, bedLen), paint);
                Primitives.AddBox(b, new Vector3(0, top + 0.2f, bedZ1), new Vector3(w, 0.4f, 0.1f), trim);
                Primitives.AddBox(b, new Vector3(0, top + 0.02f, bedMid), new Vector3(w * 0.9f, 0.04f, bedLen), trim);
                break;
            case 3: // crawler: tall cabin, roof rack, snorkel
                AddCabin(b, new Vector3(0, cy, g.CabinZ), new Vector3(cw, g.CabinHeight, g.CabinLength), paint, glass);
                Primitives.AddBox(b, new Vector3(0, top + g.CabinHeight + 0.08f, g.CabinZ), new Vector3(cw * 0.95f, 0.06f, g.CabinLength * 0.9f), trim);
                foreach (float sz in new[] { -1f, 0f, 1f })
                    Primitives.AddBox(b, new Vector3(0, top + g.CabinHeight + 0.14f, g.CabinZ + sz * g.CabinLength * 0.4f), new Vector3(cw * 0.95f, 0.06f, 0.06f), trim);
                Primitives.AddCylinder(b, new Vector3(w * 0.5f + 0.05f, top + g.CabinHeight * 0.5f, g.CabinZ + g.CabinLength * 0.5f), Quaternion.Identity, 0.06f, g.CabinHeight + 0.3f, trim, 8);
                break;
            case 4: // big 4x4: cabin, bull bar, roof lamps
                AddCabin(b, new Vector3(0, cy, g.CabinZ), new Vector3(cw, g.CabinHeight, g.CabinLength), paint, glass);
                Primitives.AddBox(b, new Vector3(0, y0 + bh * 0.6f, l * 0.5f + 0.2f), new Vector3(w * 0.8f, 0.08f, 0.08f), trim);
                foreach (float sx in new[] { -1f, 1f })
                    Primitives.AddBox(b, new Vector3(sx * w * 0.38f, y0 + bh * 0.5f, l * 0.5f + 0.2f), new Vector3(0.08f, bh * 0.6f, 0.08f), trim);
                for (int k = -2; k <= 2; k++)
                    Primitives.AddBox(b, new Vector3(k * cw * 0.18f, top + g.CabinHeight + 0.06f, g.CabinZ + g.CabinLength * 0.42f), new Vector3(0.14f, 0.1f, 0.08f), lamp);
                break;
            default: // wagon: long cabin and a spare wheel at the back
                AddCabin(b, new Vector3(0, cy, g.CabinZ), new Vector3(cw, g.CabinHeight, g.CabinLength), paint, glass);
                Primitives.AddCylinder(b, new Vector3(0, top + 0.05f, -l * 0.5f - 0.15f), MathEx.Euler(90, 0, 0), g.WheelRadius * 0.9f, 0.2f, new Color(0.1f, 0.1f, 0.1f), 16);
                break;
        }
        return b.BuildShared(spec.Name + " body");
    }

    /// <summary>A bevelled cabin with windows inset on every side.</summary>
    private static void AddCabin(MeshBuilder b, Vector3 c, Vector3 size, Color paint, Color glass)
    {
        Primitives.AddBevelBox(b, c, size, 0.1f, paint);
        var h = size * 0.5f;
        float wy = c.Y + size.Y * 0.05f, wh = size.Y * 0.6f;
        Primitives.AddBox(b, new Vector3(c.X, wy, c.Z + h.Z + 0.005f), new Vector3(size.X * 0.84f, wh, 0.02f), glass);
        Primitives.AddBox(b, new Vector3(c.X, wy, c.Z - h.Z - 0.005f), new Vector3(size.X * 0.8f, wh, 0.02f), glass);
        foreach (float sx in new[] { -1f, 1f })
            Primitives.AddBox(b, new Vector3(c.X + sx * (h.X + 0.005f), wy, c.Z), new Vector3(0.02f, wh, size.Z * 0.82f), glass);
    }
}
