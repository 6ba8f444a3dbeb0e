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
