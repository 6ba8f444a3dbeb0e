using Pollentide.Desktop;

namespace Pollentide.Desktop.Tests;

/// <summary>The view-volume tests the renderer culls with, in the camera's own space (+Z ahead, +X right).</summary>
public sealed class FrustumTests
{
    private static readonly Frustum View = new(60, 16f / 9f, 0.3f, orthographic: false, orthographicSize: 0);
    private const float Far = 420;

    // A tower 10 x 80 x 10 m: its box and its bounding sphere.
    private static readonly Vector3 Ax = new(5, 0, 0), Ay = new(0, 40, 0), Az = new(0, 0, 5);
    private static readonly float R = new Vector3(5, 40, 5).Length();

    [Theory]
    [InlineData(60, 20, 10, true)]   // off to the right: the sphere reaches into the view, the tower does not
    [InlineData(0, 20, 60, false)]   // straight ahead
    [InlineData(18.9, 20, 10, false)] // its near edge just pokes in at the right
    [InlineData(0, 0, -60, true)]    // behind the camera
    [InlineData(0, 0, 600, true)]    // past the far distance
    public void A_tower_is_culled_only_when_no_part_of_it_is_in_view(float x, float y, float z, bool outside)
    {
        Assert.Equal(outside, View.Outside(new Vector3(x, y, z), Ax, Ay, Az, R, Far));
    }

    [Fact]
    public void The_box_test_culls_nothing_that_has_a_point_in_view_and_never_keeps_what_the_sphere_culls()
    {
        var rng = new Random(7);
        int tighter = 0;
        for (int n = 0; n < 3000; n++)
        {
            var e = new Vector3(Next(-150, 150), Next(-60, 60), Next(-60, 200));
            // A box turned about Y, as the town's tiles and cars are.
            float a = Next(0, MathF.Tau);
            var ax = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Next(0.1f, 50);
            var ay = new Vector3(0, Next(0.05f, 40), 0);
            var az = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * Next(0.1f, 50);
            float r = (ax + ay + az).Length();
            bool box = View.Outside(e, ax, ay, az, r, Far), sphere = View.Outside(e, r, Far);
            if (sphere) Assert.True(box, $"the sphere culls the box at {e} but the box test keeps it");
            if (!box) continue;
            if (!sphere) tighter++;
            for (int i = -4; i <= 4; i++)
                for (int j = -4; j <= 4; j++)
                    for (int k = -4; k <= 4; k++)
                    {
                        var p = e + ax * (i / 4f) + ay * (j / 4f) + az * (k / 4f);
                        Assert.True(View.Outside(p, 0, Far), $"culled a box at {e} whose point {p} is in view");
                    }
        }
        Assert.True(tighter > 100, $"the box test culls boxes the sphere keeps ({tighter} of 3000)");

        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
    }
}
