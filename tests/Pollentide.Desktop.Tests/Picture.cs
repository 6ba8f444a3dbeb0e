namespace Pollentide.Desktop.Tests;

/// <summary>A decoded screenshot and the questions the tests ask of it.</summary>
internal sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var img = ImageDecoder.TryDecode(File.ReadAllBytes(path));
        Assert.True(img.HasValue, $"{path} is not a PNG");
        Width = img.Value.Width;
        Height = img.Value.Height;
        rgba = img.Value.Rgba;
    }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Mean colour of a box given as fractions of the picture.</summary>
    public (double R, double G, double B) Mean(double x0, double y0, double x1, double y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var c = At(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>Share of pixels whose colour differs from the other picture's by more than <paramref name="tolerance"/> in some channel.</summary>
    public double DifferentShare(Picture other, int tolerance)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int differ = 0, n = 0;
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                var a = At(x, y);
                var b = other.At(x, y);
                if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) differ++;
                n++;
            }
        return (double)differ / n;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += 3)
            for (int x = 0; x < Width; x += 3)
            {
                var c = At(x, y);
                set.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return set.Count;
    }

    /// <summary>Mean x (as a fraction of the width) of pixels matching a colour test; NaN when none.</summary>
    public double CentreOf(Func<int, int, int, bool> match, out int count)
    {
        double sx = 0;
        count = 0;
        for (int y = 0; y < Height; y += 2)
            for (int x = 0; x < Width; x += 2)
            {
                var c = At(x, y);
                if (match(c.R, c.G, c.B)) { sx += x; count++; }
            }
        return count == 0 ? double.NaN : sx / count / Width;
    }

    // The lamp posts are unlit, so they show their material colours exactly (#E0262B and #2458E0).
    public static bool IsLampRed(int r, int g, int b) => Near(r, g, b, 0xE0, 0x26, 0x2B);
    public static bool IsLampBlue(int r, int g, int b) => Near(r, g, b, 0x24, 0x58, 0xE0);

    private static bool Near(int r, int g, int b, int R, int G, int B) => Math.Abs(r - R) <= 6 && Math.Abs(g - G) <= 6 && Math.Abs(b - B) <= 6;
}
