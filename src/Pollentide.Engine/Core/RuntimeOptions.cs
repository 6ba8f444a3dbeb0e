/*
 * Carries the settings a runtime is built with; they are init-only, so they are fixed once the
 * initializer has run, and DataDir has no default and must be given. DefaultDataDir only works out
 * a path, which the caller has to assign itself.
 */
namespace Pollentide.Engine;

public sealed class RuntimeOptions
{
    public required string DataDir { get; init; }
    public bool LogToStderr { get; init; } = true;
    public bool LogToFile { get; init; } = true;
    public IClock Clock { get; init; } = SystemClock.Instance;
    public IUrlOpener? UrlOpener { get; init; }
    public TimeSpan WebTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public long WebMaxBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>The per-user data folder: $XDG_DATA_HOME/Pollentide, else ~/.local/share/Pollentide.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative path is ignored like an unset one, so the folder cannot shift with the
        // working directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Pollentide");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pollentide");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Pollentide");
    }
}
