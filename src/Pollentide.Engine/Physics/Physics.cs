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

public interface IPhysicsQueries
{
    bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask);
}
