using System.Diagnostics;
using System.Globalization;

namespace Pollentide.Desktop;

/// <summary>
/// Where a frame's time goes, for measuring (POLLENTIDE_PROFILE=1). The software renderer defers its
/// rasterising to the present, so in this mode each drawing phase waits for the GPU to finish, which makes
/// the phases honest but the frames a little slower.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "A profiler: it measures real time per phase and changes nothing the game reads.")]
internal sealed class FrameProfile
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("POLLENTIDE_PROFILE") == "1";

    /// <summary>
    /// Main3D and Ui are our submitting (and the driver's vertex work on this thread); Main3DRaster and
    /// UiRaster are the waits for the rasteriser's threads to finish what was submitted.
    /// </summary>
    public enum Phase { Logic, Collect, Offscreen, Main3D, Main3DRaster, Ui, UiRaster, Present, Count }

    private const int Capacity = 36000;
    private readonly float[][] samples = new float[(int)Phase.Count][];
    private readonly long[] vertices = new long[Capacity];
    private readonly int[] drawCalls = new int[Capacity], drawn = new int[Capacity], occluded = new int[Capacity];
    private readonly float[] gameTimes = new float[Capacity];
    private int frames;
    private long mark;

    public FrameProfile()
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = new float[Capacity];
    }

    public void Begin() => mark = Stopwatch.GetTimestamp();

    /// <summary>Ends a phase; drawing phases first wait for the GPU.</summary>
    public void End(Phase p, bool gpu = false)
    {
        if (gpu) Finish();
        long now = Stopwatch.GetTimestamp();
        samples[(int)p][frames % Capacity] = (float)((now - mark) * 1000.0 / Stopwatch.Frequency);
        mark = now;
    }

    public void EndFrame(in RenderStats stats, float gameTime)
    {
        vertices[frames % Capacity] = stats.Vertices;
        drawCalls[frames % Capacity] = stats.DrawCalls;
        drawn[frames % Capacity] = stats.Drawn;
        occluded[frames % Capacity] = stats.Occluded;
        gameTimes[frames % Capacity] = gameTime;
        frames++;
    }

    private static void Finish() => GlSync.Finish();

    /// <summary>
    /// Median and 95th percentile of each phase, skipping the first half second, and the slowest frames from
    /// <paramref name="laterFrom"/> on (the last scene after its first seconds) with where each one went.
    /// </summary>
    public string Summary(int laterFrom = 0)
    {
        int n = Math.Min(frames, Capacity), skip = n > 60 ? 30 : 0;
        if (n - skip <= 0) return "no frames";
        var ci = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        var t = new float[n - skip];
        for (int p = 0; p < (int)Phase.Count; p++)
        {
            Array.Copy(samples[p], skip, t, 0, t.Length);
            Array.Sort(t);
            parts.Add(string.Format(ci, "{0} {1:F2}/{2:F2}", (Phase)p, t[t.Length / 2], t[t.Length * 95 / 100]));
        }
        var v = new long[n - skip];
        Array.Copy(vertices, skip, v, 0, v.Length);
        Array.Sort(v);
        parts.Add(string.Format(ci, "vertices {0}/{1}", v[v.Length / 2], v[v.Length * 95 / 100]));
        parts.Add(Counts("draw calls", drawCalls, skip, n, ci));
        parts.Add(Counts("drawn", drawn, skip, n, ci));
        parts.Add(Counts("behind buildings", occluded, skip, n, ci));
        // What the frames that missed 60 Hz spent their time on, on average.
        var slow = new double[(int)Phase.Count];
        int slowCount = 0;
        for (int f = skip; f < n; f++)
        {
            float total = 0;
            for (int p = 0; p < (int)Phase.Count; p++) total += samples[p][f];
            if (total <= 1000f / 60f + 0.5f) continue;
            slowCount++;
            for (int p = 0; p < (int)Phase.Count; p++) slow[p] += samples[p][f];
        }
        var slowParts = new List<string>();
        for (int p = 0; p < (int)Phase.Count && slowCount > 0; p++)
            slowParts.Add(string.Format(ci, "{0} {1:F2}", (Phase)p, slow[p] / slowCount));
        return "Frame phases in ms (median/p95): " + string.Join(", ", parts)
            + string.Format(ci, "; {0} frames over 16.7 ms, on average: ", slowCount) + string.Join(", ", slowParts)
            + "; slowest: " + Slowest(skip, n, 3)
            + "; slowest later frames: " + SlowestFrom(Math.Max(laterFrom, frames - n), 5, null)
            + "; slowest later logic: " + SlowestFrom(Math.Max(laterFrom, frames - n), 3, Phase.Logic);
    }

    private static string Counts(string name, int[] values, int skip, int n, CultureInfo ci)
    {
        var c = new int[n - skip];
        Array.Copy(values, skip, c, 0, c.Length);
        Array.Sort(c);
        return string.Format(ci, "{0} {1}/{2}", name, c[c.Length / 2], c[c.Length * 95 / 100]);
    }

    /// <summary>The slowest frames with their game time and phases, to find what a single spike was.</summary>
    private string Slowest(int skip, int n, int count)
    {
        var ci = CultureInfo.InvariantCulture;
        var totals = new (float Total, int Frame)[n - skip];
        for (int f = skip; f < n; f++)
        {
            float total = 0;
            for (int p = 0; p < (int)Phase.Count; p++) total += samples[p][f];
            totals[f - skip] = (total, f);
        }
        Array.Sort(totals, (a, b) => b.Total.CompareTo(a.Total));
        var lines = new List<string>();
        for (int k = 0; k < Math.Min(count, totals.Length); k++)
        {
            int f = totals[k].Frame;
            var ph = new List<string>();
            for (int p = 0; p < (int)Phase.Count; p++) ph.Add(string.Format(ci, "{0} {1:F1}", (Phase)p, samples[p][f]));
            lines.Add(string.Format(ci, "{0:F1} ms at frame {1} (game time {2:F2} s: {3})", totals[k].Total, f, gameTimes[f], string.Join(", ", ph)));
        }
        return string.Join("; ", lines);
    }

    /// <summary>The slowest frames from <paramref name="from"/> on, by the whole frame or by one phase.</summary>
    private string SlowestFrom(int from, int count, Phase? by)
    {
        var ci = CultureInfo.InvariantCulture;
        var picked = new List<(float Total, int Frame)>();
        for (int f = from; f < frames; f++)
        {
            float total = 0;
            for (int p = 0; p < (int)Phase.Count; p++) total += samples[p][f % Capacity];
            picked.Add((by is Phase only ? samples[(int)only][f % Capacity] : total, f));
        }
        picked.Sort((a, b) => b.Total.CompareTo(a.Total));
        var lines = new List<string>();
        for (int i = 0; i < Math.Min(count, picked.Count); i++)
        {
            int f = picked[i].Frame;
            float total = 0;
            for (int p = 0; p < (int)Phase.Count; p++) total += samples[p][f % Capacity];
            var phases = new List<string>();
            for (int p = 0; p < (int)Phase.Count; p++) phases.Add(string.Format(ci, "{0} {1:F1}", (Phase)p, samples[p][f % Capacity]));
            lines.Add(string.Format(ci, "frame {0} (game time {1:F2} s) {2:F1} ms ({3})", f, gameTimes[f % Capacity], total, string.Join(" ", phases)));
        }
        return lines.Count == 0 ? "none" : string.Join("; ", lines);
    }
}
