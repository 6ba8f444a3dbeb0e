using System.Numerics;
using Pollentide.Engine;
using Raylib_cs;
using EMaterial = Pollentide.Engine.Material;
using EMesh = Pollentide.Engine.Mesh;

namespace Pollentide.Desktop;

// The software driver compiles machine code for every new combination of program, blend, depth, cull,
// texture and vertex layout the first time it is drawn: 1-6 ms each, on the main thread. Left to play, the
// first crash (sparks, a flash, a new text size) compiled in the middle of a drive. So every combination the
// new scene can draw, its inactive objects' included, is drawn once while it starts: one triangle each
// through the same calls and states as the real passes, kept to one pixel by the scissor and cleared again
// before the frame is drawn over it.
internal sealed unsafe partial class SceneRenderer
{
    private enum WarmPath : byte { Opaque, Instanced, Decal, Transparent, Blob, Particles, Interface }

    /// <summary>One state to draw; <see cref="Texture"/> is a GL texture for the interface and particles.</summary>
    private readonly record struct WarmDraw(WarmPath Path, EMaterial? Material, int Layout, bool Shadows, BlendMode Blend, uint Texture, bool Solid = false);

    private readonly List<WarmDraw> warmDraws = new();
    // A material's texture is told apart by the engine texture itself: uploading it waits for the draw.
    private readonly HashSet<(WarmPath, int, bool, BlendMode, object?, uint, bool, SurfaceKind, bool)> warmSeen = new();
    private static readonly Matrix4x4[] warmInstance = [Matrix4x4.Identity];
    private int warmNext;
    // One triangle per vertex layout: positions, normals and texture coordinates always; colours; the
    // facades' second coordinates and tangents.
    private readonly Raylib_cs.Mesh[] warmMeshes = new Raylib_cs.Mesh[4];

    /// <summary>Draws still to go from the last <see cref="PlanWarmUp"/>.</summary>
    public int WarmUpPending => warmDraws.Count - warmNext;

    /// <summary>
    /// Lists every state the scene's renderers, particles, blob shadows and the given interface textures can be
    /// drawn in (once each), for <see cref="WarmUp"/> to draw over the next frames.
    /// </summary>
    public void PlanWarmUp(Runtime rt, IEnumerable<Raylib_cs.Texture2D> interfaceTextures)
    {
        warmDraws.Clear();
        warmSeen.Clear();
        warmNext = 0;
        bool map = ShadowsAvailable && ShadowMapsEnabled && rt.App.CurrentQuality.Shadows;
        var objs = rt.AllObjects;
        bool anyParticles = false, additiveParticles = false, alphaParticles = false;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go.IsDestroyed) continue;
            var ps = go.GetComponent<ParticleSystem>();
            if (ps is not null)
            {
                anyParticles = true;
                if (ps.material?.shader == ShaderKind.Additive) additiveParticles = true; else alphaParticles = true;
            }
            var mr = go.GetComponent<MeshRenderer>();
            var m = mr?.sharedMaterial;
            var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
            if (mr is null || m is null || mesh is null) continue;
            if (mr.groundDecal) { PlanSurface(WarmPath.Decal, m, 1, map); continue; }
            PlanMesh(mr, m, mesh, map);
            if (mr.farMesh is not null) PlanMesh(mr, m, mr.farMesh, map);
            // Blob shadows stand in whenever the shadow map is off, also after it has been switched off mid-drive.
            if (mr.castShadows && !m.IsTransparent) Plan(new WarmDraw(WarmPath.Blob, blobMaterial, 1, false, BlendMode.Alpha, 0));
        }
        if (anyParticles)
        {
            if (additiveParticles) Plan(new WarmDraw(WarmPath.Particles, null, 0, false, BlendMode.Additive, puff.Id));
            if (alphaParticles) Plan(new WarmDraw(WarmPath.Particles, null, 0, false, BlendMode.Alpha, puff.Id));
        }
        // Plain rectangles draw with raylib's white texture.
        Plan(new WarmDraw(WarmPath.Interface, null, 0, false, BlendMode.Alpha, Rlgl.GetTextureIdDefault()));
        foreach (var t in interfaceTextures)
            if (t.Id != 0) Plan(new WarmDraw(WarmPath.Interface, null, 0, false, BlendMode.Alpha, t.Id));
    }

    private void PlanMesh(MeshRenderer mr, EMaterial m, EMesh mesh, bool map)
    {
        int n = mesh.vertices.Length;
        int layout = (mesh.colors.Length == n ? 1 : 0) | (mesh.uv2.Length == n && mesh.tangents.Length == n ? 2 : 0);
        if (m.IsTransparent) { PlanSurface(WarmPath.Transparent, m, layout, map); return; }
        // The opaque passes pick the solid program by the mesh's colours, as they are uploaded.
        bool solid = GpuResources.OpaqueColours(mesh);
        PlanSurface(WarmPath.Opaque, m, layout, map, solid);
        if (mr.allowInstancing && m.shader is ShaderKind.Lit or ShaderKind.Unlit) PlanSurface(WarmPath.Instanced, m, layout, map, solid);
    }

    /// <summary>Without the shadow map always (it may be switched off while playing), and with it while it is on.</summary>
    private void PlanSurface(WarmPath path, EMaterial m, int layout, bool map, bool solid = false)
    {
        var blend = m.shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
        Plan(new WarmDraw(path, m, layout, false, blend, 0, solid));
        // An unlit surface is drawn by the same program with the map on or off; no shadowed program is solid.
        if (map && SurfaceProgram.KindOf(m) == SurfaceKind.Lit) Plan(new WarmDraw(path, m, layout, true, blend, 0));
    }

    private void Plan(in WarmDraw d)
    {
        // What the driver's code depends on: not the material's colours, only its program and texture.
        bool facade = d.Material?.shader == ShaderKind.Facade;
        var texture = facade ? null : d.Material?.mainTexture;
        var kind = d.Material is null ? SurfaceKind.Lit : SurfaceProgram.KindOf(d.Material);
        // A textured program is never solid.
        bool solid = d.Solid && texture is null && !facade;
        if (warmSeen.Add((d.Path, d.Layout, d.Shadows, d.Blend, texture, d.Texture, facade, kind, solid))) warmDraws.Add(d);
    }

    /// <summary>
    /// Draws planned states for about <paramref name="seconds"/> (a new state costs milliseconds, a known one
    /// next to nothing); call after BeginDrawing, before the window's cameras, whose clear covers the one pixel
    /// drawn. True while some are left.
    /// </summary>
    public bool WarmUp(double seconds)
    {
        if (warmNext >= warmDraws.Count) return false;
        double until = Raylib.GetTime() + seconds;
        int screenH = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        // The bottom-left pixel only; GL counts rows from the bottom, raylib's scissor from the top.
        Raylib.BeginScissorMode(0, screenH - 1, 1, 1);
        bool was = shadowsThisCamera;
        Begin3D(Matrix4x4.Identity, Matrix4x4.Identity);
        while (warmNext < warmDraws.Count && warmDraws[warmNext].Path != WarmPath.Interface)
        {
            Draw3D(warmDraws[warmNext++]);
            Rlgl.DrawRenderBatchActive();
            if (Raylib.GetTime() >= until) break;
        }
        End3D();
        shadowsThisCamera = was;
        while (warmNext < warmDraws.Count && warmDraws[warmNext].Path == WarmPath.Interface && Raylib.GetTime() < until)
        {
            var d = warmDraws[warmNext++];
            // As the interface draws: raylib's own program, 2D, blended, no depth test.
            Rlgl.SetTexture(d.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, screenH - 1);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, screenH);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, screenH);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, screenH - 1);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.EndScissorMode();
        return warmNext < warmDraws.Count;
    }

    private void Draw3D(in WarmDraw d)
    {
        shadowsThisCamera = d.Shadows && shadowTarget.Id != 0;
        if (d.Shadows && !shadowsThisCamera) return;
        if (shadowsThisCamera) BindShadowMap();
        var mesh = WarmMesh(d.Layout);
        switch (d.Path)
        {
            case WarmPath.Opaque:
                Raylib.DrawMesh(mesh, ProgramFor(d.Material!, false, out _, d.Solid).Material, Matrix4x4.Identity);
                break;
            case WarmPath.Instanced:
                Raylib.DrawMeshInstanced(mesh, ProgramFor(d.Material!, true, out _, d.Solid).Material, warmInstance, 1);
                break;
            case WarmPath.Decal:
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                bool offset = glEnable != null && glPolygonOffset != null;
                if (offset) { glEnable(GlPolygonOffsetFill); glPolygonOffset(-2f, -4f); }
                Raylib.DrawMesh(mesh, ProgramFor(d.Material!, false, out _).Material, Matrix4x4.Identity);
                if (offset && glDisable != null) glDisable(GlPolygonOffsetFill);
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                break;
            case WarmPath.Transparent:
            case WarmPath.Blob:
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(d.Blend);
                Raylib.DrawMesh(mesh, ProgramFor(d.Material!, false, out _).Material, Matrix4x4.Identity);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableDepthMask();
                break;
            case WarmPath.Particles:
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetBlendMode(d.Blend);
                Rlgl.SetTexture(d.Texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, -1, 0);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, -1, 0);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 0);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                break;
        }
    }

    /// <summary>A triangle over the bottom-left corner of the screen in clip space, with the layout's attributes.</summary>
    private Raylib_cs.Mesh WarmMesh(int layout)
    {
        if (warmMeshes[layout].VaoId != 0) return warmMeshes[layout];
        var m = new Raylib_cs.Mesh(3, 1);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if ((layout & 1) != 0) m.AllocColors();
        if ((layout & 2) != 0) { m.AllocTexCoords2(); m.AllocTangents(); }
        var v = m.VerticesAs<Vector3>();
        v[0] = new Vector3(-1, -1, 0);
        v[1] = new Vector3(1, -1, 0);
        v[2] = new Vector3(-1, 1, 0);
        var n = m.NormalsAs<Vector3>();
        for (int i = 0; i < 3; i++) n[i] = Vector3.UnitZ;
        if ((layout & 1) != 0) { var c = m.ColorsAs<Raylib_cs.Color>(); for (int i = 0; i < 3; i++) c[i] = new Raylib_cs.Color(255, 255, 255, 255); }
        if ((layout & 2) != 0) { var t = m.TangentsAs<Vector4>(); for (int i = 0; i < 3; i++) t[i] = new Vector4(1, 0, 0, 1); }
        Raylib.UploadMesh(ref m, false);
        warmMeshes[layout] = m;
        return m;
    }

    private void DisposeWarmUp()
    {
        for (int i = 0; i < warmMeshes.Length; i++)
            if (warmMeshes[i].VaoId != 0) Raylib.UnloadMesh(warmMeshes[i]);
    }
}
