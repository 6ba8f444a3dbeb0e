using System.Numerics;

namespace Pollentide.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public sealed class Text : Graphic
{
    private string value = "";
    private char[] buffer = [];
    private int buffered = -1; // length of the text held in buffer; -1 while value holds it

    public string text
    {
        get
        {
            if (buffered >= 0)
            {
                value = new string(buffer, 0, buffered);
                buffered = -1;
            }
            return value;
        }
        set
        {
            value ??= "";
            bool same = value.AsSpan().SequenceEqual(chars);
            this.value = value;
            buffered = -1;
            if (!same) version++;
        }
    }

    /// <summary>Moves on whenever the text changes; a renderer keeps what it laid out until then.</summary>
    public int version { get; private set; }

    /// <summary>The text, without making a string of one set by <see cref="SetText"/>.</summary>
    public ReadOnlySpan<char> chars => buffered >= 0 ? buffer.AsSpan(0, buffered) : value.AsSpan();

    /// <summary>Gives the widget room for a read-out of up to <paramref name="length"/> characters now, so its first change in play makes no garbage.</summary>
    public void ReserveChars(int length)
    {
        if (buffer.Length >= length) return;
        var grown = new char[length];
        if (buffered > 0) buffer.AsSpan(0, buffered).CopyTo(grown);
        buffer = grown;
    }

    /// <summary>
    /// Sets the text from characters kept in the widget's own buffer, so a read-out that changes every
    /// frame makes no garbage. A string is made only when someone reads <see cref="text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> s)
    {
        if (s.SequenceEqual(chars)) return;
        if (buffer.Length < s.Length) buffer = new char[Math.Max(32, s.Length)];
        s.CopyTo(buffer);
        buffered = s.Length;
        version++;
    }

    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool supportRichText = true;
    /// <summary>Shrinks the text to fit its rectangle's width (never below half size).</summary>
    public bool bestFit;
    public Color shadow = Color.clear;

    public Text() => raycastTarget = false;
}

/// <summary>Characters put together on the stack for <see cref="Text.SetText"/>: a read-out without a string.</summary>
public ref struct TextChars
{
    private readonly Span<char> buffer;
    public int Length { get; private set; }

    public TextChars(Span<char> buffer)
    {
        this.buffer = buffer;
        Length = 0;
    }

    public readonly ReadOnlySpan<char> Chars => buffer[..Length];

    public void Add(ReadOnlySpan<char> s)
    {
        s.CopyTo(buffer[Length..]);
        Length += s.Length;
    }

    /// <summary>A number in the invariant culture, with an optional standard or custom format ("N0", "00").</summary>
    public void Add(int n, ReadOnlySpan<char> format = default)
    {
        if (!n.TryFormat(buffer[Length..], out int written, format, System.Globalization.CultureInfo.InvariantCulture))
            throw new ArgumentException("the text's buffer is too small");
        Length += written;
    }
}
