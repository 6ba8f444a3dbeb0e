using System.Diagnostics;

namespace Pollentide.Desktop.Tests;

/// <summary>
/// The player's own input path, without a script: X events from xdotool reach the window, become the
/// engine's pointer and keys, and press the showroom's controls.
/// </summary>
[Collection("window")]
public sealed class RealInputTests : IDisposable
{
    private readonly GameProcess game = new();

    internal static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xdotool is not installed (.ci/run installs it)");
            throw;
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output.Trim();
        }
    }

    internal static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    private static void Press(Action down, Action up)
    {
        // raylib misses a press and release that arrive within one frame: hold for a few frames.
        down();
        Thread.Sleep(120);
        up();
        Thread.Sleep(200);
    }

    [Fact]
    public void Mouse_clicks_and_keys_from_the_desktop_reach_the_game()
    {
        var r = game.Run(() =>
        {
            // Events sent before the loop runs would arrive together in its first frame; wait for it.
            var log = Path.Combine(game.DataDir, "logs", "pollentide.log");
            var wait = Stopwatch.StartNew();
            while (!(File.Exists(log) && ReadShared(log).Contains("First frame drawn", StringComparison.Ordinal)))
            {
                Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "the game did not start drawing");
                Thread.Sleep(100);
            }
            string id = Xdotool("search", "--name", "^Pollentide$").Split('\n')[0];
            Assert.True(id.Length > 0, "no window named Pollentide");
            Thread.Sleep(300);
            // The showroom's Reverse button, at the reference layout of a 1280x720 window.
            Xdotool("mousemove", "--window", id, "1062", "438");
            Thread.Sleep(200);
            Press(() => Xdotool("mousedown", "1"), () => Xdotool("mouseup", "1"));
            Press(() => Xdotool("keydown", "Escape"), () => Xdotool("keyup", "Escape"));
            Press(() => Xdotool("keydown", "F3"), () => Xdotool("keyup", "F3"));
        }, "--scene", "showroom", "--frames", "300");
        Assert.True(r.ExitCode == 0, r.Reasons);
        var log = r.Stdout + r.Stderr;
        Assert.Contains("Turntable turns anticlockwise", log);
        Assert.Contains("Showroom panel hidden", log);
        Assert.DoesNotContain("Showroom panel shown", log);
    }

    public void Dispose() => game.Dispose();
}
