namespace Pollentide.Game.Packages;

// The nitro: held, it adds drive force and top speed for as long as the tank lasts, and refills when let go.
// Its strength is the garage's nitro stat (a bar of 0..100).
public sealed partial class VehicleController
{
    /// <summary>The nitro key is held (written from the player's input while <see cref="canControl"/>).</summary>
    public bool nitroInput;
    /// <summary>Extra drive force and top speed at full boost, as shares (0.35 = +35%).</summary>
    public float nitroForce = 0.35f, nitroTopSpeed = 0.15f;
    /// <summary>Seconds of boost in a full tank, and seconds to refill it from empty.</summary>
    public float nitroSeconds = 3, nitroRefillSeconds = 6;

    private float nitroTank = 1;
    private float nitroLevel;
    private bool nitroLocked;

    /// <summary>Tank 0 (empty) .. 1 (full).</summary>
    public float NitroTank => nitroTank;
    /// <summary>How much boost acts now, 0..1 (eases in and out).</summary>
    public float NitroLevel => nitroLevel;
    public bool Boosting => nitroLevel > 0.05f;

    /// <summary>Boost from the garage's nitro stat: +35% force and +15% top speed at a stat of 50, in proportion.</summary>
    public static (float force, float topSpeed) NitroFromStat(float stat) => (0.35f * stat / 50f, 0.15f * stat / 50f);

    private void UpdateNitro(float dt)
    {
        bool want = nitroInput && canControl && !nitroLocked && nitroTank > 0;
        if (want) nitroTank = MathF.Max(0, nitroTank - dt / MathF.Max(0.1f, nitroSeconds));
        else nitroTank = MathF.Min(1, nitroTank + dt / MathF.Max(0.1f, nitroRefillSeconds));
        // An emptied tank must be let go and refill a little before it boosts again.
        if (nitroTank <= 0) nitroLocked = true;
        else if (nitroLocked && !nitroInput && nitroTank > 0.25f) nitroLocked = false;
        nitroLevel = MathEx.MoveTowards(nitroLevel, want ? 1 : 0, dt * 5);
    }

    private void UpdateNitroEffects()
    {
        bool on = Boosting;
        for (int i = 0; i < nitroFlames.Length; i++)
        {
            var f = nitroFlames[i];
            if (f is null) continue;
            if (on && !f.isPlaying) f.Play();
            else if (!on && f.isPlaying) f.Stop();
        }
        if (nitroSound is not null)
        {
            nitroSound.volume = 0.6f * nitroLevel;
            nitroSound.pitch = 0.9f + 0.3f * nitroLevel;
        }
    }
}
