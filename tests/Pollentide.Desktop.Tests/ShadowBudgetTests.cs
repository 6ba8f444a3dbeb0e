/*
 * Checks when measured frame times lead to giving up the shadow map, and that this verdict is
 * stored per machine. ShadowBudget is fed frame times until it returns a verdict or the frames run
 * out; ShadowVerdict writes to and reads from a temporary directory.
 */
using Pollentide.Desktop;

namespace Pollentide.Desktop.Tests;

public sealed class ShadowBudgetTests
{
    /// <summary>
    /// Stops at the first verdict and returns it; null means none came within the given frames.
    /// </summary>
    private static float? Feed(ShadowBudget b, object scene, float seconds, int frames)
    {
        float? verdict = null;
        for (int i = 0; i < frames && verdict is null; i++) verdict = b.Observe(seconds, scene);
        return verdict;
    }

    [Theory]
    [InlineData(1f / 60f, false)]
    [InlineData(1f / 45f, true)]
    public void Slow_frames_with_the_shadow_map_ask_for_blob_shadows(float frame, bool switchOff)
    {
        var b = new ShadowBudget();
        // Three windows follow the settling frames, enough for a verdict at 1/45 s, which must
        // report that frame time.
        var verdict = Feed(b, new object(), frame, ShadowBudget.SettleFrames + ShadowBudget.Window * 3);
        Assert.Equal(switchOff, verdict is not null);
        if (switchOff) Assert.Equal(frame, verdict!.Value, 4);
    }

    [Fact]
    public void The_first_frames_of_a_scene_do_not_count()
    {
        var b = new ShadowBudget();
        // Scenes are told apart by the object passed in, so a new object stands for a new scene.
        var scene = new object();
        // A slow load followed by a scene that keeps its budget.
        Assert.Null(Feed(b, scene, 0.2f, ShadowBudget.SettleFrames));
        Assert.Null(Feed(b, scene, 1f / 60f, ShadowBudget.Window * 3));
        // A new scene starts its count afresh: its slow start is not held against it either.
        Assert.Null(Feed(b, new object(), 0.2f, ShadowBudget.SettleFrames));
    }
}

public sealed class ShadowVerdictTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test keeps an earlier verdict from being read.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pollentide-verdict-" + Guid.NewGuid().ToString("N"));

    public ShadowVerdictTests() => Directory.CreateDirectory(dir);

    [Fact]
    public void A_verdict_holds_for_the_machine_it_was_reached_on_only()
    {
        Assert.False(ShadowVerdict.TooSlow(dir, "Unix 8 cores LP_NUM_THREADS=8"));
        ShadowVerdict.RememberTooSlow(dir, "Unix 8 cores LP_NUM_THREADS=8");
        Assert.True(ShadowVerdict.TooSlow(dir, "Unix 8 cores LP_NUM_THREADS=8"));
        Assert.False(ShadowVerdict.TooSlow(dir, "Unix 15 cores LP_NUM_THREADS=-"));
        // A directory that does not exist counts as no verdict and must not throw.
        Assert.False(ShadowVerdict.TooSlow(Path.Combine(dir, "missing"), "Unix 8 cores LP_NUM_THREADS=8"));
    }

    public void Dispose()
    {
        // A directory that cannot be deleted because of an I/O error is left behind and does not
        // fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
