using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pollentide.Desktop;

/// <summary>
/// The interface's panels: rounded corners as <see cref="RoundedStrips"/>, and a drop shadow or a bar cut to
/// its part in the geometry rather than by a scissor, which flushes everything queued before it.
/// <c>POLLENTIDE_PLAIN_UI=1</c> draws them as raylib's own shapes instead (for comparing pictures and timings).
/// </summary>
/// <remarks>
/// Drawing the shapes from a white texel of the font atlas, so that a panel and its label share a batch, was
/// tried and left: the software driver's filtered fetch from the atlas cost more in every panel's pixels
/// than the batches it saved.
/// </remarks>
internal sealed class UiShapes
{
    public static readonly bool Plain = Environment.GetEnvironmentVariable("POLLENTIDE_PLAIN_UI") == "1";

    public void Rect(Rectangle rec, RlColor c)
    {
        Raylib.DrawRectangleRec(rec, c);
    }

    public void Rounded(Rectangle rec, float roundness, RlColor c)
    {
        if (Plain) { Raylib.DrawRectangleRounded(rec, roundness, RoundedStrips.MaxSegments, c); return; }
        Span<Vector2> q = stackalloc Vector2[RoundedStrips.MaxVertices];
        int n = RoundedStrips.Build(rec, roundness, RoundedStrips.CornerSegments(RoundedStrips.Radius(rec, roundness)), q);
        if (n == 0) { Rect(rec, c); return; }
        Emit(q[..n], c);
    }

    /// <summary>A rounded rectangle cut to <paramref name="clip"/>; in the plain look the caller's scissor does the cutting.</summary>
    public void Rounded(Rectangle rec, float roundness, RlColor c, Rectangle clip)
    {
        if (Plain) { Raylib.DrawRectangleRounded(rec, roundness, RoundedStrips.MaxSegments, c); return; }
        Span<Vector2> q = stackalloc Vector2[RoundedStrips.MaxVertices];
        int n = RoundedStrips.Build(rec, roundness, RoundedStrips.CornerSegments(RoundedStrips.Radius(rec, roundness)), q);
        if (n == 0)
        {
            q[0] = new Vector2(rec.X, rec.Y);
            q[1] = new Vector2(rec.X, rec.Y + rec.Height);
            q[2] = new Vector2(rec.X + rec.Width, rec.Y + rec.Height);
            q[3] = new Vector2(rec.X + rec.Width, rec.Y);
            n = 4;
        }
        Span<Vector2> cut = stackalloc Vector2[RoundedStrips.MaxVertices * 3];
        int m = 0;
        for (int i = 0; i < n; i += 4) m += RoundedStrips.Clip(q.Slice(i, 4), clip, cut[m..]);
        if (m > 0) Emit(cut[..m], c);
    }

    public void RoundedLines(Rectangle rec, float roundness, float thick, RlColor c)
    {
        // raylib works its own count out below four; the outline's outer edge is the one that shows.
        int n = Plain ? RoundedStrips.MaxSegments : Math.Max(4, RoundedStrips.CornerSegments(RoundedStrips.Radius(rec, roundness) + thick));
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, n, thick, c);
    }

    public void Lines(Rectangle rec, float thick, RlColor c)
    {
        Raylib.DrawRectangleLinesEx(rec, thick, c);
    }

    public void Pro(Rectangle rec, Vector2 origin, float rotation, RlColor c)
    {
        Raylib.DrawRectanglePro(rec, origin, rotation, c);
    }

    public void Sector(Vector2 center, float radius, float start, float end, int segments, RlColor c)
    {
        Raylib.DrawCircleSector(center, radius, start, end, segments, c);
    }

    private void Emit(ReadOnlySpan<Vector2> quads, RlColor c)
    {
        // raylib's white texel, as its own shapes use it: one texture coordinate serves every corner.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        for (int i = 0; i < quads.Length; i++) Rlgl.Vertex2f(quads[i].X, quads[i].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
