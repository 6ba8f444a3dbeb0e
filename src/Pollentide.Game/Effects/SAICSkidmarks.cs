namespace Pollentide.Game.Effects;

/// <summary>One section of a tyre mark: where it lies, its two edges and how dark it is.</summary>
public sealed class markSection
{
    public Vector3 pos;
    public Vector3 normal;
    public Vector4 tangent;
    public Vector3 posl;
    public Vector3 posr;
    public float intensity;
    public int lastIndex;
}

/// <summary>
/// Every tyre mark of the scene in one ring buffer of <see cref="maxMarks"/> sections, drawn as one mesh.
/// Wheels add a section per physics step in which they slip and chain their sections into trails through
/// the index each call returns; the mesh is rebuilt late in a frame that added any. The mesh arrays are
/// allocated once at their largest size and only their used range is filled, so marking never allocates.
/// </summary>
public sealed class SAICSkidmarks : Component
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public int numMarks;
    public markSection[] skidmarks = Array.Empty<markSection>();
    public bool updated;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector4[] tangents = Array.Empty<Vector4>();
    private Color[] colors = Array.Empty<Color>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private int[] triangles = Array.Empty<int>();
    private Mesh? mesh;

    /// <summary>Quads in the mesh after the last rebuild.</summary>
    public int DrawnQuads { get; private set; }

    protected override void Awake()
    {
        // Slot arithmetic needs at least one slot; a scene that sets less gets one.
        if (maxMarks < 1) maxMarks = 1;
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i] = new markSection();

        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        mesh = filter.sharedMesh;
        if (mesh is null)
        {
            mesh = new Mesh { name = "Skidmarks" };
            filter.sharedMesh = mesh;
        }
        mesh.isDynamic = true;
        int v = 4 * maxMarks;
        vertices = new Vector3[v];
        normals = new Vector3[v];
        tangents = new Vector4[v];
        colors = new Color[v];
        uvs = new Vector2[v];
        triangles = new int[6 * maxMarks];
        // The index pattern is the same for every quad, so it is written once for the whole capacity.
        for (int k = 0; k < maxMarks; k++)
        {
            int b = 4 * k, t = 6 * k;
            triangles[t] = b; triangles[t + 1] = b + 2; triangles[t + 2] = b + 1;
            triangles[t + 3] = b + 2; triangles[t + 4] = b + 3; triangles[t + 5] = b + 1;
        }
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.tangents = tangents;
        mesh.triangles = triangles;
        mesh.colors = colors;
        mesh.uv = uvs;
        mesh.SetUsedRange(0, 0);
    }

    protected override void Start()
    {
        // Section points are world points, so the mesh must be drawn from the origin.
        if (transform.position != Vector3.Zero) transform.position = Vector3.Zero;
    }

    /// <summary>
    /// Stores a section at the wheel's contact <paramref name="pos"/> and returns its index, to be passed as
    /// <paramref name="lastIndex"/> with the wheel's next section (-1 starts a trail). Returns -1 and stores
    /// nothing for a negative intensity.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1) intensity = 1;
        if (intensity < 0) return -1;
        if (skidmarks.Length == 0) return -1;

        var curr = skidmarks[numMarks % maxMarks];
        curr.pos = pos + normal * groundOffset;
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % maxMarks];
            var dir = curr.pos - last.pos;
            var across = Vector3.Cross(dir, normal);
            float len = across.Length();
            across = len > 0.00001f ? across / len : Vector3.Zero;
            var half = across * markWidth * 0.5f;
            curr.posl = curr.pos + half;
            curr.posr = curr.pos - half;
            curr.tangent = new Vector4(across, 1);
            if (last.lastIndex == -1)
            {
                // The trail's first section gets the second's edges: the first quad has no area.
                last.tangent = curr.tangent;
                last.posl = curr.pos + half;
                last.posr = curr.pos - half;
            }
        }

        updated = true;
        return numMarks++;
    }

    protected override void LateUpdate()
    {
        if (!updated || mesh is null) return;
        updated = false;
        int k = 0;
        int limit = Math.Min(numMarks, maxMarks);
        for (int i = 0; i < limit; i++)
        {
            var curr = skidmarks[i];
            if (curr.lastIndex == -1 || curr.lastIndex <= numMarks - maxMarks) continue;
            var last = skidmarks[curr.lastIndex % maxMarks];
            int b = 4 * k;
            vertices[b] = last.posl; vertices[b + 1] = last.posr; vertices[b + 2] = curr.posl; vertices[b + 3] = curr.posr;
            normals[b] = last.normal; normals[b + 1] = last.normal; normals[b + 2] = curr.normal; normals[b + 3] = curr.normal;
            tangents[b] = last.tangent; tangents[b + 1] = last.tangent; tangents[b + 2] = curr.tangent; tangents[b + 3] = curr.tangent;
            var lc = new Color(0, 0, 0, last.intensity);
            var cc = new Color(0, 0, 0, curr.intensity);
            colors[b] = lc; colors[b + 1] = lc; colors[b + 2] = cc; colors[b + 3] = cc;
            uvs[b] = new Vector2(0, 0); uvs[b + 1] = new Vector2(1, 0); uvs[b + 2] = new Vector2(0, 1); uvs[b + 3] = new Vector2(1, 1);
            k++;
        }
        DrawnQuads = k;
        mesh.SetUsedRange(4 * k, 6 * k);
    }
}
