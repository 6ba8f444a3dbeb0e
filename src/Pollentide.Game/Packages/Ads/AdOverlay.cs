namespace Pollentide.Game.Packages.Ads;

/// <summary>
/// The persistent canvas the simulated networks draw their adverts on, above every other canvas. Its frame
/// callback drives the networks: their clock, their on-screen advert and the delivery of their events.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "AdvertOverlay";
    public const int SortingOrder = 32000;

    private readonly Dictionary<(PromoTheme, bool), Texture2D> pictures = new();

    internal AdNetworkHost? Host;

    protected override void Update() => (Host ??= AdNetworkHost.Current).Tick(Time.unscaledDeltaTime);

    /// <summary>The promotional picture of a theme, drawn once per run (a small one for banners).</summary>
    internal Texture2D Picture(PromoTheme theme, bool small)
    {
        if (!pictures.TryGetValue((theme, small), out var tex))
        {
            tex = small ? PromoArt.Draw(120, 75, theme) : PromoArt.Draw(640, 360, theme);
            pictures[(theme, small)] = tex;
        }
        return tex;
    }
}

/// <summary>Small builders for the advert views, so every advert shares one look.</summary>
internal static class AdUi
{
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.07f, 1f);
    public static readonly Color Ink = new(0.96f, 0.96f, 0.98f, 1f);
    public static readonly Color BadgeColor = new(1f, 0.80f, 0.15f, 1f);

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static Image Panel(Transform parent, string name, Color color, PanelStyle style = PanelStyle.None)
    {
        var img = Node(parent, name).AddComponent<Image>();
        img.color = color;
        img.style = style;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, FontStyle fontStyle = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Node(parent, name).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.fontStyle = fontStyle;
        t.alignment = align;
        t.bestFit = true;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, int size, Color color, Action onClick)
    {
        var img = Panel(parent, name, color, PanelStyle.Button);
        img.cornerRadius = 10;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        Label(img.transform, "Label", label, size, Ink, FontStyle.Bold).rectTransform.Stretch();
        return b;
    }

    /// <summary>The yellow "Advertisement" tag every advert carries.</summary>
    public static void Badge(Transform parent, string text, int size, float w, float h, float ox, float oy)
    {
        var badge = Panel(parent, "AdLabel", BadgeColor, PanelStyle.Badge);
        badge.cornerRadius = 4;
        badge.rectTransform.At(0, 0, w, h, ox, oy);
        Label(badge.transform, "Label", text, size, new Color(0.1f, 0.1f, 0.1f), FontStyle.Bold).rectTransform.Stretch();
    }

    public static RawImage Picture(Transform parent, string name, Texture2D tex)
    {
        var raw = Node(parent, name).AddComponent<RawImage>();
        raw.texture = tex;
        return raw;
    }
}
