using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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
/// 200 or more stops a body within one step: the game holds vehicles that way. The body's origin is its
/// centre of mass (<see cref="centerOfMass"/>, in the object's local space); colliders on this object and on
/// children without a body of their own make up its shape. Kinematic bodies follow their transform (or
/// <see cref="MovePosition"/>) and push dynamic ones.
/// </summary>
public sealed class Rigidbody : Component
{
    private float massValue = 1;
    private bool kinematic;
    private bool gravity = true;
    private Vector3 com;
    private Vector3 pendingVelocity, pendingAngular;

    internal RigidBody? J;
    internal bool ShapesDirty = true;
    internal bool MotionDirty = true;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation = Quaternion.Identity;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal Vector3 PreStepVelocity;
    /// <summary>Seconds a wheeled body has stood still with nothing driving its wheels.</summary>
    internal float RestTime;
    internal readonly List<WheelCollider> Wheels = new();
    internal readonly List<Collider> Colliders = new();

    public float drag;
    public float angularDrag = 0.05f;
    public RigidbodyConstraints constraints;
    public float maxAngularVelocity = 7;
    public CollisionDetectionMode collisionDetectionMode;

    public float mass
    {
        get => massValue;
        set { massValue = MathF.Max(1e-4f, value); ShapesDirty = true; PhysicsWorld.Touch(this); }
    }

    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; MotionDirty = true; PhysicsWorld.Touch(this); }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (J is not null) J.AffectedByGravity = value; }
    }

    /// <summary>Where the mass is centred, in the object's local space (the body turns about it).</summary>
    public Vector3 centerOfMass
    {
        get => com;
        set { com = value; ShapesDirty = true; PhysicsWorld.Touch(this); }
    }

    public Vector3 worldCenterOfMass => transform.TransformPoint(com);

    public Vector3 velocity
    {
        get => J is not null ? (Vector3)J.Velocity : pendingVelocity;
        set
        {
            if (J is not null && !kinematic)
            {
                J.Velocity = value;
                if (value != Vector3.Zero && !J.IsActive) J.SetActivationState(true);
            }
            else pendingVelocity = value;
        }
    }

    public Vector3 angularVelocity
    {
        get => J is not null ? (Vector3)J.AngularVelocity : pendingAngular;
        set
        {
            if (J is not null && !kinematic)
            {
                J.AngularVelocity = value;
                if (value != Vector3.Zero && !J.IsActive) J.SetActivationState(true);
            }
            else pendingAngular = value;
        }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    internal Vector3 TakePendingVelocity() { var v = pendingVelocity; pendingVelocity = Vector3.Zero; return v; }
    internal Vector3 TakePendingAngular() { var v = pendingAngular; pendingAngular = Vector3.Zero; return v; }

    private static float StepDt => Time.fixedDeltaTime;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        var dv = mode switch
        {
            ForceMode.Force => force * StepDt / massValue,
            ForceMode.Acceleration => force * StepDt,
            ForceMode.Impulse => force / massValue,
            _ => force,
        };
        if (J is null) { pendingVelocity += dv; return; }
        // Applied as an impulse now: Jitter's accumulated forces would act one step late.
        J.ApplyImpulse(dv * J.Mass);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        if (J is null) { AddForce(force, mode); return; }
        var j = mode switch
        {
            ForceMode.Force => force * StepDt,
            ForceMode.Acceleration => force * StepDt * massValue,
            ForceMode.Impulse => force,
            _ => force * massValue,
        };
        JVector jj = j, p = worldPoint;
        J.ApplyImpulse(jj, p);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || J is null) return;
        JVector angularImpulse = mode switch
        {
            ForceMode.Force => torque * StepDt,
            ForceMode.Impulse => torque,
            _ => Vector3.Zero,
        };
        JVector dw;
        if (mode is ForceMode.Acceleration) dw = torque * StepDt;
        else if (mode is ForceMode.VelocityChange) dw = torque;
        else dw = JVector.Transform(angularImpulse, J.Data.InverseInertiaWorld);
        J.AngularVelocity += dw;
        if (!J.IsActive) J.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Kinematic bodies glide there during the next step (pushing what is in the way); others are placed.</summary>
    public void MovePosition(Vector3 p)
    {
        if (kinematic) { EnsureTarget(); MoveTargetPosition = p; }
        else transform.position = p;
    }

    public void MoveRotation(Quaternion q)
    {
        if (kinematic) { EnsureTarget(); MoveTargetRotation = q; }
        else transform.rotation = q;
    }

    private void EnsureTarget()
    {
        if (HasMoveTarget) return;
        HasMoveTarget = true;
        MoveTargetPosition = transform.position;
        MoveTargetRotation = transform.rotation;
    }

    public void Sleep()
    {
        if (J is null) { pendingVelocity = pendingAngular = Vector3.Zero; return; }
        if (!kinematic) { J.Velocity = JVector.Zero; J.AngularVelocity = JVector.Zero; }
        J.SetActivationState(false);
    }

    public void WakeUp() => J?.SetActivationState(true);

    public bool IsSleeping() => J is not null && !J.IsActive;

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);
}

public enum CollisionDetectionMode { Discrete, Continuous }
