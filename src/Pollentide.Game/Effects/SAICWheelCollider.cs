using Pollentide.Game.Packages;

namespace Pollentide.Game.Effects;

/// <summary>
/// On a car's wheel: every physics step in which the tyre slips hard enough, lays a section of skidmark
/// just ahead of the contact and chains it to the wheel's previous one, so a slide leaves one trail.
/// </summary>
public sealed class SAICWheelCollider : Component
{
    public const string NoSkidmarksMessage = "No skidmarks object found. Skidmarks will not be drawn. Drag ''RCCSkidmarksManager'' from Prefabs folder, and drop on to your existing scene...";

    /// <summary>The AI car that owns the wheel; empty on the player's cars, which lay marks by the same rule.</summary>
    public AICarController? carController;
    public Rigidbody? carRigid;
    /// <summary>Sideways slip (slip angle, radians) above which the wheel marks the road.</summary>
    public float startSlipValue = 0.25f;
    public SAICSkidmarks? skidmarks;
    public int lastSkidmark = -1;
    public WheelCollider? wheelCollider;
    public float wheelSlipAmountSideways;
    public float wheelSlipAmountForward;

    protected override void Start()
    {
        wheelCollider = GetComponent<WheelCollider>();
        // The car is the body the wheel belongs to; our scenes group cars under holder objects, so the
        // scene root is not always the car.
        carRigid = wheelCollider?.attachedRigidbody ?? GetComponentInParent<Rigidbody>();
        carController = carRigid is not null ? carRigid.GetComponent<AICarController>() : GetComponentInParent<AICarController>();
        skidmarks = FindObjectOfType<SAICSkidmarks>();
        if (skidmarks is null) Debug.Log(NoSkidmarksMessage);
    }

    protected override void FixedUpdate()
    {
        if (skidmarks is null) return;
        WheelHit hit = default;
        wheelCollider?.GetGroundHit(out hit);
        Step(hit, carRigid?.velocity ?? Vector3.Zero, Time.fixedDeltaTime);
    }

    /// <summary>
    /// The skid decision for one physics step: the wheel's contact this step (all zero in the air), the
    /// car's velocity and the step's length.
    /// </summary>
    public void Step(in WheelHit hit, Vector3 velocity, float dt)
    {
        if (skidmarks is null) return;
        wheelSlipAmountSideways = MathF.Abs(hit.sidewaysSlip);
        wheelSlipAmountForward = MathF.Abs(hit.forwardSlip);
        if (wheelSlipAmountForward > 0.5f || wheelSlipAmountSideways > startSlipValue)
        {
            // Two steps ahead of the contact: the mesh is drawn a frame later, when the car has moved on.
            var point = hit.point + 2 * velocity * dt;
            if (velocity.Length() > 1)
                lastSkidmark = skidmarks.AddSkidMark(point, hit.normal, wheelSlipAmountForward / 2.5f + wheelSlipAmountSideways * 0.5f, lastSkidmark);
            else lastSkidmark = -1;
        }
        else lastSkidmark = -1;
    }
}
