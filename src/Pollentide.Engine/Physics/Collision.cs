using System.Numerics;

namespace Pollentide.Engine;

/// <summary>A contact reported to OnCollisionEnter / Stay / Exit. The instance is reused: copy what you keep.</summary>
public sealed class Collision
{
    public GameObject gameObject = null!;
    public Collider? collider;
    public Rigidbody? rigidbody;
    public Vector3 relativeVelocity;
    public Vector3 point;
    public Vector3 normal;
    public float impulse;
    public int contactCount;
    public Transform transform => gameObject.transform;
}
