using System.Numerics;
using System.Runtime.InteropServices;
using Pollentide.Engine;
using Raylib_cs;
using EMesh = Pollentide.Engine.Mesh;

namespace Pollentide.Desktop;

/// <summary>GPU buffers of a ground decal mesh, allocated once at the mesh's capacity.</summary>
internal sealed class GpuDecal
{
    public Raylib_cs.Mesh Mesh;
    public int Capacity = -1, IndexCapacity;
    public int[]? Triangles;
    public int Version = int.MinValue;
    public int UsedIndices;
}

// Ground decals (tyre marks): drawn right after the opaque pass, over the road and under everything
// blended, with depth test but no depth write, pulled towards the camera by a polygon offset so they never
// fight the road at any distance. Their mesh is rebuilt often; only its used range is sent.
internal sealed unsafe partial class SceneRenderer
{
    private readonly List<(MeshRenderer Renderer, EMesh Mesh)> decals = new(8);
    private readonly List<GpuDecal> decalBuffers = new(8);

    private const int GlPolygonOffsetFill = 0x8037;
    private static readonly delegate* unmanaged<int, void> glEnable, glDisable;
    private static readonly delegate* unmanaged<float, float, void> glPolygonOffset;

    static SceneRenderer()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var e)) glEnable = (delegate* unmanaged<int, void>)e;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var d)) glDisable = (delegate* unmanaged<int, void>)d;
            if (NativeLibrary.TryGetExport(lib, "glPolygonOffset", out var o)) glPolygonOffset = (delegate* unmanaged<float, float, void>)o;
            break;
        }
    }

    /// <summary>Takes a decal renderer out of the ordinary passes; true when it was one.</summary>
    private bool CollectDecal(MeshRenderer mr, EMesh mesh)
    {
        if (!mr.groundDecal) return false;
        if (mesh.usedIndexCount >= 3) decals.Add((mr, mesh));
        // Buffers at the mesh's capacity, its texture and its program as soon as it is seen, not at the first skid.
        else if (mesh.NativeHandle is null)
        {
            DecalBuffers(mesh);
            var m = mr.sharedMaterial!;
            var texture = m.mainTexture is not null ? gpu.Get(m.mainTexture) : null;
            Program(SurfaceProgram.KindOf(m), false, false, texture is not null);
            if (ShadowMapsEnabled && ShadowsAvailable) Program(SurfaceProgram.KindOf(m), false, true, texture is not null);
        }
        return true;
    }

    private void DrawDecals(int cullingMask)
    {
        if (decals.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        bool offset = glEnable != null && glPolygonOffset != null;
        if (offset)
        {
            glEnable(GlPolygonOffsetFill);
            // The slope term covers grazing views far down the road, the constant one the flat view.
            glPolygonOffset(-2f, -4f);
        }
        foreach (var (mr, mesh) in decals)
        {
            if ((cullingMask & (1 << (mr.gameObject.layer & 31))) == 0) continue;
            var g = DecalBuffers(mesh);
            if (g is null || g.UsedIndices < 3) continue;
            var p = ProgramFor(mr.sharedMaterial!, false, out _);
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRl(mr.sharedMaterial!.DrawColor * mr.tint);
            var m = g.Mesh;
            m.TriangleCount = g.UsedIndices / 3;
            Raylib.DrawMesh(m, p.Material, GlSpace.Model(mr.transform.localToWorldMatrix));
            Stats.DrawCalls++;
            Stats.Drawn++;
            Submitted(mesh.usedVertexCount);
        }
        if (offset && glDisable != null) glDisable(GlPolygonOffsetFill);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private GpuDecal? DecalBuffers(EMesh src)
    {
        var g = src.NativeHandle as GpuDecal;
        if (g is null)
        {
            g = new GpuDecal();
            src.NativeHandle = g;
            decalBuffers.Add(g);
        }
        if (g.Version == src.Version) return g;
        g.Version = src.Version;
        var v = src.vertices;
        var tris = src.triangles;
        // raylib indices are 16-bit.
        if (v.Length == 0 || v.Length > ushort.MaxValue) { g.UsedIndices = 0; return g; }
        if (g.Capacity != v.Length || g.IndexCapacity != tris.Length || !ReferenceEquals(g.Triangles, tris))
        {
            if (g.Capacity > 0) Raylib.UnloadMesh(g.Mesh);
            var m = new Raylib_cs.Mesh(v.Length, tris.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocColors();
            m.AllocIndices();
            var mn = m.NormalsAs<Vector3>();
            for (int i = 0; i < v.Length; i++) mn[i] = Vector3.UnitY;
            var mi = m.IndicesAs<ushort>();
            for (int i = 0; i < tris.Length; i++)
            {
                // The Z flip mirrors triangles; swap each one's last two corners (as for every mesh).
                int s = tris[(i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i }];
                mi[i] = (ushort)((uint)s < (uint)v.Length ? s : 0);
            }
            Raylib.UploadMesh(ref m, true);
            g.Mesh = m;
            g.Capacity = v.Length;
            g.IndexCapacity = tris.Length;
            g.Triangles = tris;
        }
        int used = src.usedVertexCount;
        var col = src.colors;
        var uv = src.uv;
        var gv = g.Mesh.VerticesAs<Vector3>();
        var gt = g.Mesh.TexCoordsAs<Vector2>();
        var gc = g.Mesh.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < used; i++)
        {
            gv[i] = v[i];
            gt[i] = i < uv.Length ? uv[i] : Vector2.Zero;
            gc[i] = i < col.Length ? GpuResources.ToRl(col[i]) : new Raylib_cs.Color(255, 255, 255, 255);
        }
        if (used > 0)
        {
            Raylib.UpdateMeshBuffer(g.Mesh, 0, g.Mesh.Vertices, used * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(g.Mesh, 1, g.Mesh.TexCoords, used * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(g.Mesh, 3, g.Mesh.Colors, used * 4, 0);
        }
        g.UsedIndices = Math.Min(src.usedIndexCount, g.IndexCapacity);
        return g;
    }

    private void DisposeDecals()
    {
        foreach (var g in decalBuffers)
            if (g.Capacity > 0) Raylib.UnloadMesh(g.Mesh);
        decalBuffers.Clear();
    }
}
