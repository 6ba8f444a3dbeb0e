namespace Pollentide.Desktop;

/// <summary>
/// The shadow budget's verdict, remembered in the data folder for this machine (core count and the
/// software renderer's thread count), so a machine that cannot afford the sun's shadow map does not spend
/// the first second of every drive finding that out again. Another machine (or the same one with more
/// cores) watches afresh.
/// </summary>
internal static class ShadowVerdict
{
    public const string FileName = "shadow-verdict.txt";

    public static string MachineKey() =>
        $"{Environment.OSVersion.Platform} {Environment.ProcessorCount} cores LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "-"}";

    /// <summary>True when this machine was found too slow for the shadow map before.</summary>
    public static bool TooSlow(string dataDir, string machine)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            if (!File.Exists(path)) return false;
            foreach (var line in File.ReadLines(path))
                if (line == "blob " + machine) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    public static void RememberTooSlow(string dataDir, string machine)
    {
        try { File.AppendAllText(Path.Combine(dataDir, FileName), "blob " + machine + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
