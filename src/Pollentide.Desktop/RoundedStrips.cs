using System.Numerics;
using Raylib_cs;

namespace Pollentide.Desktop;

/// <summary>
/// A rounded rectangle as horizontal strips between the left and right arcs: the same outline raylib draws
/// (its corner points, computed as it computes them), in 2n + 1 quads instead of its nine parts and
/// per-corner fans, with as many segments a corner as the corner's size on screen needs.
/// </summary>
internal static class RoundedStrips
{
    /// <summary>Today's segments a corner; no corner gets more.</summary>
    public const int MaxSegments = 8;

    /// <summary>How far, in pixels, a chord may fall inside the true arc.</summary>
    public const float Tolerance = 0.1f;

    /// <summary>Room for the quads of the roundest corners.</summary>
    public const int MaxVertices = (2 * MaxSegments + 1) * 4;

    /// <summary>
    /// Segments for a quarter circle of <paramref name="radius"/> pixels: the fewest whose chords stay within
    /// <see cref="Tolerance"/> of the arc, at most <see cref="MaxSegments"/>. Only counts that divide 90 degrees
    /// exactly are used, so neighbouring corner points come out the same however they are summed.
    /// </summary>
    public static int CornerSegments(float radius)
    {
        if (!(radius > Tolerance)) return 1;
        // A chord over angle a falls r (1 - cos(a / 2)) inside the arc.
        float half = MathF.Acos(1 - Tolerance / radius);
        int n = (int)MathF.Ceiling(MathF.PI / 4 / half - 1e-4f);
        return n <= 1 ? 1 : n >= 7 ? MaxSegments : n;
    }

    /// <summary>raylib's corner radius for a rectangle and roundness.</summary>
    public static float Radius(Rectangle rec, float roundness)
    {
        if (roundness >= 1.0f) roundness = 1.0f;
        return rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
    }

    /// <summary>
    /// Writes the quads (top-left, bottom-left, bottom-right, top-right, as raylib winds a rectangle) and
    /// returns the number of vertices written; 0 when there is nothing rounded to draw.
    /// </summary>
    public static int Build(Rectangle rec, float roundness, int segments, Span<Vector2> quads)
    {
        if (roundness <= 0 || rec.Width < 1 || rec.Height < 1) return 0;
        float radius = Radius(rec, roundness);
        if (radius <= 0) return 0;
        int n = Math.Clamp(segments, 1, MaxSegments);
        float step = 90.0f / n;
        var tl = new Vector2(rec.X + radius, rec.Y + radius);
        var tr = new Vector2(rec.X + rec.Width - radius, rec.Y + radius);
        var br = new Vector2(rec.X + rec.Width - radius, rec.Y + rec.Height - radius);
        var bl = new Vector2(rec.X + radius, rec.Y + rec.Height - radius);
        int v = 0;
        // Top: the upper-left arc runs 180..270 degrees, the upper-right 270..360, level by level downwards.
        for (int i = 0; i < n; i++)
        {
            quads[v++] = Arc(tl, 180 + (n - i) * step, radius);
            quads[v++] = Arc(tl, 180 + (n - i - 1) * step, radius);
            quads[v++] = Arc(tr, 270 + (i + 1) * step, radius);
            quads[v++] = Arc(tr, 270 + i * step, radius);
        }
        quads[v++] = Arc(tl, 180, radius);
        quads[v++] = Arc(bl, 180, radius);
        quads[v++] = Arc(br, 0, radius);
        quads[v++] = Arc(tr, 360, radius);
        // Bottom: the lower-left arc runs 180..90 degrees, the lower-right 0..90.
        for (int i = 0; i < n; i++)
        {
            quads[v++] = Arc(bl, 180 - i * step, radius);
            quads[v++] = Arc(bl, 180 - (i + 1) * step, radius);
            quads[v++] = Arc(br, (i + 1) * step, radius);
            quads[v++] = Arc(br, i * step, radius);
        }
        return v;
    }

    // As raylib computes a corner point, in single precision.
    private static Vector2 Arc(Vector2 c, float degrees, float radius)
    {
        const float deg2Rad = MathF.PI / 180.0f;
        return new Vector2(c.X + MathF.Cos(deg2Rad * degrees) * radius, c.Y + MathF.Sin(deg2Rad * degrees) * radius);
    }

    /// <summary>
    /// A convex quad cut to an axis-aligned rectangle, written back as quads of a fan (a last lone triangle
    /// repeats its final corner); returns the number of vertices written. What a scissor would keep, without
    /// the scissor's flush of everything queued before it.
    /// </summary>
    public static int Clip(ReadOnlySpan<Vector2> quad, Rectangle clip, Span<Vector2> output)
    {
        Span<Vector2> a = stackalloc Vector2[8], b = stackalloc Vector2[8];
        quad.CopyTo(a);
        int n = quad.Length;
        n = Cut(a[..n], b, 0, clip.X, false);
        n = Cut(b[..n], a, 0, clip.X + clip.Width, true);
        n = Cut(a[..n], b, 1, clip.Y, false);
        n = Cut(b[..n], a, 1, clip.Y + clip.Height, true);
        if (n < 3) return 0;
        int v = 0;
        for (int k = 1; k + 1 < n; k += 2)
        {
            output[v++] = a[0];
            output[v++] = a[k];
            output[v++] = a[k + 1];
            output[v++] = k + 2 < n ? a[k + 2] : a[k + 1];
        }
        return v;
    }

    // One edge of the clip: keeps the side where the coordinate is at least (or, for a far edge, at most) the bound.
    private static int Cut(ReadOnlySpan<Vector2> src, Span<Vector2> dst, int axis, float bound, bool far)
    {
        int m = 0;
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % src.Length];
            float dp = (far ? bound - p[axis] : p[axis] - bound), dq = (far ? bound - q[axis] : q[axis] - bound);
            if (dp >= 0) dst[m++] = p;
            if (dp >= 0 != dq >= 0)
            {
                float t = dp / (dp - dq);
                var x = p + (q - p) * t;
                x[axis] = bound;
                dst[m++] = x;
            }
        }
        return m;
    }
}
