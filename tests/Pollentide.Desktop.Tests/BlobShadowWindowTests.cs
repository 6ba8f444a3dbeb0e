namespace Pollentide.Desktop.Tests;

/// <summary>
/// A machine remembered as too slow for the sun's shadow map starts with blob shadows and never makes the
/// map or its programs: the town must still draw whole, and the run end cleanly.
/// </summary>
[Collection("window")]
public sealed class BlobShadowWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void A_machine_remembered_as_too_slow_draws_the_town_with_blob_shadows_from_the_start()
    {
        Directory.CreateDirectory(game.DataDir);
        ShadowVerdict.RememberTooSlow(game.DataDir, ShadowVerdict.MachineKey());
        var shot = game.File("town.png");
        var script = game.WriteScript($"""
            wait 1.5
            screenshot "{shot}"
            quit
            """);

        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        Assert.Contains("Blob shadows: this machine was too slow", r.Stdout + r.Stderr);
        Assert.DoesNotContain("Sun shadows switched", r.Stdout + r.Stderr);

        // The avenue, its buildings, cars and sky: a program that failed to draw would leave flat colour.
        var pic = new Picture(shot);
        Assert.True(pic.DistinctColours() > 2000, $"{pic.DistinctColours()} distinct colours in the town");
    }

    public void Dispose() => game.Dispose();
}
