using Pollentide.Game.Packages;

namespace Pollentide.Game.Content.City;

/// <summary>Turns a city's lane network into the traffic package's road graph.</summary>
public static class CityTraffic
{
    /// <summary>
    /// Adds every lane and connection; the lanes across a junction carry its number. Side roads give way: a connector that leaves a narrower road than
    /// the widest one at its junction gives way, so those cars stop at the line and take turns, while
    /// traffic on the main road runs through.
    /// </summary>
    public static RoadGraph Build(RoadNetwork net, int id = 0)
    {
        var g = new RoadGraph(id) { name = net.Map.Name };
        var ids = new int[net.Lanes.Count];
        foreach (var l in net.Lanes) ids[l.Id] = g.AddLane(l.Points, l.SpeedLimitKmh, l.Road);
        foreach (var l in net.Lanes)
            if (l.Connector && l.StartJunction is { } jn) g.lanes[ids[l.Id]].junction = jn.Id;
        foreach (var l in net.Lanes)
            foreach (var n in l.Next)
            {
                g.Connect(ids[l.Id], ids[n]);
                var c = net.Lanes[n];
                if (!c.Connector || l.Connector || l.EndJunction is null) continue;
                float widest = l.EndJunction.Roads.Max(r => net.Map.Roads[r].Kind.Width);
                if (net.Map.Roads[l.Road].Kind.Width >= widest) continue;
                g.lanes[ids[n]].giveWay = true;
            }
        return g;
    }
}
