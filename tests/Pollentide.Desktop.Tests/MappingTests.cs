using Pollentide.Desktop;

namespace Pollentide.Desktop.Tests;

/// <summary>The left-handed world's mapping into OpenGL, and the address opener.</summary>
public sealed class MappingTests
{
    private static Vector4 Ndc(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        var view = GlSpace.View(camPos, camRot);
        var proj = GlSpace.Perspective(60, 16f / 9f, 0.3f, 1000);
        return GlSpace.Project(world, view, proj);
    }

    [Fact]
    public void Right_is_right_and_up_is_up_for_a_camera_facing_forward()
    {
        var at = new Vector3(0, 0, -10);
        var right = Ndc(new Vector3(3, 0, 0), at, Quaternion.Identity);
        var left = Ndc(new Vector3(-3, 0, 0), at, Quaternion.Identity);
        var up = Ndc(new Vector3(0, 3, 0), at, Quaternion.Identity);
        Assert.True(right.X > 0.1f, $"+X drawn at {right.X}");
        Assert.True(left.X < -0.1f);
        Assert.True(up.Y > 0.1f);
        Assert.True(right.W > 0, "in front of the camera");
        Assert.True(Ndc(new Vector3(0, 0, -20), at, Quaternion.Identity).W < 0, "behind the camera");
    }

    [Fact]
    public void A_turned_camera_sees_what_its_right_vector_points_at_on_the_right()
    {
        // Facing +X (yaw 90): the world's -Z is to its right.
        var rot = MathEx.Euler(0, 90, 0);
        var p = Ndc(new Vector3(10, 0, -3), Vector3.Zero, rot);
        Assert.True(p.X > 0.1f, $"drawn at {p.X}");
    }

    [Fact]
    public void Front_faces_in_the_engine_wind_counter_clockwise_on_screen()
    {
        // The engine's front face: (b - a) x (c - a) points at the viewer. After the upload swaps the last
        // two corners, OpenGL must see the triangle counter-clockwise, or back-face culling hides it.
        var cam = new Vector3(0, 0, -10);
        Vector3 a = new(0, 0, 0), b = new(0, 1, 0), c = new(1, 0, 0);
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), cam - a) > 0, "fixture faces the camera");
        var pa = Ndc(a, cam, Quaternion.Identity);
        var pb = Ndc(c, cam, Quaternion.Identity); // swapped order
        var pc = Ndc(b, cam, Quaternion.Identity);
        float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
        Assert.True(area > 0, "counter-clockwise in normalised device coordinates");
    }

    [Theory]
    [InlineData(0, 0, 50, 1, 1000, false)]        // straight ahead
    [InlineData(0, 0, -5, 1, 1000, true)]         // behind
    [InlineData(0, 0, -0.5f, 1, 1000, false)]     // behind, but big enough to reach in front
    [InlineData(0, 0, 300, 1, 200, true)]         // past the layer's cull distance
    [InlineData(0, 0, 199, 2, 200, false)]        // just inside it
    [InlineData(60, 0, 50, 1, 1000, true)]        // far off to the right
    [InlineData(-60, 0, 50, 1, 1000, true)]       // far off to the left
    [InlineData(0, 40, 50, 1, 1000, true)]        // above
    [InlineData(54, 0, 50, 1, 1000, true)]        // just past the right edge
    [InlineData(54, 0, 50, 5, 1000, false)]       // there too, but its sphere pokes in
    public void Culling_keeps_what_the_camera_sees(float x, float y, float z, float radius, float maxDistance, bool culled)
    {
        // 60 degrees high, 16:9: at 50 m ahead the view is about 58 m high and 103 m wide.
        var f = new Frustum(60, 16f / 9f, 0.3f, false, 5);
        Assert.Equal(culled, f.Outside(new Vector3(x, y, z), radius, maxDistance));
    }

    [Fact]
    public void Addresses_are_opened_without_a_shell_as_one_argument()
    {
        var uri = new Uri("https://example.org/a?b=1&c='$(touch x)';rm -rf ~");
        var psi = SystemUrlOpener.StartInfo(uri);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(uri.AbsoluteUri, Assert.Single(psi.ArgumentList));
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd", "cmd.exe" });
    }

    [Fact]
    public void Only_http_and_https_are_opened()
    {
        Assert.Throws<ArgumentException>(() => new SystemUrlOpener().Open(new Uri("file:///etc/passwd")));
    }
}
