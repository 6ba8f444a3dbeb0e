namespace Pollentide.Desktop;

/// <summary>
/// The sun's shadow map is worth having only while the software renderer keeps 60 frames a second. When
/// the frames drawn with it stay slower than that for about a second, the run falls back to blob shadows
/// for good (switching back and forth would only stutter). Kept short: it usually happens during a
/// scene's opening countdown, and every frame of it is a slow one.
/// </summary>
internal sealed class ShadowBudget
{
    public const float Budget = 1f / 58f;
    public const int Window = 60;
    public const int SettleFrames = 30;
    private readonly float[] times = new float[Window];
    private readonly float[] sorted = new float[Window];
    private int count;
    private object? sceneSeen;
    private int settle;

    /// <summary>The median of the last window of frames, once it says the shadow map costs too much.</summary>
    public float? Observe(float frameSeconds, object scene)
    {
        // Loads and the first frames of a scene (shader compiles, uploads) say nothing about its steady cost.
        if (!ReferenceEquals(scene, sceneSeen)) { sceneSeen = scene; settle = SettleFrames; count = 0; }
        if (settle > 0) { settle--; return null; }
        times[count++ % Window] = frameSeconds;
        if (count < Window || count % 15 != 0) return null;
        Array.Copy(times, sorted, Window);
        Array.Sort(sorted);
        float median = sorted[Window / 2];
        return median > Budget ? median : null;
    }
}
