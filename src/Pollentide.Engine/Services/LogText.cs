namespace Pollentide.Engine;

/// <summary>Shortens outside text (addresses, feed values) before a log line quotes it.</summary>
public static class LogText
{
    /// <summary>Characters of outside text one log line quotes at most.</summary>
    public const int MaxQuoted = 160;

    public static string Quote(string? text, int max = MaxQuoted)
    {
        if (text is null) return "";
        if (text.Length <= max) return text;
        return string.Concat(text.AsSpan(0, max), "... (", (text.Length - max).ToString(System.Globalization.CultureInfo.InvariantCulture), " more characters)");
    }
}
