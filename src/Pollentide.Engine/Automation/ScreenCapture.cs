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
        var hooks = Automation.AutomationHooks.Of(rt);
        var full = Path.GetFullPath(path);
        var q = rt.Services.GetOrAdd(() => new ScreenCaptureRequests());
        q.Requested.Add(full);
        if (hooks.Screenshot is null) rt.Log.Warning($"No screen to capture to {full}");
        else hooks.Screenshot(full);
    }
}

/// <summary>Every capture asked for in this run, in order.</summary>
public sealed class ScreenCaptureRequests
{
    public List<string> Requested { get; } = new();
}
