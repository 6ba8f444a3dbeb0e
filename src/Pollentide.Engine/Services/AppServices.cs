namespace Pollentide.Engine;

/// <summary>Opens an address in the platform's browser; the desktop front end supplies the real one.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Remembers what it was asked to open (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>One graphics quality level and the render settings it stands for.</summary>
public sealed record QualityLevel(string Name, bool Shadows, float DrawDistance, int AntiAliasing, float ShadowDistance);

/// <summary>Application-wide services: data path, quit, opening addresses, quality, screen.</summary>
public sealed class AppServices
{
    private readonly Log log;
    private int quality = 3;

    public AppServices(string dataDir, Log log, IUrlOpener? opener)
    {
        persistentDataPath = dataDir;
        this.log = log;
        UrlOpener = opener ?? new RecordingUrlOpener();
    }

    public string persistentDataPath { get; }
    public IUrlOpener UrlOpener { get; set; }
    public bool QuitRequested { get; private set; }
    public int targetFrameRate { get; set; } = 60;
    public int sleepTimeout { get; set; } = -2;
    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;

    public QualityLevel[] QualityLevels { get; set; } =
    {
        new("Low", false, 0.55f, 0, 0),
        new("Medium", false, 0.75f, 0, 0),
        new("High", true, 1f, 0, 60),
        new("Ultra", true, 1.25f, 4, 90),
    };

    public bool LastQualityExpensive { get; private set; }

    /// <summary>Raised when the quality level changes, so the renderer can apply it.</summary>
    public event Action<QualityLevel>? QualityChanged;

    public int GetQualityLevel() => quality;

    public QualityLevel CurrentQuality => QualityLevels[quality];

    public void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        level = Math.Clamp(level, 0, QualityLevels.Length - 1);
        quality = level;
        LastQualityExpensive = applyExpensiveChanges;
        QualityChanged?.Invoke(QualityLevels[level]);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens an http or https address; anything else is refused with a warning.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Refused to open '{LogText.Quote(url)}': only http and https addresses are opened");
            return false;
        }
        try
        {
            UrlOpener.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            log.Warning($"Could not open '{LogText.Quote(uri.AbsoluteUri)}': {LogText.Quote(e.Message)}");
            return false;
        }
    }
}

public static class Application
{
    private static AppServices S => Runtime.Current.App;
    public static string persistentDataPath => S.persistentDataPath;
    public static void Quit() => S.Quit();
    public static void OpenURL(string url) => S.OpenURL(url);
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static bool isPlaying => true;
}

public static class QualitySettings
{
    private static AppServices S => Runtime.Current.App;
    public static int GetQualityLevel() => S.GetQualityLevel();
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => S.SetQualityLevel(level, applyExpensiveChanges);
    public static string[] names => Array.ConvertAll(S.QualityLevels, q => q.Name);
}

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
