using System.Numerics;

namespace Pollentide.Desktop;

/// <summary>
/// The one place where the engine's left-handed world (Y up, +Z forward) meets OpenGL's right-handed one.
/// Z is flipped once: model matrices get the flip appended, the view is built in flipped space, and the
/// shaders light in the flipped space. The flip mirrors triangles, so uploads swap each triangle's
/// last two corners (see GpuResources) and back-face culling keeps working.
/// </summary>
public static class GlSpace
{
    public static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A world (row-vector) model matrix as the matrix raylib wants for DrawMesh.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(world * Flip);

    /// <summary>The view matrix of a camera in GL space, in raylib's layout.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cam = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cam, out var worldToEye);
        // GL eye space is the engine's eye space with Z flipped (the camera looks down -Z).
        return Matrix4x4.Transpose(Flip * worldToEye * Flip);
    }

    /// <summary>OpenGL perspective projection (clip z in -1..1) in raylib's layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>Depth just in front of the cleared depth: drawn there with the depth test, a thing shows only where nothing was drawn yet.</summary>
    public const float FarDepth = 0.999999f;

    /// <summary>A perspective projection whose every point lands at <see cref="FarDepth"/>.</summary>
    public static Matrix4x4 AtFarPlane(Matrix4x4 perspective)
    {
        perspective.M31 = FarDepth * perspective.M41;
        perspective.M32 = FarDepth * perspective.M42;
        perspective.M33 = FarDepth * perspective.M43;
        perspective.M34 = FarDepth * perspective.M44;
        return perspective;
    }

    /// <summary>OpenGL orthographic projection in raylib's layout; <paramref name="halfHeight"/> in world units.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float hw = halfHeight * aspect;
        return new Matrix4x4(
            1 / hw, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, -2 / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
    }

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, -1..1); w &lt;= 0 is behind.</summary>
    public static Vector4 Project(Vector3 world, in Matrix4x4 viewRl, in Matrix4x4 projRl)
    {
        // raylib layout is column-vector maths: clip = P * V * p.
        var p = new Vector4(ToGl(world), 1);
        var eye = Mul(viewRl, p);
        var clip = Mul(projRl, eye);
        return clip.W == 0 ? clip : new Vector4(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W, clip.W);
    }

    private static Vector4 Mul(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);
}
