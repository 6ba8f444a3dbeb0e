/*
 * Runs the built program as a separate process and compares what it prints with the repository's
 * own README.md and project file. Both tests go through RunNoDisplay, which itself fails the test
 * if the process hangs or creates a data folder. RepoRoot finds the repository by walking up from
 * the test binaries, so they must lie somewhere below it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Pollentide.Desktop.Tests;

/// <summary>--help and --version answer without a display, a data folder or a window.</summary>
public sealed class CommandLineTests
{
    private static string RepoRoot()
    {
        // Parent is null at the top of the drive, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pollentide.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the executable with no display at all, so opening a window would fail the run.</summary>
    private static (int Code, string Out, string Err) RunNoDisplay(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pollentide.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // A data folder that must stay untouched.
        var home = Path.Combine(Path.GetTempPath(), "pollentide-cli-" + Guid.NewGuid().ToString("N"));
        // Nothing here creates this uniquely named folder, so if it exists after the run, the
        // child process made it.
        psi.Environment["XDG_DATA_HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full pipe nobody reads would block the
        // child and end in the timeout.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "did not exit");
        Assert.False(Directory.Exists(home), "the data folder was created");
        return (p.ExitCode, o.Result, e.Result);
    }

    [Fact]
    public void Help_lists_every_option_the_readme_lists_one_line_each()
    {
        var (code, stdout, stderr) = RunNoDisplay("--help");
        Assert.True(code == 0, stderr);
        var readme = File.ReadAllLines(Path.Combine(RepoRoot(), "README.md"));
        // A row starts with a bar, so Split leaves an empty item 0 and the first cell is item 1:
        // "| `--name X` | text |" yields "--name".
        var listed = readme.Where(l => l.StartsWith("| `--", StringComparison.Ordinal))
            .SelectMany(l => Regex.Matches(l.Split('|')[1], "--[a-z][a-z-]*").Select(m => m.Value))
            .Distinct().ToList();
        // Guards against a changed table layout: with an empty list the loop below would check
        // nothing and pass.
        Assert.Contains("--script", listed);
        var lines = stdout.Split('\n');
        foreach (var option in listed)
            Assert.True(lines.Count(l => Regex.IsMatch(l, $"^\\s+{Regex.Escape(option)}\\b")) == 1, $"--help has no line of its own for {option}:\n{stdout}");
        // And the other way round: every option --help prints is documented.
        foreach (var l in lines)
        {
            // Only an option that opens an indented line counts, not one mentioned within a
            // description.
            var m = Regex.Match(l, "^\\s+(--[a-z-]+)");
            if (m.Success) Assert.Contains(m.Groups[1].Value, listed);
        }
    }

    [Fact]
    public void Version_prints_the_project_files_version()
    {
        var csproj = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Pollentide", "Pollentide.csproj"));
        // Without a match the group's value is empty, which the next assertion catches.
        var version = Regex.Match(csproj, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEmpty(version);
        var (code, stdout, stderr) = RunNoDisplay("--version");
        Assert.True(code == 0, stderr);
        Assert.Equal($"Pollentide {version}", stdout.Trim());
    }
}
