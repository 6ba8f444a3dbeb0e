/*
 * Keeps application-wide state for one run and carries out the few actions that go with it.
 * Quality changes go through SetQualityLevel, which clamps and stores the level before announcing
 * it. Quit only sets a flag for other code to read, while OpenURL filters an address before
 * handing it to the replaceable UrlOpener.
 */
namespace Pollentide.Engine;

/// <summary>One graphics quality level and the render settings it stands for.</summary>
public sealed record QualityLevel(string Name, bool Shadows, float DrawDistance, int AntiAliasing, float ShadowDistance);

/// <summary>Application-wide services: data path, quit, opening addresses, quality, screen.</summary>
public sealed class AppServices
{
    private readonly Log log;
    /// <summary>
    /// Index into QualityLevels, changed only by SetQualityLevel; the initial 3 selects Ultra in
    /// the default table.
    /// </summary>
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
        // With the four default levels, 7 becomes 3 and -1 becomes 0.
        level = Math.Clamp(level, 0, QualityLevels.Length - 1);
        quality = level;
        LastQualityExpensive = applyExpensiveChanges;
        // Raised last, so handlers that read CurrentQuality or LastQualityExpensive see the new
        // values; it also fires when the same level is set again.
        QualityChanged?.Invoke(QualityLevels[level]);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens an http or https address; anything else is refused with a warning.</summary>
    public bool OpenURL(string url)
    {
        // Relative or malformed text fails to parse as absolute, and a file or mailto address
        // fails the scheme test.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Refused to open '{LogText.Quote(url)}': only http and https addresses are opened");
            return false;
        }
        // An exception from the opener becomes a warning and a false result, so the caller sees
        // refusal and failure alike.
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
