namespace Pollentide.Engine;

/// <summary>
/// Screen capture to PNG: the request is taken now and written by the front end at the end of the frame.
/// Headless there is no screen; the request is logged and kept, so tests can see it.
/// </summary>
public static class ScreenCapture
{
    public static void CaptureScreenshot(string path)
    {
        var rt = Runtime.Current;
        var q = ScreenCaptureRequests.Of(rt);
        var full = Path.GetFullPath(path);
        q.Requested.Add(full);
        if (q.HasScreen) q.Pending.Add(full);
        else rt.Log.Warning($"No screen to capture to {full}");
    }
}

/// <summary>Captures the game asked for: all of them in order, and those the front end has yet to write.</summary>
public sealed class ScreenCaptureRequests
{
    public List<string> Requested { get; } = new();
    public List<string> Pending { get; } = new();

    /// <summary>Set by a front end that can write the window to a file.</summary>
    public bool HasScreen { get; set; }

    public static ScreenCaptureRequests Of(Runtime rt) => rt.Services.GetOrAdd(() => new ScreenCaptureRequests());
}
