using System.Numerics;

namespace Pollentide.Engine;

/// <summary>World queries and settings; answered by the physics layer.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>The physics layer registers its queries here.</summary>
    public static IPhysicsQueries? Queries => Runtime.Current.Physics as IPhysicsQueries;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        var q = Queries;
        return q is not null && q.Raycast(origin, direction, out hit, maxDistance, layerMask);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
        => CollisionMatrix.Set(layer1, layer2, !ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !CollisionMatrix.Get(layer1, layer2);

    /// <summary>Figures of the last physics step (for benchmarks and the debug overlay); null before any body exists.</summary>
    public static PhysicsStepStats? stats => (Runtime.HasCurrent ? Runtime.Current.Physics as PhysicsWorld : null)?.Stats;
}

/// <summary>What the last physics step cost. Timestamps are <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
public sealed class PhysicsStepStats
{
    /// <summary>The world step with its wheels, transform write-back and trigger and collision callbacks.</summary>
    public long LastStepTicks;
    public long LastEndTimestamp;
    /// <summary>Bytes the stepping thread had allocated when the step ended.</summary>
    public long LastEndAllocatedBytes;
    /// <summary>Bytes the stepping thread had allocated when the step began.</summary>
    public long LastStartAllocatedBytes;
    /// <summary>
    /// Of all steps' allocation, what the physics library made inside its own step: its fast-body pass
    /// allocates a little when a fast car meets new geometry, which our code cannot pool.
    /// </summary>
    public long JitterAllocatedBytes;
    public long Steps;
    public int Bodies, StaticColliders, Triggers, Wheels;
}

public interface IPhysicsQueries
{
    bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask);
}

/// <summary>Which layers collide with which; read by the physics layer's broad phase.</summary>
public static class CollisionMatrix
{
    private static readonly uint[] rows = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    public static bool Get(int a, int b) => (rows[a & 31] & (1u << (b & 31))) != 0;

    public static void Set(int a, int b, bool collide)
    {
        if (collide) { rows[a & 31] |= 1u << (b & 31); rows[b & 31] |= 1u << (a & 31); }
        else { rows[a & 31] &= ~(1u << (b & 31)); rows[b & 31] &= ~(1u << (a & 31)); }
    }
}
