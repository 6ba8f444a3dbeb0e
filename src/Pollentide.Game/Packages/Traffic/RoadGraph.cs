namespace Pollentide.Game.Packages;

/// <summary>One lane: a polyline in driving direction with its speed limit and the lanes it flows into.</summary>
public sealed class Lane
{
    public readonly int index;
    public readonly int roadId;
    public readonly float speedLimitKmh;
    public readonly Vector3[] points;
    /// <summary>Distance along the lane at each point.</summary>
    public readonly float[] distances;
    public readonly List<int> next = new();
    public readonly List<int> previous = new();

    public float length => distances[^1];
    /// <summary>Cars on a lane flowing into this one give way before entering, even when it is the only one.</summary>
    public bool giveWay;
    /// <summary>
    /// The junction this lane crosses (-1: none). A car takes the whole junction before it enters one of its
    /// lanes, so no two cars on crossing paths are ever inside it together.
    /// </summary>
    public int junction = -1;
    /// <summary>More than one lane flows into this one, or it gives way: cars stop and take turns before entering.</summary>
    public bool isJunctionEntry => giveWay || previous.Count > 1;

    internal Lane(int index, Vector3[] points, float speedLimitKmh, int roadId)
    {
        this.index = index;
        this.points = points;
        this.speedLimitKmh = speedLimitKmh;
        this.roadId = roadId;
        distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    /// <summary>Position and unit direction at distance <paramref name="s"/> along the lane (clamped to it).</summary>
    public void Sample(float s, out Vector3 position, out Vector3 direction)
    {
        if (points.Length == 1) { position = points[0]; direction = Vector3.UnitZ; return; }
        s = Math.Clamp(s, 0, length);
        int lo = 0, hi = distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] <= s) lo = mid; else hi = mid;
        }
        float seg = distances[hi] - distances[lo];
        float t = seg > 1e-5f ? (s - distances[lo]) / seg : 0;
        position = Vector3.Lerp(points[lo], points[hi], t);
        direction = MathEx.SafeNormalize(points[hi] - points[lo]);
        if (direction == Vector3.Zero) direction = Vector3.UnitZ;
    }

    /// <summary>Distance along the lane of the point nearest to <paramref name="p"/>, and how far away that point is.</summary>
    public float Project(Vector3 p, out float distance)
    {
        float bestS = 0, best = float.PositiveInfinity;
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var ab = points[i] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
            float d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < best) { best = d; bestS = distances[i - 1] + t * (distances[i] - distances[i - 1]); }
        }
        distance = MathF.Sqrt(best);
        return bestS;
    }
}

/// <summary>A map's lanes and how they connect. Built once per map with <see cref="AddLane"/> and <see cref="Connect"/>.</summary>
public sealed class RoadGraph
{
    public int id;
    public string name = "";
    public readonly List<Lane> lanes = new();

    public RoadGraph(int id = 0) => this.id = id;

    public int LaneCount => lanes.Count;

    /// <summary>Adds a lane (points in driving direction, at least two); returns its index.</summary>
    public int AddLane(Vector3[] points, float speedLimitKmh, int roadId)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 2) throw new ArgumentException("a lane needs at least two points", nameof(points));
        var lane = new Lane(lanes.Count, (Vector3[])points.Clone(), speedLimitKmh, roadId);
        lanes.Add(lane);
        return lane.index;
    }

    /// <summary>The end of <paramref name="fromLane"/> flows into the start of <paramref name="toLane"/>.</summary>
    public void Connect(int fromLane, int toLane)
    {
        if ((uint)fromLane >= (uint)lanes.Count || (uint)toLane >= (uint)lanes.Count)
            throw new ArgumentOutOfRangeException(nameof(fromLane), "no such lane");
        if (!lanes[fromLane].next.Contains(toLane)) lanes[fromLane].next.Add(toLane);
        if (!lanes[toLane].previous.Contains(fromLane)) lanes[toLane].previous.Add(fromLane);
    }

    /// <summary>The lane nearest to a point and the distance along it; -1 when the graph is empty.</summary>
    public int NearestLane(Vector3 p, out float along, out float distance)
    {
        int best = -1;
        along = 0;
        distance = float.PositiveInfinity;
        foreach (var l in lanes)
        {
            float s = l.Project(p, out float d);
            if (d < distance) { distance = d; along = s; best = l.index; }
        }
        return best;
    }
}
