using Pollentide.Game.Packages;
using Pollentide.Game.Shell;

namespace Pollentide.Game.Gameplay;

/// <summary>
/// Gamepad rumble for the player's car: a crash, or a wheel landing hard on a kerb, asks the window for a
/// short rumble while the vibration setting is on ("VibrationActive" 0). Only a car taking the player's
/// input rumbles, so traffic shunting a parked player car does not.
/// </summary>
public sealed class PadRumble : Component
{
    /// <summary>Impact speed (m/s) from which a crash rumbles; full strength at <see cref="FullCrashSpeed"/>.</summary>
    public float crashSpeed = 4, FullCrashSpeed = 18;
    private VehicleController? car;
    private float[] lastForce = Array.Empty<float>();
    private float staticLoad;

    protected override void Awake()
    {
        car = GetComponent<VehicleController>();
        var body = GetComponent<Rigidbody>();
        int wheels = car?.wheels.Length ?? 0;
        lastForce = new float[wheels];
        staticLoad = wheels == 0 ? 1 : (body?.mass ?? 1200) * 9.81f / wheels;
    }

    private bool On => car is not null && car.canControl && !PlayerSave.Current.VibrationOff;

    protected override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.relativeVelocity.Length();
        if (speed < crashSpeed || !On) return;
        WindowControl.Of(Runtime.Current).Rumble(MathEx.Clamp01(0.35f + 0.65f * (speed - crashSpeed) / (FullCrashSpeed - crashSpeed)), 0.35f);
    }

    protected override void FixedUpdate()
    {
        if (car is null) return;
        var wheels = car.wheels;
        float jolt = 0;
        for (int i = 0; i < wheels.Length && i < lastForce.Length; i++)
        {
            float f = wheels[i].GetGroundHit(out var hit) ? hit.force : 0;
            jolt = MathF.Max(jolt, KerbJolt(lastForce[i], f, staticLoad));
            lastForce[i] = f;
        }
        if (jolt > 0 && On) WindowControl.Of(Runtime.Current).Rumble(jolt, 0.15f);
    }

    /// <summary>
    /// Rumble strength (0 = none) for one wheel's load going from <paramref name="before"/> to
    /// <paramref name="now"/> in one step: a jump of more than one and a half times the wheel's share of the
    /// car's weight is a kerb taken hard (an ordinary bump or braking stays well under it).
    /// </summary>
    public static float KerbJolt(float before, float now, float staticLoad)
    {
        // A wheel coming down from the air (spawning, a jump) is a landing, not a kerb.
        if (before <= 0) return 0;
        float jump = (now - before) / MathF.Max(1, staticLoad);
        return jump < 1.5f ? 0 : MathEx.Clamp01(0.3f + (jump - 1.5f) * 0.35f);
    }
}
