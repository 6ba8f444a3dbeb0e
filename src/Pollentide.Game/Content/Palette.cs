/*
 * Holds fixed colours parsed from hex strings once, when the type is initialised; six digits give
 * an opaque colour, eight add alpha as the last pair.
 */
namespace Pollentide.Game.Content;

/// <summary>The game's colours, in one place so every screen shares one look.</summary>
public static class Palette
{
    public static readonly Color Primary = Color.Hex("#FF8A1F");
    public static readonly Color PrimaryDark = Color.Hex("#C9650C");
    public static readonly Color Accent = Color.Hex("#1FB5A8");
    /// <summary>
    /// Alpha EB is 235/255, about 0.92, so a little of what lies behind shows through.
    /// </summary>
    public static readonly Color Panel = Color.Hex("#18202DEB");
    public static readonly Color PanelLight = Color.Hex("#25324AF2");
    public static readonly Color Inset = Color.Hex("#0E141DCC");
    public static readonly Color Outline = Color.Hex("#FFFFFF26");
    public static readonly Color Text = Color.Hex("#F4F6FA");
    public static readonly Color TextDim = Color.Hex("#A9B4C6");
    /// <summary>
    /// HudArt.DrawDial writes this green and the red of Bad as its own literals, so a change here
    /// leaves the dial's marks as they are.
    /// </summary>
    public static readonly Color Good = Color.Hex("#4CD07D");
    public static readonly Color Bad = Color.Hex("#E5484D");
    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color Shade = Color.Hex("#000000A6");
    public static readonly Color Secondary = Color.Hex("#3A4A66");
}
