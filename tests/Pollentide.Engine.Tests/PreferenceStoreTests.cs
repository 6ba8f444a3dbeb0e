/*
 * Tests the preference store against real files in a temporary folder: typed round trips,
 * deletion, saves from a worker and from the caller's thread, damaged or special files, and a
 * child process killed while it saves. Most tests write through one store and then read through a
 * second one made by Reopen, so the assertions see what reached the disk and not the first store's
 * memory. The stores a test opens itself share one in-memory log, so its entries add up over the
 * whole test. Time is passed to Tick or stepped by a host, but worker threads run in real time, so
 * those tests wait or flush.
 */
using System.Diagnostics;
using Pollentide.Engine;

namespace Pollentide.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives each case its own
    /// folder and no file carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pollentide-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new(null, toStderr: false, toFile: false);

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        log.Dispose();
        // An IOException here is swallowed so that a folder that cannot be removed does not fail a
        // test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The new store shares only the folder and the log with earlier ones, so a value that was set
    /// but not yet saved is invisible to it.
    /// </summary>
    private PreferenceStore Reopen()
    {
        var s = new PreferenceStore(dir, log);
        s.Load();
        return s;
    }

    /// <summary>
    /// Values that a text format easily loses: signed zeros, infinities, subnormals and NaN.
    /// 3.4028233E+38f is the neighbour just below MaxValue, and 16777217f has no exact float, so
    /// the literal itself already rounds to 16777216.
    /// </summary>
    public static readonly TheoryData<float> FloatEdges = new()
    {
        0f, -0f, 1f, -1f, 0.1f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        float.MaxValue, float.MinValue, float.Epsilon, -float.Epsilon, 1.17549421E-38f /* largest subnormal */,
        BitConverter.Int32BitsToSingle(0x7fc12345) /* NaN with a payload */, 3.4028233E+38f, 16777217f,
    };

    [Theory]
    [MemberData(nameof(FloatEdges))]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var s = Reopen();
        s.SetFloat("f", value);
        s.Save();
        // The default of 42 is not among the cases, so a key that was lost on the way cannot pass
        // for a stored value.
        var back = Reopen().GetFloat("f", 42f);
        // Bits are compared because float.Equals holds 0f equal to -0f and one NaN equal to
        // another, which would hide a lost sign or payload.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Every_type_round_trips_and_keeps_its_type()
    {
        var s = Reopen();
        s.SetInt("int", int.MinValue);
        s.SetInt("max", int.MaxValue);
        s.SetFloat("float", 2.5f);
        s.SetString("string", "Grüße \"quoted\" \\ \n\t ✓ 🚗");
        s.SetString("empty", "");
        s.SetInt("Key", 1);
        s.SetInt("key", 2); // keys are case-sensitive
        s.Save();

        var r = Reopen();
        Assert.Equal(int.MinValue, r.GetInt("int"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(2.5f, r.GetFloat("float"));
        Assert.Equal("Grüße \"quoted\" \\ \n\t ✓ 🚗", r.GetString("string"));
        // An empty string is a stored value and not a missing one: the key exists, and the reader
        // must not fall back to its non-empty default.
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "default"));
        Assert.Equal(1, r.GetInt("Key"));
        Assert.Equal(2, r.GetInt("key"));

        // Another type's reader gives the default, as the engine the game was written for does.
        Assert.Equal(-7f, r.GetFloat("int", -7f));
        Assert.Equal(0f, r.GetFloat("int"));
        Assert.Equal(-7, r.GetInt("float", -7));
        Assert.Equal("none", r.GetString("int", "none"));
        Assert.Equal(9, r.GetInt("string", 9));
        Assert.Equal(5, r.GetInt("missing", 5));
        Assert.Equal(0, r.GetInt("missing"));
        Assert.False(r.HasKey("missing"));
    }

    [Fact]
    public void Delete_key_and_delete_all_are_saved()
    {
        var s = Reopen();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        // This first save puts "a" on disk, so the second one has to remove it from the file and
        // not merely leave it out of a new one.
        s.Save();
        s.DeleteKey("a");
        s.Save();
        var r = Reopen();
        Assert.False(r.HasKey("a"));
        Assert.True(r.HasKey("b"));
        r.DeleteAll();
        r.Save();
        Assert.Empty(Reopen().Keys);
    }

    [Fact]
    public void A_write_is_flushed_about_a_second_later_and_on_a_scene_change_and_on_quit()
    {
        // The host gets the test's own folder, so Reopen reads the file that the runtime writes.
        using var host = new HeadlessHost(dir);
        host.Runtime.Scenes.Register(0, "empty", () => new GameObject("x"));
        var path = host.Runtime.Prefs.FilePath!;

        PlayerPrefs.SetInt("late", 1);
        // Half a second is still inside the delay. The 0.6 s that follow bring the total to 1.1 s,
        // just past it.
        host.RunSeconds(0.5f);
        Assert.False(File.Exists(path));
        host.RunSeconds(0.6f);
        // Written by a worker: it lands a moment later, without a flush from the test.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && Reopen().GetInt("late") == 1, TimeSpan.FromSeconds(10)));

        PlayerPrefs.SetInt("scene", 2);
        SceneManager.LoadScene(0);
        // No polling here: the value must be on disk by the time the step that changes the scene
        // returns.
        host.Step();
        Assert.Equal(2, Reopen().GetInt("scene"));

        PlayerPrefs.SetInt("quit", 3);
        // Disposing the runtime stands for quitting, and the file is read straight afterwards, so
        // the save has to be complete when Dispose returns.
        host.Runtime.Dispose();
        Assert.Equal(3, Reopen().GetInt("quit"));
    }

    [Fact]
    public void The_newest_state_wins_over_a_background_save_still_under_way_and_quit_waits_for_it()
    {
        var s = Reopen();
        // The time given to Tick only climbs: round 1 ticks at 2 and 3.5, round 2 at 4 and 5.5,
        // each gap longer than the delay of about a second. In round 3 the worker is handed 3 and
        // the caller then saves -3; if the worker's older bytes landed last, Reopen would read 3.
        for (int i = 1; i <= 200; i++)
        {
            s.SetInt("n", i);
            s.Tick(i * 2f); // due: serialised and handed to the worker
            s.Tick(i * 2f + 1.5f);
            if (i % 3 == 0)
            {
                s.SetInt("n", -i);
                s.Save(); // on the caller's thread, while the worker may be writing the older state
                Assert.Equal(-i, Reopen().GetInt("n"));
            }
        }
        s.SetInt("n", 1000);
        s.Tick(500f);
        s.Tick(502f); // queued, then straight to quit
        s.Flush();
        Assert.Equal(1000, Reopen().GetInt("n"));
        // A leftover temporary file would mean that a save was dropped before its rename.
        Assert.False(File.Exists(Path.Combine(dir, PreferenceStore.FileName + ".tmp")));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_background_save_that_fails_is_reported_by_the_next_tick_and_tried_again()
    {
        var blocked = Path.Combine(dir, "blocked");
        // A plain file in the folder's place makes the write fail whatever rights the user has,
        // which permission bits would not do for root.
        File.WriteAllText(blocked, "a file where the data folder should be");
        var s = new PreferenceStore(blocked, log);
        s.SetInt("coins", 7);
        s.Tick(0f);
        s.Tick(1.5f);
        s.Flush(); // waits for the worker, or writes its bytes itself if it has not started
        // The failure happened away from the caller's tick, so the warning is looked for only
        // after one more Tick has had the chance to report it.
        s.Tick(1.6f);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Could not save preferences", StringComparison.Ordinal));

        File.Delete(blocked);
        // Nothing was set since the failure, so this writes only if the failed save left the store
        // dirty. The folder does not exist now either, so the store has to create it.
        s.Flush(); // still dirty: written now
        var back = new PreferenceStore(blocked, log);
        back.Load();
        Assert.Equal(7, back.GetInt("coins"));
    }

    /// <summary>
    /// The cases range from broken syntax to well-formed JSON of the wrong shape: an array at the
    /// root, a text where an int belongs, an entry without a value. Parsing alone therefore does
    /// not make a file acceptable.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"int\":\"text\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{}}}")]
    [InlineData("\u00ff\u00fe\u0000garbage")]
    public void A_damaged_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(dir, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        // The clock's UTC time becomes the suffix of the file set aside, so a fixed clock makes
        // the whole name predictable: 05:06:07 ends it in 050607.
        var clock = new FixedClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        var s = new PreferenceStore(dir, log, clock);
        s.Load();

        Assert.Empty(s.Keys);
        var aside = path + ".corrupt-20260304-050607";
        Assert.True(File.Exists(aside));
        // The damaged content must survive unchanged under the new name, so that it can still be
        // examined or rescued.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(path));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("prefs.json.corrupt-20260304-050607"));

        s.SetInt("fresh", 1);
        s.Save();
        Assert.Equal(1, Reopen().GetInt("fresh"));
    }

    /// <summary>
    /// Whatever stands at prefs.json that is not a regular file of sane size is never read to its end (a
    /// device is endless, a pipe blocks the open): it is set aside, logged once, and the game starts fresh.
    /// </summary>
    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("fifo")]
    [InlineData("larger than the cap")]
    [InlineData("link to nothing")]
    [InlineData("directory")]
    public async Task A_special_or_oversized_file_is_set_aside_without_reading_it(string kind)
    {
        var path = Path.Combine(dir, PreferenceStore.FileName);
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(dir, "gone")); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "fifo":
                // The exit code of mkfifo is not read; the check below shows whether the pipe was
                // made.
                using (var mk = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) mk.WaitForExit();
                Assert.True(Path.Exists(path));
                break;
            default:
                // One byte above the cap is the smallest size that must be refused.
                using (var fs = File.Create(path)) fs.SetLength(PreferenceStore.MaxFileBytes + 1); // sparse: takes no disk
                break;
        }
        var clock = new FixedClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        var s = new PreferenceStore(dir, log, clock);
        // Loading runs as a task against a 20-second limit, because a blocked open or an endless
        // read would otherwise hang the test run. WhenAny returns whichever task ended first, and
        // that has to be the load.
        var load = Task.Run(s.Load);
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));

        Assert.Empty(s.Keys);
        Assert.False(Path.Exists(path));
        // A link whose target is missing may not count as existing, so the link itself is asked
        // for its target as well.
        Assert.True(Path.Exists(path + ".corrupt-20260304-050607") || new FileInfo(path + ".corrupt-20260304-050607").LinkTarget is not null);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("starting fresh", line.Text);

        s.SetInt("fresh", 1);
        s.Save();
        Assert.Equal(1, Reopen().GetInt("fresh"));
        // The saved file must be a regular one; a link left in place would have sent the write to
        // its target.
        Assert.Null(new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void A_save_with_a_byte_order_mark_is_read_and_written_back_without_one()
    {
        var s = Reopen();
        s.SetInt("GameScore", 1234);
        s.SetString("ControlMode", "Buttons");
        s.Save();
        var path = Path.Combine(dir, PreferenceStore.FileName);
        // Puts the three bytes of the UTF-8 mark before the store's own valid output, so the mark
        // is the only difference.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        var back = Reopen();
        Assert.Equal(1234, back.GetInt("GameScore"));
        Assert.Equal("Buttons", back.GetString("ControlMode"));
        Assert.Empty(log.Entries);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));

        back.SetInt("GameScore", 1300);
        back.Save();
        Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]);
        Assert.Equal(1300, Reopen().GetInt("GameScore"));
    }

    private sealed class FixedClock(DateTime now) : IClock
    {
        public DateTime UtcNow => now;
    }

    /// <summary>
    /// A child process saves in a loop and is killed with SIGKILL at random moments. After every kill the
    /// file left behind parses and holds one consistent state that the child once saved, never an older one.
    /// </summary>
    [Fact]
    public async Task A_process_killed_while_saving_leaves_a_state_that_was_once_saved()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Pollentide.Engine.CrashChild.dll");
        Assert.True(File.Exists(child), child);
        // The fixed seed repeats the series of delays, but where each kill lands still depends on
        // the machine's timing.
        var rng = new Random(20261223);
        // The folder is not cleared between runs, so "last" carries the counter from one child to
        // the next.
        int last = 0, kills = 0, midSave = 0;
        var watch = Stopwatch.StartNew();
        while (kills < 60)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            string? line;
            // A timeout becomes null, as does a stream that ends without a line, so both take the
            // failure branch below.
            try { line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)); }
            catch (TimeoutException) { line = null; }
            if (line != "ready")
            {
                p.Kill();
                Assert.Fail($"child did not start: {await p.StandardError.ReadToEndAsync()}");
            }
            // Kill somewhere in the middle of the save loop: after a few saves, during another.
            await Task.Delay(rng.Next(0, 25));
            p.Kill(); // SIGKILL on Linux
            // Reading starts only once the child is gone, so nothing can change the file during
            // the checks.
            await p.WaitForExitAsync();
            kills++;
            if (File.Exists(Path.Combine(dir, PreferenceStore.FileName + ".tmp"))) midSave++; // killed between write and rename

            var s = new PreferenceStore(dir, log);
            s.Load();
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
            // The default of -1 makes a missing file or key fail the n > 0 check.
            int n = s.GetInt("counter", -1);
            // Equal to the previous value is allowed, since a child may die before its first save
            // of the run is complete.
            Assert.True(n >= last && n > 0, $"kill {kills}: counter {n} after {last}");
            // The other values all follow from the counter, so a mix of two saves would disagree
            // with it. The unsigned product wraps at 2^32: n = 1 gives "c2654435761" and n = 2
            // gives "c1013904226".
            Assert.Equal("c" + ((uint)n * 2654435761u).ToString(System.Globalization.CultureInfo.InvariantCulture), s.GetString("check"));
            Assert.Equal(n * 0.5f, s.GetFloat("half"));
            for (int i = 0; i < 64; i++) Assert.Equal(n + i, s.GetInt("k" + i));
            last = n;
        }
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        // More saves than runs shows that the children did get into their loops before they were
        // killed.
        Assert.True(last > kills, $"the child saved only {last} times over {kills} runs");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"took {watch.Elapsed}");
        Assert.True(midSave > 0, "no kill landed inside a save"); // the test did hit the dangerous moment
        Console.WriteLine($"crash test: {kills} kills, {midSave} inside a save, {last} saves, {watch.Elapsed.TotalSeconds:F1} s");
    }
}
