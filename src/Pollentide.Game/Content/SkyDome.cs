using Pollentide.Game.Effects;

namespace Pollentide.Game.Content;

/// <summary>
/// The painted sky: a dome around a camera of its own that sees nothing else, drawn before the scene's main
/// camera, which draws the world over it without clearing. <see cref="RealSky"/> turns the sky
/// camera with the main camera, so the horizon, the clouds and the sun's glow stay where they belong as the
/// player looks around; <see cref="SkyLens"/> keeps its field of view the same.
/// </summary>
public static class SkyDome
{
    public const string LayerName = "Sky";
    public const string CameraName = "SkyCamera";

    // Smaller than any scene's fog start, so the fog never greys the painting; the sky camera sees only it.
    private const float Radius = 20;
    // Out of the way of everything else: nothing of the world is near, and the world's cameras skip the layer.
    private static readonly Vector3 Centre = new(0, -600, 0);

    /// <summary>The look of one scene's sky; colours default to the scene's sky colours.</summary>
    public readonly record struct Look(Color Top, Color Horizon, Color Ground, bool Clouds, Vector3 SunDirection);

    /// <summary>The look from the scene's render settings (top, horizon and ground colours and the sun).</summary>
    public static Look FromRenderSettings(bool clouds)
    {
        var rs = RenderSettings.Current;
        var sun = rs.sun is not null ? -rs.sun.transform.forward : new Vector3(0, 1, 0);
        return new Look(rs.skyTop, rs.skyHorizon, rs.skyGround, clouds, MathEx.SafeNormalize(sun));
    }

    /// <summary>Builds the sky for <paramref name="main"/> (the object named "Main Camera") and returns the sky camera.</summary>
    public static Camera Build(Camera main, Look look)
    {
        int layer = LayerMask.NameToLayer(LayerName);
        // The sky camera clears colour and depth and writes no depth itself, so the main camera draws straight over it.
        main.clearFlags = CameraClearFlags.Nothing;
        main.cullingMask &= ~(1 << layer);

        var camGo = new GameObject(CameraName);
        camGo.transform.position = Centre;
        camGo.transform.rotation = main.transform.rotation;
        var cam = camGo.AddComponent<Camera>();
        cam.depth = main.depth - 1;
        cam.cullingMask = 1 << layer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = look.Ground;
        cam.fieldOfView = main.fieldOfView;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = Radius * 2;
        camGo.AddComponent<RealSky>();
        camGo.AddComponent<SkyLens>().source = main;

        // Not under the camera: the dome stays level while the camera turns inside it. The band round the
        // horizon (most of the vertices) in slices, so the renderer leaves out the sky behind the camera; the
        // cap overhead whole (a slice of it would reach the pole, and its box the camera).
        var dome = new GameObject("SkyDome") { layer = layer };
        dome.transform.position = Centre;
        // Blended (at full alpha) so it writes no depth.
        var material = new Material("sky", Color.white, ShaderKind.UnlitTransparent);
        for (int k = 0; k <= Slices; k++)
        {
            var slice = new GameObject("SkyDome slice", dome.transform) { layer = layer };
            slice.transform.position = Centre;
            slice.AddComponent<MeshFilter>().sharedMesh = k < Slices
                ? Mesh(look, k * Around / Slices, (k + 1) * Around / Slices, -90, CapFrom)
                : Mesh(look, 0, Around, CapFrom, 90);
            var mr = slice.AddComponent<MeshRenderer>();
            mr.sharedMaterial = material;
            mr.castShadows = false;
        }
        return cam;
    }

    /// <summary>Steps round the horizon, and the slices the dome is drawn in (each a whole number of steps).</summary>
    public const int Around = 144, Slices = 8;
    /// <summary>The elevation in degrees where the cap starts.</summary>
    private const float CapFrom = 40;

    /// <summary>
    /// The dome's mesh between steps <paramref name="from"/> and <paramref name="to"/> round the horizon and the
    /// elevations <paramref name="lowest"/> and <paramref name="highest"/> in degrees (the whole dome by default):
    /// fine rings near the horizon, where the clouds and the colours change fastest. Pieces meet on the very same
    /// vertices, so together they draw the whole dome without a seam.
    /// </summary>
    public static Mesh Mesh(Look look, int from = 0, int to = Around, float lowest = -90, float highest = 90)
    {
        var b = new MeshBuilder();
        const int around = Around;
        int span = to - from;
        // Elevations in degrees: the band below the horizon, then 1.25 degree rings to 40, then coarser to the top.
        var rings = new List<float>();
        for (float e = -30; e < -2; e += 7) rings.Add(e);
        for (float e = -2; e < 40; e += 1.25f) rings.Add(e);
        for (float e = 40; e < 90; e += 5) rings.Add(e);
        rings.Add(90);
        var clouds = look.Clouds ? CloudBank() : Array.Empty<Cloud>();
        var pos = new List<Vector3>();
        int start = 0;
        bool first = true;
        for (int r = 0; r < rings.Count; r++)
        {
            if (rings[r] < lowest || rings[r] > highest) continue;
            float el = rings[r] * MathEx.Deg2Rad;
            start = b.VertexCount;
            for (int i = from; i <= to; i++)
            {
                float az = i * MathF.Tau / around;
                var d = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
                pos.Add(d * Radius);
                b.AddVertex(d * Radius, -d, new Vector2((float)i / around, (float)r / rings.Count), ColourAt(d, look, clouds));
            }
            if (first) { first = false; continue; }
            int prev = start - (span + 1);
            for (int i = 0; i < span; i++)
            {
                int a0 = prev + i, a1 = prev + i + 1, b0 = start + i, b1 = start + i + 1;
                var inward = -(pos[a0] + pos[b1]);
                if (r < rings.Count - 1) b.AddTriangle(a0, b0, b1, inward);
                else b.AddTriangle(a0, b0, a1, inward);
                if (r < rings.Count - 1) b.AddTriangle(a0, b1, a1, inward);
            }
        }
        return b.Build("sky dome");
    }

    /// <summary>The sky's colour in the world direction <paramref name="d"/> (a unit vector).</summary>
    public static Color ColourAt(Vector3 d, Look look, ReadOnlySpan<Cloud> clouds)
    {
        Color c;
        if (d.Y >= 0) c = Color.Lerp(look.Horizon, look.Top, MathF.Pow(d.Y, 0.55f));
        else c = Color.Lerp(look.Horizon, look.Ground, MathEx.Clamp01(-d.Y * 5));
        if (d.Y > -0.02f && clouds.Length > 0)
        {
            float el = MathF.Asin(Math.Clamp(d.Y, -1, 1)) * MathEx.Rad2Deg;
            float az = MathF.Atan2(d.X, d.Z) * MathEx.Rad2Deg;
            float density = 0;
            foreach (var cl in clouds)
            {
                float da = DeltaAngle(az, cl.Azimuth) / cl.Width;
                float de = (el - cl.Elevation) / cl.Height;
                density += cl.Strength * MathF.Exp(-(da * da + de * de));
            }
            // Thinner towards the horizon, where the haze takes over.
            density = MathEx.Clamp01(density) * MathEx.Clamp01(el / 6) * 0.85f;
            var white = Color.Lerp(new Color(1, 1, 1), look.Horizon, MathEx.Clamp01((CloudsBase - el) / 20) * 0.35f);
            c = Color.Lerp(c, white, density);
        }
        float s = Vector3.Dot(d, look.SunDirection);
        if (s > 0)
        {
            float glow = MathF.Pow(s, 48) * 0.55f + MathF.Pow(s, 6) * 0.12f;
            c = Color.Lerp(c, new Color(1, 0.97f, 0.88f), MathEx.Clamp01(glow));
        }
        return c.WithAlpha(1);
    }

    // Clouds low in the sky take on some of the horizon's haze.
    private const float CloudsBase = 18;

    /// <summary>One soft cloud on the dome, in degrees.</summary>
    public readonly record struct Cloud(float Azimuth, float Elevation, float Width, float Height, float Strength);

    /// <summary>A fixed bank of clouds, the same every run, spread all round the horizon.</summary>
    public static Cloud[] CloudBank()
    {
        var rng = new Random(7);
        var list = new List<Cloud>();
        for (int i = 0; i < 22; i++)
        {
            float az = i * 360f / 22 + (float)rng.NextDouble() * 12;
            // Low over the rooftops, leaving the sky above the street clear blue.
            float el = 5 + (float)rng.NextDouble() * 8;
            // Each cloud is a main puff with a smaller one beside it, so the outlines are not plain ovals.
            list.Add(new Cloud(az, el, 7 + (float)rng.NextDouble() * 8, 2.2f + (float)rng.NextDouble() * 1.8f, 0.75f + (float)rng.NextDouble() * 0.5f));
            list.Add(new Cloud(az + 5 + (float)rng.NextDouble() * 6, el + 1.5f, 4 + (float)rng.NextDouble() * 4, 1.6f + (float)rng.NextDouble(), 0.6f));
        }
        return list.ToArray();
    }

    private static float DeltaAngle(float a, float b)
    {
        float d = (a - b) % 360;
        if (d > 180) d -= 360;
        else if (d < -180) d += 360;
        return d;
    }
}
