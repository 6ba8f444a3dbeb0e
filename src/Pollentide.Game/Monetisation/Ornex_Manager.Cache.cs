using Pollentide.Game.Content;

namespace Pollentide.Game.Monetisation;

/// <summary>
/// The banner image cache: textures in memory by address and stamp (rebuilds load nothing), files in
/// <c>banner-cache/</c> of the data folder (later runs need no network), and a cleaner for files unused for 30 days.
/// </summary>
public sealed partial class Ornex_Manager
{
    public static readonly TimeSpan CacheFileLifetime = TimeSpan.FromSeconds(2592000);

    /// <summary>Files whose delete failed: read from the network from now on, or the retry would never end.</summary>
    private readonly HashSet<string> undeletable = new(StringComparer.Ordinal);

    private sealed class ImageLoad
    {
        public Texture2D? Texture;
        public bool Retry;
    }

    /// <summary>A load under way, which the other set waits on rather than loading the same image again.</summary>
    private sealed class PendingImage : IWaitable
    {
        public bool Done;
        bool IWaitable.KeepWaiting => !Done;
    }

    private readonly Dictionary<string, PendingImage> loading = new(StringComparer.Ordinal);

    /// <summary>The cache folder inside the data folder; empty when there is no data folder.</summary>
    internal static string CacheFolder()
    {
        var data = Application.persistentDataPath;
        return string.IsNullOrEmpty(data) ? "" : BannerCacheNames.Folder(data);
    }

    private static IClock Clock => Runtime.Current.Clock;

    public bool NeedToDownload(string URL, int TimeStamp)
    {
        if (CachedURLs.TryGetValue(URL, out var stored))
        {
            if (stored == TimeStamp)
            {
                DebugLog("Don't need to re-download " + URL + " because we have it stored in a list and the timestamp is up to date!");
                return false;
            }
            DebugLog("We need to re-download " + URL + " because it's out of date!");
            return true;
        }
        DebugLog("We need to download " + URL + " because we haven't cached it yet!");
        return true;
    }

    public void SetCachedTexture(string URL, int TimeStamp, Texture2D DLTexture)
    {
        CachedURLs[URL] = TimeStamp;
        CachedTextures[URL] = DLTexture;
    }

    /// <summary>Obtains the texture of entry <paramref name="i"/> of a set; may wait for one request.</summary>
    private IEnumerator ObtainImage(bool backscreen, int i, ImageLoad result)
    {
        var imgurl = (backscreen ? Backscreen_BannerImageURLs : Main_BannerImageURLs)[i];
        var (address, stamp) = BannerCacheNames.Split(imgurl);
        if (!NeedToDownload(address, stamp))
        {
            result.Texture = CachedTextures[address];
            yield break;
        }
        // The other set may be loading this very image: wait, and share its texture.
        while (loading.TryGetValue(address, out var other))
        {
            yield return other;
            if (CachedURLs.TryGetValue(address, out var now) && now == stamp)
            {
                result.Texture = CachedTextures[address];
                yield break;
            }
        }
        var mine = new PendingImage();
        loading[address] = mine;
        try
        {
            yield return LoadImage(backscreen, imgurl, address, stamp, result);
        }
        finally
        {
            mine.Done = true;
            loading.Remove(address);
        }
    }

    private IEnumerator LoadImage(bool backscreen, string imgurl, string address, int stamp, ImageLoad result)
    {
        // An empty address is a placeholder banner; anything but http(s) is never requested.
        if (imgurl.Length == 0)
        {
            result.Texture = new Texture2D(0, 0);
            yield break;
        }
        if (!GameSettings.IsHttpAddress(imgurl))
        {
            Debug.LogWarning("Cross-promotion: ignored banner image '" + LogText.Quote(imgurl) + "': only http and https addresses are requested");
            result.Texture = new Texture2D(0, 0);
            SetCachedTexture(address, stamp, result.Texture);
            yield break;
        }

        string tag = backscreen ? "backscreen" : "main";
        DebugLog("Re-downloading (" + tag + ") " + address);
        string folder = CacheFolder();
        BannerCacheName names = default;
        bool rewrite = false, fileExists = false;
        if (folder.Length > 0)
        {
            names = BannerCacheNames.For(address, stamp, folder);
            fileExists = File.Exists(names.Local);
            if (backscreen)
            {
                Debug.LogDebug("Filename: " + names.Base);
                Debug.LogDebug("Filetype: " + names.Type);
                Debug.LogDebug("FullFilename: " + names.Full);
                Debug.LogDebug("LocalName: " + names.Local);
            }
            else
            {
                DebugLog("Filename: " + names.Base);
                DebugLog("Filetype: " + names.Type);
                DebugLog("FullFilename: " + names.Full);
                DebugLog("LocalName: " + names.Local);
            }
        }

        WebRequest request;
        if (fileExists && UseCaching && !undeletable.Contains(names.Local))
        {
            // The data folder may be given relative; a file address needs the full path.
            request = WebRequest.GetTexture(new Uri(Path.GetFullPath(names.Local)).AbsoluteUri);
        }
        else
        {
            DebugLog((backscreen ? "Re-downloading banner from URL: " : "Re-downloading (main) banner from URL: ") + imgurl);
            request = WebRequest.GetTexture(imgurl);
            rewrite = true;
        }
        yield return request.SendWebRequest();

        string set = backscreen ? "Backscreen" : "Main";
        if (request.error.Length > 0)
        {
            DebugLog("Ornex Image (" + set + ") Error: " + request.error);
            if (!rewrite)
            {
                // The cache file did not load: drop it, and the retry downloads.
                try { File.Delete(names.Local); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { undeletable.Add(names.Local); }
                result.Retry = true;
                yield break;
            }
            // A failed download writes no file; an empty texture stands in until the next scene tries again.
            // Remembered as failed, it is logged once per manager.
            Debug.LogWarning("Cross-promotion: banner image '" + LogText.Quote(imgurl) + "' not used (" + LogText.Quote(request.error) + "); that banner stays empty");
            result.Texture = new Texture2D(0, 0);
            SetCachedTexture(address, stamp, result.Texture);
            yield break;
        }

        if (rewrite)
        {
            if (folder.Length > 0) WriteCacheFile(names.Local, request.data);
        }
        else if (fileExists)
        {
            try { File.SetLastWriteTimeUtc(names.Local, Clock.UtcNow); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog("Ornex Image (" + set + ") File IO Exception with set last write time: " + e.Message);
            }
        }

        result.Texture = request.texture;
        SetCachedTexture(address, stamp, result.Texture);
    }

    /// <summary>Writes through a temporary file, so a killed run never leaves half an image under the real name.</summary>
    private static void WriteCacheFile(string local, byte[] bytes)
    {
        var temp = local + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, local, true);
            File.SetLastWriteTimeUtc(local, Clock.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk costs the file cache, not the banner.
            Debug.LogWarning("Cross-promotion: could not write banner cache file: " + e.Message);
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    public void CleanOldCacheData()
    {
        CacheCleanedThisSession = true;
        if (string.IsNullOrEmpty(Application.persistentDataPath)) return;
        var folder = CacheFolder();
        if (!Directory.Exists(folder)) return;
        var now = Clock.UtcNow;
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                if (file.LastWriteTimeUtc + CacheFileLifetime > now) continue;
                try { file.Delete(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Cross-promotion: could not clean the banner cache: " + e.Message);
        }
    }
}
