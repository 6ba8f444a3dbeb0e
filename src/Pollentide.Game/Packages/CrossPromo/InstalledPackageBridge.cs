namespace Pollentide.Game.Packages.CrossPromo;

/// <summary>
/// The desktop form of "which of the maker's games are installed": the application ids of the XDG
/// application entries (.desktop files) in the user's and the system's applications folders.
/// </summary>
public sealed class InstalledPackageBridge
{
    // Entries live at most a couple of folders deep; a deeper tree is not an applications folder.
    private const int MaxDepth = 4;
    private const int MaxEntries = 10000;

    private readonly IReadOnlyList<string> folders;

    public InstalledPackageBridge(IReadOnlyList<string>? applicationFolders = null) =>
        folders = applicationFolders ?? DefaultFolders();

    public IReadOnlyList<string> Folders => folders;

    /// <summary>
    /// The ids that start with <paramref name="searchString"/>, each followed by ",", so the text ends in
    /// one trailing character; empty when none match.
    /// </summary>
    public string GetPackageList(string searchString)
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        int seen = 0;
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            Collect(folder, folder, 0, searchString, ids, ref seen);
        }
        if (ids.Count == 0) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var id in ids) sb.Append(id).Append(',');
        return sb.ToString();
    }

    private static void Collect(string root, string dir, int depth, string prefix, SortedSet<string> ids, ref int seen)
    {
        IEnumerable<string> files, subdirs;
        try
        {
            files = Directory.EnumerateFiles(dir, "*.desktop");
            subdirs = depth < MaxDepth ? Directory.EnumerateDirectories(dir) : Array.Empty<string>();
            foreach (var f in files)
            {
                if (++seen > MaxEntries) return;
                var id = ApplicationId(root, f);
                if (id.Length > 0 && id.StartsWith(prefix, StringComparison.Ordinal)) ids.Add(id);
            }
            foreach (var d in subdirs) Collect(root, d, depth + 1, prefix, ids, ref seen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder lists nothing; the rest still counts.
        }
    }

    /// <summary>The XDG desktop-file id: the path below the applications folder, "/" turned into "-", without ".desktop".</summary>
    public static string ApplicationId(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '-').Replace('/', '-');
        const string ext = ".desktop";
        if (!rel.EndsWith(ext, StringComparison.Ordinal)) return "";
        // Commas would break the list format; such an entry cannot be one of ours.
        var id = rel[..^ext.Length];
        return id.Contains(',') ? "" : id;
    }

    /// <summary>$XDG_DATA_HOME/applications first, then each of $XDG_DATA_DIRS (default /usr/local/share:/usr/share).</summary>
    public static IReadOnlyList<string> DefaultFolders()
    {
        var list = new List<string>();
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
        }
        if (dataHome is not null) list.Add(Path.Combine(dataHome, "applications"));
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs)) dataDirs = "/usr/local/share:/usr/share";
        foreach (var d in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(d)) list.Add(Path.Combine(d, "applications"));
        return list;
    }
}
