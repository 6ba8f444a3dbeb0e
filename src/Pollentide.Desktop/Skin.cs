using Pollentide.Engine;
using EColor = Pollentide.Engine.Color;

namespace Pollentide.Desktop;

/// <summary>
/// The game's one look: palette and panel skin. Every screen draws its panels, buttons, badges, insets and
/// pills from here, so a colour changes in one place.
/// </summary>
public static class Skin
{
    // The same values as the game's Palette (Game/Content/Palette.cs), which UiKit hands to every widget;
    // these are what a styled image left white is drawn in.
    public static readonly EColor Ink = EColor.Hex("#111823");
    public static readonly EColor Panel = EColor.Hex("#18202DEB");
    public static readonly EColor Button = EColor.Hex("#FF8A1F");
    public static readonly EColor Badge = EColor.Hex("#1FB5A8");
    public static readonly EColor Inset = EColor.Hex("#0E141DCC");
    public static readonly EColor Pill = EColor.Hex("#3A4A66");
    public static readonly EColor Outline = EColor.Hex("#FFFFFF26");
    public static readonly EColor Disabled = EColor.Hex("#6B7484");
    public static readonly EColor Shadow = new(0, 0, 0, 0.38f);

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

    /// <summary>The outline of a styled image that names none.</summary>
    public static EColor Edge(PanelStyle s) => s is PanelStyle.Panel or PanelStyle.Button or PanelStyle.Inset ? Outline : EColor.clear;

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
