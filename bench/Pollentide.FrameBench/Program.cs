/*
 * Plays a scripted drive through DesktopHost, then redraws the same view path with bare raylib
 * calls and compares the two sets of frame times. The FrameEnded callback links the halves: for
 * each host frame it stores one time and one camera pose, and the raw loop draws one frame per
 * stored pose. Upload and Wind turn engine meshes into raylib ones beforehand. The host stays
 * undisposed until the raw loop has unloaded its meshes and shader, because those calls need the
 * window's GL context. Stats then reduces both lists the same way.
 */
using System.Globalization;
using Pollentide.Desktop;
using Pollentide.Engine;
using Pollentide.Engine.Automation;
using Pollentide.Game.Scenes;
using Raylib_cs;
using EMesh = Pollentide.Engine.Mesh;

// Frame benchmark: in one process and one window, (1) the gameplay scene driven by a script through the
// real desktop host (engine, scripting, UI, our renderer), fixed 1/60 s steps drawn as fast as they go;
// (2) the same scene's meshes, as they stand at the end of the drive, drawn along the recorded camera path
// by a minimal loop of plain raylib calls (one DrawMesh per mesh, a per-vertex lit shader with fog, the
// same far plane, a view-cone cull): the floor of our way of drawing. Prints both medians, 95th
// percentiles, their ratio, the worst frame after the countdown, managed allocation per frame and the
// gen0/1/2 collections of each part.
// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Pollentide.FrameBench [-- --drives N --shot raw.png]
int drives = 1;
string? shot = null;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--drives") drives = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--shot") shot = Path.GetFullPath(args[i + 1]);
}

const float Step = 1f / 60f, Countdown = 4f;
const int Skip = 30;
// The waits of one pass add up to 30 s, so with the 4 s lead-in a single drive is about 2040 steps
// of 1/60 s. That fits the 4096 entries reserved in the lists below.
var drive = string.Join('\n', Enumerable.Repeat("""
    down W
    wait 9
    down D
    wait 1.5
    up D
    wait 9
    down A
    wait 1.5
    up A
    wait 9
    up W
    """, drives));
var script = InputScript.Parse($"wait {Countdown.ToString(CultureInfo.InvariantCulture)}\n{drive}\nquit\n", "drive");

// The process id keeps the data of runs going on side by side apart; the directory is deleted
// after the raw loop.
var dataDir = Path.Combine(Path.GetTempPath(), "pollentide-framebench-" + Environment.ProcessId);
Directory.CreateDirectory(dataDir);
using var rt = new Runtime(new RuntimeOptions { DataDir = dataDir, LogToFile = false });
GameScenes.Register(rt);
// The task is not awaited, so compilation goes on while the scene loads and the first frames run.
_ = JitWarmup.Start(typeof(Jitter2.World).Assembly, typeof(Runtime).Assembly, typeof(GameScenes).Assembly, typeof(DesktopHost).Assembly);

var gameTimes = new List<float>(4096);
var poses = new List<(Vector3 Pos, Quaternion Rot, float Fov)>(4096);
Camera? cam = null;
var host = new DesktopHost(rt, new DesktopOptions
{
    FixedStep = true,
    Script = new ScriptRunner(rt, script),
    FrameEnded = took =>
    {
        gameTimes.Add(took);
        // Searches all cameras only when the last one is gone or switched off, as doing so each
        // frame would add to the cost being measured. Cameras that draw into a texture are passed
        // over.
        if (cam is null || !cam.isActiveAndEnabled) cam = EngineObject.FindObjectsOfType<Camera>().Find(c => c.tag == "MainCamera" && c.targetTexture is null);
        // A frame without a camera still gets a placeholder pose, so poses and gameTimes keep the
        // same length and index.
        poses.Add(cam is null ? (Vector3.Zero, Quaternion.Identity, 60) : (cam.transform.position, cam.transform.rotation, cam.fieldOfView));
    },
});
var g0 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
rt.Scenes.LoadDevNow("city");
int code = host.Run();
var gameGc = (GC.CollectionCount(0) - g0.Item1, GC.CollectionCount(1) - g0.Item2, GC.CollectionCount(2) - g0.Item3);
if (code != 0) { Console.Error.WriteLine($"framebench: the drive failed: {host.Failure}"); return 1; }

// ---- the plain raylib loop over the same meshes ----
var items = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Vector3 Center, float Radius, Raylib_cs.Color Colour)>();
// Each renderer gets its own upload, even where several share one mesh, so every item can be
// unloaded exactly once at the end.
foreach (var mr in EngineObject.FindObjectsOfType<MeshRenderer>())
{
    var mesh = mr.GetComponent<MeshFilter>()?.sharedMesh;
    if (mesh is null || mesh.vertices.Length == 0 || mesh.triangles.Length < 3) continue;
    var world = mr.transform.localToWorldMatrix;
    var m = Upload(mesh);
    var b = mesh.bounds;
    var c = Vector3.Transform(b.center, world);
    // Each row of the upper 3x3 is a transformed axis, so this is the square of the largest axis
    // scale; the root is taken where the radius is built. Scales 1, 2, 1 give 4, hence a radius
    // twice as long.
    float scale = MathF.Max(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13, world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23), world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33);
    var col = mr.sharedMaterial is null ? Pollentide.Engine.Color.white : mr.sharedMaterial.color * mr.tint;
    // System.Numerics keeps translation in the last row and raylib in the last column, hence the
    // transpose. The flip sits in the model matrix, so vertices are uploaded in engine coordinates
    // while centres must be converted here.
    items.Add((m, Matrix4x4.Transpose(world * GlSpace.Flip), GlSpace.ToGl(c), b.extents.Length() * MathF.Sqrt(scale),
        new Raylib_cs.Color((byte)Math.Clamp(col.r * 255, 0, 255), (byte)Math.Clamp(col.g * 255, 0, 255), (byte)Math.Clamp(col.b * 255, 0, 255), (byte)255)));
}
var shader = Raylib.LoadShaderFromMemory(Vs, Fs);
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
// raylib finds its standard uniforms by name when it loads the shader, but viewPos is this
// shader's own and must be looked up and set by hand.
int viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
const float Far = 420f;
var rawTimes = new List<float>(poses.Count);
var rawMeter = new RunMeter(Skip);
var r0 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
var sw = System.Diagnostics.Stopwatch.StartNew();
unsafe
{
    for (int f = 0; f < poses.Count; f++)
    {
        var (pos, rot, fov) = poses[f];
        double t0 = sw.Elapsed.TotalSeconds;
        var eye = GlSpace.ToGl(pos);
        var fwd = GlSpace.ToGl(Vector3.Transform(Vector3.UnitZ, rot));
        var up = GlSpace.ToGl(Vector3.Transform(Vector3.UnitY, rot));
        var camera = new Camera3D(eye, eye + fwd, up, fov, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 230, 255));
        // Must come before BeginMode3D, which builds the projection from these distances.
        Rlgl.SetClipPlanes(0.3, Far);
        Raylib.BeginMode3D(camera);
        Raylib.SetShaderValue(shader, viewPosLoc, eye, ShaderUniformDataType.Vec3);
        // Half the diagonal field of view, for a cone cull of each mesh's bounding sphere.
        float aspect = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight());
        // fov is the full vertical angle in degrees, so dividing by 360 gives half of it in
        // radians. At 60 degrees and 1280x720 the half diagonal is about 49.7 degrees; the cone
        // encloses the whole view rectangle.
        float halfV = fov * MathF.PI / 360f, halfDiag = MathF.Atan(MathF.Tan(halfV) * MathF.Sqrt(1 + aspect * aspect));
        float cosCone = MathF.Cos(halfDiag), sinCone = MathF.Sin(halfDiag);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var d = it.Center - eye;
            float dist = d.Length();
            if (dist - it.Radius > Far) continue;
            // With the eye inside the bounding sphere the mesh may surround the camera, so it
            // skips the cone test.
            if (dist > it.Radius)
            {
                float along = Vector3.Dot(d, fwd);
                // Rounding can push the difference just below zero, and its root would then be
                // NaN.
                float across = MathF.Sqrt(MathF.Max(0, dist * dist - along * along));
                // The left side is the signed distance from the sphere's centre to the cone's
                // surface, positive inside. With a half angle of 49.7 degrees, a centre 100 m
                // straight to the side gives about -64.7, so only a radius of at least that keeps
                // the mesh.
                if (along * sinCone - across * cosCone < -it.Radius) continue;
            }
            material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Colour;
            Raylib.DrawMesh(it.Mesh, material, it.Model);
        }
        Raylib.EndMode3D();
        if (shot is not null && f == poses.Count / 2)
        {
            // The plain loop's view halfway along the drive, to compare with the game's at the same spot.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, shot);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
        // Taken after EndDrawing, so the buffer swap counts towards the frame.
        rawTimes.Add((float)(sw.Elapsed.TotalSeconds - t0));
        rawMeter.EndFrame();
    }
}
var rawGc = (GC.CollectionCount(0) - r0.Item1, GC.CollectionCount(1) - r0.Item2, GC.CollectionCount(2) - r0.Item3);
foreach (var it in items) Raylib.UnloadMesh(it.Mesh);
Raylib.UnloadShader(shader);
host.Dispose();
// A directory that is still in use is left behind rather than failing a finished run.
try { Directory.Delete(dataDir, true); } catch (IOException) { }

var (gm, gp, gw) = Stats(gameTimes, Skip);
var (rm, rp, rw) = Stats(rawTimes, Skip);
int countdownFrames = (int)(Countdown / Step);
float worstAfter = 0;
// Stats sorts a copy, so gameTimes is still in drive order and can be indexed by frame; the
// countdown covers about 240 of them.
for (int i = countdownFrames; i < gameTimes.Count; i++) worstAfter = Math.Max(worstAfter, gameTimes[i]);
var ci = CultureInfo.InvariantCulture;
Console.WriteLine(string.Format(ci, "Frames: {0} of the drive (first {1} left out), {2} meshes in the plain loop, {3}x{4}", gameTimes.Count, Skip, items.Count, 1280, 720));
Console.WriteLine(string.Format(ci, "game      median {0,6:F2} ms  p95 {1,6:F2} ms  worst {2,6:F1} ms  worst after the countdown {3,5:F1} ms  alloc {4}", gm * 1000, gp * 1000, gw * 1000, worstAfter * 1000, GameAlloc(host)));
Console.WriteLine(string.Format(ci, "           gen0/1/2 collections {0}/{1}/{2} (whole drive with the scene build)", gameGc.Item1, gameGc.Item2, gameGc.Item3));
Console.WriteLine(string.Format(ci, "raw loop  median {0,6:F2} ms  p95 {1,6:F2} ms  worst {2,6:F1} ms  {3}", rm * 1000, rp * 1000, rw * 1000, rawMeter.Describe()));
Console.WriteLine(string.Format(ci, "           gen0/1/2 collections {0}/{1}/{2}", rawGc.Item1, rawGc.Item2, rawGc.Item3));
Console.WriteLine(string.Format(ci, "ratio game / raw: median {0:F2}, p95 {1:F2}", gm / rm, gp / rp));
return 0;

// Called after the host is disposed, so Meter has to stay readable by then.
static string GameAlloc(DesktopHost h) => h.Meter?.Describe() ?? "";

// Leaves out at most half of the samples: 40 frames with a skip of 30 lose 20. Times stay in
// seconds, and an empty list gives zeros.
static (float Median, float P95, float Worst) Stats(List<float> times, int skip)
{
    var t = times.Skip(Math.Min(skip, times.Count / 2)).ToArray();
    Array.Sort(t);
    return t.Length == 0 ? (0, 0, 0) : (t[t.Length / 2], t[t.Length * 95 / 100], t[^1]);
}

// Normals or colours whose count differs from the vertex count are replaced by straight up and
// white. The caller owns the result and must unload it.
static Raylib_cs.Mesh Upload(EMesh src)
{
    var v = src.vertices;
    var tris = src.triangles;
    var n = src.normals.Length == v.Length ? src.normals : null;
    var col = src.colors.Length == v.Length ? src.colors : null;
    int triCount = tris.Length / 3;
    // 16-bit indices: bigger meshes go unindexed; winding swapped for the Z flip.
    bool indexed = v.Length <= ushort.MaxValue;
    // Unindexed meshes repeat a vertex for each triangle corner: 70000 vertices in 100000
    // triangles become 300000.
    int vc = indexed ? v.Length : triCount * 3;
    var m = new Raylib_cs.Mesh(vc, triCount);
    m.AllocVertices();
    m.AllocNormals();
    m.AllocColors();
    if (indexed) m.AllocIndices();
    var mv = m.VerticesAs<Vector3>();
    var mn = m.NormalsAs<Vector3>();
    var mc = m.ColorsAs<Raylib_cs.Color>();
    for (int i = 0; i < vc; i++)
    {
        int s = indexed ? i : tris[Wind(i)];
        mv[i] = v[s];
        mn[i] = n is not null ? n[s] : Vector3.UnitY;
        var c = col is not null ? col[s] : Pollentide.Engine.Color.white;
        mc[i] = new Raylib_cs.Color((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), (byte)255);
    }
    if (indexed)
    {
        var mi = m.IndicesAs<ushort>();
        for (int i = 0; i < triCount * 3; i++) mi[i] = (ushort)tris[Wind(i)];
    }
    Raylib.UploadMesh(ref m, false);
    return m;
}

// Swaps the second and third corner of each triangle, so 0, 1, 2 reads 0, 2, 1. Mirroring reverses
// the winding, and without this raylib would cull the front faces.
static int Wind(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

partial class Program
{
    /// <summary>
    /// Fog is complete at 120 + 300 = 420 m, the same as Far, and its colour is the clear colour
    /// 150, 190, 230 divided by 255. Meshes therefore fade into the background before the distance
    /// cull drops them; change these values together.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        out vec4 colour;
        void main() {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float light = 0.45 + 0.7 * max(dot(n, normalize(vec3(0.4, 0.8, 0.3))), 0.0);
            float fog = clamp((length(viewPos - world) - 120.0) / 300.0, 0.0, 1.0);
            colour = vec4(mix(colDiffuse.rgb * vertexColor.rgb * light, vec3(0.59, 0.75, 0.9), fog), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    private const string Fs = """
        #version 330
        in vec4 colour;
        out vec4 finalColor;
        void main() { finalColor = colour; }
        """;
}
