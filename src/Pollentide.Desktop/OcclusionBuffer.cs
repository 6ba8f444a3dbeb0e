using System.Numerics;

namespace Pollentide.Desktop;

/// <summary>
/// A coarse picture of how far away the nearest solid box is through each cell of the screen, worked out on the
/// CPU from the town's buildings each frame, so that tiles and objects wholly behind them are not handed to the
/// driver at all. Conservative: a cell counts as covered only when every ray through it meets one box, and it
/// keeps the farthest depth at which those rays meet it; something is hidden only when its nearest point lies
/// beyond that depth in every cell its bounds reach.
/// </summary>
internal sealed class OcclusionBuffer
{
    /// <summary>Cells across; the rows follow the view's shape.</summary>
    public const int Columns = 128;
    private const int MaxRows = 128;

    // Eye depth (along the view axis) of the farthest point of the covering box in each cell; +inf where open.
    private readonly float[] depth = new float[Columns * MaxRows];
    // Entry depth of each cell corner's ray into the box being drawn (+inf for a miss).
    private readonly float[] corners = new float[(Columns + 1) * (MaxRows + 1)];
    private int rows;
    private Vector3 eye, forward, right, up;
    private Matrix4x4 toEye;
    private float tanH, tanV, near, nearReach;

    public int Rows => rows;
    /// <summary>Boxes drawn into the buffer since <see cref="Begin"/>.</summary>
    public int BoxesDrawn { get; private set; }

    /// <summary>Clears the buffer for a perspective camera at <paramref name="position"/> turned by <paramref name="rotation"/> (+Z ahead).</summary>
    public void Begin(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float nearPlane)
    {
        eye = position;
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out toEye);
        tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        tanH = tanV * aspect;
        near = nearPlane;
        // Every point of the view volume nearer than the near plane lies within this distance of the eye.
        nearReach = near * MathF.Sqrt(1 + tanH * tanH + tanV * tanV);
        rows = Math.Clamp((int)MathF.Round(Columns / MathF.Max(aspect, 1e-3f)), 8, MaxRows);
        Array.Fill(depth, float.PositiveInfinity, 0, Columns * rows);
        BoxesDrawn = 0;
    }

    /// <summary>
    /// Draws a solid, closed, world-aligned box that the scene really shows opaque. A box the eye is inside
    /// (or nearly: the near plane would cut it open) hides nothing and is left out.
    /// </summary>
    public void AddBox(Vector3 min, Vector3 max)
    {
        var closest = Vector3.Clamp(eye, min, max);
        if (Vector3.Distance(closest, eye) <= nearReach * 1.01f) return;
        if (!ScreenRect(min, max, out int x0, out int y0, out int x1, out int y1)) return;
        BoxesDrawn++;
        int cw = x1 - x0 + 2;
        // Rays through the cell corners, scaled so that a ray's parameter is its eye depth.
        float sx = 2 * tanH / Columns, sy = 2 * tanV / rows;
        for (int j = y0; j <= y1 + 1; j++)
        {
            var rowDir = forward + up * (tanV - j * sy);
            for (int i = x0; i <= x1 + 1; i++)
            {
                var d = rowDir + right * (i * sx - tanH);
                corners[(j - y0) * cw + (i - x0)] = Entry(d, min, max);
            }
        }
        for (int j = y0; j <= y1; j++)
        {
            int c = (j - y0) * cw - x0;
            int row = j * Columns;
            for (int i = x0; i <= x1; i++)
            {
                // The entry depth over a cell is greatest at one of its corners (the box is convex).
                float a = corners[c + i], b = corners[c + i + 1], e = corners[c + cw + i], f = corners[c + cw + i + 1];
                float far = MathF.Max(MathF.Max(a, b), MathF.Max(e, f));
                if (far < depth[row + i]) depth[row + i] = far;
            }
        }
    }

    /// <summary>Eye depth at which a ray from the eye along <paramref name="d"/> enters the box, +inf when it misses.</summary>
    private float Entry(Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = float.PositiveInfinity;
        if (!Slab(eye.X, d.X, min.X, max.X, ref t0, ref t1)) return float.PositiveInfinity;
        if (!Slab(eye.Y, d.Y, min.Y, max.Y, ref t0, ref t1)) return float.PositiveInfinity;
        if (!Slab(eye.Z, d.Z, min.Z, max.Z, ref t0, ref t1)) return float.PositiveInfinity;
        return t0;
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float inv = 1 / d, a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Whether a world-aligned box lies wholly behind what the buffer holds.</summary>
    public bool Hidden(Vector3 min, Vector3 max)
    {
        var c = Vector3.Transform((min + max) * 0.5f, toEye);
        var h = (max - min) * 0.5f;
        return Hidden(c, Vector3.TransformNormal(new Vector3(h.X, 0, 0), toEye), Vector3.TransformNormal(new Vector3(0, h.Y, 0), toEye), Vector3.TransformNormal(new Vector3(0, 0, h.Z), toEye));
    }

    /// <summary>Whether a box at eye-space <paramref name="e"/> with eye-space half-axes lies wholly behind what the buffer holds.</summary>
    public bool Hidden(Vector3 e, Vector3 ax, Vector3 ay, Vector3 az)
    {
        float zNear = e.Z - (MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        if (zNear < near) return false;
        if (!EyeRect(e, ax, ay, az, out int x0, out int y0, out int x1, out int y1)) return false;
        for (int j = y0; j <= y1; j++)
        {
            int row = j * Columns;
            for (int i = x0; i <= x1; i++)
                if (depth[row + i] >= zNear) return false;
        }
        return true;
    }

    /// <summary>The cells a world-aligned box can reach; the whole screen when part of it is behind the eye.</summary>
    private bool ScreenRect(Vector3 min, Vector3 max, out int x0, out int y0, out int x1, out int y1)
    {
        var c = Vector3.Transform((min + max) * 0.5f, toEye);
        var h = (max - min) * 0.5f;
        var ax = Vector3.TransformNormal(new Vector3(h.X, 0, 0), toEye);
        var ay = Vector3.TransformNormal(new Vector3(0, h.Y, 0), toEye);
        var az = Vector3.TransformNormal(new Vector3(0, 0, h.Z), toEye);
        if (c.Z - (MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z)) > 1e-3f) return EyeRect(c, ax, ay, az, out x0, out y0, out x1, out y1);
        x0 = 0; y0 = 0; x1 = Columns - 1; y1 = rows - 1;
        return true;
    }

    /// <summary>The cells the projection of a box wholly in front of the eye touches, clamped to the screen; false when none.</summary>
    private bool EyeRect(Vector3 e, Vector3 ax, Vector3 ay, Vector3 az, out int x0, out int y0, out int x1, out int y1)
    {
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int k = 0; k < 8; k++)
        {
            var p = e + ((k & 1) != 0 ? ax : -ax) + ((k & 2) != 0 ? ay : -ay) + ((k & 4) != 0 ? az : -az);
            float x = p.X / (p.Z * tanH), y = p.Y / (p.Z * tanV);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        // Screen cells: x from the left, y from the top (clamped first: a box near the eye plane projects far out).
        minX = Math.Clamp(minX, -2f, 2f); maxX = Math.Clamp(maxX, -2f, 2f);
        minY = Math.Clamp(minY, -2f, 2f); maxY = Math.Clamp(maxY, -2f, 2f);
        x0 = Math.Max(0, (int)MathF.Floor((minX + 1) * 0.5f * Columns));
        x1 = Math.Min(Columns - 1, (int)MathF.Ceiling((maxX + 1) * 0.5f * Columns) - 1);
        y0 = Math.Max(0, (int)MathF.Floor((1 - maxY) * 0.5f * rows));
        y1 = Math.Min(rows - 1, (int)MathF.Ceiling((1 - minY) * 0.5f * rows) - 1);
        return x0 <= x1 && y0 <= y1;
    }
}
