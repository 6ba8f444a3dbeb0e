using System.Numerics;

namespace Pollentide.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the world; draws to the window or into a render texture.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000;
    public bool orthographic;
    /// <summary>Half the visible height in world units when orthographic.</summary>
    public float orthographicSize = 5;
    public int cullingMask = -1;
    /// <summary>Per-layer draw distance; 0 uses the far plane.</summary>
    public float[] layerCullDistances = new float[32];
    public RenderTexture? targetTexture;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1);
    /// <summary>Cameras draw in increasing depth; the window's main camera is the one tagged "MainCamera".</summary>
    public float depth;
    /// <summary>Viewport rectangle in 0..1 of the target.</summary>
    public Rect rect = new(0, 0, 1, 1);

    public static Camera? main
    {
        get
        {
            // Read every frame by the game: walk the cameras without building a list.
            var all = Runtime.Current.Cameras;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.IsDestroyed && c.isActiveAndEnabled && c.gameObject.tag == "MainCamera" && c.targetTexture is null) return c;
            }
            return null;
        }
    }

    public float aspect
    {
        get
        {
            if (targetTexture is not null && targetTexture.height > 0) return (float)targetTexture.width / targetTexture.height;
            var app = Runtime.Current.App;
            return app.screenHeight > 0 ? (float)app.screenWidth * rect.width / (app.screenHeight * rect.height) : 16f / 9f;
        }
    }

    /// <summary>World to view matrix (row-vector, left-handed: +Z in front of the camera).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var v);
            return v;
        }
    }

    /// <summary>Viewport point: x, y in 0..1 from the bottom-left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        if (orthographic)
        {
            float hh = orthographicSize, hw = orthographicSize * aspect;
            return new Vector3(0.5f + v.X / (2 * hw), 0.5f + v.Y / (2 * hh), v.Z);
        }
        float t = MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float x = v.X / (z * t * aspect);
        float y = v.Y / (z * t);
        // Behind the camera the point mirrors, as the engine's projection does; callers check z.
        return new Vector3(0.5f + x * 0.5f, 0.5f + y * 0.5f, v.Z);
    }

    /// <summary>Screen point in window pixels (x right, y up from the bottom, z distance).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var app = Runtime.Current.App;
        return new Vector3(vp.X * app.screenWidth, vp.Y * app.screenHeight, vp.Z);
    }

    /// <summary>A ray from the camera through a window pixel (y-down, as the pointer reports it).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var app = Runtime.Current.App;
        float nx = pixel.X / app.screenWidth * 2 - 1, ny = 1 - pixel.Y / app.screenHeight * 2;
        float t = MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad);
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1));
        return (transform.position, transform.TransformDirection(local));
    }
}
