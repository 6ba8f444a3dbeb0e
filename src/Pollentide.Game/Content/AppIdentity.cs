namespace Pollentide.Game.Content;

/// <summary>
/// Who the game is in the store: its package id and its maker's developer id, and the store pages built
/// from them. Store ids are case-sensitive, so every page of this game is built here from the one constant.
/// </summary>
public static class AppIdentity
{
    /// <summary>The game's package id in the store.</summary>
    public const string AppId = "com.Kestrova.Pollentide";

    /// <summary>The maker's id on the store's developer page.</summary>
    public const string DeveloperId = "Kestrova";

    /// <summary>What every package id of the maker's games starts with (the installed-games look-up).</summary>
    public const string MakerPackagePrefix = "com." + DeveloperId + ".";

    public const string DetailsPath = "/store/apps/details";
    public const string DeveloperPath = "/store/apps/developer";

    /// <summary>The store's details page of <paramref name="appId"/>, this game's by default.</summary>
    public static string StoreUrl(string appId = AppId) => Page(DetailsPath, appId);

    /// <summary>The store's page of the maker's games.</summary>
    public static string DeveloperUrl() => Page(DeveloperPath, DeveloperId);

    private static string Page(string path, string id) =>
        GameSettings.Shared.StoreBaseUrl.TrimEnd('/') + path + "?id=" + Uri.EscapeDataString(id);
}
