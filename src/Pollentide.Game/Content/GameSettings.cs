using Pollentide.Engine.Automation;

namespace Pollentide.Game.Content;

/// <summary>
/// Run-long settings that stand where a saved scene would hold addresses: the cross-promotion feed and the
/// store's base address. Kept in <see cref="Runtime.Services"/>; the executable's options may change them
/// before the first scene loads.
/// </summary>
public sealed class GameSettings
{
    public const string DefaultFeedUrl = "http://127.0.0.1:8089/ad/1.json";
    public const string DefaultStoreBaseUrl = "https://play.google.com";

    /// <summary>Where both banner sets download the cross-promotion feed.</summary>
    public string FeedUrl { get; set; } = DefaultFeedUrl;

    /// <summary>Base of the store links (details page, developer page).</summary>
    public string StoreBaseUrl { get; set; } = DefaultStoreBaseUrl;

    /// <summary>The runtime's settings, made on first use from the defaults and the executable's options.</summary>
    public static GameSettings Of(Runtime rt) => rt.Services.GetOrAdd(() => FromLaunch(rt));

    private static GameSettings FromLaunch(Runtime rt)
    {
        var s = new GameSettings();
        if (rt.Services.Get<LaunchOptions>()?.FeedUrl is { } feed)
        {
            if (IsHttpAddress(feed)) s.FeedUrl = feed;
            else rt.Log.Warning($"--feed-url '{feed}' is not an http or https address; the default feed is used");
        }
        return s;
    }

    /// <summary>The settings of the current runtime.</summary>
    public static GameSettings Current => Of(Runtime.Current);

    /// <summary>Same as <see cref="Current"/>.</summary>
    public static GameSettings Shared => Current;

    public static bool IsHttpAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
