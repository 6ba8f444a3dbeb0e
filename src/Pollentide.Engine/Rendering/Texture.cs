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
