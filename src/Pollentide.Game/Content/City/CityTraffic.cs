using Pollentide.Game.Packages;

namespace Pollentide.Game.Content.City;

/// <summary>Turns a city's lane network into the traffic package's road graph.</summary>
public static class CityTraffic
{
    /// <summary>
    /// Adds every lane and connection. Side roads give way: a connector that leaves a narrower road than
    /// the widest one at its junction is marked as a junction entry (the package holds cars before a lane
    /// that more than one lane flows into), so those cars stop at the line and take turns, while traffic on
    /// the main road runs through. The mark is a short lane far outside the town, where no car is ever placed.
    /// </summary>
    public static RoadGraph Build(RoadNetwork net, int id = 0)
    {
        var g = new RoadGraph(id) { name = net.Map.Name };
        var ids = new int[net.Lanes.Count];
        foreach (var l in net.Lanes) ids[l.Id] = g.AddLane(l.Points, l.SpeedLimitKmh, l.Road);
        int giveWay = -1;
        foreach (var l in net.Lanes)
            foreach (var n in l.Next)
            {
                g.Connect(ids[l.Id], ids[n]);
                var c = net.Lanes[n];
                if (!c.Connector || l.Connector || l.EndJunction is null) continue;
                float widest = l.EndJunction.Roads.Max(r => net.Map.Roads[r].Kind.Width);
                if (net.Map.Roads[l.Road].Kind.Width >= widest) continue;
                if (giveWay < 0)
                {
                    float far = net.Map.HalfSize * 6;
                    giveWay = g.AddLane(new[] { new Vector3(far, -50, far), new Vector3(far, -50, far + 2) }, 1, -1);
                }
                g.Connect(giveWay, ids[n]);
            }
        return g;
    }
}
