/*
 * Keeps a ring of recent frame times and draws them, with render and memory figures, as a small
 * text panel. Record runs once a frame even while the panel is hidden, so Draw finds a history as
 * soon as it is switched on. Draw formats the text at intervals and repeats the stored lines in
 * between.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Pollentide.Desktop;

/// <summary>F3: frame rate, frame time with the worst of the last second, draw calls, culling, memory, allocations.</summary>
internal sealed class DebugOverlay
{
    private readonly FontSet fonts;
    private readonly float[] times = new float[240];
    private readonly double[] stamps = new double[240];
    /// <summary>
    /// head is the next slot to write; count stops at 240, and from then on each frame overwrites
    /// the oldest.
    /// </summary>
    private int head, count;
    private long lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    private long allocPerFrame;
    private string[] lines = Array.Empty<string>();
    private double nextText;

    public bool Visible { get; set; }

    public DebugOverlay(FontSet fonts) => this.fonts = fonts;

    /// <summary>Records one frame; <paramref name="frameSeconds"/> is the real time the frame took.</summary>
    public void Record(double now, float frameSeconds)
    {
        times[head] = frameSeconds;
        stamps[head] = now;
        head = (head + 1) % times.Length;
        if (count < times.Length) count++;
        // Counts this thread's allocations since the previous Record, the overlay's own strings
        // included.
        long a = GC.GetAllocatedBytesForCurrentThread();
        allocPerFrame = a - lastAllocated;
        lastAllocated = a;
    }

    public void Draw(double now, RenderStats stats, int uiCalls)
    {
        if (!Visible || !fonts.Valid) return;
        if (now >= nextText)
        {
            nextText = now + 0.25;
            float worst = 0, sum = 0;
            int n = 0;
            // A maximum and a sum do not depend on order, so the ring is read from slot 0
            // regardless of head.
            for (int i = 0; i < count; i++)
            {
                if (now - stamps[i] > 1.0) continue;
                worst = MathF.Max(worst, times[i]);
                sum += times[i];
                n++;
            }
            // A mean of 0.02 s prints as 50 fps; with no recent frame it prints 0 rather than
            // dividing by zero.
            float avg = n > 0 ? sum / n : 0;
            var ci = CultureInfo.InvariantCulture;
            lines = new[]
            {
                string.Format(ci, "{0:F0} fps", avg > 0 ? 1 / avg : 0),
                string.Format(ci, "frame {0:F2} ms  worst {1:F2} ms", avg * 1000, worst * 1000),
                string.Format(ci, "draw calls {0} (+{1} ui)  instanced {2}", stats.DrawCalls, uiCalls, stats.Instanced),
                string.Format(ci, "objects drawn {0}  culled {1}  hidden {2}  vertices {3}k", stats.Drawn, stats.Culled, stats.Occluded, stats.Vertices / 1000),
                string.Format(ci, "managed {0:F1} MB  alloc/frame {1} B", GC.GetTotalMemory(false) / 1048576.0, allocPerFrame),
            };
        }
        var face = fonts.Pick(16, false);
        // Five lines give a height of 20 * 5 + 12 = 112 pixels.
        Raylib.DrawRectangleRounded(new Rectangle(8, 8, 380, 20 * lines.Length + 12), 0.1f, 6, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
            fonts.Draw(face, lines[i], new Vector2(16, 14 + 20 * i), 16, new Raylib_cs.Color(230, 240, 230, 255));
    }
}
