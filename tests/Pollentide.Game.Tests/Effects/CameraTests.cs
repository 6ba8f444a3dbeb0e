/*
 * Checks where CameraSmoothFollow comes to rest, how fast it eases there and how it faces its
 * target, and also how LookAt chooses and keeps the object it turns to. The camera tests get their
 * scene from Follow, run a set time or number of frames, and compare the result with positions
 * worked out by hand. The LookAt test builds its own scene with the managers that hold the current
 * player, and resets static state before and after, since that state outlives the host.
 */
using Pollentide.Game.Effects;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Missions;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Effects;

public sealed class CameraTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The setup callback runs after the
    /// target is assigned, so it can override any camera setting.
    /// </summary>
    private static (HeadlessHost Host, CameraSmoothFollow Cam, Transform Target) Follow(float step, Action<CameraSmoothFollow> setup, float targetScale = 1)
    {
        var host = new HeadlessHost { FrameTime = step };
        // With equal frame and fixed steps, one frame advances the camera by one step of the given
        // length. The maximum is raised to 1 so that the 0.5 s step is not cut short.
        host.Runtime.Time.fixedDeltaTime = step;
        host.Runtime.Time.maximumDeltaTime = 1;
        CameraSmoothFollow cam = null!;
        Transform target = null!;
        host.Runtime.Batch(() =>
        {
            var t = new GameObject("Target");
            t.transform.position = new Vector3(10, 0, 20);
            t.transform.rotation = MathEx.Euler(0, 90, 0); // facing +X
            t.transform.localScale = Vector3.One * targetScale;
            target = t.transform;
            var c = new GameObject("Camera");
            c.transform.position = new Vector3(0, 10, 0);
            cam = c.AddComponent<CameraSmoothFollow>();
            cam.target = target;
            setup(cam);
        });
        return (host, cam, target);
    }

    /// <summary>
    /// The target stands at (10, 0, 20) facing +X, so 3 behind and 3 up is (7, 3, 20), and 3 in
    /// front is (13, 3, 20). The offset passes through the target's scale: at 2 it becomes 6 and 6,
    /// giving (4, 6, 20).
    /// </summary>
    public static TheoryData<string, bool, float, Vector3> Settled => new()
    {
        // name, follow behind, target scale, where the camera settles
        { "behind", true, 1, new Vector3(7, 3, 20) },
        { "in front, looking back", false, 1, new Vector3(13, 3, 20) },
        { "behind a target scaled by 2", true, 2, new Vector3(4, 6, 20) },
    };

    [Theory]
    [MemberData(nameof(Settled))]
    public void The_camera_settles_at_its_offset_in_the_targets_frame_and_faces_it(string name, bool behind, float scale, Vector3 expected)
    {
        var (host, cam, target) = Follow(0.02f, c => c.followBehind = behind, scale);
        using var _ = host;
        // That is 200 steps. With nine tenths of the distance left after each, the starting gap of
        // about 22 units shrinks far below the 0.01 tolerance.
        host.RunSeconds(4);
        Assert.True(Vector3.Distance(expected, cam.transform.position) < 0.01f, $"{name}: at {cam.transform.position}");
        var toTarget = Vector3.Normalize(target.position - cam.transform.position);
        // For unit vectors, a dot product above 0.9999 means within about 0.8 degrees.
        Assert.True(Vector3.Dot(cam.transform.forward, toTarget) > 0.9999f, $"{name}: not facing the target");
    }

    [Fact]
    public void With_the_defaults_a_step_covers_a_tenth_of_the_way_and_a_long_step_jumps_onto_the_offset()
    {
        var (host, cam, _) = Follow(0.02f, _ => { });
        using (host)
        {
            var wanted = new Vector3(7, 3, 20);
            float before = Vector3.Distance(cam.transform.position, wanted);
            host.RunFrames(1);
            Assert.Equal(before * 0.9f, Vector3.Distance(cam.transform.position, wanted), 3);
        }
        // A tenth per 0.02 s is a rate of 5 a second, so 0.5 s would give 2.5 times the way. The
        // camera must stop at the whole way and not overshoot.
        var (host2, cam2, _) = Follow(0.5f, _ => { });
        using (host2)
        {
            host2.RunFrames(1);
            Assert.True(Vector3.Distance(new Vector3(7, 3, 20), cam2.transform.position) < 1e-4f);
        }
    }

    [Fact]
    public void Without_smooth_rotation_the_camera_faces_the_target_exactly_while_its_position_still_eases()
    {
        var (host, cam, target) = Follow(0.02f, c => c.smoothRotation = false);
        using var _ = host;
        host.RunFrames(1);
        // Measured from where the camera stands after the frame, so the rotation has to be worked
        // out from the moved position.
        var toTarget = Vector3.Normalize(target.position - cam.transform.position);
        Assert.True(Vector3.Dot(cam.transform.forward, toTarget) > 0.99999f);
        // One step leaves about 20 of the 22 units, so a distance above 5 rules out a jump.
        Assert.True(Vector3.Distance(new Vector3(7, 3, 20), cam.transform.position) > 5, "the position jumped");
    }

    [Fact]
    public void LookAt_turns_only_about_the_vertical_towards_the_player_and_keeps_its_target_until_that_is_destroyed()
    {
        ClassWideState.ResetStatics();
        using var host = new HeadlessHost();
        GameObject sign = null!, first = null!, second = null!;
        VehicleManager vm = null!;
        host.Runtime.Batch(() =>
        {
            first = new GameObject("FirstCar");
            first.transform.position = new Vector3(10, 3, 10);
            second = new GameObject("SecondCar");
            second.transform.position = new Vector3(-10, 0, 0);
            vm = new GameObject("VehicleManager").AddComponent<VehicleManager>();
            // The sign is given no target of its own; the player is reachable through the mission
            // manager's vehicle manager.
            new GameObject("MissionManager").AddComponent<Mission_Manager>().VeH_manager = vm;
            sign = new GameObject("Sign");
            sign.transform.position = new Vector3(0, 0, 10);
            sign.AddComponent<LookAt>();
        });
        vm.CurrentPlayer = first.transform;
        host.RunFrames(2);
        // Due east of the sign (and higher): it turns to face +X and does not tip.
        Assert.True(Vector3.Dot(sign.transform.forward, Vector3.UnitX) > 0.9999f, $"forward {sign.transform.forward}");

        vm.CurrentPlayer = second.transform;
        host.RunFrames(2);
        Assert.True(Vector3.Dot(sign.transform.forward, Vector3.UnitX) > 0.9999f, "it left its target while that still existed");

        // Only the loss of the first car frees the sign to look up the current player again, which
        // by now is the second car.
        EngineObject.Destroy(first);
        host.RunFrames(2);
        var toSecond = Vector3.Normalize(new Vector3(-10, 0, -10));
        Assert.True(Vector3.Dot(sign.transform.forward, toSecond) > 0.9999f, $"forward {sign.transform.forward}");
        ClassWideState.ResetStatics();
    }
}
