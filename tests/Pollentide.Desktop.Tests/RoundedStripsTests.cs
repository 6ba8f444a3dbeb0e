using System.Numerics;
using Raylib_cs;

namespace Pollentide.Desktop.Tests;

/// <summary>
/// The interface's rounded panels as strips: as few corner segments as the corner's size allows, and every
/// pixel of the panel covered exactly once (a pixel covered twice would blend twice and show), with or
/// without a cut.
/// </summary>
public sealed class RoundedStripsTests
{
    private static readonly int[] Exact = { 1, 2, 3, 4, 5, 6, 8 };

    private static float Sagitta(float r, int n) => r * (1 - MathF.Cos(MathF.PI / 4 / n));

    [Theory]
    [InlineData(0.6f)]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(6.67f)]
    [InlineData(9.33f)]
    [InlineData(12f)]
    [InlineData(14f)]
    [InlineData(18f)]
    [InlineData(40f)]
    [InlineData(500f)]
    public void A_corner_gets_the_fewest_segments_that_keep_its_curve_within_a_tenth_of_a_pixel_and_never_more_than_eight(float radius)
    {
        int n = RoundedStrips.CornerSegments(radius);
        Assert.Contains(n, Exact);
        Assert.True(n == RoundedStrips.MaxSegments || Sagitta(radius, n) <= RoundedStrips.Tolerance, $"{n} segments leave {Sagitta(radius, n):F3} px at radius {radius}");
        int fewer = Array.IndexOf(Exact, n) - 1;
        if (fewer >= 0) Assert.True(Sagitta(radius, Exact[fewer]) > RoundedStrips.Tolerance, $"{Exact[fewer]} segments would do at radius {radius}");
    }

    [Fact]
    public void Small_corners_take_fewer_segments_than_large_ones()
    {
        Assert.True(RoundedStrips.CornerSegments(4) <= 4);
        Assert.True(RoundedStrips.CornerSegments(10) < RoundedStrips.MaxSegments);
        Assert.Equal(RoundedStrips.MaxSegments, RoundedStrips.CornerSegments(30));
        for (float r = 0.5f; r < 60; r += 0.25f)
            Assert.True(RoundedStrips.CornerSegments(r) <= RoundedStrips.CornerSegments(r + 0.25f), $"fewer segments just above radius {r}");
    }

    public static TheoryData<float, float, float, float, float> Panels => new()
    {
        // x, y, width, height, corner radius in pixels
        { 20.3f, 10.6f, 120f, 40f, 9.33f },   // a button
        { 5f, 7.5f, 200f, 18f, 9f },          // a pill: the corners meet in the middle
        { 0.4f, 0.2f, 60f, 60f, 30f },        // a disc
        { 3f, 3f, 90f, 24f, 2.5f },           // nearly square corners
        { 11.7f, 4.1f, 33.3f, 150f, 12f },    // tall
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_strips_cover_the_rounded_rectangle_once_and_nothing_outside_it(float x, float y, float w, float h, float radius)
    {
        var rec = new Rectangle(x, y, w, h);
        float roundness = 2 * radius / MathF.Min(w, h);
        Span<Vector2> q = stackalloc Vector2[RoundedStrips.MaxVertices];
        int n = RoundedStrips.Build(rec, roundness, RoundedStrips.CornerSegments(radius), q);
        Assert.True(n > 0 && n % 4 == 0);
        var quads = q[..n].ToArray();
        Sample(rec, radius, Sagitta(radius, RoundedStrips.CornerSegments(radius)), quads, clip: null);
    }

    public static TheoryData<float, float, float, float> Cuts => new()
    {
        // the cut, as a scissor would be set: whole pixels
        { 0, 40, 200, 20 },     // the band along the bottom edge, through both lower corners
        { 0, 0, 40, 100 },      // the left part, through the left corners
        { 30, 20, 50, 10 },     // inside, touching no edge
        { 300, 0, 20, 20 },     // beside it: nothing
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_keeps_exactly_what_a_scissor_would(float cx, float cy, float cw, float ch)
    {
        var rec = new Rectangle(20.3f, 10.6f, 120f, 40f);
        const float radius = 9.33f;
        Span<Vector2> q = stackalloc Vector2[RoundedStrips.MaxVertices];
        int n = RoundedStrips.Build(rec, 2 * radius / 40f, RoundedStrips.CornerSegments(radius), q);
        var clip = new Rectangle(cx, cy, cw, ch);
        var cut = new List<Vector2>();
        Span<Vector2> piece = stackalloc Vector2[16];
        for (int i = 0; i < n; i += 4)
        {
            int m = RoundedStrips.Clip(q.Slice(i, 4), clip, piece);
            Assert.True(m % 4 == 0);
            for (int k = 0; k < m; k++) cut.Add(piece[k]);
        }
        Sample(rec, radius, Sagitta(radius, RoundedStrips.CornerSegments(radius)), cut.ToArray(), clip);
    }

    /// <summary>Counts, at points spread over the pixels, how many of the quads' triangles hold each point.</summary>
    private static void Sample(Rectangle rec, float radius, float sagitta, Vector2[] quads, Rectangle? clip)
    {
        int inside = 0;
        for (float py = rec.Y - 3; py < rec.Y + rec.Height + 3; py += 0.37f)
            for (float px = rec.X - 3; px < rec.X + rec.Width + 3; px += 0.41f)
            {
                var p = new Vector2(px, py);
                float d = Depth(rec, radius, p);
                // Within a chord's reach of the true arc either answer is right.
                if (MathF.Abs(d) <= sagitta + 1e-3f) continue;
                bool kept = clip is not { } c || px > c.X && px < c.X + c.Width && py > c.Y && py < c.Y + c.Height;
                int covered = 0;
                for (int i = 0; i < quads.Length; i += 4)
                {
                    // As the driver draws a quad: two triangles sharing the first corner.
                    if (InTriangle(p, quads[i], quads[i + 1], quads[i + 2])) covered++;
                    if (InTriangle(p, quads[i], quads[i + 2], quads[i + 3])) covered++;
                }
                int expected = d > 0 && kept ? 1 : 0;
                Assert.True(covered == expected, $"({px:F2}, {py:F2}) covered {covered} times, {(expected == 1 ? "inside" : "outside")}");
                inside += covered;
            }
        if (clip is null) Assert.True(inside > 100);
    }

    /// <summary>How far inside the true rounded rectangle a point is (negative outside).</summary>
    private static float Depth(Rectangle rec, float radius, Vector2 p)
    {
        float cx = Math.Clamp(p.X, rec.X + radius, rec.X + rec.Width - radius);
        float cy = Math.Clamp(p.Y, rec.Y + radius, rec.Y + rec.Height - radius);
        return radius - Vector2.Distance(p, new Vector2(cx, cy));
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        if (Cross(a, b, c) == 0) return false;
        return d1 > 0 && d2 > 0 && d3 > 0 || d1 < 0 && d2 < 0 && d3 < 0;
    }
}
