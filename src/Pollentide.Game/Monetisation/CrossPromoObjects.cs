using Pollentide.Game.Content;

namespace Pollentide.Game.Monetisation;

/// <summary>
/// Scene content of the cross-promotion: the manager and the banner objects, as a scene editor would
/// have saved them. Each scene that shows banners holds one manager, which goes with its scene.
/// </summary>
public static class CrossPromoObjects
{
    public const string ManagerName = "Ornex_Manager";
    public const string RowName = "MainBannerRow";
    public const string BackscreenName = "BackscreenBannerRow";
    public const int MainBannerCount = 3;

    /// <summary>Places this scene's manager, its feed addresses from the run's settings.</summary>
    public static Ornex_Manager PlaceManager()
    {
        var settings = GameSettings.Current;
        var go = new GameObject(ManagerName);
        var m = go.AddComponent<Ornex_Manager>();
        m.Ornex_AdURL = settings.FeedUrl;
        m.Ornex_AdURL_Backscreen = settings.FeedUrl;
        // Screens 1 to 5 keep their rotation, so every rebuild moves each screen on to its next game.
        m.isAd1 = m.isAd2 = m.isAd3 = m.isAd4 = m.isAd5 = true;
        return m;
    }

    /// <summary>The scene's manager, placed now if the scene has none yet.</summary>
    public static Ornex_Manager EnsureManager() =>
        EngineObject.FindObjectOfType<Ornex_Manager>(true) ?? PlaceManager();

    /// <summary>Main-set banners 1 to 3 side by side, filling <paramref name="parent"/>.</summary>
    public static GameObject PlaceBannerRow(Transform parent)
    {
        EnsureManager();
        var row = UiKit.Node(parent, RowName, UiRect.Fill());
        for (int k = 0; k < MainBannerCount; k++) Banner(row.transform, "MainBanner" + (k + 1), k + 1, false, k, MainBannerCount);
        return row;
    }

    /// <summary>Back-screen banners on the exit dialog, in a band across the panel unless an area is given.</summary>
    public static GameObject PlaceBackscreenBanners(Transform exitPanel, UiRect? area = null)
    {
        var manager = EnsureManager();
        var row = UiKit.Node(exitPanel, BackscreenName, area ?? UiRect.Fill(24, 96, 24, 120));
        int count = Math.Max(1, manager.Backscreen_AdLimit);
        for (int k = 0; k < count; k++) Banner(row.transform, "BackscreenBanner" + (k + 1), k + 1, true, k, count);
        return row;
    }

    private static Ornex_Handler Banner(Transform row, string name, int bannerID, bool backscreen, int slot, int slots)
    {
        var go = new GameObject(name, row);
        var rect = go.AddComponent<RectTransform>();
        const float gap = 0.012f;
        rect.anchorMin = new Vector2((float)slot / slots + gap, 0);
        rect.anchorMax = new Vector2((float)(slot + 1) / slots - gap, 1);
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        var raw = go.AddComponent<RawImage>();
        var handler = go.AddComponent<Ornex_Handler>();
        handler.bannerID = bannerID;
        handler.backscreen_ad = backscreen;
        handler.links = go.AddComponent<Effects.OpenURL>();
        // A transparent banner still takes taps, so it carries an invisible hit area of its own.
        var hit = UiKit.Node(go.transform, "HitArea", UiRect.Fill());
        var hitImage = hit.AddComponent<Image>();
        hitImage.color = Color.clear;
        hitImage.raycastTarget = true;
        var button = go.AddComponent<Button>();
        button.targetGraphic = raw;
        button.onClick.AddListener(handler.FncBtnPress);
        return handler;
    }
}
