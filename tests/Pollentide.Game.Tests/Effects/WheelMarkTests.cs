/*
 * Checks when a wheel lays skid marks, where they lie and how they join into trails. Most tests
 * use Rig, a car with one wheel, and call Step with made-up contacts and velocities, so no driving
 * is involved. Between steps lastSkidmark carries the trail: -1 means none, otherwise it is the
 * index of the latest mark, which the next mark stores as its lastIndex. The remaining tests drive
 * whole cars with held keys, one in the test-track scene and one on a bare pad where allocated
 * bytes are counted.
 */
using Pollentide.Game.Effects;
using Pollentide.Game.Packages;
using Pollentide.Game.Scenes;

namespace Pollentide.Game.Tests.Effects;

public sealed class WheelMarkTests
{
    /// <summary>
    /// The host is returned undisposed, so the caller has to dispose it. Marks is the first
    /// skidmark object created, or null when none was asked for.
    /// </summary>
    private static (HeadlessHost Host, SAICWheelCollider Wheel, SAICSkidmarks? Marks) Rig(int skidmarkObjects = 1)
    {
        var host = new HeadlessHost();
        SAICWheelCollider wheel = null!;
        SAICSkidmarks? first = null;
        host.Runtime.Batch(() =>
        {
            for (int i = 0; i < skidmarkObjects; i++)
            {
                var s = new GameObject("Skidmarks" + i).AddComponent<SAICSkidmarks>();
                first ??= s;
            }
            var car = new GameObject("Car");
            // Kinematic, so the car does not fall or roll and the contacts come from the test
            // alone.
            car.AddComponent<Rigidbody>().isKinematic = true;
            var w = new GameObject("WheelFL", car.transform);
            w.AddComponent<WheelCollider>();
            wheel = w.AddComponent<SAICWheelCollider>();
        });
        host.RunFrames(1);
        return (host, wheel, first);
    }

    /// <summary>
    /// Flat ground at a fixed point off the origin, so the mark positions in the tests can be
    /// worked out by hand.
    /// </summary>
    private static WheelHit Hit(float forward, float sideways) => new()
    {
        point = new Vector3(3, 0, 4), normal = Vector3.UnitY, forwardSlip = forward, sidewaysSlip = sideways,
    };

    /// <summary>
    /// Rows sit on and just past the limits, which are 0.5 forward and 0.25 sideways. A value on
    /// the limit does not count, and passing one of the two is enough.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 5f, false)]   // at both thresholds: no mark
    [InlineData(0.51f, 0f, 5f, true)]
    [InlineData(0f, 0.26f, 5f, true)]
    [InlineData(-0.8f, 0f, 5f, true)]      // braking slip counts by its size
    [InlineData(0f, -0.3f, 5f, true)]
    [InlineData(1f, 1f, 1f, false)]        // slipping at exactly 1 m/s: no mark
    [InlineData(0f, 0f, 20f, false)]       // in the air the contact reads zero
    public void A_wheel_marks_when_it_slips_past_a_threshold_faster_than_one_metre_a_second(float forward, float sideways, float speed, bool marks)
    {
        var (host, wheel, m) = Rig();
        using var _ = host;
        // Adds 5 m/s to the row's speed, so even the 1 m/s row starts at 6 and lays mark 0. The
        // step under test then either extends that trail or ends it.
        wheel.Step(Hit(1, 0), new Vector3(speed, 0, 0) + Vector3.UnitX * 5, 0.02f); // a trail under way
        Assert.NotEqual(-1, wheel.lastSkidmark);
        wheel.Step(Hit(forward, sideways), new Vector3(speed, 0, 0), 0.02f);
        Assert.Equal(marks ? 2 : 1, m!.numMarks);
        Assert.Equal(marks ? 1 : -1, wheel.lastSkidmark); // chained on, or the trail ends
        // Slip amounts are stored without sign and updated even in a step that lays no mark.
        Assert.Equal(MathF.Abs(sideways), wheel.wheelSlipAmountSideways);
        Assert.Equal(MathF.Abs(forward), wheel.wheelSlipAmountForward);
    }

    [Fact]
    public void The_mark_lies_two_steps_ahead_with_an_intensity_from_both_slips()
    {
        var (host, wheel, m) = Rig();
        using var _ = host;
        // Forward slip weighs 0.4 and sideways slip 0.5: 2.0 gives 0.8 and 0.6 gives 0.3.
        wheel.Step(Hit(2.0f, 0.6f), new Vector3(10, 0, 0), 0.02f);
        var s = m!.skidmarks[0];
        Assert.Equal(1f, s.intensity); // 0.8 + 0.3 = 1.1, capped
        // The contact is at x = 3; two steps of 10 m/s times 0.02 s add 0.4, giving 3.4. The mark
        // is raised 0.02 above the ground.
        Assert.Equal(new Vector3(3.4f, 0.02f, 4), s.pos, new Vector3Comparer(1e-5f));
        wheel.Step(Hit(0.6f, 0), new Vector3(10, 0, 0), 0.02f);
        // Forward slip alone: 0.6 times 0.4 is 0.24, below the cap.
        Assert.Equal(0.24f, m.skidmarks[1].intensity, 5);
        Assert.Equal(0, m.skidmarks[1].lastIndex);
    }

    [Fact]
    public void Without_a_skidmark_object_a_wheel_says_so_once_and_stays_inert()
    {
        var (host, wheel, _) = Rig(skidmarkObjects: 0);
        using var _ = host;
        Assert.Single(host.Runtime.Log.Entries, e => e.Text.Contains(SAICWheelCollider.NoSkidmarksMessage));
        Assert.Contains("Drag ''RCCSkidmarksManager''", SAICWheelCollider.NoSkidmarksMessage);
        // Slips this large would mark at once on a working wheel; here even the slip amounts stay
        // at 0.
        wheel.Step(Hit(3, 3), new Vector3(10, 0, 0), 0.02f);
        Assert.Equal(-1, wheel.lastSkidmark);
        Assert.Equal(0f, wheel.wheelSlipAmountForward);
    }

    [Fact]
    public void With_two_skidmark_objects_every_wheel_uses_the_first()
    {
        var (host, wheel, first) = Rig(skidmarkObjects: 2);
        using var _ = host;
        Assert.Same(first, wheel.skidmarks);
    }

    [Fact]
    public void A_handbrake_turn_on_the_test_track_lays_chained_trails_and_a_straight_drive_none()
    {
        // Static, so a traffic system from another test could still be set here.
        TrafficSystem.Instance = null;
        using var host = new HeadlessHost { FrameTime = 0.02f };
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.LoadDevNow("test-track");
        var player = GameObject.Find("Ridge Runner")!;
        host.RunFrames(1);
        var marks = EngineObject.FindObjectOfType<SAICSkidmarks>()!;
        var wheels = player.GetComponentsInChildren<SAICWheelCollider>();
        Assert.Equal(4, wheels.Length);
        Assert.Null(wheels[0].carController); // the player's car marks by the same rule without an AI driver
        Assert.All(EngineObject.FindObjectOfType<AICarController>()!.GetComponentsInChildren<SAICWheelCollider>(), w => Assert.NotNull(w.carController));

        host.Hold(KeyCode.W);
        host.RunSeconds(3);
        // Counts trails of the player's wheels instead of using numMarks, because AI cars in the
        // scene have wheels of the same kind that can mark too.
        int before = OwnMarks(marks, wheels);
        host.Hold(KeyCode.Space);
        host.Hold(KeyCode.A);
        int chained = 0;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            // lastSkidmark may run past the buffer, so it is wrapped by maxMarks before use. A
            // lastIndex of 0 or more means the section joins an earlier one. Four wheels over 60
            // frames could add up to 240.
            foreach (var w in wheels) if (w.lastSkidmark >= 0 && marks.skidmarks[w.lastSkidmark % marks.maxMarks].lastIndex >= 0) chained++;
        }
        host.Release(KeyCode.Space);
        host.Release(KeyCode.A);
        host.Release(KeyCode.W);
        // No frame has run since the keys were released, so OwnMarks below still sees the last
        // step of the turn.
        Assert.Equal(0, before);
        Assert.True(OwnMarks(marks, wheels) > 0 && chained > 20, $"{chained} chained sections in the turn");
        Assert.True(marks.DrawnQuads > 20);
    }

    /// <summary>How many of these wheels have a trail under way (a mark in their last step).</summary>
    private static int OwnMarks(SAICSkidmarks marks, SAICWheelCollider[] wheels)
    {
        int n = 0;
        foreach (var w in wheels) if (w.lastSkidmark >= 0 && w.skidmarks == marks) n++;
        return n;
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Constant because vectors within eps of each other must not differ in hash code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>A real car on a flat pad, sliding through handbrake turns: the marking path allocates nothing.</summary>
public sealed class WheelMarkAllocationTests
{
    [Fact]
    public void Handbrake_turns_every_few_seconds_mark_the_pad_and_allocate_nothing()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 60f };
        GameObject car = null!;
        SAICSkidmarks marks = null!;
        host.Runtime.Batch(() =>
        {
            var pad = new GameObject("Pad");
            // The box is 1 m thick, so its centre at -0.5 puts the top surface at y = 0, just
            // under the car.
            pad.transform.position = new Vector3(0, -0.5f, 0);
            pad.AddComponent<BoxCollider>().size = new Vector3(2000, 1, 2000);
            marks = Content.SkidmarkLook.Create();
            car = Content.VehicleModels.CreatePlayerVehicle(Content.VehicleCatalogue.Shared[0], null);
            car.transform.position = new Vector3(0, 0.3f, 0);
            car.SetActive(true);
        });
        host.Hold(KeyCode.W);
        // Rounds last 4 s and are not cut short, so this drives 16 s and the measured call 32 s.
        // Buffers and other first-use costs should be paid here, before counting starts.
        Turns(host, 15); // warm up
        int before = marks.numMarks;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Turns(host, 30);
        // Taken before the assertions, whose message strings allocate themselves.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Guards the zero below: without marks being laid, allocating nothing would prove nothing.
        Assert.True(marks.numMarks - before > 200, $"{marks.numMarks - before} sections");
        Assert.True(bytes == 0, $"{bytes} bytes in 30 s of handbrake turns");
    }

    /// <summary>
    /// The throttle is left to the caller. A round is 2.5 s to gather speed, 1 s of handbrake and
    /// steering, and 0.5 s to recover, with the side swapped after each round.
    /// </summary>
    private static void Turns(HeadlessHost host, float seconds)
    {
        bool left = true;
        for (float t = 0; t < seconds; t += 4)
        {
            host.RunSeconds(2.5f);
            var steer = left ? KeyCode.A : KeyCode.D;
            host.Hold(steer);
            host.Hold(KeyCode.Space);
            host.RunSeconds(1);
            host.Release(KeyCode.Space);
            host.Release(steer);
            host.RunSeconds(0.5f);
            left = !left;
        }
    }
}
