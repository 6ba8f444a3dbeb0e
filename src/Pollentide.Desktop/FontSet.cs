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

    /// <summary>Glyphs rasterised and packed into an atlas image on the CPU, not yet a texture.</summary>
    internal struct Raster
    {
        public int Size, Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    /// <summary>
    /// Starts rasterising every atlas, with its mip levels, on the thread pool; needs no window, so it runs
    /// while the window opens (fourteen atlases were a quarter of a second of start-up on one thread).
    /// </summary>
    public static Task<Raster[][]> Prepare(string directory)
    {
        var cps = Codepoints();
        return Task.Run(() =>
        {
            var faces = new[] { Path.Combine(directory, "DejaVuSans.ttf"), Path.Combine(directory, "DejaVuSans-Bold.ttf") };
            var result = new Raster[faces.Length][];
            for (int f = 0; f < faces.Length; f++)
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(faces[f]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { result[f] = Array.Empty<Raster>(); continue; }
                var rasters = new Raster[Sizes.Length];
                Parallel.For(0, Sizes.Length, i => rasters[i] = Rasterise(bytes, Sizes[i], cps));
                result[f] = rasters;
            }
            return result;
        });
    }

    private static Raster Rasterise(byte[] bytes, int size, int[] cps)
    {
        fixed (byte* data = bytes)
        fixed (int* codepoints = cps)
        {
            // What LoadFontFromMemory does before its upload: glyphs, then the packed atlas (4 px padding).
            var glyphs = Raylib.LoadFontData(data, bytes.Length, size, codepoints, cps.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
            // The glyphs' own bitmaps are in the atlas now and nothing draws from them.
            for (int i = 0; i < cps.Length; i++)
            {
                Raylib.MemFree(glyphs[i].Image.Data);
                glyphs[i].Image.Data = null;
            }
            if (GlTexture.CanSwizzle) atlas = CoverageOnly(atlas);
            CropUnused(ref atlas, recs, cps.Length);
            // Mip levels made here, off the main thread: the driver's own mipmap generation took 5-20 ms an
            // atlas on the main thread at start-up, and its first call compiled a blit shader (65 ms).
            Raylib.ImageMipmaps(ref atlas);
            return new Raster { Size = size, Count = cps.Length, Glyphs = glyphs, Recs = recs, Atlas = atlas };
        }
    }

    private const int GlyphPadding = 4;

    /// <summary>
    /// raylib sizes the atlas in powers of two and packs from the top, so up to half of it can stay empty.
    /// Rows below the last glyph go; the height stays a multiple of 64 so the mip levels that text is drawn
    /// from are made from the same pixel pairs as before.
    /// </summary>
    private static void CropUnused(ref Image atlas, Rectangle* recs, int count)
    {
        if (atlas.Data == null || recs == null) return;
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        int height = Math.Min(atlas.Height, ((int)MathF.Ceiling(bottom) + GlyphPadding + 63) / 64 * 64);
        if (height < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
    }

    /// <summary>
    /// The atlas as one byte a pixel: raylib's is white with the glyph coverage in alpha, two bytes a pixel,
    /// which the software driver keeps as four. White is put back by the texture's swizzle on upload.
    /// </summary>
    private static Image CoverageOnly(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return atlas;
        int n = atlas.Width * atlas.Height;
        var src = (byte*)atlas.Data;
        var dst = (byte*)Raylib.MemAlloc((uint)n);
        if (dst == null) return atlas;
        for (int i = 0; i < n; i++) dst[i] = src[2 * i + 1];
        Raylib.UnloadImage(atlas);
        return new Image { Data = dst, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    public FontSet(string directory) : this(Prepare(directory)) { }

    /// <summary>Uploads the prepared atlases; call with the window open.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Joins the atlases prepared in the background once, as the window opens, before the first frame.")]
    public FontSet(Task<Raster[][]> prepared)
    {
        var faces = prepared.GetAwaiter().GetResult();
        regular = Upload(faces[0]);
        bold = Upload(faces[1]);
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

    private static Face[] Upload(Raster[] rasters)
    {
        var faces = new List<Face>();
        foreach (var r in rasters)
        {
            if (r.Glyphs == null) continue;
            var f = new Font
            {
                BaseSize = r.Size,
                GlyphCount = r.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = r.Glyphs,
                Recs = r.Recs,
                Texture = Raylib.LoadTextureFromImage(r.Atlas),
            };
            // Coverage-only atlases read as white with that coverage as alpha, as raylib's own would.
            if (r.Atlas.Format == PixelFormat.UncompressedGrayscale) GlTexture.SwizzleWhiteAlpha(f.Texture.Id);
            Raylib.UnloadImage(r.Atlas);
            if (!Raylib.IsFontValid(f) || f.Texture.Id == 0) { Raylib.UnloadFont(f); continue; }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            var face = new Face { Font = f, BaseSize = r.Size };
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

    public void Draw(Face face, ReadOnlySpan<char> s, Vector2 pos, float pixelSize, Raylib_cs.Color col, bool italic = false)
    {
        float k = pixelSize / face.BaseSize;
        foreach (var ch in s)
        {
            if (ch != ' ' && ch != '\t')
            {
                if (italic) DrawSlanted(face, ch, pos, k, col);
                else Raylib.DrawTextCodepoint(face.Font, ch, pos, pixelSize, col);
            }
            pos.X += face.Advance(ch) * k;
        }
    }

    /// <summary>
    /// A glyph sheared to the right, as raylib would place it upright. DejaVu Sans ships its oblique face
    /// separately; slanting the regular one keeps the shipped fonts to two files.
    /// </summary>
    private static void DrawSlanted(Face face, int cp, Vector2 pos, float k, Raylib_cs.Color col)
    {
        int i = face.GlyphOf(cp);
        var f = face.Font;
        var g = f.Glyphs[i];
        var rec = f.Recs[i];
        float pad = f.GlyphPadding;
        float x0 = pos.X + (g.OffsetX - pad) * k, y0 = pos.Y + (g.OffsetY - pad) * k;
        float x1 = x0 + (rec.Width + 2 * pad) * k, y1 = y0 + (rec.Height + 2 * pad) * k;
        float w = f.Texture.Width, h = f.Texture.Height;
        float u0 = (rec.X - pad) / w, v0 = (rec.Y - pad) / h, u1 = (rec.X + rec.Width + pad) / w, v1 = (rec.Y + rec.Height + pad) / h;
        // Shear about the baseline (about four fifths down the line), 12 degrees.
        float baseY = pos.Y + face.BaseSize * k * 0.8f;
        const float slant = 0.21f;
        float top = (baseY - y0) * slant, bottom = (baseY - y1) * slant;
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0 + top, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0 + bottom, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1 + bottom, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1 + top, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Every atlas texture, regular and bold.</summary>
    public IEnumerable<Texture2D> Atlases()
    {
        foreach (var f in regular) yield return f.Font.Texture;
        foreach (var f in bold) yield return f.Font.Texture;
    }

    public void Dispose()
    {
        foreach (var f in regular) Raylib.UnloadFont(f.Font);
        foreach (var f in bold) Raylib.UnloadFont(f.Font);
    }
}
