using System.Numerics;

namespace Pollentide.Engine;

/// <summary>Triangle mesh as data. Any change bumps <see cref="Version"/> so the front end re-uploads it.</summary>
public sealed class Mesh
{
    private Vector3[] verts = Array.Empty<Vector3>();
    private Vector3[] norms = Array.Empty<Vector3>();
    private Vector4[] tans = Array.Empty<Vector4>();
    private Color[] cols = Array.Empty<Color>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Vector2[] uvs2 = Array.Empty<Vector2>();
    private int[] tris = Array.Empty<int>();

    public string name = "Mesh";
    /// <summary>Rebuilt often (skidmarks): the front end keeps a dynamic buffer for it.</summary>
    public bool isDynamic;
    public int Version { get; private set; }
    /// <summary>Front-end data (the uploaded buffers); the engine never reads it.</summary>
    public object? NativeHandle;

    public Bounds bounds { get; private set; }

    public Vector3[] vertices { get => verts; set { verts = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector3[] normals { get => norms; set { norms = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector4[] tangents { get => tans; set { tans = value ?? Array.Empty<Vector4>(); Version++; } }
    public Color[] colors { get => cols; set { cols = value ?? Array.Empty<Color>(); Version++; } }
    public Vector2[] uv { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); Version++; } }
    /// <summary>A second pair of values per vertex (a facade's layout), uploaded only when there is one per vertex.</summary>
    public Vector2[] uv2 { get => uvs2; set { uvs2 = value ?? Array.Empty<Vector2>(); Version++; } }
    public int[] triangles { get => tris; set { tris = value ?? Array.Empty<int>(); Version++; } }

    public int vertexCount => verts.Length;

    private int usedVerts = -1, usedIndices = -1;
    /// <summary>Vertices in use from the start of the arrays (all of them unless <see cref="SetUsedRange"/> said less).</summary>
    public int usedVertexCount => usedVerts < 0 ? verts.Length : Math.Min(usedVerts, verts.Length);
    /// <summary>Triangle indices in use from the start of <see cref="triangles"/>.</summary>
    public int usedIndexCount => usedIndices < 0 ? tris.Length : Math.Min(usedIndices, tris.Length);

    /// <summary>
    /// Only the first vertices and indices count: a mesh rebuilt every frame keeps arrays of its largest
    /// size and says how much of them it uses, so a rebuild allocates nothing.
    /// </summary>
    public void SetUsedRange(int vertices, int indices)
    {
        usedVerts = Math.Max(0, vertices);
        usedIndices = Math.Max(0, indices);
        Version++;
    }

    /// <summary>Marks in-place edits of the arrays.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        verts = Array.Empty<Vector3>(); norms = Array.Empty<Vector3>(); tans = Array.Empty<Vector4>();
        cols = Array.Empty<Color>(); uvs = Array.Empty<Vector2>(); uvs2 = Array.Empty<Vector2>(); tris = Array.Empty<int>();
        usedVerts = usedIndices = -1;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        var min = verts[0];
        var max = verts[0];
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Clockwise triangles face the viewer in a left-handed world: normal = (b-a) x (c-a).
            var f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathEx.SafeNormalize(n[i]);
        norms = n;
        Version++;
    }
}

public struct Bounds
{
    public Vector3 center;
    public Vector3 size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f;
        size = mx - mn;
    }
}
