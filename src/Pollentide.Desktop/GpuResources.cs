using System.Numerics;
using Raylib_cs;
using EMesh = Pollentide.Engine.Mesh;
using ETexture = Pollentide.Engine.Texture;
using ETexture2D = Pollentide.Engine.Texture2D;
using ERenderTexture = Pollentide.Engine.RenderTexture;

namespace Pollentide.Desktop;

/// <summary>An engine mesh on the GPU, kept in <see cref="EMesh.NativeHandle"/>.</summary>
internal sealed class GpuMesh
{
    /// <summary>The engine mesh, weakly: once the game lets it go, its buffers are freed.</summary>
    public WeakReference<EMesh>? Owner;
    public Raylib_cs.Mesh Mesh;
    public int Version = int.MinValue;
    public bool Valid;
    /// <summary>Bounding sphere in mesh space, for culling.</summary>
    public Vector3 Center;
    public float Radius;
    public float MinY;
    /// <summary>Half size of the mesh's box in mesh space.</summary>
    public Vector3 Extents;
    /// <summary>Vertices the GPU runs per draw: all of them when indexed, three a triangle when not.</summary>
    public int ShadedVertices;
    /// <summary>Every vertex's alpha is 1 (or the mesh has no colours): an opaque draw of it can take a solid program.</summary>
    public bool OpaqueColours;
}

/// <summary>A texture on the GPU, kept in <see cref="ETexture.NativeHandle"/>.</summary>
internal sealed class GpuTexture
{
    public WeakReference<ETexture>? Owner;
    public Texture2D Texture;
    public RenderTexture2D Target;
    public bool IsTarget;
    /// <summary>A camera's target that the interface last drew by rendering the camera straight into the window (so the texture itself is not kept up to date).</summary>
    public bool ShownDirectly;
    public int Version = int.MinValue;
    public int Width, Height;
}

/// <summary>Uploads engine meshes and textures when their version changes, and frees them at shutdown.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly List<GpuMesh> meshes = new();
    private readonly List<GpuTexture> textures = new();

    public GpuMesh? Get(EMesh mesh)
    {
        var g = mesh.NativeHandle as GpuMesh;
        if (g is null)
        {
            g = new GpuMesh { Owner = new WeakReference<EMesh>(mesh) };
            mesh.NativeHandle = g;
            meshes.Add(g);
        }
        if (g.Version != mesh.Version) Upload(mesh, g);
        return g.Valid ? g : null;
    }

    private static void Upload(EMesh src, GpuMesh g)
    {
        if (g.Valid)
        {
            Raylib.UnloadMesh(g.Mesh);
            g.Valid = false;
        }
        g.Version = src.Version;
        var v = src.vertices;
        var tris = src.triangles;
        if (v.Length == 0 || tris.Length < 3) return;

        var n = src.normals.Length == v.Length ? src.normals : null;
        var uv = src.uv.Length == v.Length ? src.uv : null;
        var col = src.colors.Length == v.Length ? src.colors : null;
        // A facade's per-face values; other meshes have none and upload none.
        var uv2 = src.uv2.Length == v.Length ? src.uv2 : null;
        var tan = uv2 is not null && src.tangents.Length == v.Length ? src.tangents : null;
        int triCount = tris.Length / 3;
        // raylib indices are 16-bit: larger meshes are drawn unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        int vc = indexed ? v.Length : triCount * 3;

        var m = new Raylib_cs.Mesh(vc, triCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (col is not null) m.AllocColors();
        if (tan is not null) { m.AllocTexCoords2(); m.AllocTangents(); }
        if (indexed) m.AllocIndices();
        var mv = m.VerticesAs<Vector3>();
        var mn = m.NormalsAs<Vector3>();
        var mt = m.TexCoordsAs<Vector2>();
        var mc = col is not null ? m.ColorsAs<Raylib_cs.Color>() : default;
        var mt2 = tan is not null ? m.TexCoords2As<Vector2>() : default;
        var mtan = tan is not null ? m.TangentsAs<Vector4>() : default;
        for (int i = 0; i < vc; i++)
        {
            int s = indexed ? i : tris[Wind(i)];
            if ((uint)s >= (uint)v.Length) s = 0;
            mv[i] = v[s];
            mn[i] = n is not null ? n[s] : Vector3.UnitY;
            mt[i] = uv is not null ? uv[s] : Vector2.Zero;
            if (col is not null) mc[i] = ToRl(col[s]);
            if (tan is not null) { mt2[i] = uv2![s]; mtan[i] = tan[s]; }
        }
        if (indexed)
        {
            var mi = m.IndicesAs<ushort>();
            for (int i = 0; i < triCount * 3; i++)
            {
                int s = tris[Wind(i)];
                mi[i] = (ushort)((uint)s < (uint)v.Length ? s : 0);
            }
        }
        Raylib.UploadMesh(ref m, src.isDynamic);
        // The buffers now hold the vertices; raylib's CPU copy of them is never read again (a changed mesh is
        // uploaded anew), and the town's would be a third copy of every vertex beside ours and the driver's.
        FreeCpuCopy(ref m);
        g.Mesh = m;
        g.Valid = m.VaoId != 0;
        g.ShadedVertices = vc;
        g.OpaqueColours = OpaqueColours(src);

        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        g.Center = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f;
        g.MinY = min.Y;
        g.Extents = (max - min) * 0.5f;
    }

    /// <summary>Whether every vertex colour of the mesh uploads with alpha 255 (true without colours).</summary>
    public static bool OpaqueColours(EMesh src)
    {
        var col = src.colors;
        if (col.Length != src.vertices.Length) return true;
        for (int i = 0; i < col.Length; i++)
            if (ToRl(col[i]).A != 255) return false;
        return true;
    }

    private static void FreeCpuCopy(ref Raylib_cs.Mesh m)
    {
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        Raylib.MemFree(m.TexCoords2); m.TexCoords2 = null;
        Raylib.MemFree(m.Tangents); m.Tangents = null;
        // The index array stays: raylib draws indexed only while the mesh still has one.
    }

    /// <summary>
    /// Index order for GL: the Z flip mirrors every triangle, so the engine's front faces would come out
    /// clockwise; swapping each triangle's last two corners makes them counter-clockwise again.
    /// </summary>
    private static int Wind(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    public static Raylib_cs.Color ToRl(Pollentide.Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    /// <summary>The GPU texture of an engine texture (decoded images are uploaded, render textures created).</summary>
    public GpuTexture? Get(ETexture tex)
    {
        var g = tex.NativeHandle as GpuTexture;
        if (g is null)
        {
            g = new GpuTexture { Owner = new WeakReference<ETexture>(tex) };
            tex.NativeHandle = g;
            textures.Add(g);
        }
        switch (tex)
        {
            case ERenderTexture rtx:
                if (!g.IsTarget || g.Width != rtx.width || g.Height != rtx.height)
                {
                    Release(g);
                    if (rtx.width <= 0 || rtx.height <= 0) return null;
                    g.Target = Raylib.LoadRenderTexture(rtx.width, rtx.height);
                    g.Texture = g.Target.Texture;
                    g.IsTarget = true;
                    g.Width = rtx.width;
                    g.Height = rtx.height;
                    Raylib.SetTextureFilter(g.Texture, TextureFilter.Bilinear);
                }
                return g;
            case ETexture2D t2:
                if (g.Version != t2.Version || g.Width != t2.width || g.Height != t2.height)
                {
                    if (t2.width <= 0 || t2.height <= 0) return null;
                    if (g.Texture.Id != 0 && g.Width == t2.width && g.Height == t2.height && !g.IsTarget)
                    {
                        Raylib.UpdateTexture<byte>(g.Texture, t2.Pixels);
                    }
                    else
                    {
                        Release(g);
                        fixed (byte* p = t2.Pixels)
                        {
                            var img = new Image { Data = p, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                            if (t2.bilinear)
                            {
                                // Mip levels made on the CPU: the driver's own mipmap generation compiles a
                                // blit shader on first use in each state, 50-60 ms in the middle of a frame.
                                var own = Raylib.ImageCopy(img);
                                Raylib.ImageMipmaps(ref own);
                                g.Texture = Raylib.LoadTextureFromImage(own);
                                Raylib.UnloadImage(own);
                            }
                            else g.Texture = Raylib.LoadTextureFromImage(img);
                        }
                        g.Width = t2.width;
                        g.Height = t2.height;
                        g.Version = t2.Version;
                        Raylib.SetTextureFilter(g.Texture, t2.bilinear ? TextureFilter.Trilinear : TextureFilter.Point);
                        return g.Texture.Id != 0 ? g : null;
                    }
                    g.Version = t2.Version;
                    if (t2.bilinear)
                    {
                        // Mipmaps keep repeated patterns (floors, roads) calm in the distance.
                        Raylib.GenTextureMipmaps(ref g.Texture);
                        Raylib.SetTextureFilter(g.Texture, TextureFilter.Trilinear);
                    }
                    else Raylib.SetTextureFilter(g.Texture, TextureFilter.Point);
                }
                return g.Texture.Id != 0 ? g : null;
        }
        return null;
    }

    private static void Release(GpuTexture g)
    {
        if (g.IsTarget) Raylib.UnloadRenderTexture(g.Target);
        else if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        g.Texture = default;
        g.Target = default;
        g.IsTarget = false;
    }

    /// <summary>The textures uploaded so far (sprites, images, camera targets).</summary>
    public IEnumerable<Texture2D> Textures()
    {
        foreach (var g in textures)
            if (g.Texture.Id != 0) yield return g.Texture;
    }

    /// <summary>Frees the GPU copies of meshes and textures the game no longer holds (old scenes).</summary>
    public void Sweep()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var g = meshes[i];
            if (g.Owner is not null && g.Owner.TryGetTarget(out _)) continue;
            if (g.Valid) Raylib.UnloadMesh(g.Mesh);
            g.Valid = false;
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var t = textures[i];
            if (t.Owner is not null && t.Owner.TryGetTarget(out _)) continue;
            Release(t);
            textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var g in meshes)
            if (g.Valid) { Raylib.UnloadMesh(g.Mesh); g.Valid = false; }
        foreach (var t in textures) Release(t);
        meshes.Clear();
        textures.Clear();
    }
}
