namespace Pollentide.Engine;

/// <summary>Something that can be shown on a raw image or a material.</summary>
public abstract class Texture
{
    public string name = "";
    public int width { get; protected set; }
    public int height { get; protected set; }
    public int Version { get; protected set; }
    /// <summary>Front-end data (the GPU texture); the engine never reads it.</summary>
    public object? NativeHandle;
    public bool bilinear = true;
}

/// <summary>An RGBA image in memory (top row first); decoded images and drawn banners.</summary>
public sealed class Texture2D : Texture
{
    public byte[] Pixels { get; private set; }

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(0, width);
        this.height = Math.Max(0, height);
        Pixels = new byte[this.width * this.height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        this.width = width;
        this.height = height;
        Pixels = rgba;
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture; false (texture unchanged) when they are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        var img = ImageDecoder.TryDecode(data);
        if (img is null) return false;
        Replace(img.Value.Width, img.Value.Height, img.Value.Rgba);
        return true;
    }

    internal void Replace(int w, int h, byte[] rgba)
    {
        width = w;
        height = h;
        Pixels = rgba;
        Version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.From255(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks pixel edits for re-upload.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture a camera draws into (mini-map, mission previews).</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }
}

public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// PNG and JPEG decoding in managed code, so it works headless and off the main thread. With limits the
/// header is read first and a larger image is refused before any pixel memory is taken: a small file from
/// outside can declare a huge image.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Limits for images from outside (web requests): a banner needs far less.</summary>
    public const int MaxSide = 2048;
    public const long MaxPixels = 4_000_000;

    public static DecodedImage? TryDecode(byte[] data) => TryDecode(data, int.MaxValue, long.MaxValue, out _);

    /// <summary>Decodes within the limits, or gives null and why not.</summary>
    public static DecodedImage? TryDecode(byte[] data, int maxSide, long maxPixels, out string refusal)
    {
        refusal = "Failed to decode texture";
        if (data is null || data.Length < 8) return null;
        try
        {
            StbImageSharp.ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = StbImageSharp.ImageInfo.FromStream(header);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) return null;
            if (i.Width > maxSide || i.Height > maxSide || (long)i.Width * i.Height > maxPixels)
            {
                refusal = $"Image too large ({i.Width}x{i.Height})";
                return null;
            }
            var r = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (r is null || r.Width <= 0 || r.Height <= 0 || r.Data is null) return null;
            if (r.Width != i.Width || r.Height != i.Height) return null;
            return new DecodedImage(r.Width, r.Height, r.Data);
        }
        catch (Exception)
        {
            // StbImageSharp reports damaged data with plain exceptions; a bad image is just no image.
            return null;
        }
    }
}
