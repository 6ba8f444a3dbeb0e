namespace Pollentide.Desktop.Tests;

/// <summary>
/// Tyre marks, the brake-zone view and the town's sky in the real window: a hard handbrake turn on the test
/// track leaves dark trails on the road, F4 shows the brake zone, and the sky camera paints clouds.
/// </summary>
[Collection("window")]
public sealed class EffectsWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void A_handbrake_turn_leaves_dark_marks_on_the_road_behind_the_car()
    {
        var before = game.File("before.png");
        var after = game.File("after.png");
        var script = game.WriteScript($"""
            wait 1
            screenshot "{before}"
            down W
            wait 3.5
            down Space
            down A
            wait 1.2
            up W
            wait 0.8
            up A
            up Space
            wait 1.5
            screenshot "{after}"
            quit
            """);

        var r = game.Run("--scene", "test-track", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);

        // Both frames show the car at rest from behind on the asphalt; only the second has the turn's trails.
        int marksBefore = MarkPixels(new Picture(before));
        int marksAfter = MarkPixels(new Picture(after));
        Assert.True(marksAfter > marksBefore + 1500 && marksAfter > 2 * marksBefore,
            $"mark-dark road pixels: {marksBefore} before, {marksAfter} after the turn");
    }

    [Fact]
    public void The_town_s_sky_camera_paints_clouds_on_blue_above_the_avenue_behind_the_buildings()
    {
        var shot = game.File("sky.png");
        var script = game.WriteScript($"""
            wait 2
            warp Start
            wait 2
            screenshot "{shot}"
            quit
            """);
        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);

        // The strip of sky between the avenue's buildings, above the street: the plain gradient has blue and
        // no white there; the dome has both. A sky camera that drew nothing would leave neither.
        var pic = new Picture(shot);
        int cloud = 0, blue = 0;
        for (int y = (int)(0.02 * pic.Height); y < (int)(0.30 * pic.Height); y++)
            for (int x = (int)(0.40 * pic.Width); x < (int)(0.62 * pic.Width); x++)
            {
                var (cr, cg, cb) = pic.At(x, y);
                if (cr >= 200 && cg >= 200 && cb >= 200 && cb >= cr - 5) cloud++;
                else if (cb > cr + 40) blue++;
            }
        Assert.True(cloud > 3000 && blue > 8000, $"{cloud} cloud-white and {blue} sky-blue pixels above the avenue");
    }

    [Fact]
    public void F4_shows_the_brake_zone_as_a_translucent_red_box_and_hides_it_again()
    {
        var off = game.File("off.png");
        var on = game.File("on.png");
        var again = game.File("again.png");
        // Drive up to the first corner, where the AI cars' brake zone lies, and stop.
        var script = game.WriteScript($"""
            wait 1
            down W
            wait 5.5
            up W
            hold S 1.5
            wait 1
            screenshot "{off}"
            key F4
            wait 0.1
            screenshot "{on}"
            key F4
            wait 0.1
            screenshot "{again}"
            quit
            """);

        var r = game.Run("--scene", "test-track", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);

        int before = Reddish(new Picture(off)), shown = Reddish(new Picture(on)), after = Reddish(new Picture(again));
        Assert.True(shown > before + 5000 && shown > 2 * before, $"red-tinted pixels: {before} off, {shown} with the view on");
        Assert.True(after < before + 1000, $"red-tinted pixels after switching it off again: {after} (at first {before})");
    }

    /// <summary>Pixels clearly pushed towards red (the box's tint over sky, grass and road).</summary>
    private static int Reddish(Picture p)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
            {
                var (r, g, b) = p.At(x, y);
                if (r > g + 40 && r > b + 40) n++;
            }
        return n;
    }

    /// <summary>
    /// Pixels of the lower part of the view, outside the car in the middle, that are a neutral grey much
    /// darker than the asphalt (about 60) yet not the near-black of tyres: where a mark lies over the road.
    /// </summary>
    private static int MarkPixels(Picture p)
    {
        int n = 0;
        for (int y = p.Height * 2 / 5; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
            {
                if (x > p.Width * 0.38 && x < p.Width * 0.62 && y > p.Height * 0.4 && y < p.Height * 0.75) continue;
                var (r, g, b) = p.At(x, y);
                int mean = (r + g + b) / 3;
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 14 && mean >= 14 && mean <= 46) n++;
            }
        return n;
    }

    public void Dispose() => game.Dispose();
}
