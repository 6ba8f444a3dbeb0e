/*
 * Checks small components in the places where the loaded town puts them, and the sky dome's colour
 * function on its own. Most tests load the gameplay scene, drive it with keys, clicks or calls to
 * the managers, run frames and read the components back. The pause test follows state shared by
 * several parts: the time scale, the listener's global pause flag and the camera's audio switch,
 * which must stay in step while panels overlap.
 */
using Pollentide.Game.Content;
using Pollentide.Game.Effects;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Effects;

/// <summary>The small behaviours where the town puts them: the sky, the pause-and-mute switch, the link opener, the drift meter.</summary>
public sealed class PlacedBehaviourTests
{
    [Fact]
    public void The_sky_camera_sees_only_the_dome_draws_first_and_turns_and_zooms_with_the_main_camera()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        var main = Camera.main!;
        var sky = host.Find(SkyDome.CameraName).GetComponent<Camera>()!;
        int layer = LayerMask.NameToLayer(SkyDome.LayerName);
        // The two masks exclude each other on this layer: the sky camera has that bit alone and
        // the main camera lacks it, so the dome is not drawn twice.
        Assert.Equal(1 << layer, sky.cullingMask);
        Assert.Equal(0, main.cullingMask & (1 << layer));
        Assert.Equal(layer, host.Find("SkyDome").layer);
        Assert.True(sky.depth < main.depth);
        Assert.Equal(CameraClearFlags.SolidColor, sky.clearFlags);
        // The main camera must not clear, since it draws after the sky camera and would wipe the
        // dome from the picture.
        Assert.Equal(CameraClearFlags.Nothing, main.clearFlags);
        Assert.NotNull(sky.GetComponent<RealSky>()!.mainCamera);

        // Driving in a curve keeps the main camera turning, so a sky camera that stood still would
        // fail the comparison below.
        host.Hold(KeyCode.W);
        host.Hold(KeyCode.A);
        host.RunSeconds(3);
        // The sky copies the turn in the frame's own pass; the chase camera moves after it, in the late pass.
        var before = main.transform.rotation;
        host.RunFrames(1);
        Assert.True(MathEx.Angle(sky.transform.rotation, before) < 0.01f);
        Assert.Equal(main.fieldOfView, sky.fieldOfView);
        host.Release(KeyCode.A);
        host.Release(KeyCode.W);
    }

    [Fact]
    public void The_dome_is_bluer_overhead_than_at_the_horizon_and_has_white_clouds_only_in_a_cloudy_look()
    {
        var look = new SkyDome.Look(new Color(0.2f, 0.4f, 0.8f), new Color(0.8f, 0.85f, 0.9f), new Color(0.4f, 0.4f, 0.4f), true, Vector3.Normalize(new Vector3(1, 1, 0)));
        var clouds = SkyDome.CloudBank();
        var up = SkyDome.ColourAt(Vector3.UnitY, look, clouds);
        // The first colour of the look has blue 0.8 and red 0.2, a difference of 0.6; the 0.5
        // limit leaves a little room for other light in the sky.
        Assert.True(up.b - up.r > 0.5f, $"overhead {up}");
        Assert.Equal(look.Ground.r, SkyDome.ColourAt(-Vector3.UnitY, look, clouds).r, 3);
        // Somewhere round the lower sky a cloud is near white; without clouds nothing is.
        float whitest = 0, plain = 0;
        for (int i = 0; i < 360; i++)
        {
            // Walks once round the sky in steps of one degree at 14 degrees above the horizon. The
            // direction built from the two angles has length 1.
            float a = i * MathEx.Deg2Rad, e = 14 * MathEx.Deg2Rad;
            var d = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
            whitest = MathF.Max(whitest, SkyDome.ColourAt(d, look, clouds).r);
            // The same direction is sampled with clouds switched off and an empty bank, so the two
            // maxima differ by nothing but the clouds.
            plain = MathF.Max(plain, SkyDome.ColourAt(d, look with { Clouds = false }, ReadOnlySpan<SkyDome.Cloud>.Empty).r);
        }
        Assert.True(whitest > 0.9f && plain < 0.75f, $"clouds {whitest}, clear sky {plain}");
    }

    [Fact]
    public void The_pause_freezes_and_silences_through_the_camera_switch_and_only_the_last_panel_lets_play_go_on()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        host.RunSeconds(1);
        var cam = Camera.main!.gameObject;
        var sw = cam.GetComponent<Audio_Listener_>()!;
        Assert.Same(sw, rig.Manager.pause!.audioSwitch);
        Assert.Same(sw, Audio_Listener_.AudioListener_obj);
        // Assert.Single also hands back the one element, so this both checks that the switch
        // controls a single source and fetches it.
        var hum = Assert.Single(sw.Audio_Sources_arry);
        Assert.Equal("CityAmbience", hum.gameObject.name);

        // A resume asked for just before the pause does not start play under the panel.
        sw.Called_Now = true;
        host.Tap(ShortcutKeys.PauseActive);
        host.RunFrames(3);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(sw.Check_bool);
        Assert.False(sw.Audio_Listener!.enabled);
        Assert.True(AudioListener.pause);
        Assert.True(hum.mute);
        Assert.False(hum.enabled);

        // The sound panel over the pause panel: closing the pause panel leaves the game frozen under it.
        GameUI.manage!.PauseGame();
        host.RunFrames(1);
        // Closes the pause panel while the sound panel is still open, so the time scale must stay
        // 0 and the listener paused until ResumeGame below.
        rig.Manager.ResumeActive();
        host.RunFrames(3);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        GameUI.manage!.ResumeGame();
        host.RunFrames(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(sw.Check_bool);
        Assert.True(sw.Audio_Listener.enabled);
        Assert.False(AudioListener.pause);
        Assert.False(hum.mute);
        // The source was disabled during the pause, so clearing the mute is not enough; it must be
        // playing again.
        Assert.True(hum.isPlaying);
    }

    [Fact]
    public void The_store_buttons_go_through_the_link_opener_on_the_managers_object()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var links = rig.Manager.storeLinks!;
        Assert.Same(rig.Manager.gameObject, links.gameObject);
        rig.Host.Click("PauseActive");
        rig.Host.Click("RateUs");
        Assert.Equal("https://play.google.com/store/apps/details?id=com.Kestrova.Pollentide", Assert.Single(rig.Host.Opened.Opened).AbsoluteUri);
        // The opener itself takes web addresses only.
        links.OpenTab("file:///etc/passwd");
        // Still one entry, the store page from the click above: the file address was not passed on
        // to the host.
        Assert.Single(rig.Host.Opened.Opened);
    }

    [Fact]
    public void The_drift_meter_shows_only_while_the_car_drifts()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        var meter = host.Find("DriftMeter").GetComponent<CanvasGroup>()!;
        host.RunSeconds(1);
        Assert.Equal(0f, meter.alpha);
        var ui = GameUI.manage!;
        host.Hold(KeyCode.W);
        host.RunSeconds(3);
        host.Hold(KeyCode.A);
        host.Hold(KeyCode.Space);
        float shown = 0;
        for (int i = 0; i < 90; i++)
        {
            host.RunFrames(1);
            // Keeps the highest alpha of the 90 frames, because the meter may fade again before
            // the loop ends if the car stops sliding.
            shown = MathF.Max(shown, meter.alpha);
        }
        host.Release(KeyCode.Space);
        host.Release(KeyCode.A);
        host.Release(KeyCode.W);
        Assert.True(shown > 0.9f, $"the meter never showed (drift {ui.driftAmount})");
        // The keys are released by now, so these seconds give the slide time to end and the meter
        // time to fade right out.
        host.RunSeconds(6);
        Assert.Equal(0f, meter.alpha);
    }
}
