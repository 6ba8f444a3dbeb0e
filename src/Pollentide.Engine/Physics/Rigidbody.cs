using System.Numerics;

namespace Pollentide.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>
/// A simulated body. Drag is applied every physics step as velocity *= max(0, 1 - drag * dt), so a drag of
/// 200 or more stops a body within one step: the game holds vehicles that way.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public Vector3 centerOfMass;
    public RigidbodyConstraints constraints;
    public float maxAngularVelocity = 7;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float dt = Time.fixedDeltaTime;
        velocity += mode switch
        {
            ForceMode.Force => force * dt / MathF.Max(mass, 1e-6f),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / MathF.Max(mass, 1e-6f),
            _ => force,
        };
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => AddForce(force, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }

    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - transform.position);

    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion q) => transform.rotation = q;
    public void Sleep() { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
    public void WakeUp() { }
    public bool IsSleeping() => false;
}
