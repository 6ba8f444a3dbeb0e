/*
 * Plays short scripts against a small scene in a headless host and checks the outcome, the frames
 * used and what the scene's controls received. The constructor registers and loads the scene,
 * Build creates its controls, and Play alternates the runner with the host's frame step until the
 * script ends. Counters on the Probe component record clicks and key states. Commands that need
 * the game or a screen go through hooks, which the tests replace with their own delegates. A
 * separate class checks a screen capture requested with no screen present.
 */
using Pollentide.Engine.Automation;

namespace Pollentide.Desktop.Tests;

/// <summary>The input-script runner driving the real frame loop headless.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Both are filled in by Build when the constructor loads scene 0, so they are set before a
    /// test body runs.
    /// </summary>
    private Probe probe = null!;
    private Slider slider = null!;

    private sealed class Probe : Component
    {
        /// <summary>
        /// The click counters are raised by the button listeners in Build, the others once per
        /// frame in Update. A key edge seen in two frames would therefore count as 2.
        /// </summary>
        public int Clicks, UnderClicks, OkClicks, EscapeDowns, EscapeUps, WHeldFrames;

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) EscapeDowns++;
            if (Input.GetKeyUp(KeyCode.Escape)) EscapeUps++;
            if (Input.GetKey(KeyCode.W)) WHeldFrames++;
        }
    }

    /// <summary>
    /// The failing scripts rely on this state: scene 0 is active while 1 is merely registered, and
    /// Score is saved as an int of 2.
    /// </summary>
    public ScriptRunnerTests()
    {
        host.Runtime.Scenes.Register(0, "Test", Build);
        host.Runtime.Scenes.Register(1, "Other", () => { });
        host.Runtime.Scenes.LoadNow(0);
        host.Runtime.Prefs.SetInt("Score", 2);
    }

    private void Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        probe = canvas.AddComponent<Probe>();
        var go = new GameObject("Go", canvas.transform);
        go.AddComponent<RectTransform>().At(0.25f, 0.5f, 200, 80);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => { probe.Clicks++; Debug.Log("went"); });
        // On a 1280x720 screen the centre is x = 960, y = 360, so the slider runs from 760 to
        // 1160. The drag in the passing script uses those two ends to bring the value to 1.
        var s = new GameObject("Amount", canvas.transform);
        s.AddComponent<RectTransform>().At(0.75f, 0.5f, 400, 40);
        s.AddComponent<Image>();
        slider = s.AddComponent<Slider>();
        // A dialog over the right half: it covers the centre of "Under" but not "Go".
        var under = new GameObject("Under", canvas.transform);
        under.AddComponent<RectTransform>().At(0.75f, 0.2f, 200, 60);
        under.AddComponent<Image>();
        under.AddComponent<Button>().onClick.AddListener(() => probe.UnderClicks++);
        var dialog = new GameObject("Dialog", canvas.transform);
        dialog.AddComponent<RectTransform>().At(0.75f, 0.2f, 120, 40);
        dialog.AddComponent<Image>();
        // Ok sits at the centre of Dialog, which shares its centre with Under. A click there meets
        // Ok first, so the error names Ok and not Dialog.
        var ok = new GameObject("Ok", dialog.transform);
        ok.AddComponent<RectTransform>().At(0.5f, 0.5f, 60, 30);
        ok.AddComponent<Image>();
        ok.AddComponent<Button>().onClick.AddListener(() => probe.OkClicks++);
        var label = new GameObject("Label", canvas.transform);
        label.AddComponent<RectTransform>().At(0.5f, 0.1f, 400, 40);
        // The tags are there on purpose: expect-text must find "Hello there" in what is shown,
        // without the markup.
        label.AddComponent<Text>().text = "Hello <b>there</b>";
    }

    /// <summary>
    /// Runs a script to its end or first failure on the shared host, so scene state and probe
    /// counts carry over between calls in one test. A frame is counted when BeforeFrame returns
    /// true, which makes the count comparable with script seconds at 60 frames each.
    /// </summary>
    private (ScriptRunner Runner, int Frames) Play(string script)
    {
        var r = new ScriptRunner(host.Runtime, InputScript.Parse(script, "t.txt"));
        int frames = 0;
        // The runner goes first because it sets the input that the following step reads.
        while (r.BeforeFrame())
        {
            host.Step();
            // Turns a script that never finishes into a failure instead of a hung test run.
            if (++frames > 5000) throw new InvalidOperationException("script never ended");
        }
        return (r, frames);
    }

    [Fact]
    public void Clicks_drags_and_expectations_of_a_passing_script()
    {
        var (r, _) = Play("""
            expect-scene 0
            expect-text "Hello there"
            click Go
            expect-log "went"
            drag 760 360 1160 360 0.5
            expect-active Amount
            expect-pref int Score 2
            """);
        Assert.True(r.Succeeded, r.Failure);
        Assert.Equal(1, probe.Clicks);
        Assert.Equal(1f, slider.value, 3);
    }

    /// <summary>
    /// Each row is the first line of a script whose second line clicks Go. A click count of 0 shows
    /// that nothing runs after the failure.
    /// </summary>
    [Theory]
    [InlineData("click Nope", "t.txt:1: click Nope: no visible control named 'Nope'")]
    [InlineData("expect-text \"Bye\"", "no visible text contains it")]
    [InlineData("expect-active Missing", "no object named 'Missing'")]
    [InlineData("expect-inactive Go", "'Go' is active")]
    [InlineData("expect-pref int Score 3", "'Score' is 2")]
    [InlineData("expect-pref float Score 2", "'Score' is not saved as a float")]
    [InlineData("expect-pref string Nothing x", "'Nothing' is not saved")]
    [InlineData("expect-log \"never written\"", "no log line contains it")]
    [InlineData("expect-scene 1", "active scene is 0")]
    [InlineData("warp MissionTrigger_3", "t.txt:1: warp MissionTrigger_3: no player vehicle")]
    [InlineData("screenshot a.png", "no screen to capture")]
    [InlineData("drive-to KEY 10", "t.txt:1: drive-to KEY 10: no player vehicle")]
    public void A_failing_line_ends_the_run_and_is_named(string line, string message)
    {
        var (r, _) = Play(line + "\nclick Go");
        Assert.True(r.Finished);
        Assert.NotNull(r.Failure);
        Assert.Contains(message, r.Failure);
        Assert.StartsWith("t.txt:1:", r.Failure);
        Assert.Equal(0, probe.Clicks);
    }

    [Fact]
    public void A_click_on_a_control_under_another_fails_naming_the_cover_and_presses_nothing()
    {
        var (r, _) = Play("click Under\nclick Go");
        Assert.Equal("t.txt:1: click Under: 'Under' is covered by 'Ok'", r.Failure);
        Assert.Equal((0, 0, 0), (probe.UnderClicks, probe.OkClicks, probe.Clicks));
        // The host's own Click helper must refuse with the same words, without the script
        // position.
        Assert.Equal("'Under' is covered by 'Ok'", Assert.Throws<InvalidOperationException>(() => host.Click("Under")).Message);
        // The covering control itself is pressed normally.
        Assert.True(Play("click Ok").Runner.Succeeded);
        Assert.Equal(1, probe.OkClicks);
    }

    /// <summary>
    /// The fake arrives on its 31st step. The first 30 steps take a frame each, the 31st lets the
    /// script move on within the same frame, and the wait of 0.1 s adds 6, giving 36 frames. With a
    /// limit of 0.5 s the run gives up after 30 frames and quotes the drive's Progress. A trigger
    /// back at 0 shows that Release was called both on arrival and on timeout.
    /// </summary>
    [Fact]
    public void Drive_to_steps_the_game_drive_until_it_arrives_or_time_runs_out()
    {
        var drive = new FakeDrive { ArriveAfter = 30 };
        string? asked = null;
        AutomationHooks.Of(host.Runtime).DriveTo = (string name, out IScriptDrive? d) => { asked = name; d = drive; return null; };
        var (r, frames) = Play("drive-to Spot 2\nwait 0.1");
        Assert.True(r.Succeeded, r.Failure);
        Assert.Equal("Spot", asked);
        Assert.Equal(31, drive.Steps);
        Assert.Equal(30 + 6, frames);
        Assert.Equal(0, host.Runtime.Input.Next.TriggerRight);

        drive = new FakeDrive { ArriveAfter = 1000 };
        (r, frames) = Play("drive-to Spot 0.5");
        Assert.Equal("t.txt:1: drive-to Spot 0.5: 'Spot' not reached in 0.5 s (far)", r.Failure);
        Assert.Equal(30, frames);
        Assert.Equal(0, host.Runtime.Input.Next.TriggerRight);

        drive = new FakeDrive { ArriveAfter = 1000, LoseAfter = 3 };
        Assert.Equal("t.txt:1: drive-to Spot 5: no active object named 'Spot' any more", Play("drive-to Spot 5").Runner.Failure);

        // A hook that returns a message refuses the command before any drive starts.
        AutomationHooks.Of(host.Runtime).DriveTo = (string name, out IScriptDrive? d) => { d = null; return $"no active object named '{name}'"; };
        Assert.Equal("t.txt:1: drive-to Gone 5: no active object named 'Gone'", Play("drive-to Gone 5").Runner.Failure);
    }

    private sealed class FakeDrive : IScriptDrive
    {
        public int ArriveAfter, LoseAfter = int.MaxValue, Steps;
        public string Progress => "far";

        public DriveState Step(InputFrame next)
        {
            next.TriggerRight = 1;
            // Arrival is tested on the count before this step and loss on the count after it:
            // ArriveAfter = 30 arrives on step 31, LoseAfter = 3 is lost on step 4.
            return Steps++ >= ArriveAfter ? DriveState.Reached : Steps > LoseAfter ? DriveState.Lost : DriveState.Driving;
        }

        public void Release(InputFrame next) => next.TriggerRight = 0;
    }

    [Fact]
    public void Waits_count_game_seconds_at_the_fixed_step()
    {
        var (_, frames) = Play("wait 1\nwait 0.5");
        Assert.Equal(90, frames);
    }

    /// <summary>
    /// With the scale at 0 game time stands still, so a wait measured in scaled time would never
    /// end.
    /// </summary>
    [Fact]
    public void Waits_ignore_the_time_scale()
    {
        host.Runtime.Time.timeScale = 0;
        var (_, frames) = Play("wait 1");
        Assert.Equal(60, frames);
    }

    /// <summary>
    /// 0.5 s of holding is 30 frames. The closing wait runs 12 more, in which a W that was not
    /// released would push the count past 30.
    /// </summary>
    [Fact]
    public void A_key_goes_down_and_up_once_and_hold_keeps_it_held()
    {
        var (r, _) = Play("key Escape\nhold W 0.5\nwait 0.2");
        Assert.True(r.Succeeded);
        Assert.Equal(1, probe.EscapeDowns);
        Assert.Equal(1, probe.EscapeUps);
        Assert.Equal(30, probe.WHeldFrames);
    }

    /// <summary>
    /// The second line would fail if it were reached, so success means the runner stopped at quit.
    /// </summary>
    [Fact]
    public void Quit_ends_the_run_at_once()
    {
        var (r, _) = Play("quit\nclick Nope");
        Assert.True(r.Succeeded);
    }

    /// <summary>
    /// The hook answers null for success or a message for failure, to which the runner adds the
    /// script position and the command.
    /// </summary>
    [Fact]
    public void Warp_uses_the_hook_the_game_registers()
    {
        string? asked = null;
        AutomationHooks.Of(host.Runtime).Warp = name => { asked = name; return name == "Nowhere" ? "no object named 'Nowhere'" : null; };
        Assert.True(Play("warp Start").Runner.Succeeded);
        Assert.Equal("Start", asked);
        var (r, _) = Play("warp Nowhere");
        Assert.Equal("t.txt:1: warp Nowhere: no object named 'Nowhere'", r.Failure);
    }

    /// <summary>
    /// Registering the hook is what makes the command work here; without one it fails with "no
    /// screen to capture".
    /// </summary>
    [Fact]
    public void A_screenshot_is_handed_to_the_front_end_as_an_absolute_path()
    {
        var paths = new List<string>();
        AutomationHooks.Of(host.Runtime).Screenshot = paths.Add;
        Assert.True(Play("screenshot shots/x.png").Runner.Succeeded);
        Assert.Equal(Path.GetFullPath("shots/x.png"), Assert.Single(paths));
    }

    public void Dispose() => host.Dispose();
}

/// <summary>The game's screen capture headless: kept and logged, nothing written.</summary>
public sealed class ScreenCaptureTests
{
    [Fact]
    public void Without_a_screen_a_capture_is_logged_and_kept()
    {
        using var host = new HeadlessHost();
        // The capture call is static and takes no runtime, so the host's must be the current one
        // first.
        host.Runtime.MakeCurrent();
        ScreenCapture.CaptureScreenshot("shots/Screenshot_1.png");
        var full = Path.GetFullPath("shots/Screenshot_1.png");
        Assert.Equal(full, Assert.Single(ScreenCaptureRequests.Of(host.Runtime).Requested));
        // The request is remembered in Requested but must not wait in Pending, as no front end is
        // there to serve it.
        Assert.Empty(ScreenCaptureRequests.Of(host.Runtime).Pending);
        Assert.True(host.Runtime.Log.Contains("No screen to capture to " + full));
        Assert.False(File.Exists(full));
    }
}
