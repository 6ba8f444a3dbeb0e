using System.Numerics;
using Pollentide.Engine;
using Raylib_cs;
using EColor = Pollentide.Engine.Color;
using EMaterial = Pollentide.Engine.Material;
using EMesh = Pollentide.Engine.Mesh;
using Texture = Pollentide.Engine.Texture;

namespace Pollentide.Desktop;

/// <summary>A camera's view volume in its own (left-handed) eye space: +Z ahead, +X right, +Y up.</summary>
internal readonly struct Frustum
{
    private readonly float near, cosV, sinV, cosH, sinH, halfW, halfH;
    private readonly bool ortho;

    public Frustum(float fieldOfView, float aspect, float near, bool orthographic, float orthographicSize)
    {
        this.near = near;
        ortho = orthographic;
        halfH = orthographicSize;
        halfW = orthographicSize * aspect;
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f), tanH = tanV * aspect;
        cosV = 1 / MathF.Sqrt(1 + tanV * tanV); sinV = tanV * cosV;
        cosH = 1 / MathF.Sqrt(1 + tanH * tanH); sinH = tanH * cosH;
    }

    /// <summary>
    /// Whether a box at eye-space <paramref name="e"/> with half-axes <paramref name="ax"/>, <paramref name="ay"/>,
    /// <paramref name="az"/> (in eye space) lies wholly outside; <paramref name="r"/> is its bounding sphere, for the
    /// distance limit. Tighter than the sphere for the town's wide, flat or tall tiles at the edges of the view.
    /// </summary>
    public bool Outside(Vector3 e, Vector3 ax, Vector3 ay, Vector3 az, float r, float maxDistance)
    {
        float rz = MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z);
        if (ortho)
            return e.Z + rz < near || e.Z - rz > maxDistance
                || MathF.Abs(e.X) - (MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X)) > halfW
                || MathF.Abs(e.Y) - (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y)) > halfH;
        if (e.Z + rz < near || e.Length() - r > maxDistance) return true;
        // Each side plane through the eye: the box is outside when its centre is further out than its reach along the plane's normal.
        return Beyond(e, ax, ay, az, 0, cosV, -sinV) || Beyond(e, ax, ay, az, 0, -cosV, -sinV)
            || Beyond(e, ax, ay, az, cosH, 0, -sinH) || Beyond(e, ax, ay, az, -cosH, 0, -sinH);
    }

    private static bool Beyond(Vector3 e, Vector3 ax, Vector3 ay, Vector3 az, float nx, float ny, float nz)
    {
        var n = new Vector3(nx, ny, nz);
        return Vector3.Dot(e, n) > MathF.Abs(Vector3.Dot(ax, n)) + MathF.Abs(Vector3.Dot(ay, n)) + MathF.Abs(Vector3.Dot(az, n));
    }

    /// <summary>Whether a sphere at eye-space <paramref name="e"/> lies wholly outside, or further than <paramref name="maxDistance"/>.</summary>
    public bool Outside(Vector3 e, float r, float maxDistance)
    {
        if (ortho)
            return e.Z + r < near || e.Z - r > maxDistance || MathF.Abs(e.X) - r > halfW || MathF.Abs(e.Y) - r > halfH;
        // Distances to the four side planes, each through the eye.
        return e.Z + r < near || e.Length() - r > maxDistance
            || e.Y * cosV - e.Z * sinV > r || -e.Y * cosV - e.Z * sinV > r
            || e.X * cosH - e.Z * sinH > r || -e.X * cosH - e.Z * sinH > r;
    }
}

/// <summary>Counters of the last frame, for the debug overlay.</summary>
public struct RenderStats
{
    public int DrawCalls, Drawn, Culled, Instanced;
    /// <summary>Renderers in view but wholly behind buildings, and the building boxes drawn to find them.</summary>
    public int Occluded, Occluders;
    /// <summary>Vertices sent through the vertex shader, all passes.</summary>
    public long Vertices;
}

/// <summary>
/// Draws the engine's scene model: cameras into render textures first, then the window's cameras in depth
/// order. Opaque renderers sharing a mesh and material are drawn instanced; transparent ones after, back to front.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Renderers sharing a mesh and material at least this often are drawn in one call.</summary>
    public const int InstancingThreshold = 4;

    private struct Item
    {
        public MeshRenderer Renderer;
        public GpuMesh Gpu;
        /// <summary>The filter's mesh, and the lighter one drawn beyond <see cref="FarDistance"/> (or null).</summary>
        public GpuMesh Near;
        public GpuMesh? Far;
        public float FarDistance;
        public EMaterial Material;
        public Matrix4x4 World;
        public Vector3 Center;
        public float Radius;
        /// <summary>Half-axes of the mesh's box in the world, for the tighter view test.</summary>
        public Vector3 AxisX, AxisY, AxisZ;
        public int Layer;
        public float SortKey;
    }

    private readonly GpuResources gpu;
    // Surface programs by variant (kind, solid, instanced, shadow map, texture), compiled on first use.
    private readonly SurfaceProgram?[] programs = new SurfaceProgram?[48];
    // The building faces' programs, without and with the shadow map.
    private readonly SurfaceProgram?[] facadePrograms = new SurfaceProgram?[2];
    private SurfaceFrame frame;
    private bool shadowsThisCamera;
    private readonly List<Item> items = new();
    private readonly List<int> visibleOpaque = new();
    private readonly List<int> visibleTransparent = new();
    private readonly List<int> singles = new();
    // Room for a busy scene from the start: a list that grows mid-drive (the first sparks) makes garbage.
    private readonly List<Camera> cameras = new(8);
    private readonly List<ParticleSystem> particles = new(64);
    private readonly Dictionary<GameObject, (Vector3 Min, Vector3 Max)> blobs = new(128);
    private readonly List<OccluderBoxes> occluderSets = new(8);
    private readonly OcclusionBuffer occlusion = new();
    private bool occlusionThisCamera;
    // The boxes in view this camera, nearest first: distance and (set << 20 | box).
    private float[] occluderKeys = new float[1024];
    private int[] occluderIds = new int[1024];
    private Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    private readonly EMesh blobMesh;
    private Raylib_cs.Texture2D puff;
    private readonly Comparison<int> byBatch, byDistanceDesc, byDistanceAsc;

    private Shader depthShader, depthInstShader;
    private Raylib_cs.Material depthMat, depthInstMat;
    private RenderTexture2D shadowTarget;
    private const int ShadowSize = 1024;
    private const int ShadowSlot = 10;

    public RenderStats Stats;
    /// <summary>How many vertices go to the driver between flushes.</summary>
    public const int FlushVertices = 20000;
    private long pendingVertices;
    public bool Ready { get; }
    /// <summary>Off: every renderer is drawn on its own (for measuring).</summary>
    public bool InstancingEnabled { get; set; } = true;
    /// <summary>Off: nothing is left out for lying behind buildings (for measuring and comparing pictures).</summary>
    public bool OcclusionEnabled { get; set; } = Environment.GetEnvironmentVariable("POLLENTIDE_NO_OCCLUSION") != "1";
    /// <summary>Off: opaque draws keep the fog in a slot of its own (for comparing pictures and timings).</summary>
    public bool SolidEnabled { get; set; } = Environment.GetEnvironmentVariable("POLLENTIDE_NO_SOLID") != "1";
    /// <summary>At most this many building boxes, nearest first, go into the occlusion picture each frame.</summary>
    public const int MaxOccluders = 64;
    /// <summary>Buildings farther than this hide nothing: far off they cover little and the haze thins the picture anyway.</summary>
    public const float OccluderDistance = 300;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        Ready = Program(SurfaceKind.Lit, false, false, false).Valid && Program(SurfaceKind.Lit, true, false, false).Valid;
        blobMesh = MakeDisc(24);
        // Particles are soft round puffs, not squares.
        var puffImage = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        puff = Raylib.LoadTextureFromImage(puffImage);
        Raylib.UnloadImage(puffImage);
        Raylib.SetTextureFilter(puff, TextureFilter.Bilinear);

        // Made now, like the other programs, not in the frame that first shows a building.
        FacadeProgram(false);
        byBatch = (a, b) =>
        {
            var x = items[a];
            var y = items[b];
            int c = x.Gpu.GetHashCode().CompareTo(y.Gpu.GetHashCode());
            return c != 0 ? c : x.Material.GetHashCode().CompareTo(y.Material.GetHashCode());
        };
        byDistanceDesc = (a, b) => items[b].SortKey.CompareTo(items[a].SortKey);
        // Ties (every tile whose bounds hold the camera is at distance 0) go in the scene's order, so which of
        // two nearly coplanar faces (a lit window on its glass band, far off) wins the depth test does not
        // change with the hash codes objects happen to get.
        // Building faces go after every other opaque draw: their per-pixel windows are the dearest pixels
        // of the frame, and by then the depth test turns away every face hidden behind something nearer.
        byDistanceAsc = (a, b) =>
        {
            int f = (items[a].Material.shader == ShaderKind.Facade).CompareTo(items[b].Material.shader == ShaderKind.Facade);
            if (f != 0) return f;
            int c = items[a].SortKey.CompareTo(items[b].SortKey);
            return c != 0 ? c : a.CompareTo(b);
        };
    }

    /// <summary>Whether the sun's shadow map could be made (a depth texture attached to a framebuffer).</summary>
    /// <remarks>Asking makes the map and its programs; a machine on blob shadows never pays their memory.</remarks>
    public bool ShadowsAvailable => shadowsAvailable ??= PrepareShadows();
    private bool? shadowsAvailable;

    private bool PrepareShadows()
    {
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        depthInstShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstShader, "instanceTransform");
        depthMat = Raylib.LoadMaterialDefault();
        depthMat.Shader = depthShader;
        depthInstMat = Raylib.LoadMaterialDefault();
        depthInstMat.Shader = depthInstShader;
        bool ok = Raylib.IsShaderValid(depthShader) && Raylib.IsShaderValid(depthInstShader) && (shadowTarget.Id != 0 || MakeShadowTarget())
            && Program(SurfaceKind.Lit, false, true, false).Valid && Program(SurfaceKind.Lit, true, true, false).Valid;
        if (ok) FacadeProgram(true);
        return ok;
    }

    /// <summary>Off forces blob shadows even where the quality level asks for the shadow map.</summary>
    public bool ShadowMapsEnabled
    {
        get => shadowMapsEnabled;
        set
        {
            if (value == shadowMapsEnabled) return;
            // The map's depth texture (4 MB) is kept only while it can be drawn.
            if (!value) ReleaseShadowTarget();
            shadowMapsEnabled = value && (!ShadowsAvailable || shadowTarget.Id != 0 || MakeShadowTarget());
        }
    }
    private bool shadowMapsEnabled = true;

    private void ReleaseShadowTarget()
    {
        if (shadowTarget.Id == 0) return;
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowTarget = default;
    }

    private bool MakeShadowTarget()
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id == 0) return false;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth = new Raylib_cs.Texture2D { Id = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false), Width = ShadowSize, Height = ShadowSize, Format = (PixelFormat)19, Mipmaps = 1 };
        // BeginTextureMode takes the viewport from the colour texture, which a depth-only target does not have.
        t.Texture = new Raylib_cs.Texture2D { Id = 0, Width = ShadowSize, Height = ShadowSize };
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!ok) { Rlgl.UnloadFramebuffer(t.Id); return false; }
        Raylib.SetTextureFilter(t.Depth, TextureFilter.Point);
        shadowTarget = t;
        return true;
    }

    /// <summary>The program of a variant; only lit surfaces take the shadow map, only plain ones are solid.</summary>
    private SurfaceProgram Program(SurfaceKind kind, bool instanced, bool shadows, bool textured, bool solid = false)
    {
        shadows &= kind == SurfaceKind.Lit;
        solid &= SolidEnabled && !shadows && !textured;
        int key = (int)kind << 4 | (solid ? 8 : 0) | (instanced ? 1 : 0) | (shadows ? 2 : 0) | (textured ? 4 : 0);
        return programs[key] ??= new SurfaceProgram(kind, instanced, shadows, textured, solid);
    }

    private SurfaceProgram FacadeProgram(bool shadows) =>
        facadePrograms[shadows ? 1 : 0] ??= new SurfaceProgram(SurfaceKind.Lit, false, shadows, false, facade: true);

    /// <summary>
    /// The program for a material on this camera, with the camera's values and the material's switches set;
    /// <paramref name="solid"/> for an opaque draw of a mesh whose vertices' alpha is all 1.
    /// </summary>
    private SurfaceProgram ProgramFor(EMaterial m, bool instanced, out GpuTexture? texture, bool solid = false)
    {
        var facade = m.shader == ShaderKind.Facade && FacadeProgram(shadowsThisCamera) is { Valid: true } f ? f : null;
        texture = facade is null && m.mainTexture is not null ? gpu.Get(m.mainTexture) : null;
        var p = facade ?? Program(SurfaceProgram.KindOf(m), instanced, shadowsThisCamera, texture is not null, solid);
        p.Use(frame);
        p.SetMaterial(m);
        if (texture is not null) p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture.Texture;
        return p;
    }

    private static EMesh MakeDisc(int segments)
    {
        var v = new Vector3[segments + 1];
        var n = new Vector3[segments + 1];
        var c = new EColor[segments + 1];
        var t = new int[segments * 3];
        v[0] = Vector3.Zero;
        c[0] = new EColor(1, 1, 1, 1);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
            c[i + 1] = new EColor(1, 1, 1, 0);
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.UnitY;
        for (int i = 0; i < segments; i++)
        {
            // Clockwise seen from above, the engine's front face.
            t[i * 3] = 0;
            t[i * 3 + 1] = 1 + (i + 1) % segments;
            t[i * 3 + 2] = 1 + i;
        }
        return new EMesh { name = "BlobShadow", vertices = v, normals = n, colors = c, triangles = t };
    }

    // ---- per frame ----

    /// <summary>Collects what is drawn this frame; call once after the frame's simulation.</summary>
    public void Collect(Runtime rt)
    {
        items.Clear();
        cameras.Clear();
        particles.Clear();
        blobs.Clear();
        decals.Clear();
        occluderSets.Clear();
        debugBoxes = DebugView.BoxesThisFrame(rt);
        Stats = default;
        var objs = rt.AllObjects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var cam = go.GetComponent<Camera>();
            if (cam is not null && cam.enabled) cameras.Add(cam);
            var ps = go.GetComponent<ParticleSystem>();
            if (ps is not null && ps.enabled && ps.particleCount > 0) particles.Add(ps);
            var mr = go.GetComponent<MeshRenderer>();
            if (mr is null)
            {
                var ob = go.GetComponent<OccluderBoxes>();
                if (ob is not null && ob.enabled && ob.boxes.Length > 0) occluderSets.Add(ob);
                continue;
            }
            if (!mr.enabled || mr.sharedMaterial is null) continue;
            var mf = go.GetComponent<MeshFilter>();
            if (mf?.sharedMesh is null) continue;
            if (CollectDecal(mr, mf.sharedMesh)) continue;
            var g = gpu.Get(mf.sharedMesh);
            if (g is null) continue;
            var world = go.transform.localToWorldMatrix;
            var center = Vector3.Transform(g.Center, world);
            float scale = MathF.Max(MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length()), new Vector3(world.M31, world.M32, world.M33).Length());
            var far = mr.farMesh is not null && mr.farDistance > 0 ? gpu.Get(mr.farMesh) : null;
            var x = g.Extents;
            items.Add(new Item
            {
                Renderer = mr, Gpu = g, Near = g, Far = far, FarDistance = mr.farDistance, Material = mr.sharedMaterial, World = world, Center = center, Radius = g.Radius * scale, Layer = go.layer,
                AxisX = new Vector3(world.M11, world.M12, world.M13) * x.X,
                AxisY = new Vector3(world.M21, world.M22, world.M23) * x.Y,
                AxisZ = new Vector3(world.M31, world.M32, world.M33) * x.Z,
            });
            if (mr.castShadows && !mr.sharedMaterial.IsTransparent) AddBlob(go, center, g.Radius * scale);
        }
        cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
    }

    private void AddBlob(GameObject go, Vector3 center, float radius)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.tag == "Player" || o.GetComponent<Rigidbody>() is not null)
            {
                var min = center - new Vector3(radius);
                var max = center + new Vector3(radius);
                if (blobs.TryGetValue(o, out var b)) blobs[o] = (Vector3.Min(b.Min, min), Vector3.Max(b.Max, max));
                else blobs[o] = (min, max);
                return;
            }
        }
    }

    /// <summary>Cameras that draw into render textures; call before BeginDrawing.</summary>
    public void RenderOffscreen(Runtime rt)
    {
        foreach (var cam in cameras)
        {
            if (cam.targetTexture is null) continue;
            var tex = gpu.Get(cam.targetTexture);
            if (tex is null || !tex.IsTarget || tex.ShownDirectly) continue;
            Raylib.BeginTextureMode(tex.Target);
            DrawCamera(rt, cam, tex.Width, tex.Height);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Draws the camera that renders into <paramref name="target"/> straight into a rectangle of the window
    /// (in pixels from the top left), in place of drawing its texture there. The mini-map then costs no
    /// framebuffer switch, no wait for its texture and no resampling. False when no camera renders into it.
    /// </summary>
    public bool DrawCameraInto(Runtime rt, Texture target, Rect r)
    {
        var cam = CameraFor(target);
        var tex = gpu.Get(target);
        if (cam is null || tex is null) return false;
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y);
        int w = (int)MathF.Round(r.x + r.width) - x0, h = (int)MathF.Round(r.y + r.height) - y0;
        if (w <= 0 || h <= 0) return true;
        int screenW = Raylib.GetRenderWidth(), screenH = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        // The clear and the draws stay inside the rectangle; GL counts rows from the bottom.
        Raylib.BeginScissorMode(x0, y0, w, h);
        Rlgl.Viewport(x0, screenH - y0 - h, w, h);
        // The texture's shape, not the rectangle's: a stretched picture stays stretched as it was.
        DrawCamera(rt, cam, tex.Width, tex.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, screenW, screenH);
        Raylib.EndScissorMode();
        return true;
    }

    /// <summary>
    /// Renders the camera behind <paramref name="target"/> into the texture now, for a picture that was
    /// drawn straight into the window until this frame (so the texture holds an old view).
    /// </summary>
    public void RenderInto(Runtime rt, Texture target)
    {
        var cam = CameraFor(target);
        var tex = gpu.Get(target);
        if (cam is null || tex is null || !tex.IsTarget) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(tex.Target);
        DrawCamera(rt, cam, tex.Width, tex.Height);
        // Back to the window, with the interface's projection.
        Raylib.EndTextureMode();
    }

    private Camera? CameraFor(Texture target)
    {
        foreach (var c in cameras)
            if (ReferenceEquals(c.targetTexture, target)) return c;
        return null;
    }

    /// <summary>The window's cameras; call inside BeginDrawing. False when nothing drew (no camera).</summary>
    public bool RenderMain(Runtime rt, int w, int h)
    {
        bool any = false;
        backdrop = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.targetTexture is not null) continue;
            any = true;
            if (BackdropEnabled && IsBackdrop(cam, i))
            {
                // Its clear now; its picture after the next camera's opaque pass.
                Raylib.ClearBackground(GpuResources.ToRl(cam.backgroundColor.WithAlpha(1)));
                backdrop = cam;
                continue;
            }
            DrawCamera(rt, cam, w, h);
        }
        return any;
    }

    /// <summary>
    /// A window camera that draws only see-through things (the painted sky dome), clears to a plain colour,
    /// sees none of the world's layer and is followed by a window camera that clears nothing. Drawn first, every
    /// pixel of it would be shaded and then mostly painted over by the town; as it writes no depth, nothing the
    /// later camera draws could ever be hidden by it, so drawing it after that camera's opaque pass, pushed to the
    /// far plane, gives the same picture for the pixels the town left empty only.
    /// </summary>
    private bool IsBackdrop(Camera cam, int index)
    {
        if (cam.orthographic || cam.clearFlags != CameraClearFlags.SolidColor || (cam.cullingMask & 1) != 0) return false;
        Camera? next = null;
        for (int k = index + 1; k < cameras.Count && next is null; k++)
            if (cameras[k].targetTexture is null) next = cameras[k];
        if (next is null || next.clearFlags != CameraClearFlags.Nothing) return false;
        for (int i = 0; i < items.Count; i++)
            if ((cam.cullingMask & (1 << (items[i].Layer & 31))) != 0 && !items[i].Material.IsTransparent) return false;
        return true;
    }

    /// <summary>Off: a sky camera is drawn first, whole, as any other (for comparing pictures).</summary>
    public bool BackdropEnabled { get; set; } = Environment.GetEnvironmentVariable("POLLENTIDE_NO_BACKDROP") != "1";

    private Camera? backdrop;
    private readonly List<int> backdropItems = new();

    /// <summary>
    /// The waiting backdrop camera's see-through things, at the far plane: they pass the depth test only where
    /// nothing was drawn yet. Then the current camera's view and frame uniforms again.
    /// </summary>
    private void DrawBackdrop(Runtime rt, int w, int h, Camera current, in Matrix4x4 view, in Matrix4x4 proj)
    {
        var cam = backdrop!;
        backdrop = null;
        var rs = RenderSettings.Current;
        float aspect = h > 0 ? (float)w / h : 1;
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = MathF.Max(near + 1, cam.farClipPlane);
        var pos = cam.transform.position;
        var rot = cam.transform.rotation;
        var camWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(camWorld, out var toEye);
        var frustum = new Frustum(cam.fieldOfView, aspect, near, false, 0);
        backdropItems.Clear();
        backdropItems.EnsureCapacity(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if ((cam.cullingMask & (1 << (it.Layer & 31))) == 0) continue;
            var e = Vector3.Transform(it.Center, toEye);
            float reach = MaxDistance(cam.layerCullDistances, it.Layer, far, rt.App.CurrentQuality.DrawDistance);
            if (frustum.Outside(e, Vector3.TransformNormal(it.AxisX, toEye), Vector3.TransformNormal(it.AxisY, toEye), Vector3.TransformNormal(it.AxisZ, toEye), it.Radius, reach))
            {
                Stats.Culled++;
                continue;
            }
            Stats.Drawn++;
            it.SortKey = e.LengthSquared();
            items[i] = it;
            backdropItems.Add(i);
        }
        backdropItems.Sort(byDistanceDesc);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlSpace.AtFarPlane(GlSpace.Perspective(cam.fieldOfView, aspect, near, far)));
        Rlgl.SetMatrixModelView(GlSpace.View(pos, rot));
        SetFrameUniforms(rs, pos, cam.transform.forward);
        DrawBlended(backdropItems);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        SetFrameUniforms(rs, current.transform.position, current.transform.forward);
    }

    private void DrawCamera(Runtime rt, Camera cam, int w, int h)
    {
        var rs = RenderSettings.Current;
        var pos = cam.transform.position;
        var rot = cam.transform.rotation;
        float aspect = h > 0 ? (float)w / h : 1;
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = MathF.Max(near + 1, cam.farClipPlane);
        var view = GlSpace.View(pos, rot);
        var proj = cam.orthographic ? GlSpace.Orthographic(cam.orthographicSize, aspect, near, far) : GlSpace.Perspective(cam.fieldOfView, aspect, near, far);

        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                // The sky itself comes after the opaque pass, only where nothing else was drawn.
                Raylib.ClearBackground(GpuResources.ToRl(rs.skyGround.WithAlpha(1)));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(GpuResources.ToRl(cam.backgroundColor.WithAlpha(1)));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearScreenBuffers();
                break;
        }

        var quality = rt.App.CurrentQuality;
        // Shadows, blob shadows, particles and debug boxes belong to the world's own layer: a camera that
        // draws only a backdrop (the sky) or a picture layer (the mini-map) has no use for them.
        bool world = (cam.cullingMask & 1) != 0;
        bool shadowMap = world && ShadowMapsEnabled && quality.Shadows && cam.targetTexture is null && ShadowsAvailable;
        if (shadowMap) RenderShadowMap(rs, cam, pos, MathF.Max(20, quality.ShadowDistance));
        shadowsThisCamera = shadowMap && lightVP != default;
        if (shadowsThisCamera) BindShadowMap();

        Begin3D(view, proj);
        SetFrameUniforms(rs, pos, cam.transform.forward);
        Cull(rt, cam, pos, rot, aspect, near, far);
        DrawOpaque(false);
        DrawDecals(cam.cullingMask);
        if (backdrop is not null) DrawBackdrop(rt, w, h, cam, view, proj);
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(rs, cam, pos, view, proj);
        if (world && !shadowsThisCamera) DrawBlobs();
        DrawTransparent(pos);
        if (world)
        {
            DrawDebugBoxes();
            DrawParticles(rot);
        }
        End3D();
    }

    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// The sky gradient on the far plane behind the opaque pass: the depth test skips every pixel a building
    /// or the road already covers, which in a street is most of the screen.
    /// </summary>
    private static void DrawSky(RenderSettingsData rs, Camera cam, Vector3 pos, in Matrix4x4 view, in Matrix4x4 proj)
    {
        // The horizon is where a far point straight ahead, at the camera's height, lands on screen.
        var fwd = cam.transform.forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = fwd.Y < 0 ? 3 : -3;
        else horizon = GlSpace.Project(pos + Vector3.Normalize(flat) * (cam.farClipPlane * 0.9f), view, proj).Y;
        horizon = Math.Clamp(horizon, -3f, 3f);
        var top = GpuResources.ToRl(rs.skyTop.WithAlpha(1));
        var middle = GpuResources.ToRl(rs.skyHorizon.WithAlpha(1));
        var ground = GpuResources.ToRl(rs.skyGround.WithAlpha(1));

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        const float z = GlSpace.FarDepth;
        Rlgl.Begin(DrawMode.Quads);
        if (horizon < 1)
        {
            Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(-1, 1, z);
            Rlgl.Color4ub(middle.R, middle.G, middle.B, 255); Rlgl.Vertex3f(-1, horizon, z);
            Rlgl.Vertex3f(1, horizon, z);
            Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(1, 1, z);
        }
        if (horizon > -1)
        {
            Rlgl.Color4ub(middle.R, middle.G, middle.B, 255); Rlgl.Vertex3f(-1, horizon, z);
            Rlgl.Color4ub(ground.R, ground.G, ground.B, 255); Rlgl.Vertex3f(-1, -1, z);
            Rlgl.Vertex3f(1, -1, z);
            Rlgl.Color4ub(middle.R, middle.G, middle.B, 255); Rlgl.Vertex3f(1, horizon, z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
    }

    private void SetFrameUniforms(RenderSettingsData rs, Vector3 camPos, Vector3 camForward)
    {
        var sun = rs.sun;
        if (sun is null || sun.IsDestroyed || !sun.isActiveAndEnabled) sun = null;
        var sc = sun is not null ? sun.color * sun.intensity : new EColor(1, 0.97f, 0.9f);
        frame = new SurfaceFrame
        {
            Stamp = frame.Stamp + 1,
            SunDir = Vector3.Normalize(GlSpace.ToGl(SunDirection(rs))),
            SunColor = new Vector3(sc.r, sc.g, sc.b),
            AmbientSky = new Vector3(rs.ambientSky.r, rs.ambientSky.g, rs.ambientSky.b),
            AmbientGround = new Vector3(rs.ambientGround.r, rs.ambientGround.g, rs.ambientGround.b),
            ViewPos = GlSpace.ToGl(camPos),
            ViewDir = Vector3.Normalize(GlSpace.ToGl(camForward)),
            FogColor = new Vector3(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b),
            FogParams = rs.fog ? new Vector3(rs.fogStartDistance, 1 / MathF.Max(rs.fogEndDistance - rs.fogStartDistance, 0.001f), 1) : Vector3.Zero,
            LightVP = lightVP,
            ShadowSlot = ShadowSlot,
        };
    }

    private void Cull(Runtime rt, Camera cam, Vector3 pos, Quaternion rot, float aspect, float near, float far)
    {
        visibleOpaque.Clear();
        visibleTransparent.Clear();
        // Room for everything at once: how much is in view changes with every turn (and with what the
        // buildings hide), and a list that grows mid-drive makes garbage.
        visibleOpaque.EnsureCapacity(items.Count);
        visibleTransparent.EnsureCapacity(items.Count);
        singles.EnsureCapacity(items.Count);
        var camWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(camWorld, out var toEye);
        var frustum = new Frustum(cam.fieldOfView, aspect, near, cam.orthographic, cam.orthographicSize);
        float drawScale = rt.App.CurrentQuality.DrawDistance;
        viewToEye = toEye;
        viewFrustum = frustum;
        viewDistance = far * MathF.Min(1, drawScale);
        var dists = cam.layerCullDistances;
        occlusionThisCamera = OcclusionEnabled && !cam.orthographic && occluderSets.Count > 0 && (cam.cullingMask & 1) != 0
            && DrawOccluders(cam, pos, rot, aspect, near, toEye, frustum, MathF.Min(OccluderDistance, MaxDistance(dists, 0, far, drawScale)));
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if ((cam.cullingMask & (1 << (it.Layer & 31))) == 0) continue;
            var e = Vector3.Transform(it.Center, toEye);
            float maxDist = MaxDistance(dists, it.Layer, far, drawScale);
            // A renderer with a far mesh keeps the sphere: its far mesh need not lie inside the near one's box.
            Vector3 ax, ay, az;
            if (it.Far is not null) { ax = new Vector3(it.Radius, 0, 0); ay = new Vector3(0, it.Radius, 0); az = new Vector3(0, 0, it.Radius); }
            else { ax = Vector3.TransformNormal(it.AxisX, toEye); ay = Vector3.TransformNormal(it.AxisY, toEye); az = Vector3.TransformNormal(it.AxisZ, toEye); }
            bool culled = it.Far is not null ? frustum.Outside(e, it.Radius, maxDist) : frustum.Outside(e, ax, ay, az, it.Radius, maxDist);
            if (culled) { Stats.Culled++; continue; }
            if (occlusionThisCamera && occlusion.Hidden(e, ax, ay, az)) { Stats.Occluded++; continue; }
            Stats.Drawn++;
            it.Gpu = it.Far is not null && e.Length() > it.FarDistance * drawScale ? it.Far : it.Near;
            // Distance to the nearest point of the bounds, so a big building close by comes first.
            float d = MathF.Max(0, e.Length() - it.Radius);
            it.SortKey = d * d;
            items[i] = it;
            if (it.Material.IsTransparent)
            {
                it.SortKey = e.LengthSquared();
                items[i] = it;
                visibleTransparent.Add(i);
            }
            else visibleOpaque.Add(i);
        }
    }

    /// <summary>How far a layer is drawn: the quality level's draw distance shortens the view on slower settings.</summary>
    private static float MaxDistance(float[]? dists, int layer, float far, float drawScale)
    {
        if (dists is not null && (uint)layer < (uint)dists.Length && dists[layer] > 0) return MathF.Min(far, dists[layer] * drawScale);
        return far * MathF.Min(1, drawScale);
    }

    /// <summary>
    /// Draws the nearest building boxes in view into the occlusion picture. Only boxes wholly within
    /// <paramref name="reach"/> (no farther than the static layer is drawn) count: a box that hides something
    /// must itself be on the screen. False when none is in view.
    /// </summary>
    private bool DrawOccluders(Camera cam, Vector3 pos, Quaternion rot, float aspect, float near, in Matrix4x4 toEye, in Frustum frustum, float reach)
    {
        int n = 0;
        for (int s = 0; s < occluderSets.Count; s++)
        {
            var set = occluderSets[s];
            if ((cam.cullingMask & (1 << (set.gameObject.layer & 31))) == 0) continue;
            var boxes = set.boxes;
            for (int b = 0; b < boxes.Length; b++)
            {
                var h = boxes[b].extents;
                var e = Vector3.Transform(boxes[b].center, toEye);
                float r = h.Length(), d = e.Length();
                if (d + r > reach) continue;
                if (frustum.Outside(e, Vector3.TransformNormal(new Vector3(h.X, 0, 0), toEye), Vector3.TransformNormal(new Vector3(0, h.Y, 0), toEye), Vector3.TransformNormal(new Vector3(0, 0, h.Z), toEye), r, reach)) continue;
                if (n == occluderKeys.Length)
                {
                    Array.Resize(ref occluderKeys, n * 2);
                    Array.Resize(ref occluderIds, n * 2);
                }
                occluderKeys[n] = MathF.Max(0, d - r);
                occluderIds[n] = s << 20 | b;
                n++;
            }
        }
        if (n == 0) return false;
        Array.Sort(occluderKeys, occluderIds, 0, n);
        occlusion.Begin(pos, rot, cam.fieldOfView, aspect, near);
        int drawn = 0;
        for (int k = 0; k < n && drawn < MaxOccluders; k++)
        {
            var box = occluderSets[occluderIds[k] >> 20].boxes[occluderIds[k] & 0xFFFFF];
            var min = box.min;
            var max = box.max;
            // One already behind nearer ones adds nothing.
            if (occlusion.Hidden(min, max)) continue;
            occlusion.AddBox(min, max);
            drawn++;
        }
        Stats.Occluders += occlusion.BoxesDrawn;
        return true;
    }

    private Vector3 SunDirection(RenderSettingsData rs)
    {
        var sun = rs.sun;
        if (sun is null || sun.IsDestroyed || !sun.isActiveAndEnabled) return Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        return sun.transform.forward;
    }

    private Matrix4x4 lightVP;

    /// <summary>The sun's depth from an orthographic box that follows the camera, covering <paramref name="distance"/> ahead.</summary>
    private void RenderShadowMap(RenderSettingsData rs, Camera cam, Vector3 camPos, float distance)
    {
        var dir = MathEx.SafeNormalize(SunDirection(rs));
        if (dir == Vector3.Zero || dir.Y > -0.05f) { lightVP = default; return; }
        var fwd = cam.transform.forward;
        var flat = MathEx.SafeNormalize(new Vector3(fwd.X, 0, fwd.Z));
        var centre = camPos + flat * (distance * 0.35f);
        float half = distance * 0.65f;
        // Move the box in whole shadow-map texels so edges do not crawl as the camera moves.
        var rot = MathEx.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Inverse(rot);
        var local = Vector3.Transform(centre, inv);
        float texel = 2 * half / ShadowSize;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        centre = Vector3.Transform(local, rot);
        const float back = 200;
        var lightPos = centre - dir * back;
        var view = GlSpace.View(lightPos, rot);
        var proj = GlSpace.Orthographic(half, 1, 1, back + half * 2);
        lightVP = proj * view;

        // Casters inside the box.
        visibleOpaque.Clear();
        var toLight = Matrix4x4.CreateFromQuaternion(inv);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Material.IsTransparent || !it.Renderer.castShadows || IsFlat(it)) continue;
            var e = Vector3.Transform(it.Center - lightPos, toLight);
            float r = it.Radius;
            if (MathF.Abs(e.X) - r > half || MathF.Abs(e.Y) - r > half || e.Z + r < 0 || e.Z - r > back + half * 2) continue;
            visibleOpaque.Add(i);
        }

        Raylib.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        Begin3D(view, proj);
        // Back faces into the map: lit faces then never shadow themselves.
        Rlgl.SetCullFace(0);
        DrawOpaque(true);
        Rlgl.SetCullFace(1);
        End3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Roads, ground and markings: a box this thin casts no shadow anyone sees, and skipping it saves vertex work.</summary>
    private static bool IsFlat(in Item it)
    {
        var m = it.World;
        var x = it.Gpu.Extents;
        // The world height of the mesh's box, from the Y parts of its axes (row-vector matrix).
        float height = 2 * (MathF.Abs(m.M12) * x.X + MathF.Abs(m.M22) * x.Y + MathF.Abs(m.M32) * x.Z);
        return height < 0.15f;
    }

    private void BindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadowTarget.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Opaque renderers: runs that share a mesh and material go instanced; the rest are drawn nearest first,
    /// so the software rasteriser's depth test skips most hidden pixels of a city's far buildings.
    /// </summary>
    private void DrawOpaque(bool depth)
    {
        visibleOpaque.Sort(byBatch);
        singles.Clear();
        int i = 0;
        while (i < visibleOpaque.Count)
        {
            var first = items[visibleOpaque[i]];
            int j = i + 1;
            while (j < visibleOpaque.Count && items[visibleOpaque[j]].Gpu == first.Gpu && items[visibleOpaque[j]].Material == first.Material) j++;
            int run = j - i;
            if (InstancingEnabled && run >= InstancingThreshold && first.Material.shader is ShaderKind.Lit or ShaderKind.Unlit)
                DrawInstancedRun(i, j, depth);
            else
                for (int k = i; k < j; k++) singles.Add(visibleOpaque[k]);
            i = j;
        }
        singles.Sort(byDistanceAsc);
        foreach (var idx in singles)
        {
            if (depth) DrawDepth(items[idx]);
            else DrawSingle(items[idx], items[idx].Gpu.OpaqueColours);
        }
    }

    /// <summary>
    /// Counts a draw's vertices and hands the queue to the driver every so often. A software rasteriser
    /// otherwise starts on the frame only at the present, after all our submitting; flushed in slices, its
    /// threads draw the first part while the vertices of the rest are still being worked out.
    /// </summary>
    private void Submitted(long vertices)
    {
        Stats.Vertices += vertices;
        pendingVertices += vertices;
        if (pendingVertices < FlushVertices) return;
        pendingVertices = 0;
        GlSync.Flush();
    }

    /// <summary>Hands everything queued so far to the driver (see <see cref="Submitted"/>).</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        pendingVertices = 0;
        GlSync.Flush();
    }

    private void DrawDepth(in Item it)
    {
        Raylib.DrawMesh(it.Gpu.Mesh, depthMat, GlSpace.Model(it.World));
        Stats.DrawCalls++;
        Submitted(it.Gpu.ShadedVertices);
    }

    private void DrawInstancedRun(int from, int to, bool depth)
    {
        // Renderers that opted out of instancing go one by one.
        int n = 0;
        var first = items[visibleOpaque[from]];
        if (instanceBuffer.Length < to - from) instanceBuffer = new Matrix4x4[Math.Max(to - from, instanceBuffer.Length * 2)];
        for (int k = from; k < to; k++)
        {
            var it = items[visibleOpaque[k]];
            if (!it.Renderer.allowInstancing) { if (depth) DrawDepth(it); else DrawSingle(it, it.Gpu.OpaqueColours); continue; }
            var m = it.World * GlSpace.Flip;
            var t = it.Renderer.tint;
            m.M14 = t.r; m.M24 = t.g; m.M34 = t.b;
            instanceBuffer[n++] = Matrix4x4.Transpose(m);
        }
        if (n == 0) return;
        if (depth)
        {
            Raylib.DrawMeshInstanced(first.Gpu.Mesh, depthInstMat, instanceBuffer, n);
            Stats.DrawCalls++;
            Submitted((long)first.Gpu.ShadedVertices * n);
            return;
        }
        var p = ProgramFor(first.Material, true, out _, first.Gpu.OpaqueColours);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRl(first.Material.DrawColor);
        Raylib.DrawMeshInstanced(first.Gpu.Mesh, p.Material, instanceBuffer, n);
        Stats.DrawCalls++;
        Stats.Instanced += n;
        Submitted((long)first.Gpu.ShadedVertices * n);
    }

    /// <param name="solid">Drawn in the opaque pass from a mesh whose vertices' alpha is all 1.</param>
    private void DrawSingle(in Item it, bool solid = false)
    {
        var p = ProgramFor(it.Material, false, out _, solid);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRl(it.Material.DrawColor * it.Renderer.tint);
        Raylib.DrawMesh(it.Gpu.Mesh, p.Material, GlSpace.Model(it.World));
        Stats.DrawCalls++;
        Submitted(it.Gpu.ShadedVertices);
    }

    private void DrawTransparent(Vector3 camPos)
    {
        if (visibleTransparent.Count == 0) return;
        visibleTransparent.Sort(byDistanceDesc);
        DrawBlended(visibleTransparent);
    }

    /// <summary>See-through renderers in the given order, blended, writing no depth.</summary>
    private void DrawBlended(List<int> order)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var mode = BlendMode.Alpha;
        Rlgl.SetBlendMode(mode);
        foreach (var idx in order)
        {
            var it = items[idx];
            var want = it.Material.shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (want != mode) { Rlgl.SetBlendMode(want); mode = want; }
            DrawSingle(it);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private static readonly EMaterial blobMaterial = new("BlobShadow", new EColor(0, 0, 0, 0.45f), ShaderKind.UnlitTransparent);

    // The view volume of the camera being drawn, for what is culled outside Cull.
    private Matrix4x4 viewToEye;
    private Frustum viewFrustum;
    private float viewDistance;

    private void DrawBlobs()
    {
        if (blobs.Count == 0) return;
        var g = gpu.Get(blobMesh);
        if (g is null) return;
        Rlgl.DisableDepthMask();
        var p = ProgramFor(blobMaterial, false, out _);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRl(blobMaterial.color);
        foreach (var (_, b) in blobs)
        {
            var size = b.Max - b.Min;
            var c = (b.Min + b.Max) * 0.5f;
            // Every car and loose prop of the town has one; only those in view are worth a draw call.
            var ground = new Vector3(c.X, b.Min.Y, c.Z);
            float reach = 0.8f * MathF.Max(size.X, size.Z);
            if (viewFrustum.Outside(Vector3.Transform(ground, viewToEye), reach, viewDistance)) continue;
            if (occlusionThisCamera && occlusion.Hidden(ground - new Vector3(reach, 0.1f, reach), ground + new Vector3(reach, 0.1f, reach))) continue;
            var world = Matrix4x4.CreateScale(size.X * 1.1f, 1, size.Z * 1.1f) * Matrix4x4.CreateTranslation(c.X, b.Min.Y + 0.03f, c.Z);
            Raylib.DrawMesh(g.Mesh, p.Material, GlSpace.Model(world));
            Stats.DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(Quaternion camRot)
    {
        if (particles.Count == 0) return;
        var right = GlSpace.ToGl(Vector3.Transform(Vector3.UnitX, camRot));
        var up = GlSpace.ToGl(Vector3.Transform(Vector3.UnitY, camRot));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in particles)
        {
            bool additive = ps.material?.shader == ShaderKind.Additive;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(puff.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < ps.particleCount; i++)
            {
                ps.GetParticle(i, out var p, out var size, out var col);
                var c = GpuResources.ToRl(col);
                var gp = GlSpace.ToGl(p);
                var rx = right * (size * 0.5f);
                var uy = up * (size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1); Vertex(gp - rx - uy);
                Rlgl.TexCoord2f(1, 1); Vertex(gp + rx - uy);
                Rlgl.TexCoord2f(1, 0); Vertex(gp + rx + uy);
                Rlgl.TexCoord2f(0, 0); Vertex(gp - rx + uy);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Stats.DrawCalls++;
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose()
    {
        DisposeDecals();
        DisposeWarmUp();
        foreach (var p in programs) p?.Dispose();
        foreach (var p in facadePrograms) p?.Dispose();
        Raylib.UnloadTexture(puff);
        if (shadowsAvailable is not null)
        {
            Raylib.UnloadShader(depthShader);
            Raylib.UnloadShader(depthInstShader);
            Raylib.MemFree(depthMat.Maps);
            Raylib.MemFree(depthInstMat.Maps);
        }
        ReleaseShadowTarget();
    }
}
