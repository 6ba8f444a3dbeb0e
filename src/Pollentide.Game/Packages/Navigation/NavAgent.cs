namespace Pollentide.Game.Packages;

/// <summary>
/// Moves its object to a destination at <see cref="speed"/> m/s: along the traffic system's lanes when
/// there is a road graph (nearest lane to start, shortest lane path, then straight to the point), or
/// straight across otherwise. Keeps to the ground height it started at.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 8;
    public bool isStopped;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 240;
    public float stoppingDistance = 0.5f;
    public RoadGraph? graph;

    // Room for a route across town, so a longer one mid-drive makes no garbage.
    private readonly List<Vector3> path = new(256);
    private int pathIndex;
    private Vector3 destination;
    private bool hasPath;

    public Vector3 Destination => destination;
    public bool hasDestination => hasPath;

    /// <summary>Straight-line distance left along the path (0 once arrived or without a destination).</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath || pathIndex >= path.Count) return 0;
            float d = Vector3.Distance(Flat(transform.position), Flat(path[pathIndex]));
            for (int i = pathIndex + 1; i < path.Count; i++) d += Vector3.Distance(Flat(path[i - 1]), Flat(path[i]));
            return d;
        }
    }

    public void SetDestination(Vector3 p)
    {
        destination = p;
        path.Clear();
        pathIndex = 0;
        var g = graph ?? TrafficSystem.Instance?.ActiveMap;
        if (g is not null && g.LaneCount > 0) RoutePlanner.Plan(g, transform.position, p, path);
        path.Add(p);
        hasPath = true;
    }

    public void ResetPath()
    {
        path.Clear();
        hasPath = false;
    }

    protected override void Update()
    {
        if (!hasPath || isStopped || pathIndex >= path.Count) return;
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        var pos = transform.position;
        float move = speed * dt;
        while (pathIndex < path.Count && move > 0)
        {
            var target = path[pathIndex];
            target.Y = pos.Y;
            var to = target - pos;
            float dist = to.Length();
            bool last = pathIndex == path.Count - 1;
            if (dist <= move || (last && dist <= stoppingDistance))
            {
                if (last && dist <= stoppingDistance && dist > move) { pathIndex = path.Count; break; }
                pos = target;
                move -= dist;
                pathIndex++;
                continue;
            }
            pos += to / dist * move;
            var flat = Flat(to);
            if (flat.LengthSquared() > 1e-4f)
                transform.rotation = MathEx.RotateTowards(transform.rotation, MathEx.LookRotation(flat), angularSpeed * dt);
            move = 0;
        }
        transform.position = pos;
        if (pathIndex >= path.Count) hasPath = false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>Shortest lane path between two points on a road graph (Dijkstra over lanes).</summary>
internal static class RoutePlanner
{
    // Reused between plans: an agent that replans as its destination moves allocates nothing.
    [ThreadStatic] private static int[]? prevBuffer;
    [ThreadStatic] private static float[]? distBuffer;
    [ThreadStatic] private static PriorityQueue<int, float>? queueBuffer;
    [ThreadStatic] private static List<int>? chainBuffer;

    public static void Plan(RoadGraph g, Vector3 from, Vector3 to, List<Vector3> path)
    {
        int a = g.NearestLane(from, out float sa, out float da);
        int b = g.NearestLane(to, out float sb, out float db);
        if (a < 0 || b < 0) return;
        // Far from any road: the straight line is the honest path.
        if (da > 60 || db > 60) return;
        if (prevBuffer is null || prevBuffer.Length < g.LaneCount)
        {
            prevBuffer = new int[g.LaneCount];
            distBuffer = new float[g.LaneCount];
        }
        var prev = prevBuffer;
        var dist = distBuffer!;
        Array.Fill(dist, float.PositiveInfinity, 0, g.LaneCount);
        Array.Fill(prev, -1, 0, g.LaneCount);
        var queue = queueBuffer ??= new PriorityQueue<int, float>();
        queue.Clear();
        dist[a] = g.lanes[a].length - sa;
        queue.Enqueue(a, dist[a]);
        while (queue.TryDequeue(out int l, out float d))
        {
            if (d > dist[l]) continue;
            if (l == b && (l != a || sb >= sa)) break;
            foreach (int n in g.lanes[l].next)
            {
                float nd = d + g.lanes[n].length;
                if (nd < dist[n]) { dist[n] = nd; prev[n] = l; queue.Enqueue(n, nd); }
            }
        }
        if (a == b && sb >= sa) { AddSpan(g.lanes[a], sa, sb, path); return; }
        if (prev[b] < 0) return;
        var chain = chainBuffer ??= new List<int>();
        chain.Clear();
        for (int l = b; l >= 0 && l != a; l = prev[l]) chain.Add(l);
        chain.Reverse();
        AddSpan(g.lanes[a], sa, g.lanes[a].length, path);
        for (int i = 0; i < chain.Count; i++)
        {
            var lane = g.lanes[chain[i]];
            AddSpan(lane, 0, i == chain.Count - 1 ? sb : lane.length, path);
        }
    }

    private static void AddSpan(Lane lane, float s0, float s1, List<Vector3> path)
    {
        lane.Sample(s0, out var p0, out _);
        path.Add(p0);
        for (int i = 0; i < lane.points.Length; i++)
            if (lane.distances[i] > s0 && lane.distances[i] < s1) path.Add(lane.points[i]);
        lane.Sample(s1, out var p1, out _);
        path.Add(p1);
    }
}
