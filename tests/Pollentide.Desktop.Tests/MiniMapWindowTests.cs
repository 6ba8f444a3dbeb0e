namespace Pollentide.Desktop.Tests;

/// <summary>
/// The mini-map in the real window: its camera draws the town's flat picture straight into the corner
/// frame (no texture in between), so a wrong viewport or scissor would put it elsewhere or leave it blank.
/// </summary>
[Collection("window")]
public sealed class MiniMapWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void The_corner_map_shows_the_avenue_under_the_players_arrow_and_nowhere_else()
    {
        var shot = game.File("map.png");
        var script = game.WriteScript($"""
            wait 4
            down W
            wait 3
            screenshot {shot}
            up W
            quit
            """);
        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var pic = new Picture(shot);
        // The frame is 228 px square, 20 px in from the top right corner; the map fills it less a 4 px rim.
        int x0 = pic.Width - 20 - 224, x1 = pic.Width - 24, y0 = 24, y1 = 244;
        static bool Avenue(int r, int g, int b) => r > 200 && g > 160 && b < 200 && r - b > 50;
        static bool Land(int r, int g, int b) => Math.Abs(r - 59) < 12 && Math.Abs(g - 74) < 12 && Math.Abs(b - 64) < 12;
        int Count(Func<int, int, int, bool> match, int top, int bottom)
        {
            int n = 0;
            for (int y = top; y < bottom; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = pic.At(x, y);
                    if (match(c.R, c.G, c.B)) n++;
                }
            return n;
        }
        int area = (x1 - x0) * (y1 - y0);
        int avenue = Count(Avenue, y0, y1), land = Count(Land, y0, y1);
        Assert.True(avenue > area / 50, $"the avenue the car drives on crosses the map ({avenue} of {area} pixels)");
        Assert.True(land > area / 5, $"land around it ({land} of {area} pixels)");
        // The car drives north up the avenue, so the road runs through the middle, under the arrow.
        var middle = pic.Mean((x0 + 100) / (double)pic.Width, (y0 + 5) / (double)pic.Height, (x0 + 120) / (double)pic.Width, (y0 + 40) / (double)pic.Height);
        Assert.True(Avenue((int)middle.R, (int)middle.G, (int)middle.B), $"the avenue runs up the middle of the map, got {middle}");
        // A picture turned upside down in the window would land in the same columns at the bottom.
        Assert.Equal(0, Count(Avenue, pic.Height - y1, pic.Height - y0));
    }

    public void Dispose() => game.Dispose();
}
