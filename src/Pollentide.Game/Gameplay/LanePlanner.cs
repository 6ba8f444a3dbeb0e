using System.Globalization;
using Pollentide.Engine.Automation;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>A path along the lane graph from a car to a point, as world points in driving order.</summary>
public static class LanePlanner
{
    /// <summary>Lanes this near the car may start the path; a lane against the car's heading costs a turn.</summary>
    private const float StartRadius = 14, TurnPenalty = 40, GoalSlack = 15;

    public static List<Vector3> Plan(RoadGraph? graph, Vector3 from, Vector3 heading, Vector3 to)
    {
        var path = new List<Vector3> { Flat(from) };
        if (graph is null || graph.LaneCount == 0) { path.Add(Flat(to)); return path; }
        int n = graph.LaneCount;
        graph.NearestLane(to, out _, out float goalNearest);
        var goalS = new float[n];
        var goalCost = new float[n];
        for (int i = 0; i < n; i++)
        {
            goalS[i] = graph.lanes[i].Project(to, out float d);
            goalCost[i] = d <= goalNearest + GoalSlack ? d : float.PositiveInfinity;
        }
        // Dijkstra over lanes; cost is metres to a lane's start. Start lanes are entered part-way.
        var cost = new float[n];
        var prev = new int[n];
        var entry = new float[n];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(prev, -1);
        var queue = new PriorityQueue<int, float>();
        float bestTotal = float.PositiveInfinity;
        int bestLane = -1;
        bool bestDirect = false;
        var flatHeading = Flat(heading);
        for (int i = 0; i < n; i++)
        {
            var lane = graph.lanes[i];
            float s = lane.Project(from, out float d);
            if (d > StartRadius) continue;
            lane.Sample(s, out _, out var dir);
            float c = d + (Vector3.Dot(Flat(dir), flatHeading) < 0 ? TurnPenalty : 0) - s;
            // Cost as if entered at the lane's start, so the same relaxation serves every lane.
            if (c < cost[i]) { cost[i] = c; entry[i] = s; queue.Enqueue(i, c); }
            if (goalCost[i] < float.PositiveInfinity && goalS[i] >= s)
            {
                float total = c + goalS[i] + goalCost[i];
                if (total < bestTotal) { bestTotal = total; bestLane = i; bestDirect = true; }
            }
        }
        var done = new bool[n];
        while (queue.TryDequeue(out int li, out float c))
        {
            if (done[li] || c > cost[li]) continue;
            done[li] = true;
            var lane = graph.lanes[li];
            foreach (int nx in lane.next)
            {
                float nc = c + lane.length;
                if (nc < cost[nx])
                {
                    cost[nx] = nc;
                    prev[nx] = li;
                    entry[nx] = 0;
                    queue.Enqueue(nx, nc);
                    if (goalCost[nx] < float.PositiveInfinity)
                    {
                        float total = nc + goalS[nx] + goalCost[nx];
                        if (total < bestTotal) { bestTotal = total; bestLane = nx; bestDirect = false; }
                    }
                }
            }
        }
        if (bestLane < 0) { path.Add(Flat(to)); return path; }
        // Walk back from the goal lane to the start lane.
        var chain = new List<int> { bestLane };
        if (!bestDirect)
            for (int l = prev[bestLane]; l >= 0; l = prev[l])
            {
                chain.Add(l);
                if (chain.Count > n) break;
            }
        chain.Reverse();
        for (int k = 0; k < chain.Count; k++)
        {
            var lane = graph.lanes[chain[k]];
            float s0 = k == 0 ? entry[chain[k]] : 0;
            float s1 = k == chain.Count - 1 ? goalS[chain[k]] : lane.length;
            lane.Sample(s0, out var p0, out _);
            path.Add(Flat(p0));
            for (int i = 0; i < lane.points.Length; i++)
                if (lane.distances[i] > s0 && lane.distances[i] < s1) path.Add(Flat(lane.points[i]));
            lane.Sample(s1, out var p1, out _);
            path.Add(Flat(p1));
        }
        path.Add(Flat(to));
        // Drop points that nearly repeat the one before; they would only make the steering twitch.
        var clean = new List<Vector3>(path.Count) { path[0] };
        for (int i = 1; i < path.Count; i++)
            if (Vector3.DistanceSquared(path[i], clean[^1]) >= 0.25f || i == path.Count - 1) clean.Add(path[i]);
        return clean;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
