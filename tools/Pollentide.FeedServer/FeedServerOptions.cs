/*
 * Holds the feed server's settings and builds them from a command line. Parse walks the arguments
 * once and returns either filled options or an error text, stopping at the first argument it can't
 * use; the other half of the pair is null. The server reads the fault and content settings anew
 * for each request, which is why changes take effect while it runs, and asks Hits whether a fault
 * applies to the feed or to an image.
 */
using System.Globalization;

namespace Pollentide.FeedServer;

/// <summary>
/// None comes first and is therefore the default, so a fault that isn't set hits nothing.
/// </summary>
public enum FaultTarget { None, Feed, Images, All }

/// <summary>What the server serves and which faults it plays. Tests change these while it runs.</summary>
public sealed class FeedServerOptions
{
    /// <summary>
    /// 0 lets the system choose a free port.
    /// </summary>
    public int Port { get; set; } = 8089;
    /// <summary>Wait before every response.</summary>
    public TimeSpan Delay { get; set; }
    public FaultTarget Fail500 { get; set; }
    /// <summary>Send half the body, having promised all of it, then close.</summary>
    public FaultTarget Truncate { get; set; }
    public bool MalformedFeed { get; set; }
    /// <summary>
    /// Goes after the "?" of each image address in the catalogue feed, so a new stamp changes the
    /// addresses while the pictures stay the same.
    /// </summary>
    public int Stamp { get; set; } = 1;
    public string StoreBaseUrl { get; set; } = "https://play.google.com";
    /// <summary>A feed text served instead of the catalogue's ("{base}" becomes the server's own address).</summary>
    public string? CustomFeed { get; set; }
    /// <summary>When set, every image is a black PNG of this size (for trying huge declared images).</summary>
    public (int Width, int Height)? BlankImages { get; set; }

    public const string Usage =
        "Pollentide.FeedServer [--port N] [--delay SECONDS] [--fail-500 feed|images|all] [--truncate feed|images|all] [--malformed] [--stamp N] [--store-base URL] [--feed-file PATH] [--blank-images WxH]";

    /// <summary>Reads the command line; an error text when it does not parse.</summary>
    public static (FeedServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new FeedServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop index on, so a value isn't read again as an option. After the last
            // argument it gives null, which each option below handles in its own check.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--port":
                    // The number style accepts a sign, so -1 parses and has to be caught by the
                    // range check.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) || port is < 0 or > 65535)
                        return (null, "--port needs a number from 0 to 65535");
                    o.Port = port;
                    break;
                case "--delay":
                    // The invariant culture makes "1.5" mean one and a half whatever the machine's
                    // locale.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || s > 600)
                        return (null, "--delay needs seconds from 0 to 600");
                    o.Delay = TimeSpan.FromSeconds(s);
                    break;
                case "--fail-500":
                case "--truncate":
                    // The target may be left out: in "--truncate --malformed" the next argument
                    // starts with "--", so it stays unread and the fault applies to all.
                    var t = (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Next() : "all") switch
                    {
                        "feed" => FaultTarget.Feed,
                        "images" => FaultTarget.Images,
                        "all" => FaultTarget.All,
                        _ => (FaultTarget?)null,
                    };
                    if (t is null) return (null, a + " takes feed, images or all");
                    if (a == "--fail-500") o.Fail500 = t.Value; else o.Truncate = t.Value;
                    break;
                case "--malformed":
                    o.MalformedFeed = true;
                    break;
                case "--stamp":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp)) return (null, "--stamp needs a whole number");
                    o.Stamp = stamp;
                    break;
                case "--store-base":
                    var sb = Next();
                    // A missing value arrives as null and fails TryCreate, so sb is known to be
                    // set once this check has passed.
                    if (!Uri.TryCreate(sb, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                        return (null, "--store-base needs an http or https address");
                    o.StoreBaseUrl = sb!;
                    break;
                case "--feed-file":
                    var file = Next();
                    if (file is null) return (null, "--feed-file needs a path");
                    // Read once, while parsing; later edits to the file aren't seen. A missing or
                    // unreadable file becomes an error text instead of an exception.
                    try { o.CustomFeed = File.ReadAllText(file); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, "--feed-file: " + e.Message); }
                    break;
                case "--blank-images":
                    var size = (Next() ?? "").Split('x');
                    // Only plain digits pass, with no sign or spaces. "640x480" gives two parts,
                    // while "640" or "1x2x3" is refused by the length test before any index is
                    // used.
                    if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w is < 1 or > 100000 || h is < 1 or > 100000)
                        return (null, "--blank-images needs WIDTHxHEIGHT, each 1 to 100000");
                    o.BlankImages = (w, h);
                    break;
                case "--help":
                case "-h":
                    // Help travels in the error half, so the caller gets no options and has the
                    // usage text to show.
                    return (null, Usage);
                default:
                    return (null, "unknown option " + a + "\n" + Usage);
            }
        }
        return (o, null);
    }

    /// <summary>
    /// With Images, a feed request gives false and an image request true; All gives true for both
    /// and None for neither.
    /// </summary>
    public static bool Hits(FaultTarget t, bool isFeed) => t == FaultTarget.All || (isFeed ? t == FaultTarget.Feed : t == FaultTarget.Images);
}
