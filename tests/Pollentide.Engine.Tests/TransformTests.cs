/*
 * Checks the engine's rotation maths, transform hierarchy and camera projection against values
 * worked out by hand. The rotation tests call MathEx directly, while the others create
 * GameObjects, change poses or parents and read the results straight back, with no frame stepped
 * in between. Near and Same absorb float error, so exact equality is kept for cases that need it.
 * A headless host surrounds each test: it is built before the body runs and disposed after it.
 */
using System.Numerics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a host.
    /// The test bodies reach the engine through its types and never name this field.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Bounds the length of the difference, not each component. Tests that read Euler angles back
    /// pass 0.01 instead, as those numbers run into the hundreds. A NaN fails, since the comparison
    /// is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the angle between the two because q and -q turn a vector the same way, so comparing
    /// components would reject equal rotations.
    /// </summary>
    private static void Same(Quaternion expected, Quaternion actual)
        => Assert.True(MathEx.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Degrees as x, y, z. Each x lies within 90 of zero (271 is -89), which keeps the reading
    /// unique: an x of 100 would come back as 80 with y and z both turned by 180.
    /// </summary>
    public static readonly TheoryData<float, float, float> Angles = new()
    {
        { 0, 0, 0 }, { 30, 45, 60 }, { 10, 200, 350 }, { 89, 10, 20 }, { 271, 5, 5 }, { 45, 0, 0 },
        { 0, 90, 0 }, { 0, 0, 90 }, { 60, 300, 120 }, { 355, 179, 1 }, { 5, 359, 181 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_apply_Z_then_X_then_Y_and_round_trip(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        // In a quaternion product the right-hand factor acts first, so this turns about Z, then X,
        // then Y.
        var zxy = MathEx.AngleAxis(y, Vector3.UnitY) * MathEx.AngleAxis(x, Vector3.UnitX) * MathEx.AngleAxis(z, Vector3.UnitZ);
        Same(zxy, q);
        var back = MathEx.ToEuler(q);
        // Compares the numbers themselves, so a zero that read back as 359.99 would fail here
        // although it is nearly the same rotation.
        Near(new Vector3(x, y, z), back, 0.01f);
        foreach (var c in new[] { back.X, back.Y, back.Z }) Assert.InRange(c, 0f, 360f);
    }

    [Fact]
    public void Euler_angles_outside_0_to_360_and_at_the_pole_read_back_as_the_same_rotation()
    {
        Near(new Vector3(330, 315, 300), MathEx.ToEuler(MathEx.Euler(-30, -45, -60)), 0.01f);
        // At a pitch of 90 or -90, y and z turn about the same axis, so many triples mean one
        // rotation: (90, 30, 40) equals (90, -10, 0). Only the rotations can be compared.
        foreach (var e in new[] { new Vector3(90, 30, 0), new Vector3(-90, 70, 0), new Vector3(90, 30, 40), new Vector3(720, -30, 400) })
            Same(MathEx.Euler(e), MathEx.Euler(MathEx.ToEuler(MathEx.Euler(e))));
    }

    [Fact]
    public void Axes_are_left_handed_y_up_z_forward_x_right()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, 90, 0)));  // turning right
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathEx.Euler(90, 0, 0))); // pitching down
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathEx.Euler(0, 0, 90)));
        Same(MathEx.Euler(0, 45, 0), MathEx.Slerp(Quaternion.Identity, MathEx.Euler(0, 90, 0), 0.5f));
        // Positive because a +90 turn about Y carries Z onto X, as in the first check.
        Assert.Equal(90f, MathEx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_near_the_hint()
    {
        var dir = Vector3.Normalize(new Vector3(3, 1, -2));
        var q = MathEx.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        // With the hint straight up, up.Y is the cosine of the climb: dir.Y is 1/sqrt(14), about
        // 0.267, which gives about 0.964.
        Assert.True(up.Y > 0.9f && MathF.Abs(Vector3.Dot(up, dir)) < 1e-4f);
        // A zero cross product shows the two are parallel; the direction already follows from
        // forward and up, since a rotation cannot mirror.
        Near(Vector3.Zero, Vector3.Cross(Vector3.Transform(Vector3.UnitX, q), Vector3.Cross(Vector3.UnitY, dir))); // right = up x forward
        var rolled = MathEx.LookRotation(Vector3.UnitZ, Vector3.UnitX);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, rolled));
        var straightUp = MathEx.LookRotation(Vector3.UnitY, Vector3.UnitY); // forward along the hint still works
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, straightUp));
        // A zero direction has no heading, and the result must be exactly the identity rather than
        // NaN.
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void A_child_world_pose_follows_its_parent()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = MathEx.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent).transform;
        child.localPosition = new Vector3(0, 1, 1);
        child.localRotation = MathEx.Euler(0, 90, 0);

        // The local (0, 1, 1) doubles to (0, 2, 2), the parent's yaw turns that to (2, 2, 0), and
        // its position adds 10 to x.
        Near(new Vector3(12, 2, 0), child.position);
        Same(MathEx.Euler(0, 180, 0), child.rotation);
        Near(-Vector3.UnitZ, child.forward);
        Near(new Vector3(12, 2, 0), parent.TransformPoint(new Vector3(0, 1, 1)));
        // Directions take the parent's rotation only: the result keeps length 1 despite the scale
        // of 2 and the offset of 10.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(0, 1, 1), parent.InverseTransformPoint(child.position));
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Assert.Same(parent, child.root);
        Assert.Same(child, parent.Find("child"));

        parent.position += new Vector3(0, 5, 0); // moving the parent moves the child
        Near(new Vector3(12, 7, 0), child.position);

        // To hold the world pose, the local values take over what the parent contributed, which is
        // why localScale becomes 2.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 7, 0), child.position);
        Same(MathEx.Euler(0, 180, 0), child.rotation);
        Near(new Vector3(2, 2, 2), child.localScale);
        Assert.Contains(child.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());

        child.SetParent(parent, worldPositionStays: false);
        // In numbers: (24, 14, 0) after scaling, (0, 14, -24) after the yaw, then plus the
        // parent's (10, 5, 0).
        Near(new Vector3(10, 19, -24), child.position); // local (12, 7, 0) kept: scaled by 2, turned, moved
        Assert.DoesNotContain(child.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Rotate_about_an_axis_and_about_a_point()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 0, 0);
        // Both the position orbits the point and the object itself turns by the same angle.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.position);
        Same(MathEx.Euler(0, 90, 0), t.rotation);

        t.rotation = MathEx.Euler(0, 90, 0);
        t.Rotate(new Vector3(10, 0, 0)); // about its own right axis: pitch down
        // Forward starts along world X, so a pitch about the world axis would leave its y at 0;
        // about its own right axis y becomes about -0.174. The other components are blanked to
        // test only that.
        Near(new Vector3(0, -MathF.Sin(10 * MathEx.Deg2Rad), 0), t.forward with { X = 0, Z = 0 });
        t.rotation = Quaternion.Identity;
        t.Rotate(Vector3.UnitY, 30, Space.World);
        Near(new Vector3(0, 30, 0), t.eulerAngles, 0.01f);
        // LookAt takes a point, not a direction, hence the offset from the current position.
        t.LookAt(t.position + new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.forward);
    }

    [Fact]
    public void Plus_x_is_right_of_a_camera_facing_plus_z()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        var right = cam.WorldToViewportPoint(new Vector3(1, 0, 5));
        var left = cam.WorldToViewportPoint(new Vector3(-1, 0, 5));
        var above = cam.WorldToViewportPoint(new Vector3(0, 1, 5));
        var centre = cam.WorldToViewportPoint(new Vector3(0, 0, 5));
        Assert.True(right.X > 0.5f && left.X < 0.5f);
        Assert.True(above.Y > 0.5f); // viewport y grows upwards
        Near(new Vector3(0.5f, 0.5f, 5), centre);
        Assert.Equal(5f, right.Z, 4); // z is the distance in front
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -3)).Z < 0); // behind
        // the top edge of the view at 60 degrees: tan(30) * distance
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, MathF.Tan(30 * MathEx.Deg2Rad) * 5, 5)).Y, 4);

        cam.transform.position = new Vector3(0, 0, 10);
        cam.transform.rotation = MathEx.Euler(0, 90, 0); // now facing +X: its right is -Z
        Near(-Vector3.UnitZ, cam.transform.right);
        // Seen from the camera at (0, 0, 10) the point is 5 ahead and 1 towards -Z, which is now
        // its right.
        Assert.True(cam.WorldToViewportPoint(new Vector3(5, 0, 9)).X > 0.5f);
    }
}
