using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pollentide.Desktop;

/// <summary>
/// The interface's panels, drawn from a white texel of the font atlas the text around them uses, so a panel
/// and its label go to the driver in one batch; rounded corners as <see cref="RoundedStrips"/>, and a drop
/// shadow cut to its band in the geometry rather than by a scissor, which would flush the batch twice.
/// The software driver does a batch's vertex work on the main thread, so each vertex and each batch counts.
/// <c>POLLENTIDE_PLAIN_UI=1</c> draws them as raylib's own shapes instead (for comparing pictures and timings).
/// </summary>
internal sealed class UiShapes
{
    public static readonly bool Plain = Environment.GetEnvironmentVariable("POLLENTIDE_PLAIN_UI") == "1";

    // The atlas the last text came from, and the one raylib's own shapes are set to draw from.
    private FontSet.Face? atlas, shapesAtlas, firstAtlas, firstLastFrame;

    /// <summary>Starts a frame with the atlas that began the last one, so the panels under the first text share its batch.</summary>
    public void BeginFrame()
    {
        firstLastFrame = firstAtlas ?? firstLastFrame;
        firstAtlas = null;
        atlas = firstLastFrame;
    }

    /// <summary>Back to raylib's white pixel for whatever draws after the interface.</summary>
    public void EndFrame()
    {
        if (shapesAtlas is null) return;
        Raylib.SetShapesTexture(default, default);
        shapesAtlas = null;
    }

    /// <summary>The atlas text is being drawn from now; the shapes that follow draw from it too.</summary>
    public void TextFrom(FontSet.Face face)
    {
        if (Plain || !face.HasWhite) return;
        atlas = face;
        firstAtlas ??= face;
    }

    /// <summary>Before raylib draws a shape of its own: point it at the current atlas's white texel.</summary>
    private void ForRaylib()
    {
        if (Plain || ReferenceEquals(atlas, shapesAtlas)) return;
        shapesAtlas = atlas;
        if (atlas is null) Raylib.SetShapesTexture(default, default);
        // A sliver at the middle of a texel whose neighbours are white too: every sample is exactly white.
        else Raylib.SetShapesTexture(atlas.Font.Texture, new Rectangle(atlas.White.X + 0.49f, atlas.White.Y + 0.49f, 0.02f, 0.02f));
    }

    public void Rect(Rectangle rec, RlColor c)
    {
        ForRaylib();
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
        ForRaylib();
        // raylib works its own count out below four; the outline's outer edge is the one that shows.
        int n = Plain ? RoundedStrips.MaxSegments : Math.Max(4, RoundedStrips.CornerSegments(RoundedStrips.Radius(rec, roundness) + thick));
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, n, thick, c);
    }

    public void Lines(Rectangle rec, float thick, RlColor c)
    {
        ForRaylib();
        Raylib.DrawRectangleLinesEx(rec, thick, c);
    }

    public void Pro(Rectangle rec, Vector2 origin, float rotation, RlColor c)
    {
        ForRaylib();
        Raylib.DrawRectanglePro(rec, origin, rotation, c);
    }

    public void Sector(Vector2 center, float radius, float start, float end, int segments, RlColor c)
    {
        ForRaylib();
        Raylib.DrawCircleSector(center, radius, start, end, segments, c);
    }

    private void Emit(ReadOnlySpan<Vector2> quads, RlColor c)
    {
        var face = atlas;
        if (face is null) Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        else Rlgl.SetTexture(face.Font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // One texture coordinate for every corner: the white texel's middle (the default texture is one texel).
        if (face is null) Rlgl.TexCoord2f(0.5f, 0.5f);
        else Rlgl.TexCoord2f((face.White.X + 0.5f) / face.Font.Texture.Width, (face.White.Y + 0.5f) / face.Font.Texture.Height);
        for (int i = 0; i < quads.Length; i++) Rlgl.Vertex2f(quads[i].X, quads[i].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
