/*
 * Drives the test track from a key script in the real game and judges the movement by pictures
 * alone. The script saves three screenshots: standing still, after the straight and after the
 * turn. Once the game has exited cleanly, neighbouring pictures are compared by the share of
 * sampled pixels that changed.
 */
namespace Pollentide.Desktop.Tests;

/// <summary>The test track driven with the keyboard in the real window: the car moves, then turns.</summary>
[Collection("window")]
public sealed class TestTrackWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void Holding_W_then_A_drives_the_car_forward_and_round_a_turn()
    {
        var start = game.File("start.png");
        var straight = game.File("straight.png");
        var turned = game.File("turned.png");
        // W stays down through the turn, so the car is driven for 3 + 1.5 = 4.5 seconds in all.
        var script = game.WriteScript($"""
            wait 1
            expect-text "0 km/h"
            screenshot "{start}"
            down W
            wait 3
            screenshot "{straight}"
            down A
            wait 1.5
            up A
            up W
            screenshot "{turned}"
            quit
            """);

        var r = game.Run("--scene", "test-track", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);

        var a = new Picture(start);
        var b = new Picture(straight);
        var c = new Picture(turned);
        Assert.True(a.DistinctColours() > 200, "the track is a real picture");
        // The follow camera travels with the car, so the world around it changes as it drives and turns.
        Assert.True(Changed(a, b) > 0.2, $"driving changed {Changed(a, b):P0} of the view");
        Assert.True(Changed(b, c) > 0.2, $"turning changed {Changed(b, c):P0} of the view");
    }

    /// <summary>
    /// Samples every fourth pixel both ways, over the first picture's size. A difference of 10 in
    /// each channel sums to 30 and does not count; 11 in each gives 33 and does.
    /// </summary>
    private static double Changed(Picture x, Picture y)
    {
        int changed = 0, total = 0;
        for (int j = 0; j < x.Height; j += 4)
            for (int i = 0; i < x.Width; i += 4)
            {
                var p = x.At(i, j);
                var q = y.At(i, j);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30) changed++;
                total++;
            }
        return (double)changed / total;
    }

    public void Dispose() => game.Dispose();
}
