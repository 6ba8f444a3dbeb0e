using Pollentide.Game.Effects;
using Pollentide.Game.Missions;
using Pollentide.Game.Scenes;
using Pollentide.Game.Scenes.Gameplay;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Effects;

/// <summary>The custom missions' preview cameras in the real town: each opening glides from the overview to the goal.</summary>
public sealed class MissionPreviewTests : IDisposable
{
    private readonly GameplayRig rig = new();

    public MissionPreviewTests()
    {
        GameScenes.Register(rig.Host.Runtime);
        Mission_Panel_system.instance = null;
        Player_Behaviour.instance = null;
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.Gameplay);
        rig.Host.RunFrames(2);
    }

    public void Dispose() => rig.Dispose();

    private void Enter(string trigger)
    {
        var target = rig.Host.Runtime.FindAny(trigger)!;
        rig.Car.position = target.transform.position + new Vector3(0, -1.2f, 0);
        rig.Body.velocity = Vector3.Zero;
        rig.Host.RunFrames(4);
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void The_preview_glides_from_the_overview_to_its_goal_and_starts_over_at_each_opening(int mission, int record)
    {
        var mp = Mission_Panel_system.instance!;
        var rec = mp.Mission_panel_Custom[record];
        Assert.Equal(mission, rec.Mission_number);
        var cam = rec.Mission_PreviewCamera!.transform;
        var goal = rec.Mission_PreviewObj!.transform;
        var follow = cam.GetComponent<CameraSmoothFollow>()!;
        Assert.Same(goal, follow.target);
        var overview = cam.GetComponent<PreviewGlide>()!.from;

        Enter("MissionTrigger_" + mission);
        Assert.True(cam.gameObject.activeInHierarchy, "the panel shows no preview");
        var wanted = goal.TransformPoint(new Vector3(0, follow.height, -follow.distance));
        float startGap = Vector3.Distance(overview, wanted);
        rig.Host.RunSeconds(0.5f);
        float gap = Vector3.Distance(cam.position, wanted);
        Assert.True(gap > 0.2f * startGap && gap < 0.9f * startGap, $"half a second in, {gap:F1} m of {startGap:F1} m left");
        rig.Host.RunSeconds(3);
        Assert.True(Vector3.Distance(cam.position, wanted) < 0.05f * startGap, $"still {Vector3.Distance(cam.position, wanted):F1} m from the goal's view");
        // Looking at the goal, which is on the far side from the overview.
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(goal.position - cam.position)) > 0.99f);
        var flatToGoal = goal.position - overview;
        var flatToCam = cam.position - goal.position;
        Assert.True(flatToGoal.X * flatToCam.X + flatToGoal.Z * flatToCam.Z < 0, "the camera went round to the goal's far side");

        mp.Mission_cancel();
        rig.Host.RunFrames(2);
        Assert.False(cam.gameObject.activeInHierarchy);
        mp.Mission_Panel_active(record);
        rig.Host.RunFrames(1);
        Assert.True(Vector3.Distance(cam.position, overview) < 0.5f * startGap, "a second opening did not start from the overview");
    }
}
