/*
 * Runs the warp and drive-to script commands against a gameplay scene on the small map and checks
 * where the car ends up or which failure text comes back. Each test places named markers, parses a
 * one-line script and alternates BeforeFrame with a host step until the runner says it is done.
 * Play does this when only the result matters; tests that watch the car on the way write the loop
 * out themselves.
 */
using Pollentide.Engine.Automation;
using Pollentide.Game.Gameplay;

namespace Pollentide.Game.Tests.Gameplay;

/// <summary>The gameplay scene's script commands, played through the real frame loop on the small map.</summary>
public sealed class ScriptCommandTests
{
    /// <summary>
    /// A command that fails does not throw here; it ends the run and leaves its text in Failure for
    /// the caller. The name t.txt given to the parser is what puts "t.txt:1:" in front of those
    /// texts. The frame limit catches a script that never finishes, about 333 s at 60 frames a
    /// second.
    /// </summary>
    private static ScriptRunner Play(GameplayRig rig, string script, int maxFrames = 20000)
    {
        var r = new ScriptRunner(rig.Host.Runtime, InputScript.Parse(script, "t.txt"));
        int frames = 0;
        while (r.BeforeFrame())
        {
            rig.Host.Step();
            if (++frames > maxFrames) throw new InvalidOperationException("script never ended");
        }
        return r;
    }

    /// <summary>
    /// Name, position, heading in degrees and active state are set inside one batch, which has to
    /// have run by the time go is returned.
    /// </summary>
    private static GameObject Marker(GameplayRig rig, string name, Vector3 at, float heading, bool active = true)
    {
        GameObject go = null!;
        rig.Host.Runtime.Batch(() =>
        {
            go = new GameObject(name);
            go.transform.position = at;
            go.transform.rotation = MathEx.Euler(0, heading, 0);
            go.SetActive(active);
        });
        return go;
    }

    [Fact]
    public void Warp_goes_to_the_first_active_object_of_the_name_at_rest_facing_its_forward()
    {
        using var rig = new GameplayRig().LoadGameplay();
        // Creation order matters: the first KEY is inactive and must be passed over, and the
        // second must win over the third although both are active.
        Marker(rig, "KEY", new Vector3(-60, 0, 0), 0, active: false);
        Marker(rig, "KEY", new Vector3(40, 0, 0), 270);
        Marker(rig, "KEY", new Vector3(0, 0, -80), 90);
        rig.Body.velocity = new Vector3(5, 0, 0);
        var r = Play(rig, "warp KEY");
        Assert.True(r.Succeeded, r.Failure);
        Assert.True(Vector2.Distance(new Vector2(40, 0), new Vector2(rig.Car.position.X, rig.Car.position.Z)) < 0.5f);
        // A heading of 270 degrees faces along -X.
        Assert.True(Vector3.Dot(rig.Car.forward, -Vector3.UnitX) > 0.99f);
        Assert.Equal(Vector3.Zero, rig.Body.velocity);

        Marker(rig, "Hidden", new Vector3(0, 0, 0), 0, active: false);
        Assert.Equal("t.txt:1: warp Hidden: no active object named 'Hidden'", Play(rig, "warp Hidden").Failure);
        Assert.Equal("t.txt:1: drive-to Hidden 5: no active object named 'Hidden'", Play(rig, "drive-to Hidden 5").Failure);
    }

    [Fact]
    public void Drive_to_takes_the_car_along_the_lanes_with_the_players_own_inputs()
    {
        using var rig = new GameplayRig().LoadGameplay();
        // Round the corner of the loop from the cross street: the straight line would cut through the square.
        Marker(rig, "Spot", new Vector3(40, 0, -80), 90);
        float furthestFromLine = 0;
        // The loop is written out because the pedal and the car's position have to be sampled on
        // every frame.
        var r = new ScriptRunner(rig.Host.Runtime, InputScript.Parse("drive-to Spot 60", "t.txt"));
        bool pedalSeen = false;
        int frames = 0;
        while (r.BeforeFrame())
        {
            rig.Host.Step();
            pedalSeen |= rig.Controller.accelInput > 0.2f;
            furthestFromLine = MathF.Max(furthestFromLine, rig.Car.position.X);
            // Ten seconds more than the command's own limit, so a drive that is too slow ends with
            // the runner's failure text and not with this break.
            if (++frames > 60 * 70) break;
        }
        Assert.True(r.Succeeded, r.Failure);
        Assert.True(pedalSeen);
        var p = rig.Car.position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(40, -80)) < 6, $"ended at {p}");
        // It went out to the loop's east side rather than across the square.
        Assert.True(furthestFromLine > 70, $"furthest east {furthestFromLine}");
        // The inputs are let go at the end.
        Assert.Equal(0, rig.Host.Runtime.Input.Next.TriggerRight);
    }

    [Fact]
    public void Drive_to_follows_a_target_that_moves_away()
    {
        using var rig = new GameplayRig().LoadGameplay();
        var spot = Marker(rig, "Spot", new Vector3(40, 0, -80), 90);
        var r = new ScriptRunner(rig.Host.Runtime, InputScript.Parse("drive-to Spot 80", "t.txt"));
        int frames = 0;
        while (r.BeforeFrame())
        {
            rig.Host.Step();
            // Three seconds in, it moves to the loop's far side.
            if (++frames == 180) spot.transform.position = new Vector3(-40, 0, 80);
            if (frames > 60 * 90) break;
        }
        Assert.True(r.Succeeded, r.Failure);
        var p = rig.Car.position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-40, 80)) < 6, $"ended at {p}");
    }

    [Fact]
    public void Drive_to_a_spot_behind_turns_round_in_the_street_instead_of_looping_off_it()
    {
        using var rig = new GameplayRig().LoadGameplay();
        // The car starts eastbound on the cross street; the spot is back west in the other lane.
        Marker(rig, "Spot", new Vector3(-70, 0, 2), 270);
        // The street runs along X with its middle at Z = 0, so the largest |Z| is how far the car
        // strayed. The eastmost value starts at the minimum because the car drives at negative X,
        // where a start of 0 would hide the real maximum.
        float widest = 0, eastmost = float.MinValue;
        var r = new ScriptRunner(rig.Host.Runtime, InputScript.Parse("drive-to Spot 40", "t.txt"));
        int frames = 0;
        while (r.BeforeFrame())
        {
            rig.Host.Step();
            widest = MathF.Max(widest, MathF.Abs(rig.Car.position.Z));
            eastmost = MathF.Max(eastmost, rig.Car.position.X);
            if (++frames > 60 * 45) break;
        }
        Assert.True(r.Succeeded, r.Failure);
        Assert.True(widest < 9, $"left the street: {widest:0.0} m from its middle");
        Assert.True(eastmost < -25, $"drove {eastmost:0} m east before turning");
    }

    [Fact]
    public void Drive_to_fails_when_the_time_is_too_short_and_says_how_far_is_left()
    {
        using var rig = new GameplayRig().LoadGameplay();
        Marker(rig, "Spot", new Vector3(40, 0, -80), 90);
        var r = Play(rig, "drive-to Spot 2");
        // The remaining distance depends on the drive, so only the fixed text on either side of it
        // is compared.
        Assert.StartsWith("t.txt:1: drive-to Spot 2: 'Spot' not reached in 2 s (", r.Failure);
        Assert.Contains(" m away, ", r.Failure);
    }
}
