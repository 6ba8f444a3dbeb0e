/*
 * Loads the gameplay scene through GameplayRig and checks effects that depend on how the town is
 * wired: skidmarks, cull distances, the prop yard, the crash flash, the pause shortcuts and the
 * brake zone view. Input goes in through the host as key taps or holds, frames are run so that the
 * scene can react, and the scene's objects or global state such as Time.timeScale are then read
 * back.
 */
using Pollentide.Game.Content.City;
using Pollentide.Game.Effects;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Effects;

public sealed class GameplayEffectsTests
{
    [Fact]
    public void The_town_carries_the_marks_the_draw_distances_the_prop_yard_and_the_crash_flash()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        Assert.NotNull(EngineObject.FindObjectOfType<SAICSkidmarks>());
        Assert.All(rig.Car.GetComponentsInChildren<SAICWheelCollider>(), w => Assert.NotNull(w.skidmarks));
        var cam = Camera.main!;
        Assert.Equal(180f, cam.layerCullDistances[CityBuilder.PropsLayer]);
        Assert.Equal(260f, cam.layerCullDistances[CityBuilder.DetailLayer]);
        Assert.Equal(0f, cam.layerCullDistances[CityBuilder.RoadLayer]);
        Assert.NotNull(rig.Car.GetComponent<CrashFlashHook>()?.flash);

        var yard = UnfreezeManager.Instance!;
        // Assert.All passes on an empty array, so this minimum is what gives the hide and show
        // checks below something to test.
        Assert.True(yard.UnfreezeRigidbodies.Length >= 10);
        yard.HideAllPhysicalObjects();
        Assert.All(yard.UnfreezeRigidbodies, p => Assert.False(p.GetComponent<MeshRenderer>()!.enabled));
        yard.ShowAllPhysicalObjects();
        Assert.All(yard.UnfreezeRigidbodies, p => Assert.True(p.GetComponent<MeshRenderer>()!.enabled));
    }

    [Fact]
    public void The_pause_shortcut_opens_the_pause_panel_silenced_and_Return_resumes_with_the_sound_back()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        host.RunSeconds(1);
        // The panel is looked up before the pause and the reference kept, so the same object is
        // checked both open and closed.
        var panel = host.Runtime.FindAny("pausePanel")!;
        host.Tap(ShortcutKeys.PauseActive);
        host.RunFrames(2);
        Assert.True(panel.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause, "the pause left the town audible");

        host.Tap(ShortcutKeys.Resume);
        host.RunFrames(3);
        Assert.False(panel.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);

        // Position is read as a value here, so it stays at the height before the reset while
        // rig.Car.position below gives the new one.
        var car = rig.Car.position;
        host.Tap(ShortcutKeys.ResetCar);
        host.RunFrames(1);
        Assert.True(rig.Car.position.Y > car.Y + 2, "R did not lift the car back onto its wheels");
    }

    [Fact]
    public void The_debug_key_shows_the_brake_zones_and_hides_them_again()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        var zone = new GameObject("BrakeZone");
        zone.transform.position = new Vector3(5, 1, 5);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(8, 2, 8);
        // The centre is moved off zero so that the matrix check below can tell the two apart: the
        // box expected is drawn round the zone's own (5, 1, 5), not round (8, 1, 5).
        box.center = new Vector3(3, 0, 0); // not applied to the drawing
        zone.AddComponent<SAICBrakeZone>();
        var group = new GameObject("BrakeZones").AddComponent<SAICBrakeZonesContainer>();
        // The container works from this list, so the zone is entered in it by hand.
        group.brakeZones.Add(zone.transform);
        host.RunFrames(2);
        // Nothing may be drawn before the key is tapped, which shows that the view starts switched
        // off.
        Assert.Empty(DebugView.BoxesThisFrame(host.Runtime));

        host.Tap(ShortcutKeys.BrakeZoneDebugView);
        host.RunFrames(2);
        var boxes = DebugView.BoxesThisFrame(host.Runtime);
        Assert.Single(boxes);
        // World is compared with the transform alone and Size with the collider's size, so the
        // collider's centre plays no part in the expected box.
        Assert.Equal(zone.transform.localToWorldMatrix, boxes[0].World);
        Assert.Equal(new Vector3(8, 2, 8), boxes[0].Size);
        Assert.Equal(new Color(1, 0, 0, 0.25f), boxes[0].Color);

        host.Tap(ShortcutKeys.BrakeZoneDebugView);
        host.RunFrames(2);
        Assert.Empty(DebugView.BoxesThisFrame(host.Runtime));
    }

    [Fact]
    public void Handbrake_turns_in_town_lay_many_marks()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        var skid = EngineObject.FindObjectOfType<SAICSkidmarks>()!;
        host.RunSeconds(4); // the countdown
        // The throttle stays down through all the turns; HandbrakeTurns presses and releases just
        // the steering and handbrake keys.
        host.Hold(KeyCode.W);
        HandbrakeTurns(host, 30);
        host.Release(KeyCode.W);
        Assert.True(skid.numMarks > 200, $"{skid.numMarks} sections in 30 s of handbrake turns");
        // Lower than the section count above, since the first section of a trail has no
        // predecessor to join and so adds no quad.
        Assert.True(skid.DrawnQuads > 150);
    }

    /// <summary>
    /// Every 5 s a handbrake turn from speed, left and right in turn; each run starts again from the start
    /// spot, as the small test town has no room for a long drive. Returns the bytes the frames allocated
    /// (the test's own warp left out).
    /// </summary>
    private static long HandbrakeTurns(HeadlessHost host, float seconds)
    {
        bool left = true;
        long bytes = 0;
        var warp = Engine.Automation.AutomationHooks.Of(host.Runtime).Warp!;
        // Adds up what this thread allocates while frames run. Calls made outside Run, such as the
        // warp and the key presses, are not counted.
        void Run(float s)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.RunSeconds(s);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        // One pass is 3 s of run-up, 1 s of turn and 1 s of recovery. For 30 s that makes six
        // passes, with t from 0 to 25, steering left at 0, 10 and 20 and right at 5, 15 and 25.
        for (float t = 0; t < seconds; t += 5)
        {
            // The warp must return null for the test to go on; any other result fails here, before
            // a turn is driven from the wrong spot.
            Assert.Null(warp("Start"));
            Run(3);
            var steer = left ? KeyCode.A : KeyCode.D;
            host.Hold(steer);
            host.Hold(KeyCode.Space);
            Run(1);
            host.Release(KeyCode.Space);
            host.Release(steer);
            Run(1);
            left = !left;
        }
        return bytes;
    }
}
