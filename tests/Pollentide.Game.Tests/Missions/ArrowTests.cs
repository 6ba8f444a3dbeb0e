using Pollentide.Game.Missions;
using Pollentide.Game.Packages;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Missions;

/// <summary>The objective arrow's placement on a 16:9 screen with a 720-high canvas (half-sizes 640 x 360), and its panels.</summary>
public sealed class ArrowTests
{
    private const float A = 16 / 9f;

    [Theory]
    // In front, at the centre: there, pointing straight up.
    [InlineData(0.5f, 0.5f, 10, 0, 0, 0)]
    // In view: on the objective, turned towards it.
    [InlineData(0.75f, 0.6f, 10, 320, 72, -77.32f)]
    [InlineData(0.3f, 0.2f, 10, -256, -216, 130.16f)]
    // Off the right edge, level with the centre: on the edge whatever the distance.
    [InlineData(1.5f, 0.5f, 10, 640, 0, -90)]
    [InlineData(-0.2f, 0.50005f, 500, -640, 0, 90)]
    // Level with the centre but inside: where it is.
    [InlineData(0.7f, 0.5f, 10, 256, 0, -90)]
    // Above the top, below the bottom: on that edge along the ray from the centre.
    [InlineData(0.6f, 1.5f, 10, 64, 360, -10.08f)]
    [InlineData(0.5f, -0.5f, 10, 0, -360, -180)]
    // Behind the camera: always on the border, opposite its viewport point, turned the same way round.
    [InlineData(0.75f, 0.6f, -10, -640, -144, 102.68f)]
    [InlineData(0.6f, 0.9f, -10, -160, -360, 156.04f)]
    [InlineData(0.5f, 0.5f, -10, -640, 0, 0)]
    public void Placement(float vx, float vy, float vz, float x, float y, float turn)
    {
        var p = Directional2DArrow.Place(new Vector3(vx, vy, vz), A, 720, out float t);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
        Assert.Equal(turn, t, 1);
    }

    [Fact]
    public void The_arrow_shows_and_follows_the_objective_during_a_mission_only()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var host = rig.Host;
        var arrowGo = host.Find("Directional_Arrow_obj");
        var arrow = host.Find("ArrowCanvas").GetComponent<Directional2DArrow>()!;
        GameObject target = null!;
        host.Runtime.Batch(() => target = new GameObject("Objective"));
        var cam = arrow.Main_Camera!.transform;
        try
        {
            host.RunFrames(1);
            Assert.False(arrowGo.activeSelf);
            // Far ahead and a little right of the camera: on screen, right of centre, turned right.
            target.transform.position = cam.position + cam.forward * 60 + cam.right * 10;
            Directional2DArrow.Target_Mission = target;
            Directional2DArrow.IsMission_ = true;
            host.RunFrames(1);
            Assert.True(arrowGo.activeSelf);
            var rt = arrowGo.GetComponent<RectTransform>()!;
            Assert.True(rt.anchoredPosition.X > 20 && rt.anchoredPosition.X < 600, $"at {rt.anchoredPosition}");
            float z = arrowGo.transform.localEulerAngles.Z;
            Assert.InRange(z > 180 ? z - 360 : z, -100, -1);

            // A lost objective hides it; so does the end of the mission.
            Directional2DArrow.Target_Mission = null;
            host.RunFrames(1);
            Assert.False(arrowGo.activeSelf);
            Directional2DArrow.Target_Mission = target;
            host.RunFrames(1);
            Assert.True(arrowGo.activeSelf);
            Directional2DArrow.IsMission_ = false;
            host.RunFrames(1);
            Assert.False(arrowGo.activeSelf);

            // Not allowed to show: it still moves, hidden.
            arrow.canUseArrow = false;
            Directional2DArrow.IsMission_ = true;
            target.transform.position = cam.position - cam.forward * 30;
            host.RunFrames(1);
            Assert.False(arrowGo.activeSelf);
            Assert.Equal(640 * Screen.width / (float)Screen.height / A, MathF.Abs(rt.anchoredPosition.X), 0);
        }
        finally
        {
            Directional2DArrow.IsMission_ = false;
            Directional2DArrow.Target_Mission = null;
        }
    }

    [Fact]
    public void Hiding_the_speed_panel_restores_full_speed_whatever_the_time_scale_was()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var c = rig.Controller;
        Time.timeScale = 0.5f;
        var panel = rig.Host.Find("SpeedPanelActive");
        panel.SetActive(true);
        Assert.Equal(0, Time.timeScale);
        Assert.True(c.highEngineSound!.mute && c.idleEngineSound!.mute && c.lowCrashSound!.mute);
        panel.SetActive(false);
        Assert.Equal(1, Time.timeScale);
        Assert.False(c.highEngineSound.mute || c.idleEngineSound!.mute || c.lowCrashSound!.mute);
        Assert.True(Mission_Manager.instance!.miniMap!.activeSelf);
    }

    [Fact]
    public void The_refuel_panel_mutes_the_car_while_it_is_up_without_pausing()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var c = rig.Controller;
        var panel = rig.Host.Find("RefuelPanel");
        Assert.NotNull(panel.GetComponent<Panel_SoundsOFF>());
        panel.SetActive(true);
        Assert.True(c.highEngineSound!.mute && c.idleEngineSound!.mute && c.lowCrashSound!.mute);
        Assert.Equal(1, Time.timeScale);
        panel.SetActive(false);
        Assert.False(c.highEngineSound.mute || c.idleEngineSound!.mute || c.lowCrashSound!.mute);
    }
}
