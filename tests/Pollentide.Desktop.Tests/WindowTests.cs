/*
 * Runs the game as a separate process and judges it from outside, by its exit code, the reasons it
 * prints, its screenshots and its saved files. A test asks GameProcess for file paths and scripts,
 * calls Run with command-line options, then checks the result and loads pictures through Picture.
 * Pictures and saved files are read only after Run has returned. xUnit makes a new instance of the
 * class for each test case, so no GameProcess is shared between cases. Exit code 0 means a good
 * run, 1 a script that failed and 2 a refused command line.
 */
namespace Pollentide.Desktop.Tests;

/// <summary>
/// The real executable in a window on the virtual display: what it draws and how it answers input scripts.
/// Each test starts the game once (about two seconds).
/// </summary>
[Collection("window")]
public sealed class WindowTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void The_showroom_is_a_lit_scene_with_sky_ground_panel_and_right_handed_lamps()
    {
        var shot = game.File("showroom.png");
        var r = game.Run("--scene", "showroom", "--frames", "20", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var pic = new Picture(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 200, "a real picture, not a flat colour");

        // Mean takes left, top, right and bottom as fractions of the picture: here x 0 to 768 and
        // y 0 to about 58 at 1280 by 720. The colour checks compare channels with a margin, so
        // small shading differences do not fail them.
        var sky = pic.Mean(0.0, 0.0, 0.6, 0.08);
        Assert.True(sky.B > sky.R + 40 && sky.B > 150, $"blue sky at the top, got {sky}");
        var ground = pic.Mean(0.0, 0.88, 0.3, 1.0);
        Assert.True(ground.G > ground.B + 15 && ground.G > ground.R, $"green ground at the bottom, got {ground}");
        var panel = pic.Mean(0.70, 0.72, 0.95, 0.78);
        Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 70, $"dark panel on the right, got {panel}");

        // Top left of the panel: a picture made in memory and uploaded (orange quarter top left, red bottom right).
        var orange = pic.At(872 + 22 + 7, 90 + 30 + 7);
        // At takes whole pixels, where Mean takes fractions. The samples lie at (901, 127) and
        // (917, 143), 16 pixels apart both ways, so a picture turned half round would fail.
        var redQuarter = pic.At(872 + 22 + 23, 90 + 30 + 23);
        Assert.True(orange.R > 200 && orange.G is > 100 and < 170 && orange.B < 60, $"uploaded picture's orange quarter, got {orange}");
        Assert.True(redQuarter.R > 180 && redQuarter.G < 100, $"uploaded picture's red quarter, got {redQuarter}");

        // Bottom left: the top-down camera's render texture on a raw image, the turntable's slate in its middle.
        var preview = pic.Mean(0.09, 0.80, 0.11, 0.84);
        Assert.True(preview.B > preview.G && preview.G > 30 && preview.R < 110, $"turntable seen from above in the preview, got {preview}");

        // The red lamp stands at +X, the blue one at -X, for a camera looking along +Z.
        double red = pic.CentreOf(Picture.IsLampRed, out int reds);
        double blue = pic.CentreOf(Picture.IsLampBlue, out int blues);
        // The counts are checked before the positions, because the centre of a handful of stray
        // pixels would say nothing about where a lamp stands.
        Assert.True(reds > 50 && blues > 50, $"both lamps visible ({reds} red, {blues} blue)");
        Assert.True(red > 0.5 && blue < 0.5, $"red lamp at x={red:F2}, blue at x={blue:F2}");
    }

    [Fact]
    public void Instanced_boxes_under_the_shadow_map_look_the_same_as_boxes_drawn_one_by_one()
    {
        // The shadow pass draws the same meshes instanced first: its buffers must not leak into the colours
        // or normals of the lit pass that follows.
        var script = game.WriteScript("wait 0.4\n");
        var instanced = game.File("stress-instanced.png");
        var single = game.File("stress-single.png");
        // Both runs play the same script, so the two scenes are captured after the same wait and
        // differ only in how the boxes are drawn.
        var a = game.Run("--scene", "stress", "--script", script, "--screenshot", instanced);
        Assert.True(a.ExitCode == 0, a.Reasons);
        var b = game.Run("--scene", "stress-single", "--script", script, "--screenshot", single);
        Assert.True(b.ExitCode == 0, b.Reasons);
        var one = new Picture(instanced);
        var other = new Picture(single);
        // Without this, two equally blank pictures would agree perfectly and the comparison below
        // would pass.
        Assert.True(one.DistinctColours() > 200, "a real picture");
        // The 12 is the tolerance passed for the comparison, and under 1% of the pixels may then
        // differ. In a 1280 by 720 picture that is fewer than 9,216.
        double share = one.DifferentShare(other, 12);
        Assert.True(share < 0.01, $"{share:P1} of the pixels differ between instanced and one-by-one drawing");
    }

    [Fact]
    public void A_renderer_past_its_far_distance_draws_its_far_mesh_and_a_near_one_its_own()
    {
        var shot = game.File("far-mesh.png");
        var r = game.Run("--scene", "far-mesh", "--frames", "10", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Reasons);
        var pic = new Picture(shot);
        // CentreOf returns the horizontal centre of the matching pixels as a fraction of the width
        // and their number through the out parameter. Here red marks a box's own mesh and blue its
        // far mesh, so colour shows which mesh was drawn and side shows for which boxes.
        double red = pic.CentreOf(Picture.IsLampRed, out int reds);
        double blue = pic.CentreOf(Picture.IsLampBlue, out int blues);
        Assert.True(reds > 200, $"the near boxes are drawn with their own mesh ({reds} red pixels)");
        Assert.True(blues > 200, $"the distant boxes are drawn with their far mesh ({blues} blue pixels)");
        Assert.True(red < 0.5 && blue > 0.5, $"near boxes on the left (x={red:F2}), distant ones on the right (x={blue:F2})");
    }

    [Fact]
    public void A_script_drives_the_panel_by_name_and_checks_what_happened()
    {
        var mid = game.File("lamps-off.png");
        var end = game.File("end.png");
        // The steps depend on their order. The drag must follow the check for 45°/s, the middle
        // screenshot must come after the lamps are switched off, and the second Escape only proves
        // something because the first has hidden the panel. The screenshot path is quoted so that
        // a space in it does not split the argument.
        var script = game.WriteScript($"""
            # showroom controls, clicked by their object names
            wait 0.2
            expect-text "Speed 45°/s"
            click ReverseSpin
            expect-log "Turntable turns anticlockwise"
            drag 914 300 1240 300 0.4
            expect-pref float ShowroomSpeed 180
            expect-text "Speed 180°/s"
            click ShowLamps
            expect-inactive LampRight
            expect-pref int ShowroomLamps 0
            screenshot "{mid}"
            key Escape
            expect-inactive ShowroomPanel
            key Escape
            expect-active ShowroomPanel
            key F11
            wait 0.1
            expect-log "Fullscreen on"
            key F11
            expect-log "Fullscreen off"
            """);
        var r = game.Run("--scene", "showroom", "--script", script, "--screenshot", end);
        Assert.True(r.ExitCode == 0, r.Reasons);
        // Music and a click played: through the device when there is one (CI's null sink), else silently with one warning.
        var output = r.Stdout + r.Stderr;
        int ready = Count(output, "Audio device ready"), none = Count(output, "No audio device");
        // One message must appear, and only once. A sum of 0 would mean the audio start went
        // unreported, and 2 that it was reported twice or both ways.
        Assert.Equal(1, ready + none);
        var off = new Picture(mid);
        // Only the pixel count matters here, so the returned centre is dropped.
        off.CentreOf(Picture.IsLampRed, out int reds);
        Assert.Equal(0, reds);
        var last = new Picture(end);
        Assert.Equal(1280, last.Width);
        // The process has ended by now, so the file shows what reached the disk and not just what
        // the running game held in memory.
        Assert.True(File.Exists(Path.Combine(game.DataDir, "prefs.json")), "saved state flushed on exit");
        Assert.Contains("ShowroomSpeed", File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
    }

    [Fact]
    public void Seeded_preferences_reach_the_first_scene()
    {
        var script = game.WriteScript("""
            expect-pref float ShowroomSpeed 90
            wait 0.05
            expect-text "Speed 90°/s"
            expect-pref string Greeting "hello there"
            """);
        // The script's first line reads the preference before any wait, so a value applied only
        // after the scene had started could be caught. The string value holds a space, which must
        // survive the command line.
        var r = game.Run("--scene", "showroom", "--set-pref", "float:ShowroomSpeed=90", "--set-pref", "string:Greeting=hello there", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
    }

    [Theory]
    [InlineData("file:///etc/passwd", true)]
    [InlineData("http://127.0.0.1:1/ad/1.json", false)]
    public void The_feed_url_option_is_checked_by_the_executable_and_a_non_http_one_falls_back(string feed, bool refused)
    {
        // The refused case looks for the log line from inside the script as well. The accepted
        // case only needs to run briefly and quit.
        var script = game.WriteScript(refused ? "expect-log \"the default feed is used\"\nquit\n" : "wait 0.05\nquit\n");
        var r = game.Run("--scene", "showroom", "--feed-url", feed, "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons);
        // Comparing with the flag tests both directions: the file address must bring the message,
        // and the http one must not.
        Assert.Equal(refused, r.Stderr.Contains($"--feed-url '{feed}' is not an http or https address; the default feed is used", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_expectation_exits_non_zero_with_the_line_named_and_still_leaves_its_screenshot()
    {
        var shot = game.File("failed.png");
        var script = game.WriteScript("wait 0.1\nclick NoSuchButton\nquit\n");
        var r = game.Run("--scene", "showroom", "--script", script, "--screenshot", shot);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("pollentide: script.txt:2: click NoSuchButton: no visible control named 'NoSuchButton'", r.Reasons);
        Assert.True(new Picture(shot).DistinctColours() > 200, "the screen where the script stopped");
    }

    [Fact]
    public void Mid_run_screenshots_are_written_while_play_goes_on_and_one_that_cannot_be_fails_the_run()
    {
        var first = game.File("first.png");
        // Written in the background: the file is there once the run is over, and the run still knows of a failure.
        var script = game.WriteScript($"""
            wait 0.1
            screenshot "{first}"
            wait 0.1
            screenshot /proc/no-such-dir/shot.png
            wait 0.5
            quit
            """);
        var r = game.Run("--scene", "showroom", "--script", script);
        // The script itself reaches quit, so the exit code of 1 comes from the screenshot that
        // could not be written.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("could not write the screenshot /proc/no-such-dir/shot.png", r.Reasons);
        Assert.True(new Picture(first).DistinctColours() > 200, "the first screenshot is a real picture");
    }

    [Fact]
    public void A_script_cut_short_by_the_frame_limit_fails()
    {
        var script = game.WriteScript("wait 10\n");
        // Five frames are over long before the ten seconds the script asks for, so the limit is
        // what ends the run.
        var r = game.Run("--scene", "showroom", "--script", script, "--frames", "5");
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("pollentide: script.txt:1: wait 10: not finished after 5 frames", r.Reasons);
    }

    [Fact]
    public void The_first_scene_opens_by_default_and_warp_answers_without_a_vehicle()
    {
        var script = game.WriteScript("expect-scene 0\nwarp MissionTrigger_1\n");
        var r = game.Run("--script", script);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("script.txt:2: warp MissionTrigger_1: no player vehicle", r.Reasons);
    }

    [Theory]
    [InlineData("--frames", "x", "--frames wants a positive whole number")]
    [InlineData("--scene", "nowhere", "unknown scene 'nowhere'")]
    [InlineData("--set-pref", "int:A=b", "is not an int")]
    [InlineData("--record", "/proc/no-such-place/session.txt", "cannot write the recording")]
    public void A_bad_command_line_exits_2_with_a_reason(string option, string value, string reason)
    {
        var r = game.Run(option, value);
        // The code differs from the 1 of a failed script, so a caller can tell a wrong option from
        // a failed check.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Reasons);
    }

    /// <summary>
    /// Counts matches that do not overlap, since each search resumes after the previous match: "aa"
    /// is found once in "aaa". It gives 0 when there is none, and needs a text that is not empty,
    /// or the search would not advance.
    /// </summary>
    private static int Count(string s, string what)
    {
        int n = 0;
        for (int i = s.IndexOf(what, StringComparison.Ordinal); i >= 0; i = s.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// xUnit calls this after each test case, including one whose assertion failed.
    /// </summary>
    public void Dispose() => game.Dispose();
}
