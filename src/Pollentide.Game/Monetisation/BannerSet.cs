namespace Pollentide.Game.Monetisation;

/// <summary>
/// One published set of banners: what banner n (counted from 1) shows and opens. A set never changes once
/// handed out; a rebuild publishes a new one with the next <see cref="Version"/>, so a banner redraws only
/// when the number it showed is no longer the set's.
/// </summary>
public sealed class BannerSet
{
    /// <summary>Nothing published yet (version 0).</summary>
    public static readonly BannerSet Empty = new([], [], [], 0, 0);

    public BannerSet(string[] urls, string[] imageUrls, Texture2D[] textures, int version, float built)
    {
        Urls = urls;
        ImageUrls = imageUrls;
        Textures = textures;
        Version = version;
        Built = built;
    }

    public IReadOnlyList<string> Urls { get; }
    public IReadOnlyList<string> ImageUrls { get; }
    public IReadOnlyList<Texture2D> Textures { get; }
    public int Version { get; }
    /// <summary>Game time the set was published at.</summary>
    public float Built { get; }
    public bool Ready => Version > 0;
}
