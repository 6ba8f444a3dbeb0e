using System.Text.RegularExpressions;

namespace Pollentide.Desktop.Tests;

/// <summary>
/// Steady play in the real window makes no garbage in the drawing: the town, the changing read-outs (speed,
/// gear, drift coins), the crash flash and the tyre marks are drawn without a managed allocation once the
/// first ten seconds are over. The game's own share is tested headless (SteadyPlayAllocationTests).
/// </summary>
[Collection("window")]
public sealed partial class DrawingAllocationWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void A_drive_with_turns_a_drift_and_braking_draws_without_allocating()
    {
        // The summary counts from the 600th frame (10 s of fixed steps); the car is moving by then and keeps
        // changing speed, so the speed read-out is laid out again every few frames.
        var script = game.WriteScript("""
            wait 4
            down W
            wait 7
            down D
            wait 1.2
            up D
            down Space
            down A
            wait 1
            up Space
            up A
            wait 3
            up W
            down S
            wait 1.5
            up S
            down W
            wait 2
            quit
            """);
        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var m = Summary().Match(r.Stdout + r.Stderr);
        Assert.True(m.Success, "the exit summary gives the allocation of the frames after the first 600 and the drawing's share");
        int frames = int.Parse(m.Groups["frames"].Value);
        Assert.True(frames > 500, $"the drive ran past the warm-up for a while ({frames} frames measured)");
        Assert.Equal("0", m.Groups["drawing"].Value);
    }

    [GeneratedRegex(@"managed allocation \d+ B over (?<frames>\d+) frames after the first 600 \(drawing (?<drawing>\d+) B of it\)")]
    private static partial Regex Summary();

    public void Dispose() => game.Dispose();
}
