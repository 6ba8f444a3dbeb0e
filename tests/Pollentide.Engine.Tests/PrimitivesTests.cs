/*
 * Checks the meshes that Primitives and MeshBuilder produce: winding, normals, sizes, chosen
 * faces, the thinning of bevelled boxes and the sharing of vertices. The tests mostly walk the
 * index array in threes and take the cross product of two triangle edges; a positive dot product
 * with an outward direction means that the triangle winds outward. Theories draw their cases from
 * the static TheoryData properties, and where a case is only a name, Make or the local Fill turns
 * it into geometry. OnSurface serves the bevel test, which compares positions and normals on the
 * surface because the vertices themselves may be thinned out.
 */
using System.Numerics;

namespace Pollentide.Engine.Tests;

public sealed class PrimitivesTests
{
    public static TheoryData<string> Closed => new() { "box", "bevel", "cylinder", "cone", "sphere", "capsule", "torus" };

    /// <summary>
    /// The last arm takes any other name, so a name added to Closed needs its own arm here or it
    /// will test the torus again.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => Primitives.Box(2, 1, 3),
        "bevel" => Primitives.BevelBox(new Vector3(2, 1, 4), 0.2f),
        "cylinder" => Primitives.Cylinder(0.5f, 2),
        "cone" => Primitives.Cone(1, 2),
        "sphere" => Primitives.Sphere(1.5f),
        "capsule" => Primitives.Capsule(0.5f, 3),
        _ => Primitives.Torus(2, 0.4f),
    };

    [Theory]
    [MemberData(nameof(Closed))]
    public void Triangles_face_outward_and_agree_with_vertex_normals(string kind)
    {
        var m = Make(kind);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.Equal(0, m.triangles.Length % 3);
        var t = m.triangles;
        var v = m.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle whose cross product is shorter than 1e-6 has almost no area, and its
            // direction would be rounding noise.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum is not divided by three, because only the sign of the dot product matters.
            var avgNormal = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0, $"{kind}: triangle {i / 3} faces inward");
            foreach (var n in new[] { m.normals[t[i]], m.normals[t[i + 1]], m.normals[t[i + 2]] })
                Assert.InRange(n.Length(), 0.99f, 1.01f);
        }
    }

    /// <summary>
    /// Pairs each set of flags with the outward directions that must remain: Right and Left are +X
    /// and -X, Top and Bottom +Y and -Y, Front and Back the two Z sides. The order within an array
    /// is irrelevant, since the test compares sets.
    /// </summary>
    public static TheoryData<BoxFaces, Vector3[]> FaceSets => new()
    {
        { BoxFaces.All, new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ } },
        { BoxFaces.All & ~BoxFaces.Bottom, new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ } },
        { BoxFaces.All & ~BoxFaces.Top, new[] { Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ } },
        { BoxFaces.Bottom, new[] { -Vector3.UnitY } },
        { BoxFaces.All & ~(BoxFaces.Front | BoxFaces.Back), new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY } },
        { BoxFaces.Right | BoxFaces.Left, new[] { Vector3.UnitX, -Vector3.UnitX } },
    };

    [Theory]
    [MemberData(nameof(FaceSets))]
    public void A_box_keeps_exactly_the_faces_asked_for_each_on_its_own_side_and_facing_out(BoxFaces faces, Vector3[] kept)
    {
        var b = new MeshBuilder();
        var centre = new Vector3(3, 2, -1);
        var half = new Vector3(1, 0.5f, 1.5f);
        Primitives.AddBox(b, centre, half * 2, Color.white, faces);
        var m = b.Build();
        // Each face has four vertices of its own and two triangles. Without the bottom, five faces
        // give 20 vertices and 30 indices.
        Assert.Equal(kept.Length * 4, m.vertexCount);
        Assert.Equal(kept.Length * 6, m.triangles.Length);
        var seen = new HashSet<Vector3>();
        var t = m.triangles;
        var v = m.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The normal also selects the half size along its axis: for -Y, the dot product of
            // half with its absolute value is 0.5, and each corner's offset from the centre must
            // reach just that far along the normal.
            var n = m.normals[t[i]];
            seen.Add(n);
            // Each vertex lies on the side of the box its normal names, and the triangle winds outward.
            for (int k = 0; k < 3; k++) Assert.Equal(Vector3.Dot(half, Vector3.Abs(n)), Vector3.Dot(v[t[i + k]] - centre, n), 0.0001f);
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n) > 0);
        }
        // Set equality fails on a face that is missing as well as on one that was not asked for.
        Assert.Equal(kept.ToHashSet(), seen);
    }

    [Fact]
    public void Box_has_the_asked_size_and_a_plane_faces_up()
    {
        var box = Primitives.Box(2, 1, 3);
        Assert.Equal(new Vector3(2, 1, 3), box.bounds.size);
        Assert.Equal(Vector3.Zero, box.bounds.center);
        // The plane spans 10 along X and 20 along Z with no height; the third argument leaves its
        // bounds unchanged.
        var plane = Primitives.Plane(10, 20, 4);
        Assert.All(plane.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(10, 0, 20), plane.bounds.size);
    }

    [Fact]
    public void Mesh_builder_keeps_winding_under_a_mirroring_transform()
    {
        var b = new MeshBuilder();
        // A negative scale on one axis mirrors the box, which reverses the turn of each triangle
        // unless the builder swaps corners to make up for it. The scale applies before the
        // translation, so the box ends up centred on x = 5.
        b.Add(Primitives.Box(1, 1, 1), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Color.white);
        var m = b.Build();
        var t = m.triangles;
        var v = m.vertices;
        var center = new Vector3(5, 0, 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The box is convex, so the way from its centre to a triangle's centroid points
            // outward. This tests the winding without relying on the mesh's normals.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, centroid - center) > 0);
        }
    }

    public static TheoryData<Vector3, float, int, bool> BevelCases => new()
    {
        // size, bevel, segments, whether the faces have a flat middle to thin out
        { new Vector3(1.9f, 0.6f, 4.4f), 0.12f, 3, true },   // a car's lower body
        { new Vector3(1.94f, 0.21f, 0.18f), 0.05f, 3, true }, // a bumper: thin both ways
        { new Vector3(2.0f, 1.8f, 3.6f), 0.6f, 3, true },    // mostly rounded
        { new Vector3(1.8f, 0.7f, 4.3f), 0.15f, 1, false },  // one step a bevel: nothing to drop
        { new Vector3(0.5f, 0.5f, 0.5f), 0.4f, 3, false },   // bevel capped near half the size: all round
    };

    [Theory]
    [MemberData(nameof(BevelCases))]
    public void A_bevelled_box_passes_through_every_point_of_its_full_grid_with_the_same_normals(Vector3 size, float bevel, int segments, bool thinner)
    {
        var centre = new Vector3(1, -2, 0.5f);
        var b = new MeshBuilder();
        Primitives.AddBevelBox(b, centre, size, bevel, Color.white, segments);
        var m = b.Build();
        // The rounded shell: a point of the outer box pulled onto the shell round the inner box.
        var h = size * 0.5f;
        // Caps the bevel at 95% of the smallest half size so that the inner box keeps some volume.
        // The 0.5 cube asks for 0.4 but gets 0.25 * 0.95 = 0.2375; the car body keeps its 0.12, as
        // its cap is 0.285.
        float bv = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var inner = h - new Vector3(bv);
        // Steps along one face edge. Three segments give 7 steps and 8 * 8 = 64 points a face, 384
        // in all; one segment gives 3 steps and 96 points in all.
        int n = Math.Max(2, segments * 2 + 1);
        int full = 0;
        foreach (var nrm in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Any axis not parallel to the normal will do for the first direction in the face; the
            // cross product then gives the second.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            for (int j = 0; j <= n; j++)
                for (int i = 0; i <= n; i++)
                {
                    full++;
                    // Turns the steps 0 to n into -1 to 1 along both face directions, which places
                    // p on the outer box.
                    var p = nrm * Vector3.Dot(h, Vector3.Abs(nrm)) + u * (i / (float)n * 2 - 1) * Vector3.Dot(h, Vector3.Abs(u)) + w * (j / (float)n * 2 - 1) * Vector3.Dot(h, Vector3.Abs(w));
                    // The nearest point of the inner box gives the direction of the shell at p.
                    // With size (1.8, 0.7, 4.3) and bevel 0.15, the corner (0.9, 0.35, 2.15)
                    // clamps to (0.75, 0.2, 2), so the direction is the even diagonal (1, 1, 1)
                    // normalised. In the flat middle of a face it is the face normal.
                    var c = Vector3.Clamp(p, -inner, inner);
                    var dir = p - c == Vector3.Zero ? nrm : Vector3.Normalize(p - c);
                    var at = centre + c + dir * bv;
                    Assert.True(OnSurface(m, at, out var normal), $"{at - centre} (face {nrm}, step {i},{j}) is off the mesh");
                    Assert.True(Vector3.Distance(dir, normal) < 1e-3f, $"normal {normal} at {at - centre}, shell {dir}");
                }
        }
        // Thinning may drop only points that the remaining triangles still pass through, which the
        // loop above has checked. Where there is nothing to drop, the count must match the full
        // grid exactly.
        if (thinner) Assert.True(m.vertexCount < full, $"{m.vertexCount} of {full}");
        else Assert.Equal(full, m.vertexCount);
    }

    /// <summary>Whether the point lies on a triangle of the mesh, and the normal interpolated there.</summary>
    private static bool OnSurface(Mesh m, Vector3 q, out Vector3 normal)
    {
        var t = m.triangles;
        var v = m.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var e0 = b - a; var e1 = c - a; var e2 = q - a;
            var f = Vector3.Cross(e0, e1);
            // A triangle without area would make den zero and the normalised direction
            // meaningless.
            if (f.LengthSquared() < 1e-14f) continue;
            // Rejects points more than 1e-4 away from the triangle's plane.
            if (MathF.Abs(Vector3.Dot(e2, Vector3.Normalize(f))) > 1e-4f) continue;
            float d00 = Vector3.Dot(e0, e0), d01 = Vector3.Dot(e0, e1), d11 = Vector3.Dot(e1, e1), d20 = Vector3.Dot(e2, e0), d21 = Vector3.Dot(e2, e1);
            float den = d00 * d11 - d01 * d01;
            // Barycentric weights of the corners, which add up to 1. For corners (0,0,0), (1,0,0),
            // (0,1,0) and the point (0.25, 0.25, 0), den is 1, bb and cc are 0.25 and aa is 0.5.
            float bb = (d11 * d20 - d01 * d21) / den, cc = (d00 * d21 - d01 * d20) / den, aa = 1 - bb - cc;
            // Slightly below zero, because rounding can put a point on a shared edge just outside
            // both of its triangles.
            const float eps = -1e-4f;
            if (aa < eps || bb < eps || cc < eps) continue;
            normal = Vector3.Normalize(m.normals[t[i]] * aa + m.normals[t[i + 1]] * bb + m.normals[t[i + 2]] * cc);
            return true;
        }
        normal = default;
        return false;
    }

    /// <summary>
    /// The number is the exact vertex count after sharing. A 0 stands for no exact count and asks
    /// only for fewer than 80% of the plain mesh's vertices.
    /// </summary>
    public static TheoryData<string, int> SharedCases => new()
    {
        { "one box", 24 },                  // corners with three normals stay three vertices
        { "two boxes, one colour", 24 },    // the second lies on the first
        { "two boxes, two colours", 48 },
        { "bevelled box", 0 },              // fewer than built: its faces meet along the rounded edges
    };

    [Theory]
    [MemberData(nameof(SharedCases))]
    public void Shared_vertices_draw_the_same_triangles_with_fewer_vertices_only_where_they_coincide(string kind, int expected)
    {
        // Called once for each build, so both results come from separate builders with the same
        // content.
        MeshBuilder Fill()
        {
            var b = new MeshBuilder();
            switch (kind)
            {
                case "bevelled box": Primitives.AddBevelBox(b, new Vector3(0.3f, 1, 0), new Vector3(1.9f, 0.6f, 4.4f), 0.12f, Color.white); break;
                default:
                    Primitives.AddBox(b, new Vector3(2, 0, 1), new Vector3(1, 2, 3), Color.white);
                    // The second box coincides with the first, so only a difference in colour may
                    // keep its vertices apart.
                    if (kind != "one box") Primitives.AddBox(b, new Vector3(2, 0, 1), new Vector3(1, 2, 3), kind.EndsWith("two colours") ? new Color(1, 0, 0) : Color.white);
                    break;
            }
            return b;
        }
        var plain = Fill().Build();
        var shared = Fill().BuildShared();
        if (expected > 0) Assert.Equal(expected, shared.vertexCount);
        else Assert.True(shared.vertexCount < plain.vertexCount * 0.8f, $"{shared.vertexCount} of {plain.vertexCount}");
        // Triangle by triangle, in order, the same corners (those that covered no pixel left out).
        var pt = plain.triangles; var pv = plain.vertices;
        // Position in the shared index array. It moves on only for triangles with area, because
        // the shared mesh leaves the others out.
        int k = 0;
        for (int i = 0; i < pt.Length; i += 3)
        {
            if (Vector3.Cross(pv[pt[i + 1]] - pv[pt[i]], pv[pt[i + 2]] - pv[pt[i]]).LengthSquared() < 1e-12f) continue;
            for (int c = 0; c < 3; c++)
            {
                int a = pt[i + c], s = shared.triangles[k + c];
                Assert.True(Vector3.Distance(pv[a], shared.vertices[s]) < 1e-4f);
                Assert.Equal(plain.normals[a], shared.normals[s]);
                Assert.Equal(plain.colors[a], shared.colors[s]);
            }
            k += 3;
        }
        // Both arrays must end together; a larger shared array would hold triangles that the plain
        // mesh lacks.
        Assert.Equal(shared.triangles.Length, k);
    }
}
