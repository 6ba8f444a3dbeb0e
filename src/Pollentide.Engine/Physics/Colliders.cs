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
    internal int Signature;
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

    /// <summary>A hash of everything that shapes the collider, to notice edits between steps.</summary>
    internal abstract int ShapeSignature();

    protected int BaseSignature() => HashCode.Combine(isTrigger, friction, bounciness, transform.lossyScale);

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    internal override int ShapeSignature() => HashCode.Combine(BaseSignature(), center, size);
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    internal override int ShapeSignature() => HashCode.Combine(BaseSignature(), center, radius);
}

/// <summary>Capsule along local Y (direction 1), X (0) or Z (2); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2;
    public int direction = 1;
    internal override int ShapeSignature() => HashCode.Combine(BaseSignature(), center, radius, height, direction);
}

/// <summary>Cylinder along local Y.</summary>
public sealed class CylinderCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 1;
    internal override int ShapeSignature() => HashCode.Combine(BaseSignature(), center, radius, height);
}

/// <summary>Static triangle mesh (roads, ramps, terrain). Triangles face up and out.</summary>
/// <remarks>On a moving body, or as a trigger, it acts as its mesh's bounding box.</remarks>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    internal override int ShapeSignature() => HashCode.Combine(BaseSignature(), sharedMesh, sharedMesh?.vertices.Length ?? 0);
}
