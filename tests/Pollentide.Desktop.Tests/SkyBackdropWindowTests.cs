namespace Pollentide.Desktop.Tests;

/// <summary>
/// The town's painted sky is shaded after the town's opaque pass, only where the town left the screen
/// empty: the picture must be the one drawing the sky first, whole, gives.
/// </summary>
[Collection("window")]
public sealed class SkyBackdropWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_town_under_its_sky_looks_the_same_as_with_the_sky_drawn_first_and_whole()
    {
        // From the start, after the countdown: towers, the street, trees and the sky with its clouds. Then a
        // mission spot across the river, where the sky meets the far edge of the world.
        // Blob shadows in both runs: on a busy machine the shadow budget could turn the map off in one run (and
        // remember it for the next), and the two pictures would differ by the sun's shadows, not by the sky.
        Directory.CreateDirectory(game.DataDir);
        ShadowVerdict.RememberTooSlow(game.DataDir, ShadowVerdict.MachineKey());
        var pictures = new List<(Picture Later, Picture First)>();
        foreach (var spot in new[] { "", "warp RestartPoint_2\nwait 2\n" })
        {
            var later = game.File("later.png");
            var first = game.File("first.png");
            var script = game.WriteScript($"wait 4\n{spot}quit\n");
            game.Variables.Remove("POLLENTIDE_NO_BACKDROP");
            var a = game.Run("--scene", "city", "--script", script, "--screenshot", later);
            Assert.True(a.ExitCode == 0, a.Reasons);
            game.Variables["POLLENTIDE_NO_BACKDROP"] = "1";
            var b = game.Run("--scene", "city", "--script", script, "--screenshot", first);
            Assert.True(b.ExitCode == 0, b.Reasons);
            pictures.Add((new Picture(later), new Picture(first)));
        }
        foreach (var (later, first) in pictures)
        {
            Assert.True(later.DistinctColours() > 200, "a real picture");
            // The sky is there, above the town: blue at the top of the window.
            var (r, _, b) = later.Mean(0.45, 0.05, 0.55, 0.12);
            Assert.True(b > r + 30, $"no sky at the top of the window (mean {r:F0}, {b:F0})");
            Assert.Equal(0, later.DifferentShare(first, 2));
        }
    }
}
