namespace Pollentide.Engine;

/// <summary>A run of text with one style, from the rich-text subset.</summary>
public struct TextRun
{
    public string Text;
    public bool Bold, Italic;
    public Color Color;
    public int Size;
}

/// <summary>Parses &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; and &lt;size=N&gt;; anything else stays literal text.</summary>
public static class RichText
{
    public static void Parse(string text, int baseSize, Color baseColor, bool baseBold, List<TextRun> into)
    {
        into.Clear();
        var sizes = new Stack<int>();
        var colors = new Stack<Color>();
        int bold = baseBold ? 1 : 0, italic = 0;
        int size = baseSize;
        var color = baseColor;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            into.Add(new TextRun { Text = sb.ToString(), Bold = bold > 0, Italic = italic > 0, Color = color, Size = size });
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    bool handled = true;
                    if (tag.SequenceEqual("b")) { Flush(); bold++; }
                    else if (tag.SequenceEqual("/b")) { Flush(); bold = Math.Max(baseBold ? 1 : 0, bold - 1); }
                    else if (tag.SequenceEqual("i")) { Flush(); italic++; }
                    else if (tag.SequenceEqual("/i")) { Flush(); italic = Math.Max(0, italic - 1); }
                    else if (tag.StartsWith("color=") && Color.TryParseHtml(tag[6..].ToString().Trim('"'), out var c)) { Flush(); colors.Push(color); color = c; }
                    else if (tag.SequenceEqual("/color")) { Flush(); if (colors.Count > 0) color = colors.Pop(); }
                    else if (tag.StartsWith("size=") && int.TryParse(tag[5..], out var s) && s > 0) { Flush(); sizes.Push(size); size = s; }
                    else if (tag.SequenceEqual("/size")) { Flush(); if (sizes.Count > 0) size = sizes.Pop(); }
                    else handled = false;
                    if (handled) { i = end + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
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
