/*
 * Forwards to the TimeState of whichever runtime is current and stores nothing itself, so values
 * change when another runtime is made current.
 */
namespace Pollentide.Engine;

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
    /// <summary>
    /// TimeState turns a negative scale into 0.
    /// </summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static int frameCount => S.frameCount;
}
