namespace Pollentide.Game.Packages;

/// <summary>
/// Tracks how far along its route a car is: the waypoint it heads for, a look-ahead target for steering,
/// laps on a loop and the finish of a one-way route.
/// </summary>
public sealed class WaypointProgressTracker : Component
{
    public WaypointRoute? route;
    /// <summary>A waypoint counts as passed within this distance.</summary>
    public float reachDistance = 6;
    public float lookAhead = 8;

    public int currentIndex { get; private set; }
    public int laps { get; private set; }
    public bool finished { get; private set; }
    public int passedCount { get; private set; }

    public Vector3 CurrentWaypoint => route?.GetPoint(currentIndex) ?? transform.position;

    public void Reset()
    {
        currentIndex = 0;
        laps = 0;
        passedCount = 0;
        finished = false;
    }

    /// <summary>Advances past waypoints the car has reached (or gone beside and beyond).</summary>
    public void Progress(Vector3 position)
    {
        var r = route;
        if (r is null || r.Count == 0 || finished) return;
        for (int guard = 0; guard < r.Count; guard++)
        {
            var wp = r.GetPoint(currentIndex);
            var to = Flat(wp - position);
            bool reached = to.Length() < reachDistance;
            if (!reached && (r.loop || currentIndex < r.Count - 1))
            {
                // Passed it wide: already along the leg to the next waypoint, and not far off that leg.
                var next = r.GetPoint(currentIndex + 1);
                var leg = Flat(next - wp);
                float len = leg.Length();
                if (len > 1e-3f)
                {
                    var rel = Flat(position - wp);
                    float along = Vector3.Dot(rel, leg) / len;
                    float off = MathF.Sqrt(MathF.Max(0, rel.LengthSquared() - along * along));
                    reached = along > 0 && along < len && off < reachDistance * 3;
                }
            }
            if (!reached) return;
            passedCount++;
            if (currentIndex == r.Count - 1)
            {
                if (!r.loop) { finished = true; return; }
                laps++;
            }
            currentIndex = r.loop ? (currentIndex + 1) % r.Count : currentIndex + 1;
        }
    }

    /// <summary>A point <see cref="lookAhead"/> metres ahead along the route from the car's position.</summary>
    public Vector3 LookAheadTarget(Vector3 position)
    {
        var r = route;
        if (r is null || r.Count == 0) return position;
        var target = r.GetPoint(currentIndex);
        float left = lookAhead - Flat(target - position).Length();
        int i = currentIndex;
        while (left > 0 && (r.loop || i < r.Count - 1) && i - currentIndex < r.Count)
        {
            var a = r.GetPoint(i);
            var b = r.GetPoint(i + 1);
            float seg = Vector3.Distance(a, b);
            if (seg >= left) return a + (b - a) * (left / MathF.Max(seg, 1e-4f));
            left -= seg;
            target = b;
            i++;
        }
        return target;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
