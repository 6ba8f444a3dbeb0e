namespace Pollentide.Desktop.Tests;

/// <summary>
/// The surface programs in the real window: every variant a scene draws must compile and link (a failed one
/// draws nothing, or takes the shadow map away without a word), and the solid programs, which carry the fog
/// in the colour's alpha, must draw the picture the plain ones draw.
/// </summary>
[Collection("window")]
public sealed class SurfaceProgramWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    // A fresh data folder: the shadow map is on, and the warm-up draws every state of the scene in its first frames.
    [InlineData("--scene city", false)]
    [InlineData("--scene city", true)]
    [InlineData("--set-pref int:npa=0", false)]
    public void Every_program_a_scene_draws_compiles(string options, bool blobShadows)
    {
        if (Directory.Exists(game.DataDir)) Directory.Delete(game.DataDir, true);
        Directory.CreateDirectory(game.DataDir);
        if (blobShadows) ShadowVerdict.RememberTooSlow(game.DataDir, ShadowVerdict.MachineKey());
        var args = new List<string>(options.Split(' ')) { "--frames", "20" };
        var r = game.Run([.. args]);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var failed = (r.Stdout + "\n" + r.Stderr).Split('\n').Where(l => l.Contains("SHADER:", StringComparison.Ordinal) && l.Contains("Failed", StringComparison.Ordinal)).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public void The_town_drawn_by_solid_programs_looks_the_same_as_drawn_by_the_plain_ones()
    {
        // Without the shadow map, where the opaque town is drawn by the solid programs: the start after the
        // countdown, and a mission spot across the river, far into the fog.
        Directory.CreateDirectory(game.DataDir);
        ShadowVerdict.RememberTooSlow(game.DataDir, ShadowVerdict.MachineKey());
        foreach (var spot in new[] { "", "warp RestartPoint_2\nwait 2\n" })
        {
            var solid = game.File("solid.png");
            var plain = game.File("plain.png");
            var script = game.WriteScript($"wait 4\n{spot}quit\n");
            game.Variables.Remove("POLLENTIDE_NO_SOLID");
            var a = game.Run("--scene", "city", "--script", script, "--screenshot", solid);
            Assert.True(a.ExitCode == 0, a.Reasons);
            game.Variables["POLLENTIDE_NO_SOLID"] = "1";
            var b = game.Run("--scene", "city", "--script", script, "--screenshot", plain);
            Assert.True(b.ExitCode == 0, b.Reasons);
            var s = new Picture(solid);
            Assert.True(s.DistinctColours() > 2000, $"{s.DistinctColours()} distinct colours in the town");
            Assert.Equal(0, s.DifferentShare(new Picture(plain), 2));
        }
    }
}
