namespace Pollentide.Engine;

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
