/*
 * Exposes the window size and a settable sleep timeout, looking up the current runtime's app
 * services on every access.
 */
namespace Pollentide.Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class Screen
{
    private static AppServices S => Runtime.Current.App;
    public static int width => S.screenWidth;
    public static int height => S.screenHeight;
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }
}
