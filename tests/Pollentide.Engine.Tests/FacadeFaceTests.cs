using System.Numerics;

namespace Pollentide.Engine.Tests;

/// <summary>A face's values packed into its vertices come back as they went in, beside ordinary geometry in the same mesh.</summary>
public sealed class FacadeFaceTests
{
    private static FacadeFace Face(float colW, int cols, float floorH, int bands, float ground, float upper, bool mullions, byte seed) => new()
    {
        Wall = Color.Hex("#C97E5B"), Glass = Color.Hex("#4A6D8C"), ColumnWidth = colW, Columns = cols, FloorHeight = floorH,
        Bands = bands, GroundBand = ground, UpperBand = upper, Mullions = mullions, Seed = seed,
    };

    public static TheoryData<FacadeFace> Faces => new()
    {
        Face(3.41f, 5, 3.2f, 22, 2.3f, 2.4f, true, 131),   // a tower
        Face(3.3f, 3, 3.5f, 2, 2.3f, 1.7f, true, 0),       // a house, seed at the bottom of its range
        Face(3.2f, 10, 3.5f, 1, 1.7f, 1.7f, false, 255),   // a workshop: one band, no mullions
        Face(2.5f, 1, 3.5f, 0, 2.3f, 1.7f, true, 7),       // too low for a band: mullions only
        Face(12.345f, 99, 9.99f, 99, 9.99f, 9.98f, true, 200), // the widest and tallest a face can say
        Face(6.399f, 2, 3.2f, 99, 2.3f, 2.4f, false, 1),   // most bands beside the no-mullion mark
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_face_reads_back_from_every_corner_beside_plain_geometry(FacadeFace face)
    {
        var b = new MeshBuilder();
        // Plain geometry before the face and a mesh added after it share the builder.
        Primitives.AddBox(b, Vector3.Zero, Vector3.One, Color.white);
        int first = b.VertexCount;
        face.AddQuad(b, new Vector3(10, 0, 4), Vector3.UnitX, -Vector3.UnitZ, 0.8f, 40);
        b.Add(Primitives.Box(1, 1, 1), new Vector3(0, 3, 0), Color.white);
        var mesh = b.Build();

        Assert.Equal(mesh.vertexCount, mesh.uv2.Length);
        Assert.Equal(mesh.vertexCount, mesh.tangents.Length);
        for (int i = first; i < first + 4; i++)
        {
            var back = FacadeFace.Read(mesh, i);
            Assert.Equal(face.Columns, back.Columns);
            Assert.Equal(face.Bands, back.Bands);
            Assert.Equal(face.Mullions, back.Mullions);
            Assert.Equal(face.Seed, back.Seed);
            Assert.Equal(face.ColumnWidth, back.ColumnWidth, 0.0006f);
            Assert.Equal(face.FloorHeight, back.FloorHeight, 0.006f);
            Assert.Equal(face.GroundBand, back.GroundBand, 0.006f);
            Assert.Equal(face.UpperBand, back.UpperBand, 0.006f);
            Assert.Equal(face.Glass, back.Glass);
            Assert.Equal(face.Wall.WithAlpha(1), back.Wall);
        }
        // The quad spans the bands' width, its texture coordinates in metres along and up.
        Assert.Equal(face.Width, Vector3.Distance(mesh.vertices[first], mesh.vertices[first + 1]), 0.001f);
        Assert.Equal(new Vector2(0, 0.8f), mesh.uv[first]);
        Assert.Equal(face.Width, mesh.uv[first + 2].X, 0.001f);
        Assert.Equal(40, mesh.uv[first + 2].Y);
        // The ordinary vertices carry nothing a facade program would read as a face.
        Assert.Equal(Vector2.Zero, mesh.uv2[0]);
        Assert.Equal(Vector4.Zero, mesh.tangents[mesh.vertexCount - 1]);
    }

    [Fact]
    public void A_mesh_without_faces_has_no_facade_channels()
    {
        var b = new MeshBuilder();
        Primitives.AddBox(b, Vector3.Zero, Vector3.One, Color.white);
        var mesh = b.Build();
        Assert.Empty(mesh.uv2);
        Assert.Empty(mesh.tangents);
    }
}
