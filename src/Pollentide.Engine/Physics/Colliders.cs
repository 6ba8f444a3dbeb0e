using System.Numerics;

namespace Pollentide.Engine;

// The surface the game uses. The physics layer (PhysicsWorld, on Jitter2) stands behind these types and is
// created by the first enabled body, collider or wheel.
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A shape on an object. With <see cref="isTrigger"/> it only reports overlaps and never pushes.</summary>
/// <remarks>
/// Shape values are read when the collider is enabled and whenever they change between physics steps.
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above; without one
/// it is static (roads, buildings, zones).
/// </remarks>
public abstract class Collider : Component
{
    public bool isTrigger;
    public float friction = 0.6f;
    public float bounciness;

    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal bool InWorld;
    /// <summary>In the world's list of colliders / waiting to be (re)built at the next sync.</summary>
    internal bool Listed, Queued;
    internal ShapeState Built;
    /// <summary>The transform's version when <see cref="Built"/> was last checked against it.</summary>
    internal int SeenTransformVersion;
    /// <summary>The object's transform, kept at hand for the check of every collider each step.</summary>
    internal Transform? Place;
    internal int TriggerIndex = -1;

    /// <summary>The body this collider moves with (null for static colliders).</summary>
    public Rigidbody? attachedRigidbody => InWorld ? Owner : FindOwner();

    internal Rigidbody? FindOwner()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Everything that shapes the collider, compared each step to notice edits.</summary>
    internal abstract ShapeState Shape();

    /// <summary>
    /// Whether the collider's own values still match what it was built from. The scale is left out: it
    /// only changes with the transform, whose version is compared apart (the town has thousands of static
    /// colliders, and walking each one's parents for its scale every step was a tenth of a headless run).
    /// </summary>
    internal abstract bool OwnValuesMatch(in ShapeState built);

    private protected bool BaseMatches(in ShapeState b) =>
        isTrigger == b.Trigger && friction.Equals(b.Friction) && bounciness.Equals(b.Bounce);

    private protected ShapeState Base(Vector3 center, Vector3 dims, int extra = 0, Mesh? mesh = null) => new()
    {
        Trigger = isTrigger, Friction = friction, Bounce = bounciness, Scale = transform.lossyScale,
        Center = center, Dims = dims, Extra = extra, Mesh = mesh,
    };

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    internal override ShapeState Shape() => Base(center, size);
    internal override bool OwnValuesMatch(in ShapeState b) => BaseMatches(b) && center.Equals(b.Center) && size.Equals(b.Dims);
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    internal override ShapeState Shape() => Base(center, new Vector3(radius, 0, 0));
    internal override bool OwnValuesMatch(in ShapeState b) => BaseMatches(b) && center.Equals(b.Center) && radius.Equals(b.Dims.X);
}

/// <summary>Capsule along local Y (direction 1), X (0) or Z (2); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2;
    public int direction = 1;
    internal override ShapeState Shape() => Base(center, new Vector3(radius, height, 0), direction);
    internal override bool OwnValuesMatch(in ShapeState b) =>
        BaseMatches(b) && center.Equals(b.Center) && radius.Equals(b.Dims.X) && height.Equals(b.Dims.Y) && direction == b.Extra;
}

/// <summary>Cylinder along local Y.</summary>
public sealed class CylinderCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 1;
    internal override ShapeState Shape() => Base(center, new Vector3(radius, height, 0));
    internal override bool OwnValuesMatch(in ShapeState b) =>
        BaseMatches(b) && center.Equals(b.Center) && radius.Equals(b.Dims.X) && height.Equals(b.Dims.Y);
}

/// <summary>Static triangle mesh (roads, ramps, terrain). Triangles face up and out.</summary>
/// <remarks>On a moving body, or as a trigger, it acts as its mesh's bounding box.</remarks>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    internal override ShapeState Shape() => Base(default, default, sharedMesh?.vertices.Length ?? 0, sharedMesh);
    internal override bool OwnValuesMatch(in ShapeState b) =>
        BaseMatches(b) && ReferenceEquals(sharedMesh, b.Mesh) && (sharedMesh?.vertices.Length ?? 0) == b.Extra;
}

/// <summary>
/// The values a collider's shapes were built from. Compared field by field each step (cheaper than hashing
/// them, and no collision can hide an edit).
/// </summary>
internal struct ShapeState : IEquatable<ShapeState>
{
    public bool Trigger;
    public float Friction, Bounce;
    public Vector3 Scale, Center, Dims;
    public int Extra;
    public Mesh? Mesh;

    public readonly bool Equals(ShapeState o) =>
        Trigger == o.Trigger && Friction.Equals(o.Friction) && Bounce.Equals(o.Bounce) && Scale.Equals(o.Scale)
        && Center.Equals(o.Center) && Dims.Equals(o.Dims) && Extra == o.Extra && ReferenceEquals(Mesh, o.Mesh);

    public override readonly bool Equals(object? obj) => obj is ShapeState o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Scale, Center, Dims, Extra);
}
