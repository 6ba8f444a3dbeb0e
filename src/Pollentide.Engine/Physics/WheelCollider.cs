using System.Numerics;

namespace Pollentide.Engine;

public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>Tyre grip curve: force rises to the extremum and falls to the asymptote as slip grows.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;
}

/// <summary>What a wheel touches this step. Slips are zero when nothing is touched.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider? collider;
}

/// <summary>A raycast wheel with suspension, motor and brake torque, steering and a tyre model.</summary>
public sealed class WheelCollider : Component
{
    public Vector3 center;
    public float radius = 0.4f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new() { spring = 35000, damper = 4500, targetPosition = 0.5f };
    public float mass = 20;
    public float motorTorque;
    public float brakeTorque;
    public float steerAngle;
    public WheelFrictionCurve forwardFriction = new() { extremumSlip = 0.4f, extremumValue = 1, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1 };
    public WheelFrictionCurve sidewaysFriction = new() { extremumSlip = 0.2f, extremumValue = 1, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1 };

    internal WheelHit hit;
    internal bool grounded;
    internal float spinAngle;

    public float rpm { get; internal set; }
    public bool isGrounded => grounded;

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>Where the visual wheel sits (suspension compression) and how it is turned (steer and spin).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        pos = transform.TransformPoint(center);
        quat = transform.rotation * MathEx.Euler(spinAngle, steerAngle, 0);
    }
}
