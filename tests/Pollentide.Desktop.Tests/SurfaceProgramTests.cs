using System.Numerics;
using Pollentide.Engine;
using EMesh = Pollentide.Engine.Mesh;

namespace Pollentide.Desktop.Tests;

/// <summary>
/// Which surface program a draw gets: the material's kind decides the light and the fog's colour, and the
/// mesh's colours whether an opaque draw may carry the fog in the colour's alpha.
/// </summary>
public sealed class SurfaceProgramTests
{
    [Theory]
    // Lit kinds take the sun and the shadow map; the building faces fall back to the lit surface.
    [InlineData(ShaderKind.Lit, "Lit")]
    [InlineData(ShaderKind.Transparent, "Lit")]
    [InlineData(ShaderKind.Facade, "Lit")]
    [InlineData(ShaderKind.Unlit, "Unlit")]
    [InlineData(ShaderKind.UnlitTransparent, "Unlit")]
    // Added light fades to black in fog, not to the fog's colour.
    [InlineData(ShaderKind.Additive, "Additive")]
    public void Each_material_kind_is_shaded_by_its_own_program(ShaderKind shader, string expected) =>
        Assert.Equal(expected, SurfaceProgram.KindOf(new Material("m", new Color(1, 1, 1, 1), shader)).ToString());

    public static TheoryData<string, Color[]?, bool> Colours => new()
    {
        { "no colours: drawn white", null, true },
        { "every alpha 1", [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)], true },
        { "an alpha that uploads as 255", [new(1, 0, 0, 1), new(0, 1, 0, 0.999f), new(0, 0, 1, 1)], true },
        { "one vertex fading", [new(1, 0, 0, 1), new(0, 1, 0, 0.99f), new(0, 0, 1, 1)], false },
        { "a blob shadow's clear rim", [new(0, 0, 0, 1), new(0, 0, 0, 0), new(0, 0, 0, 0)], false },
        // Colours that do not match the vertices are not uploaded: the mesh draws white.
        { "colours for some vertices only", [new(1, 1, 1, 0)], true },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Only_meshes_whose_every_vertex_uploads_opaque_can_take_a_solid_program(string why, Color[]? colours, bool solid)
    {
        var mesh = new EMesh
        {
            name = why,
            vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            colors = colours ?? [],
            triangles = [0, 1, 2],
        };
        Assert.Equal(solid, GpuResources.OpaqueColours(mesh));
    }
}
