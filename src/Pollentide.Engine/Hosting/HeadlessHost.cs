using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// Runs the real frame loop with a fixed frame time and no window: the same loop the desktop runs, minus
/// drawing. Tests and benchmarks drive the game through it. The data folder is a fresh temporary one unless
/// given, and is deleted on dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDir;

    public Runtime Runtime { get; }
    public string DataDir { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    public RecordingUrlOpener Opened { get; } = new();

    public HeadlessHost(string? dataDir = null, bool logToStderr = false, IClock? clock = null)
        : this(dataDir, logToStderr, clock, TimeSpan.FromSeconds(10), 8 * 1024 * 1024) { }

    /// <summary>A host whose web requests have the given time-out and response size cap.</summary>
    public HeadlessHost(TimeSpan webTimeout, long webMaxBytes, string? dataDir = null)
        : this(dataDir, false, null, webTimeout, webMaxBytes) { }

    private HeadlessHost(string? dataDir, bool logToStderr, IClock? clock, TimeSpan webTimeout, long webMaxBytes)
    {
        ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pollentide-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = DataDir,
            LogToStderr = logToStderr,
            LogToFile = false,
            UrlOpener = Opened,
            Clock = clock ?? SystemClock.Instance,
            WebTimeout = webTimeout,
            WebMaxBytes = webMaxBytes,
        });
        Runtime.RethrowCallbackErrors = false;
    }

    public InputFrame NextInput => Runtime.Input.Next;

    /// <summary>One whole frame: the loop's frame work, a layout pass in place of drawing, end of frame.</summary>
    public void Step() => HeadlessLoop.Frame(Runtime, FrameTime);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until <paramref name="done"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void Hold(KeyCode k) => NextInput.HeldKeys.Add(k);
    public void Release(KeyCode k) => NextInput.HeldKeys.Remove(k);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Tap(KeyCode k)
    {
        Hold(k);
        Step();
        Release(k);
        Step();
    }

    /// <summary>Clicks at a window pixel: press in one frame, release in the next.</summary>
    public void ClickAt(Vector2 p)
    {
        NextInput.MousePosition = p;
        NextInput.MouseLeft = true;
        Step();
        NextInput.MouseLeft = false;
        Step();
    }

    /// <summary>Clicks the centre of the visible control on the object of that name.</summary>
    public void Click(string objectName)
    {
        Runtime.MakeCurrent();
        var p = Runtime.Ui.FindClickPoint(objectName, out var cover) ?? throw new InvalidOperationException(
            cover is null ? $"no visible control named '{objectName}'" : $"'{objectName}' is covered by '{cover}'");
        ClickAt(p);
    }

    public GameObject Find(string name) => Runtime.FindAny(name) ?? throw new InvalidOperationException($"no object named '{name}'");

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownsDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
