using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// One side of a building drawn as a single quad by a <see cref="ShaderKind.Facade"/> material: a glass band
/// per floor (the ground floor's in the material's "_ShopGlass"), lit rooms picked per window from the seed
/// (a few whole floors lit), and mullions between the columns running over bands and wall alike. The quad
/// spans the bands' width; its texture coordinates are metres along the face from the bands' left end and
/// metres up from the ground, so one face costs four vertices however many floors it has.
/// </summary>
/// <remarks>
/// The per-face values ride in the vertex attributes, the same at all four corners: the colour is the wall
/// with the seed in alpha; the tangent is the glass with the band heights in w (centimetres, ground * 1000 +
/// upper); the second texture coordinate holds the columns (millimetres of column width * 100 + count) and the
/// floors (centimetres of floor height * 1000, + 100 without mullions, + the number of bands). All are whole
/// numbers well inside a float's exact range, so nothing is lost on the way to the shader.
/// </remarks>
public readonly record struct FacadeFace
{
    /// <summary>Height of the ground floor's band above the ground.</summary>
    public const float FirstBand = 1.1f;
    /// <summary>A lit window's glass stops this far short of its column's edges and of its band's top and bottom.</summary>
    public const float WindowInsetAlong = 0.35f, WindowInsetUp = 0.15f;
    public const float MullionHalfWidth = 0.14f;
    /// <summary>Share of windows with the light on, of floors lit whole (offices still at work), of lit rooms in warm light.</summary>
    public const float LitShare = 0.2f, OfficeShare = 0.08f, WarmShare = 0.7f;
    /// <summary>A lit room is this bright at least (1 at most).</summary>
    public const float DimmestRoom = 0.75f;
    /// <summary>Most bands and columns a face can say.</summary>
    public const int MaxBands = 99, MaxColumns = 99;

    public Color Wall { get; init; }
    public Color Glass { get; init; }
    public float ColumnWidth { get; init; }
    public int Columns { get; init; }
    public float FloorHeight { get; init; }
    /// <summary>Glass bands from the ground floor up; above them the face is wall (and mullions).</summary>
    public int Bands { get; init; }
    public float GroundBand { get; init; }
    public float UpperBand { get; init; }
    public bool Mullions { get; init; }
    public byte Seed { get; init; }

    public float Width => ColumnWidth * Columns;

    /// <summary>Top of the highest band (0 without bands).</summary>
    public float BandsTop => Bands <= 0 ? 0 : FirstBand + (Bands - 1) * FloorHeight + (Bands == 1 ? GroundBand : UpperBand);

    /// <summary>
    /// Adds the face as one quad from <paramref name="start"/> (one end of the bands, at
    /// ground height) <see cref="Width"/> metres along <paramref name="along"/>, from <paramref name="bottom"/> to
    /// <paramref name="top"/> metres up, facing <paramref name="normal"/>.
    /// </summary>
    public void AddQuad(MeshBuilder b, Vector3 start, Vector3 along, Vector3 normal, float bottom, float top)
    {
        int bands = Math.Clamp(Bands, 0, MaxBands);
        int columns = Math.Clamp(Columns, 1, MaxColumns);
        var colour = new Color(Wall.r, Wall.g, Wall.b, Seed / 255f);
        var tangent = new Vector4(Glass.r, Glass.g, Glass.b, Cm(GroundBand) * 1000 + Cm(UpperBand));
        var layout = new Vector2(MathF.Round(ColumnWidth * 1000) * 100 + columns, Cm(FloorHeight) * 1000 + (Mullions ? 0 : 100) + bands);
        float w = ColumnWidth * columns;
        var up = Vector3.UnitY;
        int i0 = b.AddVertex(start + up * bottom, normal, new Vector2(0, bottom), colour, layout, tangent);
        int i1 = b.AddVertex(start + along * w + up * bottom, normal, new Vector2(w, bottom), colour, layout, tangent);
        int i2 = b.AddVertex(start + along * w + up * top, normal, new Vector2(w, top), colour, layout, tangent);
        int i3 = b.AddVertex(start + up * top, normal, new Vector2(0, top), colour, layout, tangent);
        b.AddTriangle(i0, i1, i2, normal);
        b.AddTriangle(i0, i2, i3, normal);
    }

    /// <summary>The face a facade vertex carries (see the remarks for the layout).</summary>
    public static FacadeFace Read(Mesh mesh, int vertex)
    {
        var c = mesh.colors[vertex];
        var t = mesh.tangents[vertex];
        var l = mesh.uv2[vertex];
        int columns = (int)l.X % 100, floors = (int)l.Y, heights = (int)t.W;
        return new FacadeFace
        {
            Wall = new Color(c.r, c.g, c.b, 1),
            Glass = new Color(t.X, t.Y, t.Z, 1),
            ColumnWidth = ((int)l.X / 100) / 1000f,
            Columns = columns,
            FloorHeight = (floors / 1000) / 100f,
            Mullions = floors % 1000 < 100,
            Bands = floors % 100,
            GroundBand = (heights / 1000) / 100f,
            UpperBand = (heights % 1000) / 100f,
            Seed = (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255),
        };
    }

    private static float Cm(float metres) => Math.Clamp(MathF.Round(metres * 100), 0, 999);
}
