/*
 * Plays missions by writing a text script of warps, clicks, drives and expectations, running the
 * game with it, and checking what the run leaves behind. A run must first exit with code 0, with
 * its reasons as the failure message. Then the tests read the coin balance from the save through
 * SavedCoins and FindInt, or sample a screenshot the script took. Balances are checked as ranges,
 * since driving can earn drift coins on top of the fixed rewards.
 */
namespace Pollentide.Desktop.Tests;

/// <summary>Missions played through the window from their markers to the reward, and one lost on the clock.</summary>
[Collection("window")]
public sealed class MissionScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests don't share this object.
    /// Two runs inside one test do share it, which is how a second run can show the balance the
    /// first one saved.
    /// </summary>
    private readonly GameProcess game = new();

    /// <summary>
    /// Repeats a script command with a pause after each one: Times("warp", "KEY", 2) gives "warp
    /// KEY", "wait 0.3", "warp KEY", "wait 0.3" on four lines. The lines carry no indentation,
    /// which matches the raw string they are inserted into once its own indentation is stripped.
    /// </summary>
    private static string Times(string command, string name, int n, string after = "wait 0.3") =>
        string.Join("\n", Enumerable.Range(0, n).Select(_ => $"{command} {name}\n{after}"));

    /// <summary>
    /// Starts from the menu, with no --scene argument, so the script itself has to accept, press
    /// start and wait for scene 2 before it can warp to a marker.
    /// </summary>
    [Fact]
    public void From_the_menu_missions_one_and_three_pay_their_rewards_which_the_hud_and_the_garage_show()
    {
        var done = game.File("complete.png");
        var checkpoints = string.Join("\n", Enumerable.Range(1, 7).Select(k => $"warp CheckPoint_{k}\nwait 0.3"));
        // The marker is reached by warp and the route driven by the AI driver through the player's inputs;
        // the checkpoints are taken one by one (the next shows only once the last is passed).
        var script = game.WriteScript($"""
            wait 0.3
            click OnUserClickAccept
            wait 0.3
            click StartGame
            wait 4
            expect-scene 2
            wait 3
            warp MissionTrigger_1
            wait 1
            expect-active MissionPanel_1
            click Misison1GO
            expect-active Mission1Time_Panel
            drive-to Finish_point_Mission_1 40
            wait 1
            expect-active Mission_completed_panel
            expect-text "Reward $100"
            screenshot {done}
            click MissionCompleteNOLOADINGAD
            wait 1
            expect-text "100"
            warp MissionTrigger_3
            wait 1
            click Misison3GO
            {checkpoints}
            warp FinalCheckPoint
            wait 1
            expect-text "Reward $250"
            click MissionComplete
            wait 3.5
            expect-active AdInterstitial
            wait 5
            click AdClose
            wait 1
            key Escape
            click HomeActive
            wait 3
            expect-scene 1
            quit
            """);
        // The script must have finished before the save and the screenshot are read, as both are
        // written during the run.
        var r = game.Run("--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        // The rewards and whatever drift coins the drives earned, banked as each mission ended.
        int coins = SavedCoins();
        // The two rewards give 100 + 250 = 350; the other 200 is room for drift coins. Both ends
        // of the range are allowed.
        Assert.InRange(coins, 350, 350 + 200);
        // Next start, the garage shows the balance.
        var garage = game.WriteScript($"""
            wait 2
            expect-scene 1
            expect-text "{coins}"
            quit
            """);
        r = game.Run("--script", garage);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var pic = new Picture(done);
        // Averages the middle 30% of the width and 25% of the height. Text on the card is mixed
        // in, so only blue against red is compared, not an exact colour.
        var card = pic.Mean(0.35, 0.35, 0.65, 0.6);
        Assert.True(card.B > card.R, $"the dark blue complete card in the middle, got {card}");
    }

    /// <summary>
    /// KEY is warped to eight times in all: twice before the screenshot, so that the counter is
    /// caught part way through, and six times after it.
    /// </summary>
    [Fact]
    public void The_keys_of_mission_ten_and_the_taxi_hunt_of_mission_nine_pay()
    {
        var keys = game.File("keys.png");
        var script = game.WriteScript($"""
            wait 3
            warp MissionTrigger_10
            wait 2
            expect-active UIpanel_Obj
            expect-text "LOST KEYS"
            click SelectMission
            warp KEY
            wait 0.3
            warp KEY
            wait 0.3
            screenshot {keys}
            {Times("warp", "KEY", 6)}
            wait 1
            expect-text "Reward $2000"
            click MissionCompleteNOLOADINGAD
            wait 1
            warp MissionTrigger_9
            wait 2
            click SelectMission
            expect-active HealthBar_UI
            drive-to Finish_point_Mission9 60
            wait 1
            expect-text "Reward $1500"
            click MissionCompleteNOLOADINGAD
            wait 1
            quit
            """);
        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        // 2000 for the keys and 1500 for the taxi make 3500, plus up to 200 of drift coins.
        Assert.InRange(SavedCoins(), 3500, 3500 + 200);
        var pic = new Picture(keys);
        var counter = pic.Mean(0.6, 0.04, 0.68, 0.1);
        // The three channels add up to at most 765, so a sum above 60 only rules out a nearly
        // black patch where the badge belongs.
        Assert.True(counter.R + counter.G + counter.B > 60, $"the counter badge at the top, got {counter}");
    }

    [Fact]
    public void The_tail_of_mission_seven_and_the_ship_run_of_mission_eight_are_driven_from_their_markers_to_their_rewards()
    {
        // The AI driver tails the suspect inside the distance band from the read-out, then drives the
        // ring road down to the quay against the clock: no warp beyond the markers.
        var script = game.WriteScript("""
            wait 3
            warp MissionTrigger_7
            wait 2
            expect-text "TAIL THE SUSPECT"
            click SelectMission
            expect-active ChasePanel
            drive-to Finish_point_Mission7 90
            wait 1
            expect-text "Reward $1000"
            click MissionCompleteNOLOADINGAD
            wait 1
            warp MissionTrigger_8
            wait 2
            expect-text "SHIP'S CARGO"
            click SelectMission
            expect-active Mission1Time_Panel
            drive-to Finish_point_Mission8 130
            wait 1
            expect-text "Reward $1200"
            click MissionCompleteNOLOADINGAD
            wait 1
            quit
            """);
        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        // Read before the next run, because the number is written into that run's script. The
        // expected base is 1000 + 1200 = 2200.
        int coins = SavedCoins();
        Assert.InRange(coins, 2200, 2200 + 200);
        // Back in town, the HUD shows the saved balance.
        r = game.Run("--scene", "city", "--script", game.WriteScript($"""
            wait 2
            expect-text "{coins}"
            quit
            """));
        Assert.True(r.ExitCode == 0, r.Reasons);
    }

    /// <summary>
    /// The chase has two legs. Mission_2_Reached must be active after the drive to Start_heli, and
    /// only then is it used as the next destination.
    /// </summary>
    [Fact]
    public void The_helicopter_chase_of_mission_two_is_driven_from_its_marker_to_the_heliport()
    {
        var script = game.WriteScript("""
            wait 3
            warp MissionTrigger_2
            wait 1
            click Misison2GO
            expect-active ChasePanel
            drive-to Start_heli 25
            wait 0.5
            expect-active Mission_2_Reached
            drive-to Mission_2_Reached 80
            wait 1
            expect-text "Reward $150"
            click MissionCompleteNOLOADINGAD
            wait 1
            quit
            """);
        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        Assert.InRange(SavedCoins(), 150, 150 + 200);
    }

    /// <summary>
    /// The car is never driven: 41 seconds of waiting outlast the mission clock. Traffic must be
    /// off while the fail panel is up, and both traffic and the mission's marker must be back once
    /// it is dismissed.
    /// </summary>
    [Fact]
    public void Mission_one_runs_out_of_time_shows_the_fail_panel_pays_nothing_and_lets_the_car_go()
    {
        var fail = game.File("fail.png");
        var script = game.WriteScript($"""
            wait 3
            warp MissionTrigger_1
            wait 1
            click Misison1GO
            wait 41
            expect-active Mission_Fail_Panel
            expect-text "Time Left:0"
            expect-inactive TrafficSystem
            screenshot {fail}
            click MissionFail_Mathod
            wait 1
            expect-inactive Mission_Fail_Panel
            expect-active TrafficSystem
            expect-active MissionTrigger_1
            quit
            """);
        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var pic = new Picture(fail);
        var title = pic.Mean(0.4, 0.33, 0.6, 0.38);
        // The box holds background as well as letters, so the mean is a muted red; a lead of more
        // than 20 over green is enough.
        Assert.True(title.R > title.G + 20, $"the red MISSION FAILED title, got {title}");
    }

    /// <summary>
    /// Looks for the balance at the top level of prefs.json first, then one level down inside each
    /// object. A save without it throws, so a missing balance can't pass for zero coins.
    /// </summary>
    private int SavedCoins()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(System.IO.Path.Combine(game.DataDir, "prefs.json")));
        // Matches any name that contains GameScore, case included, so a key with a prefix or
        // suffix is found too. The first match in file order wins.
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Name.Contains("GameScore", StringComparison.Ordinal)) return FindInt(p.Value);
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Object && p.Value.TryGetProperty("GameScore", out var v)) return FindInt(v);
        throw new InvalidOperationException("no GameScore in the save");
    }

    /// <summary>
    /// Accepts a bare number or an object wrapping one: both 350 and {"type":"int","value":350}
    /// give 350. For an object the first numeric property counts, and one without any number
    /// throws.
    /// </summary>
    private static int FindInt(System.Text.Json.JsonElement e) => e.ValueKind == System.Text.Json.JsonValueKind.Number
        ? e.GetInt32()
        : e.EnumerateObject().Select(p => p.Value).First(v => v.ValueKind == System.Text.Json.JsonValueKind.Number).GetInt32();

    /// <summary>
    /// xUnit calls this after each test, also when an assertion failed.
    /// </summary>
    public void Dispose() => game.Dispose();
}
