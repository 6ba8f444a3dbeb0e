using Pollentide.Game.Content;
using Pollentide.Game.Effects;
using Pollentide.Game.Missions;
using Pollentide.Game.Scenes;
using Pollentide.Game.Scenes.Gameplay;
using Pollentide.Game.Tests.Gameplay;

namespace Pollentide.Game.Tests.Effects;

/// <summary>The custom missions' preview cameras in the real town: each opening glides from high above its mission's subject down to a view of it.</summary>
public sealed class MissionPreviewTests : IDisposable
{
    private readonly GameplayRig rig = new();

    public MissionPreviewTests()
    {
        GameScenes.Register(rig.Host.Runtime);
        // These statics outlive a single test, so they are cleared before the load; otherwise the
        // new scene could meet objects left by the previous case.
        Mission_Panel_system.instance = null;
        Player_Behaviour.instance = null;
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.Gameplay);
        rig.Host.RunFrames(2);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Moves the car onto the named trigger and stops it, so that it stays there while the
    /// following frames register the entry and open the panel.
    /// </summary>
    private void Enter(string trigger)
    {
        var target = rig.Host.Runtime.FindAny(trigger)!;
        rig.Car.position = target.transform.position + new Vector3(0, -1.2f, 0);
        rig.Body.velocity = Vector3.Zero;
        rig.Host.RunFrames(4);
    }

    /// <summary>
    /// Null means that the mission has no separate object to stand in for, as with mission 6; the
    /// preview then looks at its marker directly.
    /// </summary>
    private static GameObject? RealSubject(int mission) => mission switch
    {
        7 => Mission_Manager.instance!.Suspect_car_Mission7,
        8 => Mission_Panel_system.instance!.Mission8_Ship_Obj,
        9 => Mission_Manager.instance!.Taxi_car_Mission9,
        10 => Mission_Manager.instance!.Mission10Keys[0],
        _ => null,
    };

    [Theory]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    public void The_preview_glides_from_the_overview_to_its_subject_and_starts_over_at_each_opening(int mission, int record)
    {
        var mp = Mission_Panel_system.instance!;
        var rec = mp.Mission_panel_Custom[record];
        // Guards the pairing in the test data: record is an index into the panel's list, mission
        // the number shown by the trigger, and the two differ by six.
        Assert.Equal(mission, rec.Mission_number);
        var cam = rec.Mission_PreviewCamera!.transform;
        var marker = rec.Mission_PreviewObj!.transform;
        var follow = cam.GetComponent<CameraSmoothFollow>()!;
        var target = follow.target!;
        var overview = cam.GetComponent<PreviewGlide>()!.from; // high above the subject
        var real = RealSubject(mission);
        if (real is null) Assert.Same(marker, target);
        else
        {
            // A stand-in where the real subject will appear: its looks only, shown and hidden with the preview.
            Assert.Same(marker, target.parent);
            Assert.True(Vector3.Distance(real.transform.position, target.position) < 0.01f);
            Assert.Equal(real.GetComponentsInChildren<MeshRenderer>(true).Length, target.GetComponentsInChildren<MeshRenderer>(true).Length);
            Assert.Empty(target.GetComponentsInChildren<Collider>(true));
        }

        Enter("MissionTrigger_" + mission);
        Assert.True(cam.gameObject.activeInHierarchy, "the panel shows no preview");
        Assert.True(target.gameObject.activeInHierarchy, "the preview's subject is hidden");
        if (real is not null) Assert.False(real.activeInHierarchy, "the real subject shows before its mission starts");
        // The camera's resting point in the subject's own space: follow.height above it and
        // follow.distance behind it, so it turns with the subject.
        var wanted = target.TransformPoint(new Vector3(0, follow.height, -follow.distance));
        float startGap = Vector3.Distance(overview, wanted);
        rig.Host.RunSeconds(0.5f);
        float gap = Vector3.Distance(cam.position, wanted);
        // The two bounds catch a camera that jumps straight to its view and one that hardly moves.
        // With a start gap of 100 m, between 20 and 90 m must remain.
        Assert.True(gap > 0.2f * startGap && gap < 0.9f * startGap, $"half a second in, {gap:F1} m of {startGap:F1} m left");
        rig.Host.RunSeconds(3);
        Assert.True(Vector3.Distance(cam.position, wanted) < 0.05f * startGap, $"still {Vector3.Distance(cam.position, wanted):F1} m from the subject's view");
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.99
        // allows the aim to be off by about 8 degrees.
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(target.position - cam.position)) > 0.99f, "not looking at the subject");

        mp.Mission_cancel();
        rig.Host.RunFrames(2);
        Assert.False(cam.gameObject.activeInHierarchy);
        Assert.False(target.gameObject.activeInHierarchy);
        // Opens the same record directly, without driving onto the trigger again, so the camera
        // starts from wherever the first glide left it unless the opening resets it.
        mp.Mission_Panel_active(record);
        rig.Host.RunFrames(1);
        // One frame of gliding has already run, so the camera need not be exactly at the overview,
        // just nearer to it than half the whole glide.
        Assert.True(Vector3.Distance(cam.position, overview) < 0.5f * startGap, "a second opening did not start from the overview");
    }

    // The panels promise a grey suspect and a yellow taxi: what shows is the body's vertex paint times the
    // material's tint, so the catalogue's paint must be gone from the body (a yellow tint on a green body is
    // olive), on the real car and on the preview's stand-in alike.
    [Theory]
    [InlineData(7, 1, 1, 0.55f, 0.57f, 0.6f)]
    [InlineData(9, 3, 3, 1f, 0.83f, 0.1f)]
    public void The_mission_cars_show_their_own_paint_in_the_town_and_in_the_preview(int mission, int record, int spec, float r, float g, float b)
    {
        // spec picks the catalogue vehicle whose body paint must no longer be found in the mesh.
        var catalogue = VehicleCatalogue.Shared.Vehicles[spec].BodyColor;
        var real = RealSubject(mission)!;
        var stand = Mission_Panel_system.instance!.Mission_panel_Custom[record].Mission_PreviewCamera!.GetComponent<CameraSmoothFollow>()!.target!;
        Enter("MissionTrigger_" + mission);
        foreach (var car in new[] { real.transform, stand })
        {
            var body = car.Find("Body")!;
            var tint = body.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
            Assert.True(Vector3.Distance(new Vector3(tint.r, tint.g, tint.b), new Vector3(r, g, b)) < 0.01f, $"{car.name} tinted {tint}");
            var cols = body.GetComponent<MeshFilter>()!.sharedMesh!.colors;
            // Compares the summed difference of the three channels with a small tolerance, so
            // paint that went through rounding on its way into the mesh is still recognised.
            Assert.DoesNotContain(cols, c => MathF.Abs(c.r - catalogue.r) + MathF.Abs(c.g - catalogue.g) + MathF.Abs(c.b - catalogue.b) < 0.003f);
            // White vertices leave the tint unchanged when multiplied: 1 x 0.83 is 0.83, so the
            // panel's colour is what shows there.
            Assert.Contains(cols, c => c.r == 1 && c.g == 1 && c.b == 1);
        }
    }
}
