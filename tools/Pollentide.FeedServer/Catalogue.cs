using System.Text.Json.Nodes;

namespace Pollentide.FeedServer;

/// <summary>One promoted game in one slot of one screen.</summary>
public sealed record PromotedGame(int Screen, char Slot, string Title, string Package, (byte R, byte G, byte B) Colour)
{
    public string ImageName => Package.Replace("com.Kestrova.", "", StringComparison.Ordinal).ToLowerInvariant() + ".png";
}

/// <summary>The maker's fictional games, three screens of them, and the feed that lists them.</summary>
public static class Catalogue
{
    public static readonly IReadOnlyList<PromotedGame> Games =
    [
        new(1, 'a', "Harbour Haul", "com.Kestrova.HarbourHaul", (22, 150, 160)),
        new(1, 'b', "Mossline Rally", "com.Kestrova.MosslineRally", (70, 160, 70)),
        new(1, 'c', "Cinder Ferry", "com.Kestrova.CinderFerry", (230, 110, 40)),
        new(2, 'a', "Quarry Kings", "com.Kestrova.QuarryKings", (210, 160, 30)),
        new(2, 'b', "Dune Courier", "com.Kestrova.DuneCourier", (200, 150, 100)),
        new(2, 'c', "Glacier Post", "com.Kestrova.GlacierPost", (90, 170, 230)),
        new(3, 'a', "Tidewater Tow", "com.Kestrova.TidewaterTow", (30, 60, 130)),
        new(3, 'b', "Lantern Bus", "com.Kestrova.LanternBus", (130, 70, 170)),
        new(3, 'c', "Orchard Express", "com.Kestrova.OrchardExpress", (190, 40, 50)),
    ];

    public static PromotedGame? ByImage(string fileName) => Games.FirstOrDefault(g => g.ImageName == fileName);

    /// <summary>
    /// The feed: highest screen first, so that read from the end it presents screen 1 first, each screen's
    /// slots together. Image addresses carry the version stamp after "?".
    /// </summary>
    public static string Feed(string imageBase, string storeBase, int stamp)
    {
        var slots = new JsonArray();
        foreach (var g in Games.OrderByDescending(g => g.Screen).ThenByDescending(g => g.Slot))
        {
            slots.Add(new JsonObject
            {
                ["slotid"] = $"kestrova_{g.Screen}{g.Slot}",
                ["adurl"] = $"{storeBase.TrimEnd('/')}/store/apps/details?id={g.Package}",
                ["imgurl"] = $"{imageBase.TrimEnd('/')}/img/{g.ImageName}?{stamp}",
            });
        }
        return new JsonObject { ["slots"] = slots }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A feed that breaks off mid-way, for the malformed-feed case.</summary>
    public const string MalformedFeed = "{\"slots\":[{\"slotid\":\"kestrova_3c\",\"adurl\":\"https://";
}
