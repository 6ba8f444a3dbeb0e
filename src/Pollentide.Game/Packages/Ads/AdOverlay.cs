using Pollentide.Game.Content;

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
    internal Transform BannerLayer = null!, ScreenLayer = null!;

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

/// <summary>The advert views' builders: the game's UI kit, placed later by the caller.</summary>
internal static class AdUi
{
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.07f, 1f);
    public static readonly Color Ink = Palette.Text;
    public static readonly Color BadgeColor = Palette.Gold;

    public static Image Panel(Transform parent, string name, Color color, PanelStyle style = PanelStyle.None) =>
        UiKit.Panel(parent, name, UiRect.Fill(), color, style, style == PanelStyle.None ? 0 : 8);

    public static Text Label(Transform parent, string name, string text, int size, Color color, FontStyle fontStyle = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiKit.Label(parent, name, text, size, UiRect.Fill(), align, color);
        t.fontStyle = fontStyle;
        t.bestFit = true;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, int size, ButtonKind kind, Action onClick) =>
        UiKit.Button(parent, name, label, onClick, UiRect.Fill(), kind, size);

    /// <summary>The close control every advert has, a round "X".</summary>
    public static Button CloseButton(Transform parent, Action onClick)
    {
        var b = UiKit.IconButton(parent, "AdClose", "X", onClick, UiRect.At(1, 0, 60, 60, -16, 16));
        return b;
    }

    /// <summary>The yellow "Advertisement" tag every advert carries.</summary>
    public static void Badge(Transform parent, string text, int size, float w, float h, float ox, float oy)
    {
        var badge = UiKit.Panel(parent, "AdLabel", UiRect.At(0, 0, w, h, ox, oy), BadgeColor, PanelStyle.Badge, 4);
        badge.raycastTarget = false;
        var t = UiKit.Label(badge.transform, "Label", text, size, UiRect.Fill(), TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.1f), bold: true);
        t.shadow = Color.clear;
        t.bestFit = true;
    }

    public static RawImage Picture(Transform parent, string name, Texture2D tex) => UiKit.Raw(parent, name, UiRect.Fill(), tex);
}
