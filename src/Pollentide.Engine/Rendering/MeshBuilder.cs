using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// Collects triangles into one mesh: primitives placed with a transform and a vertex colour, so a whole
/// building block or vehicle body is one draw call. Triangles are wound so that their normal
/// (b - a) x (c - a) points outward, which is what the front end treats as the front face.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Color> c = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> t = new();
    // Filled only once a vertex brings them (facades); earlier and later plain vertices get zeros.
    private List<Vector2>? uv2;
    private List<Vector4>? tan;

    public int VertexCount => v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord, Color color)
    {
        v.Add(position); n.Add(normal); uv.Add(texCoord); c.Add(color);
        uv2?.Add(Vector2.Zero);
        tan?.Add(Vector4.Zero);
        return v.Count - 1;
    }

    /// <summary>A vertex that also carries a second pair of values and a tangent slot (a facade's layout).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord, Color color, Vector2 texCoord2, Vector4 tangent)
    {
        if (uv2 is null)
        {
            uv2 = new List<Vector2>(v.Count + 4);
            tan = new List<Vector4>(v.Count + 4);
            for (int i = 0; i < v.Count; i++) { uv2.Add(Vector2.Zero); tan.Add(Vector4.Zero); }
        }
        v.Add(position); n.Add(normal); uv.Add(texCoord); c.Add(color);
        uv2.Add(texCoord2);
        tan!.Add(tangent);
        return v.Count - 1;
    }

    /// <summary>Adds a triangle, flipping it if needed so it faces along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int cc, Vector3 outward)
    {
        var f = Vector3.Cross(v[b] - v[a], v[cc] - v[a]);
        if (Vector3.Dot(f, outward) < 0) (b, cc) = (cc, b);
        t.Add(a); t.Add(b); t.Add(cc);
    }

    public void AddTriangleRaw(int a, int b, int cc) { t.Add(a); t.Add(b); t.Add(cc); }

    /// <summary>Adds a triangle of a closed convex shape around the origin, facing away from it.</summary>
    public void AddTriangleOutwardFromOrigin(int a, int b, int cc)
    {
        var centroid = (v[a] + v[b] + v[cc]) / 3;
        var f = Vector3.Cross(v[b] - v[a], v[cc] - v[a]);
        if (f.LengthSquared() < 1e-14f) return; // pole slivers
        var outward = n[a] + n[b] + n[cc];
        if (outward.LengthSquared() < 1e-12f) outward = centroid;
        AddTriangle(a, b, cc, outward);
    }

    /// <summary>A flat quad p0..p3 (in order around its edge) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color, Vector2 uvScale = default)
    {
        if (uvScale == default) uvScale = Vector2.One;
        int i0 = AddVertex(p0, normal, new Vector2(0, 0), color);
        int i1 = AddVertex(p1, normal, new Vector2(uvScale.X, 0), color);
        int i2 = AddVertex(p2, normal, new Vector2(uvScale.X, uvScale.Y), color);
        int i3 = AddVertex(p3, normal, new Vector2(0, uvScale.Y), color);
        AddTriangle(i0, i1, i2, normal);
        AddTriangle(i0, i2, i3, normal);
    }

    /// <summary>Adds another mesh transformed by <paramref name="m"/> (row-vector, scale * rotation * translation), tinted.</summary>
    public void Add(Mesh mesh, Matrix4x4 m, Color color)
    {
        int baseIndex = v.Count;
        var verts = mesh.vertices;
        var norms = mesh.normals;
        var cols = mesh.colors;
        var uvs = mesh.uv;
        Matrix4x4.Invert(m, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0;
        for (int i = 0; i < verts.Length; i++)
        {
            v.Add(Vector3.Transform(verts[i], m));
            n.Add(i < norms.Length ? MathEx.SafeNormalize(Vector3.TransformNormal(norms[i], normalM)) : Vector3.UnitY);
            uv.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
            c.Add(i < cols.Length ? cols[i] * color : color);
            uv2?.Add(Vector2.Zero);
            tan?.Add(Vector4.Zero);
        }
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (mirrored) { t.Add(baseIndex + tris[i]); t.Add(baseIndex + tris[i + 2]); t.Add(baseIndex + tris[i + 1]); }
            else { t.Add(baseIndex + tris[i]); t.Add(baseIndex + tris[i + 1]); t.Add(baseIndex + tris[i + 2]); }
        }
    }

    public void Add(Mesh mesh, Vector3 position, Color color) => Add(mesh, Matrix4x4.CreateTranslation(position), color);

    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color)
        => Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public Mesh Build(string name = "Mesh")
    {
        var mesh = new Mesh
        {
            name = name,
            vertices = v.ToArray(),
            normals = n.ToArray(),
            colors = c.ToArray(),
            uv = uv.ToArray(),
            triangles = t.ToArray(),
        };
        if (uv2 is not null)
        {
            mesh.uv2 = uv2.ToArray();
            mesh.tangents = tan!.ToArray();
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Builds a mesh for an untextured material with the vertices that coincide shared: the same place (to
    /// 0.01 mm), normal and colour. Primitives give every face its own vertices, so the rounded edges of
    /// neighbouring faces meet in pairs of equal ones; shared, the picture is the same and the vertex work less.
    /// Texture coordinates are the first vertex's, so the mesh must not be drawn with a texture.
    /// </summary>
    public Mesh BuildShared(string name = "Mesh")
    {
        if (uv2 is not null) throw new InvalidOperationException("A mesh with a second set of values keeps its vertices apart.");
        var index = new Dictionary<(long, long, long, int, int, int, Color), int>(v.Count);
        var remap = new int[v.Count];
        var sv = new List<Vector3>(v.Count);
        var sn = new List<Vector3>(v.Count);
        var sc = new List<Color>(v.Count);
        var suv = new List<Vector2>(v.Count);
        for (int i = 0; i < v.Count; i++)
        {
            var key = (Q(v[i].X, 1e5f), Q(v[i].Y, 1e5f), Q(v[i].Z, 1e5f), (int)Q(n[i].X, 1e4f), (int)Q(n[i].Y, 1e4f), (int)Q(n[i].Z, 1e4f), c[i]);
            if (!index.TryGetValue(key, out int k))
            {
                index[key] = k = sv.Count;
                sv.Add(v[i]); sn.Add(n[i]); sc.Add(c[i]); suv.Add(uv[i]);
            }
            remap[i] = k;
        }
        // A triangle whose corners became one vertex covered no pixel; it goes.
        var st = new List<int>(t.Count);
        for (int i = 0; i < t.Count; i += 3)
        {
            int a = remap[t[i]], b = remap[t[i + 1]], cc = remap[t[i + 2]];
            if (a == b || b == cc || a == cc) continue;
            st.Add(a); st.Add(b); st.Add(cc);
        }
        var mesh = new Mesh { name = name, vertices = sv.ToArray(), normals = sn.ToArray(), colors = sc.ToArray(), uv = suv.ToArray(), triangles = st.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static long Q(float x, float scale) => (long)MathF.Round(x * scale);

    public void Clear() { v.Clear(); n.Clear(); c.Clear(); uv.Clear(); t.Clear(); uv2 = null; tan = null; }
}
