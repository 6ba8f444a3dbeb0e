/*
 * Turns each debug box into eight world-space corners, converts them to GL space and sends twelve
 * coloured triangles through raylib's immediate-mode batch. The batch is flushed before and after,
 * because render state applies when queued vertices are drawn, not when they are added.
 */
using System.Numerics;
using Pollentide.Engine;
using Raylib_cs;

namespace Pollentide.Desktop;

// The debug view's translucent boxes (brake zones), drawn over the scene without writing depth.
internal sealed unsafe partial class SceneRenderer
{
    private IReadOnlyList<DebugBox> debugBoxes = Array.Empty<DebugBox>();
    private readonly Vector3[] boxCorners = new Vector3[8];

    // Two triangles for each face of a box whose corner i has bits x (1), y (2), z (4).
    private static readonly int[] boxFaces =
    [
        0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4,
        2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5,
    ];

    private void DrawDebugBoxes()
    {
        if (debugBoxes.Count == 0) return;
        // Draws what is already queued while depth writes and culling are still on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Begin(DrawMode.Triangles);
        for (int b = 0; b < debugBoxes.Count; b++)
        {
            var box = debugBoxes[b];
            var h = box.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                // Bits of i pick the signs: i = 5 (1 + 4) gives +x, -y, +z, as boxFaces expects.
                var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                boxCorners[i] = GlSpace.ToGl(Vector3.Transform(local, box.World));
            }
            var c = GpuResources.ToRl(box.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 0; k < boxFaces.Length; k++)
            {
                var p = boxCorners[boxFaces[k]];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        // Has to run before culling and depth writes are restored, or the boxes would be drawn
        // with them on.
        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
