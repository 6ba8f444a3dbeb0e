using Pollentide.Engine;
using Raylib_cs;

namespace Pollentide.Desktop;

/// <summary>The window sizes offered on a monitor.</summary>
public static class WindowSizes
{
    // raylib 5.5 reports only the monitor's current mode, so the common sizes that fit on it stand in for its mode list.
    private static readonly DisplaySize[] Common =
    {
        new(800, 600), new(1024, 576), new(1024, 768), new(1152, 648), new(1280, 720), new(1280, 800), new(1280, 1024),
        new(1366, 768), new(1440, 900), new(1600, 900), new(1680, 1050), new(1920, 1080), new(1920, 1200),
        new(2560, 1440), new(2560, 1600), new(3840, 2160),
    };

    public static List<DisplaySize> Offered(int monitorWidth, int monitorHeight)
    {
        var list = new List<DisplaySize>();
        foreach (var s in Common)
            if (s.Width <= monitorWidth && s.Height <= monitorHeight) list.Add(s);
        if (monitorWidth > 0 && monitorHeight > 0) list.Add(new DisplaySize(monitorWidth, monitorHeight));
        if (list.Count == 0) list.Add(new DisplaySize(1280, 720));
        return list;
    }
}

/// <summary>The window's icon, from the same picture as the desktop entry's.</summary>
internal static class WindowIcon
{
    public static void Set(Log log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "icon", "pollentide.png");
        if (!File.Exists(path))
        {
            log.Warning($"Window icon missing: {path}");
            return;
        }
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) return;
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}

/// <summary>Whether gamepad vibration reaches a pad on this platform.</summary>
internal static class GamepadVibration
{
    // Raylib-cs ships raylib's GLFW desktop build, whose SetGamepadVibration only logs
    // "GamepadSetVibration() not available on target platform"; builds with other back ends would set this.
    public static bool Available => false;
}
