namespace Pollentide.Engine;

/// <summary>A run of text with one style, from the rich-text subset.</summary>
public struct TextRun
{
    public string Text;
    public bool Bold, Italic;
    public Color Color;
    public int Size;
}

/// <summary>A run of text with one style, as a stretch of the characters <see cref="RichText.Parse(ReadOnlySpan{char}, int, Color, bool, List{TextSpanRun}, ref char[])"/> wrote out.</summary>
public struct TextSpanRun
{
    public int Start, Length;
    public bool Bold, Italic;
    public Color Color;
    public int Size;
}

/// <summary>Parses &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; and &lt;size=N&gt;; anything else stays literal text.</summary>
public static class RichText
{
    // Deeper nesting than this keeps its styles but restores, on closing, the deepest one remembered.
    private const int MaxNesting = 16;

    public static void Parse(string text, int baseSize, Color baseColor, bool baseBold, List<TextRun> into)
    {
        into.Clear();
        var spans = new List<TextSpanRun>();
        var plain = Array.Empty<char>();
        Parse(text, baseSize, baseColor, baseBold, spans, ref plain);
        foreach (var s in spans)
            into.Add(new TextRun { Text = new string(plain, s.Start, s.Length), Bold = s.Bold, Italic = s.Italic, Color = s.Color, Size = s.Size });
    }

    /// <summary>
    /// The same without making strings, for a renderer that lays out a changing text every frame: the text
    /// without its tags goes into <paramref name="plain"/> (grown when too short), and each run names its
    /// stretch of it. Returns how many characters were written.
    /// </summary>
    public static int Parse(ReadOnlySpan<char> text, int baseSize, Color baseColor, bool baseBold, List<TextSpanRun> into, ref char[] plain)
    {
        into.Clear();
        // Tags only ever remove characters.
        if (plain.Length < text.Length) plain = new char[Math.Max(text.Length, plain.Length * 2)];
        Span<int> sizes = stackalloc int[MaxNesting];
        Span<Color> colors = stackalloc Color[MaxNesting];
        int sizeDepth = 0, colorDepth = 0;
        int bold = baseBold ? 1 : 0, italic = 0;
        int size = baseSize;
        var color = baseColor;
        int written = 0, runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    var tag = text.Slice(i + 1, close);
                    int wasBold = bold, wasItalic = italic, wasSize = size;
                    var wasColor = color;
                    bool handled = true;
                    if (tag.SequenceEqual("b")) bold++;
                    else if (tag.SequenceEqual("/b")) bold = Math.Max(baseBold ? 1 : 0, bold - 1);
                    else if (tag.SequenceEqual("i")) italic++;
                    else if (tag.SequenceEqual("/i")) italic = Math.Max(0, italic - 1);
                    else if (tag.StartsWith("color=") && Color.TryParseHtml(tag[6..].Trim('"'), out var c))
                    {
                        if (colorDepth < MaxNesting) colors[colorDepth] = color;
                        colorDepth++;
                        color = c;
                    }
                    else if (tag.SequenceEqual("/color"))
                    {
                        if (colorDepth > 0) { colorDepth--; color = colors[Math.Min(colorDepth, MaxNesting - 1)]; }
                    }
                    else if (tag.StartsWith("size=") && int.TryParse(tag[5..], out var s) && s > 0)
                    {
                        if (sizeDepth < MaxNesting) sizes[sizeDepth] = size;
                        sizeDepth++;
                        size = s;
                    }
                    else if (tag.SequenceEqual("/size"))
                    {
                        if (sizeDepth > 0) { sizeDepth--; size = sizes[Math.Min(sizeDepth, MaxNesting - 1)]; }
                    }
                    else handled = false;
                    if (handled)
                    {
                        // A run ends at every tag that is understood, as the string form always did.
                        if (written > runStart)
                            into.Add(new TextSpanRun { Start = runStart, Length = written - runStart, Bold = wasBold > 0, Italic = wasItalic > 0, Color = wasColor, Size = wasSize });
                        runStart = written;
                        i += close + 2;
                        continue;
                    }
                }
            }
            plain[written++] = text[i];
            i++;
        }
        if (written > runStart)
            into.Add(new TextSpanRun { Start = runStart, Length = written - runStart, Bold = bold > 0, Italic = italic > 0, Color = color, Size = size });
        return written;
    }

    /// <summary>The text without its tags (for searching what a screen shows).</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var runs = new List<TextRun>();
        Parse(text, 10, Color.white, false, runs);
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }
}
