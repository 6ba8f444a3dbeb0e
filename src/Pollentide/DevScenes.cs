/*
 * Builds measuring scenes wholly in code and gives the runtime a named builder for each. Register
 * has to run before Program looks up the requested scene name with HasDev. The stress names share
 * Build and the same seeded town, so their timings compare like with like. Build puts an Orbit on
 * its camera to keep the view moving, while BuildFarMesh leaves its camera still so that the box
 * distances stay fixed.
 */
using System.Numerics;
using Pollentide.Engine;
using EColor = Pollentide.Engine.Color;

namespace Pollentide;

/// <summary>
/// Scenes for measuring the renderer: 2000 lit boxes under an orbiting camera, drawn instanced ("stress"),
/// one by one ("stress-single"), or instanced at a quality level without the sun's shadow map ("stress-low");
/// "far-mesh": red boxes near the camera and far away whose lighter far mesh is blue; and "facade" (<see cref="FacadeScene"/>).
/// </summary>
internal static class DevScenes
{
    public const string Stress = "stress", StressSingle = "stress-single", StressLow = "stress-low", FarMesh = "far-mesh";

    public static void Register(Runtime rt)
    {
        rt.Scenes.RegisterDev(Stress, () => Build(true));
        rt.Scenes.RegisterDev(StressSingle, () => Build(false));
        rt.Scenes.RegisterDev(StressLow, () =>
        {
            // Set inside the builder, so the level changes only when this scene is built, not when
            // it is registered.
            QualitySettings.SetQualityLevel(1);
            Build(true);
        });
        rt.Scenes.RegisterDev(FarMesh, BuildFarMesh);
        rt.Scenes.RegisterDev(FacadeScene.Name, FacadeScene.Build);
    }

    /// <summary>Four boxes 8 m ahead on the left and four 60 m ahead on the right, far meshes from 30 m.</summary>
    private static void BuildFarMesh()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 2, 0);
        var near = new MeshBuilder();
        Primitives.AddBox(near, Vector3.Zero, Vector3.One, EColor.Hex("#E0262B"));
        var far = new MeshBuilder();
        Primitives.AddBox(far, Vector3.Zero, Vector3.One, EColor.Hex("#2458E0"));
        var nearMesh = near.Build("Near box");
        var farMesh = far.Build("Far box");
        // The colours lie in the meshes and the shared material is white and unlit, so the colour
        // on screen tells which mesh was drawn.
        var mat = new Material("Flat", EColor.white) { shader = ShaderKind.Unlit };
        for (int i = 0; i < 8; i++)
        {
            bool distant = i >= 4;
            var go = new GameObject("Box" + i);
            // 6 at 60 m and 0.8 at 8 m have the same ratio, so both groups look about equally
            // large.
            float size = distant ? 6 : 0.8f;
            // Box 3 lands at (-3.4, 2.6, 8), under 9 m from the camera, and box 4 at (14, 2, 60),
            // about 62 m away, so the groups lie well on either side of farDistance.
            go.transform.position = distant ? new Vector3(14 + (i - 4) * 7, 2, 60) : new Vector3(-2.2f - (i % 2) * 1.2f, 1.4f + (i / 2) * 1.2f, 8);
            go.transform.localScale = new Vector3(size);
            go.AddComponent<MeshFilter>().sharedMesh = nearMesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            r.farMesh = farMesh;
            r.farDistance = 30;
        }
    }

    private sealed class Orbit : Component
    {
        public float radius = 210, height = 60, speed = 12;

        protected override void LateUpdate()
        {
            // Taken from the clock, not summed per frame, so the path does not depend on the frame
            // rate: 12 degrees a second, one round in 30 s.
            float a = Time.time * speed * MathEx.Deg2Rad;
            transform.position = new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
            transform.LookAt(Vector3.Zero);
        }
    }

    private static void Build(bool instanced)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.farClipPlane = 800;
        cam.AddComponent<Orbit>();
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathEx.Euler(50, -30, 0);
        RenderSettings.sun = sun.AddComponent<Light>();

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(400, 400, 8);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ground", EColor.Hex("#6E8B5A"));

        var box = Primitives.Box(1, 1, 1);
        var mat = new Material("Box", EColor.white);
        // The fixed seed repeats the same town on each build. Adding, removing or reordering a
        // draw in the loop changes the boxes after it.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Box" + i);
            var size = new Vector3(2 + rng.NextSingle() * 6, 2 + rng.NextSingle() * 20, 2 + rng.NextSingle() * 6);
            go.transform.position = new Vector3(rng.NextSingle() * 380 - 190, size.Y / 2, rng.NextSingle() * 380 - 190);
            go.transform.localScale = size;
            // Mesh and material are shared; size and colour vary through the transform and the
            // tint.
            go.AddComponent<MeshFilter>().sharedMesh = box;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            r.tint = EColor.HSV(rng.NextSingle(), 0.35f, 0.9f);
            r.allowInstancing = instanced;
        }
    }
}
