using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// Procedural meshes with normals and texture coordinates, centred on the origin, white vertex colour.
/// They are the bricks of every model in the game; combine them with <see cref="MeshBuilder"/>.
/// </summary>
public static class Primitives
{
    private static readonly Color W = Color.white;

    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, size, W);
        return b.Build("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>
    /// Adds an axis-aligned box (4 vertices a face, flat faces) to a builder. Faces no camera can see (the
    /// bottom of a box on the ground, an end inside another part) are left out through <paramref name="faces"/>.
    /// </summary>
    public static void AddBox(MeshBuilder b, Vector3 center, Vector3 size, Color color, BoxFaces faces = BoxFaces.All)
    {
        var h = size * 0.5f;
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int f = 0; f < normals.Length; f++)
        {
            if (((int)faces & (1 << f)) == 0) continue;
            var nrm = normals[f];
            // Two axes spanning the face.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            var fc = center + nrm * Vector3.Dot(h, Vector3.Abs(nrm));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dw = w * Vector3.Dot(h, Vector3.Abs(w));
            float su = 2 * Vector3.Dot(h, Vector3.Abs(u)), sw = 2 * Vector3.Dot(h, Vector3.Abs(w));
            b.AddQuad(fc - du - dw, fc + du - dw, fc + du + dw, fc - du + dw, nrm, color, new Vector2(su, sw));
        }
    }

    /// <summary>A box with rounded edges of radius <paramref name="bevel"/> (car bodies, kerbs, furniture).</summary>
    public static Mesh BevelBox(Vector3 size, float bevel, int segments = 3)
    {
        var b = new MeshBuilder();
        AddBevelBox(b, Vector3.Zero, size, bevel, W, segments);
        return b.Build("BevelBox");
    }

    /// <remarks>
    /// Each face is a grid of <c>2 * segments + 1</c> steps a side, but a grid line whose neighbours on both
    /// sides also lie on the flat middle of the face adds nothing to the surface (its vertices are the mean of
    /// theirs, attributes included), so only the lines where the face bends are kept.
    /// </remarks>
    public static void AddBevelBox(MeshBuilder b, Vector3 center, Vector3 size, float bevel, Color color, int segments = 3)
    {
        var h = size * 0.5f;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var inner = h - new Vector3(bevel);
        int n = Math.Max(2, segments * 2 + 1);
        // The steps kept along each axis, the same on every face so neighbouring faces meet vertex to vertex.
        Span<int> keptX = stackalloc int[n + 1], keptY = stackalloc int[n + 1], keptZ = stackalloc int[n + 1];
        int nx = BendingSteps(n, h.X, inner.X, keptX), ny = BendingSteps(n, h.Y, inner.Y, keptY), nz = BendingSteps(n, h.Z, inner.Z, keptZ);
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in normals)
        {
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            Span<int> ku = u.X != 0 ? keptX[..nx] : keptY[..ny];
            Span<int> kw = w.X != 0 ? keptX[..nx] : w.Y != 0 ? keptY[..ny] : keptZ[..nz];
            int start = b.VertexCount;
            foreach (int j in kw)
                foreach (int i in ku)
                {
                    float fu = i / (float)n * 2 - 1, fw = j / (float)n * 2 - 1;
                    // Point on the outer box, pulled onto the rounded shell around the inner box.
                    var p = nrm * Vector3.Dot(h, Vector3.Abs(nrm)) + u * fu * Vector3.Dot(h, Vector3.Abs(u)) + w * fw * Vector3.Dot(h, Vector3.Abs(w));
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var dir = MathEx.SafeNormalize(p - clamped);
                    if (dir == Vector3.Zero) dir = nrm;
                    b.AddVertex(center + clamped + dir * bevel, dir, new Vector2(i / (float)n, j / (float)n), color);
                }
            int cu = ku.Length;
            for (int j = 0; j < kw.Length - 1; j++)
                for (int i = 0; i < cu - 1; i++)
                {
                    int a = start + j * cu + i;
                    b.AddTriangle(a, a + 1, a + cu + 1, nrm);
                    b.AddTriangle(a, a + cu + 1, a + cu, nrm);
                }
        }
    }

    /// <summary>
    /// Writes the steps 0..n of one axis that shape the surface (both ends, and every step with a neighbour
    /// on the rounded edge) and returns how many.
    /// </summary>
    private static int BendingSteps(int n, float half, float inner, Span<int> kept)
    {
        bool Flat(int i) => MathF.Abs((i / (float)n * 2 - 1) * half) <= inner;
        int count = 0;
        for (int i = 0; i <= n; i++)
            if (i == 0 || i == n || !Flat(i - 1) || !Flat(i) || !Flat(i + 1)) kept[count++] = i;
        return count;
    }

    /// <summary>A cylinder along Y, centred, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 20)
    {
        var b = new MeshBuilder();
        AddCylinder(b, Vector3.Zero, Quaternion.Identity, radius, height, W, segments);
        return b.Build("Cylinder");
    }

    public static void AddCylinder(MeshBuilder b, Vector3 center, Quaternion rotation, float radius, float height, Color color, int segments = 20, bool caps = true)
        => AddCylinder(b, center, rotation, radius, height, color, segments, caps ? CylinderCaps.Both : CylinderCaps.None);

    /// <summary>A cylinder with only the caps asked for: an end that sits inside another part is left open.</summary>
    public static void AddCylinder(MeshBuilder b, Vector3 center, Quaternion rotation, float radius, float height, Color color, int segments, CylinderCaps caps)
    {
        float hh = height / 2;
        Vector3 P(Vector3 local) => center + Vector3.Transform(local, rotation);
        Vector3 N(Vector3 local) => Vector3.Transform(local, rotation);
        int ring = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.AddVertex(P(d * radius + new Vector3(0, -hh, 0)), N(d), new Vector2(i / (float)segments, 0), color);
            b.AddVertex(P(d * radius + new Vector3(0, hh, 0)), N(d), new Vector2(i / (float)segments, 1), color);
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = ring + i * 2;
            var outward = N(new Vector3(MathF.Cos((i + 0.5f) / segments * MathF.Tau), 0, MathF.Sin((i + 0.5f) / segments * MathF.Tau)));
            b.AddTriangle(a0, a0 + 1, a0 + 3, outward);
            b.AddTriangle(a0, a0 + 3, a0 + 2, outward);
        }
        foreach (var sy in new[] { -1f, 1f })
        {
            if ((caps & (sy < 0 ? CylinderCaps.Bottom : CylinderCaps.Top)) == 0) continue;
            var nrm = N(new Vector3(0, sy, 0));
            int c0 = b.AddVertex(P(new Vector3(0, sy * hh, 0)), nrm, new Vector2(0.5f, 0.5f), color);
            int first = b.VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                b.AddVertex(P(new Vector3(MathF.Cos(a) * radius, sy * hh, MathF.Sin(a) * radius)), nrm, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2), color);
            }
            for (int i = 0; i < segments; i++) b.AddTriangle(c0, first + i, first + i + 1, nrm);
        }
    }

    /// <summary>A cone along Y: base at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 20)
    {
        var b = new MeshBuilder();
        float hh = height / 2;
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i / (float)segments * MathF.Tau, a1 = (i + 1) / (float)segments * MathF.Tau, am = (a0 + a1) / 2;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var dm = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var nm = Vector3.Normalize(dm + new Vector3(0, slope, 0));
            int i0 = b.AddVertex(d0 * radius + new Vector3(0, -hh, 0), n0, new Vector2(i / (float)segments, 0), W);
            int i1 = b.AddVertex(d1 * radius + new Vector3(0, -hh, 0), n1, new Vector2((i + 1) / (float)segments, 0), W);
            int ia = b.AddVertex(new Vector3(0, hh, 0), nm, new Vector2((i + 0.5f) / segments, 1), W);
            b.AddTriangle(i0, i1, ia, nm);
        }
        int c = b.AddVertex(new Vector3(0, -hh, 0), -Vector3.UnitY, new Vector2(0.5f, 0.5f), W);
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, -hh, MathF.Sin(a) * radius), -Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2), W);
        }
        for (int i = 0; i < segments; i++) b.AddTriangle(c, first + i, first + i + 1, -Vector3.UnitY);
        return b.Build("Cone");
    }

    public static Mesh Sphere(float radius, int longitude = 24, int latitude = 16)
    {
        var b = new MeshBuilder();
        for (int j = 0; j <= latitude; j++)
        {
            float v = j / (float)latitude;
            float phi = v * MathF.PI;
            for (int i = 0; i <= longitude; i++)
            {
                float u = i / (float)longitude;
                float th = u * MathF.Tau;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.AddVertex(d * radius, d, new Vector2(u, v), W);
            }
        }
        for (int j = 0; j < latitude; j++)
            for (int i = 0; i < longitude; i++)
            {
                int a = j * (longitude + 1) + i;
                b.AddTriangleOutwardFromOrigin(a, a + 1, a + longitude + 2);
                b.AddTriangleOutwardFromOrigin(a, a + longitude + 2, a + longitude + 1);
            }
        return b.Build("Sphere");
    }

    /// <summary>A flat plane in XZ facing +Y, <paramref name="subdivisions"/> quads a side; uv in metres.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        var b = new MeshBuilder();
        int n = Math.Max(1, subdivisions);
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float x = (i / (float)n - 0.5f) * width, z = (j / (float)n - 0.5f) * depth;
                b.AddVertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(x, z), W);
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i;
                b.AddTriangle(a, a + 1, a + n + 2, Vector3.UnitY);
                b.AddTriangle(a, a + n + 2, a + n + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A ring standing in the XY plane (its hole along Z), as checkpoint hoops are.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 32, int minorSegments = 12)
    {
        var b = new MeshBuilder();
        for (int j = 0; j <= majorSegments; j++)
        {
            float a = j / (float)majorSegments * MathF.Tau;
            var c = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (int i = 0; i <= minorSegments; i++)
            {
                float t = i / (float)minorSegments * MathF.Tau;
                var nrm = c * MathF.Cos(t) + Vector3.UnitZ * MathF.Sin(t);
                b.AddVertex(c * majorRadius + nrm * minorRadius, nrm, new Vector2(j / (float)majorSegments, i / (float)minorSegments), W);
            }
        }
        int stride = minorSegments + 1;
        var verts = b.Build().vertices;
        for (int j = 0; j < majorSegments; j++)
            for (int i = 0; i < minorSegments; i++)
            {
                int a = j * stride + i;
                float am = (j + 0.5f) / majorSegments * MathF.Tau;
                var cm = new Vector3(MathF.Cos(am), MathF.Sin(am), 0) * majorRadius;
                var mid = (verts[a] + verts[a + 1] + verts[a + stride] + verts[a + stride + 1]) / 4;
                var outward = mid - cm;
                b.AddTriangle(a, a + stride, a + stride + 1, outward);
                b.AddTriangle(a, a + stride + 1, a + 1, outward);
            }
        return b.Build("Torus");
    }

    /// <summary>A capsule along Y; <paramref name="height"/> includes the caps.</summary>
    public static Mesh Capsule(float radius, float height, int longitude = 20, int latitude = 8)
    {
        var b = new MeshBuilder();
        float half = MathF.Max(0, height / 2 - radius);
        int rows = latitude * 2 + 1;
        for (int j = 0; j <= rows; j++)
        {
            // Upper hemisphere rows, then lower; the two middle rows are the cylinder's ends.
            bool upper = j <= latitude;
            float phi = upper ? j / (float)latitude * MathF.PI / 2 : MathF.PI / 2 + (j - latitude - 1) / (float)latitude * MathF.PI / 2;
            float yOff = upper ? half : -half;
            for (int i = 0; i <= longitude; i++)
            {
                float th = i / (float)longitude * MathF.Tau;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.AddVertex(d * radius + new Vector3(0, yOff, 0), d, new Vector2(i / (float)longitude, j / (float)rows), W);
            }
        }
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < longitude; i++)
            {
                int a = j * (longitude + 1) + i;
                b.AddTriangleOutwardFromOrigin(a, a + 1, a + longitude + 2);
                b.AddTriangleOutwardFromOrigin(a, a + longitude + 2, a + longitude + 1);
            }
        return b.Build("Capsule");
    }
}

/// <summary>The ends of a cylinder to build: bottom at its local -Y, top at +Y.</summary>
[Flags]
public enum CylinderCaps
{
    None = 0, Bottom = 1, Top = 2, Both = Bottom | Top,
}

/// <summary>The faces of an axis-aligned box, by the way they face.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Right = 1, Left = 2, Top = 4, Bottom = 8, Front = 16, Back = 32,
    All = Right | Left | Top | Bottom | Front | Back,
}
