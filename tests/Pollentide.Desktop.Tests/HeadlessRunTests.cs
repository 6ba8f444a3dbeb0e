/*
 * Runs the game with no display variables set and checks its exit code and what it writes to
 * standard error. A script that reaches quit gives 0, a failed or unfinished step gives 1, and a
 * refused option gives 2. Each test case has its own GameProcess and folder.
 */
namespace Pollentide.Desktop.Tests;

/// <summary>The executable's run without a window: the real loop at fixed steps, for scripts of whole drives.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly GameProcess game = new();

    [Fact]
    public void A_script_plays_from_consent_through_the_menu_into_a_drive_without_a_display()
    {
        var script = game.WriteScript("""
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
            quit
            """);
        var r = game.RunHeadless("--script", script);
        // Reasons keeps only lines that start with "pollentide:", so the whole of Stderr is added
        // to show other output, such as an exception trace.
        Assert.True(r.ExitCode == 0, r.Reasons + "\n" + r.Stderr);
        // The script's 12.4 s of waits, and a frame or two per click and key, at 1/60 s a frame.
        var m = System.Text.RegularExpressions.Regex.Match(r.Stderr, @"Ran (\d+) frames headless: ([\d.]+) s of game time in [\d.]+ s \(\d+x real time\)");
        Assert.True(m.Success, r.Stderr);
        int frames = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // 12.4 s x 60 = 744 frames is the floor; the other 16 leave room for the clicks and the
        // key.
        Assert.InRange(frames, 744, 760);
        Assert.Equal(frames / 60.0, double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1);
        Assert.Contains("gen0/1/2 collections", r.Stderr);
    }

    [Fact]
    public void A_failing_script_and_a_frame_limit_end_a_headless_run_as_they_end_a_windowed_one()
    {
        var script = game.WriteScript("wait 0.2\nclick NoSuchButton\n");
        var r = game.RunHeadless("--script", script);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("pollentide: script.txt:2: click NoSuchButton: no visible control named 'NoSuchButton'", r.Reasons);

        // WriteScript overwrites the same script.txt, which works because each run has exited
        // before the next begins. Thirty frames are only 0.5 s, so the 10 s wait cannot finish.
        r = game.RunHeadless("--scene", "city", "--script", game.WriteScript("wait 10\n"), "--frames", "30");
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("pollentide: script.txt:1: wait 10: not finished after 30 frames", r.Reasons);

        r = game.RunHeadless("--scene", "city", "--script", game.WriteScript("screenshot shot.png\n"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no screen to capture (headless run)", r.Reasons);
    }

    [Theory]
    [InlineData("--screenshot", "--screenshot needs a window")]
    [InlineData("--realtime", "--realtime needs a window")]
    public void Options_that_need_a_window_are_refused(string option, string reason)
    {
        // The screenshot option takes a path after it, while realtime stands alone.
        var args = option == "--screenshot" ? new[] { option, game.File("x.png") } : new[] { option };
        var r = game.RunHeadless(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Reasons);
    }

    public void Dispose() => game.Dispose();
}
