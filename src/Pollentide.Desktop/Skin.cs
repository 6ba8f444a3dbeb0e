using Pollentide.Engine;
using EColor = Pollentide.Engine.Color;

namespace Pollentide.Desktop;

/// <summary>
/// The game's one look: palette and panel skin. Every screen draws its panels, buttons, badges, insets and
/// pills from here, so a colour changes in one place.
/// </summary>
public static class Skin
{
    public static readonly EColor Ink = EColor.Hex("#1B2430");
    public static readonly EColor Panel = EColor.Hex("#243447");
    public static readonly EColor PanelEdge = EColor.Hex("#3E5A78");
    public static readonly EColor Button = EColor.Hex("#F2A93B");
    public static readonly EColor ButtonEdge = EColor.Hex("#FFD48A");
    public static readonly EColor Badge = EColor.Hex("#E4572E");
    public static readonly EColor Inset = EColor.Hex("#16202B");
    public static readonly EColor Pill = EColor.Hex("#4FB286");
    public static readonly EColor Text = EColor.Hex("#F4F1EA");
    public static readonly EColor Disabled = EColor.Hex("#7C8794");
    public static readonly EColor Shadow = new(0, 0, 0, 0.35f);

    /// <summary>Corner radius in reference pixels when the image gives none.</summary>
    public static float DefaultRadius(PanelStyle s) => s switch
    {
        PanelStyle.Panel => 18,
        PanelStyle.Button => 14,
        PanelStyle.Badge => 10,
        PanelStyle.Inset => 10,
        PanelStyle.Pill => 999,
        _ => 0,
    };

    /// <summary>The fill of a styled image: its own colour, or the skin's when it was left white.</summary>
    public static EColor Fill(PanelStyle s, EColor own)
    {
        if (own.r < 0.999f || own.g < 0.999f || own.b < 0.999f) return own;
        var c = s switch
        {
            PanelStyle.Panel => Panel,
            PanelStyle.Button => Button,
            PanelStyle.Badge => Badge,
            PanelStyle.Inset => Inset,
            PanelStyle.Pill => Pill,
            _ => own,
        };
        return c.WithAlpha(own.a);
    }

    public static EColor Edge(PanelStyle s) => s switch
    {
        PanelStyle.Panel => PanelEdge,
        PanelStyle.Button => ButtonEdge,
        PanelStyle.Inset => PanelEdge.WithAlpha(0.6f),
        _ => EColor.clear,
    };

    /// <summary>A control's look in a state: lighter on hover, darker and pushed down when pressed, grey when disabled.</summary>
    public static EColor ForState(EColor c, SelectionState state) => state switch
    {
        SelectionState.Highlighted => Mix(c, EColor.white, 0.18f),
        SelectionState.Pressed => Mix(c, EColor.black, 0.22f),
        SelectionState.Disabled => Mix(c, Disabled, 0.7f).WithAlpha(c.a * 0.6f),
        _ => c,
    };

    private static EColor Mix(EColor a, EColor b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a);

    /// <summary>Soft shadow under raised styles (panels, buttons, badges), in reference pixels.</summary>
    public static float ShadowOffset(PanelStyle s) => s is PanelStyle.Panel ? 6 : s is PanelStyle.Button or PanelStyle.Badge or PanelStyle.Pill ? 4 : 0;
}
