/*
 * Static shortcuts to the current runtime's AppServices, looked up on each use; isPlaying is
 * constant, and OpenURL drops the success result.
 */
namespace Pollentide.Engine;

public static class Application
{
    private static AppServices S => Runtime.Current.App;
    public static string persistentDataPath => S.persistentDataPath;
    public static void Quit() => S.Quit();
    public static void OpenURL(string url) => S.OpenURL(url);
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static bool isPlaying => true;
}
