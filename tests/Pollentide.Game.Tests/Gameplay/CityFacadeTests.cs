using Pollentide.Game.Content.City;

namespace Pollentide.Game.Tests.Gameplay;

/// <summary>
/// The town's building faces as the facade material gets them: one quad a side, each carrying its own
/// layout at every corner, with bands that fit under the roof and a pattern of rooms of its own.
/// </summary>
public sealed class CityFacadeTests
{
    [Fact]
    public void Every_face_is_one_quad_whose_corners_carry_the_layout_it_is_drawn_with()
    {
        using var host = new HeadlessHost();
        host.Runtime.Batch(() => CityBuilder.Build(CityMaps.Pollentide));
        var faces = new List<(FacadeFace Face, float Bottom, float Top)>();
        foreach (var o in host.Runtime.AllObjects)
        {
            if (o.GetComponent<MeshRenderer>() is not { sharedMaterial.shader: ShaderKind.Facade } r) continue;
            var m = o.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.False(r.castShadows, "the walls behind the faces throw the shadows");
            Assert.Equal(m.vertexCount, m.uv2.Length);
            Assert.Equal(m.vertexCount, m.tangents.Length);
            Assert.Equal(m.vertexCount / 4 * 6, m.triangles.Length);
            for (int q = 0; q < m.vertexCount; q += 4)
            {
                var face = FacadeFace.Read(m, q);
                for (int i = 1; i < 4; i++) Assert.Equal(face, FacadeFace.Read(m, q + i));
                // The quad is as wide as the face's columns, upright, and its texture is in metres.
                Assert.Equal(face.Width, Vector3.Distance(m.vertices[q], m.vertices[q + 1]), 0.01f);
                Assert.Equal(face.Width, m.uv[q + 1].X - m.uv[q].X, 0.01f);
                float bottom = m.uv[q].Y, top = m.uv[q + 2].Y;
                Assert.Equal(bottom, m.vertices[q].Y, 0.001f);
                Assert.Equal(top, m.vertices[q + 2].Y, 0.001f);
                Assert.True(face.BandsTop <= top + 0.001f, $"bands up to {face.BandsTop} m on a face {top} m high");
                Assert.InRange(face.ColumnWidth, 2f, 6.4f);
                faces.Add((face, bottom, top));
            }
        }
        Assert.True(faces.Count > 800, $"{faces.Count} faces");
        // Towers (3.2 m floors), houses and workshops (one band, no mullions) each keep their layout.
        var towers = faces.Where(f => f.Face.FloorHeight < 3.3f).ToList();
        Assert.True(towers.Count > 40, $"{towers.Count} tower faces");
        Assert.All(towers, f => Assert.Equal((2.3f, 2.4f, true), (f.Face.GroundBand, f.Face.UpperBand, f.Face.Mullions)));
        Assert.Contains(towers, f => f.Face.Bands > 15);
        Assert.Contains(faces, f => f.Face is { Mullions: false, Bands: 1, GroundBand: 1.7f });
        Assert.Contains(faces, f => f.Face is { Mullions: true, FloorHeight: 3.5f, UpperBand: 1.7f } && f.Face.Bands > 2);
        // Each tower has a glass tone of its own among the tower tones; the rest share the dark glass.
        Assert.True(towers.Select(f => f.Face.Glass).Distinct().Count() > 10);
        Assert.All(faces.Except(towers), f => Assert.Equal(Color.Hex("#33404F"), f.Face.Glass));
        // Faces light their rooms differently: seeds spread over their range.
        Assert.True(faces.Select(f => f.Face.Seed).Distinct().Count() > 150);
    }
}
