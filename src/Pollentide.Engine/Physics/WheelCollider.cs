using System.Numerics;

namespace Pollentide.Engine;

/// <summary>
/// A raycast wheel with suspension, motor and brake torque, steering and a tyre model. The suspension's
/// top is <see cref="center"/> (local to this object) raised by <see cref="suspensionDistance"/>: the ray runs
/// down from there over the travel plus the radius. Simulated by the physics layer for the
/// <see cref="Rigidbody"/> above it, every substep.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Wheel centre with the suspension fully extended, in this object's space.</summary>
    public Vector3 center;
    public float radius = 0.4f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new() { spring = 35000, damper = 4500, targetPosition = 0.5f };
    public float mass = 20;
    /// <summary>Newton metres; positive drives forward.</summary>
    public float motorTorque;
    /// <summary>Newton metres, always slowing the wheel.</summary>
    public float brakeTorque;
    /// <summary>Degrees about the suspension axis; positive turns right.</summary>
    public float steerAngle;
    public WheelFrictionCurve forwardFriction = new() { extremumSlip = 0.12f, extremumValue = 1, asymptoteSlip = 0.6f, asymptoteValue = 0.75f, stiffness = 1 };
    public WheelFrictionCurve sidewaysFriction = new() { extremumSlip = 0.15f, extremumValue = 1, asymptoteSlip = 0.5f, asymptoteValue = 0.7f, stiffness = 1 };
    /// <summary>
    /// Height above the contact point at which the tyre forces act (0: at the contact). Raising it towards
    /// the centre of mass takes the roll out of hard corners.
    /// </summary>
    public float forceAppPointDistance;
    /// <summary>The other wheel of this axle, for the anti-roll bar.</summary>
    public WheelCollider? antiRollPartner;
    /// <summary>Newtons per metre of compression difference across the axle.</summary>
    public float antiRollStiffness;
    /// <summary>Speed below which slips are measured against this speed instead (keeps them finite at rest), m/s.</summary>
    public float slipReferenceSpeed = 3;

    internal WheelHit hit;
    internal bool grounded;
    internal float spinAngle;
    internal float omega;
    /// <summary>Distance from the suspension top to the wheel centre.</summary>
    internal float suspensionLength;
    internal float CompressionNow;
    internal float RestSteer;
    internal bool GroundedNow;
    internal Rigidbody? Owner;
    internal bool InWorld;
    // Mount and axes in the body's frame (relative to its centre of mass), refreshed every step.
    internal Vector3 MountLocal, UpLocal = Vector3.UnitY, ForwardLocal = Vector3.UnitZ;

    public float rpm { get; internal set; }
    public bool isGrounded => grounded;
    /// <summary>Suspension compression 0 (extended) .. 1 (at the bump stop).</summary>
    public float compression => suspensionDistance > 0 ? MathEx.Clamp01(1 - suspensionLength / suspensionDistance) : 0;
    public Rigidbody? attachedRigidbody => InWorld ? Owner : GetComponentInParent<Rigidbody>();

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>Where the visual wheel sits (suspension compression) and how it is turned (steer and spin).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var top = transform.TransformPoint(center) + transform.up * suspensionDistance;
        float len = InWorld ? suspensionLength : suspensionDistance;
        pos = top - transform.up * len;
        quat = transform.rotation * MathEx.Euler(spinAngle, steerAngle, 0);
    }

    protected internal override void OnEnable()
    {
        suspensionLength = suspensionDistance;
        PhysicsWorld.Register(this);
    }

    protected internal override void OnDisable()
    {
        PhysicsWorld.Unregister(this);
        grounded = false;
        hit = default;
    }
}
