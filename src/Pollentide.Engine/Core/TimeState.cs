namespace Pollentide.Engine;

/// <summary>Clocks of one runtime. Scaled time stops at time scale 0 or while suspended; unscaled time never does.</summary>
public sealed class TimeState
{
    private float scale = 1f;

    /// <summary>The longest frame the simulation accepts; a longer one (a hitch, a debugger stop) is cut to this.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;
    public int MaxStepsPerFrame { get; set; } = 8;

    public float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// The game is behind something that owns the screen (a full-screen advert), as a phone pauses an app
    /// behind another: scaled time stands still whatever the time scale, which is left as it is.
    /// </summary>
    public bool suspended { get; set; }

    public float unscaledDeltaTime { get; private set; }
    public float frameDeltaTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    internal bool inFixedStep;

    /// <summary>Scaled frame time; inside a physics step it is the step's length.</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDeltaTime;

    private double scaledTime, unscaledClock, realTime;
    public float time => inFixedStep ? (float)fixedTime : (float)scaledTime;
    internal double TimeExact => scaledTime;
    public float unscaledTime => (float)unscaledClock;
    internal double UnscaledExact => unscaledClock;
    public double fixedTime { get; internal set; }
    public float realtimeSinceStartup => (float)realTime;
    public int frameCount { get; private set; }

    internal void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        realTime += unscaledDt;
        if (unscaledDt > maximumDeltaTime) unscaledDt = maximumDeltaTime;
        unscaledDeltaTime = unscaledDt;
        frameDeltaTime = suspended ? 0 : unscaledDt * scale;
        scaledTime += frameDeltaTime;
        unscaledClock += unscaledDt;
        frameCount++;
    }
}

/// <summary>Engine clock facade, reading the calling thread's runtime.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static int frameCount => S.frameCount;
}

/// <summary>How the engine runs its physics steps; the physics layer implements it.</summary>
public interface IPhysicsStep
{
    /// <summary>Steps the world by <paramref name="dt"/> and delivers the trigger callbacks of that step.</summary>
    void Step(float dt);
    void OnActiveChanged(GameObject go, bool active);
    void OnComponentDestroyed(Component c);
}

/// <summary>Long-lived services by type (content registries, simulated SDKs) that outlive scenes.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> items = new();
    public void Set<T>(T value) where T : class => items[typeof(T)] = value;
    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out var v) ? (T)v : null;
    public void Remove<T>() where T : class => items.Remove(typeof(T));

    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (items.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = make();
        items[typeof(T)] = made;
        return made;
    }
}

/// <summary>Wall clock for the few things that need real dates (log names, file ages).</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The clock abstraction itself: the one place the wall clock is read.")]
    public DateTime UtcNow => DateTime.UtcNow;
}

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
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Pollentide");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pollentide");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Pollentide");
    }
}
