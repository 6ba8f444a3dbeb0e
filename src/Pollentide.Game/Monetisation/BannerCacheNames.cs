using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pollentide.Game.Monetisation;

/// <summary>The cache file of one banner image at one version stamp.</summary>
public readonly record struct BannerCacheName(string Base, string Type, string Full, string Local);

/// <summary>
/// Turns a remote image address into a cache file name: the address's file name, "_" and the stamp.
/// The address comes from the feed, so only a plain file name survives and the result always lies
/// directly inside the cache folder.
/// </summary>
public static class BannerCacheNames
{
    public const string FolderName = "banner-cache";
    public const int MaxBaseLength = 64;
    public const int MaxTypeLength = 8;

    public static string Folder(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>The stamp after "?": a decimal 32-bit integer, 0 when it does not parse.</summary>
    public static int ParseStamp(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Splits "imgurl" at its first "?" into the cache address and the stamp.</summary>
    public static (string Address, int Stamp) Split(string imgurl)
    {
        var parts = imgurl.Split('?');
        return (parts[0], ParseStamp(parts.Length >= 2 ? parts[1] : "0"));
    }

    public static BannerCacheName For(string address, int stamp, string cacheFolder)
    {
        var (baseName, type) = SafeFileName(address);
        var full = baseName + "_" + stamp.ToString(CultureInfo.InvariantCulture) + type;
        var local = Path.Combine(cacheFolder, full);
        // Belt and braces: the name has no separators, but never trust a path built from outside input.
        var folderFull = Path.GetFullPath(cacheFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(local).StartsWith(folderFull, StringComparison.Ordinal))
            throw new InvalidOperationException("cache name escaped its folder");
        return new BannerCacheName(baseName, type, full, local);
    }

    /// <summary>The last path segment of the address, reduced to letters, digits, "-", "_" and single inner dots.</summary>
    public static (string Base, string Type) SafeFileName(string address)
    {
        string segment = address;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri)) segment = uri.AbsolutePath;
        try { segment = Uri.UnescapeDataString(segment); } catch (UriFormatException) { }
        int cut = Math.Max(segment.LastIndexOf('/'), segment.LastIndexOf('\\'));
        segment = segment[(cut + 1)..];

        int dot = segment.LastIndexOf('.');
        string rawBase = dot > 0 ? segment[..dot] : segment;
        string rawType = dot > 0 ? segment[dot..] : "";

        string type = "";
        if (rawType.Length is > 1 and <= MaxTypeLength + 1 && rawType.Skip(1).All(char.IsAsciiLetterOrDigit))
            type = rawType;
        else if (rawType.Length > 0)
            rawBase = segment;

        var sb = new StringBuilder(rawBase.Length);
        foreach (var ch in rawBase) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' ? ch : '_');
        // Dots may stay inside a name, never as "..", never in front.
        while (sb.ToString().Contains("..", StringComparison.Ordinal)) sb.Replace("..", "_.");
        if (sb.Length > 0 && sb[0] == '.') sb[0] = '_';
        string clean = sb.ToString();
        bool changed = clean != rawBase || (type.Length == 0 && rawType.Length > 0);
        if (clean.Length == 0) { clean = "banner"; changed = true; }
        if (clean.Length > MaxBaseLength) { clean = clean[..MaxBaseLength]; changed = true; }
        // A name that had to be altered keeps a short fingerprint of the original, so two images never share a file.
        if (changed) clean += "-" + Fingerprint(address);
        return (clean, type);
    }

    private static string Fingerprint(string text)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(hash.AsSpan(0, 4));
    }
}
