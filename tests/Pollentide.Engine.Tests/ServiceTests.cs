/*
 * Tests the services around the engine core: the rotating log file and the in-memory log, the
 * opening of addresses, application settings, the data folder and input. Apart from the log file
 * and data folder tests, each one creates a HeadlessHost, calls the static classes such as Debug,
 * Application or Input, and reads the effect back from those classes, the host or its runtime. The
 * host therefore has to exist before the first static call. Input is prepared on the host first
 * and takes effect with the next Step.
 */
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class ServiceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pollentide-svc-" + Guid.NewGuid().ToString("N"));

    public ServiceTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_log_file_rotates_and_stays_small()
    {
        const long max = 8 * 1024;
        var log = new Log(dir, toStderr: false, toFile: true, maxFileBytes: max);
        // 2000 lines of more than 40 characters make over 80,000, so a limit of 8192 bytes is
        // passed many times.
        for (int i = 0; i < 2000; i++) log.Info($"line {i} " + new string('x', 40));
        log.Warning("the last words");
        // Closes the log before the files are measured and read.
        log.Dispose();

        var path = log.FilePath!;
        Assert.Equal(Path.Combine(dir, "logs", "pollentide.log"), path);
        Assert.InRange(new FileInfo(path).Length, 1, max + 200);
        // The old file is at least as long as the limit, so rotation waits until the limit is
        // reached. The 200 bytes leave room for the line that crosses it.
        Assert.InRange(new FileInfo(path + ".1").Length, max, max + 200);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!).Length); // one old file kept, no more
        Assert.EndsWith("[warning] the last words", File.ReadAllText(path).TrimEnd());

        // A new run appends to a small file, and rotates a big one first.
        var again = new Log(dir, false, true, max);
        again.Error("next run");
        again.Dispose();
        // This holds whether the file was appended to or rotated first, since the new line goes to
        // the current file either way.
        Assert.Contains("[error] next run", File.ReadAllText(path));
    }

    [Fact]
    public void The_in_memory_sink_holds_the_fixed_texts_with_their_level()
    {
        using var host = new HeadlessHost();
        var seen = new List<LogEntry>();
        // Subscribed before the first message, so the event's list can be compared with the whole
        // log.
        host.Runtime.Log.Written += seen.Add;
        Debug.Log("Ad loaded");
        Debug.LogWarning("careful");
        // A null message is logged as the text "Null" and does not throw.
        Debug.LogError(null);
        Assert.True(host.Runtime.Log.Contains("Ad loaded"));
        Assert.False(host.Runtime.Log.Contains("ad loaded")); // exact text
        Assert.Equal(
            new[] { new LogEntry(LogLevel.Info, "Ad loaded"), new LogEntry(LogLevel.Warning, "careful"), new LogEntry(LogLevel.Error, "Null") },
            host.Runtime.Log.Entries);
        Assert.Equal(host.Runtime.Log.Entries, seen);
    }

    [Fact]
    public void Application_services_open_only_web_addresses_and_record_settings()
    {
        using var host = new HeadlessHost();
        Application.OpenURL("https://example.org/privacy");
        Application.OpenURL("http://example.org/");
        Application.OpenURL("file:///etc/passwd");
        Application.OpenURL("javascript:alert(1)");
        Application.OpenURL("not a url");
        // Only the http and https addresses reach the opener, in the order of the calls.
        Assert.Equal(new[] { "https://example.org/privacy", "http://example.org/" }, host.Opened.Opened.Select(u => u.ToString()));
        // Each of the other three leaves one warning, including the text that is no address at
        // all.
        Assert.Equal(3, host.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Refused to open")));

        QualitySettings.SetQualityLevel(1, false);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.False(host.Runtime.App.LastQualityExpensive);
        // 99 lies beyond the last level, so it is clamped to the highest index instead of being
        // rejected.
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(QualitySettings.names.Length - 1, QualitySettings.GetQualityLevel());
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, host.Runtime.App.sleepTimeout);
        Assert.Equal(host.DataDir, Application.persistentDataPath);

        Assert.False(host.Runtime.QuitRequested);
        Application.Quit();
        // Quit only raises a flag here; the host remains usable until it is disposed.
        Assert.True(host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Makes opening fail after the address has been accepted, so the exception has to end up as a
    /// warning and not reach the caller of OpenURL.
    /// </summary>
    private sealed class FailingOpener : IUrlOpener
    {
        public void Open(Uri address) => throw new InvalidOperationException("no opener here");
    }

    /// <summary>A 200 KB address from a feed is refused or fails to open with a log line of ordinary length.</summary>
    [Theory]
    [InlineData("javascript:", false, "Refused to open 'javascript:aaaa")]
    [InlineData("https://example.org/?q=", true, "Could not open 'https://example.org/?q=aaaa")]
    public void A_log_line_quotes_only_the_start_of_a_huge_address(string prefix, bool openerFails, string starts)
    {
        using var host = new HeadlessHost();
        if (openerFails) host.Runtime.App.UrlOpener = new FailingOpener();
        Application.OpenURL(prefix + new string('a', 200_000));
        var line = Assert.Single(host.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith(starts, line.Text);
        // The quoted address is cut short, so 200,000 characters still give a line of at most 400,
        // and the line says that more were left out.
        Assert.InRange(line.Text.Length, 1, 400);
        Assert.Contains("more characters", line.Text);
    }

    [Fact]
    public void The_data_folder_follows_xdg_data_home()
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/Pollentide", RuntimeOptions.DefaultDataDir());
            // An empty value counts as not set, and the path falls back to .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "");
            Assert.EndsWith("/.local/share/Pollentide", RuntimeOptions.DefaultDataDir());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Fact]
    public void Input_reports_keys_down_held_and_up_and_one_touch()
    {
        using var host = new HeadlessHost();
        host.Hold(KeyCode.Escape);
        host.NextInput.MousePosition = new(10, 10);
        // The pressed left button is reported as touch 0, with the mouse position as its position.
        host.NextInput.MouseLeft = true;
        host.Step();
        // On the first frame a key is both down and held; from the second it is only held.
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKey(KeyCode.Escape) && !Input.GetKeyUp(KeyCode.Escape));
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        host.NextInput.MousePosition = new(15, 30);
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // The movement since the previous frame: (15, 30) minus (10, 10).
        Assert.Equal(new System.Numerics.Vector2(5, 20), Input.GetTouch(0).deltaPosition);
        // Nothing was changed before this step, so the key stays held and the touch becomes
        // Stationary.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        host.Release(KeyCode.Escape);
        host.NextInput.MouseLeft = false;
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape) && !Input.GetKey(KeyCode.Escape));
        // The ended touch is still reported for this one frame and is gone after the next step.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);

        // A tap that no frame saw as held is spread over two: down on the first, up on the second.
        host.NextInput.Tapped.Add(KeyCode.Space); // pressed and released between two frames
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
    }
}
