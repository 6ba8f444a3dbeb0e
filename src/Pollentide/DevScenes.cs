using System.Numerics;
using Pollentide.Engine;
using EColor = Pollentide.Engine.Color;

namespace Pollentide;

/// <summary>
/// Scenes for measuring the renderer: 2000 lit boxes under an orbiting camera, drawn instanced ("stress"),
/// one by one ("stress-single"), or instanced at a quality level without the sun's shadow map ("stress-low").
/// </summary>
internal static class DevScenes
{
    public const string Stress = "stress", StressSingle = "stress-single", StressLow = "stress-low";

    public static void Register(Runtime rt)
    {
        rt.Scenes.RegisterDev(Stress, () => Build(true));
        rt.Scenes.RegisterDev(StressSingle, () => Build(false));
        rt.Scenes.RegisterDev(StressLow, () =>
        {
            QualitySettings.SetQualityLevel(1);
            Build(true);
        });
    }

    private sealed class Orbit : Component
    {
        public float radius = 210, height = 60, speed = 12;

        protected override void LateUpdate()
        {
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
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Box" + i);
            var size = new Vector3(2 + rng.NextSingle() * 6, 2 + rng.NextSingle() * 20, 2 + rng.NextSingle() * 6);
            go.transform.position = new Vector3(rng.NextSingle() * 380 - 190, size.Y / 2, rng.NextSingle() * 380 - 190);
            go.transform.localScale = size;
            go.AddComponent<MeshFilter>().sharedMesh = box;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            r.tint = EColor.HSV(rng.NextSingle(), 0.35f, 0.9f);
            r.allowInstancing = instanced;
        }
    }
}
