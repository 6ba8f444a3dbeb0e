namespace Pollentide.Desktop.Tests;

/// <summary>The gameplay scene played through the window the way a player would: from the menu, a drive, pause, home.</summary>
[Collection("window")]
public sealed class GameplayScriptTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void Menu_to_a_drive_through_town_pause_resume_and_home()
    {
        var drive = game.File("drive.png");
        // Play is pressed before the first interstitial has loaded, so the town opens without an advert;
        // the resume's advert step shows its loading screen, which the pause panel covers and freezes.
        var script = game.WriteScript($"""
            wait 0.3
            click OnUserClickAccept
            wait 0.3
            expect-scene 1
            click StartGame
            wait 4
            expect-scene 2
            wait 2.8
            expect-text "START"
            down W
            wait 5
            expect-text "GEAR D"
            screenshot {drive}
            up W
            key Escape
            expect-active pausePanel
            key Escape
            expect-inactive pausePanel
            expect-active LoadingAdvert
            key Escape
            expect-active pausePanel
            click HomeActive
            wait 1
            expect-scene 1
            quit
            """);
        var r = game.Run("--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var pic = new Picture(drive);
        Assert.True(pic.DistinctColours() > 500, "a real picture of the town, not a flat colour");
        // Beside the car: the steady follow camera keeps the car itself in the middle of the lower half.
        var road = pic.Mean(0.22, 0.48, 0.38, 0.62);
        Assert.True(Math.Abs(road.R - road.B) < 25 && road.R < 120, $"dark asphalt ahead of the car, got {road}");
        var sky = pic.Mean(0.40, 0.10, 0.60, 0.16);
        Assert.True(sky.B > sky.R + 30, $"blue sky above the avenue, got {sky}");
    }

    [Fact]
    public void Drive_to_takes_the_car_through_town_to_a_mission_spot_and_warp_jumps_to_the_next()
    {
        // From the start on the west avenue to the spot by Station Street: two junctions and a turn.
        var script = game.WriteScript("""
            wait 1
            drive-to MissionSpot_6 90
            warp MissionSpot_2
            drive-to MissionSpot_2 5
            quit
            """);
        var r = game.Run("--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
    }

    public void Dispose() => game.Dispose();
}
