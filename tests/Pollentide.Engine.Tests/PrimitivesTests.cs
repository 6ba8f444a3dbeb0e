using System.Numerics;

namespace Pollentide.Engine.Tests;

public sealed class PrimitivesTests
{
    public static TheoryData<string> Closed => new() { "box", "bevel", "cylinder", "cone", "sphere", "capsule", "torus" };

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
            if (face.LengthSquared() < 1e-12f) continue;
            var avgNormal = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0, $"{kind}: triangle {i / 3} faces inward");
            foreach (var n in new[] { m.normals[t[i]], m.normals[t[i + 1]], m.normals[t[i + 2]] })
                Assert.InRange(n.Length(), 0.99f, 1.01f);
        }
    }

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
        Assert.Equal(kept.Length * 4, m.vertexCount);
        Assert.Equal(kept.Length * 6, m.triangles.Length);
        var seen = new HashSet<Vector3>();
        var t = m.triangles;
        var v = m.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = m.normals[t[i]];
            seen.Add(n);
            // Each vertex lies on the side of the box its normal names, and the triangle winds outward.
            for (int k = 0; k < 3; k++) Assert.Equal(Vector3.Dot(half, Vector3.Abs(n)), Vector3.Dot(v[t[i + k]] - centre, n), 0.0001f);
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), n) > 0);
        }
        Assert.Equal(kept.ToHashSet(), seen);
    }

    [Fact]
    public void Box_has_the_asked_size_and_a_plane_faces_up()
    {
        var box = Primitives.Box(2, 1, 3);
        Assert.Equal(new Vector3(2, 1, 3), box.bounds.size);
        Assert.Equal(Vector3.Zero, box.bounds.center);
        var plane = Primitives.Plane(10, 20, 4);
        Assert.All(plane.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(10, 0, 20), plane.bounds.size);
    }

    [Fact]
    public void Mesh_builder_keeps_winding_under_a_mirroring_transform()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Box(1, 1, 1), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Color.white);
        var m = b.Build();
        var t = m.triangles;
        var v = m.vertices;
        var center = new Vector3(5, 0, 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, centroid - center) > 0);
        }
    }
}
