/*
 * Carries one hit's data; body and transform are read through the collider.
 */
using System.Numerics;

namespace Pollentide.Engine;

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    /// <summary>
    /// Null when collider is null, not an exception.
    /// </summary>
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;
}
