/*
 * Paints a promotional banner into an RGBA buffer in memory and returns it as PNG bytes. Painting
 * goes back to front: shaded background, road, car, white frame, then the text, so a later call
 * covers what an earlier one left. The shapes reach the buffer through Put and the text through
 * PixelFont.Draw; both drop pixels outside the picture and write full alpha. The only shared state
 * is the glyph table, which is only read, so banners can be drawn on several threads at once.
 */
namespace Pollentide.FeedServer;

/// <summary>Draws the banner of a promoted game: colour band, road, a little car and the title in a pixel font.</summary>
public static class BannerPainter
{
    public const int Width = 512, Height = 256;

    /// <summary>
    /// The variant moves the road dashes and the car, so two banners with the same colour and text
    /// can still differ.
    /// </summary>
    public static byte[] Png(string title, string caption, (byte R, byte G, byte B) colour, int variant)
    {
        var px = new byte[Width * Height * 4];
        var (r, g, b) = colour;
        for (int y = 0; y < Height; y++)
        {
            // Brightness falls from 1.15 in the top row to about 0.60 in the bottom one. The
            // product is a float before the division, so y / Height isn't cut to zero.
            float k = 1.15f - 0.55f * y / Height;
            for (int x = 0; x < Width; x++) Put(px, x, y, Shade(r, k), Shade(g, k), Shade(b, k));
        }
        // Road along the bottom with a dashed centre line.
        Rect(px, 0, 196, Width, 60, 40, 44, 52);
        // The first dash starts 0 to 59 pixels in, for example at 14 for variant 2 (74 % 60); each
        // dash is 30 wide with a gap of 30.
        for (int x = (variant * 37) % 60; x < Width; x += 60) Rect(px, x, 224, 30, 5, 240, 220, 120);
        // A small car, placed by slot so that banners of one game still tell apart.
        int cx = 300 + (variant * 53) % 150;
        // The wheels reach down to row 216 and so stand on the road, which starts at row 196.
        // Variant 2 puts the car at 300 + 106 = 406, and its last four columns, 512 to 515, are
        // dropped by Put.
        Rect(px, cx, 176, 110, 26, 250, 250, 250);
        Rect(px, cx + 22, 156, 60, 22, 235, 240, 248);
        Rect(px, cx + 30, 161, 20, 13, 90, 140, 190);
        Rect(px, cx + 56, 161, 20, 13, 90, 140, 190);
        Disc(px, cx + 24, 204, 12, 25, 25, 28);
        Disc(px, cx + 86, 204, 12, 25, 25, 28);
        // Frame.
        Rect(px, 0, 0, Width, 6, 255, 255, 255);
        Rect(px, 0, Height - 6, Width, 6, 255, 255, 255);
        Rect(px, 0, 0, 6, Height, 255, 255, 255);
        Rect(px, Width - 6, 0, 6, Height, 255, 255, 255);

        // A character takes 6 * 4 = 24 pixels at scale 4, so up to 19 characters (456 of 472
        // pixels) keep the large size and a title of 20 drops to scale 3.
        int scale = title.Length * 6 * 4 <= Width - 40 ? 4 : 3;
        PixelFont.Draw(px, Width, Height, title, 22, 26, scale, (255, 255, 255));
        // Nine font rows below the title's top: seven for the glyph and two as a gap, which gives
        // row 62 at scale 4 and row 53 at scale 3.
        PixelFont.Draw(px, Width, Height, caption, 24, 26 + 9 * scale, 2, (255, 240, 200));
        PixelFont.Draw(px, Width, Height, "KESTROVA", 24, 150, 3, (20, 24, 30));
        return PngEncoder.Encode(Width, Height, px);
    }

    /// <summary>
    /// The clamp comes before the cast because a bright channel can pass 255: 230 * 1.15 gives 264,
    /// which a bare byte cast would wrap to 8.
    /// </summary>
    private static byte Shade(byte c, float k) => (byte)Math.Clamp((int)(c * k), 0, 255);

    private static void Put(byte[] px, int x, int y, byte r, byte g, byte b)
    {
        // A negative coordinate becomes a huge unsigned number, so one comparison per axis catches
        // both edges. Callers rely on this to draw shapes that stick out.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
    }

    /// <summary>
    /// The right and bottom edges are exclusive: the road at row 196 with height 60 fills rows 196
    /// to 255.
    /// </summary>
    private static void Rect(byte[] px, int x0, int y0, int w, int h, byte r, byte g, byte b)
    {
        for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) Put(px, x, y, r, g, b);
    }

    /// <summary>
    /// Both ends of the range are included, so radius 12 gives a disc 25 pixels across.
    /// </summary>
    private static void Disc(byte[] px, int cx, int cy, int rad, byte r, byte g, byte b)
    {
        for (int y = -rad; y <= rad; y++) for (int x = -rad; x <= rad; x++) if (x * x + y * y <= rad * rad) Put(px, cx + x, cy + y, r, g, b);
    }
}

/// <summary>A 5x7 capitals-and-digits font, enough for banner titles.</summary>
public static class PixelFont
{
    /// <summary>
    /// Each glyph is seven rows of five characters, where '1' is a painted cell. Draw indexes that
    /// fixed size, so a shorter row would throw. Letters are keyed in upper case only, which
    /// matches the upper-casing in Draw.
    /// </summary>
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['B'] = ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
        ['C'] = ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['F'] = ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
        ['G'] = ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
        ['H'] = ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['I'] = ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
        ['J'] = ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
        ['K'] = ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['M'] = ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
        ['N'] = ["10001", "10001", "11001", "10101", "10011", "10001", "10001"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['Q'] = ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['U'] = ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['W'] = ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
        ['X'] = ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
        ['Y'] = ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
        ['Z'] = ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['3'] = ["11111", "00010", "00100", "00010", "00001", "10001", "01110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
        ['-'] = ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
        ['.'] = ["00000", "00000", "00000", "00000", "00000", "01100", "01100"],
    };

    /// <summary>
    /// The buffer must hold width * height * 4 bytes, rows top first. Text isn't wrapped; what runs
    /// past an edge is cut off.
    /// </summary>
    public static void Draw(byte[] px, int width, int height, string text, int x0, int y0, int scale, (byte R, byte G, byte B) c)
    {
        int x = x0;
        foreach (var ch in text.ToUpperInvariant())
        {
            // A character without a glyph, such as a space, paints nothing but still moves the
            // pen, so it shows as a gap.
            if (glyphs.TryGetValue(ch, out var rows))
            {
                for (int gy = 0; gy < 7; gy++)
                    for (int gx = 0; gx < 5; gx++)
                        if (rows[gy][gx] == '1')
                            for (int sy = 0; sy < scale; sy++)
                                for (int sx = 0; sx < scale; sx++)
                                {
                                    // Each font cell becomes a square of scale by scale pixels: at
                                    // scale 3, cell column 2 covers x + 6 to x + 8.
                                    int px0 = x + gx * scale + sx, py0 = y0 + gy * scale + sy;
                                    if ((uint)px0 >= width || (uint)py0 >= height) continue;
                                    int i = (py0 * width + px0) * 4;
                                    px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
                                }
            }
            // Five glyph columns plus one blank column between characters.
            x += 6 * scale;
        }
    }
}
