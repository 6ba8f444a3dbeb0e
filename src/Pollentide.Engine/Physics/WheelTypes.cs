using System.Numerics;

namespace Pollentide.Engine;

public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>
/// Tyre grip curve: grip rises to <see cref="extremumValue"/> at <see cref="extremumSlip"/> and falls to
/// <see cref="asymptoteValue"/> at <see cref="asymptoteSlip"/> and beyond; <see cref="stiffness"/> scales it
/// (the friction coefficient). Forward slip is the slip ratio, sideways slip the slip angle in radians.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    /// <summary>Grip factor at a slip magnitude (without <see cref="stiffness"/>).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float es = MathF.Max(extremumSlip, 1e-4f);
        if (slip <= es)
        {
            float t = slip / es;
            return extremumValue * t * (2 - t);
        }
        float aS = MathF.Max(asymptoteSlip, es + 1e-4f);
        if (slip >= aS) return asymptoteValue;
        float u = (slip - es) / (aS - es);
        u = u * u * (3 - 2 * u);
        return extremumValue + (asymptoteValue - extremumValue) * u;
    }

    /// <summary>Slope of the curve at zero slip (grip per unit slip).</summary>
    public readonly float InitialSlope => 2 * extremumValue / MathF.Max(extremumSlip, 1e-4f);
}

/// <summary>What a wheel touches this step. Slips are zero when nothing is touched.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension load, newtons.</summary>
    public float force;
    /// <summary>Slip ratio: (spin speed - ground speed) / ground speed; + wheelspin, - braking, -1 locked.</summary>
    public float forwardSlip;
    /// <summary>Slip angle in radians; + when the contact patch slides to the wheel's right.</summary>
    public float sidewaysSlip;
    public Collider? collider;
}
