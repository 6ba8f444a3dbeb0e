using System.Numerics;
using Raylib_cs;

namespace Pollentide.Desktop;

/// <summary>
/// DejaVu Sans regular and bold, each rasterised at several sizes so text is drawn from the nearest larger
/// atlas (mipmapped) and stays crisp at every size.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112 };
    private readonly Face[] regular, bold;
    public bool Valid { get; }

    internal sealed class Face
    {
        public Font Font;
        public int BaseSize;
        public readonly Dictionary<int, int> Index = new();
        public float LineHeight => BaseSize * 1.2f;

        public int GlyphOf(int cp) => Index.TryGetValue(cp, out var i) ? i : Index.TryGetValue('?', out var q) ? q : 0;

        /// <summary>Advance of a codepoint at the atlas size.</summary>
        public float Advance(int cp)
        {
            int i = GlyphOf(cp);
            var g = Font.Glyphs[i];
            return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width + g.OffsetX;
        }
    }

    public FontSet(string directory)
    {
        var cps = Codepoints();
        regular = Load(Path.Combine(directory, "DejaVuSans.ttf"), cps);
        bold = Load(Path.Combine(directory, "DejaVuSans-Bold.ttf"), cps);
        Valid = regular.Length > 0 && bold.Length > 0;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "€–—‘’“”•…→←↑↓✓✔✕×★☆♪▶■□●○⚙") list.Add(c);
        return list.ToArray();
    }

    private static Face[] Load(string path, int[] cps)
    {
        if (!File.Exists(path)) return Array.Empty<Face>();
        var bytes = File.ReadAllBytes(path);
        var faces = new List<Face>();
        foreach (var size in Sizes)
        {
            var f = Raylib.LoadFontFromMemory(".ttf", bytes, size, cps, cps.Length);
            if (!Raylib.IsFontValid(f)) continue;
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            var face = new Face { Font = f, BaseSize = size };
            for (int i = 0; i < f.GlyphCount; i++) face.Index[f.Glyphs[i].Value] = i;
            faces.Add(face);
        }
        return faces.ToArray();
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> from: the smallest one at least that big.</summary>
    public Face Pick(float pixelSize, bool isBold)
    {
        var set = isBold ? bold : regular;
        foreach (var f in set)
            if (f.BaseSize >= pixelSize * 0.98f) return f;
        return set[^1];
    }

    public float Measure(Face face, ReadOnlySpan<char> s, float pixelSize)
    {
        float k = pixelSize / face.BaseSize, w = 0;
        foreach (var ch in s) w += face.Advance(ch) * k;
        return w;
    }

    public void Draw(Face face, ReadOnlySpan<char> s, Vector2 pos, float pixelSize, Raylib_cs.Color col)
    {
        float k = pixelSize / face.BaseSize;
        foreach (var ch in s)
        {
            if (ch != ' ' && ch != '\t') Raylib.DrawTextCodepoint(face.Font, ch, pos, pixelSize, col);
            pos.X += face.Advance(ch) * k;
        }
    }

    public void Dispose()
    {
        foreach (var f in regular) Raylib.UnloadFont(f.Font);
        foreach (var f in bold) Raylib.UnloadFont(f.Font);
    }
}
