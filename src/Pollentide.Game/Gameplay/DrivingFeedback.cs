using Pollentide.Game.Content.City;
using Pollentide.Game.Packages;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// Feeds the head-up display from the player's car: the drift amount from the rear tyres' sideways slip,
/// the slip angle and the speed (over 100 while drifting properly), wrong way after a while against the
/// lane, and the brake warning while braking hard.
/// </summary>
public sealed class DrivingFeedback : Component
{
    public GameUI? ui;
    public RoadNetwork? network;
    /// <summary>Seconds against the lane before the warning shows.</summary>
    public float wrongWayDelay = 1.5f;
    public float minDriftSpeedKmh = 25f;

    private float againstTime, withTime, brakeHold, lastForward;

    /// <summary>The drift amount for a car moving at <paramref name="speedKmh"/> with this slip angle and rear-tyre slip.</summary>
    public static int DriftAmount(float speedKmh, float slipAngleDeg, float rearSideSlip, float minSpeedKmh = 25f)
    {
        if (speedKmh < minSpeedKmh || slipAngleDeg > 120) return 0;
        float a = MathF.Min(slipAngleDeg, 90) + MathF.Min(MathF.Abs(rearSideSlip), 2f) * 20f;
        return (int)MathF.Min(1000, a * speedKmh / 10f);
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (ui is null || !gm || gm!.Current_Player is null) return;
        var car = gm.Current_Player;
        var c = car.GetComponent<VehicleController>();
        var body = c?.body;
        if (c is null || body is null) return;
        float dt = Time.deltaTime;
        if (dt <= 0) return;

        var v = body.velocity;
        var flat = new Vector2(v.X, v.Z);
        float speed = flat.Length() * 3.6f;
        var fwd3 = car.forward;
        var fwd = MathEx.SafeNormalize(new Vector3(fwd3.X, 0, fwd3.Z));
        float slipAngle = speed > 1 ? MathEx.Angle(new Vector3(v.X, 0, v.Z), fwd) : 0;
        float rear = 0;
        int grounded = 0;
        for (int i = 2; i < c.wheels.Length && i < 4; i++)
            if (c.wheels[i].GetGroundHit(out var hit)) { rear += MathF.Abs(hit.sidewaysSlip); grounded++; }
        rear = grounded > 0 ? rear / grounded : 0;
        // Both rear tyres on the ground and the car upright: a car sliding on its side or tumbling after a
        // crash is not drifting.
        bool upright = car.up.Y > 0.8f;
        ui.driftAmount = grounded == 2 && upright ? DriftAmount(speed, slipAngle, rear, minDriftSpeedKmh) : 0;

        // Wrong way: on a lane, moving against it.
        bool against = false, with = false;
        if (network is not null && speed > 12)
        {
            var hitLane = network.Nearest(new Vector2(car.position.X, car.position.Z), 4.5f);
            if (hitLane is { } h)
            {
                float dot = Vector2.Dot(Vector2.Normalize(flat), h.Direction);
                against = dot < -0.5f;
                with = dot > 0.3f;
            }
        }
        againstTime = against ? againstTime + dt : 0;
        withTime = with ? withTime + dt : 0;
        if (againstTime > wrongWayDelay) ui.carWrongWay = true;
        else if (withTime > 0.5f || speed < 5) ui.carWrongWay = false;

        // Brake warning: hard on the brakes at speed, or a sharp loss of speed.
        float forward = Vector3.Dot(v, fwd);
        float decel = (lastForward - forward) / dt;
        lastForward = forward;
        if ((c.accelInput < -0.5f && forward > 8) || (decel > 7 && forward > 5)) brakeHold = 0.4f;
        else brakeHold = MathF.Max(0, brakeHold - dt);
        ui.carBrakeWarning = brakeHold > 0;
    }
}
