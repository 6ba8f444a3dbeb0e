namespace Pollentide.Game.Content;

/// <summary>Settings of the run that are not saved state: addresses the game talks to.</summary>
public sealed class GameSettings
{
    /// <summary>The cross-promotion feed; the development feed server listens here by default.</summary>
    public string FeedUrl { get; set; } = "http://127.0.0.1:8089/ad/1.json";

    /// <summary>The store's web address; details and developer pages are paths below it.</summary>
    public string StoreBaseUrl { get; set; } = "https://play.google.com";

    public static GameSettings Shared => Runtime.Current.Services.GetOrAdd(() => new GameSettings());
}
