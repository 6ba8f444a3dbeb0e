using System.Diagnostics;

namespace Pollentide.Desktop.Tests;

/// <summary>Runs the real game executable (built beside the tests) under the display the tests run on.</summary>
internal sealed class GameProcess : IDisposable
{
    public string Dir { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pollentide-xvfb-" + Guid.NewGuid().ToString("N"));
    public string DataDir => System.IO.Path.Combine(Dir, "data");

    public GameProcess()
    {
        Directory.CreateDirectory(Dir);
    }

    public static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: these tests open the game's window; run them under xvfb-run -a (see README, Testing)");
    }

    /// <summary>Environment variables the next runs get on top of this process's own.</summary>
    public Dictionary<string, string> Variables { get; } = new();

    public string File(string name) => System.IO.Path.Combine(Dir, name);

    public string WriteScript(string text)
    {
        var p = File("script.txt");
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>Our own one-line reasons, without the sound library's chatter.</summary>
        public string Reasons => string.Join("\n", Stderr.Split('\n').Where(l => l.StartsWith("pollentide:", StringComparison.Ordinal)));
    }

    public Result Run(params string[] args) => Run(null, args);

    /// <summary>Runs the game with <c>--headless</c> and no display at all, so a window could not open.</summary>
    public Result RunHeadless(params string[] args) => Run(null, headless: true, args);

    /// <summary>Runs the game; <paramref name="alongside"/> runs on another thread while it does (real input).</summary>
    public Result Run(Action? alongside, params string[] args) => Run(alongside, headless: false, args);

    private Result Run(Action? alongside, bool headless, string[] args)
    {
        if (!headless) RequireDisplay();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Dir,
        };
        psi.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Pollentide.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        if (headless)
        {
            psi.ArgumentList.Add("--headless");
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Variables) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var side = alongside is null ? Task.CompletedTask : Task.Run(alongside);
        // A guard against a hung game only: the longest scripts (two missions driven unpaced) take 60-110 s
        // on a busy machine.
        if (!p.WaitForExit(TimeSpan.FromSeconds(240)))
        {
            p.Kill(true);
            Assert.Fail("the game did not exit within 240 s");
        }
        p.WaitForExit();
        side.GetAwaiter().GetResult();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
