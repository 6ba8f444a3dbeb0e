namespace Pollentide.Game.Monetisation;

/// <summary>One screen of the main feed while its banner is chosen: the letters of its eligible slots.</summary>
public sealed class Ornex_Grouping
{
    public int ScreenID { get; set; }
    public List<string> SlotIDs { get; } = new();
}
