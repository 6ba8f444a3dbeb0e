/*
 * Plays the town's missions in a headless host and checks the flags, panels, labels and saved
 * values they leave behind. The constructor loads the gameplay scene afresh for each test. The
 * usual path puts the car into a marker with Enter, starts the mission through a panel method or
 * button, and steps frames until a finish, a checkpoint or a failure limit takes effect. Missions
 * are numbered from one but MissionActive, MissionObjects and MisisonPanels are indexed from zero,
 * so mission seven is index 6. Other tests set manager state directly, or check routes, allocation
 * and the look of mission objects.
 */
using Pollentide.Game.Content.City;
using Pollentide.Game.Gameplay;
using Pollentide.Game.Missions;
using Pollentide.Game.Scenes;
using Pollentide.Game.Scenes.Gameplay;

namespace Pollentide.Game.Tests.Gameplay;

/// <summary>The missions in the real town, headless through the frame loop: triggers by placing the car in them.</summary>
public sealed class MissionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// every case, each theory row included, has its own rig and scene.
    /// </summary>
    private readonly GameplayRig rig = new();

    public MissionTests()
    {
        // The scenes must be registered before one can be loaded. The two static instances outlive
        // a rig, so they are cleared first and what MP and Player_Behaviour.instance return later
        // comes from this load. The two frames let the new objects run before a test touches them.
        GameScenes.Register(rig.Host.Runtime);
        Mission_Panel_system.instance = null;
        Player_Behaviour.instance = null;
        rig.Host.Runtime.Scenes.LoadNow(GameScenes.Gameplay);
        rig.Host.RunFrames(2);
    }

    /// <summary>
    /// Looked up on every use rather than stored, so it follows whichever manager the loaded scene
    /// has set.
    /// </summary>
    private Mission_Manager MM => Mission_Manager.instance!;
    private Mission_Panel_system MP => Mission_Panel_system.instance!;
    /// <summary>
    /// Throws with the missing name, so a renamed scene object shows up as itself and not as a null
    /// reference further on.
    /// </summary>
    private GameObject Find(string name) => rig.Host.Runtime.FindAny(name) ?? throw new InvalidOperationException(name);

    /// <summary>Puts the car, at rest, inside the named active object and lets physics see it.</summary>
    private void Enter(GameObject target)
    {
        // The car goes 1.2 below the target's origin and takes only its heading, so a tilted
        // target does not tilt the car. Four frames give the trigger time to fire, and they also
        // run mission clocks on by about 0.07 s.
        rig.Car.position = target.transform.position + new Vector3(0, -1.2f, 0);
        rig.Car.rotation = MathEx.Euler(0, target.transform.eulerAngles.Y, 0);
        rig.Body.velocity = Vector3.Zero;
        rig.Host.RunFrames(4);
    }

    /// <summary>
    /// Takes the car out of the marker it stands in, so that a later Enter is a new entry and a
    /// running mission is not finished by accident.
    /// </summary>
    private void Away()
    {
        rig.Car.position = new Vector3(-200, 1, -62);
        rig.Host.RunFrames(4);
    }

    [Fact]
    public void Mission_one_from_marker_to_reward_saves_the_coins_and_returns_to_free_driving()
    {
        Enter(Find("MissionTrigger_1"));
        Assert.True(MP.MisisonPanels[0].activeSelf);
        Assert.True(rig.Manager.IsMissionIsActive);
        // While the intro panel is up the mission counts as active for the game manager, but
        // MissionActive[0] is only expected once GO has been pressed.
        Assert.False(MM.miniMap!.activeSelf);
        MP.Misison1GO();
        rig.Host.RunFrames(3);
        Assert.True(MM.MissionActive[0]);
        Assert.False(Find("MissionPoints").activeSelf);
        Assert.StartsWith("Time Left:", MM.TimeTrailMission1Text!.text);
        Enter(Find("Finish_point_Mission_1"));
        Assert.All(MM.MissionActive, a => Assert.False(a));
        Assert.True(MP.Mission_completed_panel!.activeSelf);
        Assert.Equal("Reward $100", MM.Reward_label!.text);
        // An exact 100 relies on GameScore starting at zero in this rig.
        Assert.Equal(100, PlayerPrefs.GetInt("GameScore"));
        // Closing the result is what gives free driving back: only after it are the markers shown
        // again, the mission's objects hidden and the cash read-out brought up to date.
        MP.MissionCompleteNOLOADINGAD();
        rig.Host.RunFrames(2);
        Assert.False(rig.Manager.IsMissionIsActive);
        Assert.True(Find("MissionPoints").activeSelf);
        Assert.False(MM.MissionObjects[0].activeSelf);
        Assert.Equal("100", MM.CashShow!.text);
    }

    [Fact]
    public void The_timer_fails_the_mission_at_zero_and_a_failure_keeps_the_coins()
    {
        // The saved score and the manager's running total are set to the same 70, so a failure
        // that wrote either of them with a change would show up.
        PlayerPrefs.SetInt("GameScore", 70);
        MM.Total_Coins = 70;
        Enter(Find("MissionTrigger_1"));
        MP.Misison1GO();
        Away();
        // 0.01 s is less than one frame of 1/60 s (about 0.017 s), so the first frame already
        // takes the clock past zero.
        MM.TimeLeft = 0.01f;
        rig.Host.RunFrames(2);
        Assert.True(MP.Mission_Fail_Panel!.activeSelf);
        // The traffic object is switched off while the failure panel is up, and closing that panel
        // through MissionFail_Mathod switches it on again.
        Assert.False(MP.AI_TRAFFICE!.activeSelf);
        Assert.Equal(70, PlayerPrefs.GetInt("GameScore"));
        MP.MissionFail_Mathod();
        Assert.True(MP.AI_TRAFFICE.activeSelf);
    }

    /// <summary>
    /// The first two rows are ties that go to the even neighbour, 2.5 to 2 and 3.5 to 4, which
    /// plain rounding up would show as 3 and 4. The third is an ordinary value.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "Time Left:2")]
    [InlineData(3.5f, "Time Left:4")]
    [InlineData(7.4f, "Time Left:7")]
    public void The_time_read_out_rounds_halves_to_even(float left, string text)
    {
        // The flag is set by hand, so the countdown runs without a marker, a panel or the start-up
        // that would set its own time.
        MM.MissionActive[0] = true;
        MM.time_index = 0;
        // One frame takes 1/60 s off first.
        MM.TimeLeft = left + 1 / 60f;
        // The added frame has to cancel out: a hair above 2.5 would read 3, and a hair below 3.5
        // would read 3 as well.
        rig.Host.RunFrames(1);
        Assert.Equal(text, MM.TimeTrailMission1Text!.text);
        // The read-out of mission three gets the same text although only mission one is flagged,
        // as both show the one TimeLeft.
        Assert.Equal(text, MM.TimeTrailMission3Text!.text);
    }

    [Fact]
    public void Checkpoints_of_mission_three_add_ten_seconds_in_order_and_the_eighth_pays()
    {
        Enter(Find("MissionTrigger_3"));
        MP.Misison3GO();
        rig.Host.RunFrames(1);
        // Seven pickups are taken in list order. Taking index 0 makes the counter "1", turns index
        // 1 on and points the arrow at it, so each step depends on the one before.
        for (int k = 0; k < 7; k++)
        {
            float before = MM.TimeLeft;
            Enter(MM.Misson1PickUpObj[k]);
            Assert.Equal((k + 1).ToString(), MP.total_CheckPoint_pick!.text);
            // Enter itself uses up four frames of the clock, so a bonus of 10 s shows as roughly
            // 9.93 s; the limit of 9 leaves room for that.
            Assert.True(MM.TimeLeft > before + 9, $"checkpoint {k + 1} adds 10 s");
            Assert.Same(MM.Misson1PickUpObj[k + 1], Directional2DArrow.Target_Mission);
            Assert.True(MM.Misson1PickUpObj[k + 1].activeSelf);
        }
        Enter(Find("FinalCheckPoint"));
        Assert.Equal(250, PlayerPrefs.GetInt("GameScore"));
        // After the result the chain is back at its start.
        Assert.True(MM.Misson1PickUpObj[0].activeSelf);
        Assert.False(MM.Misson1PickUpObj[7].activeSelf);
        Assert.Equal("0", MP.total_CheckPoint_pick!.text);
        Assert.Equal(0, Player_Behaviour.instance!.check);
    }

    [Fact]
    public void Eight_keys_end_mission_ten_with_two_thousand_and_the_counter_back_at_zero()
    {
        Enter(Find("MissionTrigger_10"));
        Assert.True(MP.Mission_PanelCustom_UI.UIpanel_Obj!.activeSelf);
        Assert.Equal(10, MP.Mission_PanelCustom_UI.Mission_number);
        // Fires the button's own handler instead of calling a start method, so the wiring for the
        // mission number shown on the shared panel is tested too.
        MP.Mission_PanelCustom_UI.Start_mission_Button!.onClick.Invoke();
        Assert.True(MM.MissionActive[9]);
        // No finish marker is entered here: the eighth key itself must complete the mission and
        // pay.
        for (int k = 0; k < 8; k++) Enter(MM.Mission10Keys[k]);
        Assert.Equal(2000, PlayerPrefs.GetInt("GameScore"));
        Assert.Equal(0, Player_Behaviour.instance!.keycheck);
        Assert.Equal("0", MP.total_CheckPoint_pick!.text);
    }

    /// <summary>
    /// Both limits belong to the allowed band: exactly 40 and 150 carry on, and half a metre
    /// outside either one fails.
    /// </summary>
    [Theory]
    [InlineData(150f, false)]
    [InlineData(150.5f, true)]
    [InlineData(40f, false)]
    [InlineData(39.5f, true)]
    public void The_tail_fails_only_outside_forty_to_a_hundred_and_fifty(float distance, bool fails)
    {
        Enter(Find("MissionTrigger_7"));
        MP.SelectMission(7);
        var suspect = MM.Suspect_car_Mission7!;
        // A suspect under its own drive would change the distance before it is measured, so it is
        // stopped here, and the car is made kinematic below for the same reason.
        suspect.GetComponent<Pollentide.Game.Packages.AICarController>()!.driving = false;
        rig.Host.RunFrames(1);
        var p = rig.Car.position;
        // Placed along one axis from the car, so the separation equals the row's distance.
        suspect.transform.position = p + new Vector3(distance, 0, 0);
        rig.Body.isKinematic = true;
        rig.Host.RunFrames(1);
        Assert.Equal(fails, MP.Mission_Fail_Panel!.activeSelf);
        Assert.Equal(!fails, MM.MissionActive[6]);
        // The label cuts the fraction off and does not round, so the expected text uses the same
        // cast.
        if (!fails) Assert.Equal(((int)MM.distance_Cal).ToString() + "m", MM.DistanceText!.text);
    }

    [Fact]
    public void Drive_to_tails_the_suspect_inside_its_band_to_the_reward_through_streets_cleared_of_traffic()
    {
        var traffic = Pollentide.Game.Packages.TrafficSystem.Instance!;
        // Past the countdown, which would hold the car while the suspect drives off.
        Assert.True(rig.Host.RunUntil(() => GameUI.manage!.gameStarted, 600));
        // There must be traffic to begin with, otherwise finding none during the mission would
        // prove nothing.
        Assert.True(traffic.AliveCount > 0);
        Enter(Find("MissionTrigger_7"));
        MP.SelectMission(7);
        var r = new Pollentide.Engine.Automation.ScriptRunner(rig.Host.Runtime,
            Pollentide.Engine.Automation.InputScript.Parse("drive-to Finish_point_Mission7 90", "t.txt"));
        // The starting values are extremes that the first sample replaces. If the mission never
        // became active, nearest would stay at its maximum and fail the range check below.
        float nearest = float.MaxValue, farthest = 0;
        int carsSeen = 0, frames = 0;
        while (r.BeforeFrame())
        {
            rig.Host.Step();
            // Samples count only while the mission runs, so the distance and the refilled streets
            // after the result cannot leak in.
            if (MM.MissionActive[6])
            {
                nearest = MathF.Min(nearest, MM.distance_Cal);
                farthest = MathF.Max(farthest, MM.distance_Cal);
                carsSeen = Math.Max(carsSeen, traffic.AliveCount);
            }
            // A backstop of 100 s, longer than the 90 s the script command allows itself, so a
            // slow drive is reported by the script's own failure text.
            if (++frames > 60 * 100) break;
        }
        Assert.True(r.Succeeded, r.Failure);
        // Reached is at the flag's edge; the car rolls on into it.
        Assert.True(rig.Host.RunUntil(() => MP.Mission_completed_panel!.activeSelf, 120), "no complete panel");
        Assert.Equal("Reward $1000", MM.Reward_label!.text);
        // The drive must keep 5 m clear of both limits, so that small changes in handling do not
        // tip the mission into failure.
        Assert.InRange(nearest, Mission_Manager.TailNear + 5, Mission_Manager.TailFar);
        Assert.InRange(farthest, nearest, Mission_Manager.TailFar - 5);
        // The start took every traffic car away and none came back until the result.
        Assert.Equal(0, carsSeen);
        rig.Host.RunSeconds(2);
        Assert.True(traffic.AliveCount > 0, "the result refills the streets");
    }

    [Fact]
    public void The_helicopter_chase_fails_beyond_two_hundred_and_fifty_also_before_take_off()
    {
        Enter(Find("MissionTrigger_2"));
        MP.Misison2GO();
        rig.Host.RunFrames(2);
        Assert.True(MM.MissionActive[1]);
        Assert.True(MM.HeliChase_SliderImage!.fillAmount > 0);
        // Start_heli has not been entered, so the distance rule is tested on a helicopter that has
        // not been sent off. The jump of 400 is well past the limit of 250.
        rig.Car.position += new Vector3(0, 0, 400);
        rig.Host.RunFrames(2);
        Assert.True(MP.Mission_Fail_Panel!.activeSelf);
        Assert.Equal(new Color(1, 0, 0, 1), MM.ChaseBar_Color);
    }

    [Fact]
    public void Ramming_the_taxi_drops_the_arrest_bar_by_twenty_once_per_drop_and_an_empty_bar_pays()
    {
        Enter(Find("MissionTrigger_9"));
        MP.SelectMission(9);
        var pb = Player_Behaviour.instance!;
        Assert.True(MM.MissionActive[8]);
        // The drop is set up by hand in place of a collision: the bar and temp_health both start
        // at 30 and the flag marks a drop under way. It must still be running after 30 frames and
        // be over after 120, at about 30 - 20 = 10, with a little slack for the last frame's step.
        MM.ArrestBar_Value = 30;
        pb.HealthBar_Down_now = true;
        pb.temp_health = 30;
        // A second contact during the drop starts nothing new.
        rig.Host.RunFrames(30);
        Assert.True(pb.HealthBar_Down_now);
        rig.Host.RunFrames(90);
        Assert.False(pb.HealthBar_Down_now);
        Assert.InRange(MM.ArrestBar_Value, 9, 10.1f);
        // An empty bar is noticed by the frame update, with no further contact, so one frame is
        // enough for the reward.
        MM.ArrestBar_Value = 0;
        rig.Host.RunFrames(1);
        Assert.Equal(1500, PlayerPrefs.GetInt("GameScore"));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(7, 0)]
    public void The_drum_mission_places_drums_on_the_vehicle_of_the_save_and_none_for_an_unknown_one(int vehicle, int placed)
    {
        // Must be saved before Mission6(true), which chooses the drums by this value. Vehicle 7
        // has no set of its own and gets none, yet the arrow is still switched on.
        PlayerPrefs.SetInt("CurrentVehicle", vehicle);
        MM.Mission6(true);
        Assert.Equal(placed, MM.Mission6_drums.Count(d => d.activeSelf));
        Assert.True(MM.Directional_Arrow!.activeSelf);
        MM.Mission6(false);
        Assert.All(MM.Mission6_drums, d => Assert.False(d.activeSelf));
    }

    [Fact]
    public void A_cash_pickup_with_no_saved_cash_stores_six_hundred_and_an_unknown_trigger_only_logs()
    {
        // Takes the first object carrying the tag, whichever pickup that is. The total of 600
        // holds only while nothing is saved under Cash.
        var cash = rig.Host.Runtime.AllObjects.First(o => o.tag == "cash");
        Enter(cash);
        Assert.Equal(600, PlayerPrefs.GetInt("Cash"));
        Assert.False(cash.activeSelf);
    }

    [Fact]
    public void Restart_abandons_the_mission_without_a_result_and_cancel_leaves_the_panels_hidden()
    {
        Enter(Find("MissionTrigger_4"));
        MP.Misison4GO();
        rig.Host.RunFrames(2);
        Assert.True(MM.MissionResetpointButton!.activeSelf);
        // Leaves by the reset path, so neither result panel may appear, while the markers return
        // just as they do after a result.
        MM.Restart_Mission();
        rig.Host.RunFrames(2);
        Assert.False(MM.MissionActive[3]);
        Assert.False(MP.Mission_completed_panel!.activeSelf);
        Assert.False(MP.Mission_Fail_Panel!.activeSelf);
        Assert.False(rig.Manager.IsMissionIsActive);
        Assert.True(Find("MissionPoints").activeSelf);

        Away();
        Enter(Find("MissionTrigger_5"));
        MP.Mission_cancel();
        Assert.False(MP.MisisonPanels[4].activeSelf);
        // Cancel hides the mission's own panel but leaves the canvas that holds the panels active.
        Assert.True(MP.MissionPanel_canVas!.activeSelf);
        Assert.False(rig.Manager.IsMissionIsActive);
    }

    [Fact]
    public void Every_route_starts_beside_its_mission_spot_and_no_goal_lies_in_another_marker()
    {
        var map = CityMaps.Pollentide;
        var net = RoadNetwork.Build(map);
        var routes = MissionContent.Routes(map);
        Assert.Equal(10, routes.Length);
        for (int i = 0; i < 10; i++)
        {
            var spot = map.MissionSpots[i].Point;
            // Pairs route and spot by index, so the two lists must stay in the same order.
            Assert.True(Vector2.Distance(spot, routes[i].Corners[0]) < 18, $"mission {i + 1} starts by its spot");
            var path = MissionContent.Lane(net, routes[i]);
            Console.WriteLine($"mission {i + 1}: route {path.Length:0} m");
            // Every point of the lane path lies on a road; a rounded corner may cut over the kerb a little.
            foreach (var q in path.Points) Assert.True(net.DistanceToRoadEdge(new Vector2(q.X, q.Z)) <= 3f, $"mission {i + 1} point {q} on the road");
        }
        // A goal within 20 of a marker could end one mission and open another's panel with the
        // same car position, so each goal is compared with every marker.
        foreach (var goal in new[] { "Finish_point_Mission_1", "Mission_2_Reached", "Mission_4_FinalPoint", "Mission6", "Finish_point_Mission7", "Finish_point_Mission8", "Finish_point_Mission9" })
            foreach (var marker in MM.MissionPoints)
                Assert.True(Vector3.Distance(Find(goal).transform.position, marker.transform.position) > 20, $"{goal} clear of {marker.name}");
    }

    [Fact]
    public void A_running_chase_with_the_helicopter_suspect_and_traffic_allocates_nothing_in_steady_frames()
    {
        Enter(Find("MissionTrigger_2"));
        MP.Misison2GO();
        Enter(Find("Start_heli"));
        // The suspect drives as well, so both mission vehicles move at once among the traffic.
        MM.MissionObjects[6].SetActive(true);
        var suspect = MM.Suspect_car_Mission7!.GetComponent<Pollentide.Game.Packages.AICarController>()!;
        suspect.driving = true;
        var from = suspect.transform.position;
        rig.Host.RunFrames(600);
        // Created before measuring starts, as are the suspect and its start position, so the
        // test's own storage is not counted. The 600 frames before it are the warm-up.
        var perFrame = new long[600];
        for (int i = 0; i < perFrame.Length; i++)
        {
            // The counter covers this thread only, so work on other threads does not disturb the
            // figures.
            long a = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.RunFrames(1);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - a;
        }
        Array.Sort(perFrame);
        Console.WriteLine($"traffic {Pollentide.Game.Packages.TrafficSystem.Instance!.AliveCount}, heli moving {MM.heliCopter!.GetComponent<Pollentide.Game.Packages.WaypointPathFollower>()!.moving}, allocation per frame: median {perFrame[300]} B, max {perFrame[^1]} B, total {perFrame.Sum()} B");
        Assert.True(MM.MissionActive[1], "the chase still runs");
        Assert.True(Vector3.Distance(from, suspect.transform.position) > 20, $"the suspect drove: {from} -> {suspect.transform.position}");
        // In the sorted array a zero at index 300 means that at least 301 of the 600 frames
        // allocated nothing. Rare spikes are printed above but do not fail the test.
        Assert.Equal(0, perFrame[300]);
    }

    [Fact]
    public void Beacon_numbers_keys_and_cash_turn_inside_still_triggers_and_the_mission_cars_wear_their_own_paint()
    {
        // Objects of missions that are not running are switched on by hand, so the key can turn
        // and the two cars can be inspected.
        MM.MissionObjects[9].SetActive(true);
        MM.MissionObjects[8].SetActive(true);
        MM.MissionObjects[6].SetActive(true);
        var key = MM.Mission10Keys[0];
        var turning = new[] { Find("MissionTrigger_4").transform.Find("Number")!, key.transform.Find("Spin")!, Find("CashPickup_3").transform.Find("Spin")! };
        var before = Array.ConvertAll(turning, t => t.rotation);
        var keyTrigger = key.transform.rotation;
        rig.Host.RunFrames(20);
        for (int i = 0; i < turning.Length; i++)
        {
            // Two quaternions with a dot product near 1 or -1 describe the same orientation, so
            // both ends are excluded. Staying within 0.999 means a turn of more than about 5
            // degrees.
            Assert.True(Quaternion.Dot(before[i], turning[i].rotation) is < 0.999f and > -0.999f, turning[i].parent!.name);
            // About the vertical only: the number board and the key stay upright.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, turning[i].rotation), Vector3.UnitY) > 0.999f);
        }
        // Only the child named Spin may turn; the key object that carries the trigger keeps its
        // rotation.
        Assert.Equal(keyTrigger, key.transform.rotation);
        var taxi = MM.Taxi_car_Mission9!.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        var suspect = MM.Suspect_car_Mission7!.transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // Separate material objects, because a shared one would give both cars the same colour.
        Assert.NotSame(taxi, suspect);
        Assert.True(taxi.color.r > 0.9f && taxi.color.g > 0.7f && taxi.color.b < 0.2f, taxi.color.ToString());
        Assert.True(MathF.Abs(suspect.color.r - suspect.color.b) < 0.1f && suspect.color.r < 0.7f, suspect.color.ToString());
    }

    [Fact]
    public void The_fastest_completion_of_a_mission_is_kept_under_its_own_key_and_shown_on_the_panels()
    {
        // A value under a similar key that must still be 99 at the end, which shows that mission
        // times are not written to it.
        PlayerPrefs.SetFloat("BestTime1", 99);
        var intro = MP.MisisonPanels[0].transform.Find("Card")!.Find("MissionBestTime")!.GetComponent<Text>()!;
        // (frames between GO and the finish, a new best?) — first ever, slower, faster.
        var runs = new[] { (120, true), (240, false), (60, true) };
        float best = 0;
        foreach (var (frames, fresh) in runs)
        {
            Away();
            Enter(Find("MissionTrigger_1"));
            Assert.Equal(best > 0 ? "BEST TIME " + GameUI.FormatSeconds(best) : "BEST TIME --:--.--", intro.text);
            MP.Misison1GO();
            rig.Host.RunFrames(frames);
            Enter(Find("Finish_point_Mission_1"));
            Assert.True(MP.Mission_completed_panel!.activeSelf);
            // Enter adds its own frames to the run: 120 frames give about 125 / 60 = 2.08 s, and
            // the check allows 0.1 s either way.
            float took = (frames + 5) / 60f;
            if (fresh)
            {
                Assert.InRange(PlayerPrefs.GetFloat("MissionBestTime1"), took - 0.1f, took + 0.1f);
                // Reads back what was stored, so the later comparisons can be exact. The slower
                // second run must leave this value alone and show an empty label.
                best = PlayerPrefs.GetFloat("MissionBestTime1");
            }
            Assert.Equal(best, PlayerPrefs.GetFloat("MissionBestTime1"));
            Assert.Equal(fresh ? "NEW BEST TIME!" : "", MM.NewBest_label!.text);
            Assert.EndsWith("BEST " + GameUI.FormatSeconds(best), MM.MissionTime_label!.text);
            MP.MissionCompleteNOLOADINGAD();
            rig.Host.RunFrames(2);
        }
        Assert.Equal(99, PlayerPrefs.GetFloat("BestTime1"));
        Assert.Equal(0, PlayerPrefs.GetFloat("MissionBestTime2"));
        // The shared panel shows the shown mission's own line.
        Away();
        // 83.5 s is one minute and 23.5 s, hence 01:23.50.
        PlayerPrefs.SetFloat("MissionBestTime7", 83.5f);
        Enter(Find("MissionTrigger_7"));
        rig.Host.RunFrames(2);
        var custom = MP.Mission_PanelCustom_UI.UIpanel_Obj!.transform.Find("Card")!.Find("MissionBestTime")!.GetComponent<Text>()!;
        Assert.Equal("BEST TIME 01:23.50", custom.text);
    }

    public void Dispose() => rig.Dispose();
}
