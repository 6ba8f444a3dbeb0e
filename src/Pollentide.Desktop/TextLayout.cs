using System.Numerics;
using Pollentide.Engine;
using EColor = Pollentide.Engine.Color;

namespace Pollentide.Desktop;

/// <summary>
/// A laid-out text widget: rich-text runs broken into lines that wrap at the rectangle's width, aligned,
/// shrunk to fit when the text asks for best fit. Kept until the text, its size or its rectangle change.
/// </summary>
internal sealed class TextLayout
{
    public struct Piece
    {
        /// <summary>Where the piece's characters lie in <see cref="Chars"/>.</summary>
        public int Start, Length;
        public Vector2 Offset;   // from the rectangle's top-left, in pixels
        public float Size;       // pixels
        public bool Bold, Italic;
        public EColor Color;
    }

    public readonly List<Piece> Pieces = new(8);

    // The text without its tags; pieces are stretches of it, so a changed read-out is laid out again without strings.
    private char[] plain;

    /// <param name="length">Room for a text this long (read-outs grow a little as they change).</param>
    public TextLayout(int length) => plain = new char[Math.Max(32, length + 8)];

    /// <summary>A piece's characters.</summary>
    public ReadOnlySpan<char> Chars(in Piece p) => plain.AsSpan(p.Start, p.Length);

    // What the layout was made for.
    private int version = -1;
    private int fontSize;
    private float width, height, scale;
    private TextAnchor alignment;
    private FontStyle style;
    private bool bestFit, rich;
    private EColor color;

    private static readonly List<TextSpanRun> runs = new();

    private struct Word
    {
        public int Run;
        public int Start, Length;
        public float Width;
        public bool Space, Break;
    }

    private static readonly List<Word> words = new();
    private static readonly List<(int From, int To, float Width, float Height)> lines = new();

    public bool Matches(Text t, Rect r, float s) =>
        version == t.version && fontSize == t.fontSize && width == r.width && height == r.height && scale == s
        && alignment == t.alignment && style == t.fontStyle && bestFit == t.bestFit && rich == t.supportRichText && color == t.color;

    public void Build(Text t, Rect r, float s, FontSet fonts)
    {
        version = t.version; fontSize = t.fontSize; width = r.width; height = r.height; scale = s;
        alignment = t.alignment; style = t.fontStyle; bestFit = t.bestFit; rich = t.supportRichText; color = t.color;
        Pieces.Clear();
        var text = t.chars;
        if (text.IsEmpty) return;

        bool baseBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (rich) RichText.Parse(text, fontSize, color, baseBold, runs, ref plain);
        else
        {
            if (plain.Length < text.Length) plain = new char[Math.Max(text.Length, plain.Length * 2)];
            text.CopyTo(plain);
            runs.Clear();
            runs.Add(new TextSpanRun { Start = 0, Length = text.Length, Bold = baseBold, Color = color, Size = fontSize });
        }
        if (baseItalic)
            for (int i = 0; i < runs.Count; i++) { var r0 = runs[i]; r0.Italic = true; runs[i] = r0; }

        float fit = 1;
        for (int attempt = 0; attempt < 12; attempt++)
        {
            bool fits = Flow(fonts, s * fit, out float totalH);
            if (!bestFit || fits && totalH <= height + 0.5f || fit <= 0.5f) { Place(fonts, s * fit, totalH); return; }
            fit = MathF.Max(0.5f, fit * 0.9f);
        }
        Flow(fonts, s * fit, out float h2);
        Place(fonts, s * fit, h2);
    }

    /// <summary>Splits into words and breaks lines; false when a word alone is wider than the rectangle.</summary>
    private bool Flow(FontSet fonts, float k, out float totalHeight)
    {
        words.Clear();
        lines.Clear();
        bool fits = true;
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            var face = fonts.Pick(run.Size * k, run.Bold);
            var s = plain.AsSpan(run.Start, run.Length);
            int i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n') { words.Add(new Word { Run = ri, Break = true, Start = run.Start + i }); i++; continue; }
                int j = i;
                bool space = s[i] == ' ';
                while (j < s.Length && s[j] != '\n' && (s[j] == ' ') == space) j++;
                words.Add(new Word { Run = ri, Start = run.Start + i, Length = j - i, Space = space, Width = fonts.Measure(face, s[i..j], run.Size * k) });
                i = j;
            }
        }
        float maxW = width;
        int start = 0;
        float lineW = 0, lineH = 0;
        totalHeight = 0;
        for (int i = 0; i < words.Count; i++)
        {
            var w = words[i];
            float h = runs[w.Run].Size * k * 1.2f;
            if (w.Break)
            {
                lines.Add((start, i, lineW, MathF.Max(lineH, h)));
                totalHeight += MathF.Max(lineH, h);
                start = i + 1; lineW = 0; lineH = 0;
                continue;
            }
            if (!w.Space && lineW > 0 && lineW + w.Width > maxW + 0.5f)
            {
                lines.Add((start, i, lineW, lineH));
                totalHeight += lineH;
                start = i; lineW = 0; lineH = 0;
            }
            if (w.Space && lineW == 0 && start == i) { start = i + 1; continue; }
            if (!w.Space && w.Width > maxW + 0.5f) fits = false;
            lineW += w.Width;
            lineH = MathF.Max(lineH, h);
        }
        if (start < words.Count || lines.Count == 0)
        {
            lines.Add((start, words.Count, lineW, lineH));
            totalHeight += lineH;
        }
        return fits;
    }

    private void Place(FontSet fonts, float k, float totalHeight)
    {
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => 0, 1 => (height - totalHeight) / 2, _ => height - totalHeight };
        foreach (var (from, to, lw, lh) in lines)
        {
            // Trailing spaces do not count for alignment.
            float trimmed = lw;
            for (int i = to - 1; i >= from && words[i].Space; i--) trimmed -= words[i].Width;
            float x = col switch { 0 => 0, 1 => (width - trimmed) / 2, _ => width - trimmed };
            for (int i = from; i < to; i++)
            {
                var w = words[i];
                if (w.Break) continue;
                var run = runs[w.Run];
                float size = run.Size * k;
                if (!w.Space)
                {
                    // Smaller runs sit on the line's baseline rather than its top.
                    float dy = lh - size * 1.2f;
                    Pieces.Add(new Piece { Start = w.Start, Length = w.Length, Offset = new Vector2(x, y + dy + size * 0.1f), Size = size, Bold = run.Bold, Italic = run.Italic, Color = run.Color });
                }
                x += w.Width;
            }
            y += lh;
        }
    }
}
