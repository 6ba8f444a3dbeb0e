namespace Pollentide.Game.Effects;

/// <summary>A white flash over the screen that fades out in one second (a hard crash).</summary>
public sealed class FlashCamera : Component
{
    public CanvasGroup? myCG;
    public bool flash;

    public void MineHit()
    {
        flash = true;
        if (myCG is not null) myCG.alpha = 1;
    }

    protected override void Update()
    {
        if (!flash || myCG is null) return;
        myCG.alpha -= Time.deltaTime;
        if (myCG.alpha <= 0)
        {
            myCG.alpha = 0;
            flash = false;
        }
    }
}

/// <summary>
/// On a car: a collision whose speed along the contact normal passes <see cref="hardCrashSpeed"/> flashes
/// the screen. Grazing a wall or landing softly does not.
/// </summary>
public sealed class CrashFlashHook : Component
{
    public FlashCamera? flash;
    /// <summary>Closing speed along the contact normal, m/s: about 25 km/h into a wall head-on, or 75 km/h at a 20 degree glance.</summary>
    public float hardCrashSpeed = 7;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (flash is null) return;
        if (collision.collider is not null && collision.collider.isTrigger) return;
        float closing = MathF.Abs(Vector3.Dot(collision.relativeVelocity, collision.normal));
        if (closing >= hardCrashSpeed) flash.MineHit();
    }
}
