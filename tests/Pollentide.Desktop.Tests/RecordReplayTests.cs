/*
 * Records keys sent by xdotool to a running game, then replays the recorded script in a second
 * process and relies on the script's own expectation lines to judge the result. A third run gets
 * the same script with one pose number changed and must fail, which shows that the pose is really
 * compared. The runs share the scene and the preference seed, so they start alike. Membership of
 * the "window" collection stops xUnit from running this alongside that collection's other tests.
 */
using System.Diagnostics;

namespace Pollentide.Desktop.Tests;

/// <summary>A drive with real key presses recorded by --record, replayed by --script from the same start.</summary>
[Collection("window")]
public sealed class RecordReplayTests : IDisposable
{
    private readonly GameProcess recording = new(), replay = new();

    [Fact]
    public void A_recorded_drive_replays_to_the_same_scene_and_car_pose()
    {
        var script = recording.File("session.txt");
        var r = recording.Run(() =>
        {
            var log = Path.Combine(recording.DataDir, "logs", "pollentide.log");
            var wait = Stopwatch.StartNew();
            while (!(File.Exists(log) && RealInputTests.ReadShared(log).Contains("First frame drawn", StringComparison.Ordinal)))
            {
                Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "the game did not start drawing");
                Thread.Sleep(100);
            }
            // The sleeps from here on add up to 2.8 s. The last key must go out before the 360
            // frames are used up, or "up Space" would be missing from the recording.
            Thread.Sleep(500);
            // Throttle, a steer to the right on the way, then the handbrake.
            RealInputTests.Xdotool("keydown", "w");
            Thread.Sleep(1200);
            RealInputTests.Xdotool("keydown", "d");
            Thread.Sleep(500);
            RealInputTests.Xdotool("keyup", "d");
            Thread.Sleep(300);
            RealInputTests.Xdotool("keyup", "w");
            RealInputTests.Xdotool("keydown", "space");
            Thread.Sleep(300);
            RealInputTests.Xdotool("keyup", "space");
        }, "--set-pref", "int:Bool=1", "--scene", "city", "--record", script, "--frames", "360");
        Assert.True(r.ExitCode == 0, r.Reasons);

        var text = File.ReadAllText(script);
        Assert.Contains("down W", text);
        Assert.Contains("down D", text);
        Assert.Contains("up Space", text);
        // Single also fails the test if the recording holds no pose line, or more than one.
        var pose = text.Split('\n').Single(l => l.StartsWith("expect-pose ", StringComparison.Ordinal));
        Assert.Contains("expect-scene -1", text);

        r = replay.Run("--set-pref", "int:Bool=1", "--scene", "city", "--script", script);
        Assert.True(r.ExitCode == 0, r.Reasons + "\n" + pose);

        // The check has teeth: the same replay against a pose moved by two centimetres fails.
        var parts = pose.Split(' ');
        // Counted from the end, so a name with spaces does not shift it: in "expect-pose Car 1 2 3
        // 4 5 6" there are eight parts and index 2 is the "1".
        int x = parts.Length - 6;
        parts[x] = (float.Parse(parts[x], System.Globalization.CultureInfo.InvariantCulture) + 0.02f).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var moved = replay.File("moved.txt");
        File.WriteAllText(moved, text.Replace(pose, string.Join(' ', parts)));
        using var again = new GameProcess();
        r = again.Run("--set-pref", "int:Bool=1", "--scene", "city", "--script", moved);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cm away", r.Reasons);
    }

    public void Dispose()
    {
        recording.Dispose();
        replay.Dispose();
    }
}
