namespace Pollentide.Desktop.Tests;

/// <summary>
/// The facade shader in the real window: the development scene's one face, looked at straight on, must
/// show each window where its face's layout puts it (lit or dark glass), mullions on the lines between the
/// columns, wall between the floors and the ground floor's own glass, and lit rooms in both lights.
/// </summary>
[Collection("window")]
public sealed class FacadeWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void A_face_shows_its_rooms_mullions_and_floors_where_its_layout_puts_them()
    {
        var shot = game.File("facade.png");
        var r = game.Run("--scene", FacadeScene.Name, "--frames", "10", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var pic = new Picture(shot);
        var f = FacadeScene.Face;
        // Where a point of the face lands in the picture (the camera looks straight at it with a 60 degree view).
        (int R, int G, int B) At(float along, float up)
        {
            var p = FacadeScene.Start + new Vector3(along, up, 0) - FacadeScene.CameraAt;
            float t = MathF.Tan(MathF.PI / 6), aspect = (float)pic.Width / pic.Height;
            int x = (int)((0.5f + 0.5f * p.X / (p.Z * t * aspect)) * pic.Width);
            int y = (int)((0.5f - 0.5f * p.Y / (p.Z * t)) * pic.Height);
            return pic.At(x, y);
        }
        static bool Lit((int R, int G, int B) c) => c.R > 225 && c.G > 225 && c.B > 140;
        static bool Dark((int R, int G, int B) c) => c.R < 110 && c.G < 110 && c.B < 130;
        float Floor(int band) => FacadeFace.FirstBand + band * f.FloorHeight;
        float BandHeight(int band) => band == 0 ? f.GroundBand : f.UpperBand;

        int lit = 0, warm = 0;
        for (int band = 0; band < f.Bands; band++)
            for (int k = 0; k < f.Columns; k++)
            {
                var c = At((k + 0.5f) * f.ColumnWidth, Floor(band) + BandHeight(band) / 2);
                Assert.True(Lit(c) || Dark(c), $"window {k} of floor {band} is neither lit nor glass: {c}");
                if (!Lit(c)) continue;
                lit++;
                if (c.B < 235) warm++;
            }
        int windows = f.Bands * f.Columns;
        Assert.InRange(lit, windows / 10, windows / 2);
        Assert.InRange(warm, 1, lit - 1);

        var mullion = (0xC6, 0xC1, 0xB7);
        for (int band = 0; band < f.Bands; band++)
            for (int k = 1; k < f.Columns; k++)
            {
                var c = At(k * f.ColumnWidth, Floor(band) + BandHeight(band) / 2);
                // Lit like the wall: the mullion's grey, darker, never a glass or lit colour.
                Assert.True(!Lit(c) && !Dark(c) && Math.Abs(c.R - c.B) < 40 && c.R < mullion.Item1 + 10, $"no mullion between columns {k - 1} and {k} on floor {band}: {c}");
            }
        // Between the floors the wall shows, reddish like the face's own colour.
        for (int band = 0; band + 1 < f.Bands; band++)
        {
            var c = At(1.5f * f.ColumnWidth, (Floor(band) + BandHeight(band) + Floor(band + 1)) / 2);
            Assert.True(c.R > c.G + 30 && c.R > c.B + 30, $"no wall above floor {band}: {c}");
        }
        // Beside a window, inside its column, the glass: the ground floor's shop glass is not the floors' above.
        float beside = (FacadeFace.MullionHalfWidth + FacadeFace.WindowInsetAlong) / 2;
        var shop = At(2 * f.ColumnWidth + beside, Floor(0) + BandHeight(0) / 2);
        var upper = At(2 * f.ColumnWidth + beside, Floor(1) + BandHeight(1) / 2);
        Assert.True(Dark(shop) && Dark(upper), $"glass beside the windows: {shop}, {upper}");
        Assert.True(Math.Abs(shop.B - upper.B) > 10, $"the shop floor's glass {shop} looks like the glass above {upper}");
    }

    public void Dispose() => game.Dispose();
}
