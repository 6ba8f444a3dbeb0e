namespace Pollentide.Game.Packages;

/// <summary>A route of world points, looping or one-way; AI cars and path followers drive it.</summary>
public sealed class WaypointRoute : Component
{
    public List<Vector3> points = new();
    public bool loop = true;

    public int Count => points.Count;

    /// <summary>Point i, wrapped for a loop and clamped to the ends otherwise.</summary>
    public Vector3 GetPoint(int i)
    {
        int n = points.Count;
        if (n == 0) return transform.position;
        if (loop) return points[((i % n) + n) % n];
        return points[Math.Clamp(i, 0, n - 1)];
    }

    /// <summary>Length of the route in metres (with the closing leg for a loop).</summary>
    public float Length
    {
        get
        {
            float d = 0;
            for (int i = 1; i < points.Count; i++) d += Vector3.Distance(points[i - 1], points[i]);
            if (loop && points.Count > 1) d += Vector3.Distance(points[^1], points[0]);
            return d;
        }
    }
}
